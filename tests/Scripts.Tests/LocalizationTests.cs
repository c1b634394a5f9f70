/*
 * Checks widget registration, language switching, index lookup and printing on the object returned
 * by Localization.Get, against two tiny languages given in the constructor. They keep the order in
 * which they are passed, so english_US has index 0 and is current at the start, and german has
 * index 1. The test widgets write each update they receive into _calls, so the assertions compare
 * order and repetition as well as text.
 */
using Engine;

public class LocalizationTests : ScriptsTest
{
    private readonly List<string> _calls = new();

    public LocalizationTests() =>
        UseLanguageFiles(
            ("english_US", "{\"language_name\": \"English (US)\", \"greeting\": \"Hello\"}"),
            ("german", "{\"language_name\": \"Deutsch\", \"greeting\": \"Hallo\"}"));

    [Fact]
    public void A_registered_widget_shows_its_phrase_at_once_and_follows_a_language_switch()
    {
        var localization = Localization.Get;
        var widget = new RecordingWidget("a", "greeting", _calls);

        // Registering already records "a: Hello". Loading and updating together must add just one
        // more entry, "a: Hallo".
        localization.RegisterLocalizable(widget);
        localization.LoadLanguage(localization.SupportedLanguages[1]);
        localization.UpdateAllLocalization();

        Assert.Equal(["a: Hello", "a: Hallo"], _calls);
    }

    [Fact]
    public void Widgets_are_updated_in_registration_order_and_then_the_event_is_raised()
    {
        var localization = Localization.Get;
        localization.RegisterLocalizable(new RecordingWidget("a", "greeting", _calls));
        // No language has a phrase for this key, so the widget is handed the key itself and
        // records "b: missing".
        localization.RegisterLocalizable(new RecordingWidget("b", "missing", _calls));
        localization.OnLanguageChanged.AddListener(() => _calls.Add("changed"));
        // Registration has recorded entries of its own; clearing them leaves just those of the
        // update under test.
        _calls.Clear();

        localization.UpdateAllLocalization();

        Assert.Equal(["a: Hello", "b: missing", "changed"], _calls);
    }

    [Fact]
    public void A_widget_registered_twice_is_updated_twice_until_it_is_unregistered()
    {
        var localization = Localization.Get;
        var widget = new RecordingWidget("a", "greeting", _calls);
        localization.RegisterLocalizable(widget);
        localization.RegisterLocalizable(widget);
        _calls.Clear();

        localization.UpdateAllLocalization();
        // One call removes both registrations: the second update adds nothing to the two entries
        // of the first.
        localization.UnregisterLocalizable(widget);
        localization.UpdateAllLocalization();

        Assert.Equal(["a: Hello", "a: Hello"], _calls);
    }

    [Fact]
    public void Language_names_map_to_indices()
    {
        var localization = Localization.Get;

        Assert.Equal(1, localization.LanguageToInt("german"));
        Assert.Equal(0, localization.LanguageToInt("english_US"));
        // The lookup is case-sensitive, and a name it does not know gives 0, the same index as
        // english_US.
        Assert.Equal(0, localization.LanguageToInt("German"));
    }

    [Fact]
    public void The_table_can_be_printed()
    {
        Localization.Get.PrintLanguageToConsole();

        Assert.Equal(
            ["Printing current language: ", "language_name : English (US)", "greeting : Hello"],
            Host.InfoLines.SkipWhile(l => !l.StartsWith("Printing", StringComparison.Ordinal)));
    }

    private sealed class RecordingWidget(string name, string key, List<string> calls) : ILocalizable
    {
        public void SyncLocalization(string value) => calls.Add(name + ": " + value);

        public string GetKey() => key;

        public string DebugErrorPrintName() => name;
    }
}
