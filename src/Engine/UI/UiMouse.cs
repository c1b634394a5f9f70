using System.Numerics;

namespace Engine;

/// <summary>
/// The mouse as the user interface sees it: the window backend fills it every frame (screen
/// pixels, origin bottom left). Without a window it is absent and the event system does not
/// read it; tests can set it to drive pointer events.
/// </summary>
public static class UiMouse
{
    /// <summary>A mouse is there (set by the window backend or a test).</summary>
    public static bool Present { get; set; }

    public static Vector2 Position { get; set; }

    public static bool LeftHeld { get; set; }

    /// <summary>The cursor is locked to the screen's centre: the pointer is there, whatever the position says.</summary>
    public static bool Locked { get; set; }

    /// <summary>Where the pointer is, taking the lock into account.</summary>
    public static Vector2 PointerPosition => Locked ? new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f) : Position;

    /// <summary>Back to no mouse (between tests).</summary>
    public static void Reset()
    {
        Present = false;
        Position = default;
        LeftHeld = false;
        Locked = false;
    }
}
