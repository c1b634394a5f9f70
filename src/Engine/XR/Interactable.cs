using System.Numerics;

namespace Engine;

/// <summary>
/// Something interactors can hover, select and activate. Its events name the interactor (and so the
/// hand's transform) that acted; <see cref="IsHovered"/> and <see cref="IsSelected"/> tell its state.
/// Hovers and selections end (canceled) when either side is disabled or destroyed.
/// </summary>
public abstract class Interactable : Behaviour
{
    [NotCopied] internal readonly List<Interactor> _hovering = new();
    [NotCopied] internal readonly List<Interactor> _selecting = new();
    [NotCopied] private InteractionRegistry? _registry;

    /// <summary>The colliders that stand for it; its own and its children's when left empty.</summary>
    public List<Collider> Colliders { get; set; } = new();

    /// <summary>Interaction layers (a mask) it shares with interactors; all by default.</summary>
    public int InteractionLayers { get; set; } = -1;

    public InteractableSelectMode SelectMode { get; set; } = InteractableSelectMode.Single;

    public EventList<HoverEnterEventArgs> FirstHoverEntered { get; set; } = new();
    public EventList<HoverEnterEventArgs> HoverEntered { get; set; } = new();
    public EventList<HoverExitEventArgs> HoverExited { get; set; } = new();
    public EventList<HoverExitEventArgs> LastHoverExited { get; set; } = new();
    public EventList<SelectEnterEventArgs> FirstSelectEntered { get; set; } = new();
    public EventList<SelectEnterEventArgs> SelectEntered { get; set; } = new();
    public EventList<SelectExitEventArgs> SelectExited { get; set; } = new();
    public EventList<SelectExitEventArgs> LastSelectExited { get; set; } = new();
    public EventList<ActivateEventArgs> Activated { get; set; } = new();
    public EventList<DeactivateEventArgs> Deactivated { get; set; } = new();

    public bool IsHovered => _hovering.Count > 0;
    public bool IsSelected => _selecting.Count > 0;
    public IReadOnlyList<Interactor> InteractorsHovering => _hovering;
    public IReadOnlyList<Interactor> InteractorsSelecting => _selecting;
    public Interactor? FirstInteractorSelecting => _selecting.Count > 0 ? _selecting[0] : null;

    public virtual bool IsHoverableBy(Interactor interactor) => true;
    public virtual bool IsSelectableBy(Interactor interactor) => true;

    /// <summary>Squared distance from the interactor's attach point to the nearest of its colliders (or its origin).</summary>
    public float GetDistanceSqrToInteractor(Interactor interactor)
    {
        var p = interactor.Attach.Position;
        float best = float.PositiveInfinity;
        foreach (var c in Colliders)
        {
            if (c is null || !c.IsActiveAndEnabled) continue;
            best = MathF.Min(best, Vector3.DistanceSquared(c.ClosestPoint(p), p));
        }
        return float.IsPositiveInfinity(best) ? Vector3.DistanceSquared(Transform.Position, p) : best;
    }

    /// <summary>The interactable a collider stands for: the nearest one on its object or above it.</summary>
    public static Interactable? Of(Collider collider) =>
        collider is { IsAlive: true } ? collider.SceneObject.GetComponentInParent<Interactable>() : null;

    protected internal virtual void OnHoverEntered(HoverEnterEventArgs args) { }
    protected internal virtual void OnHoverExited(HoverExitEventArgs args) { }
    protected internal virtual void OnSelectEntered(SelectEnterEventArgs args) { }
    protected internal virtual void OnSelectExited(SelectExitEventArgs args) { }
    protected internal virtual void OnActivated(ActivateEventArgs args) { }
    protected internal virtual void OnDeactivated(DeactivateEventArgs args) { }

    /// <summary>Runs after the interactors of the frame were processed (held objects follow here).</summary>
    internal virtual void ProcessAfterInteractions() { }

    /// <summary>Enable step of interactables (the engine's own enable step registers them).</summary>
    protected internal virtual void OnInteractableEnabled() { }

