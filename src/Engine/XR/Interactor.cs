using System.Numerics;

namespace Engine;

/// <summary>When an interactor's select input selects.</summary>
public enum SelectActionTrigger
{
    /// <summary>Selects while the input is held, also when a target comes into reach while it is held.</summary>
    State,
    /// <summary>Selects only when the input goes down while a target is in reach; keeps it while held.</summary>
    StateChange,
    /// <summary>Each press selects or lets go.</summary>
    Toggle,
}

/// <summary>
/// Base of everything that hovers and selects interactables: a hand, a ray, a socket. Its select input
/// is an input action (<see cref="SelectAction"/>: a mouse button on the desktop), the grip of the XR
/// controller at <see cref="ControllerNode"/>, or code (<see cref="StartManualSelect"/>). Derived
/// types choose the targets in reach (<see cref="GetValidTargets"/>); a type that chooses none, such
/// as a velocity sampler built on this base, simply never hovers.
/// </summary>
public abstract class Interactor : Behaviour
{
    [NotCopied] internal readonly List<Interactable> _hovered = new();
    [NotCopied] internal readonly List<Interactable> _selected = new();
    [NotCopied] private InteractionRegistry? _registry;
    [NotCopied] private bool _manual, _rawSelectWas, _rawActivateWas, _toggle;
    [NotCopied] private bool _selectActive, _selectPressed, _activatePressed, _activateReleased;

    /// <summary>Where held objects go; the interactor's own transform when not set.</summary>
    public Transform? AttachTransform { get; set; }

    public Transform Attach => AttachTransform is { IsAlive: true } a ? a : Transform;

    public int InteractionLayers { get; set; } = -1;
    public bool AllowHover { get; set; } = true;
    public bool AllowSelect { get; set; } = true;

    /// <summary>Keep a selection when the target leaves the reach (true) or let go of it then.</summary>
    public bool KeepSelectedTargetValid { get; set; } = true;

    public InputActionReference? SelectAction { get; set; }
    public InputActionReference? ActivateAction { get; set; }

    /// <summary>The XR controller whose grip selects and whose trigger activates.</summary>
    public XRNode? ControllerNode { get; set; }

    public SelectActionTrigger SelectTrigger { get; set; } = SelectActionTrigger.StateChange;

    public EventList<HoverEnterEventArgs> HoverEntered { get; set; } = new();
    public EventList<HoverExitEventArgs> HoverExited { get; set; } = new();
    public EventList<SelectEnterEventArgs> SelectEntered { get; set; } = new();
    public EventList<SelectExitEventArgs> SelectExited { get; set; } = new();

    public IReadOnlyList<Interactable> InteractablesHovered => _hovered;
    public IReadOnlyList<Interactable> InteractablesSelected => _selected;
    public bool HasHover => _hovered.Count > 0;
    public bool HasSelection => _selected.Count > 0;
    public Interactable? FirstInteractableSelected => _selected.Count > 0 ? _selected[0] : null;

    /// <summary>Whether the select input holds a selection now.</summary>
    public virtual bool IsSelectActive => _manual || _selectActive;

    /// <summary>Whether a new selection may start this frame.</summary>
    internal virtual bool WantsNewSelection => SelectTrigger == SelectActionTrigger.State ? IsSelectActive : _selectPressed;

    internal bool ActivatePressedThisFrame => _activatePressed;
    internal bool ActivateReleasedThisFrame => _activateReleased;

    /// <summary>Adds the interactables in reach, best first.</summary>
    public virtual void GetValidTargets(List<Interactable> targets) { }

    public virtual bool CanHover(Interactable interactable) => true;
    public virtual bool CanSelect(Interactable interactable) => true;

    /// <summary>Selects an interactable now and holds it until <see cref="EndManualSelect"/>.</summary>
    public void StartManualSelect(Interactable interactable)
    {
        ArgumentNullException.ThrowIfNull(interactable);
        if (!IsActiveAndEnabled) throw new InvalidOperationException($"Interactor '{Name}' is disabled and cannot select.");
        _manual = true;
        (_registry ?? InteractionRegistry.Current).SelectEnter(this, interactable);
    }

