namespace Engine;

/// <summary>What an action's callbacks receive.</summary>
public readonly struct InputActionContext
{
    public InputActionContext(InputAction action, InputActionPhase phase, float value, double time)
    {
        Action = action;
        Phase = phase;
        Value = value;
        Time = time;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }

    /// <summary>The strongest control value (0 or 1 for keys and buttons).</summary>
    public float Value { get; }

    /// <summary>Unscaled time of the frame in which it happened.</summary>
    public double Time { get; }

    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;
}

public enum InputActionPhase { Waiting, Started, Performed, Canceled }

/// <summary>
/// A named button-like action bound to keys, mouse buttons or other controls (a headset
/// controller's button, say). While enabled it is evaluated at every input step: it is pressed while
/// any binding is pressed, raises <see cref="Started"/> and <see cref="Performed"/> when it goes down
/// and <see cref="Canceled"/> when it comes up. A disabled action reports nothing.
/// <para>
/// An action enabled by a behaviour (in its enable step, or through <see cref="Enable(Behaviour)"/>)
/// is held by it: when the behaviour is disabled or destroyed — its scene left, say — it lets go of
/// the action, and the action is disabled once nothing holds it any more and it was not enabled
/// from elsewhere with <see cref="Enable()"/>. So no action of a scene that is gone stays live.
/// </para>
/// </summary>
public sealed class InputAction
{
    private readonly List<Binding> _bindings = new();
    private readonly List<Behaviour> _holders = new();
    private bool _enabledOutright;
    private InputSystem? _system;
    private bool _pressed, _pressedThisFrame, _releasedThisFrame;
    private long _evaluatedFrame = -1;
    private float _value;

    public InputAction(string name)
    {
        Name = string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("An input action needs a name.", nameof(name)) : name;
    }

    /// <summary>An action bound to keys given by name ("Escape", "M", "LeftShift").</summary>
    public InputAction(string name, params string[] keyNames) : this(name)
    {
        foreach (var k in keyNames) AddBinding(KeyNames.Parse(k));
    }

    public InputAction(string name, params Key[] keys) : this(name)
    {
        foreach (var k in keys) AddBinding(k);
    }

    public string Name { get; }

    /// <summary>Control value at and above which the action counts as pressed.</summary>
    public float PressThreshold { get; set; } = 0.5f;

    public bool Enabled => _system is not null;

    /// <summary>Descriptions of the bindings, in the order they were added.</summary>
    public IReadOnlyList<string> Bindings => _bindings.Select(b => b.Description).ToArray();

    public event Action<InputActionContext>? Started;
    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Canceled;

    public InputAction AddBinding(Key key)
    {
        if (key == Key.None) throw new ArgumentException("Key.None cannot be bound.", nameof(key));
        _bindings.Add(new Binding("Keyboard/" + key, key, null, null));
        return this;
    }

    public InputAction AddBinding(MouseButton button)
    {
        _bindings.Add(new Binding("Mouse/" + button, Key.None, button, null));
        return this;
    }

    /// <summary>Binds any control read as a value from 0 to 1 (pressed from <see cref="PressThreshold"/> on).</summary>
    public InputAction AddBinding(string description, Func<float> control)
    {
        ArgumentNullException.ThrowIfNull(control);
        _bindings.Add(new Binding(description, Key.None, null, control));
        return this;
    }

    public void RemoveAllBindings() => _bindings.Clear();

    /// <summary>
    /// Starts evaluating the action in the current world (pressing state is taken from now on). Called
    /// in a behaviour's enable step, the behaviour holds the action (see <see cref="Enable(Behaviour)"/>);
    /// anywhere else the action stays enabled until <see cref="Disable"/>.
    /// </summary>
    public void Enable()
    {
        var enabling = World.Current.EnablingBehaviour;
        if (enabling is not null)
        {
            Enable(enabling);
            return;
        }
        _enabledOutright = true;
        Switch();
    }

