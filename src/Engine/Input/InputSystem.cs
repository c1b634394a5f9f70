using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, mouse and named actions; takes its snapshot at the start of every frame from its
/// <see cref="Source"/> (the window backend, or a <see cref="ScriptedInputSource"/> in tests). Without
/// a source nothing is ever pressed and the cursor rests in the middle of the screen.
/// </summary>
public sealed partial class InputSystem
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _held = new bool[KeyNames.Count];
    private readonly bool[] _down = new bool[KeyNames.Count];
    private readonly bool[] _up = new bool[KeyNames.Count];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private readonly List<InputAction> _actions = new();
    private InputAction[] _updating = [];
    private bool _actionsChanged;
    private Vector2 _mousePosition;
    private bool _anyHeld, _anyDown;

    internal InputSystem() { }

    /// <summary>Where keys and the mouse come from; set by the window backend or a test.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Characters typed this frame.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>Cursor position in pixels, origin bottom left; the middle of the screen while the cursor is locked.</summary>
    public Vector2 MousePosition => CursorLockState == CursorLockMode.Locked ? new Vector2(Screen.Width / 2f, Screen.Height / 2f) : _mousePosition;

    /// <summary>Mouse movement this frame in pixels (y up).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame in notches (y: away from the user is positive).</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Axis units per pixel of mouse movement for "Mouse X" and "Mouse Y".</summary>
    public float MouseSensitivity { get; set; } = 0.1f;

    /// <summary>Whether the window has the keyboard focus (true without a window).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Cursor lock asked for by the game; the window backend applies it.</summary>
    public CursorLockMode CursorLockState { get; set; }

    /// <summary>Cursor visibility asked for by the game; the window backend applies it.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Whether any key or mouse button is held.</summary>
    public bool AnyKey => _anyHeld;

    /// <summary>Whether any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown => _anyDown;

    /// <summary>Runs at the end of every input step, after the actions (the XR runtime uses it).</summary>
    internal event Action? Updated;

    public bool GetKey(Key key) => key != Key.None && _held[(int)key];
    public bool GetKeyDown(Key key) => key != Key.None && _down[(int)key];
    public bool GetKeyUp(Key key) => key != Key.None && _up[(int)key];
    public bool GetKey(string name) => GetKey(KeyNames.Parse(name));
    public bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));
    public bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    public bool GetMouseButton(int button) => ValidButton(button) && _buttonHeld[button];
    public bool GetMouseButtonDown(int button) => ValidButton(button) && _buttonDown[button];
    public bool GetMouseButtonUp(int button) => ValidButton(button) && _buttonUp[button];
    public bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);
    public bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);
    public bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    private static bool ValidButton(int button) => button is >= 0 and <= 2;

    /// <summary>
    /// An axis of this frame: "Mouse X" and "Mouse Y" (mouse movement times <see cref="MouseSensitivity"/>,
    /// right and up positive), "Mouse ScrollWheel" (a tenth per wheel notch), "Horizontal" (A/D or the
    /// arrows, -1 to 1) and "Vertical" (S/W or the arrows). Values are not smoothed.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * MouseSensitivity,
        "Mouse Y" => MouseDelta.Y * MouseSensitivity,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * 0.1f,
        "Horizontal" => Axis(Key.D, Key.RightArrow) - Axis(Key.A, Key.LeftArrow),
        "Vertical" => Axis(Key.W, Key.UpArrow) - Axis(Key.S, Key.DownArrow),
        _ => throw new ArgumentException($"Unknown input axis '{name}'. The axes are \"Mouse X\", \"Mouse Y\", \"Mouse ScrollWheel\", \"Horizontal\" and \"Vertical\".", nameof(name)),
    };

    /// <summary>Same as <see cref="GetAxis"/>: axes are never smoothed.</summary>
    public float GetAxisRaw(string name) => GetAxis(name);

    private float Axis(Key a, Key b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    /// <summary>Takes this frame's snapshot of keys, buttons, axes and the cursor.</summary>
    internal void BeginFrame()
    {
        _frame.ClearTransient();
        var source = Source;
        if (source is not null)
        {
            try { source.Poll(_frame); }
            catch (Exception e)
            {
                Log.Exception(e);
                _frame.ClearTransient();
            }
        }
        else _frame.ReleaseAll();

        _anyHeld = _anyDown = false;
        for (int i = 1; i < KeyNames.Count; i++)
        {
            bool was = _held[i], now = _frame.KeyHeld[i];
            bool wentDown = _frame.KeyPressedEdge[i] || (now && !was);
            bool wentUp = _frame.KeyReleasedEdge[i] || (!now && was);
            // a key reported down and up since the last frame is down and up in this one
            _down[i] = wentDown;
            _up[i] = wentUp;
            _held[i] = now;
            _anyHeld |= now;
            _anyDown |= wentDown;
        }
        for (int i = 0; i < 3; i++)
        {
            bool was = _buttonHeld[i], now = _frame.ButtonHeld[i];
            _buttonDown[i] = _frame.ButtonPressedEdge[i] || (now && !was);
            _buttonUp[i] = _frame.ButtonReleasedEdge[i] || (!now && was);
            _buttonHeld[i] = now;
            _anyHeld |= now;
            _anyDown |= _buttonDown[i];
        }
        InputString = _frame.Text.ToString();
        _mousePosition = _frame.MousePosition;
        MouseDelta = Sanitize(_frame.MouseDelta);
        MouseScrollDelta = Sanitize(_frame.Scroll);
        HasFocus = _frame.HasFocus;

        // the actions as they stand at the start of the step: callbacks may enable or disable some
        if (_actionsChanged)
        {
            _updating = _actions.ToArray();
            _actionsChanged = false;
        }
        foreach (var a in _updating)
        {
            if (a.IsRegisteredIn(this)) a.Update(this);
        }
        if (Updated is { } updated)
        {
            try { updated(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static Vector2 Sanitize(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;

    /// <summary>Number of enabled actions, each evaluated at every input step.</summary>
    public int EnabledActionCount => _actions.Count;

    internal void Register(InputAction action)
    {
        if (_actions.Contains(action)) return;
        _actions.Add(action);
        _actionsChanged = true;
    }

    internal void Unregister(InputAction action)
    {
        if (_actions.Remove(action)) _actionsChanged = true;
    }
}

/// <summary>Polled keyboard and mouse of the current world (see <see cref="InputSystem"/>).</summary>
public static class Input
{
    private static InputSystem S => World.Current.Input;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetKey(string name) => S.GetKey(name);
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    public static bool GetKeyUp(string name) => S.GetKeyUp(name);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static string InputString => S.InputString;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
}

/// <summary>The cursor's lock and visibility, as the game asks for them; the window backend applies them.</summary>
public static class Cursor
{
    public static CursorLockMode LockState
    {
        get => World.Current.Input.CursorLockState;
        set => World.Current.Input.CursorLockState = value;
    }

    public static bool Visible
    {
        get => World.Current.Input.CursorVisible;
        set => World.Current.Input.CursorVisible = value;
    }
}
