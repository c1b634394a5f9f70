using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The in-game settings canvas: instruction visibility, aim assist, language and the three volumes,
/// the time of the run in progress, a close and a back-to-menu button. It follows
/// <see cref="SpawnPosition"/> (never lower than <see cref="MinHeight"/>) and switches the headset
/// rig to ray interaction while it is open.
/// </summary>
public class SettingsPanel : Behaviour
{
    public bool FollowPlayerView = true;

    /// <summary>The transform the panel follows; the panel stays where it is without one.</summary>
    public Transform? SpawnPosition;

    public float MinHeight = 0.5f;

    /// <summary>Degrees per second the panel turns towards the spawn's rotation.</summary>
    public float RotateLerpDistancePerSecond = 360f;

    public Button? CloseButton;
    public Button? BackToMenuButton;

    public MultipleButtonsSetting? InstructionVisibility;
    public MultipleButtonsSetting? AimAssist;
    public MultipleButtonsSetting? Language;

    public Slider? VolumeSlider;
    public Slider? MusicVolumeSlider;
    public Slider? SpeechVolumeSlider;

    /// <summary>Shows the run time as minutes:seconds.</summary>
    public TextLabel? TimeText;

    /// <summary>The headset rig's switch between ray and direct interactors (none on the desktop).</summary>
    public ToggleInteractorMode? toggleInteractorMode;

    /// <summary>Objects hidden when the panel does not follow the player (the panel in the menu).</summary>
    public List<SceneObject> HideInMainMenu = new();

    [NotCopied]
    private bool _attached;

    public void Close() => SceneObject.SetActive(false);

    public void BackToMenu() => SceneManager.LoadSceneAsync(0);

    public void InstructionVisibilityChanged(int value)
    {
        if (Settings.Instance is { } settings)
        {
            settings.InstructionVisibility = value == 0 ? Settings.TextMode.VISIBLE : Settings.TextMode.HIDDEN;
        }
    }

    public void AimAssistChanged(int value)
    {
        if (Settings.Instance is { } settings)
        {
            settings.AimAssist = value == 0 ? Settings.AimAssistMode.ON : Settings.AimAssistMode.OFF;
        }
    }

    public void LanguageChanged(int value) => SettingsLanguage.Apply(value);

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

    /// <summary>Shows the kept settings in the controls and loads the marked language.</summary>
    public void GetSettingsFromGameManager()
    {
        // A room opened on its own has no kept settings: the controls stay as the scene made them.
        if (Settings.Instance is not { } settings)
        {
            return;
        }

        InstructionVisibility?.ButtonClicked(settings.InstructionVisibility == Settings.TextMode.VISIBLE ? 0 : 1);
        if (VolumeSlider.Exists()) VolumeSlider!.Value = settings.Volume;
        if (MusicVolumeSlider.Exists()) MusicVolumeSlider!.Value = settings.MusicVolume;
        if (SpeechVolumeSlider.Exists()) SpeechVolumeSlider!.Value = settings.SpeechVolume;
        AimAssist?.ButtonClicked(settings.AimAssist == Settings.AimAssistMode.ON ? 0 : 1);
        if (Language.Exists())
        {
            Language!.ButtonClicked(settings.Language);
            SettingsLanguage.Load(Language.CurrentValue);
        }
    }

    /// <summary>Minutes and two-digit seconds of <paramref name="elapsed"/> seconds: 75.9 gives "1:15".</summary>
    public static string FormatRunTime(float elapsed)
    {
        int minutes = (int)MathF.Floor(elapsed / 60f);
        int seconds = (int)(elapsed % 60f);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnCreate()
    {
        if (!FollowPlayerView)
        {
            foreach (SceneObject hidden in HideInMainMenu)
            {
                if (hidden.Exists()) hidden.SetActive(false);
            }
        }

        if (StartArguments.Instance is { } arguments)
        {
            LanguageChanged(arguments.Language);
        }
    }

    protected override void OnEnabled()
    {
        if (!SpawnPosition.Exists())
        {
            return;
        }

        Transform.Position = FollowedPosition();
        Transform.Rotation = MathEx.Euler(0f, MathEx.ToEuler(SpawnPosition!.Rotation).Y, 0f);
        GetSettingsFromGameManager();
        if (toggleInteractorMode.Exists()) toggleInteractorMode!.Toggle(true);
    }

    protected override void OnDisabled()
    {
        if (SpawnPosition.Exists() && toggleInteractorMode.Exists())
        {
            toggleInteractorMode!.Toggle(false);
        }
    }

    protected override void OnFirstFrame()
    {
        CloseButton?.OnClick.AddListener(Close);
        BackToMenuButton?.OnClick.AddListener(BackToMenu);
        VolumeSlider?.OnValueChanged.AddListener(VolumeSliderUpdate);
        MusicVolumeSlider?.OnValueChanged.AddListener(MusicVolumeSliderUpdate);
        SpeechVolumeSlider?.OnValueChanged.AddListener(SpeechVolumeSliderUpdate);
        InstructionVisibility?.OnValueChanged.AddListener(InstructionVisibilityChanged);
        AimAssist?.OnValueChanged.AddListener(AimAssistChanged);
        Language?.OnValueChanged.AddListener(LanguageChanged);
        _attached = true;
        GetSettingsFromGameManager();
    }

    protected override void OnFrame()
    {
        if (TimeText.Exists())
        {
            TimeText!.Text = RunController.CurrentRunController is { } run ? FormatRunTime(Time.GameTime - run.StartTime) : "";
        }

        if (!SpawnPosition.Exists())
        {
            return;
        }

        Transform.Position = FollowedPosition();
        Quaternion turned = MathEx.RotateTowards(Transform.Rotation, SpawnPosition!.Rotation, RotateLerpDistancePerSecond * Time.Delta);
        Vector3 euler = MathEx.ToEuler(turned);
        Transform.Rotation = MathEx.Euler(euler.X, euler.Y, 0f);
    }

    protected override void OnDestruction()
    {
        if (!_attached)
        {
            return;
        }

        CloseButton?.OnClick.RemoveListener(Close);
        BackToMenuButton?.OnClick.RemoveListener(BackToMenu);
        VolumeSlider?.OnValueChanged.RemoveListener(VolumeSliderUpdate);
        MusicVolumeSlider?.OnValueChanged.RemoveListener(MusicVolumeSliderUpdate);
        SpeechVolumeSlider?.OnValueChanged.RemoveListener(SpeechVolumeSliderUpdate);
        InstructionVisibility?.OnValueChanged.RemoveListener(InstructionVisibilityChanged);
        AimAssist?.OnValueChanged.RemoveListener(AimAssistChanged);
        Language?.OnValueChanged.RemoveListener(LanguageChanged);
        _attached = false;
    }

    private Vector3 FollowedPosition()
    {
        Vector3 spawn = SpawnPosition!.Position;
        return new Vector3(spawn.X, MathF.Max(MinHeight, spawn.Y), spawn.Z);
    }
}
