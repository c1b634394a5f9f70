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
    // White text on it keeps a contrast above 4.5:1 also under the cross-hair's full tint.
    private static readonly Color Marked = new(0.14f, 0.45f, 0.75f);
    private static readonly Color Unmarked = new(0.28f, 0.31f, 0.37f);
    private static readonly Color Track = new(0.25f, 0.28f, 0.34f);

    /// <summary>The text sizes of a screen's controls, in canvas units.</summary>
    private readonly record struct ControlSizes(float Caption, float SliderCaption, float Button, float ButtonHeight, float RowStep, float CaptionGap);

    /// <summary>The in-game panel, read at arm's length.</summary>
    private static readonly ControlSizes PanelSizes = new(28, 26, 26, 42, 48, 0);

    /// <summary>The menu's settings block, read from the learner's start 2.5 m away: capitals of 13 pixels at 1280×720.</summary>
    private static readonly ControlSizes MenuSizes = new(38, 38, 35, 54, 60, 10);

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

    /// <summary>
    /// The menu's settings block, left of the menu panel and square to the learner's view from the
    /// start like the panel, so that its lines run level on the screen.
    /// </summary>
    public static MainMenuSettingsScript AddMenuSettings(Vector3 learnerStart)
    {
        var board = new SceneObject(MenuCanvasName);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.ResolutionScale = 2f;
        var rect = (RectTransform)board.Transform;
        rect.SizeDelta = new Vector2(580, 880);
        rect.Position = new Vector3(-1.6f, 1.6f, learnerStart.Z + MenuScene.BoardDistance);
        rect.LocalScale = new Vector3(MenuScene.BoardScale, MenuScene.BoardScale, MenuScene.BoardScale);
        board.AddComponent<Image>().Color = PanelColor;

        var sizes = MenuSizes;
        Label(board.Transform, "Title", "settings", new Vector2(0, 400), new Vector2(560, 64), 48, bold: true);
        var script = board.AddComponent<MainMenuSettingsScript>();
        script.GameVersionSelector = Choice(board.Transform, "Game Version", "game_version", new Vector2(0, 290), ["version_throwing", "version_walking"], sizes, width: 540);
        script.PlayModeSelector = Choice(board.Transform, "Play Mode", "play_mode", new Vector2(0, 150), ["mode_time", "mode_package_count", "mode_unlimited", "mode_overflow"], sizes, columns: 2, width: 540);
        script.LanguageSelector = Choice(board.Transform, "Language", "language", new Vector2(0, -25), ["language_english", "language_german"], sizes, width: 540);
        script.VolumeSlider = VolumeSlider(board.Transform, "Volume", "volume", new Vector2(-50, -140), 0.8f, sizes, width: 380);
        script.MusicVolumeSlider = VolumeSlider(board.Transform, "Music Volume", "music_volume", new Vector2(-50, -260), 0.8f, sizes, width: 380);
        script.SpeechVolumeSlider = VolumeSlider(board.Transform, "Speech Volume", "speech_volume", new Vector2(-50, -380), 0.8f, sizes, width: 380);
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

        var sizes = PanelSizes;
        panel.InstructionVisibility = Choice(board.Transform, "Instruction Visibility", "instruction_visibility", new Vector2(0, 210), ["visible", "hidden"], sizes);
        panel.AimAssist = Choice(board.Transform, "Aim Assist", "aim_assist", new Vector2(0, 110), ["on", "off"], sizes);
        panel.Language = Choice(board.Transform, "Language", "language", new Vector2(0, 10), ["language_english", "language_german"], sizes);
        panel.VolumeSlider = VolumeSlider(board.Transform, "Volume", "volume", new Vector2(-40, -90), 0.7f, sizes);
        panel.MusicVolumeSlider = VolumeSlider(board.Transform, "Music Volume", "music_volume", new Vector2(-40, -180), 0.7f, sizes);
        panel.SpeechVolumeSlider = VolumeSlider(board.Transform, "Speech Volume", "speech_volume", new Vector2(-40, -270), 0.7f, sizes);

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
    private static MultipleButtonsSetting Choice(Transform parent, string name, string captionKey, Vector2 at, string[] optionKeys, ControlSizes sizes, int columns = 0, float width = 600)
    {
        float captionRise = (sizes.ButtonHeight + sizes.Caption) * 0.5f + 1f + sizes.CaptionGap;
        Label(parent, name + " Caption", captionKey, at + new Vector2(0, captionRise), new Vector2(width, sizes.Caption + 8), sizes.Caption);
        var groupObject = new SceneObject(name, parent);
        var groupRect = groupObject.AddComponent<RectTransform>();
        groupRect.SizeDelta = new Vector2(width, sizes.ButtonHeight - 2);
        groupRect.LocalPosition = new Vector3(at, 0);
        var group = groupObject.AddComponent<MultipleButtonsSetting>();
        group.ButtonPressedColor = Marked;
        group.ButtonDefaultColor = Unmarked;

        int perRow = columns > 0 ? columns : optionKeys.Length;
        int rows = (optionKeys.Length + perRow - 1) / perRow;
        float buttonWidth = width / perRow - 12f;
        var buttons = new Button[optionKeys.Length];
        for (int i = 0; i < optionKeys.Length; i++)
        {
            int row = i / perRow, column = i % perRow;
            var offset = new Vector2(-width * 0.5f + (column + 0.5f) * (width / perRow), -(row - (rows - 1) * 0.5f) * sizes.RowStep - (rows - 1) * sizes.RowStep * 0.5f);
            buttons[i] = TextButton(groupObject.Transform, optionKeys[i], optionKeys[i], offset, new Vector2(buttonWidth, sizes.ButtonHeight), sizes.Button);
            buttons[i].OnClick.AddSceneListener(group, nameof(MultipleButtonsSetting.ButtonClicked), i);
        }

        group.ButtonOptions = buttons;
        return group;
    }

    /// <summary>A caption, a slider from 0 to 1 and its number label, which fades a second after a change.</summary>
    private static Slider VolumeSlider(Transform parent, string name, string captionKey, Vector2 at, float initial, ControlSizes sizes, float width = 480)
    {
        float caption = sizes.SliderCaption;
        Label(parent, name + " Caption", captionKey, at + new Vector2(-at.X, caption * 0.5f + 27f), new Vector2(600, caption + 8), caption);
        var obj = new SceneObject(name + " Slider", parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(width, 26);
        rect.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<Image>().Color = Track;

        var fill = new SceneObject("Fill", obj.Transform);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.SizeDelta = new Vector2(width, 26);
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

        var valueLabel = PlainLabel(parent, name + " Value", at + new Vector2(width * 0.5f + 60f, 0), new Vector2(110, caption + 8), caption, TextAnchor.MiddleLeft);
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

    private static Button TextButton(Transform parent, string name, string key, Vector2 at, Vector2 size, float fontSize = 26)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<Image>().Color = Unmarked;
        var button = ButtonTints.Apply(obj.AddComponent<Button>());
        Label(obj.Transform, "Text", key, Vector2.Zero, size - new Vector2(8, 4), fontSize);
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
