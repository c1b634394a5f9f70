using System.Collections;
using Engine;
using Quorvel.Register;

namespace Quorvel.xAPI.Tracking.EyeTracking;

/// <summary>
/// Measures on one object how long the learner's gaze stays and how often the learner blinks while
/// looking at it. The device side tells it when the gaze enters and leaves; a gaze that comes back
/// within the blink time continues the same sequence. A sequence ends 400 ms after the gaze left:
/// up to 500 ms it is a fixation, longer it is a focus.
/// </summary>
public class Gazeable : RegisterObject, IGazeFocusable
{
    private string _objectName = "";
    private bool _currentFocussing;
    private DateTime _startTime;
    private DateTime _stopTime;
    private TimeSpan _timeFocussing;
    private readonly TimeSpan _dwellTimeStorageFocus = TimeSpan.FromMilliseconds(500);
    private bool _blinkingDetected;
    private int _numBlinking;

    /// <summary>How long the gaze may be away and still count as a blink.</summary>
    public int _millisecondsBlinking = 400;

    private TimeSpan _maxBlinking;
    private bool _ready;
    private Routine? _blinkDelay;

    /// <summary>Raised for a gaze sequence longer than 500 ms, with the blinks counted in it.</summary>
    public event GazeFocusHandler? OnGazeFocus;

    /// <summary>Raised for a gaze sequence of at most 500 ms; a fixation always reports 0 blinks.</summary>
    public event GazeFocusHandler? OnGazeFixation;

    public EventList onFocused = new();

    public EventList onBlur = new();

    /// <summary>Whether the gaze rests on the object now.</summary>
    public bool IsFocussing => _currentFocussing;

    /// <summary>Whether a gaze sequence waits for its blink time to run out.</summary>
    public bool IsWaitingForBlink => _blinkDelay is { IsRunning: true };

    public override string GetObjectName() => SceneObject.Name;

    public override void RegisterAtSystem() => GazeableRegister.Instance?.RegisterAtSystem(this);

    protected override void OnFirstFrame() => EnsureReady();

    protected override void OnDisabled() => StopAllRoutines();

    protected override void OnDestruction() => StopAllRoutines();

    public void GazeFocusChanged(bool hasFocus)
    {
        EnsureReady();
        if (hasFocus)
        {
            var now = Time.LocalNow.DateTime;
            bool blink = now - _stopTime < _maxBlinking;
            if (!blink)
            {
                // The blink time is over although its routine has not run yet (it runs at a frame):
                // the sequence before ends now, so that it is reported before a new one begins.
                FinishPendingGaze();
            }
            _currentFocussing = true;
            if (blink)
            {
                // Back within the blink time: the same sequence goes on.
                _blinkingDetected = true;
                _numBlinking++;
            }
            else
            {
                _startTime = now;
                _blinkingDetected = false;
                _numBlinking = 0;
            }
            onFocused.Invoke();
            return;
        }
        if (!SceneObject.ActiveInHierarchy || !IsAlive)
        {
            return;
        }
        StopAllRoutines();
        _blinkDelay = StartRoutine(BlinkDelay());
    }

    /// <summary>Stops the component's routines.</summary>
    public void StopBlinkDelay() => StopAllRoutines();

    /// <summary>
    /// Ends a sequence whose gaze has left but whose blink time has not run out yet, as if it had:
    /// used when the session stops, so that its last fixation is not lost.
    /// </summary>
    public void FinishPendingGaze()
    {
        if (!IsWaitingForBlink || _currentFocussing)
        {
            return;
        }
        StopAllRoutines();
        _blinkDelay = null;
        LogFocus();
        onBlur.Invoke();
    }

    private IEnumerator BlinkDelay()
    {
        _stopTime = Time.LocalNow.DateTime;
        _currentFocussing = false;
        yield return new WaitSeconds(_millisecondsBlinking / 1000f);
        LogFocus();
        onBlur.Invoke();
    }

    private void LogFocus()
    {
        if (_currentFocussing)
        {
            return;
        }
        _timeFocussing = _stopTime - _startTime;
        if (_timeFocussing > _dwellTimeStorageFocus)
        {
            OnGazeFocus?.Invoke(SceneObject, _timeFocussing, _blinkingDetected ? _numBlinking : 0);
        }
        else
        {
            OnGazeFixation?.Invoke(SceneObject, _timeFocussing, 0);
        }
    }

    private void EnsureReady()
    {
        if (_ready)
        {
            return;
        }
        _ready = true;
        _objectName = SceneObject.Name;
        _maxBlinking = TimeSpan.FromMilliseconds(_millisecondsBlinking);
    }

    public override string ToString() => _objectName.Length > 0 ? _objectName + " (Gazeable)" : base.ToString();
}
