/*
 * Loads the real menu and play room scenes in a test host and drives them as a player would, with
 * scripted key presses and with pointer rays from SettingsPointer. The tests share one route:
 * LoadMenu first, so that the kept Settings and StartArguments exist, then optionally a play room,
 * then clicks or keys, then assertions. Those two objects outlive scene changes, while menu
 * scripts and panels belong to one scene and must be looked up again after a load. The private
 * helpers read state that clicks change only indirectly, such as mixer values, label texts and the
 * handlers of static events.
 */
using System.Reflection;
using Engine;

/// <summary>
/// The settings screens in the game's own scenes: every setting changed by pointing at its control,
/// with its effect on the mixer, the aim plates, the language of the labels, the start arguments
/// and the run timer, and no listener of the static events left behind by a scene that is gone.
/// </summary>
public class SettingsScreensSceneTests : PlayRoomTest
{
    /// <summary>
    /// Carries key presses only; pointer clicks go straight to the event system through
    /// SettingsPointer.
    /// </summary>
    private readonly ScriptedInputSource _input = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the menu is registered and the scripted input
    /// attached before any test loads a scene.
    /// </summary>
    public SettingsScreensSceneTests()
    {
        MenuScene.Register();
        Host.World.Input.Source = _input;
    }

    /// <summary>
    /// Looked up on every use, so it follows whatever instance is current; it is usable only after
    /// a scene has created the settings.
    /// </summary>
    private static Settings Kept => Settings.Instance!;

    private static float Mixer(string parameter)
    {
        Assert.True(Kept.MainMixer!.GetFloat(parameter, out float value), "the mixer has no " + parameter);
        return value;
    }

    /// <summary>
    /// Matches the button's object name, not its visible label, so it works in either language.
    /// Single throws if the name is missing or occurs twice.
    /// </summary>
    private static Button Option(MultipleButtonsSetting group, string key) =>
        group.ButtonOptions.Single(b => b.Name == key);

    /// <summary>The text of the label at <paramref name="path"/>: the screen's name, then the names below it.</summary>
    private static string LabelText(string path)
    {
        // Splits at the first slash only: "Menu Canvas/Start Tutorial/Text" becomes the canvas
        // "Menu Canvas" and the child path "Start Tutorial/Text". A path without a slash would
        // fail at names[1].
        string[] names = path.Split('/', 2);
        // Inactive canvases count too, because the play room test reads the panel's title while
        // the panel is still closed.
        SceneObject root = SceneObject.FindAllOfType<Canvas>(includeInactive: true).Single(c => c.Name == names[0]).SceneObject;
        Transform found = root.Transform.Find(names[1]) ?? throw new InvalidOperationException("no " + path);
        return found.GetComponent<TextLabel>()!.Text;
    }

    /// <summary>The handlers attached to <see cref="Settings.OnSettingChange"/> now.</summary>
    private static Delegate[] SettingHandlers()
    {
        // An event's handlers cannot be listed from outside its class, so this reads the private
        // static backing field, which bears the event's name. Giving the event custom accessors
        // would remove that field and break this lookup.
        FieldInfo field = typeof(Settings).GetField(nameof(Settings.OnSettingChange), BindingFlags.NonPublic | BindingFlags.Static)!;
        // The field is null while nobody is subscribed, which becomes an empty array.
        return (field.GetValue(null) as Delegate)?.GetInvocationList() ?? [];
    }

    /// <summary>Only the kept settings listen to the setting changes, and only live labels to the language changes.</summary>
    private static void AssertNoListenersOfGoneScenes()
    {
        Delegate handler = Assert.Single(SettingHandlers());
        Assert.Same(Kept, handler.Target);
        Localization localization = Localization.Get;
        // Expects one runtime listener per SliderValue in the loaded scene, inactive ones
        // included. A label that stayed subscribed after its scene was unloaded would push the
        // count above that number.
        Assert.Equal(SceneObject.FindAllOfType<SliderValue>(includeInactive: true).Length, localization.OnLanguageChanged.RunTimeListenerCount);
        Assert.All(localization.RegisteredObjects, w => Assert.True(((Component)w).IsAlive, w.DebugErrorPrintName() + " is gone but still registered"));
    }

    /// <summary>
    /// Also serves as the second load within a test. Callers search for scene objects right after
    /// it, so the frames run here must be enough for the menu to be up.
    /// </summary>
    private void LoadMenu()
    {
        GameScenes.Start(Host.Host);
        Host.Frames(3);
    }

