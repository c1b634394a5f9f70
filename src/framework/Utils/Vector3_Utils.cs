using System.Numerics;

namespace Quorvel.Utils;

public static class Vector3_Utils
{
    /// <summary>The mean of the points; zero for none.</summary>
    public static Vector3 CenterOfGravity(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }

    /// <summary>The mean distance from <paramref name="from"/> to the points; 0 for none.</summary>
    public static float AverageDistance(Vector3 from, IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return 0f;
        float sum = 0f;
        foreach (var p in points) sum += Vector3.Distance(from, p);
        return sum / points.Count;
    }

    /// <summary>
    /// The smallest distance from <paramref name="from"/> to the midpoints of neighbouring points
    /// (the last pairs with the first); 0 for none.
    /// </summary>
    public static float SmallestMid(Vector3 from, IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return 0f;
        float smallest = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            var mid = (points[i] + points[(i + 1) % points.Count]) * 0.5f;
            smallest = MathF.Min(smallest, Vector3.Distance(from, mid));
        }
        return smallest;
    }

    /// <summary>The point lies in the sphere or on its surface.</summary>
    public static bool IsInsideSphere(Vector3 point, Vector3 centerOfSphere, float radiusOfSphere) =>
        Vector3.Distance(point, centerOfSphere) <= radiusOfSphere;
}
