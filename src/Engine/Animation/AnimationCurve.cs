namespace Engine;

/// <summary>One key of an animation curve: a value at a time, with the slopes on either side.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at the key (value per second).</summary>
    public float InTangent;
    /// <summary>Slope leaving the key (value per second).</summary>
    public float OutTangent;

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value})";
}

/// <summary>How a curve continues before its first key and after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,
    /// <summary>Repeats the keyed range.</summary>
    Loop,
    /// <summary>Repeats the keyed range forward and backward in turn.</summary>
    PingPong,
}

/// <summary>
/// A value over time, given by keys sorted by time and joined by cubic Hermite segments (the keys'
/// tangents give the slopes). A curve without keys evaluates to 0, one with one key to that key's value.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;
    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>The keys in time order (a copy); setting replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set
        {
            _keys = new List<Keyframe>();
            foreach (var k in value ?? []) AddKey(k);
        }
    }

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.Time) || float.IsInfinity(key.Time))
            throw new ArgumentException("A key needs a finite time.", nameof(key));
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) return -1;
        _keys.Insert(i, key);
        return i;
    }

    /// <summary>Replaces key <paramref name="index"/>; returns its new index (keys stay in time order).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = _keys[index];
        _keys.RemoveAt(index);
        int i = AddKey(key);
        if (i < 0)
        {
            _keys.Insert(index, old);
            return index;
        }
        return i;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>Gives every key the slopes of a smooth curve through its neighbours (end keys: the slope to their neighbour).</summary>
    public void SmoothAllTangents()
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            float slope;
            if (_keys.Count < 2) slope = 0f;
            else if (i == 0) slope = Slope(_keys[0], _keys[1]);
            else if (i == _keys.Count - 1) slope = Slope(_keys[i - 1], _keys[i]);
            else slope = Slope(_keys[i - 1], _keys[i + 1]);
            k.InTangent = k.OutTangent = slope;
            _keys[i] = k;
        }
    }

    private static float Slope(Keyframe a, Keyframe b) => (b.Value - a.Value) / (b.Time - a.Time);

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || float.IsNaN(time)) return _keys[0].Value;
        float start = _keys[0].Time, end = _keys[n - 1].Time;
        if (time < start) time = Wrap(time, start, end, PreWrapMode);
        else if (time > end) time = Wrap(time, start, end, PostWrapMode);
        if (time <= start) return _keys[0].Value;
        if (time >= end) return _keys[n - 1].Value;

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float start, float end, CurveWrapMode mode)
    {
        float len = end - start;
        if (mode == CurveWrapMode.Clamp || len <= 0f) return Math.Clamp(time, start, end);
        float u = (time - start) / len;
        if (mode == CurveWrapMode.Loop) return start + (u - MathF.Floor(u)) * len;
        float m = u - 2f * MathF.Floor(u / 2f); // 0..2
        return start + (m <= 1f ? m : 2f - m) * len;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A curve that starts and ends flat (ease in and out) between the two keys.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
