using System.Numerics;

namespace Engine;

/// <summary>Which way a walker travels along its spline.</summary>
public enum WalkDirection
{
    /// <summary>From position 0 toward 1.</summary>
    Forward,
    /// <summary>From position 1 toward 0.</summary>
    Backward,
}

/// <summary>What a walker does when it reaches the end of its spline.</summary>
public enum WalkEndMode
{
    /// <summary>Stays at the end.</summary>
    Once,
    /// <summary>Starts over at the other end.</summary>
    Loop,
    /// <summary>Turns round and walks back.</summary>
    PingPong,
}

/// <summary>
/// Moves its scene object along a spline at a constant speed. Each frame step, while enabled, it
/// advances the normalised position by speed × frame time ÷ spline length in its direction and puts
/// the object at that point of the spline. Reaching the end raises <see cref="EndReached"/> once per
/// arrival; with <see cref="WalkEndMode.Once"/> the walker then stays at the end (still enabled) until
/// its position, direction or spline is changed.
/// </summary>
public sealed class SplineWalker : Behaviour
{
    private Spline? _spline;
    private float _position;
    private bool _endRaised;

    /// <summary>World units per second along the path; a negative speed walks against <see cref="Direction"/>.</summary>
    public float Speed = 1f;

    public WalkEndMode EndMode = WalkEndMode.Once;

    /// <summary>Turn the object to face the direction of travel.</summary>
    public bool OrientAlongPath;

    /// <summary>Raised when the walker arrives at the end of its path (bound in the scene).</summary>
    public EventList EndReached = new();

    private WalkDirection _direction = WalkDirection.Forward;

    /// <summary>The path walked; replacing it keeps the position and allows a new end event.</summary>
    public Spline? Spline
    {
        get => _spline;
        set
        {
            _spline = value;
            _endRaised = false;
        }
    }

    /// <summary>Position along the spline by arc length, 0 to 1; setting it allows a new end event.</summary>
    public float NormalizedPosition
    {
        get => _position;
        set
        {
            _position = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
            _endRaised = false;
        }
    }

    public WalkDirection Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            _endRaised = false;
        }
    }

    /// <summary>True while the walker stands at the end it is walking toward.</summary>
    public bool IsAtEnd
    {
        get
        {
            float s = Sign;
            return s > 0 ? _position >= 1f : s < 0 && _position <= 0f;
        }
    }

    private float Sign => (Direction == WalkDirection.Forward ? 1f : -1f) * MathF.Sign(Speed);

    /// <summary>Puts the object at its current position on the spline without advancing.</summary>
    public void Snap()
    {
        var spline = _spline;
        if (!spline.Exists()) return;
        Place(spline!);
    }

    protected internal override void OnFrame() => Advance(Time.Delta);

    /// <summary>Advances by <paramref name="seconds"/> of travel and places the object; the frame step calls it with the frame time.</summary>
    public void Advance(float seconds)
    {
        var spline = _spline;
        if (!spline.Exists()) return;
        float length = spline!.Length;
        float sign = Sign;
        if (sign != 0f && seconds > 0f && !IsAtEnd)
        {
            // a path without length is walked in no time
            float step = length > 1e-6f ? MathF.Abs(Speed) * seconds / length : float.PositiveInfinity;
            _position = MathEx.Clamp01(_position + sign * step);
        }

        bool arrived = IsAtEnd && !_endRaised;
        if (arrived && EndMode != WalkEndMode.Once)
        {
            // the object is placed at the end for this frame; the next step goes on from the other end or back
            Place(spline);
            if (EndMode == WalkEndMode.Loop) _position = sign > 0 ? 0f : 1f;
            else _direction = _direction == WalkDirection.Forward ? WalkDirection.Backward : WalkDirection.Forward;
            EndReached.Invoke();
            return;
        }
        Place(spline);
        if (arrived)
        {
            _endRaised = true;
            EndReached.Invoke();
        }
    }

    private void Place(Spline spline)
    {
        if (spline.PointCount == 0) return;
        var t = Transform;
        t.Position = spline.Evaluate(_position);
        if (!OrientAlongPath) return;
        var dir = spline.EvaluateTangent(_position) * Sign;
        if (dir.LengthSquared() > 1e-10f) t.Rotation = MathEx.LookRotation(dir, Vector3.UnitY);
    }
}
