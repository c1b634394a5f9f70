using System.Numerics;

namespace Quorvel.xAPI.Tracking.GestureTracking;

/// <summary>The 3-D line computations of the extended head detector; a line is a point plus multiples of a direction.</summary>
public static class MathCalculations
{
    private const float MeetingTolerance = 9.9999994e-11f;
    private const float MaxMeetingDistance = 50f;

    /// <summary>The component-wise mean of the points; (0, 0, 0) for none.</summary>
    public static Vector3 FindAveragePoint(List<Vector3> points)
    {
        if (points is null || points.Count == 0)
        {
            return Vector3.Zero;
        }
        var sum = Vector3.Zero;
        foreach (var point in points)
        {
            sum += point;
        }
        return sum / points.Count;
    }

    /// <summary>|(L2 − L1) · (D2 × D1)| / |D2 × D1|.</summary>
    public static float MinimalDistanceBetweenTwoLines(Vector3 location1, Vector3 direction1, Vector3 location2, Vector3 direction2)
    {
        var cross = Vector3.Cross(direction2, direction1);
        return MathF.Abs(Vector3.Dot(location2 - location1, cross)) / cross.Length();
    }

    /// <summary>Whether the three ratios of the direction components are equal.</summary>
    public static bool ParallelLines(Vector3 direction1, Vector3 direction2)
    {
        float x = direction1.X / direction2.X, y = direction1.Y / direction2.Y, z = direction1.Z / direction2.Z;
        return x == y && y == z;
    }

    /// <summary>The closest points of two lines and their distance; ((0, 0, 0), (0, 0, 0), −1) for parallel lines.</summary>
    public static (Vector3 Point1, Vector3 Point2, float Distance) MinimalDistanceNoIntersection(
        NoddingShakingGestureExtended.Line3D line1, NoddingShakingGestureExtended.Line3D line2)
    {
        var d1 = line1.DirectionVector;
        var d2 = line2.DirectionVector;
        var w = line1.LocationVector - line2.LocationVector;
        float a = Vector3.Dot(d1, d1), b = Vector3.Dot(d1, d2), c = Vector3.Dot(d2, d2);
        float d = Vector3.Dot(d1, w), e = Vector3.Dot(d2, w);
        float denominator = a * c - b * b;
        if (denominator == 0)
        {
            return (Vector3.Zero, Vector3.Zero, -1);
        }
        float s = (b * e - c * d) / denominator;
        float t = (a * e - b * d) / denominator;
        var p1 = line1.LocationVector + s * d1;
        var p2 = line2.LocationVector + t * d2;
        return (p1, p2, Vector3.Distance(p1, p2));
    }

    /// <summary>
    /// Where two lines meet, or the midpoint of their closest points when they pass each other;
    /// (0, 0, 0) for parallel lines, for lines too far apart and when no meeting point can be found.
    /// </summary>
    public static Vector3 IntersectionOfTwoLines(NoddingShakingGestureExtended.Line3D line1, NoddingShakingGestureExtended.Line3D line2)
    {
        var l1 = line1.LocationVector;
        var d1 = line1.DirectionVector;
        var l2 = line2.LocationVector;
        var d2 = line2.DirectionVector;
        float distance = MinimalDistanceBetweenTwoLines(l1, d1, l2, d2);
        bool parallel = ParallelLines(d1, d2);
        if (distance > 0 && !parallel)
        {
            var (p1, p2, _) = MinimalDistanceNoIntersection(line1, line2);
            return (p1 + p2) / 2;
        }
        if (parallel || !(distance <= MaxMeetingDistance))
        {
            return Vector3.Zero;
        }
        // The lines meet: solve L1 + t·D1 = L2 + r·D2 on a pair of coordinates that can be solved.
        foreach (var (i, j) in new[] { (0, 1), (0, 2), (1, 2) })
        {
            float a1 = Component(d1, i), b1 = -Component(d2, i), c1 = Component(l2, i) - Component(l1, i);
            float a2 = Component(d1, j), b2 = -Component(d2, j), c2 = Component(l2, j) - Component(l1, j);
            float det = a1 * b2 - b1 * a2;
            if (det == 0)
            {
                continue;
            }
            float t = (c1 * b2 - b1 * c2) / det;
            float r = (a1 * c2 - c1 * a2) / det;
            var p1 = l1 + t * d1;
            var p2 = l2 + r * d2;
            return Vector3.DistanceSquared(p1, p2) < MeetingTolerance ? p1 : Vector3.Zero;
        }
        return Vector3.Zero;
    }

    private static float Component(Vector3 v, int index) => index switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
