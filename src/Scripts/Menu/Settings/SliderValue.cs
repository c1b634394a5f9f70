using System.Collections;
using System.Globalization;
using Animui;
using Engine;

/// <summary>
/// The number label of a slider: shows the value (times <see cref="MultiplySliderValue"/>, with the
/// phrase of <see cref="Addendum"/>), or a phrase of its own at the slider's ends, and fades out a
/// while after the last change when <see cref="fadeOut"/> is set.
/// </summary>
public class SliderValue : Behaviour
{
    public TextLabel? text;

    /// <summary>Its alpha shows or hides the label.</summary>
    public CanvasGroup? cg;

    public Slider? slider;

    public bool fadeOut = true;

    /// <summary>Seconds of game time the label stays before it fades.</summary>
    public float fadeOutDelay;

    /// <summary>Language key shown right after the number.</summary>
    public string Addendum = " %";

    /// <summary>Language key shown in place of the number at the slider's maximum (none when empty).</summary>
    public string MaxValueOverwrite = "";

    /// <summary>Language key shown in place of the number at the slider's minimum (none when empty).</summary>
    public string MinValueOverwrite = "";

    public float MultiplySliderValue = 100f;

    /// <summary>Real time of the last update.</summary>
    [NotCopied]
    public float lastUpdate;

    /// <summary>Seconds a fade-out takes, real time.</summary>
    public const float FadeSeconds = 2f;

    [NotCopied]
    private bool _attached;

    public void SetText(float value)
    {
        if (!text.Exists())
        {
            return;
        }

        int whole = (int)value;
        if (slider.Exists() && (int)slider!.MaxValue == whole && !string.IsNullOrEmpty(MaxValueOverwrite))
        {
            text!.Text = Localization.Get.Phrase(MaxValueOverwrite);
        }
        else if (slider.Exists() && (int)slider!.MinValue == whole && !string.IsNullOrEmpty(MinValueOverwrite))
        {
            text!.Text = Localization.Get.Phrase(MinValueOverwrite);
        }
        else
        {
            text!.Text = ((int)(MultiplySliderValue * value)).ToString(CultureInfo.InvariantCulture) + Localization.Get.Phrase(Addendum);
        }
    }

    /// <summary>Shows the slider's value at full alpha and, with <see cref="fadeOut"/> set, lets it fade afterwards.</summary>
    public void UpdateVisuals()
    {
        if (slider.Exists())
        {
            SetText(slider!.Value);
        }

        if (!Application.IsPlaying)
        {
            if (cg.Exists()) cg!.Alpha = 1f;
            return;
        }

        lastUpdate = Time.UnscaledTime;
        Blending.BlendCanvasGroupAlpha(cg, 1f, 0f, true);
        if (!fadeOut)
        {
            return;
        }

        if (fadeOutDelay > 0f)
        {
            StartRoutine(FadeOutLater(lastUpdate));
        }
        else
        {
            Blending.BlendCanvasGroupAlpha(cg, 0f, FadeSeconds, true);
        }
    }

    protected override void OnFirstFrame()
    {
        if (cg.Exists())
        {
            cg!.Alpha = fadeOut ? 0f : 1f;
        }

        if (!fadeOut && slider.Exists())
        {
            SetText(slider!.Value);
        }

        Localization.Get.OnLanguageChanged.AddListener(UpdateVisuals);
        _attached = true;
    }

    protected override void OnDestruction()
    {
        if (_attached)
        {
            Localization.Existing?.OnLanguageChanged.RemoveListener(UpdateVisuals);
            _attached = false;
        }
    }

    // A newer update keeps this fade from starting: it takes its own turn later.
    private IEnumerator FadeOutLater(float updatedAt)
    {
        yield return new WaitSeconds(fadeOutDelay);
        if (lastUpdate == updatedAt)
        {
            Blending.BlendCanvasGroupAlpha(cg, 0f, FadeSeconds, true);
        }
    }
}
