using Engine;

namespace Quorvel.Timeline.MultiLanguage;

/// <summary>
/// A track of instruction clips that drives one <see cref="PlainTextLabel"/> (its binding).
/// </summary>
public class MultiLanguageTextSwitcherTrack : TimelineTrack<MultiLanguageTextSwitcherClip>
{
    /// <summary>Fallback voice samples, played at random for clips whose entry has no audio of its own.</summary>
    public AudioClip[] voices = [];

    protected override TrackMixer CreateMixer(TimelineInstance instance, int inputCount) =>
        new MultiLanguageTextSwitcherMixerBehaviour(voices);
}