    /// <summary>Disable step of interactables; their hovers and selections have ended before it runs.</summary>
    protected internal virtual void OnInteractableDisabled() { }

    protected internal sealed override void OnEnabled()
    {
        if (Colliders.Count == 0 || Colliders.TrueForAll(c => c is null || !c.IsAlive))
        {
            Colliders.Clear();
            foreach (var c in GetComponentsInChildren<Collider>(true))
                if (Of(c) == this) Colliders.Add(c);
        }
        _registry = InteractionRegistry.Current;
        _registry.Register(this);
        OnInteractableEnabled();
    }

    protected internal sealed override void OnDisabled()
    {
        _registry?.Unregister(this);
        OnInteractableDisabled();
    }
}

/// <summary>How a held object follows its interactor.</summary>
public enum MovementType
{
    /// <summary>Kinematic body placed on the hand every frame and physics step.</summary>
    Kinematic,
    /// <summary>Same placement, for objects that need no physics while held.</summary>
    Instantaneous,
    /// <summary>Stays a dynamic body that is given the velocity to reach the hand (it is stopped by walls).</summary>
    VelocityTracking,
}

/// <summary>
/// An object the hands can pick up: while selected it follows the interactor's attach point; when
/// let go its body gets back its kinematic and gravity settings and, with
/// <see cref="ThrowOnDetach"/>, the velocity it had in the hand. The game's own select handlers run
/// after that, so they may change the body again.
/// </summary>
[Requires(typeof(Rigidbody))]
public class GrabInteractable : Interactable
{
    private const int HistoryLength = 4;

    [NotCopied] private Rigidbody? _body;
    [NotCopied] private bool _wasKinematic, _usedGravity;
    [NotCopied] private Vector3 _offsetPosition;
    [NotCopied] private Quaternion _offsetRotation = Quaternion.Identity;
    [NotCopied] private readonly (Vector3 Position, Quaternion Rotation, double Time)[] _history = new (Vector3, Quaternion, double)[HistoryLength];
    [NotCopied] private int _historyCount;

    /// <summary>The point of the object that goes to the hand; the object's origin when not set.</summary>
    public Transform? AttachTransform { get; set; }

    public MovementType MovementType { get; set; } = MovementType.Kinematic;
    public bool TrackPosition { get; set; } = true;
    public bool TrackRotation { get; set; } = true;

    /// <summary>Keep the pose relative to the hand the object had when grabbed, instead of snapping its attach point to the hand.</summary>
    public bool KeepGrabOffset { get; set; }

    public bool ThrowOnDetach { get; set; } = true;
    public float ThrowVelocityScale { get; set; } = 1.5f;
    public float ThrowAngularVelocityScale { get; set; } = 1f;

    /// <summary>Speed of MovementType.VelocityTracking towards the hand (share of the gap closed per second).</summary>
    public float VelocityDamping { get; set; } = 25f;

    protected internal override void OnSelectEntered(SelectEnterEventArgs args)
    {
        if (_selecting.Count != 1) { TakeOffsets(args.Interactor); return; }
        _body = GetComponent<Rigidbody>();
        if (_body is not null)
        {
            _wasKinematic = _body.IsKinematic;
            _usedGravity = _body.UseGravity;
            if (MovementType != MovementType.VelocityTracking)
            {
                _body.IsKinematic = true;
                _body.Velocity = Vector3.Zero;
                _body.AngularVelocity = Vector3.Zero;
            }
            else _body.UseGravity = false;
        }
        TakeOffsets(args.Interactor);
        _historyCount = 0;
        if (MovementType != MovementType.VelocityTracking) Follow(args.Interactor);
        Record();
    }

    protected internal override void OnSelectExited(SelectExitEventArgs args)
    {
        if (_selecting.Count > 0)
        {
            TakeOffsets(_selecting[0]);
            return;
        }
        if (_body is null || !_body.IsAlive) return;
        _body.IsKinematic = _wasKinematic;
        _body.UseGravity = _usedGravity;
        if (ThrowOnDetach && !_body.IsKinematic && _historyCount >= 2)
        {
            ThrowVelocity(out var v, out var w);
            _body.Velocity = v * ThrowVelocityScale;
            _body.AngularVelocity = w * ThrowAngularVelocityScale;
        }
    }

