using Engine;

namespace Quorvel.xAPI.Extensions;

/// <summary>Helpers on selectable controls.</summary>
public static class Selectable_Ext
{
    /// <summary>Deselects the control, then makes it interactable exactly when <paramref name="flag"/> is false.</summary>
    public static void SetDisabled(this Selectable control, bool flag)
    {
        control.Deselect();
        control.Interactable = !flag;
    }

    /// <summary>Text of the first active label of type TLabel on the control's object or below it, depth first.</summary>
    internal static string GetLabelTextOrDefault<TLabel>(Component control, string defaultText) where TLabel : LabelBase
    {
        var label = control.GetComponentInChildren<TLabel>();
        return label is not null ? label.Text : defaultText;
    }
}

public static class Button_Ext
{
    public static void SetDisabled(this Button button, bool flag) => Selectable_Ext.SetDisabled(button, flag);

    /// <summary>Text of the first active rich text label on the button's object or below it, else <paramref name="defaultText"/>.</summary>
    public static string GetTextOrDefault(this Button button, string defaultText) =>
        Selectable_Ext.GetLabelTextOrDefault<TextLabel>(button, defaultText);
}

public static class Slider_Ext
{
    public static void SetDisabled(this Slider slider, bool flag) => Selectable_Ext.SetDisabled(slider, flag);

    /// <summary>Text of the first active rich text label on the slider's object or below it, else <paramref name="defaultText"/>.</summary>
    public static string GetTextOrDefault(this Slider slider, string defaultText) =>
        Selectable_Ext.GetLabelTextOrDefault<TextLabel>(slider, defaultText);
}

public static class Dropdown_Ext
{
    public static void SetDisabled(this Dropdown dropdown, bool flag) => Selectable_Ext.SetDisabled(dropdown, flag);

    /// <summary>Text of the first active plain text label on the dropdown's object or below it, else <paramref name="defaultText"/>.</summary>
    public static string GetTextOrDefault(this Dropdown dropdown, string defaultText) =>
        Selectable_Ext.GetLabelTextOrDefault<PlainTextLabel>(dropdown, defaultText);
}
