using System.Numerics;

namespace Engine;

/// <summary>How a teleport turns the rig.</summary>
public enum MatchOrientation
{
    /// <summary>Keep the rig's rotation.</summary>
    None,
    /// <summary>Keep the rig upright in the world.</summary>
    WorldSpaceUp,
    /// <summary>Turn the rig's up to the destination's up.</summary>
    TargetUp,
    /// <summary>Turn the rig's up to the destination's up and the view to its forward.</summary>
    TargetUpAndForward,
}

/// <summary>Which interaction with a teleport target teleports.</summary>
public enum TeleportTrigger { OnSelectExited, OnSelectEntered, OnActivated, OnDeactivated }

/// <summary>Where a teleport goes.</summary>
public readonly record struct TeleportRequest(Vector3 DestinationPosition, Quaternion DestinationRotation, MatchOrientation MatchOrientation, double RequestTime);

/// <summary>What the teleporting event of a teleport target carries.</summary>
public sealed class TeleportingEventArgs(Interactor? interactor, TeleportTarget target, TeleportRequest request)
{
    /// <summary>The interactor that asked for it; null when code asked.</summary>
    public Interactor? Interactor { get; } = interactor;
    public TeleportTarget Interactable { get; } = target;
    public TeleportRequest Request { get; } = request;
}

/// <summary>
/// Moves the XR rig: a teleport puts the point on the floor under the camera at the destination. It
/// raises <see cref="Teleported"/> after every teleport.
/// </summary>
public sealed class LocomotionSystem : Behaviour
{
    /// <summary>The rig it moves; the first XR rig in the scene when not set.</summary>
    public XRRig? Rig { get; set; }

    public event Action<LocomotionSystem, TeleportRequest>? Teleported;

    public EventList<LocomotionSystem> OnTeleported { get; set; } = new();

    /// <summary>Carries the rig to the destination now. Returns false when there is no rig.</summary>
    public bool QueueTeleportRequest(TeleportRequest request)
    {
        var rig = Rig is { IsAlive: true } r ? r : Rig = SceneObject.FindFirstOfType<XRRig>();
        if (rig is null)
        {
            Log.Warning($"LocomotionSystem '{Name}' has no XR rig to teleport.", this);
            return false;
        }
        var t = rig.Transform;
        switch (request.MatchOrientation)
        {
            case MatchOrientation.WorldSpaceUp:
                t.Rotation = MathEx.Euler(0f, t.EulerAngles.Y, 0f);
                break;
            case MatchOrientation.TargetUp:
            case MatchOrientation.TargetUpAndForward:
            {
                var up = Vector3.Transform(Vector3.UnitY, request.DestinationRotation);
                var fwd = t.Forward - up * Vector3.Dot(t.Forward, up);
                if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Transform(Vector3.UnitZ, request.DestinationRotation);
                t.Rotation = MathEx.LookRotation(fwd, up);
                if (request.MatchOrientation == MatchOrientation.TargetUpAndForward)
                    rig.MatchCameraForward(Vector3.Transform(Vector3.UnitZ, request.DestinationRotation));
                break;
            }
        }
        // the floor point under the camera lands on the destination
        var cam = rig.FindCamera();
        var floorUnderCamera = cam is null ? t.Position : t.Position + ProjectOnPlane(cam.Transform.Position - t.Position, t.Up);
        t.Position += request.DestinationPosition - floorUnderCamera;
        if (Teleported is { } h)
        {
            try { h(this, request); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        OnTeleported.Invoke(this);
        return true;
    }

    private static Vector3 ProjectOnPlane(Vector3 v, Vector3 n) => v - n * Vector3.Dot(v, n);
}

/// <summary>
/// A place the learner can teleport to with a ray: hovering it raises its hover events, and the
/// configured interaction (by default letting go of the select input) raises <see cref="Teleporting"/>
/// and carries the rig there through the locomotion system.
/// </summary>
public abstract class TeleportTarget : Interactable
{
    /// <summary>The locomotion system that moves the rig; the first in the scene when not set.</summary>
    public LocomotionSystem? Locomotion { get; set; }

    public TeleportTrigger TeleportTrigger { get; set; } = TeleportTrigger.OnSelectExited;

    public MatchOrientation MatchOrientation { get; set; } = MatchOrientation.WorldSpaceUp;

    public EventList<TeleportingEventArgs> Teleporting { get; set; } = new();

    /// <summary>The destination for a teleport asked for by an interactor (or by code, with no interactor).</summary>
    protected abstract bool GenerateTeleportRequest(Interactor? interactor, out TeleportRequest request);

    /// <summary>Teleports now, as if the interactor had triggered it; returns whether the rig moved.</summary>
    public bool Teleport(Interactor? interactor = null)
    {
        if (!IsActiveAndEnabled) return false;
        if (!GenerateTeleportRequest(interactor, out var request)) return false;
        var loco = Locomotion is { IsAlive: true } l ? l : Locomotion = SceneObject.FindFirstOfType<LocomotionSystem>();
        Teleporting.Invoke(new TeleportingEventArgs(interactor, this, request));
        if (loco is null)
        {
            Log.Warning($"Teleport target '{Name}' found no locomotion system.", this);
            return false;
        }
        return loco.QueueTeleportRequest(request);
    }

    protected internal override void OnSelectEntered(SelectEnterEventArgs args)
    {
        if (TeleportTrigger == TeleportTrigger.OnSelectEntered) Teleport(args.Interactor);
    }

    protected internal override void OnSelectExited(SelectExitEventArgs args)
    {
        if (TeleportTrigger == TeleportTrigger.OnSelectExited && !args.IsCanceled) Teleport(args.Interactor);
    }

    protected internal override void OnActivated(ActivateEventArgs args)
    {
        if (TeleportTrigger == TeleportTrigger.OnActivated) Teleport(args.Interactor);
    }

    protected internal override void OnDeactivated(DeactivateEventArgs args)
    {
        if (TeleportTrigger == TeleportTrigger.OnDeactivated) Teleport(args.Interactor);
    }

    private protected double Now => Time.GameTimeAsDouble;
}

/// <summary>A surface to teleport onto: the destination is where the pointer's ray meets it.</summary>
public sealed class TeleportArea : TeleportTarget
{
    protected override bool GenerateTeleportRequest(Interactor? interactor, out TeleportRequest request)
    {
        Vector3 point;
        if (interactor is RayInteractor ray && ray.TryGetCurrentRaycast(out var hit) && Of(hit.Collider) == this) point = hit.Point;
        else if (interactor is not null) { request = default; return false; }
        else point = Transform.Position;
        request = new TeleportRequest(point, Transform.Rotation, MatchOrientation, Now);
        return true;
    }
}

/// <summary>A fixed teleport point: the destination is its anchor transform (its own when not set).</summary>
public sealed class TeleportAnchor : TeleportTarget
{
    public Transform? TeleportAnchorTransform { get; set; }

    protected override bool GenerateTeleportRequest(Interactor? interactor, out TeleportRequest request)
    {
        var t = TeleportAnchorTransform is { IsAlive: true } a ? a : Transform;
        request = new TeleportRequest(t.Position, t.Rotation, MatchOrientation, Now);
        return true;
    }
}
