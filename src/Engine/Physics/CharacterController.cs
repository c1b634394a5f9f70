using System.Numerics;

namespace Engine;

/// <summary>Which sides a character controller touched during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule that walks: <see cref="Move"/> carries it by a displacement and slides it along
/// what it meets instead of passing through. It stands on surfaces no steeper than
/// <see cref="SlopeLimit"/>; <see cref="IsGrounded"/> tells whether it stands on one after the last
/// move (a surface within <see cref="SkinWidth"/> below counts). It does not fall by itself: callers
/// add gravity to their moves. It is also a collider: rays hit it, triggers report it, dynamic bodies
/// bounce off it. Kinematic bodies (held, riding or flying objects) do not block it unless
/// <see cref="CollideWithKinematicBodies"/> is set.
/// </summary>
[SingleInstance]
public sealed class CharacterController : Collider
{
    private float _height = 2f, _radius = 0.5f, _skin = 0.08f;

    [NotCopied] private CollisionFlags _flags;
    [NotCopied] private Vector3 _velocity;

    /// <summary>Full height of the capsule.</summary>
    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>How near a surface must be to count as touched; also the ground probe distance.</summary>
    public float SkinWidth
    {
        get => _skin;
        set => _skin = MathF.Max(0f, value);
    }

    /// <summary>Steepest slope, in degrees, the controller stands on.</summary>
    public float SlopeLimit { get; set; } = 45f;

    public bool CollideWithKinematicBodies { get; set; }

    /// <summary>Layers the controller collides with (all by default).</summary>
    public int CollisionMask { get; set; } = -1;

    public bool IsGrounded => (_flags & CollisionFlags.Below) != 0;

    public CollisionFlags CollisionFlags => _flags;

    /// <summary>Displacement of the last move divided by the frame (or physics step) time.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along obstacles.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"CharacterController on '{Name}' is disabled or inactive and cannot move.", this);
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Error($"CharacterController on '{Name}' was asked to move by {motion}; the move is ignored.", this);
            return _flags;
        }
        var world = _world ?? World.Current.Physics;
        var t = Transform;
        var start = t.Position;
        var end = world.MoveCharacter(this, start, motion, out _flags);
        if (end != start) t.Position = end;
        float dt = Time.Delta;
        _velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        return _flags;
    }

    /// <summary>The capsule in world space with its centre displaced by <paramref name="offset"/>.</summary>
    internal WorldShape ShapeAt(Vector3 offset, float extraRadius)
    {
        var s = ComputeShape();
        return WorldShape.Make(ShapeKind.Capsule, s.Center + offset, s.Rotation, default, s.Radius + extraRadius, s.HalfSegment, 1);
    }

    private protected override WorldShape BuildShape(Vector3 c, Quaternion r, Vector3 scale)
    {
        // the controller stays upright whatever its object's rotation
        return Capsule(c, Quaternion.Identity, scale, _radius, _height, 1);
    }
}
