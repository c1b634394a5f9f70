using System.Numerics;
using Engine;

// Inside the Quorvel namespaces this namespace hides System.IO.Path: write System.IO.Path there.
namespace Quorvel.Path;

/// <summary>
/// Animates one three-component property of its transform along a list of keys: linear moves in
/// equal time slices, the key after the last being the first. At the end of each pass of
/// <see cref="durationInSeconds"/> it raises <see cref="onFinishAnimation"/> (within
/// <see cref="maxEventCalls"/>) and stops, or starts over when looping.
/// </summary>
public abstract class PathDriver : Behaviour
{
    public bool isLoop = true;
    public float durationInSeconds = 1f;
    public List<Vector3> path = new();
    public bool autostart = true;

    /// <summary>How often the finish event may be raised: 0 without limit, negative never.</summary>
    public int maxEventCalls;
    public int _eventCalls;

    /// <summary>Put the property's value at the first frame in front of the keys.</summary>
    public bool prependStartPosition = true;

    public EventList onFinishAnimation = new();

    public int _currentPathIndex;
    public float _animationElapsedSeconds;
    public float _wholeAnimationElapsedSeconds;

    /// <summary>The property's value on the first frame.</summary>
    public Vector3 StartValue { get; set; }

    public bool IsRunning { get; set; }

    public Vector3 CurrentValue => path[_currentPathIndex];

    public Vector3 NextValue => path[(_currentPathIndex + 1) % path.Count];

    public float SecondsPerStep => path.Count < 2 ? durationInSeconds : durationInSeconds / path.Count;

    public abstract Vector3 GetValue();

    public abstract void SetValue(Vector3 value);

    protected override void OnFirstFrame()
    {
        StartValue = GetValue();
        if (prependStartPosition) path.Insert(0, StartValue);
        if (autostart) Play();
    }

    protected override void OnFrame()
    {
        if (!IsRunning || path.Count == 0) return;
        float dt = Time.Delta;
        _wholeAnimationElapsedSeconds += dt;
        if (StepTime.Reached(_wholeAnimationElapsedSeconds, durationInSeconds))
        {
            if (maxEventCalls == 0) onFinishAnimation.Invoke();
            else if (maxEventCalls > 0 && _eventCalls < maxEventCalls)
            {
                _eventCalls++;
                onFinishAnimation.Invoke();
            }
            if (!isLoop)
            {
                IsRunning = false;
                return;
            }
            ResetAnimation();
        }

        _animationElapsedSeconds += dt;
        float t = _animationElapsedSeconds / SecondsPerStep;
        if (t >= 1f)
        {
            // the time beyond the slice is dropped
            _currentPathIndex++;
            _animationElapsedSeconds = 0f;
            return;
        }
        var from = CurrentValue;
        SetValue(from + MathEx.Clamp01(t) * (NextValue - from));
    }

    /// <summary>Back to the start and running.</summary>
    public void Play()
    {
        ResetAnimation();
        IsRunning = true;
    }

    /// <summary>Back to the start, running or not as before.</summary>
    public void Restart() => ResetAnimation();

    public void Pause() => IsRunning = false;

    public void Resume() => IsRunning = true;

    public void Stop()
    {
        IsRunning = false;
        ResetAnimation();
    }

    public void SetLoop(bool value) => isLoop = value;

    /// <summary>Sets how often the finish event counts as raised (0 allows the whole budget again).</summary>
    public void SetCalledEventCalls(int calls) => _eventCalls = calls;

    private void ResetAnimation()
    {
        SetValue(StartValue);
        _wholeAnimationElapsedSeconds = 0f;
        _currentPathIndex = 0;
        _animationElapsedSeconds = 0f;
    }
}

/// <summary>Drives the world position.</summary>
public class PositionPathDriver : PathDriver
{
    public override Vector3 GetValue() => Transform.Position;
    public override void SetValue(Vector3 value) => Transform.Position = value;
}

/// <summary>Drives the local position.</summary>
public class LocalPositionPathDriver : PathDriver
{
    public override Vector3 GetValue() => Transform.LocalPosition;
    public override void SetValue(Vector3 value) => Transform.LocalPosition = value;
}

/// <summary>Drives the world Euler angles (degrees, interpolated component by component).</summary>
public class EulerAnglesPathDriver : PathDriver
{
    public override Vector3 GetValue() => Transform.EulerAngles;
    public override void SetValue(Vector3 value) => Transform.EulerAngles = value;
}

/// <summary>Drives the local Euler angles (degrees, interpolated component by component).</summary>
public class LocalEulerAnglesPathDriver : PathDriver
{
    public override Vector3 GetValue() => Transform.LocalEulerAngles;
    public override void SetValue(Vector3 value) => Transform.LocalEulerAngles = value;
}

/// <summary>Drives the local scale.</summary>
public class LocalScalePathDriver : PathDriver
{
    public override Vector3 GetValue() => Transform.LocalScale;
    public override void SetValue(Vector3 value) => Transform.LocalScale = value;
}
