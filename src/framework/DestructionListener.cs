using Engine;

namespace Quorvel;

/// <summary>Announces the destruction of its scene object.</summary>
public class DestructionListener : Behaviour
{
    /// <summary>Raised with the scene object when it is destroyed.</summary>
    public event Action<SceneObject>? Destroyed;

    protected override void OnDestruction() => Destroyed?.Invoke(SceneObject);
}