    private void TakeOffsets(Interactor interactor)
    {
        var attach = interactor.Attach;
        var inv = Quaternion.Inverse(attach.Rotation);
        bool keep = KeepGrabOffset || interactor is RayInteractor { UseForceGrab: false };
        if (keep)
        {
            _offsetRotation = inv * Transform.Rotation;
            _offsetPosition = Vector3.Transform(Transform.Position - attach.Position, inv);
            return;
        }
        // the object's attach point on the hand's attach point
        var own = AttachTransform is { IsAlive: true } a ? a : Transform;
        var localRot = Quaternion.Inverse(Transform.Rotation) * own.Rotation;
        var localPos = Transform.InverseTransformPoint(own.Position);
        _offsetRotation = Quaternion.Inverse(localRot);
        _offsetPosition = -Vector3.Transform(MathEx.Scale(localPos, Transform.LossyScale), _offsetRotation);
    }

    private void Follow(Interactor interactor)
    {
        var attach = interactor.Attach;
        var rot = attach.Rotation * _offsetRotation;
        var pos = attach.Position + Vector3.Transform(_offsetPosition, attach.Rotation);
        if (TrackRotation) Transform.Rotation = rot;
        if (TrackPosition) Transform.Position = pos;
    }

    internal override void ProcessAfterInteractions()
    {
        if (_selecting.Count == 0) return;
        if (MovementType != MovementType.VelocityTracking) Follow(_selecting[0]);
        Record();
    }

    protected internal override void OnPhysicsStep()
    {
        if (_selecting.Count == 0) return;
        var interactor = _selecting[0];
        if (!interactor.IsAlive) return;
        if (MovementType != MovementType.VelocityTracking)
        {
            Follow(interactor);
            return;
        }
        if (_body is null) return;
        var attach = interactor.Attach;
        var target = attach.Position + Vector3.Transform(_offsetPosition, attach.Rotation);
        if (TrackPosition) _body.Velocity = (target - Transform.Position) * MathF.Min(VelocityDamping, 1f / MathF.Max(Time.FixedDelta, 1e-4f));
        if (TrackRotation)
        {
            var targetRot = attach.Rotation * _offsetRotation;
            var delta = targetRot * Quaternion.Inverse(Transform.Rotation);
            if (delta.W < 0f) delta = Quaternion.Negate(delta);
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float len = axis.Length();
            _body.AngularVelocity = len > 1e-6f ? axis / len * angle / MathF.Max(Time.FixedDelta, 1e-4f) * 0.5f : Vector3.Zero;
        }
    }

    protected internal override void OnInteractableDisabled() => _historyCount = 0;

    private void Record()
    {
        var entry = (Transform.Position, Transform.Rotation, Time.UnscaledTime * 1.0);
        if (_historyCount > 0 && _history[(_historyCount - 1) % HistoryLength].Time == entry.Item3)
        {
            _history[(_historyCount - 1) % HistoryLength] = entry;
            return;
        }
        _history[_historyCount % HistoryLength] = entry;
        _historyCount++;
    }

    private void ThrowVelocity(out Vector3 velocity, out Vector3 angular)
    {
        // the last two frames: a hand that stopped before letting go drops the object
        int n = Math.Min(_historyCount, 3);
        var last = _history[(_historyCount - 1) % HistoryLength];
        var first = _history[(_historyCount - n) % HistoryLength];
        double dt = last.Time - first.Time;
        if (dt <= 1e-6) { velocity = angular = Vector3.Zero; return; }
        velocity = (last.Position - first.Position) / (float)dt;
        var delta = last.Rotation * Quaternion.Inverse(first.Rotation);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float len = axis.Length();
        angular = len > 1e-6f ? axis / len * (angle / (float)dt) : Vector3.Zero;
    }
}
