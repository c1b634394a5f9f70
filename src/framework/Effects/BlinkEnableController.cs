using Engine;

namespace Quorvel.Effects;

/// <summary>Makes another component of its scene object blink by switching it on and off.</summary>
public class BlinkEnableController : Behaviour
{
    /// <summary>Seconds between two switches (not below 0).</summary>
    public float holdDuration = 1f;

    /// <summary><see cref="BlinkState.FadeIn"/>: switched on; <see cref="BlinkState.FadeOut"/>: switched off.</summary>
    public BlinkState State;
    public bool IsRunning;
    public float _elapsedSeconds;

    [NotCopied] public Behaviour? _component;

    protected override void OnFirstFrame()
    {
        _component = GetComponents<Behaviour>().LastOrDefault(b => b.GetType() != typeof(BlinkEnableController));
        IsRunning = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsRunning) return;
        _elapsedSeconds += Time.FixedDelta;
        if (!StepTime.Reached(_elapsedSeconds, Math.Max(0f, holdDuration))) return;
        ChangeState(State == BlinkState.FadeIn ? BlinkState.FadeOut : BlinkState.FadeIn);
        _elapsedSeconds = 0f;
    }

    public void Play() => IsRunning = true;

    public void Pause() => IsRunning = false;

    public void Stop()
    {
        _elapsedSeconds = 0f;
        ChangeState(BlinkState.FadeOut);
        IsRunning = false;
    }

    /// <summary>Sets the state; the switched component is enabled exactly in <see cref="BlinkState.FadeIn"/>.</summary>
    public void ChangeState(BlinkState state)
    {
        State = state;
        if (_component.Exists()) _component!.Enabled = state == BlinkState.FadeIn;
    }
}
