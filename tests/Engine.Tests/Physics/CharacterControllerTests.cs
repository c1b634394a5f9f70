/*
 * Drives a character controller through Move and checks its position, its grounded state and its
 * collision flags. Walker builds the same 1.8 m figure for the tests, inside the Load callback and
 * next to the obstacles. Move takes effect at once, so most tests call it repeatedly without
 * running a frame. Only the trigger test alternates moves with frames, because its contact log is
 * filled while frames run.
 */
namespace Engine.Tests.Physics;

public class CharacterControllerTests : IDisposable
{
    private readonly TestHost _t = new(0.02f);
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The centre lies at half the height, so the transform marks the feet: a walker at y = 0
    /// stands on a floor whose top is at 0.
    /// </summary>
    private static CharacterController Walker(Vector3 at)
    {
        var so = new SceneObject("Walker");
        so.Transform.Position = at;
        var cc = so.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    [Fact]
    public void Slides_along_a_wall_instead_of_stopping_or_passing()
    {
        CharacterController cc = null!;
        _t.Load(_ =>
        {
            Make.Floor();
            Make.Box("Wall", new Vector3(0, 1, 2), new Vector3(10, 2, 0.2f));
            cc = Walker(Vector3.Zero);
        });
        // walk diagonally into the wall for two seconds at 1 m/s per axis
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0.02f, 0, 0.02f));
        var p = cc.Transform.Position;
        Assert.Equal(2f - 0.1f - 0.3f, p.Z, 2);          // against the wall
        Assert.Equal(2f, p.X, 1);                         // kept its sideways motion
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void Grounded_on_the_floor_also_when_standing_still()
    {
        CharacterController cc = null!;
        _t.Load(_ =>
        {
            Make.Floor();
            cc = Walker(new Vector3(0, 1, 0));
        });
        Assert.False(cc.IsGrounded);
        // the desktop rig's fall: a huge downward term while airborne, nothing once grounded
        for (int i = 0; i < 5; i++)
        {
            float dt = 1f / 60f;
            var v = Vector3.Zero;
            // The first move is 10000 / 60 / 60 = 2.8 m down from a height of 1 m, which would end
            // below the 1 m thick floor if it were not stopped. Later moves are zero once
            // grounded, so the state must survive them.
            if (!cc.IsGrounded) v.Y += -10000f * dt;
            cc.Move(v * dt);
        }
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.002f, 0.01f);
        // A move of zero length still has to find the ground. Otherwise the caller's fall would
        // switch on again every other move.
        cc.Move(Vector3.Zero);
        Assert.True(cc.IsGrounded);
        cc.Move(new Vector3(0.1f, 0, 0));
        Assert.True(cc.IsGrounded);
    }

    /// <summary>What a long move meets: a thin floor, a floor of no thickness, a table top, a thin wall, a thin post.</summary>
    public static TheoryData<string, float, Vector3> LongMoves => new()
    {
        // the desktop rig's first move after a long frame: -10000 * 0.25 * 0.25 m
        { "thin floor", 1f, new Vector3(0, -625f, 0) },
        { "thin floor", 0f, new Vector3(0, -625f, 0) },
        { "thin floor", 0f, new Vector3(3f, -40000f, 1f) },
        { "flat floor", 0f, new Vector3(0, -625f, 0) },
        { "table top", 0.5f, new Vector3(0, -1e6f, 0) },
        { "thin wall", 0f, new Vector3(0, 0, 500f) },
        { "thin post", 0f, new Vector3(0, -0.01f, 900f) },
    };

    [Theory]
    [MemberData(nameof(LongMoves))]
    public void A_move_of_any_length_stops_at_what_it_meets(string obstacle, float startHeight, Vector3 motion)
    {
        CharacterController cc = null!;
        _t.Load(_ =>
        {
            // The three floors differ in thickness but have their top at y = 0, which lets them
            // share the checks in the default branch below.
            switch (obstacle)
            {
                case "thin floor": Make.Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40)); break;
                case "flat floor": Make.Box("Floor", Vector3.Zero, new Vector3(40, 0, 40)); break;
                case "table top": Make.Box("Table", new Vector3(0, -0.025f, 0), new Vector3(1.6f, 0.05f, 0.8f)); break;
                case "thin wall": Make.Box("Wall", new Vector3(0, 1, 3), new Vector3(10, 2, 0.05f)); break;
                // The post is 0.04 m wide and stands on the walker's path at x = 0, far narrower
                // than the walker's 0.3 m radius.
                case "thin post": Make.Box("Post", new Vector3(0, 1, 3), new Vector3(0.04f, 2, 0.04f)); break;
            }
            cc = Walker(new Vector3(0, startHeight, 0));
        });
        cc.Move(motion);
        var p = cc.Transform.Position;
        switch (obstacle)
        {
            case "thin wall":
            case "thin post":
                // The near faces are at z = 2.975 for the wall and 2.98 for the post. Less the
                // radius, the walker stops near 2.68, and it may not come closer than 2.7.
                Assert.InRange(p.Z, 3f - 0.3f - 0.1f, 3f - 0.3f);
                Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
                break;
            default:
                Assert.InRange(p.Y, -0.002f, 0.01f);
                Assert.True(cc.IsGrounded, $"not grounded at {p}");
                // One row also asks for 3 m sideways, so x may reach 3 by sliding along the floor,
                // though it need not.
                Assert.InRange(p.X, -0.5f, 3.01f);
                break;
        }
    }

    [Fact]
    public void Walking_off_an_edge_leaves_the_ground()
    {
        CharacterController cc = null!;
        _t.Load(_ =>
        {
            Make.Box("Ledge", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
            cc = Walker(Vector3.Zero);
        });
        // A small push down establishes the ground contact that the next move has to lose.
        cc.Move(new Vector3(0, -0.01f, 0));
        Assert.True(cc.IsGrounded);
        // The ledge ends at x = 1 and the radius is 0.3, so at x = 3 nothing is left below the
        // walker.
        cc.Move(new Vector3(3, 0, 0));
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Walks_up_a_gentle_slope_but_not_up_a_steep_one_as_ground()
    {
        CharacterController cc = null!;
        BoxCollider ramp = null!;
        _t.Load(_ =>
        {
            ramp = Make.Box("Ramp", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            ramp.Transform.Rotation = MathEx.Euler(-20, 0, 0); // rises towards +z
            cc = Walker(new Vector3(0, 0.5f, 0));
        });
        for (int i = 0; i < 50; i++) cc.Move(new Vector3(0, -0.1f, 0.02f));
        Assert.True(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y > 0.15f && cc.Transform.Position.Z > 0.7f, $"climbed the slope to {cc.Transform.Position}");
        ramp.Transform.Rotation = MathEx.Euler(-60, 0, 0);
        cc.Transform.Position = new Vector3(0, 3, 0);
        // The moves ask for 4 m down from a height of 3, and the 60 degree surface is met after a
        // little over 2 m. The walker is therefore touching the ramp, and only its steepness keeps
        // it from counting as ground.
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.1f, 0));
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Held_kinematic_objects_do_not_block_the_walker_but_triggers_report_it()
    {
        CharacterController cc = null!;
        ContactLog log = null!;
        _t.Load(_ =>
        {
            Make.Floor();
            Make.Package(new Vector3(0, 1, 1), kinematic: true);
            log = Make.Box("Zone", new Vector3(0, 1, 2), new Vector3(1, 2, 1), trigger: true).SceneObject.AddComponent<ContactLog>();
            cc = Walker(Vector3.Zero);
        });
        _t.Frames(1);
        for (int i = 0; i < 20; i++) { cc.Move(new Vector3(0, 0, 0.1f)); _t.Frames(1); }
        // The full 2 m were walked, straight through the package at z = 1. The walk ends in the
        // middle of the zone, so the log holds an enter and no exit.
        Assert.Equal(2f, cc.Transform.Position.Z, 2);
        Assert.Equal(new[] { "enter Walker" }, log.Lines);
    }

    [Fact]
    public void Disabled_controller_does_not_move_and_says_why()
    {
        CharacterController cc = null!;
        _t.Load(_ => cc = Walker(Vector3.Zero));
        cc.Enabled = false;
        cc.Move(Vector3.UnitX);
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        Assert.Contains(_t.Warnings, w => w.Contains("cannot move"));
    }
}