    public void EndManualSelect()
    {
        if (!_manual) return;
        _manual = false;
        var r = _registry ?? InteractionRegistry.Current;
        foreach (var t in _selected.ToArray()) r.SelectExit(this, t);
    }

    protected internal virtual void OnHoverEntered(HoverEnterEventArgs args) { }
    protected internal virtual void OnHoverExited(HoverExitEventArgs args) { }
    protected internal virtual void OnSelectEntered(SelectEnterEventArgs args) { }
    protected internal virtual void OnSelectExited(SelectExitEventArgs args) { }

    /// <summary>Enable step of interactors (the engine's own enable step registers them).</summary>
    protected internal virtual void OnInteractorEnabled() { }

    /// <summary>Disable step of interactors; their hovers and selections have ended before it runs.</summary>
    protected internal virtual void OnInteractorDisabled() { }

    protected internal sealed override void OnEnabled()
    {
        SelectAction?.Action.Enable();
        ActivateAction?.Action.Enable();
        _rawSelectWas = _rawActivateWas = _toggle = false;
        _registry = InteractionRegistry.Current;
        _registry.Register(this);
        OnInteractorEnabled();
    }

    protected internal sealed override void OnDisabled()
    {
        _manual = false;
        _registry?.Unregister(this);
        OnInteractorDisabled();
    }

    /// <summary>Reads the select and activate inputs once per frame.</summary>
    internal void UpdateInput()
    {
        bool rawSelect = false, selectEdge = false, rawActivate = false, activateEdge = false, activateUp = false;
        if (SelectAction?.Action is { } sa)
        {
            rawSelect |= sa.IsPressed();
            selectEdge |= sa.WasPressedThisFrame();
        }
        if (ActivateAction?.Action is { } aa)
        {
            rawActivate |= aa.IsPressed();
            activateEdge |= aa.WasPressedThisFrame();
            activateUp |= aa.WasReleasedThisFrame();
        }
        if (ControllerNode is { } node && XRRuntime.GetDeviceAtNode(node) is { } device)
        {
            rawSelect |= Pressed(device, XRFeatures.GripButton, XRFeatures.Grip);
            rawActivate |= Pressed(device, XRFeatures.TriggerButton, XRFeatures.Trigger);
        }
        selectEdge |= rawSelect && !_rawSelectWas;
        activateEdge |= rawActivate && !_rawActivateWas;
        activateUp |= !rawActivate && _rawActivateWas;
        _rawSelectWas = rawSelect;
        _rawActivateWas = rawActivate;

        _selectPressed = selectEdge;
        if (SelectTrigger == SelectActionTrigger.Toggle)
        {
            if (selectEdge) _toggle = !_toggle;
            _selectActive = _toggle;
        }
        else _selectActive = rawSelect || selectEdge;
        _activatePressed = activateEdge;
        _activateReleased = activateUp;
    }

    private static bool Pressed(XRDevice d, XRFeature<bool> button, XRFeature<float> axis) =>
        (d.TryGetFeatureValue(button, out bool b) && b) || (d.TryGetFeatureValue(axis, out float v) && v >= 0.5f);

    /// <summary>Adds the interactables whose colliders overlap one of the shapes, nearest first, without duplicates.</summary>
    private protected void CollectOverlapping(IEnumerable<WorldShape> shapes, List<Interactable> targets)
    {
        var physics = World.Current.Physics;
        var found = new List<(Interactable I, float D)>();
        foreach (var shape in shapes)
        {
            foreach (var c in physics.Overlap(shape, Physics.AllLayers, TriggerInteraction.Collide))
            {
                var i = Interactable.Of(c);
                if (i is null || found.Exists(f => f.I == i) || i.SceneObject == SceneObject) continue;
                found.Add((i, i.GetDistanceSqrToInteractor(this)));
            }
        }
        found.Sort((a, b) => a.D.CompareTo(b.D));
        foreach (var (i, _) in found) targets.Add(i);
    }

