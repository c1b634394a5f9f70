using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Where keyboard and mouse come from: the window backend, or a script in tests. The input system
/// calls <see cref="Poll"/> once per frame, at the input step, and the source writes into the frame
/// what holds now and what happened since its previous poll.
/// </summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>
/// What a source reports for one frame. Held states persist from poll to poll (a source may write
/// only what changed); edges, typed text, mouse movement and wheel are cleared before every poll.
/// Mouse coordinates are screen pixels with the origin at the bottom left corner and y going up.
/// </summary>
public sealed class InputFrame
{
    internal readonly bool[] KeyHeld = new bool[KeyNames.Count];
    internal readonly bool[] KeyPressedEdge = new bool[KeyNames.Count];
    internal readonly bool[] KeyReleasedEdge = new bool[KeyNames.Count];
    internal readonly bool[] ButtonHeld = new bool[3];
    internal readonly bool[] ButtonPressedEdge = new bool[3];
    internal readonly bool[] ButtonReleasedEdge = new bool[3];
    internal readonly StringBuilder Text = new();

    /// <summary>Cursor position in pixels (origin bottom left).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement since the previous poll in pixels (y up); reported also while the cursor is locked.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement since the previous poll in notches (y: away from the user is positive).</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Sets whether a key is held now; going down or up between polls is noticed from the change.</summary>
    public void SetKey(Key key, bool held)
    {
        if (key == Key.None) return;
        KeyHeld[(int)key] = held;
    }

    /// <summary>Reports that a key went down since the previous poll (even if it is already up again).</summary>
    public void KeyWentDown(Key key)
    {
        if (key != Key.None) KeyPressedEdge[(int)key] = true;
    }

    /// <summary>Reports that a key went up since the previous poll.</summary>
    public void KeyWentUp(Key key)
    {
        if (key != Key.None) KeyReleasedEdge[(int)key] = true;
    }

    public void SetButton(MouseButton button, bool held) => ButtonHeld[(int)button] = held;
    public void ButtonWentDown(MouseButton button) => ButtonPressedEdge[(int)button] = true;
    public void ButtonWentUp(MouseButton button) => ButtonReleasedEdge[(int)button] = true;

    /// <summary>Characters typed since the previous poll.</summary>
    public void AddText(char c) => Text.Append(c);

    public void AddText(string s) => Text.Append(s);

    public bool IsKeyHeld(Key key) => key != Key.None && KeyHeld[(int)key];
    public bool IsButtonHeld(MouseButton button) => ButtonHeld[(int)button];

    internal void ClearTransient()
    {
        Array.Clear(KeyPressedEdge);
        Array.Clear(KeyReleasedEdge);
        Array.Clear(ButtonPressedEdge);
        Array.Clear(ButtonReleasedEdge);
        Text.Clear();
        MouseDelta = Vector2.Zero;
        Scroll = Vector2.Zero;
    }

    internal void ReleaseAll()
    {
        Array.Clear(KeyHeld);
        Array.Clear(ButtonHeld);
    }
}

/// <summary>
/// A source driven by code, for tests and benchmarks. What is asked between two frames shows at the
/// next frame: <see cref="Press"/> holds a key from then on, <see cref="Tap"/> makes it go down and
/// up within that one frame, <see cref="Type"/> types text (with the keys that type it).
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<Action<InputFrame>> _pending = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<MouseButton> _buttons = new();
    private Vector2 _position;
    private Vector2 _delta, _scroll;

    public ScriptedInputSource() => _position = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>Where the cursor is (pixels, origin bottom left).</summary>
    public Vector2 MousePosition => _position;

    public bool HasFocus { get; set; } = true;

    public bool IsHeld(Key key) => _held.Contains(key);

    public ScriptedInputSource Press(Key key)
    {
        _held.Add(key);
        return this;
    }

    public ScriptedInputSource Press(string keyName) => Press(KeyNames.Parse(keyName));

    public ScriptedInputSource Release(Key key)
    {
        _held.Remove(key);
        return this;
    }

    public ScriptedInputSource Release(string keyName) => Release(KeyNames.Parse(keyName));

    /// <summary>The key goes down and up again within the next frame.</summary>
    public ScriptedInputSource Tap(Key key)
    {
        _pending.Add(f => { f.KeyWentDown(key); f.KeyWentUp(key); });
        return this;
    }

    /// <summary>Types the text in the next frame; each character's key goes down and up in that frame too.</summary>
    public ScriptedInputSource Type(string text)
    {
        _pending.Add(f =>
        {
            f.AddText(text);
            foreach (char c in text)
            {
                var k = KeyNames.ForCharacter(c);
                if (k == Key.None) continue;
                f.KeyWentDown(k);
                f.KeyWentUp(k);
            }
        });
        return this;
    }

    public ScriptedInputSource PressButton(MouseButton button)
    {
        _buttons.Add(button);
        return this;
    }

    public ScriptedInputSource ReleaseButton(MouseButton button)
    {
        _buttons.Remove(button);
        return this;
    }

    /// <summary>The button goes down and up within the next frame.</summary>
    public ScriptedInputSource Click(MouseButton button = MouseButton.Left)
    {
        _pending.Add(f => { f.ButtonWentDown(button); f.ButtonWentUp(button); });
        return this;
    }

    /// <summary>Moves the cursor by a pixel delta (reported as mouse movement in the next frame).</summary>
    public ScriptedInputSource MoveMouse(Vector2 delta)
    {
        _delta += delta;
        _position += delta;
        return this;
    }

    public ScriptedInputSource MoveMouse(float dx, float dy) => MoveMouse(new Vector2(dx, dy));

    /// <summary>Puts the cursor at a pixel position without reporting movement.</summary>
    public ScriptedInputSource SetMousePosition(Vector2 position)
    {
        _position = position;
        return this;
    }

    /// <summary>Turns the wheel by notches (positive: away from the user).</summary>
    public ScriptedInputSource Scroll(float notches, float horizontal = 0f)
    {
        _scroll += new Vector2(horizontal, notches);
        return this;
    }

    /// <summary>Lets go of every key and button.</summary>
    public ScriptedInputSource ReleaseAll()
    {
        _held.Clear();
        _buttons.Clear();
        return this;
    }

    public void Poll(InputFrame frame)
    {
        frame.ReleaseAll();
        foreach (var k in _held) frame.SetKey(k, true);
        foreach (var b in _buttons) frame.SetButton(b, true);
        foreach (var p in _pending) p(frame);
        _pending.Clear();
        frame.MousePosition = _position;
        frame.MouseDelta = _delta;
        frame.Scroll = _scroll;
        frame.HasFocus = HasFocus;
        _delta = Vector2.Zero;
        _scroll = Vector2.Zero;
    }
}
