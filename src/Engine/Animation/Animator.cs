namespace Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its scene object: keeps this object's own parameter
/// values (floats, ints, bools and triggers), follows the controller's transitions, plays the clip of
/// the current state on the object and its children, and reports state changes. It steps after the
/// frame's other steps and routines, so parameters set during a frame take effect in that frame.
/// Without a controller it only keeps parameter values, declaring each on first use.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;

    // Run-time state: a copied animator starts afresh from its controller.
    [NotCopied] private Dictionary<string, (AnimatorParameterType Type, float Value)>? _values;
    [NotCopied] private HashSet<string>? _warned;
    [NotCopied] private AnimatorState? _state;
    [NotCopied] private float _stateTime;

    /// <summary>Multiplies the playback speed of every state.</summary>
    public float Speed = 1f;

    /// <summary>Counts real time instead of game time (plays on while the game is slowed or paused).</summary>
    public bool UseUnscaledTime;

    /// <summary>Raised with the state's name when a state is entered.</summary>
    public EventList<string> StateEntered = new();

    /// <summary>Raised with the state's name when a state is left.</summary>
    public EventList<string> StateExited = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _values = null;
            _state = null;
            _stateTime = 0f;
        }
    }

    public AnimatorState? CurrentState => _state;

    public string? CurrentStateName => _state?.Name;

    /// <summary>Time in the current state, in passes of its clip (a state without a clip counts as played through).</summary>
    public float NormalizedTime => _state is null ? 0f : Normalized(_state, _stateTime);

    // ---------------------------------------------------------------- parameters

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    /// <summary>True while the trigger is set and no transition has consumed it yet.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    public bool HasParameter(string name) => Values.ContainsKey(name);

    public AnimatorParameterType? GetParameterType(string name) => Values.TryGetValue(name, out var p) ? p.Type : null;

    private Dictionary<string, (AnimatorParameterType Type, float Value)> Values
    {
        get
        {
            if (_values != null) return _values;
            _values = new Dictionary<string, (AnimatorParameterType, float)>(StringComparer.Ordinal);
            if (_controller != null)
                foreach (var p in _controller.Parameters)
                    _values[p.Name] = (p.Type, p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue);
            return _values;
        }
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var values = Values;
        if (!values.TryGetValue(name, out var p))
        {
            if (_controller != null)
            {
                WarnOnce(name, $"Animator on '{Name}' has no parameter '{name}'; declare it in its controller '{_controller.Name}'.");
                return;
            }
            values[name] = (type, Coerce(type, value));
            return;
        }
        if (p.Type != type && !(IsBoolish(p.Type) && IsBoolish(type)))
        {
            WarnOnce(name, $"Animator parameter '{name}' on '{Name}' is a {p.Type}, not a {type}.");
            return;
        }
        values[name] = (p.Type, Coerce(p.Type, value));
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (!Values.TryGetValue(name, out var p))
        {
            if (_controller != null) WarnOnce(name, $"Animator on '{Name}' has no parameter '{name}'; declare it in its controller '{_controller.Name}'.");
            return 0f;
        }
        return p.Value;
    }

    private static bool IsBoolish(AnimatorParameterType t) => t is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;

    private static float Coerce(AnimatorParameterType type, float value) => type switch
    {
        AnimatorParameterType.Int => MathF.Truncate(value),
        AnimatorParameterType.Bool or AnimatorParameterType.Trigger => value != 0f ? 1f : 0f,
        _ => value,
    };

    private void WarnOnce(string name, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name)) Log.Warning(message, this);
    }

    // ---------------------------------------------------------------- states

    /// <summary>Jumps to the named state at <paramref name="normalizedTime"/>, without checking transitions.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var target = _controller?.FindState(stateName);
        if (target is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'.", this);
            return;
        }
        Enter(target, normalizedTime * ClipLength(target));
        SampleCurrent();
    }

    protected internal override void OnLateFrame() => Advance((UseUnscaledTime ? Time.UnscaledDelta : Time.Delta) * Speed);

    /// <summary>
    /// One animator step of <paramref name="seconds"/>: enters the default state when none is current,
    /// advances the current state (raising its clip's calls on the way) and poses the objects for it,
    /// then takes the first transition whose conditions hold. The late frame step calls it.
    /// </summary>
    public void Advance(float seconds)
    {
        var controller = _controller;
        if (controller is null) return;
        if (_state is null)
        {
            var first = controller.DefaultState;
            if (first is null) return;
            Enter(first, 0f);
            if (!IsAlive || _state != first) return;
        }

        var state = _state;
        if (state.TimeParameter is null)
        {
            float before = _stateTime;
            _stateTime += seconds * state.Speed;
            RaiseClipEvents(state, before, _stateTime);
            if (!IsAlive || _state != state) return;
        }
        else
        {
            _stateTime = MathEx.Clamp01(GetFloat(state.TimeParameter)) * ClipLength(state);
        }

        // the pose of the time reached, then the first transition that holds (and the new state's first pose)
        SampleCurrent();
        var next = FindTransition(controller, state);
        if (next is null) return;
        Consume(next);
        Enter(next.Target, 0f);
        if (!IsAlive || _state != next.Target) return;
        SampleCurrent();
    }

    private AnimatorTransition? FindTransition(AnimatorController controller, AnimatorState state)
    {
        foreach (var t in controller.AnyStateTransitions)
            if ((t.Target != state || t.CanTransitionToSelf) && Holds(t, state)) return t;
        foreach (var t in state.Transitions)
            if (Holds(t, state)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState from)
    {
        if (t.HasExitTime && Normalized(from, _stateTime) < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false; // would fire every step
        foreach (var c in t.Conditions)
        {
            if (!Values.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Mode switch
            {
                ConditionMode.If => p.Value != 0f,
                ConditionMode.IfNot => p.Value == 0f,
                ConditionMode.Greater => p.Value > c.Threshold,
                ConditionMode.Less => p.Value < c.Threshold,
                ConditionMode.Equal => p.Value == c.Threshold,
                ConditionMode.NotEqual => p.Value != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        var values = Values;
        foreach (var c in t.Conditions)
            if (values.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                values[c.Parameter] = (p.Type, 0f);
    }

    private void Enter(AnimatorState state, float time)
    {
        var old = _state;
        _state = state;
        _stateTime = time;
        if (old != null) StateExited.Invoke(old.Name);
        if (_state != state) return;
        StateEntered.Invoke(state.Name);
        if (_state != state) return;
        // calls placed at the very start of the clip
        if (state.TimeParameter is null && time == 0f) RaiseClipEvents(state, -1f, 0f, includeZeroOnly: true);
    }

    private void RaiseClipEvents(AnimatorState state, float from, float to, bool includeZeroOnly = false)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0 || to <= from) return;
        float len = clip.Length;
        var so = SceneObject;
        if (includeZeroOnly)
        {
            foreach (var e in clip.Events)
                if (e.Time <= 0f) { so.SendMessage(e.Function, e.Argument); if (_state != state) return; }
            return;
        }
        if (!clip.Loop || len <= 0f)
        {
            foreach (var e in clip.Events)
                if (e.Time > from && e.Time <= to) { so.SendMessage(e.Function, e.Argument); if (_state != state) return; }
            return;
        }
        // a looping clip: every pass between the two times, at most a few passes per step
        int firstPass = (int)MathF.Floor(from / len), lastPass = (int)MathF.Floor(to / len);
        firstPass = Math.Max(firstPass, lastPass - 8);
        for (int pass = firstPass; pass <= lastPass; pass++)
            foreach (var e in clip.Events)
            {
                float at = pass * len + e.Time;
                if (at > from && at <= to) { so.SendMessage(e.Function, e.Argument); if (_state != state) return; }
            }
    }

    private void SampleCurrent()
    {
        var state = _state;
        var clip = state?.Clip;
        if (clip is null) return;
        float len = clip.Length;
        float t = _stateTime;
        if (len > 0f) t = clip.Loop ? t - MathF.Floor(t / len) * len : Math.Clamp(t, 0f, len);
        clip.Sample(SceneObject, t);
    }

    private static float ClipLength(AnimatorState s) => s.Clip?.Length ?? 0f;

    private static float Normalized(AnimatorState s, float time)
    {
        float len = ClipLength(s);
        return len > 0f ? time / len : 1f;
    }
}
