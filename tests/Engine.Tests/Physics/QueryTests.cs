/*
 * Checks rays, sphere casts and overlap tests against small scenes with known geometry. Most rays
 * start at the origin and run along +z, so boxes placed on that axis are met in order of their z,
 * and the expected distance is the box centre less half its size. Queries run straight after Load,
 * mostly without a frame in between, and the hit's collider name tells which object was found.
 */
namespace Engine.Tests.Physics;

public class QueryTests : IDisposable
{
    private readonly TestHost _t = new(0.02f);
    public void Dispose() => _t.Dispose();

    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void Ray_hit_reports_point_normal_distance_collider_and_transform()
    {
        BoxCollider box = null!;
        _t.Load(_ => box = Make.Box("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2)));
        // The full name is needed because inside this namespace a bare Physics would mean the
        // namespace Engine.Tests.Physics.
        Assert.True(Engine.Physics.Raycast(Forward, out var hit));
        // The box is centred at z = 5 and is 2 deep, so its near face is at 4.
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Same(box, hit.Collider);
        Assert.Same(box.Transform, hit.Transform);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void Default_mask_skips_layer_2_and_masks_are_honoured()
    {
        _t.Load(_ =>
        {
            Make.Box("Near", new Vector3(0, 0, 2), Vector3.One).SceneObject.Layer = 2;
            Make.Box("Middle", new Vector3(0, 0, 4), Vector3.One).SceneObject.Layer = 12;
            Make.Box("Far", new Vector3(0, 0, 6), Vector3.One);
        });
        Assert.True(Engine.Physics.Raycast(Forward, out var hit));
        Assert.Equal("Middle", hit.Collider.Name);
        // 0x1000 is bit 12, the layer of the middle box. A mask has one bit per layer, so layer 0
        // is selected by 1 << 0 below.
        Assert.True(Engine.Physics.Raycast(Forward, out hit, float.PositiveInfinity, 0x1000));
        Assert.Equal("Middle", hit.Collider.Name);
        Assert.True(Engine.Physics.Raycast(Forward, out hit, 100f, 1 << 0));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.True(Engine.Physics.Raycast(Forward, out hit, 100f, Engine.Physics.AllLayers));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.False(Engine.Physics.Raycast(Forward, out _, 100f, 1 << 5));
        // Compared as a sequence: the hits must come nearest first, and the default mask again
        // leaves out the box on layer 2.
        Assert.Equal(new[] { "Middle", "Far" }, Engine.Physics.RaycastAll(Forward).Select(h => h.Collider.Name));
    }

    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4.0f, true)]
    [InlineData(100f, true)]
    public void Maximum_length_limits_the_ray(float max, bool hits) 
    {
        _t.Load(_ => Make.Box("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2)));
        // The near face is at 4, so a limit of exactly 4 still counts as a hit.
        Assert.Equal(hits, Engine.Physics.Raycast(Forward, out _, max));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("turned box")]
    public void Rays_meet_each_shape_on_its_surface(string shape)
    {
        _t.Load(_ =>
        {
            var so = new SceneObject("Shape");
            so.Transform.Position = new Vector3(1, 0, 5);
            switch (shape)
            {
                case "sphere": so.AddComponent<SphereCollider>().Radius = 1f; break;
                case "capsule":
                    so.Transform.Rotation = MathEx.Euler(0, 0, 90); // lying along x
                    // Height includes the round ends: the capsule spans x from -1 to 3, and the
                    // ray at x = 1 meets its side.
                    var c = so.AddComponent<CapsuleCollider>(); c.Radius = 1f; c.Height = 4f;
                    break;
                default:
                    so.Transform.Rotation = MathEx.Euler(0, 45, 0);
                    so.AddComponent<BoxCollider>().Size = new Vector3(MathF.Sqrt(2f));
                    break;
            }
        });
        // a ray down the x = 1 line meets the sphere and the capsule 1 before the centre, the
        // turned box (a diamond of half diagonal 1) at its corner
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(1, 0, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Point, new Vector3(1, 0, 4)) < 1e-3f);
        // At the corner of the turned box the normal may belong to either face, each at 45 degrees
        // with z = -0.707. The limit of -0.7 accepts both, while the round shapes give about -1.
        Assert.True(hit.Normal.Z < -0.7f);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_passes_out_of_it()
    {
        _t.Load(_ =>
        {
            var body = new SceneObject("Body");
            var cc = body.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            Make.Box("Wall", new Vector3(0, 1.6f, 3), new Vector3(4, 4, 0.2f));
        });
        // The ray starts on the controller's own axis, as a view from its head would, and must
        // report the wall rather than the controller around it.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 1.6f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
    }

    [Fact]
    public void Triggers_are_hit_unless_told_otherwise_and_disabled_colliders_never()
    {
        BoxCollider off = null!;
        _t.Load(_ =>
        {
            off = Make.Box("Off", new Vector3(0, 0, 1), Vector3.One);
            Make.Box("Zone", new Vector3(0, 0, 3), Vector3.One, trigger: true);
            Make.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        });
        off.Enabled = false;
        Assert.True(Engine.Physics.Raycast(Forward, out var hit));
        Assert.Equal("Zone", hit.Collider.Name);
        Assert.True(Engine.Physics.Raycast(Forward, out hit, 100f, Engine.Physics.DefaultRaycastLayers, TriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.Collider.Name);
        // This switch applies to calls that pass no TriggerInteraction, such as the next one,
        // whereas the call above chose for itself.
        Engine.Physics.QueriesHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(Forward, out hit));
        Assert.Equal("Wall", hit.Collider.Name);
    }

    [Fact]
    public void Queries_see_objects_moved_in_the_same_frame()
    {
        BoxCollider box = null!;
        _t.Load(_ => box = Make.Box("Box", new Vector3(0, 0, 5), Vector3.One));
        _t.Frames(1);
        Assert.True(Engine.Physics.Raycast(Forward, out _));
        // No frame runs between this change and the query, so the query itself has to take up the
        // new position.
        box.Transform.Position = new Vector3(5, 0, 5);
        Assert.False(Engine.Physics.Raycast(Forward, out _));
        // Centred at x = 5 and 12 wide, the box now spans x from -1 to 11 and covers the ray
        // again.
        box.Size = new Vector3(12, 1, 1);
        Assert.True(Engine.Physics.Raycast(Forward, out _));
    }

    [Theory]
    [InlineData(0f, 0.9f)]        // on the face
    [InlineData(0.55f, 0.9134f)]  // grazing the rounded edge: 0.9 + 0.1 - sqrt(0.1² - 0.05²)
    [InlineData(0.7f, -1f)]       // beside it
    public void Sphere_cast_down_finds_the_ground_below_the_sphere(float x, float distance)
    {
        _t.Load(_ =>
        {
            Make.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1)).SceneObject.Layer = 8;
            // This box hangs in the sphere's path. Without the mask, the cast at x = 0 would stop
            // on it after 0.3 m.
            Make.Box("Other", new Vector3(0, 0.5f, 0), new Vector3(0.2f, 0.2f, 0.2f)).SceneObject.Layer = 9;
        });
        bool hit = Engine.Physics.SphereCast(new Vector3(x, 1f, 0), 0.1f, -Vector3.UnitY, out var h, 1.01f, 1 << 8);
        // A negative distance in the data stands for a miss. At x = 0.7 the sphere passes 0.2 m
        // beside the edge, twice its radius.
        Assert.Equal(distance > 0f, hit);
        if (!hit) return;
        Assert.Equal("Ground", h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(h.Point.Y > -1e-3f && h.Point.Y < 1e-3f);
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_by_mask()
    {
        _t.Load(_ =>
        {
            Make.Box("A", new Vector3(0.9f, 0, 0), Vector3.One);
            Make.Box("B", new Vector3(3, 0, 0), Vector3.One);
            Make.Box("C", new Vector3(-0.9f, 0, 0), Vector3.One).SceneObject.Layer = 4;
        });
        // Sorted because the order of the results is not part of the check. C shows that this
        // call's default mask includes layer 4.
        Assert.Equal(new[] { "A", "C" }, Engine.Physics.OverlapSphere(Vector3.Zero, 0.5f).Select(c => c.Name).Order());
        Assert.Equal(new[] { "A" }, Engine.Physics.OverlapSphere(Vector3.Zero, 0.5f, 1).Select(c => c.Name));
    }

    [Fact]
    public void Bad_cast_arguments_hit_nothing()
    {
        // The box lies on the path, so a valid ray would hit it and each miss below comes from the
        // bad argument alone.
        _t.Load(_ => Make.Box("Box", new Vector3(0, 0, 5), Vector3.One));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Engine.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.False(Engine.Physics.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitZ, out _));
    }
}
