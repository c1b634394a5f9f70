using Engine;

/// <summary>
/// The tints of the game's buttons: a little dimmed at rest, their full colour while the cursor or
/// the cross-hair is over them, clearly darker while pressed, so that the learner sees both.
/// </summary>
public static class ButtonTints
{
    public static readonly Color Normal = new(0.8f, 0.8f, 0.8f);
    public static readonly Color Highlighted = Color.White;
    public static readonly Color Pressed = new(0.5f, 0.5f, 0.5f);

    public static T Apply<T>(T selectable) where T : Selectable
    {
        selectable.Colors.NormalColor = Normal;
        selectable.Colors.HighlightedColor = Highlighted;
        selectable.Colors.PressedColor = Pressed;
        selectable.Colors.SelectedColor = Normal;
        return selectable;
    }
}
