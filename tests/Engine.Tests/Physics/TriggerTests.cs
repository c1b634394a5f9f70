/*
 * Checks when trigger volumes report entering and leaving, mainly for objects fast enough to pass
 * one within a step. Scenes pair a trigger carrying a ContactLog with a package that moves by
 * velocity, by its transform or by its body position. Frames must run before the log is read,
 * since the callbacks arrive during them. The expected lines are compared in full, so repeated,
 * missing or reordered events fail as well.
 */
namespace Engine.Tests.Physics;

public class TriggerTests : IDisposable
{
    private readonly TestHost _t = new(0.02f);
    public void Dispose() => _t.Dispose();

    // A 0.3 m trigger (or a thin 0.05 m one) straight ahead at a distance that puts the package at
    // every phase of the 0.36 m step relative to it.
    public static TheoryData<float, float, bool> Throws()
    {
        var data = new TheoryData<float, float, bool>();
        foreach (float offset in new[] { 0f, 0.05f, 0.11f, 0.17f, 0.23f, 0.29f, 0.35f })
        {
            data.Add(offset, 0.3f, false);
            // In the thin pair the depths add up to 0.05 + 0.02 = 0.07 m, so a 0.36 m step can
            // jump right over the overlap. The thick pair overlaps for 0.6 m, longer than a step.
            data.Add(offset, 0.05f, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Throws))]
    public void Dynamic_package_thrown_at_18_metres_per_second_always_reports_the_trigger(float offset, float depth, bool thinPackage)
    {
        ContactLog log = null!;
        _t.Load(_ =>
        {
            var trigger = Make.Box("Tube", new Vector3(0, 1, 3 + offset), new Vector3(0.3f, 0.3f, depth), trigger: true);
            log = trigger.SceneObject.AddComponent<ContactLog>();
            var size = thinPackage ? new Vector3(0.3f, 0.3f, 0.02f) : new Vector3(0.3f);
            var rb = Make.Body(Make.Box("Package", new Vector3(0, 1, 0), size), gravity: false);
            rb.Velocity = new Vector3(0, 0, 18);
        });
        // In 0.6 s the package flies 10.8 m, well past the farthest trigger, so both events must
        // have happened by then.
        _t.Frames(30);
        Assert.Equal(1, log.Enters);
        Assert.Equal(1, log.Exits);
        Assert.Equal(new[] { "enter Package", "exit Package" }, log.Lines);
    }

    [Theory]
    [MemberData(nameof(Throws))]
    public void Kinematic_flight_moved_by_its_transform_every_step_always_reports_the_trigger(float offset, float depth, bool thinPackage)
    {
        ContactLog log = null!;
        _t.Load(_ =>
        {
            var trigger = Make.Box("Tube", new Vector3(0.4f, 1, 3 + offset), new Vector3(0.3f, 0.3f, depth), trigger: true);
            log = trigger.SceneObject.AddComponent<ContactLog>();
            var size = thinPackage ? new Vector3(0.3f, 0.3f, 0.02f) : new Vector3(0.3f);
            var package = Make.Body(Make.Box("Package", new Vector3(0, 1, 0), size), kinematic: true);
            // the game's assisted flight: its own gravity, its own integration, diagonal
            package.SceneObject.AddComponent<Flight>().Velocity = Vector3.Normalize(new Vector3(0.4f, 0.05f, 3 + offset)) * 18f;
        });
        _t.Frames(30);
        Assert.Equal(new[] { "enter Package", "exit Package" }, log.Lines);
    }

    public sealed class Flight : Behaviour
    {
        public Vector3 Velocity;
        protected internal override void OnPhysicsStep()
        {
            // Writes the transform rather than the body's position, which makes this a movement
            // whose path is checked for triggers. The position advances with the old velocity
            // before gravity changes it.
            Transform.Position += Velocity * Time.FixedDelta;
            Velocity += new Vector3(0, -10.5f, 0) * Time.FixedDelta;
        }
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_in_frame_steps_enters_stays_and_exits()
    {
        ContactLog log = null!;
        Rigidbody body = null!;
        _t.Load(_ =>
        {
            var zone = Make.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
            log = zone.SceneObject.AddComponent<ContactLog>();
            body = Make.Package(Vector3.Zero, kinematic: true);
        });
        _t.Frames(2);
        Assert.Empty(log.Lines);
        body.Transform.Position = new Vector3(0, 0, 5);
        _t.Frames(5);
        Assert.Equal(new[] { "enter Package" }, log.Lines);
        // Still inside the zone, which spans z from 4 to 6, so moving within it must not add a
        // second enter.
        body.Transform.Position = new Vector3(0, 0, 5.5f);
        _t.Frames(3);
        Assert.Equal(new[] { "enter Package" }, log.Lines);
        body.Transform.Position = new Vector3(0, 0, 10);
        _t.Frames(2);
        Assert.Equal(new[] { "enter Package", "exit Package" }, log.Lines);
    }

