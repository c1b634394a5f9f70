using System.Numerics;
using Engine;

/// <summary>
/// The settings screens of the scenes: the menu's settings block beside the menu panel, and the
/// in-game settings panel of the play rooms, which the menu action (M, or the left controller's
/// menu button) opens in front of the learner and closes again.
/// </summary>
public static class SettingsScreens
{
    public const string MenuCanvasName = "Settings Canvas";
    public const string PanelName = "Settings Panel";
    public const string MenuActionKey = "M";

    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.94f);
    private static readonly Color Marked = new(0.2f, 0.55f, 0.85f);
    private static readonly Color Unmarked = new(0.28f, 0.31f, 0.37f);
    private static readonly Color Track = new(0.25f, 0.28f, 0.34f);

    /// <summary>Volume slider position the kept settings start with: about 0 dB.</summary>
    public const float StartVolume = 2f / 3f;

    // ------------------------------------------------------------------ the menu's settings block

    /// <summary>
    /// For the menu scene being built: gives the settings record this scene brings its mixer and
    /// start values, and adds the settings block.
    /// </summary>
    public static MainMenuSettingsScript AddToMenu(Vector3 learnerStart)
    {
        // The record kept from an earlier menu load is left alone; the new one removes itself.
        Settings? fresh = SceneObject.FindAllOfType<Settings>(includeInactive: true).FirstOrDefault(s => s != Settings.Instance);
        if (fresh is not null)
        {
            fresh.MainMixer = MainMixer();
            fresh.instructionVisibility = Settings.TextMode.VISIBLE;
            fresh.aimAssist = Settings.AimAssistMode.ON;
            fresh.volume = fresh.musicVolume = fresh.speechVolume = StartVolume;
            fresh.language = StoredLanguage();
        }

        return AddMenuSettings(learnerStart);
    }

    /// <summary>
    /// Index of the language the learner chose last: the one the localization loaded at the start,
    /// from the stored preference.
    /// </summary>
    public static int StoredLanguage()
    {
        Localization localization = Localization.Get;
        return localization.LanguageToInt(Preferences.GetString(Localization.LanguagePreferenceKey));
    }

    /// <summary>
    /// The game's mixer: the main group, whose volume is the game's overall volume, with the music
    /// and the speech groups beneath it. The main volume at silence silences every sound; music and
    /// speech each turn down only their own group.
    /// </summary>
    public static AudioMixer MainMixer()
    {
        var mixer = new AudioMixer("Main Mixer");
        var main = mixer.AddGroup(GameAudio.MainGroup, mixer.Master);
        mixer.ExposeParameter("MainVolume", 0f, main);
        mixer.ExposeParameter("MusicVolume", 0f, mixer.AddGroup(GameAudio.MusicGroup, main));
        mixer.ExposeParameter("SpeechVolume", 0f, mixer.AddGroup(GameAudio.SpeechGroup, main));
        return mixer;
    }

    /// <summary>The menu's settings block, left of the menu panel and turned towards the learner's start.</summary>
    public static MainMenuSettingsScript AddMenuSettings(Vector3 learnerStart)
    {
        var board = new SceneObject(MenuCanvasName);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.ResolutionScale = 2f;
        var rect = (RectTransform)board.Transform;
        rect.SizeDelta = new Vector2(640, 760);
        rect.Position = new Vector3(-1.75f, 1.55f, 0f);
        var away = rect.Position - learnerStart;
        rect.Rotation = MathEx.LookRotation(new Vector3(away.X, 0f, away.Z));
        rect.LocalScale = new Vector3(0.0022f, 0.0022f, 0.0022f);
        board.AddComponent<Image>().Color = PanelColor;

        Label(board.Transform, "Title", "settings", new Vector2(0, 330), new Vector2(600, 60), 44, bold: true);
        var script = board.AddComponent<MainMenuSettingsScript>();
        script.GameVersionSelector = Choice(board.Transform, "Game Version", "game_version", new Vector2(0, 230), ["version_throwing", "version_walking"]);
        script.PlayModeSelector = Choice(board.Transform, "Play Mode", "play_mode", new Vector2(0, 110), ["mode_time", "mode_package_count", "mode_unlimited", "mode_overflow"], columns: 2);
        script.LanguageSelector = Choice(board.Transform, "Language", "language", new Vector2(0, -30), ["language_english", "language_german"]);
        script.VolumeSlider = VolumeSlider(board.Transform, "Volume", "volume", new Vector2(-40, -160), 0.8f);
        script.MusicVolumeSlider = VolumeSlider(board.Transform, "Music Volume", "music_volume", new Vector2(-40, -280), 0.8f);
        script.SpeechVolumeSlider = VolumeSlider(board.Transform, "Speech Volume", "speech_volume", new Vector2(-40, -400), 0.8f);
        return script;
    }

    // ------------------------------------------------------------------ the in-game panel

    /// <summary>
    /// The in-game settings panel with the manager that opens and closes it, for a room whose
    /// learner has been added already. It starts closed.
    /// </summary>
    public static SettingsPanel AddInGamePanel(Vector3 learnerStart)
    {
        var anchorObject = new SceneObject("Settings Panel Anchor");
        anchorObject.Transform.Position = learnerStart + new Vector3(0f, -0.15f, 1.3f);

        var board = new SceneObject(PanelName);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // nothing in the room (the table, a package and its label in the hand) hides the open
        // panel, and nothing shows through it
        canvas.DrawOnTop = true;
        canvas.SortingOrder = 100;
        canvas.ResolutionScale = 2f;
        var rect = (RectTransform)board.Transform;
        rect.SizeDelta = new Vector2(700, 780);
        rect.LocalScale = new Vector3(0.0015f, 0.0015f, 0.0015f);
        board.AddComponent<Image>().Color = PanelColor with { A = 1f };

        // The anchor comes first: it is in place when the panel is enabled.
        board.AddComponent<SettingsPanelAnchor>().Anchor = anchorObject.Transform;
        var panel = board.AddComponent<SettingsPanel>();
        panel.SpawnPosition = anchorObject.Transform;
        panel.toggleInteractorMode = SceneObject.FindFirstOfType<ToggleInteractorMode>(includeInactive: true);

        Label(board.Transform, "Title", "settings", new Vector2(0, 350), new Vector2(660, 56), 42, bold: true);
        // The caption ends where the timer begins, with a gap between them.
        var timeCaption = Label(board.Transform, "Run Time Caption", "run_time", new Vector2(-156, 292), new Vector2(300, 40), 28);
        timeCaption.Alignment = TextAnchor.MiddleRight;
        panel.TimeText = PlainLabel(board.Transform, "Run Time", new Vector2(106, 292), new Vector2(200, 40), 30, TextAnchor.MiddleLeft);
        panel.HideInMainMenu.Add(timeCaption.SceneObject);
        panel.HideInMainMenu.Add(panel.TimeText.SceneObject);

        panel.InstructionVisibility = Choice(board.Transform, "Instruction Visibility", "instruction_visibility", new Vector2(0, 210), ["visible", "hidden"]);
        panel.AimAssist = Choice(board.Transform, "Aim Assist", "aim_assist", new Vector2(0, 110), ["on", "off"]);
        panel.Language = Choice(board.Transform, "Language", "language", new Vector2(0, 10), ["language_english", "language_german"]);
        panel.VolumeSlider = VolumeSlider(board.Transform, "Volume", "volume", new Vector2(-40, -90), 0.7f);
        panel.MusicVolumeSlider = VolumeSlider(board.Transform, "Music Volume", "music_volume", new Vector2(-40, -180), 0.7f);
        panel.SpeechVolumeSlider = VolumeSlider(board.Transform, "Speech Volume", "speech_volume", new Vector2(-40, -270), 0.7f);

        panel.CloseButton = TextButton(board.Transform, "Close", "close", new Vector2(-165, -345), new Vector2(300, 54));
        panel.BackToMenuButton = TextButton(board.Transform, "Back To Menu", "back_to_menu", new Vector2(165, -345), new Vector2(300, 54));
        panel.HideInMainMenu.Add(panel.BackToMenuButton.SceneObject);

        var managerObject = new SceneObject("Settings Canvas Manager");
        var menuAction = new InputAction("Menu", MenuActionKey);
        managerObject.AddComponent<InputActionEvents>().Action = menuAction;
        var manager = managerObject.AddComponent<CanvasManager>();
        manager.SettingsCanvas = board;
        manager.MenuAction = menuAction;
        return panel;
    }

    // ------------------------------------------------------------------ controls

    /// <summary>A caption and a group of buttons, one per option key, of which one is marked.</summary>
    private static MultipleButtonsSetting Choice(Transform parent, string name, string captionKey, Vector2 at, string[] optionKeys, int columns = 0)
    {
        Label(parent, name + " Caption", captionKey, at + new Vector2(0, 36), new Vector2(600, 36), 28);
        var groupObject = new SceneObject(name, parent);
        var groupRect = groupObject.AddComponent<RectTransform>();
        groupRect.SizeDelta = new Vector2(600, 40);
        groupRect.LocalPosition = new Vector3(at, 0);
        var group = groupObject.AddComponent<MultipleButtonsSetting>();
        group.ButtonPressedColor = Marked;
        group.ButtonDefaultColor = Unmarked;

        int perRow = columns > 0 ? columns : optionKeys.Length;
        int rows = (optionKeys.Length + perRow - 1) / perRow;
        float width = 600f / perRow - 12f;
        var buttons = new Button[optionKeys.Length];
        for (int i = 0; i < optionKeys.Length; i++)
        {
            int row = i / perRow, column = i % perRow;
            var offset = new Vector2(-300f + (column + 0.5f) * (600f / perRow), -(row - (rows - 1) * 0.5f) * 48f - (rows - 1) * 24f);
            buttons[i] = TextButton(groupObject.Transform, optionKeys[i], optionKeys[i], offset, new Vector2(width, 42));
            buttons[i].OnClick.AddSceneListener(group, nameof(MultipleButtonsSetting.ButtonClicked), i);
        }

        group.ButtonOptions = buttons;
        return group;
    }

    /// <summary>A caption, a slider from 0 to 1 and its number label, which fades a second after a change.</summary>
    private static Slider VolumeSlider(Transform parent, string name, string captionKey, Vector2 at, float initial)
    {
        Label(parent, name + " Caption", captionKey, at + new Vector2(40, 40), new Vector2(600, 34), 26);
        var obj = new SceneObject(name + " Slider", parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(480, 26);
        rect.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<Image>().Color = Track;

        var fill = new SceneObject("Fill", obj.Transform);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.SizeDelta = new Vector2(480, 26);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Marked;
        fillImage.RaycastTarget = false;

        var handle = new SceneObject("Handle", obj.Transform);
        var handleRect = handle.AddComponent<RectTransform>();
        handleRect.SizeDelta = new Vector2(18, 40);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = Color.White;
        handleImage.RaycastTarget = false;

        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(initial);

        var valueLabel = PlainLabel(parent, name + " Value", at + new Vector2(300, 0), new Vector2(110, 34), 26, TextAnchor.MiddleLeft);
        var shown = valueLabel.SceneObject.AddComponent<SliderValue>();
        shown.text = valueLabel;
        shown.cg = valueLabel.SceneObject.AddComponent<CanvasGroup>();
        shown.slider = slider;
        shown.fadeOutDelay = 1f;
        // The label compares whole numbers: on a slider from 0 to 1 a text for the minimum would
        // stand for every position below 1, so only the maximum has a text of its own.
        shown.MaxValueOverwrite = "max_volume";
        slider.OnValueChanged.AddSceneListener(shown, nameof(SliderValue.UpdateVisuals));
        return slider;
    }

    private static Button TextButton(Transform parent, string name, string key, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<Image>().Color = Unmarked;
        var button = ButtonTints.Apply(obj.AddComponent<Button>());
        Label(obj.Transform, "Text", key, Vector2.Zero, size - new Vector2(8, 4), 26);
        return button;
    }

    /// <summary>A label that shows the phrase of <paramref name="key"/> and follows language changes.</summary>
    private static TextLabel Label(Transform parent, string name, string key, Vector2 at, Vector2 size, float fontSize, bool bold = false)
    {
        var label = PlainLabel(parent, name, at, size, fontSize, TextAnchor.MiddleCenter);
        label.Text = key;
        if (bold) label.FontStyle = FontStyles.Bold;
        label.SceneObject.AddComponent<LocalizedText>();
        return label;
    }

    private static TextLabel PlainLabel(Transform parent, string name, Vector2 at, Vector2 size, float fontSize, TextAnchor alignment)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.LocalPosition = new Vector3(at, 0);
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }
}
