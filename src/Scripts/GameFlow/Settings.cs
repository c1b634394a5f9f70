using Engine;

/// <summary>
/// The learner's settings for the application run: instruction text visibility, aim assist, three
/// volumes and the interface language. Every change goes through a property setter, which then
/// notifies <see cref="OnSettingChange"/>; the volumes reach the audio mixer from there.
/// </summary>
public class Settings : PersistantBehaviour
{
    public const float SilenceDecibels = -80f;

    private static Settings? s_instance;

    public enum TextMode
    {
        HIDDEN = 0,
        VISIBLE = 1,
    }

    public enum AimAssistMode
    {
        ON = 0,
        OFF = 1,
    }

    /// <summary>Raised after every change of a setting. Listeners detach themselves when their component is destroyed.</summary>
    public static event Action? OnSettingChange;

    /// <summary>The settings of the surviving container; null before it is set up.</summary>
    public static Settings? Instance => s_instance.Exists() ? s_instance : null;

    /// <summary>The mixer whose exposed parameters "MainVolume", "MusicVolume" and "SpeechVolume" the volumes drive.</summary>
    public AudioMixer? MainMixer;

    public TextMode instructionVisibility;
    public AimAssistMode aimAssist;

    // Slider positions from 0 to 1.
    public float volume;
    public float musicVolume;
    public float speechVolume;

    /// <summary>Index into <see cref="Localization.SupportedLanguages"/>.</summary>
    public int language;

    public TextMode InstructionVisibility
    {
        get => instructionVisibility;
        set { instructionVisibility = value; Notify(); }
    }

    public AimAssistMode AimAssist
    {
        get => aimAssist;
        set { aimAssist = value; Notify(); }
    }

    public float Volume
    {
        get => volume;
        set { volume = value; Notify(); }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set { musicVolume = value; Notify(); }
    }

    public float SpeechVolume
    {
        get => speechVolume;
        set { speechVolume = value; Notify(); }
    }

    public int Language
    {
        get => language;
        set { language = value; Notify(); }
    }

    public static void ClearStaticState()
    {
        s_instance = null;
        OnSettingChange = null;
    }

    /// <summary>
    /// A slider position (0 to 1) in decibels: 0 gives −40 dB, 1 gives +20 dB; anything below
    /// −39.9 dB is silence (−80 dB).
    /// </summary>
    public static float FloatToVolume(float f)
    {
        float decibels = f * 60f - 40f;
        return decibels < -39.9f ? SilenceDecibels : decibels;
    }

    public override void SetUp()
    {
        s_instance = this;
        OnSettingChange -= UpdateSettingsGlobal;
        OnSettingChange += UpdateSettingsGlobal;
    }

    /// <summary>Pushes the three volumes to the mixer.</summary>
    public void UpdateSettingsGlobal()
    {
        SetMixerVolume("MainVolume", volume);
        SetMixerVolume("MusicVolume", musicVolume);
        SetMixerVolume("SpeechVolume", speechVolume);
    }

    protected override void OnDestruction() => OnSettingChange -= UpdateSettingsGlobal;

    private static void Notify() => OnSettingChange?.Invoke();

    private void SetMixerVolume(string parameter, float position)
    {
        if (!MainMixer.Exists())
        {
            return;
        }

        if (!MainMixer!.SetFloat(parameter, FloatToVolume(position)))
        {
            Log.Warning("The audio mixer " + MainMixer.Name + " exposes no parameter " + parameter + ".", this);
        }
    }
}
