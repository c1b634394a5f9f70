using Engine;

/// <summary>
/// The room's own first language load: on its first frame, which comes after the first frames of
/// everything built before it (the boards that listen for language changes, the run controller that
/// makes the run's NAT table), it loads the learner's language again and updates every text, as a
/// settings panel does on its first frame. The in-game panel starts closed, so that load would
/// otherwise only come when the learner first opens it.
/// </summary>
public class RoomLanguageLoad : Behaviour
{
    protected override void OnFirstFrame()
    {
        Localization localization = Localization.Get;
        int index = Settings.Instance is { } settings ? settings.Language : localization.CurrentLanguageIndex;
        if (index < 0 || index >= localization.SupportedLanguages.Length)
        {
            index = 0;
        }

        SettingsLanguage.Load(index);
    }
}
