/*
 * Each enabling instantiates templateObject under parent, applies the configured local pose and
 * active state, and stores the copy in instance. Disabling destroys that copy, so changes made to
 * it do not survive into the next enabling.
 */
using System.Numerics;
using Engine;

namespace Quorvel.Helpers;

/// <summary>Keeps a copy of a template under a parent while enabled.</summary>
public class AttachSceneObject : Behaviour
{
    public Transform? parent;
    public SceneObject? templateObject;
    public ActiveState activeState = ActiveState.Inherit;
    public Vector3 offset = Vector3.Zero;

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 rotation = Vector3.Zero;
    public Vector3 scale = Vector3.One;

    [NotCopied] public SceneObject? instance;

    protected override void OnEnabled()
    {
        if (templateObject is null)
            throw new InvalidOperationException($"{nameof(AttachSceneObject)} on '{Name}' has no templateObject to copy.");
        instance = Instantiate(templateObject, parent);
        var t = instance.Transform;
        // Replaces the pose the copy brought from the template; the values are relative to parent.
        t.LocalPosition = offset;
        t.LocalRotation = MathEx.Euler(rotation);
        t.LocalScale = scale;
        // Inherit matches neither branch, so the copy keeps the active flag Instantiate gave it.
        if (activeState == ActiveState.Active) instance.SetActive(true);
        else if (activeState == ActiveState.Inactive) instance.SetActive(false);
    }

    protected override void OnDisabled() => Destroy(instance);
}