    [Fact]
    public void Both_sides_hear_the_trigger_and_the_other_collider_is_passed()
    {
        ContactLog zoneLog = null!, packageLog = null!;
        BoxCollider zone = null!;
        _t.Load(_ =>
        {
            zone = Make.Box("Zone", new Vector3(0, 0, 1), new Vector3(1, 1, 1), trigger: true);
            zoneLog = zone.SceneObject.AddComponent<ContactLog>();
            var p = Make.Package(Vector3.Zero, kinematic: true);
            packageLog = p.SceneObject.AddComponent<ContactLog>();
            // Flight adds gravity, so the package enters through the front of the zone at about z
            // = 0.35 and drops out through the bottom some 0.2 s later, near z = 0.7.
            p.SceneObject.AddComponent<TriggerTests.Flight>().Velocity = new Vector3(0, 0, 2);
        });
        _t.Frames(40);
        Assert.Equal(new[] { "enter Package", "exit Package" }, zoneLog.Lines);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, packageLog.Lines);
    }

    [Fact]
    public void Teleporting_through_the_body_position_does_not_touch_triggers_on_the_way()
    {
        ContactLog log = null!;
        Rigidbody body = null!;
        _t.Load(_ =>
        {
            log = Make.Box("Tube", new Vector3(0, 1, 2), new Vector3(0.3f), trigger: true).SceneObject.AddComponent<ContactLog>();
            body = Make.Package(new Vector3(0, 1, 0), kinematic: true);
        });
        _t.Frames(2);
        // Setting the body's position is a jump without a path, unlike writing the transform as
        // Flight does. The tube at z = 2 lies between start and end but touches neither.
        body.Position = new Vector3(0, 1, 4);
        _t.Frames(3);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Static_trigger_and_static_collider_that_never_move_report_nothing()
    {
        ContactLog log = null!;
        _t.Load(_ =>
        {
            log = Make.Box("Zone", Vector3.Zero, Vector3.One, trigger: true).SceneObject.AddComponent<ContactLog>();
            // The two boxes overlap, but neither has a body or moves, so the pair must stay
            // silent.
            Make.Box("Wall", new Vector3(0.2f, 0, 0), Vector3.One);
        });
        _t.Frames(5);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("destroy component")]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void A_collider_that_goes_away_inside_a_trigger_is_reported_as_leaving(string how)
    {
        ContactLog log = null!;
        Rigidbody body = null!;
        _t.Load(_ =>
        {
            log = Make.Box("Zone", Vector3.Zero, new Vector3(2), trigger: true).SceneObject.AddComponent<ContactLog>();
            body = Make.Package(Vector3.Zero, kinematic: true);
        });
        _t.Frames(2);
        Assert.Equal(new[] { "enter Package" }, log.Lines);
        var col = body.GetComponent<BoxCollider>()!;
        // Whichever way the collider goes, the zone must report one exit, and the log must still
        // be able to read the collider's name, even after destruction.
        switch (how)
        {
            case "destroy component": EngineObject.Destroy(col); break;
            case "disable component": col.Enabled = false; break;
            case "deactivate object": body.SceneObject.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(body.SceneObject); break;
        }
        _t.Frames(3);
        Assert.Equal(new[] { "enter Package", "exit Package" }, log.Lines);
    }

    [Fact]
    public void Ignored_layer_pairs_report_nothing_and_a_disabled_receiver_hears_nothing()
    {
        ContactLog a = null!, b = null!;
        _t.Load(_ =>
        {
            var z1 = Make.Box("Z1", new Vector3(-3, 0, 0), Vector3.One, trigger: true);
            z1.SceneObject.Layer = 9;
            a = z1.SceneObject.AddComponent<ContactLog>();
            var z2 = Make.Box("Z2", new Vector3(3, 0, 0), Vector3.One, trigger: true);
            b = z2.SceneObject.AddComponent<ContactLog>();
            b.Enabled = false;
            var p1 = Make.Package(new Vector3(-3, 0, 0), kinematic: true);
            p1.SceneObject.Layer = 10;
            // This package keeps its default layer and sits inside the second zone, so only the
            // disabled log accounts for the silence there.
            Make.Package(new Vector3(3, 0, 0), kinematic: true);
        });
        // Set before the first frame runs, so that the overlapping pair on layers 9 and 10 has had
        // no chance to report an enter.
        Engine.Physics.IgnoreLayerCollision(9, 10);
        _t.Frames(3);
        Assert.Empty(a.Lines);
        Assert.Empty(b.Lines);
    }

    [Fact]
    public void Trigger_on_a_moving_object_without_a_body_meets_a_resting_body()
    {
        ContactLog log = null!;
        BoxCollider hand = null!;
        _t.Load(_ =>
        {
            hand = Make.Box("Hand", new Vector3(0, 1, -2), new Vector3(0.1f), trigger: true);
            log = hand.SceneObject.AddComponent<ContactLog>();
            Make.Package(new Vector3(0, 1, 0), kinematic: true);
        });
        _t.Frames(2);
        // The hand has no body of its own. Its 0.1 m box now lies inside the package and stays
        // there, so an enter is expected without an exit.
        hand.Transform.Position = new Vector3(0, 1, 0.1f);
        _t.Frames(2);
        Assert.Equal(new[] { "enter Package" }, log.Lines);
    }
}
