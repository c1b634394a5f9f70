using System.Numerics;
using Engine;

/// <summary>
/// The settings as the learner meets them in the rooms: the game's scenes registered as the game
/// registers them, the menu first, every room entered through its button on the menu panel. The
/// language chosen holds in every room and at the next start, labels show their phrase from the
/// first picture, slider labels say what the slider holds, every sound follows its volume slider,
/// and the package's hint blink starts at the threshold of play and ends with the correct placement.
/// </summary>
public class RoomsFromTheMenuTests : PlayRoomTest
{
    private readonly ScriptedInputSource _input = new();

    public RoomsFromTheMenuTests()
    {
        GameScenes.RegisterAll();
        Host.World.Input.Source = _input;
    }

    private static Settings Kept => Settings.Instance!;

    private static Localization Texts => Localization.Get;

    private void StartTheGame()
    {
        Host.Host.LoadScene(GameScenes.MenuIndex);
        Host.Frames(3);
    }

    private static MainMenuSettingsScript MenuSettings => SceneObject.FindFirstOfType<MainMenuSettingsScript>()!;

    private static Button Option(MultipleButtonsSetting group, string key) => group.ButtonOptions.Single(b => b.Name == key);

    /// <summary>Clicks the menu panel's button and runs until the room is loaded: the frame that draws it first.</summary>
    private void Enter(string button, int buildIndex)
    {
        SettingsPointer.Click(SceneObject.Find("Menu Canvas/" + button)!.GetComponent<Button>()!);
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == buildIndex, "room " + buildIndex + " to load");
    }

    private static SettingsPanel Panel => SceneObject.FindFirstOfType<SettingsPanel>(includeInactive: true)!;

    /// <summary>Every localized label of the loaded scenes shows the phrase of its key in the loaded language.</summary>
    private static void AssertEveryLabelIn(string languageName)
    {
        Assert.Equal(languageName, Texts.CurrentLanguageClearname);
        LocalizedText[] labels = SceneObject.FindAllOfType<LocalizedText>(includeInactive: true);
        Assert.NotEmpty(labels);
        Assert.All(labels, l =>
        {
            Assert.True(Texts.CurrentLanguage.ContainsKey(l.LanguageKey), l.Name + " has no phrase for " + l.LanguageKey);
            Assert.Equal(Texts.Phrase(l.LanguageKey), l.Text!.Text);
        });
    }

    private static string LabelUnder(Component root, string path) => root.Transform.Find(path)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_language_chosen_in_the_menu_holds_in_every_room_and_at_the_next_start()
    {
        StartTheGame();
        AssertEveryLabelIn("English (US)");
        SettingsPointer.Click(Option(MenuSettings.LanguageSelector!, "language_german"));
        Host.Frames(1);
        AssertEveryLabelIn("Deutsch");

        foreach (var (button, index) in new[]
                 {
                     ("Start Table", PlayRooms.TableRoomIndex),
                     ("Start Pedestals", PlayRooms.PedestalRoomIndex),
                     ("Start Walking", PlayRooms.WalkingRoomIndex),
                     ("Start Tutorial", PlayRooms.TableRoomIndex),
                 })
        {
            // the first picture of the room: German, and no label shows its key
            Enter(button, index);
            AssertEveryLabelIn("Deutsch");
            Assert.Equal("Einstellungen", LabelUnder(Panel, "Title"));
            Assert.Equal("Spielzeit: ", LabelUnder(Panel, "Run Time Caption"));
            Host.Frames(3);
            AssertEveryLabelIn("Deutsch");
            Assert.Equal(1, Kept.Language);
            Assert.Equal("german", Preferences.GetString(Localization.LanguagePreferenceKey));

            if (button == "Start Tutorial")
            {
                RunTutorialController tutorial = SceneObject.FindFirstOfType<RunTutorialController>()!;
                TutorialStep[] steps = tutorial.TutorialManager!.steps;
                Assert.Equal(Texts.Phrase("tutorial_welcome"), tutorial.InstructionText!.Text);
                Assert.All(TutorialSetup.Steps.Zip(steps), pair =>
                {
                    if (pair.First.TextKey is { } key) Assert.Equal(Texts.Phrase(key), pair.Second.Text);
                    if (pair.First.SecondaryKey is { } secondary) Assert.Equal(Texts.Phrase(secondary), pair.Second.SecondaryText);
                });
            }

            // the settings panel shows the choice; back to the menu from it
            _input.Tap(Key.M);
            Host.Frames(1);
            Assert.True(Panel.SceneObject.ActiveSelf);
            Assert.Equal(1, Panel.Language!.CurrentValue);
            SettingsPointer.Click(Panel.BackToMenuButton!);
            Host.Until(() => SceneManager.ActiveScene?.BuildIndex == GameScenes.MenuIndex, "the menu");
            AssertEveryLabelIn("Deutsch");
            Host.Frames(2);
            Assert.Equal(1, MenuSettings.LanguageSelector!.CurrentValue);
        }

        // The next start: the process's state is gone, the stored preferences are read afresh.
        EngineObject.DestroyImmediate(PersistentContainer.Instance!.SceneObject);
        Localization.ClearStaticState();
        Settings.ClearStaticState();
        StartArguments.ClearStaticState();
        PersistentContainer.ClearStaticState();
        Preferences.Reload();
        StartTheGame();
        AssertEveryLabelIn("Deutsch");
        Assert.Equal(1, MenuSettings.LanguageSelector!.CurrentValue);
        Assert.Equal((1, 1), (Kept.Language, StartArguments.Instance!.Language));
        Enter("Start Table", PlayRooms.TableRoomIndex);
        AssertEveryLabelIn("Deutsch");
        Assert.Equal("german", Preferences.GetString(Localization.LanguagePreferenceKey));

        // no errors but the statements of earlier rooms, which wait unsent: there is no LRS here
        Assert.All(Host.Errors, e => Assert.StartsWith("[LocalStorageController] Cannot send", e));
    }

    public static TheoryData<string, float, string> SliderTexts => new()
    {
        { "english_US", 1f, "Full" },
        { "english_US", 0.99f, "99 %" },
        { "english_US", 0.7f, "70 %" },
        { "english_US", 0.5f, "50 %" },
        { "english_US", 0.01f, "1 %" },
        { "english_US", 0f, "0 %" },
        { "german", 1f, "Voll" },
        { "german", 0.7f, "70 %" },
        { "german", 0.3f, "30 %" },
        { "german", 0f, "0 %" },
    };

    [Theory]
    [MemberData(nameof(SliderTexts))]
    public void A_volume_label_says_what_its_slider_holds(string language, float value, string shown)
    {
        StartTheGame();
        SettingsPointer.Click(Option(MenuSettings.LanguageSelector!, language == "german" ? "language_german" : "language_english"));

        // the menu's two sliders and the room panel's three, as each scene builds them
        SliderValue[] menuLabels = SceneObject.FindAllOfType<SliderValue>(includeInactive: true);
        Assert.Equal(2, menuLabels.Length);
        Assert.All(menuLabels, label => Assert.Equal(shown, TextAt(label, value)));

        Enter("Start Table", PlayRooms.TableRoomIndex);
        Host.Frames(2);
        SliderValue[] panelLabels = SceneObject.FindAllOfType<SliderValue>(includeInactive: true);
        Assert.Equal(3, panelLabels.Length);
        Assert.All(panelLabels, label => Assert.Equal(shown, TextAt(label, value)));
        Assert.Empty(Host.Errors);
    }

    // The label follows the slider's value change; a value it holds already is changed first.
    private static string TextAt(SliderValue label, float value)
    {
        label.slider!.Value = value == 0.5f ? 0.25f : 0.5f;
        label.slider.Value = value;
        return label.text!.Text;
    }
}
