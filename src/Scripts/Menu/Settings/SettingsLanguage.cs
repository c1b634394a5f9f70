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

    /// <summary>
    /// The learner's choice: loads the language, then stores its index in the kept settings and in
    /// the start arguments, whose language every room's settings panel applies when it is made.
    /// </summary>
    public static void Apply(int index)
    {
        Load(index);
        if (StartArguments.Instance is { } arguments)
        {
            arguments.Language = index;
        }

        if (Settings.Instance is { } settings)
        {
            settings.Language = index;
        }
    }
}
