using Engine;

namespace Quorvel.Effects;

/// <summary>
/// A colour pulse driven by the physics step: hold the own colour, fade to the blink colour, hold
/// it, fade back, and again. Variants say whose colour it is.
/// </summary>
public class BlinkController : Behaviour
{
    public Color blinkColor = Color.White;

    /// <summary>Seconds the blink colour and the own colour are held (not below 0).</summary>
    public float holdDuration = 1f;

    /// <summary>Seconds a fade lasts (not below 0).</summary>
    public float fadeDuration = 0.5f;

    public BlinkState state;
    public bool isRunning;

    /// <summary>The own colour, taken on the first frame.</summary>
    public Color defaultColor;
    public float elapsedSeconds;

    /// <summary>
    /// The colour currently faded towards. White until the first fade sets it, so the held phase of
    /// the first cycle moves towards white; <see cref="Stop"/> leaves it as it is.
    /// </summary>
    public Color nextColor = Color.White;

    public virtual Color GetColor() => throw new NotImplementedException("Coming soon");

    public virtual void SetColor(Color color) => throw new NotImplementedException("Coming soon");

    protected override void OnFirstFrame()
    {
        defaultColor = GetColor();
        elapsedSeconds = 0f;
        state = BlinkState.Idle;
        isRunning = true;
    }

    public void Play()
    {
        Stop();
        isRunning = true;
    }

    public void Stop()
    {
        isRunning = false;
        elapsedSeconds = 0f;
        state = BlinkState.Idle;
        SetColor(defaultColor);
    }

    public void Pause() => isRunning = false;

    public void Resume() => isRunning = true;

    public void FadeIn()
    {
        nextColor = blinkColor;
        elapsedSeconds = 0f;
        state = BlinkState.FadeIn;
    }

    public void FadeOut()
    {
        nextColor = defaultColor;
        elapsedSeconds = 0f;
        state = BlinkState.FadeOut;
    }

    public void Hold(BlinkState state)
    {
        elapsedSeconds = 0f;
        this.state = state;
    }

    public void RestoreColor() => SetColor(defaultColor);

    protected override void OnPhysicsStep()
    {
        if (!isRunning) return;
        elapsedSeconds += Time.FixedDelta;
        float fade = Math.Max(0f, fadeDuration), hold = Math.Max(0f, holdDuration);
        float t = StepTime.Reached(elapsedSeconds, fade) ? 1f : MathEx.Clamp01(elapsedSeconds / fade);
        var c = GetColor();
        SetColor(c + (nextColor - c) * t);

        switch (state)
        {
            case BlinkState.Idle when StepTime.Reached(elapsedSeconds, hold):
                FadeIn();
                break;
            case BlinkState.FadeIn when StepTime.Reached(elapsedSeconds, fade):
                Hold(BlinkState.Blink);
                break;
            case BlinkState.Blink when StepTime.Reached(elapsedSeconds, hold):
                FadeOut();
                break;
            case BlinkState.FadeOut when StepTime.Reached(elapsedSeconds, fade):
                Hold(BlinkState.Idle);
                break;
        }
    }
}
