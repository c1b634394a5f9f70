using System.Numerics;
using Engine;
using Quorvel.Extensions;

namespace Quorvel.Utils;

/// <summary>Making scene objects from code.</summary>
public static class SceneObject_Utils
{
    /// <summary>Cross-section of the bar a line draws at a scale of 1.</summary>
    public const float LineMeshThickness = 0.0025f;

    /// <summary>
    /// A "Line" object with a child cube "Line Mesh" (no collider) that spans local z from 0 to 1:
    /// scaling the line's z axis sets its length. The line keeps its world pose under <paramref name="parent"/>.
    /// </summary>
    public static SceneObject CreateLine(Transform? parent)
    {
        var line = new SceneObject("Line");
        var mesh = Primitive.Create(PrimitiveType.Cube, line.Transform);
        mesh.Name = "Line Mesh";
        foreach (var collider in mesh.GetComponents<Collider>()) collider.Destroy();
        mesh.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        mesh.Transform.LocalScale = new Vector3(LineMeshThickness, LineMeshThickness, 1f);
        if (parent is not null) line.Transform.SetParent(parent, true);
        return line;
    }

    /// <summary>
    /// A line from <paramref name="from"/> to <paramref name="to"/> (world points) under
    /// <paramref name="holder"/>; with a thickness its x and y scale become it.
    /// </summary>
    public static SceneObject CreateLine(Vector3 from, Vector3 to, float? thickness = null, SceneObject? holder = null)
    {
        var line = CreateLine(holder.Exists() ? holder!.Transform : null);
        var t = line.Transform;
        t.Position = from;
        t.LookAt(to);
        var scale = t.LocalScale;
        float s = thickness ?? scale.X;
        t.LocalScale = new Vector3(s, thickness ?? scale.Y, Vector3.Distance(from, to));
        return line;
    }
}
