using Engine;
using Quorvel.Extensions;

namespace Quorvel.Timeline.MultiLanguage;

/// <summary>
/// Blends the instruction clips of one track onto its label: colour and font size by weight, the
/// text and voice of the dominant clip, and the shown text announced as the current instruction.
/// The label's own colour, size and text are taken on the first frame and given back at the end.
/// An entry's own voice starts when its clip becomes the dominant one and then plays through;
/// fallback samples follow one another while the clip dominates, never cutting a running voice.
/// </summary>
public class MultiLanguageTextSwitcherMixerBehaviour : TrackMixer
{
    private Color _defaultColor;
    private int _defaultFontSize;
    private string _defaultText = "";
    private PlainTextLabel? _trackBinding;
    private bool _firstFrameHappened;
    private AudioSource? m_voiceSource;
    private readonly AudioClip[] m_voices;

    // the input whose own voice was started last, and that voice; cleared when no input dominates
    private MultiLanguageTextSwitcherBehaviour? _voicedInput;
    private AudioClip? _voicedClip;

    public MultiLanguageTextSwitcherMixerBehaviour(AudioClip[]? voices = null) => m_voices = voices ?? [];

    /// <summary>The label driven at the last frame.</summary>
    public PlainTextLabel? TrackBinding => _trackBinding;

    protected override void OnMix(MixFrame frame)
    {
        _trackBinding = frame.Binding as PlainTextLabel;
        if (_trackBinding is null) return;
        if (_trackBinding.GetComponent<AudioSource>() is { } source) m_voiceSource = source;

        if (!_firstFrameHappened)
        {
            _defaultColor = _trackBinding.Color;
            _defaultFontSize = _trackBinding.FontSize;
            _defaultText = _trackBinding.Text;
            _firstFrameHappened = true;
        }

        var blendedColor = new Color(0, 0, 0, 0);
        float blendedFontSize = 0f;
        float totalWeight = 0f;
        float greatestWeight = 0f;
        int activeInputs = 0;
        MultiLanguageTextSwitcherBehaviour? dominant = null;

        for (int i = 0; i < InputCount; i++)
        {
            float weight = GetInputWeight(i);
            var input = GetInput<MultiLanguageTextSwitcherBehaviour>(i);
            if (input is null) continue;

            if (weight > greatestWeight)
            {
                if (_trackBinding.Exists() && LearningEnvironment.Instance is not null)
                {
                    HandleText(input);
                    dominant = input;
                }
                greatestWeight = weight;
            }

            blendedColor += input.color * weight;
            blendedFontSize += input.fontSize * weight;
            totalWeight += weight;
            if (!IsApproximatelyZero(weight)) activeInputs++;
        }

        // Only the frame's dominant input speaks, so a clip fading out does not start its voice
        // again under the one fading in.
        if (dominant is not null) HandleAudio(dominant);
        else ForgetVoice();

        float rest = 1f - totalWeight;
        _trackBinding.Color = blendedColor + _defaultColor * rest;
        _trackBinding.FontSize = (int)Math.Round(blendedFontSize + _defaultFontSize * rest, MidpointRounding.ToEven);
        if (activeInputs != 1 && rest > greatestWeight) _trackBinding.Text = _defaultText;
    }

    /// <summary>Shows the input's text in the current language and announces it as the current instruction.</summary>
    public void HandleText(MultiLanguageTextSwitcherBehaviour input)
    {
        var environment = LearningEnvironment.Instance;
        if (environment is null || _trackBinding is null) return;
        var text = input.texts.GetText(environment.language, IsDesktopVariant());
        _trackBinding.Text = text;
        environment.ProvideNewInstruction(text);
    }

    /// <summary>Speaks the input's voice in the current language, or a fallback sample when it has none.</summary>
    public void HandleAudio(MultiLanguageTextSwitcherBehaviour input)
    {
        var environment = LearningEnvironment.Instance;
        if (environment is null) return;
        var clip = input.texts.GetAudio(environment.language, IsDesktopVariant());
        if (!input.audioSource.Exists() && !m_voiceSource.Exists()) return;
        if (clip is not null)
        {
            // started once when the clip becomes dominant (or its language changes), then it plays through
            if (ReferenceEquals(_voicedInput, input) && ReferenceEquals(_voicedClip, clip)) return;
            PlaySound(input.audioSource, clip, dontInterrupt: false);
            _voicedInput = input;
            _voicedClip = clip;
        }
        else
        {
            ForgetVoice();
            if (m_voices.Length > 0)
                PlaySound(input.audioSource, m_voices[GameRandom.Range(0, m_voices.Length)], dontInterrupt: true);
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> from its start on <paramref name="audioSource"/> (the label's own
    /// source when none is given); with <paramref name="dontInterrupt"/> it leaves a running voice alone.
    /// </summary>
    public void PlaySound(AudioSource? audioSource, AudioClip? clip, bool dontInterrupt)
    {
        var source = audioSource.Exists() ? audioSource : m_voiceSource;
        if (!source.Exists()) return;
        bool busy = source!.IsPlaying || (m_voiceSource.Exists() && m_voiceSource!.IsPlaying);
        if (dontInterrupt && busy) return;
        source.Clip = clip;
        source.Play();
    }

    protected override void OnDestroyed()
    {
        _firstFrameHappened = false;
        ForgetVoice();
        if (!_trackBinding.Exists()) return;
        _trackBinding!.Color = _defaultColor;
        _trackBinding.FontSize = _defaultFontSize;
        _trackBinding.Text = _defaultText;
    }

    /// <summary>Headset players see the text, everyone else (also without a learner or player) the desktop variant.</summary>
    private static bool IsDesktopVariant()
    {
        var learner = Learner.Instance;
        // asked before the rig has assigned its player (a director playing from its creation step):
        // no player is not a headset, and nothing to report
        return learner is null || !learner.IsPlayerLoaded || !learner.IsVR;
    }

    private void ForgetVoice()
    {
        _voicedInput = null;
        _voicedClip = null;
    }

    private static bool IsApproximatelyZero(float weight)
    {
        float a = Math.Abs(weight);
        return a < Math.Max(1e-6f * a, float.Epsilon * 8f);
    }
}
