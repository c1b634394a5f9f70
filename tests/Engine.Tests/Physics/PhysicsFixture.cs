/*
 * Shared helpers for the physics tests: one behaviour that writes down contact callbacks as text,
 * and static builders for boxes, floors and bodies. Tests add the log to an object made by a
 * builder, run frames and compare its lines in order.
 */
namespace Engine.Tests.Physics;

/// <summary>Records the contact steps its object receives.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Counts trigger callbacks only; collisions appear in Lines and, on entering, in Collisions.
    /// </summary>
    public int Enters, Exits;

    protected internal override void OnTriggerEntered(Collider other) { Enters++; Lines.Add("enter " + other.Name); }
    protected internal override void OnTriggerExited(Collider other) { Exits++; Lines.Add("exit " + other.Name); }
    /// <summary>
    /// Keeps the collision itself, so that tests can read its contacts and relative velocity after
    /// the step.
    /// </summary>
    protected internal override void OnCollisionEntered(Collision c) { Collisions.Add(c); Lines.Add("collide " + c.Collider.Name); }
    protected internal override void OnCollisionExited(Collision c) => Lines.Add("part " + c.Collider.Name);
}

/// <summary>Scene building helpers for physics tests; one frame is one physics step (0.02 s).</summary>
public static class Make
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var c = so.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The box is 1 m thick, so its centre lies half a metre below the requested top.
    /// </summary>
    public static BoxCollider Floor(float topY = 0f) => Box("Floor", new Vector3(0, topY - 0.5f, 0), new Vector3(40, 1, 40));

    public static Rigidbody Body(Collider c, bool kinematic = false, bool gravity = true)
    {
        var rb = c.SceneObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>A 0.3 m package box with a rigid body.</summary>
    public static Rigidbody Package(Vector3 position, bool kinematic = false, bool gravity = true) =>
        Body(Box("Package", position, new Vector3(0.3f)), kinematic, gravity);
}
