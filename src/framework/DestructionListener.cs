using Engine;

namespace Quorvel;

/// <summary>Announces the destruction of its scene object.</summary>
public class DestructionListener : Behaviour
{
    /// <summary>Raised with the scene object when it is destroyed.</summary>
    public event Action<SceneObject>? Destroyed;

    protected override void OnDestruction()
    {
        // The object's transform goes first when the whole object is destroyed; when only this
        // listener is removed (tracking takes it off again) the object lives on and nothing is announced.
        if (Transform.IsAlive) return;
        Destroyed?.Invoke(SceneObject);
    }
}
