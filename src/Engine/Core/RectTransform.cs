using System.Numerics;

namespace Engine;

/// <summary>Transform of a user-interface element: a rectangle of a given size around a pivot.</summary>
public sealed class RectTransform : Transform
{
    internal RectTransform() { }

    /// <summary>Width and height of the rectangle in local units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Pivot in the rectangle, 0..1 on each axis (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in local space: the pivot sits at the local origin.</summary>
    public LayoutRect Rect => new(-Pivot.X * SizeDelta.X, -Pivot.Y * SizeDelta.Y, SizeDelta.X, SizeDelta.Y);

    /// <summary>A world point in the rectangle's local plane (x, y).</summary>
    public Vector2 WorldToLocalPoint(Vector3 world)
    {
        var p = InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Vector3 LocalToWorldPoint(Vector2 local) => TransformPoint(new Vector3(local.X, local.Y, 0));

    /// <summary>Where a ray meets the rectangle's plane, in local space; false when it runs parallel or points away.</summary>
    public bool RayToLocalPoint(Ray ray, out Vector2 local)
    {
        local = default;
        var normal = Forward;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(Position - ray.Origin, normal) / denom;
        if (t < 0) return false;
        local = WorldToLocalPoint(ray.GetPoint(t));
        return true;
    }

    /// <summary>True when the ray meets the rectangle itself.</summary>
    public bool RayHitsRect(Ray ray) => RayToLocalPoint(ray, out var p) && Rect.Contains(p);
}
