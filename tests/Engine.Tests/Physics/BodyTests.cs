/*
 * Drops, throws and stacks rigid bodies and checks where they end up. A test builds its scene
 * inside the callback given to Load, keeps the bodies in captured locals, lets time run with
 * Seconds or Frames, and then compares positions, velocities or contact logs with hand-computed
 * values. The locals start as null! because the callback fills them, so they may be read only
 * after Load. One frame is one 0.02 s step, so 50 frames make one second.
 */
namespace Engine.Tests.Physics;

public class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// host, released by Dispose.
    /// </summary>
    private readonly TestHost _t = new(0.02f);
    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("box", 0f, 0f)]
    [InlineData("box", 30f, 0f)]
    [InlineData("box", 35f, 4f)]
    [InlineData("box", 80f, 8f)]
    [InlineData("sphere", 0f, 0f)]
    [InlineData("capsule", 90f, 0f)]
    public void Released_body_comes_to_rest_on_the_floor(string shape, float tiltDegrees, float spin)
    {
        Rigidbody rb = null!;
        _t.Load(_ =>
        {
            Make.Floor();
            var so = new SceneObject("Thing");
            so.Transform.Position = new Vector3(0, 1.2f, 0);
            so.Transform.Rotation = MathEx.Euler(tiltDegrees, 20f, tiltDegrees * 0.5f);
            switch (shape)
            {
                case "box": so.AddComponent<BoxCollider>().Size = new Vector3(0.3f); break;
                case "sphere": so.AddComponent<SphereCollider>().Radius = 0.15f; break;
                default:
                    var c = so.AddComponent<CapsuleCollider>();
                    c.Radius = 0.1f; c.Height = 0.5f;
                    break;
            }
            rb = so.AddComponent<Rigidbody>();
            rb.AngularVelocity = new Vector3(spin, 0, spin * 0.5f);
            // round things would roll on for ever
            if (shape == "box") rb.Velocity = new Vector3(0.5f, 0, 0);
        });
        _t.Seconds(4f);
        Assert.True(rb.Velocity.Length() < 0.02f, $"still moving at {rb.Velocity}");
        Assert.True(rb.AngularVelocity.Length() < 0.05f, $"still spinning at {rb.AngularVelocity}");
        // The floor's top is at y = 0, so the collider's lowest point may sink 2 cm into it or
        // hover 1 cm above it.
        var bottom = rb.GetComponent<Collider>()!.Bounds.Min.Y;
        Assert.InRange(bottom, -0.02f, 0.01f);
        if (shape == "box")
        {
            // lies on a face: one of its axes points straight up or down
            var t = rb.Transform;
            // With a face flat on the floor, one local axis has |Y| = 1, whichever face it is. A
            // box balanced on an edge at 45 degrees would give about 0.707, while 0.995 allows a
            // tilt of about 5.7 degrees.
            float up = MathF.Max(MathF.Abs(t.Up.Y), MathF.Max(MathF.Abs(t.Right.Y), MathF.Abs(t.Forward.Y)));
            Assert.True(up > 0.995f, $"resting on an edge: {t.EulerAngles}");
        }
        // and stays there
        var before = rb.Position;
        // Catches slow creep: a body moving at just under the 0.02 m/s allowed above would drift
        // nearly 2 cm in this second, ten times the limit.
        _t.Seconds(1f);
        Assert.True(Vector3.Distance(before, rb.Position) < 0.002f);
    }

    [Fact]
    public void Package_thrown_at_18_metres_per_second_at_a_thin_wall_bounces_off_and_lands_in_the_room()
    {
        Rigidbody rb = null!;
        _t.Load(_ =>
        {
            Make.Floor();
            Make.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(6, 3, 0.1f));
            rb = Make.Package(new Vector3(0, 1.2f, 0));
            // At 18 m/s the package covers 0.36 m per step, over three times the wall's 0.1 m
            // thickness, so comparing only end-of-step positions could leave it on the far side.
            rb.Velocity = new Vector3(0, 2, 18);
        });
        _t.Seconds(5f);
        Assert.True(rb.Position.Z < 3f, $"went through the wall to {rb.Position}");
        Assert.InRange(rb.Position.Y, 0.1f, 0.3f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Body_lands_on_a_kinematic_table_and_a_box_stacks_on_another_box()
    {
        Rigidbody top = null!, bottom = null!;
        _t.Load(_ =>
        {
            var table = Make.Box("Table", new Vector3(0, 0.75f, 0), new Vector3(1, 0.05f, 1));
            Make.Body(table, kinematic: true);
            bottom = Make.Package(new Vector3(0, 1.2f, 0));
            top = Make.Package(new Vector3(0.05f, 1.7f, 0));
        });
        _t.Seconds(4f);
        // The table top is at 0.75 + 0.025 = 0.775. A 0.3 m box on it has its centre 0.15 higher,
        // and the second box adds a full edge, giving 0.45. The upper box gets a wider margin
        // below because it rests on two contacts.
        Assert.InRange(bottom.Position.Y, 0.775f + 0.15f - 0.02f, 0.775f + 0.15f + 0.01f);
        Assert.InRange(top.Position.Y, 0.775f + 0.45f - 0.03f, 0.775f + 0.45f + 0.01f);
    }

    [Fact]
    public void Kinematic_and_gravity_flags_and_velocity_behave()
    {
        Rigidbody floating = null!, kinematic = null!, falling = null!;
        _t.Load(_ =>
        {
            floating = Make.Package(new Vector3(-2, 5, 0), gravity: false);
            floating.Velocity = new Vector3(1, 0, 0);
            kinematic = Make.Package(new Vector3(0, 5, 0), kinematic: true);
            // A kinematic body must ignore both this velocity and gravity, hence the exact
            // position comparison below.
            kinematic.Velocity = new Vector3(1, 0, 0);
            falling = Make.Package(new Vector3(2, 5, 0));
        });
        _t.Frames(50); // one second
        Assert.Equal(-1f, floating.Position.X, 2);
        Assert.Equal(5f, floating.Position.Y, 3);
        Assert.Equal(new Vector3(0, 5, 0), kinematic.Position);
        // free fall for one second: 9.81 / 2 with a step's worth of discretisation
        Assert.InRange(5f - falling.Position.Y, 4.8f, 5.1f);
        Assert.Equal(-9.81f, falling.Velocity.Y, 1);
    }

    [Fact]
    public void Drag_slows_and_angular_velocity_turns_the_body()
    {
        Rigidbody rb = null!;
        _t.Load(_ =>
        {
            rb = Make.Package(Vector3.Zero, gravity: false);
            rb.Drag = 1f;
            // Without angular drag, a quarter turn per second for one second gives the 90 degrees
            // checked below.
            rb.AngularDrag = 0f;
            rb.Velocity = new Vector3(10, 0, 0);
            rb.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0);
        });
        _t.Frames(50);
        // Step-wise damping lands near 3.68 without matching it: 10 * 0.98^50 is 3.64 and 10 /
        // 1.02^50 is 3.72, both within the range.
        Assert.InRange(rb.Velocity.X, 3.5f, 3.8f);   // about e^-1 of 10
        Assert.Equal(90f, rb.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void Collision_enter_once_on_landing_and_exit_when_lifted_away()
    {
        ContactLog floorLog = null!, boxLog = null!;
        Rigidbody rb = null!;
        _t.Load(_ =>
        {
            floorLog = Make.Floor().SceneObject.AddComponent<ContactLog>();
            rb = Make.Package(new Vector3(0, 0.5f, 0));
            boxLog = rb.SceneObject.AddComponent<ContactLog>();
        });
        _t.Seconds(3f);
        // Once the box sleeps, the single log lines below also show that neither a lasting contact
        // nor falling asleep is reported as a new event.
        Assert.True(rb.IsSleeping);
        Assert.Equal(new[] { "collide Package" }, floorLog.Lines);
        Assert.Equal(new[] { "collide Floor" }, boxLog.Lines);
        var c = boxLog.Collisions[0];
        Assert.NotEmpty(c.Contacts);
        Assert.True(c.Contacts[0].Normal.Y > 0.99f, "normal points from the floor towards the box");
        Assert.True(c.RelativeVelocity.Y > 1f, "the floor comes up at the falling box");
        // Made kinematic first, so that the box stays at the height it is lifted to instead of
        // falling again.
        rb.IsKinematic = true;
        rb.Position = new Vector3(0, 3, 0);
        _t.Frames(2);
        Assert.Equal(new[] { "collide Package", "part Package" }, floorLog.Lines);
    }

    [Fact]
    public void Sleeping_body_wakes_and_falls_when_its_support_goes_away()
    {
        Rigidbody rb = null!;
        BoxCollider shelf = null!;
        _t.Load(_ =>
        {
            Make.Floor();
            shelf = Make.Box("Shelf", new Vector3(0, 1, 0), new Vector3(1, 0.1f, 1));
            rb = Make.Package(new Vector3(0, 1.3f, 0));
        });
        _t.Seconds(3f);
        Assert.True(rb.IsSleeping);
        // Nothing touches the sleeping body directly, so losing its support has to wake it. The
        // fall of 1.05 m takes about 0.46 s, which leaves time to settle with its centre at 0.15.
        EngineObject.Destroy(shelf.SceneObject);
        _t.Seconds(2f);
        Assert.InRange(rb.Position.Y, 0.13f, 0.17f);
    }

    [Fact]
    public void Child_collider_moves_with_the_body_above_it()
    {
        Rigidbody rb = null!;
        _t.Load(_ =>
        {
            Make.Floor();
            var root = new SceneObject("Root");
            root.Transform.Position = new Vector3(0, 2, 0);
            // The body is added before the child and its collider exist, so it has to pick up a
            // shape that appears below it later.
            rb = root.AddComponent<Rigidbody>();
            var child = new SceneObject("Shape", root.Transform);
            child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            child.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        });
        _t.Seconds(3f);
        // The child's box reaches 0.5 + 0.2 = 0.7 m below the root, so the root comes to rest at
        // that height.
        Assert.Equal(0.7f, rb.Position.Y, 1);
    }

    [Fact]
    public void Body_on_an_inactive_object_is_not_simulated()
    {
        Rigidbody rb = null!;
        _t.Load(_ => rb = Make.Package(new Vector3(0, 5, 0)));
        // Lets the body be simulated once before it is switched off. In the 20 frames that follow,
        // an active body would fall about 0.8 m.
        _t.Frames(1);
        rb.SceneObject.SetActive(false);
        var p = rb.Position;
        _t.Frames(20);
        Assert.Equal(p, rb.Position);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_bodies_and_colliders()
    {
        var template = SceneObject.CreateTemplate("Package");
        template.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        template.AddComponent<Rigidbody>().Mass = 2f;
        Rigidbody a = null!, b = null!;
        _t.Load(_ =>
        {
            Make.Floor();
            a = EngineObject.Instantiate(template, new Vector3(-1, 1, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
            b = EngineObject.Instantiate(template, new Vector3(1, 2, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        });
        Assert.Equal(2f, a.Mass);
        _t.Seconds(3f);
        Assert.InRange(a.Position.Y, 0.14f, 0.16f);
        Assert.InRange(b.Position.Y, 0.14f, 0.16f);
        // Only the two copies count: the floor has no body, and the template's own must not enter
        // the world.
        Assert.Equal(2, _t.World.Physics.BodyCount);
    }

    [Fact]
    public void Primitives_get_matching_colliders_and_a_body_rests_on_a_flat_plane()
    {
        Rigidbody rb = null!;
        SceneObject cube = null!;
        _t.Load(_ =>
        {
            // Besides the type check, this creates the plane that the cube lands on, as no other
            // floor is made here.
            Assert.IsType<BoxCollider>(Primitive.Create(PrimitiveType.Plane).GetComponent<Collider>());
            var ball = Primitive.Create(PrimitiveType.Sphere);
            ball.Transform.Position = new Vector3(5, 0, 0);
            Assert.IsType<SphereCollider>(ball.GetComponent<Collider>());
            cube = Primitive.Create(PrimitiveType.Cube);
            cube.Transform.Position = new Vector3(0, 3, 0);
            cube.Transform.Rotation = MathEx.Euler(10, 0, 20);
            rb = cube.AddComponent<Rigidbody>();
        });
        _t.Seconds(4f);
        Assert.InRange(rb.Position.Y, 0.48f, 0.51f);
    }
}
