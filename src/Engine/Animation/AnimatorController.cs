namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A parameter an animator controller declares, with its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false, or a trigger is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equal,
    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>A change from one state to another when all its conditions hold (and, with an exit time, the state has played that far).</summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState target) => Target = target;

    public AnimatorState Target { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Only leave once the state's normalised time has reached <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the state (1 = one pass of its clip) from which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: may fire while its target is already the current state (restarting it).</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Fires on the trigger (consuming it) or while the bool is true.</summary>
    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);

    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state of an animator: plays a clip (or nothing) and leaves through its transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed of the clip in this state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When set, the named float parameter (0..1) gives the state's normalised time instead of the clock.</summary>
    public string? TimeParameter { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new AnimatorTransition(target);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The parameters and states an animator runs, shared as an asset by every animator that uses it;
/// each animator keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    public AnimatorController(string name = "Animator") => Name = name;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameters.Any(p => p.Name == name))
            throw new InvalidOperationException($"The animator controller '{Name}' already has a parameter '{name}'.");
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.Any(s => s.Name == name))
            throw new InvalidOperationException($"The animator controller '{Name}' already has a state '{name}'.");
        var s = new AnimatorState(name, clip);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _states.FirstOrDefault(s => s.Name == name);

    /// <summary>A transition checked from every state, before the current state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new AnimatorTransition(target);
        _anyState.Add(t);
        return t;
    }
}
