using System.Numerics;

namespace Engine;

/// <summary>How a spline runs through its control points.</summary>
public enum SplineShape
{
    /// <summary>A smooth curve through every control point (uniform Catmull-Rom segments).</summary>
    Smooth,
    /// <summary>Straight segments from point to point.</summary>
    Linear,
}

/// <summary>
/// A path through control points given in the local space of its scene object; moving, turning or
/// scaling the object moves the path with it. Positions along the path are normalised by arc length:
/// 0 is the first control point, 1 the last (or the first again on a closed spline), and 0.5 lies
/// halfway along the path's length.
/// </summary>
public sealed class Spline : Component
{
    private const int SamplesPerSegment = 24;

    private readonly List<Vector3> _points = new();
    private SplineShape _shape = SplineShape.Smooth;
    private bool _closed;

    // Arc-length table, built on demand from the world-space curve; not copied with the object.
    [NotCopied] private float[]? _arc;              // cumulative world length per sample
    [NotCopied] private Matrix4x4 _arcMatrix;
    [NotCopied] private int _arcVersion = -1;
    [NotCopied] private int _version;

    /// <summary>The control points in local space.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public int PointCount => _points.Count;

    public SplineShape Shape
    {
        get => _shape;
        set { _shape = value; _version++; }
    }

