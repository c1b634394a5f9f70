using Engine;

/// <summary>
/// The menu's settings block: game version and play mode for the next run (written to the start
/// arguments), interface language, main, music and speech volume. Version and play mode start from the
/// first option at every load of the menu.
/// </summary>
public class MainMenuSettingsScript : Behaviour
{
    public MultipleButtonsSetting? GameVersionSelector;
    public MultipleButtonsSetting? PlayModeSelector;
    public MultipleButtonsSetting? LanguageSelector;

    public Slider? VolumeSlider;
    public Slider? MusicVolumeSlider;
    public Slider? SpeechVolumeSlider;

    [NotCopied]
    private bool _attached;

    /// <summary>Writes the selected version and play mode to the start arguments (the argument is not used).</summary>
    public void UpdateScenePersistantContainer(int value)
    {
        int version = GameVersionSelector.Exists() ? GameVersionSelector!.CurrentValue : 0;
        int mode = PlayModeSelector.Exists() ? PlayModeSelector!.CurrentValue : 0;
        Log.Info("Game Version: " + version + " -> " + (StartArguments.Version)version);
        Log.Info("Play Mode: " + mode + " -> " + (StartArguments.LenghtMode)mode);
        if (StartArguments.Instance is { } arguments)
        {
            arguments.version = (StartArguments.Version)version;
            arguments.lenghtMode = (StartArguments.LenghtMode)mode;
        }
    }

    public void VolumeSliderUpdate(float value)
    {
        if (Settings.Instance is { } settings) settings.Volume = value;
    }

    public void MusicVolumeSliderUpdate(float value)
    {
        if (Settings.Instance is { } settings) settings.MusicVolume = value;
    }

    public void SpeechVolumeSliderUpdate(float value)
    {
        if (Settings.Instance is { } settings) settings.SpeechVolume = value;
    }

    public void LanguageChanged(int value) => SettingsLanguage.Apply(value);

    /// <summary>Shows the kept volumes and language in the controls and loads the marked language.</summary>
    public void GetSettingsFromGameManager()
    {
        if (Settings.Instance is not { } settings)
        {
            return;
        }

        if (VolumeSlider.Exists()) VolumeSlider!.Value = settings.Volume;
        if (MusicVolumeSlider.Exists()) MusicVolumeSlider!.Value = settings.MusicVolume;
        if (SpeechVolumeSlider.Exists()) SpeechVolumeSlider!.Value = settings.SpeechVolume;
        if (LanguageSelector.Exists())
        {
            LanguageSelector!.ButtonClicked(settings.Language);
            SettingsLanguage.Load(LanguageSelector.CurrentValue);
        }
    }

    protected override void OnFirstFrame()
    {
        GetSettingsFromGameManager();
        GameVersionSelector?.OnValueChanged.AddListener(UpdateScenePersistantContainer);
        PlayModeSelector?.OnValueChanged.AddListener(UpdateScenePersistantContainer);
        VolumeSlider?.OnValueChanged.AddListener(VolumeSliderUpdate);
        MusicVolumeSlider?.OnValueChanged.AddListener(MusicVolumeSliderUpdate);
        SpeechVolumeSlider?.OnValueChanged.AddListener(SpeechVolumeSliderUpdate);
        LanguageSelector?.OnValueChanged.AddListener(LanguageChanged);
        _attached = true;
        UpdateScenePersistantContainer(0);
    }

    protected override void OnDestruction()
    {
        if (!_attached)
        {
            return;
        }

        GameVersionSelector?.OnValueChanged.RemoveListener(UpdateScenePersistantContainer);
        PlayModeSelector?.OnValueChanged.RemoveListener(UpdateScenePersistantContainer);
        VolumeSlider?.OnValueChanged.RemoveListener(VolumeSliderUpdate);
        MusicVolumeSlider?.OnValueChanged.RemoveListener(MusicVolumeSliderUpdate);
        SpeechVolumeSlider?.OnValueChanged.RemoveListener(SpeechVolumeSliderUpdate);
        LanguageSelector?.OnValueChanged.RemoveListener(LanguageChanged);
        _attached = false;
    }
}
