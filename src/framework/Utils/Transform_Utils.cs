using System.Numerics;
using Engine;

namespace Quorvel.Utils;

public static class Transform_Utils
{
    /// <summary>Places an existing line between two points given in the coordinates of the line's parent.</summary>
    public static void PlaceLine(Transform line, Vector3 from, Vector3 to)
    {
        var target = line.Parent is { } parent ? parent.TransformPoint(to) : to;
        line.LocalPosition = from;
        line.LookAt(target);
        line.LocalScale = new Vector3(1f, 1f, Vector3.Distance(from, to));
    }
}
