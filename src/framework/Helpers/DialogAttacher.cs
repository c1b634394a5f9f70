using System.Numerics;
using Engine;

namespace Quorvel.Helpers;

/// <summary>
/// Keeps a world-space panel at a fixed offset from a target (a transform, or the figure of a
/// role): distance × cos θ along x, yPosition up and distance × sin θ along z, θ being
/// <see cref="degreePosition"/>. The panel's rotation is not touched.
/// </summary>
[Requires(typeof(RectTransform))]
public class DialogAttacher : Behaviour, IAttacher
{
    public Roles attachToRole = Roles.Other;
    public Transform? attachedTo;
    public float yPosition = 1f;
    public float distance = 0.5f;
    public float degreePosition = 90f;
    public bool useRectTransform = true;

    [NotCopied] public RectTransform? _rectTransform;

    /// <summary>Sets the target; the panel follows at the next physics step.</summary>
    public virtual void AttachTo(Transform t) => attachedTo = t;

    public Vector3 GetOffsetPosition() => OffsetAround(distance, yPosition, degreePosition);

    protected override void OnFirstFrame()
    {
        if (useRectTransform) _rectTransform = Transform as RectTransform;
        if (attachToRole != Roles.Other)
            attachedTo = LearningEnvironment.Instance?.GetTransformFromRole(attachToRole);
        if (attachedTo.Exists()) Place();
    }

    protected override void OnPhysicsStep()
    {
        if (attachedTo.Exists()) Place();
    }

    /// <summary>Moves the panel to the target position plus the offset.</summary>
    protected void Place()
    {
        var own = useRectTransform && _rectTransform.Exists() ? _rectTransform! : Transform;
        own.Position = attachedTo!.Position + GetOffsetPosition();
    }

    internal static Vector3 OffsetAround(float distance, float yPosition, float degrees)
    {
        float theta = degrees * MathEx.Deg2Rad;
        return new Vector3(distance * MathF.Cos(theta), yPosition, distance * MathF.Sin(theta));
    }
}
