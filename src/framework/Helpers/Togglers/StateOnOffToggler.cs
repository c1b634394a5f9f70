using Engine;

namespace Quorvel.Helpers.Togglers;

/// <summary>Flips a state on and off every <see cref="holdDuration"/> seconds of physics time while running.</summary>
public class StateOnOffToggler : Behaviour
{
    /// <summary>Seconds between two flips (not below 0).</summary>
    public float holdDuration = 1f;
    public bool autoStart;
    public bool startWithOn;
    public EventList onToggledOn = new();
    public EventList onToggledOff = new();

    public bool isRunning;
    public float _elapsedSeconds;
    public bool _state;

    protected override void OnFirstFrame()
    {
        if (autoStart) isRunning = true;
        if (startWithOn)
        {
            _state = true;
            onToggledOn.Invoke();
        }
        else onToggledOff.Invoke();
    }

    protected override void OnPhysicsStep()
    {
        if (!isRunning) return;
        _elapsedSeconds += Time.FixedDelta;
        if (!StepTime.Reached(_elapsedSeconds, Math.Max(0f, holdDuration))) return;
        _state = !_state;
        if (_state) onToggledOn.Invoke();
        else onToggledOff.Invoke();
        _elapsedSeconds = 0f;
    }

    public void Play()
    {
        _elapsedSeconds = 0f;
        isRunning = true;
    }

    /// <summary>Stops and clears the elapsed time; the state stays.</summary>
    public void Stop()
    {
        isRunning = false;
        _elapsedSeconds = 0f;
    }

    public void Resume() => isRunning = true;

    public void Pause() => isRunning = false;
}
