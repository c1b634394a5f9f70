/// <summary>The language step both settings screens share.</summary>
public static class SettingsLanguage
{
    /// <summary>Loads supported language <paramref name="index"/> and shows it in every registered text.</summary>
    public static void Load(int index)
    {
        Localization localization = Localization.Get;
        localization.LoadLanguage(localization.SupportedLanguages[index], false);
        localization.UpdateAllLocalization();
    }

    /// <summary>Loads the language, then stores its index in the kept settings.</summary>
    public static void Apply(int index)
    {
        Load(index);
        if (Settings.Instance is { } settings)
        {
            settings.Language = index;
        }
    }
}
