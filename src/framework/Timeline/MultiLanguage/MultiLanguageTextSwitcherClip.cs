using Engine;

namespace Quorvel.Timeline.MultiLanguage;

/// <summary>
/// An instruction clip: the same instruction in several languages, shown on the track's label and
/// spoken through <see cref="audioSource"/>. Clips of a track may overlap and cross-fade.
/// </summary>
public class MultiLanguageTextSwitcherClip : ClipAsset
{
    public MultiLanguageTextSwitcherBehaviour template = new();

    /// <summary>The source the clip speaks through, resolved in each timeline instance.</summary>
    public SceneRef<AudioSource> audioSource;

    protected override ClipBehaviour CreateBehaviour(TimelineInstance instance)
    {
        var behaviour = ClipBehaviour.CopyOf(template);
        behaviour.audioSource = audioSource.Resolve(instance);
        return behaviour;
    }
}