    /// <summary>A closed spline runs from its last control point back to its first.</summary>
    public bool Closed
    {
        get => _closed;
        set { _closed = value; _version++; }
    }

    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        ArgumentNullException.ThrowIfNull(localPoints);
        _points.Clear();
        if (localPoints is Vector3[] array)
        {
            // An array is copied by hand: the list's own copy of an enumerable would go through
            // the array's interface code, made at the first call.
            foreach (var p in array) _points.Add(p);
        }
        else
        {
            _points.AddRange(localPoints);
        }
        _version++;
    }

    public void AddPoint(Vector3 localPoint)
    {
        _points.Add(localPoint);
        _version++;
    }

    public void SetPoint(int index, Vector3 localPoint)
    {
        _points[index] = localPoint;
        _version++;
    }

    public void InsertPoint(int index, Vector3 localPoint)
    {
        _points.Insert(index, localPoint);
        _version++;
    }

    public void RemovePoint(int index)
    {
        _points.RemoveAt(index);
        _version++;
    }

    public void ClearPoints()
    {
        _points.Clear();
        _version++;
    }

    private int SegmentCount => _points.Count < 2 ? 0 : _closed ? _points.Count : _points.Count - 1;

    /// <summary>Length of the path in world units.</summary>
    public float Length
    {
        get
        {
            var arc = ArcTable();
            return arc.Length == 0 ? 0f : arc[^1];
        }
    }

    /// <summary>World position at normalised position <paramref name="t"/> (clamped to 0..1).</summary>
    public Vector3 Evaluate(float t) => Transform.TransformPoint(EvaluateLocal(t));

    /// <summary>Local-space position at normalised position <paramref name="t"/> (clamped to 0..1).</summary>
    public Vector3 EvaluateLocal(float t)
    {
        if (_points.Count == 0) return Vector3.Zero;
        if (_points.Count == 1) return _points[0];
        float u = ParameterAt(MathEx.Clamp01(t));
        return PointAtParameter(u);
    }

    /// <summary>World direction of travel at <paramref name="t"/> (unit length; zero for a path without length).</summary>
    public Vector3 EvaluateTangent(float t)
    {
        if (SegmentCount == 0) return Vector3.Zero;
        float u = ParameterAt(MathEx.Clamp01(t));
        var local = TangentAtParameter(u);
        if (local.LengthSquared() < 1e-12f)
        {
            // a stationary point of the curve: look a little further along instead
            float step = 1f / (SegmentCount * SamplesPerSegment);
            local = PointAtParameter(MathF.Min(u + step, SegmentCount)) - PointAtParameter(MathF.Max(u - step, 0f));
        }
        return MathEx.NormalizedOrZero(Transform.TransformVector(local));
    }

    /// <summary>The normalised position of the path point nearest to <paramref name="worldPoint"/> (sampled).</summary>
    public float NearestPosition(Vector3 worldPoint)
    {
        var arc = ArcTable();
        if (arc.Length < 2 || arc[^1] <= 0f) return 0f;
        int samples = arc.Length - 1;
        var m = Transform.LocalToWorldMatrix;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= samples; i++)
        {
            var p = Vector3.Transform(PointAtParameter((float)i / SamplesPerSegment), m);
            float d = Vector3.DistanceSquared(p, worldPoint);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return arc[best] / arc[^1];
    }

    // u runs from 0 to SegmentCount; segment k covers [k, k+1].
    private Vector3 PointAtParameter(float u)
    {
        int segs = SegmentCount;
        if (segs == 0) return _points.Count == 0 ? Vector3.Zero : _points[0];
        int k = Math.Min((int)MathF.Floor(u), segs - 1);
        float s = u - k;
        var (p0, p1, p2, p3) = SegmentPoints(k);
        if (_shape == SplineShape.Linear) return Vector3.Lerp(p1, p2, s);
        float s2 = s * s, s3 = s2 * s;
        return 0.5f * (2f * p1 + (p2 - p0) * s + (2f * p0 - 5f * p1 + 4f * p2 - p3) * s2 + (3f * p1 - p0 - 3f * p2 + p3) * s3);
    }

    private Vector3 TangentAtParameter(float u)
    {
        int segs = SegmentCount;
        int k = Math.Min((int)MathF.Floor(u), segs - 1);
        float s = u - k;
        var (p0, p1, p2, p3) = SegmentPoints(k);
        if (_shape == SplineShape.Linear) return p2 - p1;
        float s2 = s * s;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * s + 3f * (3f * p1 - p0 - 3f * p2 + p3) * s2);
    }

    private (Vector3, Vector3, Vector3, Vector3) SegmentPoints(int k)
    {
        int n = _points.Count;
        var p1 = _points[k];
        var p2 = _points[(k + 1) % n];
        Vector3 p0, p3;
        if (_closed)
        {
            p0 = _points[(k - 1 + n) % n];
            p3 = _points[(k + 2) % n];
        }
        else
        {
            // open ends: mirror the neighbour so the curve leaves the end point straight
            p0 = k > 0 ? _points[k - 1] : 2f * p1 - p2;
            p3 = k + 2 < n ? _points[k + 2] : 2f * p2 - p1;
        }
        return (p0, p1, p2, p3);
    }

    private float[] ArcTable()
    {
        var m = Transform.LocalToWorldMatrix;
        if (_arc != null && _arcVersion == _version && _arcMatrix == m) return _arc;
        int segs = SegmentCount;
        var arc = new float[segs == 0 ? 0 : segs * SamplesPerSegment + 1];
        if (arc.Length > 0)
        {
            var prev = Vector3.Transform(PointAtParameter(0f), m);
            for (int i = 1; i < arc.Length; i++)
            {
                var p = Vector3.Transform(PointAtParameter((float)i / SamplesPerSegment), m);
                arc[i] = arc[i - 1] + Vector3.Distance(prev, p);
                prev = p;
            }
        }
        _arc = arc;
        _arcMatrix = m;
        _arcVersion = _version;
        return arc;
    }

    // Curve parameter u (0..SegmentCount) at normalised arc length t.
    private float ParameterAt(float t)
    {
        var arc = ArcTable();
        if (arc.Length < 2) return 0f;
        float total = arc[^1];
        if (total <= 0f) return t * SegmentCount;
        float target = t * total;
        int lo = 0, hi = arc.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (arc[mid] < target) lo = mid; else hi = mid;
        }
        float span = arc[hi] - arc[lo];
        float f = span > 0f ? (target - arc[lo]) / span : 0f;
        return (lo + f) / SamplesPerSegment;
    }
}