    /// <summary>
    /// Enables the action for as long as <paramref name="holder"/> is enabled: it is let go of when the
    /// holder is disabled or destroyed, and disabled when nothing else holds it. Does nothing while the
    /// holder itself is not enabled (not created yet, switched off or destroyed).
    /// </summary>
    public void Enable(Behaviour holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!holder._enabledCalled || holder.IsDestroyed) return;
        if (!_holders.Contains(holder))
        {
            _holders.Add(holder);
            (holder._heldActions ??= new List<InputAction>()).Add(this);
        }
        Switch();
    }

    /// <summary>Lets go of the hold of <paramref name="holder"/>; the action is disabled when it was the last one.</summary>
    public void Release(Behaviour holder)
    {
        if (!_holders.Remove(holder)) return;
        holder._heldActions?.Remove(this);
        if (_holders.Count == 0 && !_enabledOutright) Disable();
    }

    /// <summary>Number of behaviours holding the action now.</summary>
    internal int HolderCount => _holders.Count;

    private void Switch()
    {
        var system = World.Current.Input;
        if (_system == system) return;
        _system?.Unregister(this);
        _system = system;
        system.Register(this);
        // a control already held when the action is enabled does not perform it; the next press does
        _value = Evaluate(system, out _, out _);
        _pressed = _value >= PressThreshold && _value > 0f;
        _pressedThisFrame = _releasedThisFrame = false;
        _evaluatedFrame = -1;
    }

    /// <summary>Stops evaluating the action, whoever enabled or holds it.</summary>
    public void Disable()
    {
        _enabledOutright = false;
        if (_holders.Count > 0)
        {
            foreach (var h in _holders) h._heldActions?.Remove(this);
            _holders.Clear();
        }
        if (_system is null) return;
        _system.Unregister(this);
        _system = null;
        _pressed = _pressedThisFrame = _releasedThisFrame = false;
        _value = 0f;
    }

    /// <summary>Whether a binding is pressed now.</summary>
    public bool IsPressed() => Enabled && _pressed;

    /// <summary>Whether the action went down in this frame.</summary>
    public bool WasPressedThisFrame() => Enabled && _pressedThisFrame && _evaluatedFrame == World.Current.Time.FrameCount;

    /// <summary>Whether the action came up in this frame.</summary>
    public bool WasReleasedThisFrame() => Enabled && _releasedThisFrame && _evaluatedFrame == World.Current.Time.FrameCount;

    /// <summary>Same as <see cref="WasPressedThisFrame"/>: a button-like action is performed when it goes down.</summary>
    public bool WasPerformedThisFrame() => WasPressedThisFrame();

    /// <summary>The strongest binding value now (0 or 1 for keys and buttons).</summary>
    public float ReadValue() => Enabled ? _value : 0f;

    /// <summary>Presses the action from code as if a binding went down (and up) in this frame, raising its callbacks.</summary>
    public void Trigger()
    {
        if (!Enabled) return;
        _evaluatedFrame = World.Current.Time.FrameCount;
        _pressedThisFrame = true;
        Raise(InputActionPhase.Started, 1f);
        Raise(InputActionPhase.Performed, 1f);
        Raise(InputActionPhase.Canceled, 0f);
    }

    internal bool IsRegisteredIn(InputSystem input) => _system == input;

    internal void Update(InputSystem input)
    {
        float value = Evaluate(input, out bool downEdge, out bool upEdge);
        bool now = value >= PressThreshold && value > 0f;
        bool went = (downEdge && !_pressed) || (now && !_pressed);
        bool came = (upEdge && !now) || (!now && _pressed) || (went && !now);
        _pressed = now;
        _value = value;
        _pressedThisFrame = went;
        _releasedThisFrame = came;
        _evaluatedFrame = World.Current.Time.FrameCount;
        if (went)
        {
            Raise(InputActionPhase.Started, MathF.Max(value, 1f));
            Raise(InputActionPhase.Performed, MathF.Max(value, 1f));
        }
        if (came) Raise(InputActionPhase.Canceled, value);
    }

    private float Evaluate(InputSystem input, out bool downEdge, out bool upEdge)
    {
        float value = 0f;
        downEdge = false;
        upEdge = false;
        foreach (var b in _bindings)
        {
            float v;
            if (b.Key != Key.None)
            {
                v = input.GetKey(b.Key) ? 1f : 0f;
                downEdge |= input.GetKeyDown(b.Key);
                upEdge |= input.GetKeyUp(b.Key);
            }
            else if (b.Button is { } mb)
            {
                v = input.GetMouseButton(mb) ? 1f : 0f;
                downEdge |= input.GetMouseButtonDown(mb);
                upEdge |= input.GetMouseButtonUp(mb);
            }
            else
            {
                try { v = b.Control!(); }
                catch (Exception e) { Log.Exception(e); v = 0f; }
                if (!float.IsFinite(v)) v = 0f;
            }
            value = MathF.Max(value, v);
        }
        return value;
    }

    private void Raise(InputActionPhase phase, float value)
    {
        var handler = phase switch { InputActionPhase.Started => Started, InputActionPhase.Performed => Performed, _ => Canceled };
        if (handler is null) return;
        var ctx = new InputActionContext(this, phase, value, World.Current.Time.UnscaledTimeAsDouble);
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<InputActionContext>)d)(ctx); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public override string ToString() => $"{Name} ({string.Join(", ", Bindings)})";

    private sealed record Binding(string Description, Key Key, MouseButton? Button, Func<float>? Control);
}

/// <summary>A reference to an action, as scene data holds it: copies of the holder share the action.</summary>
public sealed class InputActionReference
{
    public InputActionReference(InputAction action) => Action = action ?? throw new ArgumentNullException(nameof(action));

    public InputAction Action { get; }

    public static implicit operator InputActionReference(InputAction action) => new(action);

    public override string ToString() => Action.ToString();
}

/// <summary>A named set of actions (the menu, tutorial and exit actions of a game, say).</summary>
public sealed class InputActionAsset
{
    private readonly List<InputAction> _actions = new();

    public InputActionAsset(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    public InputAction Add(InputAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (FindAction(action.Name) is not null) throw new InvalidOperationException($"The action set '{Name}' already has an action named '{action.Name}'.");
        _actions.Add(action);
        return action;
    }

    /// <summary>The action of that name (ordinal, case-insensitive), or null.</summary>
    public InputAction? FindAction(string name) => _actions.FirstOrDefault(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));

    public void Enable() { foreach (var a in _actions) a.Enable(); }
    public void Disable() { foreach (var a in _actions) a.Disable(); }
}

/// <summary>
/// Binds an action to scene listeners: while this component is enabled, <see cref="Performed"/> is
/// invoked whenever the action is performed (and the action is enabled with it when
/// <see cref="EnableAction"/> is set, and let go of when the component is disabled or destroyed).
/// </summary>
public sealed class InputActionEvents : Behaviour
{
    [NotCopied] private InputAction? _subscribed;

    public InputActionReference? Action { get; set; }

    public bool EnableAction { get; set; } = true;

    public EventList<InputActionContext> Performed { get; set; } = new();

    protected internal override void OnEnabled()
    {
        var a = Action?.Action;
        if (a is null) return;
        if (EnableAction) a.Enable(this);
        a.Performed += OnPerformed;
        _subscribed = a;
    }

    protected internal override void OnDisabled()
    {
        if (_subscribed is null) return;
        _subscribed.Performed -= OnPerformed;
        _subscribed.Release(this);
        _subscribed = null;
    }

    private void OnPerformed(InputActionContext ctx) => Performed.Invoke(ctx);
}
