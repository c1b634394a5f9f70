/*
 * Checks how a LocalizedText component finds its key, writes the phrase into a TextLabel and takes
 * part in the registration kept by Localization. Scenes are built inside Host.Load callbacks
 * through MakeLabel, and frames are run or languages switched before the label text is read. The
 * cases cover a key taken from the label's own text, a key and label set explicitly, a scene
 * change and a missing label.
 */
using Engine;

public class LocalizedTextTests : ScriptsTest
{
    public LocalizedTextTests() =>
        UseLanguageFiles(
            ("english_US", "{\"language_name\": \"English (US)\", \"greeting\": \"Hello\", \"farewell\": \"Bye\"}"),
            ("german", "{\"language_name\": \"Deutsch\", \"greeting\": \"Hallo\", \"farewell\": \"Tschüss\"}"));

    /// <summary>
    /// Builds a label and its LocalizedText on one object. The authored text is set before
    /// LocalizedText is added, so it is there to be read as the key, and configure runs before the
    /// load callback ends.
    /// </summary>
    private static (TextLabel Label, LocalizedText Text) MakeLabel(string name, string authored, Action<LocalizedText>? configure = null)
    {
        var so = new SceneObject(name);
        var label = so.AddComponent<TextLabel>();
        label.Text = authored;
        var text = so.AddComponent<LocalizedText>();
        configure?.Invoke(text);
        return (label, text);
    }

    [Fact]
    public void A_label_authored_with_its_key_shows_the_phrase_as_soon_as_it_is_made_and_follows_language_switches()
    {
        TextLabel label = null!;
        Host.Load(_ => label = MakeLabel("Title", "greeting").Label);

        // the scene is drawn once before its first frame: the phrase is there already
        Assert.Equal("Hello", label.Text);

        Host.Frames(1);
        Assert.Equal("Hello", label.Text);

        var localization = Localization.Get;
        localization.LoadLanguage(localization.SupportedLanguages[1]);
        // Loading the language is followed by this update, which passes the new phrases on to
        // registered widgets.
        localization.UpdateAllLocalization();
        Assert.Equal("Hallo", label.Text);
    }

    [Fact]
    public void A_set_key_and_a_label_elsewhere_are_used_as_given()
    {
        TextLabel elsewhere = null!;
        TextLabel own = null!;
        Host.Load(_ =>
        {
            elsewhere = new SceneObject("Board").AddComponent<TextLabel>();
            own = MakeLabel("Button", "greeting", t =>
            {
                // With reading from the text switched off, the phrase for "farewell" goes to the
                // other label, and the button's own label keeps its authored "greeting".
                t.ReadKeyFromText = false;
                t.LanguageKey = "farewell";
                t.Text = elsewhere;
            }).Label;
        });

        Host.Frames(1);

        Assert.Equal("Bye", elsewhere.Text);
        Assert.Equal("greeting", own.Text);
    }

    [Fact]
    public void A_destroyed_label_leaves_the_registered_widgets()
    {
        LocalizedText text = null!;
        Host.Load(_ => text = MakeLabel("Title", "greeting").Text);
        Host.Frames(1);
        Assert.Contains(text, Localization.Get.RegisteredObjects);

        // Loading another scene destroys the label's object; after the next update no registration
        // may remain.
        Host.Load(_ => new SceneObject("Other"));
        Localization.Get.UpdateAllLocalization();

        Assert.Empty(Localization.Get.RegisteredObjects);
    }

    [Fact]
    public void A_label_without_a_text_label_warns_and_stays_harmless()
    {
        Host.Load(_ => new SceneObject("Bare").AddComponent<LocalizedText>());

        Host.Frames(1);
        // The update must cope with a component that has nothing to write to: one warning text is
        // expected and no error.
        Localization.Get.UpdateAllLocalization();

        Assert.Contains("LocalizedText on Bare has no text label to write.", Host.Warnings);
        Assert.Empty(Host.Errors);
    }
}
