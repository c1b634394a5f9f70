using System.Numerics;

namespace Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape in world space. Boxes are oriented boxes (centre, axes, half extents); spheres
/// and capsules are a core segment (a point for spheres) swept by a radius.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;        // box half extents
    public float Radius;        // sphere, capsule
    public float HalfSegment;   // capsule: half length of the core segment
    public byte CapsuleAxis;    // capsule: local axis of the segment (0 x, 1 y, 2 z)
    public Vector3 P0, P1;      // core segment (sphere: both the centre)

    public static WorldShape Make(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 half, float radius, float halfSegment, byte axis)
    {
        var s = new WorldShape { Kind = kind, Center = center, Rotation = rotation, Half = half, Radius = radius, HalfSegment = halfSegment, CapsuleAxis = axis };
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        if (kind == ShapeKind.Capsule)
        {
            var a = axis == 0 ? s.AxisX : axis == 2 ? s.AxisZ : s.AxisY;
            s.P0 = center - a * halfSegment;
            s.P1 = center + a * halfSegment;
        }
        else
        {
            s.P0 = s.P1 = center;
        }
        return s;
    }

    /// <summary>The same shape moved to another pose.</summary>
    public readonly WorldShape MovedTo(Vector3 center, Quaternion rotation) => Make(Kind, center, rotation, Half, Radius, HalfSegment, CapsuleAxis);

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    /// <summary>The thinnest full width of the shape (used to space swept tests).</summary>
    public readonly float MinWidth => Kind == ShapeKind.Box ? 2f * MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : 2f * Radius;

    public readonly Aabb Bounds
    {
        get
        {
            if (Kind == ShapeKind.Box)
            {
                var e = new Vector3(
                    MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
                    MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y + MathF.Abs(AxisZ.Y) * Half.Z,
                    MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);
                return new Aabb(Center - e, Center + e);
            }
            var r = new Vector3(Radius);
            return new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
        }
    }

    /// <summary>Half width of the shape along a unit direction.</summary>
    public readonly float Extent(Vector3 n)
    {
        if (Kind == ShapeKind.Box)
            return Half.X * MathF.Abs(Vector3.Dot(AxisX, n)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, n)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, n));
        return Radius + HalfSegment * MathF.Abs(Vector3.Dot(P1 - P0, n)) / MathF.Max(2f * HalfSegment, 1e-12f);
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 ToWorld(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    public readonly Vector3 DirToWorld(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    /// <summary>Closest point of the box to a world point (the point itself when inside).</summary>
    public readonly Vector3 ClosestOnBox(Vector3 p)
    {
        var l = ToLocal(p);
        l = Vector3.Clamp(l, -Half, Half);
        return ToWorld(l);
    }
}

/// <summary>An axis-aligned box by its corners.</summary>
internal struct Aabb
{
    public Vector3 Min, Max;

    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Slab test: whether the ray meets the box within [0, maxT].</summary>
    public readonly bool RayHits(Vector3 origin, Vector3 invDir, float maxT)
    {
        float t1 = (Min.X - origin.X) * invDir.X, t2 = (Max.X - origin.X) * invDir.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (Min.Y - origin.Y) * invDir.Y; t2 = (Max.Y - origin.Y) * invDir.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (Min.Z - origin.Z) * invDir.Z; t2 = (Max.Z - origin.Z) * invDir.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN (origin on a slab plane of a zero direction) counts as inside that slab
        return !(tmax < MathF.Max(tmin, 0f)) && !(tmin > maxT);
    }
}

/// <summary>A contact between two shapes: up to four points with one normal pointing from B to A.</summary>
internal struct Manifold
{
    public Vector3 Normal;
    public int Count;
    public Vector3 P0, P1, P2, P3;
    public float D0, D1, D2, D3;

    public void Add(Vector3 p, float depth)
    {
        switch (Count)
        {
            case 0: P0 = p; D0 = depth; break;
            case 1: P1 = p; D1 = depth; break;
            case 2: P2 = p; D2 = depth; break;
            case 3: P3 = p; D3 = depth; break;
            default: return;
        }
        Count++;
    }

    public readonly Vector3 Point(int i) => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };
    public readonly float Depth(int i) => i switch { 0 => D0, 1 => D1, 2 => D2, _ => D3 };

    public readonly float MaxDepth
    {
        get
        {
            float m = 0f;
            for (int i = 0; i < Count; i++) m = MathF.Max(m, Depth(i));
            return m;
        }
    }
}

