using Engine;

/// <summary>
/// The game's sound groups: every audio source of the scenes plays into one of them, so that the
/// volume settings reach it. The guide's voice is speech, music is music, and every other sound
/// (tubes, packages, effects) is main; music and speech lie beneath main, whose volume is the
/// game's overall volume.
/// </summary>
public static class GameAudio
{
    public const string MainGroup = "Main";
    public const string MusicGroup = "Music";
    public const string SpeechGroup = "Speech";

    /// <summary>
    /// The mixer of the kept settings; while the first menu is being built, the one its new settings
    /// record brings. None for a scene opened without the menu.
    /// </summary>
    public static AudioMixer? Mixer
    {
        get
        {
            if (Settings.Instance is { } kept && kept.MainMixer.Exists())
            {
                return kept.MainMixer;
            }

            return SceneObject.FindAllOfType<Settings>(includeInactive: true)
                .Select(s => s.MainMixer)
                .FirstOrDefault(m => m.Exists());
        }
    }

    /// <summary>Lets <paramref name="source"/> play into the group <paramref name="group"/> of the game's mixer.</summary>
    public static AudioSource Route(AudioSource source, string group)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.OutputAudioMixerGroup = Mixer?.FindGroup(group);
        return source;
    }
}
