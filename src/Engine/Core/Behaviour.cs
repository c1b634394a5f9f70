using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled switch and the per-frame steps. Override only the steps you need:
/// the engine calls a step only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _enabledCalled;   // enabled step ran without a disabled step after it
    internal bool _started;         // first-frame step done
    internal bool _startQueued;
    internal bool _callable;        // created, enabled, active in hierarchy, alive
    internal readonly BehaviourTypeInfo _info;
    internal List<Routine>? _routines;
    internal List<InputAction>? _heldActions; // input actions this behaviour holds enabled

    protected Behaviour() => _info = BehaviourTypeInfo.Get(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner != null) World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its scene object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner != null && _owner.ActiveInHierarchy && IsAlive;

    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerExited(Collider other) { }
    protected internal virtual void OnCollisionEntered(Collision collision) { }
    protected internal virtual void OnCollisionExited(Collision collision) { }

    /// <summary>Starts a routine; its first pass runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive) throw new InvalidOperationException($"Cannot start a routine on destroyed {GetType().Name}.");
        return World.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
    }

    internal void UpdateCallable() =>
        _callable = _created && _enabled && _owner != null && _owner.ActiveInHierarchy && !IsDestroyed;
}
