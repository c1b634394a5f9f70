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
        GameScenes.Start(Host.Host);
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

    /// <summary>The right-aligned caption of the run timer ends left of where the timer's text begins.</summary>
    private static void AssertCaptionEndsBeforeTimer()
    {
        var caption = (RectTransform)Panel.Transform.Find("Run Time Caption")!;
        var timer = (RectTransform)Panel.TimeText!.Transform;
        float captionEnd = caption.LocalPosition.X + caption.Rect.XMax, timerStart = timer.LocalPosition.X + timer.Rect.XMin;
        Assert.True(captionEnd + 4f < timerStart, $"the caption ends at {captionEnd}, the timer begins at {timerStart}");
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
            Assert.False(Panel.SceneObject.ActiveSelf, "the settings panel shows in the first picture of the room");
            AssertEveryLabelIn("Deutsch");
            Assert.Equal("Einstellungen", LabelUnder(Panel, "Title"));
            Assert.Equal("Spielzeit: ", LabelUnder(Panel, "Run Time Caption"));
            AssertCaptionEndsBeforeTimer();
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

        // the three sliders of the menu and of the room's panel, as each scene builds them
        SliderValue[] menuLabels = SceneObject.FindAllOfType<SliderValue>(includeInactive: true);
        Assert.Equal(3, menuLabels.Length);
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

    /// <summary>Every sound of the loaded scenes and of the package template: the live ones and those packages will bring.</summary>
    private static AudioSource[] Sounds()
    {
        var sounds = SceneObject.FindAllOfType<AudioSource>(includeInactive: true).ToList();
        if (RunController.CurrentRunController?.PackageTemplate is { } template)
        {
            sounds.AddRange(template.GetComponentsInChildren<AudioSource>(includeInactive: true));
        }

        return sounds.Distinct().ToArray();
    }

    /// <summary>
    /// Each volume slider of the menu and of the panel at 0: "Volume" silences every sound, the
    /// guide's voice included; "Music" and "Speech" only the sounds of their own group.
    /// </summary>
    [Fact]
    public void Each_volume_slider_at_0_silences_what_it_should_and_nothing_else()
    {
        StartTheGame();
        AudioMixer mixer = Kept.MainMixer!;
        AudioMixerGroup main = mixer.FindGroup(GameAudio.MainGroup)!, music = mixer.FindGroup(GameAudio.MusicGroup)!, speech = mixer.FindGroup(GameAudio.SpeechGroup)!;
        AudioMixerGroup[] groups = [main, music, speech];
        AudioSource[] menuSounds = Sounds();
        Assert.NotEmpty(menuSounds);
        Assert.All(menuSounds, s => Assert.Same(main, s.OutputAudioMixerGroup));

        // the menu's sliders: seen on the menu's own sounds and on each group of the mixer
        MainMenuSettingsScript menu = MenuSettings;
        Assert.NotNull(menu.SpeechVolumeSlider);
        foreach (var (slider, silenced) in new (Slider, AudioMixerGroup[])[] { (menu.VolumeSlider!, groups), (menu.MusicVolumeSlider!, [music]), (menu.SpeechVolumeSlider!, [speech]) })
        {
            float kept = slider.Value;
            SettingsPointer.ClickAlong(slider, 0f);
            Assert.All(groups, g => Assert.True(silenced.Contains(g) == (g.Gain == 0f), $"{slider.Name} at 0: the group {g.Name} has the gain {g.Gain}"));
            Assert.All(menuSounds, s => Assert.Equal(silenced.Contains(main), s.EffectiveVolume == 0f));
            slider.Value = kept;
            Assert.All(groups, g => Assert.True(g.Gain > 0.5f));
        }

        // the menu's volume at 0: in the tutorial room nothing is heard, the talking guide neither
        SettingsPointer.ClickAlong(menu.VolumeSlider!, 0f);
        Enter("Start Tutorial", PlayRooms.TableRoomIndex);
        Host.Frames(2);
        AudioSource[] sounds = Sounds();
        AudioSource voice = SceneObject.FindFirstOfType<TutorialAgent>()!.Source!;
        Assert.True(voice.IsPlaying, "the guide does not talk");
        Assert.Contains(sounds, s => s.GetComponentInParent<TubeScript>() is not null);
        Assert.Contains(sounds, s => s.GetComponentInParent<PackageScript>(includeInactive: true) is not null);
        Assert.All(sounds, s => Assert.Same(s == voice ? speech : main, s.OutputAudioMixerGroup));
        Assert.All(sounds, s => Assert.Equal(0f, s.EffectiveVolume));

        // the panel's sliders, each at 0 and back, on every sound the room has
        _input.Tap(Key.M);
        Host.Frames(1);
        Assert.Equal(0f, Panel.VolumeSlider!.Value);
        Panel.VolumeSlider.Value = SettingsScreens.StartVolume;
        foreach (var (slider, group) in new[] { (Panel.VolumeSlider!, main), (Panel.MusicVolumeSlider!, music), (Panel.SpeechVolumeSlider!, speech) })
        {
            float[] before = sounds.Select(s => s.EffectiveVolume).ToArray();
            Assert.All(before, v => Assert.True(v > 0.5f, "a sound is quiet before the slider moved: " + v));
            float kept = slider.Value;
            SettingsPointer.ClickAlong(slider, 0f);
            for (int i = 0; i < sounds.Length; i++)
            {
                bool under = group == main || sounds[i].OutputAudioMixerGroup == group;
                Assert.True(under == (sounds[i].EffectiveVolume == 0f), $"{slider.Name} at 0: {sounds[i].SceneObject.Name} plays at {sounds[i].EffectiveVolume}");
                if (!under)
                {
                    Assert.Equal(before[i], sounds[i].EffectiveVolume);
                }
            }

            SettingsPointer.ClickAlong(slider, 0.3f);
            Assert.All(sounds.Where(s => group == main || s.OutputAudioMixerGroup == group), s => Assert.InRange(s.EffectiveVolume, 0.01f, 0.2f));
            slider.Value = kept;
        }

        Assert.All(Host.Errors, e => Assert.StartsWith("[LocalStorageController] Cannot send", e));
    }

    [Fact]
    public void A_package_blinks_its_destination_first_at_the_threshold_of_play_and_the_hint_ends_with_the_correct_placement()
    {
        StartTheGame();
        Enter("Start Tutorial", PlayRooms.TableRoomIndex);
        var manager = SceneObject.FindFirstOfType<FeedbackManager>()!;
        var board = SceneObject.FindFirstOfType<GameDisplayScript>()!;
        Assert.Equal((10f, 3), (manager.TimeThreshold, manager.ErrorThreshold));
        Assert.True(manager.NotifyPackages && manager.NotifyNatTable && !manager.NotifyTubes);

        // the guide talks for half a minute and waits for the key: no package, no hint
        RunTutorialController tutorial = SceneObject.FindFirstOfType<RunTutorialController>()!;
        Host.Until(() => tutorial.InstructionText!.Text == Texts.Phrase("tutorial_ready"), "the guide asking for the key", 5000);
        Assert.False(manager.isFeedbackCurrentlyActive);
        _input.Tap(Key.Return);
        Host.Until(() => PackageInPlay is not null, "the first package", 5000);
        PackageScript first = PackageInPlay!;
        float cameOut = Time.GameTime;
        Host.Frames(2);
        Assert.False(Blinks(first), "the package blinks as it comes out: " + first.PackageLabel!.Text);

        Host.Until(() => Blinks(first), "the first blink", 2000);
        Assert.InRange(Time.GameTime - cameOut, manager.TimeThreshold - 0.001f, manager.TimeThreshold + (3 * Dt)); // a float clock's rounding
        Assert.True(manager.isFeedbackCurrentlyActive);

        // thrown into the tube of its destination: the hint ends, the next package comes out plain
        int correct = Run.CurrentRun!.Tubes.FindIndex(t => t.IpAddress == first.GetDataPackage()!.Destination.IpAddress);
        Host.Until(() => !first.GetComponent<SplineWalker>()!.Enabled, "the end of the ride");
        int placements = 0;
        Run.CorrectPackagePlacement += (_, _) => placements++;
        ScriptedHand hand = ScriptedHand.Make();
        hand.Grab(first);
        hand.velocity = Vector3.Normalize(TubeAt(correct).Transform.Position - first.Transform.Position) * 2f;
        Host.Frames(12);
        hand.Release();
        Host.Until(() => placements == 1, "the correct placement");
        Assert.False(manager.isFeedbackCurrentlyActive);
        Assert.False(board.isFeedbackActive);
        Host.Until(() => PackageInPlay is { } next && next != first, "the next package");
        PackageScript second = PackageInPlay!;
        Host.Seconds(3f);
        Assert.False(Blinks(second), "the next package blinks at once: " + second.PackageLabel!.Text);
        Assert.False(second.isFeedbackActive);
    }

    [Theory]
    [InlineData("Start Table", false)]
    [InlineData("Start Tutorial", true)]
    public void The_guide_is_drawn_only_in_the_tutorial_from_the_room_s_first_frame_on(string button, bool tutorial)
    {
        StartTheGame();
        // At every drawing of the frames from the click on: whether the room has had its first
        // frame (its run controller's), and whether any part of the guide is drawn.
        var drawings = new List<(bool Started, bool Guide)>();
        Host.Host.Draw = () => drawings.Add((
            RunController.CurrentRunController is not null,
            RenderRegistry.Renderers.Items.Any(r => r.Enabled && r.Transform.Root.Name == "Tutorial Agent")));
        Enter(button, PlayRooms.TableRoomIndex);
        Host.Frames(5);
        Host.Host.Draw = null;

        Assert.Contains(drawings, d => !d.Started);
        Assert.All(drawings.Where(d => !d.Started), d => Assert.False(d.Guide, "the guide drawn before the room's first frame"));
        Assert.All(drawings.Where(d => d.Started), d => Assert.Equal(tutorial, d.Guide));
    }

    private static bool Blinks(PackageScript package) => package.Exists() && package.PackageLabel!.Text.Contains("<color", StringComparison.Ordinal);
}
