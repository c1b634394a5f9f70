/*
 * Provides a ray with a unit direction and a rectangle stored as its minimum corner and size, both
 * immutable values that derive everything else on demand.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half-line from an origin along a normalised direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero vector has no direction to normalise, so it becomes +Z. Unit length is what makes
        // the argument of GetPoint a true distance.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Origin: {MathEx.Format(Origin)}, Dir: {MathEx.Format(Direction)}";
}

/// <summary>An axis-aligned rectangle in a layout's local space.</summary>
public readonly record struct LayoutRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// All four edges count as inside, so a point on a border shared by two rectangles lies in
    /// both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
