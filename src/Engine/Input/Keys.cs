namespace Engine;

/// <summary>Keyboard keys, named by what is printed on them (US layout).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, CapsLock,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>How the cursor is held: free, locked to the window centre, or kept inside the window.</summary>
public enum CursorLockMode { None, Locked, Confined }

/// <summary>Key names as written in code and settings.</summary>
public static class KeyNames
{
    internal const int Count = (int)Key.KeypadPeriod + 1;

    private static readonly Dictionary<string, Key> s_aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["enter"] = Key.Return, ["esc"] = Key.Escape, ["shift"] = Key.LeftShift, ["ctrl"] = Key.LeftControl,
        ["control"] = Key.LeftControl, ["alt"] = Key.LeftAlt, ["leftctrl"] = Key.LeftControl, ["rightctrl"] = Key.RightControl,
        ["up"] = Key.UpArrow, ["down"] = Key.DownArrow, ["left"] = Key.LeftArrow, ["right"] = Key.RightArrow,
        ["backquote"] = Key.BackQuote, ["`"] = Key.BackQuote, ["-"] = Key.Minus, ["="] = Key.Equals, [","] = Key.Comma,
        ["."] = Key.Period, ["/"] = Key.Slash, ["\\"] = Key.Backslash, [";"] = Key.Semicolon, ["'"] = Key.Quote,
        ["["] = Key.LeftBracket, ["]"] = Key.RightBracket, [" "] = Key.Space,
    };

    /// <summary>
    /// The key of a name: the enumeration name in any case ("Escape", "leftshift"), with or without
    /// blanks ("left shift"), a single letter or digit ("a", "7"), or a common alias ("enter", "esc").
    /// </summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (s_aliases.TryGetValue(name, out key)) return true;
        var compact = name.Replace(" ", "", StringComparison.Ordinal);
        if (compact.Length == 1 && char.IsAsciiDigit(compact[0])) { key = Key.Alpha0 + (compact[0] - '0'); return true; }
        if (s_aliases.TryGetValue(compact, out key)) return true;
        if (Enum.TryParse(compact, true, out key) && Enum.IsDefined(key) && key != Key.None && !int.TryParse(compact, out _)) return true;
        key = Key.None;
        return false;
    }

    /// <summary>The key of a name (see <see cref="TryParse"/>); an unknown name is a programming error.</summary>
    public static Key Parse(string name)
    {
        if (TryParse(name, out var key)) return key;
        throw new ArgumentException($"Unknown key name '{name}'. Use a name of the Key enumeration, such as \"Escape\", \"Return\", \"W\" or \"LeftShift\".", nameof(name));
    }

    /// <summary>The key that types a character, when there is one (letters, digits, blank and punctuation).</summary>
    public static Key ForCharacter(char c)
    {
        if (c is >= 'a' and <= 'z') return Key.A + (c - 'a');
        if (c is >= 'A' and <= 'Z') return Key.A + (c - 'A');
        if (c is >= '0' and <= '9') return Key.Alpha0 + (c - '0');
        if (c == '\n' || c == '\r') return Key.Return;
        if (c == '\t') return Key.Tab;
        return s_aliases.TryGetValue(c.ToString(), out var k) ? k : Key.None;
    }
}
