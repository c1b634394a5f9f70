using Engine;

/// <summary>
/// A group of buttons of which exactly one is marked, like radio buttons: the index of the marked
/// button is the option value. The scene binds each button's click to <see cref="ButtonClicked"/>
/// with that button's index.
/// </summary>
public class MultipleButtonsSetting : Behaviour
{
    /// <summary>The buttons; the position in the array is the option value.</summary>
    public Button[] ButtonOptions = [];

    public Sprite? ButtonPressedSprite;
    public Color ButtonPressedColor = Color.White;
    public Sprite? ButtonDefaultSprite;
    public Color ButtonDefaultColor = new(0.5f, 0.5f, 0.5f);

    [NotCopied]
    public int CurrentValue = -1;

    /// <summary>Raised with the new value whenever another button is marked.</summary>
    public EventList<int> OnValueChanged = new();

    /// <summary>Marks button <paramref name="index"/>; marking the one already marked changes nothing.</summary>
    public void ButtonClicked(int index)
    {
        if (index == CurrentValue)
        {
            return;
        }

        CurrentValue = index;
        for (int i = 0; i < ButtonOptions.Length; i++)
        {
            Button button = ButtonOptions[i];
            if (!button.Exists() || ImageOf(button) is not { } image)
            {
                continue;
            }

            bool marked = i == CurrentValue;
            image.Sprite = marked ? ButtonPressedSprite : ButtonDefaultSprite;
            image.Color = marked ? ButtonPressedColor : ButtonDefaultColor;
        }

        OnValueChanged.Invoke(CurrentValue);
    }

    // Before any first frame the first option is marked.
    protected override void OnCreate() => ButtonClicked(0);

    private static Image? ImageOf(Button button) => button.TargetGraphic as Image ?? button.GetComponent<Image>();
}
