/*
 * Keeps hovers and selections between interactors and interactables as paired lists, one on either
 * side, and raises the events when a pair forms or breaks. Enabled objects register with the
 * current world's registry, which makes a manager object if no active one is listed. The manager's
 * late-frame step calls Process, which works through the interactors first and then lets
 * interactables such as held objects follow. Transitions go through the public enter and exit
 * methods, whether started by Process, by unregistering or by game code. They change both lists
 * before any handler runs, so handlers see the new state.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>What every interaction event carries: the interactor, its transform and the interactable.</summary>
public abstract class InteractionEventArgs
{
    /// <summary>
    /// Being private protected, this constructor limits direct subclasses to this assembly.
    /// </summary>
    private protected InteractionEventArgs(Interactor interactor, Interactable interactable)
    {
        Interactor = interactor;
        Interactable = interactable;
    }

    public Interactor Interactor { get; }
    public Interactable Interactable { get; }

    /// <summary>The interactor's transform (the hand or pointer that acts).</summary>
    public Transform InteractorTransform => Interactor.Transform;
}

public sealed class HoverEnterEventArgs(Interactor interactor, Interactable interactable) : InteractionEventArgs(interactor, interactable);

public sealed class HoverExitEventArgs(Interactor interactor, Interactable interactable, bool canceled) : InteractionEventArgs(interactor, interactable)
{
    /// <summary>True when the hover ended because one side went away (disabled or destroyed).</summary>
    public bool IsCanceled { get; } = canceled;
}

public sealed class SelectEnterEventArgs(Interactor interactor, Interactable interactable) : InteractionEventArgs(interactor, interactable);

public sealed class SelectExitEventArgs(Interactor interactor, Interactable interactable, bool canceled) : InteractionEventArgs(interactor, interactable)
{
    /// <summary>True when the selection ended because one side went away (disabled or destroyed).</summary>
    public bool IsCanceled { get; } = canceled;
}

public sealed class ActivateEventArgs(Interactor interactor, Interactable interactable) : InteractionEventArgs(interactor, interactable);

public sealed class DeactivateEventArgs(Interactor interactor, Interactable interactable) : InteractionEventArgs(interactor, interactable);

/// <summary>Whether an interactable can be held by one interactor at a time (a new one takes it over) or by several.</summary>
public enum InteractableSelectMode { Single, Multiple }

/// <summary>
/// The interactions of one world: the enabled interactors and interactables, processed once per
/// frame by an <see cref="InteractionManager"/> (made on demand and kept across scene loads when the
/// scene has none). Code may also enter and leave hovers and selections directly.
/// </summary>
public sealed class InteractionRegistry
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its world alive, even though the registry
    /// itself refers back to that world.
    /// </summary>
    private static readonly ConditionalWeakTable<World, InteractionRegistry> s_registries = new();

    private readonly World _world;
    /// <summary>
    /// Registration order is processing order. When two interactors select the same Single
    /// interactable in one frame, the later one takes it from the earlier one.
    /// </summary>
    internal readonly List<Interactor> Interactors = new();
    internal readonly List<Interactable> Interactables = new();
    /// <summary>
    /// Scratch list refilled for each interactor in turn, so its content means nothing between
    /// calls to ProcessInteractor. Its order matters: the first acceptable target is the one
    /// selected.
    /// </summary>
    private readonly List<Interactable> _targets = new();
    /// <summary>
    /// Starts at -1 so that a frame count of 0 still counts as not yet processed.
    /// </summary>
    private long _processedFrame = -1;

    private InteractionRegistry(World world) => _world = world;

    /// <summary>The registry of the current world.</summary>
    public static InteractionRegistry Current => s_registries.GetValue(World.Current, w => new InteractionRegistry(w));

    public IReadOnlyList<Interactor> RegisteredInteractors => Interactors;
    public IReadOnlyList<Interactable> RegisteredInteractables => Interactables;

    /// <summary>
    /// Registering twice is harmless, as the list takes an interactor once; the manager check runs
    /// either way.
    /// </summary>
    internal void Register(Interactor i)
    {
        if (!Interactors.Contains(i)) Interactors.Add(i);
        EnsureManager();
    }

    internal void Register(Interactable i)
    {
        if (!Interactables.Contains(i)) Interactables.Add(i);
        EnsureManager();
    }

    /// <summary>
    /// Leaves the list first, so a repeated call returns at once and raises no second round of
    /// events. Selections end before hovers, both marked canceled. The loops walk copies because
    /// the exit methods remove from the lists being read.
    /// </summary>
    internal void Unregister(Interactor i)
    {
        if (!Interactors.Remove(i)) return;
        foreach (var t in i._selected.ToArray()) SelectExit(i, t, true);
        foreach (var t in i._hovered.ToArray()) HoverExit(i, t, true);
    }

    internal void Unregister(Interactable t)
    {
        if (!Interactables.Remove(t)) return;
        foreach (var i in t._selecting.ToArray()) SelectExit(i, t, true);
        foreach (var i in t._hovering.ToArray()) HoverExit(i, t, true);
    }

    /// <summary>
    /// Managers add themselves here when enabled and leave when disabled; EnsureManager reads the
    /// list to decide whether another is needed.
    /// </summary>
    internal readonly List<InteractionManager> Managers = new();

    /// <summary>
    /// A listed manager counts only while active and enabled. The one made here is kept across
    /// loads, so interactables of later scenes find it instead of making another.
    /// </summary>
    private void EnsureManager()
    {
        foreach (var m in Managers)
            if (m.IsActiveAndEnabled) return;
        var so = new SceneObject("Interaction Manager");
        so.AddComponent<InteractionManager>();
        so.KeepAcrossLoads();
    }

    // ---------------------------------------------------------------- processing

    /// <summary>Updates hovers and selections of every interactor once per frame, then lets held objects follow.</summary>
    internal void Process()
    {
        long frame = _world.Time.FrameCount;
        // With several managers enabled, the first to reach its late-frame step does the work and
        // the others return here.
        if (_processedFrame == frame) return;
        _processedFrame = frame;
        // Handlers may register, disable or destroy interactors while this runs, so the loop walks
        // a copy and checks again that the interactor still takes part.
        foreach (var interactor in Interactors.ToArray())
        {
            if (!interactor.IsActiveAndEnabled || !Interactors.Contains(interactor)) continue;
            try { ProcessInteractor(interactor); }
            catch (Exception e) { Log.Exception(e, interactor); }
        }
        // A second pass after all interactors, so a held object follows the hand that ended up
        // with it. A failure in one object is logged and the rest still run.
        foreach (var t in Interactables.ToArray())
        {
            if (!t.IsActiveAndEnabled) continue;
            try { t.ProcessAfterInteractions(); }
            catch (Exception e) { Log.Exception(e, t); }
        }
    }

    private void ProcessInteractor(Interactor interactor)
    {
        _targets.Clear();
        interactor.GetValidTargets(_targets);
        // Layers match when the masks share a bit: 6 & 4 gives 4 and the target stays, 1 & 4 gives
        // 0 and it goes. An interactable's default of -1 has all bits set, so it matches any
        // interactor mask but 0.
        _targets.RemoveAll(t => t is null || !t.IsActiveAndEnabled || !Interactables.Contains(t) || (t.InteractionLayers & interactor.InteractionLayers) == 0);
        // Must come before the select and activate flags are read below, so that they reflect this
        // frame's input.
        interactor.UpdateInput();

        // selections that end
        foreach (var t in interactor._selected.ToArray())
        {
            // KeepSelectedTargetValid lets a held object stay selected after it has dropped out of
            // the targets; the other conditions can still end the selection.
            bool keep = interactor.AllowSelect && interactor.IsSelectActive && t.IsSelectableBy(interactor)
                        && (interactor.KeepSelectedTargetValid || _targets.Contains(t));
            if (!keep) SelectExit(interactor, t, false);
        }
        // hovers that end, then begin
        foreach (var t in interactor._hovered.ToArray())
            if (!interactor.AllowHover || !_targets.Contains(t) || !t.IsHoverableBy(interactor)) HoverExit(interactor, t, false);
        if (interactor.AllowHover)
        {
            foreach (var t in _targets)
                if (!interactor._hovered.Contains(t) && t.IsHoverableBy(interactor) && interactor.CanHover(t)) HoverEnter(interactor, t);
        }
        // a new selection
        if (interactor.AllowSelect && interactor.IsSelectActive && interactor._selected.Count == 0 && interactor.WantsNewSelection)
        {
            foreach (var t in _targets)
            {
                if (!t.IsSelectableBy(interactor) || !interactor.CanSelect(t)) continue;
                SelectEnter(interactor, t);
                break;
            }
        }
        // activation of what it holds
        if (interactor.ActivatePressedThisFrame)
            foreach (var t in interactor._selected.ToArray()) Activate(interactor, t);
        if (interactor.ActivateReleasedThisFrame)
            foreach (var t in interactor._selected.ToArray()) Deactivate(interactor, t);
    }

    // ---------------------------------------------------------------- transitions

    public void HoverEnter(Interactor interactor, Interactable interactable)
    {
        ArgumentNullException.ThrowIfNull(interactor);
        ArgumentNullException.ThrowIfNull(interactable);
        if (interactor._hovered.Contains(interactable)) return;
        // Read before the lists change; afterwards the count would be at least 1 and
        // FirstHoverEntered would not fire.
        bool first = interactable._hovering.Count == 0;
        interactor._hovered.Add(interactable);
        interactable._hovering.Add(interactor);
        var args = new HoverEnterEventArgs(interactor, interactable);
        Guard(() => interactor.OnHoverEntered(args), interactor);
        Guard(() => interactable.OnHoverEntered(args), interactable);
        Guard(() => interactor.HoverEntered.Invoke(args), interactor);
        if (first) Guard(() => interactable.FirstHoverEntered.Invoke(args), interactable);
        Guard(() => interactable.HoverEntered.Invoke(args), interactable);
    }

    public void HoverExit(Interactor interactor, Interactable interactable, bool canceled = false)
    {
        if (!interactor._hovered.Remove(interactable)) return;
        interactable._hovering.Remove(interactor);
        var args = new HoverExitEventArgs(interactor, interactable, canceled);
        Guard(() => interactor.OnHoverExited(args), interactor);
        Guard(() => interactable.OnHoverExited(args), interactable);
        Guard(() => interactor.HoverExited.Invoke(args), interactor);
        Guard(() => interactable.HoverExited.Invoke(args), interactable);
        // The count is read after the earlier handlers ran, so if one of them starts a new hover,
        // LastHoverExited is not raised.
        if (interactable._hovering.Count == 0) Guard(() => interactable.LastHoverExited.Invoke(args), interactable);
    }

    public void SelectEnter(Interactor interactor, Interactable interactable)
    {
        ArgumentNullException.ThrowIfNull(interactor);
        ArgumentNullException.ThrowIfNull(interactable);
        if (interactor._selected.Contains(interactable)) return;
        // one at a time: the new interactor takes the object over
        if (interactable.SelectMode == InteractableSelectMode.Single)
            foreach (var other in interactable._selecting.ToArray()) SelectExit(other, interactable, false);
        bool first = interactable._selecting.Count == 0;
        interactor._selected.Add(interactable);
        interactable._selecting.Add(interactor);
        var args = new SelectEnterEventArgs(interactor, interactable);
        Guard(() => interactor.OnSelectEntered(args), interactor);
        Guard(() => interactable.OnSelectEntered(args), interactable);
        Guard(() => interactor.SelectEntered.Invoke(args), interactor);
        if (first) Guard(() => interactable.FirstSelectEntered.Invoke(args), interactable);
        Guard(() => interactable.SelectEntered.Invoke(args), interactable);
    }

    public void SelectExit(Interactor interactor, Interactable interactable, bool canceled = false)
    {
        if (!interactor._selected.Remove(interactable)) return;
        // Both lists are updated before OnSelectExited, since GrabInteractable reads the remaining
        // count there to choose between re-aiming at another holder and releasing the body.
        interactable._selecting.Remove(interactor);
        var args = new SelectExitEventArgs(interactor, interactable, canceled);
        Guard(() => interactor.OnSelectExited(args), interactor);
        // The override runs before the public events, so SelectExited handlers find the body's
        // settings and throw velocity already restored and may change them.
        Guard(() => interactable.OnSelectExited(args), interactable);
        Guard(() => interactor.SelectExited.Invoke(args), interactor);
        Guard(() => interactable.SelectExited.Invoke(args), interactable);
        if (interactable._selecting.Count == 0) Guard(() => interactable.LastSelectExited.Invoke(args), interactable);
    }

    /// <summary>
    /// Changes no list and does not check that the interactor holds the interactable; Process
    /// passes only selected ones, while direct callers decide for themselves.
    /// </summary>
    public void Activate(Interactor interactor, Interactable interactable)
    {
        var args = new ActivateEventArgs(interactor, interactable);
        Guard(() => interactable.OnActivated(args), interactable);
        Guard(() => interactable.Activated.Invoke(args), interactable);
    }

    public void Deactivate(Interactor interactor, Interactable interactable)
    {
        var args = new DeactivateEventArgs(interactor, interactable);
        Guard(() => interactable.OnDeactivated(args), interactable);
        Guard(() => interactable.Deactivated.Invoke(args), interactable);
    }

    /// <summary>
    /// Logs an exception against the given object and carries on, so one failing handler does not
    /// keep the remaining steps of a transition from running.
    /// </summary>
    private static void Guard(Action a, EngineObject context)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, context); }
    }
}

/// <summary>
/// Runs the interactions of the world in its late-frame step (after the hands and pointers have
/// moved in the frame steps). One is made on demand when interactors or interactables appear.
/// </summary>
[StartOrder(-900)]
public sealed class InteractionManager : Behaviour
{
    public InteractionRegistry Registry => InteractionRegistry.Current;

    protected internal override void OnEnabled()
    {
        var r = InteractionRegistry.Current;
        if (!r.Managers.Contains(this)) r.Managers.Add(this);
    }

    protected internal override void OnDisabled() => InteractionRegistry.Current.Managers.Remove(this);

    protected internal override void OnLateFrame() => InteractionRegistry.Current.Process();
}
