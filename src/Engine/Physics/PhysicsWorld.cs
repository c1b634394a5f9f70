namespace Engine;

/// <summary>The physics of a world: bodies, colliders, contacts, casts. Stepped at the fixed delta.</summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Integrates bodies and resolves contacts for one fixed step.</summary>
    internal void Step(float dt) { }

    /// <summary>Calls the trigger and collision steps of the behaviours involved in this step's contacts.</summary>
    internal void DispatchCallbacks() { }
}

/// <summary>A shape that takes part in contacts, triggers and casts.</summary>
public abstract class Collider : Behaviour
{
}

/// <summary>What a collision step receives: the other collider and the contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