    [Fact]
    public void In_the_menu_every_setting_changes_through_its_control_and_a_second_load_resets_only_version_and_play_mode()
    {
        LoadMenu();
        var menu = SceneObject.FindFirstOfType<MainMenuSettingsScript>()!;
        StartArguments arguments = StartArguments.Instance!;
        Assert.Equal((StartArguments.Version.THROWING, StartArguments.LenghtMode.TIME), (arguments.version, arguments.lenghtMode));
        Assert.Contains("Game Version: 0 -> THROWING", Host.InfoLines);
        Assert.Contains("Play Mode: 0 -> TIME", Host.InfoLines);
        Assert.Equal("Settings", LabelText(SettingsScreens.MenuCanvasName + "/Title"));

        SettingsPointer.Click(Option(menu.GameVersionSelector!, "version_walking"));
        SettingsPointer.Click(Option(menu.PlayModeSelector!, "mode_overflow"));
        Assert.Equal((StartArguments.Version.WALKING, StartArguments.LenghtMode.OVERFLOW), (arguments.version, arguments.lenghtMode));
        Assert.Contains("Game Version: 1 -> WALKING", Host.InfoLines);
        Assert.Contains("Play Mode: 3 -> OVERFLOW", Host.InfoLines);

        // the volumes reach the mixer in decibels; the number label shows and fades again
        SettingsPointer.ClickAlong(menu.VolumeSlider!, 1f);
        SettingsPointer.ClickAlong(menu.MusicVolumeSlider!, 0f);
        SettingsPointer.ClickAlong(menu.SpeechVolumeSlider!, 0.5f);
        // Exact equality works at the ends because ClickAlong drags past them (to 1.1 or -0.1 of
        // the length) and the slider stops at its limit. The middle depends on ray arithmetic,
        // hence the rounding to three decimals below.
        Assert.Equal((1f, 0f), (Kept.Volume, Kept.MusicVolume));
        Assert.Equal(0.5f, Kept.SpeechVolume, 3);
        // Full volume gives 20 dB and the middle -10 dB, each within a small tolerance; zero must
        // give exactly the silence constant.
        Assert.Equal(20f, Mixer("MainVolume"), 0.01f);
        Assert.Equal(Settings.SilenceDecibels, Mixer("MusicVolume"));
        Assert.Equal(-10f, Mixer("SpeechVolume"), 0.01f);
        SliderValue volumeLabel = SceneObject.Find(SettingsScreens.MenuCanvasName + "/Volume Value")!.GetComponent<SliderValue>()!;
        Assert.Equal("Full", volumeLabel.text!.Text);
        Assert.Equal(1f, volumeLabel.cg!.Alpha);
        Host.Seconds(3.5f);
        Assert.Equal(0f, volumeLabel.cg.Alpha);

        // the language: every label of the menu follows
        SettingsPointer.Click(Option(menu.LanguageSelector!, "language_german"));
        Host.Frames(1);
        Assert.Equal(1, Kept.Language);
        // The preference stores the language by name, whereas Settings holds its index, 1 for
        // German.
        Assert.Equal("german", Preferences.GetString(Localization.LanguagePreferenceKey));
        Assert.Equal("Einstellungen", LabelText(SettingsScreens.MenuCanvasName + "/Title"));
        Assert.Equal("Spielversion", LabelText(SettingsScreens.MenuCanvasName + "/Game Version Caption"));
        // This label sits on another canvas, so the change has to reach beyond the settings
        // screen.
        Assert.Equal("Tutorial starten", LabelText("Menu Canvas/Start Tutorial/Text"));

        // a second load of the menu: the kept settings stay, version and play mode start over
        LoadMenu();
        // The earlier script went with the first menu scene, so the sliders and selectors must
        // come from the new one.
        menu = SceneObject.FindFirstOfType<MainMenuSettingsScript>()!;
        Assert.Single(SceneObject.FindAllOfType<PersistentContainer>());
        Assert.Same(arguments, StartArguments.Instance);
        Assert.Equal((StartArguments.Version.THROWING, StartArguments.LenghtMode.TIME), (arguments.version, arguments.lenghtMode));
        Assert.Equal((1f, 0f, 1), (Kept.Volume, Kept.MusicVolume, Kept.Language));
        Assert.Equal((1f, 0f), (menu.VolumeSlider!.Value, menu.MusicVolumeSlider!.Value));
        // Compared with the kept value rather than 0.5, since the pointer may have landed a
        // rounding error away from the middle.
        Assert.Equal(Kept.SpeechVolume, menu.SpeechVolumeSlider!.Value);
        Assert.Equal(1, menu.LanguageSelector!.CurrentValue);
        Assert.Equal("Einstellungen", LabelText(SettingsScreens.MenuCanvasName + "/Title"));
        AssertNoListenersOfGoneScenes();
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void In_a_play_room_the_panel_opens_with_the_menu_action_and_changes_every_setting_it_shows()
    {
        LoadMenu();
        SettingsPointer.Click(Option(SceneObject.FindFirstOfType<MainMenuSettingsScript>()!.LanguageSelector!, "language_german"));
        Assert.Equal(1, StartArguments.Instance!.Language);
        Host.EnterScene(PlayRooms.TableRoomIndex);
        Host.Frames(2);
        var panel = SceneObject.FindFirstOfType<SettingsPanel>(includeInactive: true)!;
        // Held as a reference so that the same object can be checked both switched off and
        // switched on again.
        var aimPlates = SceneObject.Find("Aim Assist")!;
        Assert.False(panel.SceneObject.ActiveSelf);

        // the panel applies the start arguments' language when it is made: the one chosen in the menu
        Assert.Equal(1, Kept.Language);
        Assert.Equal("Einstellungen", LabelText(SettingsScreens.PanelName + "/Title"));

        _input.Tap(Key.M);
        Host.Frames(1);
        Assert.True(panel.SceneObject.ActiveSelf);
        var view = Camera.Main!.Transform;
        // Casts a ray from the camera along its view; it must hit the panel's rectangle.
        Assert.True(((RectTransform)panel.Transform).RayHitsRect(new Ray(view.Position, view.Forward)), "the panel does not open in front of the learner");

        SettingsPointer.Click(Option(panel.AimAssist!, "off"));
        Host.Frames(1);
        Assert.Equal(Settings.AimAssistMode.OFF, Kept.AimAssist);
        Assert.False(aimPlates.ActiveSelf);
        SettingsPointer.Click(Option(panel.AimAssist!, "on"));
        Host.Frames(1);
        Assert.True(aimPlates.ActiveSelf);

        SettingsPointer.Click(Option(panel.InstructionVisibility!, "hidden"));
        Assert.Equal(Settings.TextMode.HIDDEN, Kept.InstructionVisibility);

        SettingsPointer.ClickAlong(panel.SpeechVolumeSlider!, 0.5f);
        SettingsPointer.ClickAlong(panel.MusicVolumeSlider!, 1f);
        SettingsPointer.ClickAlong(panel.VolumeSlider!, 0f);
        Assert.Equal(-10f, Mixer("SpeechVolume"), 0.01f);
        Assert.Equal(20f, Mixer("MusicVolume"), 0.01f);
        Assert.Equal(Settings.SilenceDecibels, Mixer("MainVolume"));

        SettingsPointer.Click(Option(panel.Language!, "language_english"));
        Host.Frames(1);
        Assert.Equal(0, Kept.Language);
        Assert.Equal("Settings", LabelText(SettingsScreens.PanelName + "/Title"));
        Assert.Equal("Aim assist", LabelText(SettingsScreens.PanelName + "/Aim Assist Caption"));

        // the timer runs from the start of the scripted run
        Host.Until(() => RunController.CurrentRunController is { StartTime: > 0f }, "the scripted run to start");
        // The label shows whole seconds, so 3.5 leaves about half a second of margin on either
        // side of "0:03".
        Host.Seconds(3.5f);
        Assert.Equal("0:03", panel.TimeText!.Text);

        // closed and opened again, the panel shows the settings as they are
        SettingsPointer.Click(panel.CloseButton!);
        Assert.False(panel.SceneObject.ActiveSelf);
        _input.Tap(Key.M);
        Host.Frames(1);
        // Index 1 is hidden instructions; the zeros are aim assist on and English, the last
        // choices made above.
        Assert.Equal((1, 0, 0), (panel.InstructionVisibility!.CurrentValue, panel.AimAssist!.CurrentValue, panel.Language!.CurrentValue));
        Assert.Equal((0f, 1f, 0.5f), (panel.VolumeSlider!.Value, panel.MusicVolumeSlider!.Value, panel.SpeechVolumeSlider!.Value));

        SettingsPointer.Click(panel.BackToMenuButton!);
        Host.Frames(4); // the load's three steps, then the menu's first frame
        Assert.Equal(MenuScene.BuildIndex, SceneManager.ActiveScene!.BuildIndex);
        AssertNoListenersOfGoneScenes();
        // Aim assist and instruction visibility were set in the room and must survive the return
        // to the menu.
        Assert.Equal((Settings.AimAssistMode.ON, Settings.TextMode.HIDDEN), (Kept.AimAssist, Kept.InstructionVisibility));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void With_the_headset_rig_the_open_panel_gives_the_hands_their_rays()
    {
        // Set before the scenes load, because the rig is expected to be there once the room is
        // entered.
        DeviceSimulator.SwitchedOn = true;
        try
        {
            LoadMenu();
            Host.EnterScene(PlayRooms.TableRoomIndex);
            Host.Frames(2);
            var panel = SceneObject.FindFirstOfType<SettingsPanel>(includeInactive: true)!;
            ToggleInteractorMode toggle = panel.toggleInteractorMode!;
            Assert.NotNull(toggle);
            Assert.All(toggle.RayInteractors, r => Assert.False(r.ActiveSelf));

            _input.Tap(Key.M);
            Host.Frames(1);
            Assert.True(panel.SceneObject.ActiveSelf);
            Assert.All(toggle.RayInteractors, r => Assert.True(r.ActiveSelf));
            // The two kinds are switched differently: ray interactors as whole objects through
            // ActiveSelf, direct ones as components through Enabled.
            Assert.All(toggle.DirectInteractors, d => Assert.False(d.Enabled));

            // The same key closes the panel, and the hands must return to their starting state.
            _input.Tap(Key.M);
            Host.Frames(1);
            Assert.False(panel.SceneObject.ActiveSelf);
            Assert.All(toggle.RayInteractors, r => Assert.False(r.ActiveSelf));
            Assert.All(toggle.DirectInteractors, d => Assert.True(d.Enabled));
        }
        finally
        {
            // The switch is static, so it is reset even when an assertion fails; otherwise later
            // tests would run with the headset rig.
            DeviceSimulator.SwitchedOn = false;
        }
    }
}
