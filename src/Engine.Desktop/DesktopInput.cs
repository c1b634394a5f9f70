using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The real keyboard and mouse as the engine's input source: polled by the input system at the
/// input step of every frame. It applies the cursor lock and visibility the game asks for, and
/// mirrors the mouse for the user interface (<see cref="UiMouse"/>). Tests put a simulated mouse
/// in place of the real one with <see cref="Simulate"/>.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private static readonly (Key Key, RL.KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    private static readonly Dictionary<int, Key> s_byRaylib = s_keys.ToDictionary(k => (int)k.Raylib, k => k.Key);
    private bool _locked, _hidden;

    // Locking or freeing the cursor moves it (to the window's middle and back), a new window size
    // moves it too (the window library keeps it inside the window), and the window's first frames
    // report the jump from wherever the pointer was: those are not the learner's moves.
    private int _framesWithoutDelta = 2;
    private int _width, _height = 1;

    /// <summary>A mouse that tests drive instead of the real one (screen pixels, origin bottom left).</summary>
    public sealed class SimulatedMouse
    {
        public Vector2 Position { get; set; }
        public bool LeftHeld { get; set; }
        public bool RightHeld { get; set; }
    }

    /// <summary>The simulated mouse in use, or null for the real one.</summary>
    public SimulatedMouse? Simulated { get; private set; }

    public SimulatedMouse Simulate() => Simulated ??= new SimulatedMouse();

    public void UseRealMouse() => Simulated = null;

    /// <summary>Called by the window before the engine steps: cursor lock and the user interface's mouse.</summary>
    internal void BeforeFrame(InputSystem input, int width, int height)
    {
        if (_width != 0 && (width != _width || height != _height)) _framesWithoutDelta = 2;
        _width = width;
        _height = height;
        ApplyCursor(input);
        UiMouse.Present = true;
        if (Simulated is { } sim)
        {
            UiMouse.Position = sim.Position;
            UiMouse.LeftHeld = sim.LeftHeld;
            UiMouse.Locked = false;
        }
        else
        {
            var m = RL.Raylib.GetMousePosition();
            UiMouse.Position = new Vector2(m.X, height - m.Y);
            UiMouse.LeftHeld = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
            UiMouse.Locked = _locked;
        }
    }

    public void Poll(InputFrame frame)
    {
        frame.HasFocus = RL.Raylib.IsWindowFocused();
        foreach (var (key, rl) in s_keys)
        {
            frame.SetKey(key, RL.Raylib.IsKeyDown(rl));
            if (RL.Raylib.IsKeyPressed(rl)) frame.KeyWentDown(key);
            if (RL.Raylib.IsKeyReleased(rl)) frame.KeyWentUp(key);
        }
        // A key pressed and let go again since the last frame is neither down nor pressed in the
        // key states; the window library's queue of pressed keys still has it.
        for (int k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed())
        {
            if (!s_byRaylib.TryGetValue(k, out var key)) continue;
            frame.KeyWentDown(key);
            if (!RL.Raylib.IsKeyDown((RL.KeyboardKey)k)) frame.KeyWentUp(key);
        }
        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            if (c < 0x10000) frame.AddText((char)c);
        if (Simulated is { } sim)
        {
            frame.SetButton(MouseButton.Left, sim.LeftHeld);
            frame.SetButton(MouseButton.Right, sim.RightHeld);
            frame.SetButton(MouseButton.Middle, false);
            frame.MousePosition = sim.Position;
            frame.MouseDelta = Vector2.Zero;
            frame.Scroll = Vector2.Zero;
            return;
        }
        Button(frame, MouseButton.Left, RL.MouseButton.Left);
        Button(frame, MouseButton.Right, RL.MouseButton.Right);
        Button(frame, MouseButton.Middle, RL.MouseButton.Middle);
        var p = RL.Raylib.GetMousePosition();
        var d = RL.Raylib.GetMouseDelta();
        if (_framesWithoutDelta > 0)
        {
            _framesWithoutDelta--;
            d = default;
        }
        frame.MousePosition = new Vector2(p.X, _height - p.Y);
        frame.MouseDelta = new Vector2(d.X, -d.Y);
        var w = RL.Raylib.GetMouseWheelMoveV();
        frame.Scroll = new Vector2(w.X, w.Y);
    }

    private static void Button(InputFrame frame, MouseButton button, RL.MouseButton rl)
    {
        frame.SetButton(button, RL.Raylib.IsMouseButtonDown(rl));
        if (RL.Raylib.IsMouseButtonPressed(rl)) frame.ButtonWentDown(button);
        if (RL.Raylib.IsMouseButtonReleased(rl)) frame.ButtonWentUp(button);
    }

    private void ApplyCursor(InputSystem input)
    {
        bool lockNow = input.CursorLockState == CursorLockMode.Locked;
        bool hideNow = lockNow || !input.CursorVisible;
        if (Simulated is not null) return;
        if (lockNow != _locked)
        {
            _locked = lockNow;
            if (lockNow) RL.Raylib.DisableCursor(); else RL.Raylib.EnableCursor();
            _framesWithoutDelta = 2;
            _hidden = lockNow;
        }
        if (!_locked && hideNow != _hidden)
        {
            _hidden = hideNow;
            if (hideNow) RL.Raylib.HideCursor(); else RL.Raylib.ShowCursor();
        }
    }

    private static (Key, RL.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RL.KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, RL.KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Keypad0 + i, RL.KeyboardKey.Kp0 + i));
        map.AddRange([
            (Key.Space, RL.KeyboardKey.Space), (Key.Return, RL.KeyboardKey.Enter), (Key.Escape, RL.KeyboardKey.Escape),
            (Key.Tab, RL.KeyboardKey.Tab), (Key.Backspace, RL.KeyboardKey.Backspace), (Key.Delete, RL.KeyboardKey.Delete),
            (Key.Insert, RL.KeyboardKey.Insert), (Key.Home, RL.KeyboardKey.Home), (Key.End, RL.KeyboardKey.End),
            (Key.PageUp, RL.KeyboardKey.PageUp), (Key.PageDown, RL.KeyboardKey.PageDown),
            (Key.UpArrow, RL.KeyboardKey.Up), (Key.DownArrow, RL.KeyboardKey.Down), (Key.LeftArrow, RL.KeyboardKey.Left), (Key.RightArrow, RL.KeyboardKey.Right),
            (Key.LeftShift, RL.KeyboardKey.LeftShift), (Key.RightShift, RL.KeyboardKey.RightShift),
            (Key.LeftControl, RL.KeyboardKey.LeftControl), (Key.RightControl, RL.KeyboardKey.RightControl),
            (Key.LeftAlt, RL.KeyboardKey.LeftAlt), (Key.RightAlt, RL.KeyboardKey.RightAlt), (Key.CapsLock, RL.KeyboardKey.CapsLock),
            (Key.Minus, RL.KeyboardKey.Minus), (Key.Equals, RL.KeyboardKey.Equal), (Key.Comma, RL.KeyboardKey.Comma),
            (Key.Period, RL.KeyboardKey.Period), (Key.Slash, RL.KeyboardKey.Slash), (Key.Backslash, RL.KeyboardKey.Backslash),
            (Key.Semicolon, RL.KeyboardKey.Semicolon), (Key.Quote, RL.KeyboardKey.Apostrophe),
            (Key.LeftBracket, RL.KeyboardKey.LeftBracket), (Key.RightBracket, RL.KeyboardKey.RightBracket), (Key.BackQuote, RL.KeyboardKey.Grave),
            (Key.KeypadEnter, RL.KeyboardKey.KpEnter), (Key.KeypadPlus, RL.KeyboardKey.KpAdd), (Key.KeypadMinus, RL.KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, RL.KeyboardKey.KpMultiply), (Key.KeypadDivide, RL.KeyboardKey.KpDivide), (Key.KeypadPeriod, RL.KeyboardKey.KpDecimal),
        ]);
        return map.ToArray();
    }
}