    /// <summary>Shapes of the trigger colliders on the interactor's own object, or a sphere at the attach point.</summary>
    private protected IEnumerable<WorldShape> ReachShapes(float fallbackRadius)
    {
        bool any = false;
        foreach (var c in GetComponents<Collider>())
        {
            if (!c.IsTrigger || !c.IsActiveAndEnabled) continue;
            any = true;
            yield return c.ComputeShape();
        }
        if (!any) yield return WorldShape.Make(ShapeKind.Sphere, Attach.Position, Quaternion.Identity, default, fallbackRadius, 0f, 0);
    }
}

/// <summary>A hand that picks up what it touches: the interactables in its trigger colliders (or a small sphere).</summary>
public sealed class DirectInteractor : Interactor
{
    /// <summary>Reach when the object has no trigger collider of its own.</summary>
    public float Radius { get; set; } = 0.1f;

    public override void GetValidTargets(List<Interactable> targets) => CollectOverlapping(ReachShapes(Radius), targets);
}

/// <summary>
/// A pointer: a ray along its forward axis; the interactable it hits first is in reach. With
/// <see cref="UseForceGrab"/> a selected object comes to the attach point, otherwise it stays at its
/// distance along the ray. Teleport areas and anchors use its hit point.
/// </summary>
public sealed class RayInteractor : Interactor
{
    [NotCopied] private RaycastHit? _hit;

    public float MaxRaycastDistance { get; set; } = 30f;
    public int RaycastMask { get; set; } = Physics.DefaultRaycastLayers;
    public TriggerInteraction RaycastTriggerInteraction { get; set; } = TriggerInteraction.Ignore;
    public bool UseForceGrab { get; set; } = true;

    /// <summary>Where the ray starts; the interactor's transform when not set.</summary>
    public Transform? RayOrigin { get; set; }

    public Ray CurrentRay
    {
        get
        {
            var t = RayOrigin is { IsAlive: true } o ? o : Transform;
            return new Ray(t.Position, t.Forward);
        }
    }

    /// <summary>What the ray hit at the last update.</summary>
    public bool TryGetCurrentRaycast(out RaycastHit hit)
    {
        hit = _hit ?? default;
        return _hit.HasValue;
    }

    public override void GetValidTargets(List<Interactable> targets)
    {
        var ray = CurrentRay;
        _hit = null;
        if (!Physics.Raycast(ray, out var hit, MaxRaycastDistance, RaycastMask, RaycastTriggerInteraction)) return;
        _hit = hit;
        var i = Interactable.Of(hit.Collider);
        if (i is not null) targets.Add(i);
    }
}

/// <summary>
/// A place things snap into: it selects on its own whatever interactable enters its trigger colliders
/// and nobody holds, and keeps it at its attach point until a hand takes it out (after which that
/// object is not taken back for <see cref="RecycleDelay"/> seconds).
/// </summary>
public sealed class SocketInteractor : Interactor
{
    [NotCopied] private readonly Dictionary<Interactable, double> _removedAt = new();

    public bool SocketActive { get; set; } = true;

    /// <summary>Reach when the object has no trigger collider of its own.</summary>
    public float Radius { get; set; } = 0.1f;

    public float RecycleDelay { get; set; } = 1f;

    /// <summary>Held from the first frame on.</summary>
    public Interactable? StartingSelectedInteractable { get; set; }

    public override bool IsSelectActive => SocketActive;

    internal override bool WantsNewSelection => SocketActive;

    public override void GetValidTargets(List<Interactable> targets) => CollectOverlapping(ReachShapes(Radius), targets);

    public override bool CanSelect(Interactable interactable)
    {
        if (!SocketActive) return false;
        if (interactable.IsSelected && !interactable.InteractorsSelecting.Contains(this)) return false;
        return !_removedAt.TryGetValue(interactable, out var t) || Time.GameTimeAsDouble - t >= RecycleDelay;
    }

    protected internal override void OnSelectExited(SelectExitEventArgs args) => _removedAt[args.Interactable] = Time.GameTimeAsDouble;

    protected internal override void OnFirstFrame()
    {
        if (StartingSelectedInteractable is { IsAlive: true } s && s.IsActiveAndEnabled)
            InteractionRegistry.Current.SelectEnter(this, s);
    }
}
