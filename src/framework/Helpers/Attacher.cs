using Engine;

namespace Quorvel.Helpers;

/// <summary>Attaches one copy of a template to a transform at a time.</summary>
public class Attacher : Behaviour
{
    public SceneObject? templateObject;

    [NotCopied] public SceneObject? _instance;

    /// <summary>A live copy exists.</summary>
    public bool IsAttached => _instance.Exists();

    /// <summary>Detaches the current copy, then puts a new copy of the template under <paramref name="to"/> (keeping its local pose).</summary>
    public SceneObject AttachTo(Transform to)
    {
        if (IsAttached) Detach();
        if (templateObject is null)
            throw new InvalidOperationException($"{nameof(Attacher)} on '{Name}' has no templateObject; set one before attaching.");
        _instance = Instantiate(templateObject, to);
        return _instance;
    }

    /// <summary>Takes the copy to the scene root and destroys it at the end of the frame.</summary>
    public void Detach()
    {
        if (!IsAttached)
        {
            DebugLog.Quorvel.Warning("Trying to detach non-existing object.");
            return;
        }
        _instance!.Transform.SetParent(null);
        Destroy(_instance);
    }
}
