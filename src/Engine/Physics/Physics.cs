using System.Numerics;

namespace Engine;

/// <summary>Whether a query reports triggers.</summary>
public enum TriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sphere cast hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The point of the surface that was hit.</summary>
    public Vector3 Point { get; }

    /// <summary>Outward surface normal at the hit point.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the cast until the hit.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The transform of the collider that was hit.</summary>
    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => $"{Collider?.Name} at {MathEx.Format(Point)}, distance {Distance:0.###}";
}

/// <summary>A set of layers as a 32-bit mask (bit n is layer n).</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The mask of the given layers.</summary>
    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (int l in layers)
        {
            if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "A layer must be between 0 and 31.");
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;
}

/// <summary>One point of a contact, as the receiving side sees it.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation { get; }

    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>What a collision step receives: the other collider and the contact.</summary>
public sealed class Collision
{
    private static readonly ContactPoint[] NoContacts = [];

    public Collision(Collider collider) : this(collider, null, Vector3.Zero, NoContacts) { }

    public Collision(Collider collider, Collider? thisCollider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider? ThisCollider { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other body relative to the receiver at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points (empty for exits).</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }
}

/// <summary>
/// Queries and settings of the current world's physics. Layer 2 is the layer that default casts
/// skip (<see cref="DefaultRaycastLayers"/>).
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsWorld W => World.Current.Physics;

    /// <summary>Gravity of dynamic bodies, in units per second squared.</summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Whether casts and overlap queries report triggers by default (true).</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, TriggerInteraction.UseGlobal);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a sphere along a ray; what the sphere overlaps at its start is not hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Colliders overlapping a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.Overlap(WorldShape.Make(ShapeKind.Sphere, center, Quaternion.Identity, default, MathF.Max(0f, radius), 0f, 0), layerMask, triggers);

    /// <summary>Colliders overlapping a box of the given half extents.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers,
        TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.Overlap(WorldShape.Make(ShapeKind.Box, center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents), 0f, 0f, 0), layerMask, triggers);

    /// <summary>Colliders overlapping a capsule between two sphere centres.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        var axis = point1 - point0;
        float len = axis.Length();
        var rot = len > 1e-6f ? MathEx.LookRotation(axis / len, MathF.Abs(axis.Y) < 0.99f * len ? Vector3.UnitY : Vector3.UnitX) : Quaternion.Identity;
        return W.Overlap(WorldShape.Make(ShapeKind.Capsule, (point0 + point1) * 0.5f, rot, default, MathF.Max(0f, radius), len * 0.5f, 2), layerMask, triggers);
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, layerMask, triggers).Length > 0;

    /// <summary>Stops (or restores) contacts and trigger reports between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Stops (or restores) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
}
