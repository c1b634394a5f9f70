using System.Numerics;

namespace Engine;

/// <summary>How two surfaces combine their friction or bounciness.</summary>
public enum PhysicsCombine { Average, Minimum, Maximum, Multiply }

/// <summary>Surface properties of a collider: friction and bounciness. Shared by the colliders that use it.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial() { }

    public PhysicsMaterial(string name, float friction = 0.6f, float bounciness = 0f)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; } = "Default";

    /// <summary>Coulomb friction coefficient (0 slides freely, 1 sticks a lot).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Share of the approach speed given back on impact (0 no bounce, 1 full).</summary>
    public float Bounciness { get; set; }

    public PhysicsCombine FrictionCombine { get; set; } = PhysicsCombine.Average;
    public PhysicsCombine BounceCombine { get; set; } = PhysicsCombine.Average;

    internal static readonly PhysicsMaterial Default = new();

    internal static float Combine(float a, float b, PhysicsCombine ca, PhysicsCombine cb)
    {
        var mode = (PhysicsCombine)Math.Max((int)ca, (int)cb);
        return mode switch
        {
            PhysicsCombine.Minimum => MathF.Min(a, b),
            PhysicsCombine.Maximum => MathF.Max(a, b),
            PhysicsCombine.Multiply => a * b,
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>
/// A shape that takes part in contacts, triggers and casts. It counts while it is enabled and its
/// scene object is active; its layer is the scene object's layer. A collider on an object with a
/// <see cref="Rigidbody"/> (or under one) moves with that body; one without is static, though it may
/// still be moved by its transform.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    [NotCopied] internal PhysicsWorld? _world;
    [NotCopied] internal int _slot = -1;
    [NotCopied] internal WorldShape _shape;          // pose at the last sync
    [NotCopied] internal WorldShape _prevShape;      // pose at the end of the previous physics step
    [NotCopied] internal bool _hasPrev;
    [NotCopied] internal Aabb _broad;                // bounds used by the tree
    [NotCopied] internal Rigidbody? _body;           // attached body, resolved at every step
    [NotCopied] internal bool _moved;                // pose changed during the last step
    [NotCopied] internal Vector3 _relCenter;         // shape pose relative to its body during a step
    [NotCopied] internal Quaternion _relRot;

    private protected Collider() { }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports enter and exit but does not stop anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Surface friction and bounciness; the default material when null.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>The rigid body this collider moves with: on its own object or the nearest above it.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (!IsAlive) return null;
            return SceneObject.GetComponentInParent<Rigidbody>(true);
        }
    }

    /// <summary>World-space bounding box of the shape now.</summary>
    public Bounds Bounds
    {
        get
        {
            var b = ComputeShape().Bounds;
            return Bounds.FromMinMax(b.Min, b.Max);
        }
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = ComputeShape();
        if (s.Kind == ShapeKind.Box) return s.ClosestOnBox(point);
        var core = Geo.ClosestOnSegment(point, s.P0, s.P1, out _);
        var d = point - core;
        float l = d.Length();
        return l <= s.Radius ? point : core + d / l * s.Radius;
    }

    /// <summary>Casts a ray against this collider alone (layer and trigger flag ignored).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var s = ComputeShape();
        if (!Geo.Raycast(s, ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(ray.Origin + ray.Direction * t, n, t, this);
        return true;
    }

    /// <summary>The world shape from the transform now.</summary>
    internal WorldShape ComputeShape()
    {
        var t = Transform;
        var m = t.LocalToWorldMatrix;
        var center = Vector3.Transform(_center, m);
        var rot = t.Rotation;
        var s = t.LossyScale;
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        return BuildShape(center, rot, s);
    }

    private protected abstract WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale);

    private protected static WorldShape Capsule(Vector3 c, Quaternion r, Vector3 scale, float radius, float height, int axis)
    {
        axis = Math.Clamp(axis, 0, 2);
        float sa = axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z;
        float so = axis switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        float rad = MathF.Max(0f, radius) * so;
        float half = MathF.Max(0f, height) * 0.5f * sa;
        return WorldShape.Make(ShapeKind.Capsule, c, r, default, rad, MathF.Max(0f, half - rad), (byte)axis);
    }

    private protected void ShapeChanged() => _world?.OnColliderChanged(this);

    protected internal sealed override void OnEnabled()
    {
        _world = World.Current.Physics;
        _world.Add(this);
    }

    protected internal sealed override void OnDisabled()
    {
        _world?.Remove(this);
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private protected override WorldShape BuildShape(Vector3 c, Quaternion r, Vector3 scale) =>
        WorldShape.Make(ShapeKind.Box, c, r, Vector3.Max(Vector3.Zero, MathEx.Scale(_size, scale) * 0.5f), 0f, 0f, 0);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    private protected override WorldShape BuildShape(Vector3 c, Quaternion r, Vector3 scale) =>
        WorldShape.Make(ShapeKind.Sphere, c, r, default, MathF.Max(0f, _radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 0f, 0);
}

/// <summary>A capsule: a cylinder with half-sphere ends, <see cref="Height"/> long in all along the axis <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Full height including both ends; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>Local axis of the capsule: 0 x, 1 y (default), 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The capsule direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    private protected override WorldShape BuildShape(Vector3 c, Quaternion r, Vector3 scale) => Capsule(c, r, scale, _radius, _height, _direction);
}