/// <summary>Ray casts, sweeps, overlap tests and contact generation between world shapes.</summary>
internal static class Geo
{
    private const float Eps = 1e-6f;

    // ------------------------------------------------------------------ closest points

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-12f ? 0f : MathEx.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps)
        {
            s = 0f;
            t = MathEx.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = MathEx.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps * a * e ? MathEx.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = MathEx.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = MathEx.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of a segment to a box, and the box point nearest to it.</summary>
    public static float SegmentBoxDistanceSq(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        // The squared distance from a point moving along the segment to a convex box is convex in
        // the segment parameter, so a golden-section search finds its minimum.
        float lo = 0f, hi = 1f;
        const float g = 0.618034f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxDistSq(box, Vector3.Lerp(a, b, x1)), f2 = PointBoxDistSq(box, Vector3.Lerp(a, b, x2));
        for (int i = 0; i < 24; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointBoxDistSq(box, Vector3.Lerp(a, b, x1)); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointBoxDistSq(box, Vector3.Lerp(a, b, x2)); }
        }
        float tBest = (lo + hi) * 0.5f;
        float fa = PointBoxDistSq(box, a), fb = PointBoxDistSq(box, b), fm = PointBoxDistSq(box, Vector3.Lerp(a, b, tBest));
        if (fa <= fm && fa <= fb) tBest = 0f;
        else if (fb <= fm) tBest = 1f;
        onSegment = Vector3.Lerp(a, b, tBest);
        onBox = box.ClosestOnBox(onSegment);
        return Vector3.DistanceSquared(onSegment, onBox);
    }

    private static float RoundBoxDistanceSq(in WorldShape box, in WorldShape round) =>
        round.Kind == ShapeKind.Sphere ? PointBoxDistSq(box, round.Center) : SegmentBoxDistanceSq(box, round.P0, round.P1, out _, out _);

    private static float PointBoxDistSq(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        var c = Vector3.Clamp(l, -box.Half, box.Half);
        return Vector3.DistanceSquared(l, c);
    }

    // ------------------------------------------------------------------ ray casts

    /// <summary>
    /// Casts a ray (unit direction) against a shape. A ray that starts inside the shape does not hit
    /// it. Returns the distance and the outward surface normal.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, s.Center, s.Radius, maxT, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(o, d, s.P0, s.P1, s.Radius, maxT, out t, out normal);
            default: return RayBox(s, s.Half, o, d, maxT, out t, out normal);
        }
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var axis = p1 - p0;
        float len = axis.Length();
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, p0, p1, out _)) <= r * r) return false;
        if (len < 1e-6f) return RaySphere(o, d, p0, r, maxT, out t, out normal);
        var a = axis / len;
        bool hit = false;
        float best = maxT;
        // side of the cylinder
        var m = o - p0;
        float md = Vector3.Dot(m, a), nd = Vector3.Dot(d, a);
        var dp = d - a * nd;
        var mp = m - a * md;
        float A = dp.LengthSquared();
        if (A > 1e-12f)
        {
            float B = Vector3.Dot(mp, dp), C = mp.LengthSquared() - r * r;
            float disc = B * B - A * C;
            if (disc >= 0f)
            {
                float tc = (-B - MathF.Sqrt(disc)) / A;
                if (tc >= 0f && tc <= best)
                {
                    float s = md + tc * nd;
                    if (s >= 0f && s <= len)
                    {
                        best = tc; hit = true;
                        var p = o + d * tc;
                        normal = Vector3.Normalize(p - (p0 + a * s));
                    }
                }
            }
        }
        // end caps
        if (RaySphere(o, d, p0, r, best, out float t0, out var n0) && (!hit || t0 < best)) { best = t0; normal = n0; hit = true; }
        if (RaySphere(o, d, p1, r, best, out float t1, out var n1) && (!hit || t1 < best)) { best = t1; normal = n1; hit = true; }
        t = best;
        return hit;
    }

    /// <summary>Ray against an oriented box of the given half extents (the shape's own, or grown for sweeps).</summary>
    public static bool RayBox(in WorldShape s, Vector3 half, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var lo = s.ToLocal(o);
        var ld = s.DirToLocal(d);
        if (MathF.Abs(lo.X) <= half.X && MathF.Abs(lo.Y) <= half.Y && MathF.Abs(lo.Z) <= half.Z) return false;
        float tmin = 0f, tmax = maxT;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(lo, i), di = Comp(ld, i), hi = Comp(half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sg = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        t = tmin;
        normal = s.Axis(axis) * sign;
        return true;
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Sweeps a sphere of radius <paramref name="r"/> from <paramref name="o"/> along the unit direction.
    /// Shapes the sphere overlaps at its start are not hit. Returns the travel distance, the normal
    /// of the surface hit and the point of contact on it.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, float r, Vector3 d, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        bool hit;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                hit = RaySphere(o, d, s.Center, s.Radius + r, maxT, out t, out normal);
                break;
            case ShapeKind.Capsule:
                hit = RayCapsule(o, d, s.P0, s.P1, s.Radius + r, maxT, out t, out normal);
                break;
            default:
                hit = RayRoundedBox(s, r, o, d, maxT, out t, out normal);
                break;
        }
        point = hit ? o + d * t - normal * r : default;
        return hit;
    }

    // Ray against the box grown by a sphere: the grown box, then the rounded edges where the hit
    // falls outside the original faces.
    private static bool RayRoundedBox(in WorldShape s, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var lo = s.ToLocal(o);
        var h = s.Half;
        // starting inside the rounded box: no hit
        var clamped = Vector3.Clamp(lo, -h, h);
        if (Vector3.DistanceSquared(lo, clamped) <= r * r) return false;
        if (!RayBox(s, h + new Vector3(r), o, d, maxT, out float tb, out var nb)) return false;
        var p = s.ToLocal(o + d * tb);
        int outside = 0;
        if (MathF.Abs(p.X) > h.X) outside++;
        if (MathF.Abs(p.Y) > h.Y) outside++;
        if (MathF.Abs(p.Z) > h.Z) outside++;
        if (outside <= 1) { t = tb; normal = nb; return true; }
        // edge or corner region: test the rounded edges next to that corner
        var corner = new Vector3(p.X < 0 ? -h.X : h.X, p.Y < 0 ? -h.Y : h.Y, p.Z < 0 ? -h.Z : h.Z);
        bool hit = false;
        float best = maxT;
        for (int axis = 0; axis < 3; axis++)
        {
            // only edges along axes on which the point lies within the face span, or all three at a corner
            if (outside == 2 && MathF.Abs(Comp(p, axis)) > Comp(h, axis)) continue;
            var a = corner; var b = corner;
            if (axis == 0) { a.X = -h.X; b.X = h.X; }
            else if (axis == 1) { a.Y = -h.Y; b.Y = h.Y; }
            else { a.Z = -h.Z; b.Z = h.Z; }
            var wa = s.ToWorld(a); var wb = s.ToWorld(b);
            if (RayCapsule(o, d, wa, wb, r, best, out float tc, out var nc) && (!hit || tc < best))
            {
                best = tc; normal = nc; hit = true;
            }
        }
        t = best;
        return hit;
    }

    // ------------------------------------------------------------------ overlap and contacts

    /// <summary>Whether two shapes overlap (touching counts).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.IsRound && b.IsRound)
        {
            ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
            float rr = a.Radius + b.Radius;
            return Vector3.DistanceSquared(c1, c2) <= rr * rr;
        }
        if (a.IsRound) return RoundBoxDistanceSq(b, a) <= a.Radius * a.Radius;
        if (b.IsRound) return RoundBoxDistanceSq(a, b) <= b.Radius * b.Radius;
        return BoxBoxSeparation(a, b, out _, out _) <= 0f;
    }

    /// <summary>Contact of A against B; the normal points from B towards A (the way A leaves B).</summary>
    public static bool Contact(in WorldShape a, in WorldShape b, out Manifold m)
    {
        m = default;
        if (a.IsRound && b.IsRound) return RoundRound(a, b, ref m);
        if (a.IsRound) return RoundBox(a, b, ref m);
        if (b.IsRound)
        {
            if (!RoundBox(b, a, ref m)) return false;
            // the points lie on the box (A); move them onto the round shape's side and flip
            m.Normal = -m.Normal;
            return true;
        }
        return BoxBox(a, b, ref m);
    }

    private static bool RoundRound(in WorldShape a, in WorldShape b, ref Manifold m)
    {
        float rr = a.Radius + b.Radius;
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            // capsules lying side by side touch along a line: two points keep them from rolling
            var da = a.P1 - a.P0; var db = b.P1 - b.P0;
            float la = da.Length(), lb = db.Length();
            if (la > 1e-5f && lb > 1e-5f && MathF.Abs(Vector3.Dot(da / la, db / lb)) > 0.98f)
            {
                int added = 0;
                Vector3 normal = default;
                foreach (var end in stackalloc[] { 0, 1 })
                {
                    var p = end == 0 ? a.P0 : a.P1;
                    var q = ClosestOnSegment(p, b.P0, b.P1, out _);
                    float dist = Vector3.Distance(p, q);
                    if (dist >= rr || dist < 1e-6f) continue;
                    normal = (p - q) / dist;
                    m.Add(q + normal * b.Radius, rr - dist);
                    added++;
                }
                if (added > 0) { m.Normal = normal; return true; }
            }
        }
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
        var diff = c1 - c2;
        float d2 = diff.LengthSquared();
        if (d2 > rr * rr) return false;
        float d = MathF.Sqrt(d2);
        var n = d > 1e-6f ? diff / d : FallbackNormal(a.Center - b.Center);
        m.Normal = n;
        m.Add(c2 + n * b.Radius, rr - d);
        return true;
    }

    private static Vector3 FallbackNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitY;
    }

    // Round A (sphere or capsule) against box B.
    private static bool RoundBox(in WorldShape a, in WorldShape b, ref Manifold m)
    {
        if (a.Kind == ShapeKind.Sphere) return SphereBox(a.Center, a.Radius, b, ref m);
        // a capsule touches with each end that reaches the box, or else with its closest point
        var tmp = default(Manifold);
        Vector3 nSum = default;
        if (SphereBox(a.P0, a.Radius, b, ref tmp)) { m.Add(tmp.P0, tmp.D0); nSum += tmp.Normal; }
        tmp = default;
        if (SphereBox(a.P1, a.Radius, b, ref tmp)) { m.Add(tmp.P0, tmp.D0); nSum += tmp.Normal; }
        if (m.Count == 2)
        {
            m.Normal = FallbackNormal(nSum);
            return true;
        }
        SegmentBoxDistanceSq(b, a.P0, a.P1, out var onSeg, out _);
        tmp = default;
        if (SphereBox(onSeg, a.Radius, b, ref tmp))
        {
            if (m.Count == 0 || tmp.D0 > m.D0) { m = default; m.Add(tmp.P0, tmp.D0); m.Normal = tmp.Normal; }
            else m.Normal = FallbackNormal(nSum);
            return true;
        }
        if (m.Count == 1) { m.Normal = FallbackNormal(nSum); return true; }
        return false;
    }

    private static bool SphereBox(Vector3 c, float r, in WorldShape b, ref Manifold m)
    {
        var l = b.ToLocal(c);
        var h = b.Half;
        var q = Vector3.Clamp(l, -h, h);
        var diff = l - q;
        float d2 = diff.LengthSquared();
        if (d2 > r * r) return false;
        if (d2 > 1e-12f)
        {
            float d = MathF.Sqrt(d2);
            var nl = diff / d;
            m.Normal = b.DirToWorld(nl);
            m.Add(b.ToWorld(q), r - d);
            return true;
        }
        // centre inside the box: leave through the nearest face
        float px = h.X - MathF.Abs(l.X), py = h.Y - MathF.Abs(l.Y), pz = h.Z - MathF.Abs(l.Z);
        Vector3 n; float pen; Vector3 face = l;
        if (px <= py && px <= pz) { n = b.AxisX * (l.X < 0 ? -1f : 1f); pen = px; face.X = l.X < 0 ? -h.X : h.X; }
        else if (py <= pz) { n = b.AxisY * (l.Y < 0 ? -1f : 1f); pen = py; face.Y = l.Y < 0 ? -h.Y : h.Y; }
        else { n = b.AxisZ * (l.Z < 0 ? -1f : 1f); pen = pz; face.Z = l.Z < 0 ? -h.Z : h.Z; }
        m.Normal = n;
        m.Add(b.ToWorld(face), pen + r);
        return true;
    }

    /// <summary>
    /// Separating-axis test of two boxes. Returns the smallest overlap as a negative number (or the
    /// largest separation as a positive one) with its axis, oriented from B to A, and the axis code:
    /// 0-2 a face of A, 3-5 a face of B, 6-14 an edge pair.
    /// </summary>
    public static float BoxBoxSeparation(in WorldShape a, in WorldShape b, out Vector3 axis, out int code)
    {
        var t = a.Center - b.Center;
        float best = float.NegativeInfinity;
        axis = Vector3.UnitY;
        code = -1;
        float bestFace = float.NegativeInfinity;
        Vector3 faceAxis = Vector3.UnitY;
        int faceCode = -1;
        for (int i = 0; i < 6; i++)
        {
            var l = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            float sep = MathF.Abs(Vector3.Dot(t, l)) - (a.Extent(l) + b.Extent(l));
            if (sep > 0f) { axis = l; code = i; return sep; }
            if (sep > bestFace) { bestFace = sep; faceAxis = l; faceCode = i; }
        }
        best = bestFace; axis = faceAxis; code = faceCode;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = l.Length();
                if (len < 1e-4f) continue;
                l /= len;
                float sep = MathF.Abs(Vector3.Dot(t, l)) - (a.Extent(l) + b.Extent(l));
                if (sep > 0f) { axis = l; code = 6 + i * 3 + j; return sep; }
                // prefer faces: an edge axis wins only when clearly shallower
                if (sep > best * 0.95f + 0.001f) { best = sep; axis = l; code = 6 + i * 3 + j; }
            }
        }
        if (Vector3.Dot(axis, t) < 0f) axis = -axis;
        return best;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b, ref Manifold m)
    {
        float sep = BoxBoxSeparation(a, b, out var n, out int code);
        if (sep > 0f) return false;
        m.Normal = n;
        if (code >= 6)
        {
            // edge against edge: one point between the two deepest supporting points
            var pa = Support(a, -n);
            var pb = Support(b, n);
            m.Add((pa + pb) * 0.5f, -sep);
            return true;
        }
        // face contact: clip the incident face of one box against the reference face of the other
        bool refIsA = code < 3;
        ref readonly var refBox = ref refIsA ? ref a : ref b;
        ref readonly var incBox = ref refIsA ? ref b : ref a;
        int refAxis = refIsA ? code : code - 3;
        // reference normal points from the reference box towards the incident box
        var refN = refIsA ? -n : n;
        var ax = refBox.Axis(refAxis);
        float sgn = Vector3.Dot(ax, refN) >= 0f ? 1f : -1f;
        var faceN = ax * sgn;
        float refHalf = Comp(refBox.Half, refAxis);
        var faceCenter = refBox.Center + faceN * refHalf;

        // incident face: the face of the other box most opposed to the reference normal
        int incAxis = 0; float minDot = float.PositiveInfinity; float incSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float dd = Vector3.Dot(incBox.Axis(i), faceN);
            if (dd < minDot) { minDot = dd; incAxis = i; incSign = 1f; }
            if (-dd < minDot) { minDot = -dd; incAxis = i; incSign = -1f; }
        }
        var incN = incBox.Axis(incAxis) * incSign;
        int u = (incAxis + 1) % 3, v = (incAxis + 2) % 3;
        var cu = incBox.Axis(u) * Comp(incBox.Half, u);
        var cv = incBox.Axis(v) * Comp(incBox.Half, v);
        var ic = incBox.Center + incN * Comp(incBox.Half, incAxis);
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        poly[0] = ic + cu + cv; poly[1] = ic - cu + cv; poly[2] = ic - cu - cv; poly[3] = ic + cu - cv;
        int count = 4;
        int r1 = (refAxis + 1) % 3, r2 = (refAxis + 2) % 3;
        var s1 = refBox.Axis(r1); float h1 = Comp(refBox.Half, r1);
        var s2 = refBox.Axis(r2); float h2 = Comp(refBox.Half, r2);
        float c1 = Vector3.Dot(s1, refBox.Center), c2 = Vector3.Dot(s2, refBox.Center);
        count = Clip(poly, count, tmp, s1, c1 + h1); CopyBack(tmp, poly, count);
        count = Clip(poly, count, tmp, -s1, -c1 + h1); CopyBack(tmp, poly, count);
        count = Clip(poly, count, tmp, s2, c2 + h2); CopyBack(tmp, poly, count);
        count = Clip(poly, count, tmp, -s2, -c2 + h2); CopyBack(tmp, poly, count);

        Span<Vector3> pts = stackalloc Vector3[16];
        Span<float> depths = stackalloc float[16];
        int np = 0;
        for (int i = 0; i < count; i++)
        {
            float s = Vector3.Dot(faceN, poly[i] - faceCenter);
            if (s > 0.002f) continue;
            pts[np] = poly[i] - faceN * (s * 0.5f);
            depths[np] = -s;
            np++;
        }
        if (np == 0)
        {
            var pa = Support(a, -n);
            var pb = Support(b, n);
            m.Add((pa + pb) * 0.5f, -sep);
            return true;
        }
        ReduceTo4(pts, depths, np, ref m);
        return true;
    }

    private static void CopyBack(Span<Vector3> from, Span<Vector3> to, int count)
    {
        for (int i = 0; i < count; i++) to[i] = from[i];
    }

    // Keeps the part of the polygon with dot(n, p) <= d.
    private static int Clip(Span<Vector3> poly, int count, Span<Vector3> outp, Vector3 n, float d)
    {
        int o = 0;
        if (count == 0) return 0;
        var prev = poly[count - 1];
        float dp = Vector3.Dot(n, prev) - d;
        for (int i = 0; i < count; i++)
        {
            var cur = poly[i];
            float dc = Vector3.Dot(n, cur) - d;
            if (dc <= 0f)
            {
                if (dp > 0f && o < outp.Length) outp[o++] = prev + (cur - prev) * (dp / (dp - dc));
                if (o < outp.Length) outp[o++] = cur;
            }
            else if (dp <= 0f && o < outp.Length)
            {
                outp[o++] = prev + (cur - prev) * (dp / (dp - dc));
            }
            prev = cur; dp = dc;
        }
        return o;
    }

    private static void ReduceTo4(Span<Vector3> pts, Span<float> depths, int n, ref Manifold m)
    {
        if (n <= 4)
        {
            for (int i = 0; i < n; i++) m.Add(pts[i], MathF.Max(depths[i], 0f));
            return;
        }
        // deepest, farthest from it, then the two that widen the patch the most
        int i0 = 0;
        for (int i = 1; i < n; i++) if (depths[i] > depths[i0]) i0 = i;
        int i1 = -1; float best = -1f;
        for (int i = 0; i < n; i++) { float d = Vector3.DistanceSquared(pts[i], pts[i0]); if (d > best) { best = d; i1 = i; } }
        var e = pts[i1] - pts[i0];
        int i2 = -1, i3 = -1; float maxS = float.NegativeInfinity, minS = float.PositiveInfinity;
        var nrm = m.Normal;
        for (int i = 0; i < n; i++)
        {
            if (i == i0 || i == i1) continue;
            float s = Vector3.Dot(Vector3.Cross(e, pts[i] - pts[i0]), nrm);
            if (s > maxS) { maxS = s; i2 = i; }
            if (s < minS) { minS = s; i3 = i; }
        }
        m.Add(pts[i0], depths[i0]);
        m.Add(pts[i1], depths[i1]);
        if (i2 >= 0) m.Add(pts[i2], depths[i2]);
        if (i3 >= 0 && i3 != i2) m.Add(pts[i3], depths[i3]);
    }

    /// <summary>The point of the shape farthest along a direction.</summary>
    public static Vector3 Support(in WorldShape s, Vector3 dir)
    {
        if (s.Kind == ShapeKind.Box)
        {
            return s.Center
                + s.AxisX * (Vector3.Dot(s.AxisX, dir) >= 0 ? s.Half.X : -s.Half.X)
                + s.AxisY * (Vector3.Dot(s.AxisY, dir) >= 0 ? s.Half.Y : -s.Half.Y)
                + s.AxisZ * (Vector3.Dot(s.AxisZ, dir) >= 0 ? s.Half.Z : -s.Half.Z);
        }
        var core = Vector3.Dot(s.P1 - s.P0, dir) >= 0 ? s.P1 : s.P0;
        float l = dir.Length();
        return l > 1e-9f ? core + dir / l * s.Radius : core;
    }
}
