/*
 * Exercises the scene helpers: counter events, unpacking, placing, turning, attaching copies, and
 * small tools for active states, groups, saved transforms and destruction. A shared base class
 * loads a scene through a build callback and hands back the objects the test needs. The test then
 * changes them, lets frames pass and reads the result, along with the errors and warnings the test
 * host has collected. Timing matters throughout: creation steps have run when the build returns,
 * much other work waits for a frame, and an ordinary destroy takes effect only once a frame has
 * passed.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Helpers;

namespace Framework.Tests.Helpers;

/// <summary>A target for scene-bound listeners.</summary>
public sealed class CallRecorder : Behaviour
{
    /// <summary>
    /// Keeps the calls in the order they arrive, so a test can check their number and their
    /// arguments in one comparison.
    /// </summary>
    public List<string> Calls { get; } = new();
    public void Hit() => Calls.Add("hit");
    /// <summary>
    /// The bool becomes text with a capital letter, so true is recorded as "hit True".
    /// </summary>
    public void HitWith(bool value) => Calls.Add("hit " + value);
}

public abstract class HelperSceneTest : SceneTest
{
    /// <summary>Builds a scene and hands back what the builder made.</summary>
    protected T Build<T>(Func<T> build)
    {
        // Holds nothing until the callback runs. Returning it right after the load relies on the
        // scene being built before Load returns. A second build in the same test replaces the
        // first scene.
        T made = default!;
        Test.Load(_ => made = build());
        return made;
    }

    /// <summary>
    /// The distance must be strictly below the tolerance, so a tolerance of zero would fail even
    /// for equal vectors.
    /// </summary>
    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

public class CounterAndUnpackTests : HelperSceneTest
{
    [Fact]
    public void The_event_fires_in_the_frame_the_threshold_is_reached_and_once_drops_only_run_time_listeners()
    {
        // The counter starts one below the threshold. The scene listener is bound by method name
        // on a component, the run-time one is added later as a delegate, and only the latter is
        // dropped after the first firing.
        var (counter, recorder) = Build(() =>
        {
            var so = new SceneObject("Counter");
            var c = so.AddComponent<CounterBasedEvent>();
            var r = so.AddComponent<CallRecorder>();
            c.fireEventAtCounter = 3;
            c.counter = 2;
            c.Event.AddSceneListener(r, nameof(CallRecorder.Hit));
            return (c, r);
        });
        int runTime = 0;
        counter.Event.AddListener(() => runTime++);

        // At 2 of 3 the frames must stay silent.
        Test.Frames(2);
        Assert.Empty(recorder.Calls);

        counter.IncreaseCounter();
        Test.Frames(1);
        Assert.Equal(["hit"], recorder.Calls);
        Assert.Equal(1, runTime);

        // without a reset it keeps firing while at the threshold; the run-time listener is gone
        Test.Frames(2);
        Assert.Equal(["hit", "hit", "hit"], recorder.Calls);
        Assert.Equal(1, runTime);
        // Scene listeners come first in the pair: the bound one is still there, the delegate is
        // gone.
        Assert.Equal((1, 0), (counter.Event.SceneListenerCount, counter.Event.RunTimeListenerCount));
    }

    [Fact]
    public void Resetting_after_the_event_and_the_counter_floor()
    {
        var counter = Build(() => new SceneObject("Counter").AddComponent<CounterBasedEvent>());
        counter.fireEventAtCounter = 2;
        counter.resetCounterAfterEvent = true;
        // Keeps the run-time listener after the first firing, so that a count of 1 proves the
        // reset and not the removal of the listener.
        counter.fireEventOnce = false;
        int fired = 0;
        counter.Event.AddListener(() => fired++);

        // The counter is unsigned, so stepping below zero would wrap to 4294967295 and meet the
        // threshold at once; it has to stay at 0.
        counter.DecreaseCounter();
        Assert.Equal(0u, counter.counter);
        counter.IncreaseCounter();
        counter.IncreaseCounter();
        // The first frame finds 2, fires and sets the counter to 0; the other two frames find it
        // below the threshold.
        Test.Frames(3);
        Assert.Equal(1, fired);
        Assert.Equal(0u, counter.counter);
        counter.IncreaseCounter();
        counter.ResetCounter();
        Assert.Equal(0u, counter.counter);
    }

    [Fact]
    public void With_the_default_threshold_the_event_fires_from_the_first_frame_on()
    {
        // Neither counter nor threshold is touched, and the untouched counter already meets the
        // default threshold. It is tested once per frame, hence three calls in three frames.
        var counter = Build(() => new SceneObject("Counter").AddComponent<CounterBasedEvent>());
        counter.fireEventOnce = false;
        int fired = 0;
        counter.Event.AddListener(() => fired++);
        Test.Frames(3);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void Unpacking_moves_the_children_behind_the_parents_last_child_in_order()
    {
        SceneObject? p = null, wrapper = null;
        Test.Load(_ =>
        {
            // W sits between its parent and the children to be moved. X stands before it to show
            // that the children go to the end of P's list.
            p = new SceneObject("P");
            new SceneObject("X", p.Transform);
            wrapper = new SceneObject("W", p.Transform);
            wrapper.Transform.LocalPosition = new Vector3(5, 0, 0);
            foreach (var name in new[] { "A", "B", "C" }) new SceneObject(name, wrapper.Transform);
            wrapper.AddComponent<UnpackSceneObjects>();
        });
        // No frame has run yet: moving the children and removing the component both belong to the
        // load. The emptied wrapper itself stays alive.
        Assert.Equal(["X", "W", "A", "B", "C"], p!.Transform.Children.Select(c => c.Name));
        Assert.Equal(0, wrapper!.Transform.ChildCount);
        Assert.Null(wrapper.GetComponent<UnpackSceneObjects>());
        Assert.True(wrapper.IsAlive);
        // A had no offset of its own inside W, so a world position of 5 shows that the move keeps
        // the place in the world and not the local one.
        AssertNear(new Vector3(5, 0, 0), p.Transform.Find("A")!.Position);
    }

    [Fact]
    public void Unpacking_a_root_object_puts_its_children_at_the_scene_root()
    {
        var scene = Test.Load(_ =>
        {
            // W has no parent to receive the children, so they become roots, placed after the last
            // existing root and in their old order.
            var w = new SceneObject("W");
            new SceneObject("A", w.Transform);
            new SceneObject("B", w.Transform);
            w.AddComponent<UnpackSceneObjects>();
            new SceneObject("Later");
        });
        // creation steps run once the whole scene is built
        Assert.Equal(["W", "Later", "A", "B"], scene.GetRootObjects().Select(r => r.Name));
    }
}

public class PlacementTests : HelperSceneTest
{
    /// <summary>
    /// The offset is (cos · distance, y, sin · distance): 0 degrees points along x, 90 along z and
    /// 180 along negative x. With distance 2, 90 degrees gives z = 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1f, 2f, 1f, 0f)]
    [InlineData(90f, 2f, 1f, 0f, 1f, 2f)]
    [InlineData(180f, 0.5f, 0f, -0.5f, 0f, 0f)]
    public void A_panel_stands_around_its_target_by_degree_and_distance(float degrees, float distance, float y, float ex, float ey, float ez)
    {
        var (panel, target) = Build(() =>
        {
            var t = new SceneObject("Target");
            var d = new SceneObject("Panel").AddComponent<DialogAttacher>();
            d.degreePosition = degrees;
            d.distance = distance;
            d.yPosition = y;
            d.attachedTo = t.Transform;
            return (d, t);
        });
        Test.Frames(1);
        AssertNear(new Vector3(ex, ey, ez), panel.Transform.Position);
        // The target stands at the origin here, so the offset and the panel's world position are
        // the same numbers.
        AssertNear(new Vector3(ex, ey, ez), panel.GetOffsetPosition());
        // The object was created without asking for a RectTransform; adding the component brings
        // it.
        Assert.IsType<RectTransform>(panel.Transform);

        // The panel must go on following after it has been placed, so moving the target by 10
        // moves the panel by 10.
        target.Transform.Position = new Vector3(10, 0, 0);
        Test.Frames(3);
        AssertNear(new Vector3(10 + ex, ey, ez), panel.Transform.Position);
    }

    [Fact]
    public void A_panel_without_target_waits_for_AttachTo_and_keeps_its_rotation()
    {
        var panel = Build(() => new SceneObject("Panel").AddComponent<DialogAttacher>());
        panel.Transform.Position = new Vector3(7, 7, 7);
        panel.Transform.EulerAngles = new Vector3(0, 45, 0);
        // Without a target the component leaves the position alone and reports no error.
        Test.Frames(3);
        Assert.Equal(new Vector3(7, 7, 7), panel.Transform.Position);

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1, 0, 0);
        // Attaching only records the target; the panel moves with the frames that follow. The
        // default offset is 90 degrees at distance 0.5 and height 1, so a target at (1, 0, 0) puts
        // it at (1, 1, 0.5).
        panel.AttachTo(target.Transform);
        Assert.Equal(new Vector3(7, 7, 7), panel.Transform.Position);
        Test.Frames(3);
        AssertNear(new Vector3(1, 1, 0.5f), panel.Transform.Position);
        // Compares rotations by the angle between them, since different quaternions or Euler
        // triples can describe the same rotation.
        Assert.True(MathEx.Angle(MathEx.Euler(0, 45, 0), panel.Transform.Rotation) < 0.01f);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void A_panel_follows_the_figure_of_its_role()
    {
        var (panel, learner) = Build(() =>
        {
            new SceneObject("Environment").AddComponent<LearningEnvironment>();
            var l = new SceneObject("Learner").AddComponent<Learner>();
            l.Transform.Position = new Vector3(0, 0, 3);
            var d = new SceneObject("Panel").AddComponent<DialogAttacher>();
            // Only the role is given. The component finds the learner itself and stores its
            // transform as the target, and the default offset on z = 3 gives z = 3.5.
            d.attachToRole = Roles.Learner;
            return (d, l);
        });
        Test.Frames(1);
        AssertNear(new Vector3(0, 1, 3.5f), panel.Transform.Position);
        Assert.Same(learner.Transform, panel.attachedTo);
    }

    [Fact]
    public void The_collaborator_role_is_reported_as_not_supported()
    {
        Build(() =>
        {
            new SceneObject("Environment").AddComponent<LearningEnvironment>();
            var d = new SceneObject("Panel").AddComponent<DialogAttacher>();
            d.attachToRole = Roles.Collaborator;
            return d;
        });
        // The exception does not leave the frame call; the host records it with its type name in
        // front, which the check relies on.
        Test.Frames(1);
        Assert.Contains(Test.Errors, e => e.StartsWith("NotSupportedException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_panel_by_name_searches_its_target_again_while_keep_attaching()
    {
        var (panel, first) = Build(() =>
        {
            var t = new SceneObject("Board");
            var d = new SceneObject("Panel").AddComponent<DialogAttacherByName>();
            d.attachToName = "Board";
            return (d, t);
        });
        Test.Frames(2);
        Assert.Same(first.Transform, panel.attachedTo);
        AssertNear(new Vector3(0, 1, 0.5f), panel.Transform.Position);

        // The destroy takes effect with a frame, so for a moment two boards share the name. Three
        // frames leave time for the old one to go and the search to find the new one.
        EngineObject.Destroy(first);
        var second = new SceneObject("Board");
        second.Transform.Position = new Vector3(0, 5, 0);
        Test.Frames(3);
        Assert.Same(second.Transform, panel.attachedTo);
        AssertNear(new Vector3(0, 6, 0.5f), panel.Transform.Position);

        // Switching this off freezes the panel: the board rises to 9, but the panel stays at 6,
        // the height it got from the board at 5.
        panel.keepAttaching = false;
        second.Transform.Position = new Vector3(0, 9, 0);
        Test.Frames(3);
        AssertNear(new Vector3(0, 6, 0.5f), panel.Transform.Position);
    }

    [Fact]
    public void A_follower_places_itself_every_frame()
    {
        var (follower, target) = Build(() =>
        {
            var t = new SceneObject("Target");
            var f = new SceneObject("Follower").AddComponent<FollowAroundTransform>();
            f.target = t.Transform;
            // The default angle would place it along z. With 0 degrees the default distance 0.5
            // goes on x and the height 1 on y, which turns (1, 2, 3) into (1.5, 3, 3).
            f.degreePosition = 0f;
            return (f, t);
        });
        target.Transform.Position = new Vector3(1, 2, 3);
        Test.Frames(1);
        AssertNear(new Vector3(1.5f, 3, 3), follower.Transform.Position);
    }
}

public class TurnerTests : HelperSceneTest
{
    /// <summary>
    /// The turner stands at the origin, so x, y and z are also the direction to the target. Masking
    /// and flipping come before the rotation is computed: (0, 0, 5) with z flipped becomes (0, 0,
    /// -5), a half turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, true, false, 0f, 0f, 0f)]        // straight above with y ignored: no direction
    [InlineData(0f, 0f, 5f, false, false, 0f, 0f, 0f)]       // straight ahead: identity
    [InlineData(5f, 0f, 0f, false, false, 0f, 90f, 0f)]      // right: a quarter turn
    [InlineData(0f, 0f, 5f, false, true, 0f, 180f, 0f)]      // ahead with z flipped: turn around
    public void A_turner_looks_along_the_masked_direction(float x, float y, float z, bool ignoreY, bool flipZ, float ex, float ey, float ez)
    {
        var turner = Build(() =>
        {
            var t = new SceneObject("Target");
            t.Transform.Position = new Vector3(x, y, z);
            var r = new SceneObject("Turner").AddComponent<RotateToTransform>();
            // Starts away from identity, so that the rows expecting zero angles prove that a
            // rotation was written and not merely left as it was.
            r.Transform.EulerAngles = new Vector3(10, 20, 30);
            r.attachedTo = t.Transform;
            r.ignoreYAxis = ignoreY;
            r.flipZ = flipZ;
            return r;
        });
        Test.Frames(1);
        Assert.True(MathEx.Angle(MathEx.Euler(ex, ey, ez), turner.Transform.LocalRotation) < 0.01f,
            $"rotation {turner.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void A_turner_without_target_reports_and_disables_itself_until_attached()
    {
        var turner = Build(() => new SceneObject("Turner").AddComponent<RotateToTransform>());
        Test.Frames(1);
        // The exact list shows a single report, and disabling keeps the message from coming back
        // with the next frames.
        Assert.Equal(["[Quorvel]: You need to attach a scene object you want to follow!"], Test.Errors);
        Assert.False(turner.Enabled);

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(-5, 0, 0);
        // Attaching also enables the component again, so the caller need not do it. A target at x
        // = -5 then gives a quarter turn to the left.
        turner.AttachTo(target.Transform);
        Assert.True(turner.Enabled);
        Test.Frames(1);
        Assert.True(MathEx.Angle(MathEx.Euler(0, -90, 0), turner.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Turning_to_the_camera_is_silent_without_one()
    {
        // Unlike the plain turner with no target, this one must bear a scene with no camera and
        // log nothing.
        var lone = Build(() => new SceneObject("Turner").AddComponent<RotateToCamera>());
        Test.Frames(2);
        Assert.Empty(Test.Errors);
        Assert.Null(lone.attachedTo);

        var turner = Build(() =>
        {
            // The camera is not handed to the turner, which has to find it by itself; the object
            // carries the main camera tag for that.
            var cam = new SceneObject("Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 0, -4);
            return new SceneObject("Turner").AddComponent<RotateToCamera>();
        });
        Test.Frames(1);
        Assert.NotNull(turner.attachedTo);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 180, 0), turner.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Turning_to_the_learner_starts_with_the_next_player_assignment()
    {
        var (learner, turner) = Build(() =>
        {
            var l = new SceneObject("Learner").AddComponent<Learner>();
            var r = new SceneObject("Turner").AddComponent<RotateToLearner>();
            return (l, r);
        });
        // With a learner but no player yet, the turner switches itself off without a message and
        // waits.
        Test.Frames(2);
        Assert.False(turner.Enabled);
        Assert.Empty(Test.Errors);

        var player = new FakePlayer("Player");
        player.Root.Transform.Position = new Vector3(0, 0, 3);
        // The assignment itself enables the turner, before a frame has run. The player stands
        // straight ahead on z, so the expected rotation is identity.
        learner.AssignPlayer(player);
        Assert.True(turner.Enabled);
        Test.Frames(1);
        Assert.Same(player.Root.Transform, turner.attachedTo);
        Assert.True(MathEx.Angle(Quaternion.Identity, turner.Transform.Rotation) < 0.01f);
        Assert.Empty(Test.Errors);

        // The learner outlives the turner. Once a frame has carried out the destroy, another
        // assignment must go through without an error from the component that is gone.
        EngineObject.Destroy(turner.SceneObject);
        Test.Frames(1);
        learner.AssignPlayer(new FakePlayer("Other"));
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void Rotating_around_the_start_position()
    {
        var spinner = Build(() =>
        {
            var so = new SceneObject("Spinner");
            so.Transform.Position = new Vector3(1, 0, 0);
            so.Transform.EulerAngles = new Vector3(0, 30, 0);
            var r = so.AddComponent<RotationAround>();
            r.rotateAroundYAxis = true;
            r.speed = 90f;
            r.resetOnEnable = true;
            return r;
        });
        // the first enabling happened before the start rotation was known: the rotation stays
        Assert.True(MathEx.Angle(MathEx.Euler(0, 30, 0), spinner.Transform.Rotation) < 0.01f);
        // The first frame takes the start position as the centre, and turning about its own
        // position does not move the object.
        Test.Frames(1);
        Assert.Equal(new Vector3(1, 0, 0), spinner.around);

        // With the centre at the origin the radius is 1, and 90 degrees per second for one second
        // carries (1, 0, 0) to (0, 0, -1). The tolerance of 0.05 allows nearly three degrees for
        // whole frames.
        spinner.around = Vector3.Zero;
        Test.Seconds(1f);
        AssertNear(new Vector3(0, 0, -1), spinner.Transform.Position, 0.05f);

        // By now the start rotation is known, so enabling again puts the 30 degrees back.
        spinner.Enabled = false;
        spinner.Enabled = true;
        AssertNear(new Vector3(0, 30, 0), spinner.Transform.LocalEulerAngles, 0.01f);
    }
}

public class AttachingTests : HelperSceneTest
{
    /// <summary>
    /// The local offset of 2 on y shows what an attaching component does with the template's own
    /// placement: keep it or overwrite it.
    /// </summary>
    private static SceneObject Template(string name = "Copy")
    {
        var t = SceneObject.CreateTemplate(name);
        t.Transform.LocalPosition = new Vector3(0, 2, 0);
        return t;
    }

    [Fact]
    public void Attaching_twice_detaches_and_destroys_the_first_copy()
    {
        var (attacher, hand) = Build(() =>
        {
            var a = new SceneObject("Attacher").AddComponent<Attacher>();
            a.templateObject = Template();
            return (a, new SceneObject("Hand"));
        });
        hand.Transform.Position = new Vector3(3, 0, 0);
        var first = attacher.AttachTo(hand.Transform);
        Assert.True(attacher.IsAttached);
        Assert.Same(hand.Transform, first.Transform.Parent);
        // This attacher keeps the template's local placement below the new parent.
        Assert.Equal(new Vector3(0, 2, 0), first.Transform.LocalPosition);

        var second = attacher.AttachTo(hand.Transform);
        Assert.NotSame(first, second);
        // The old copy leaves its parent at once, although it is destroyed only with the next
        // frame, so the hand does not show two copies in between.
        Assert.Null(first.Transform.Parent);
        Assert.Equal([second.Transform], hand.Transform.Children);
        Test.Frames(1);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);

        // The detached copy lives until a frame has passed, and so long the attacher still counts
        // as attached. A further detach after that only logs a warning.
        attacher.Detach();
        Assert.True(attacher.IsAttached);
        Test.Frames(1);
        Assert.False(attacher.IsAttached);
        attacher.Detach();
        Assert.Equal(["[Quorvel]: Trying to detach non-existing object."], Test.Warnings);
    }

    /// <summary>
    /// Inactive and Active override the template's own state, so those rows give the template the
    /// opposite one. Inherit passes the template's state on, shown for both values.
    /// </summary>
    [Theory]
    [InlineData(ActiveState.Inactive, true, false)]
    [InlineData(ActiveState.Active, false, true)]
    [InlineData(ActiveState.Inherit, false, false)]
    [InlineData(ActiveState.Inherit, true, true)]
    public void A_copy_lives_while_the_component_is_enabled(ActiveState state, bool templateActive, bool copyActive)
    {
        var (attach, parent) = Build(() =>
        {
            var p = new SceneObject("Parent");
            var a = new SceneObject("Attach").AddComponent<AttachSceneObject>();
            var template = Template();
            template.SetActive(templateActive);
            a.templateObject = template;
            a.parent = p.Transform;
            a.activeState = state;
            a.offset = new Vector3(1, 0, 0);
            a.rotation = new Vector3(0, 90, 0);
            a.scale = new Vector3(2, 2, 2);
            return (a, p);
        });
        // The copy exists as soon as the scene is built, with no frame needed.
        var copy = attach.instance!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(copyActive, copy.ActiveSelf);
        // The component's offset replaces the template's local position, so the 2 on y is gone.
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 90, 0), copy.Transform.LocalRotation) < 0.01f);

        // Disabling destroys the copy, which takes a frame. Enabling builds a new one at once
        // instead of bringing the old one back.
        attach.Enabled = false;
        Test.Frames(1);
        Assert.False(copy.IsAlive);
        attach.Enabled = true;
        Assert.NotSame(copy, attach.instance);
        Assert.True(attach.instance!.IsAlive);
    }

    [Fact]
    public void Placing_items_releases_them_and_generates_on_request()
    {
        var placer = Build(() => new SceneObject("Placer").AddComponent<ItemPlacer>());
        placer.Transform.Position = new Vector3(0, 0, 5);
        placer.offset = new Vector3(1, 0, 0);
        var generated = new List<SceneObject>();
        // Subscribed before there is a template, so the list records every item that is made, the
        // first included.
        placer.generated += generated.Add;
        Test.Frames(1);
        Assert.Null(placer.Item);

        placer.SetTemplate(Template("Item"));
        var first = placer.Item!;
        Assert.Equal([first], generated);
        Assert.Same(placer.Transform, first.Transform.Parent);
        // The offset replaces the template's local position here too.
        Assert.Equal(new Vector3(1, 0, 0), first.Transform.LocalPosition);

        // The item is released where it stands: the placer at z = 5 plus the offset on x gives (1,
        // 0, 5) in the world. True asks for a successor straight away.
        placer.PlaceItem(true);
        Assert.Null(first.Transform.Parent);
        AssertNear(new Vector3(1, 0, 5), first.Transform.Position);
        var second = placer.Item!;
        Assert.NotSame(first, second);

        placer.SetTemplate(Template("Other"));
        Assert.False(second.IsAlive);   // at once, not at the end of the frame
        Assert.Equal("Other", placer.Item!.Name);

        // False releases the item without making another, and the repeated call with nothing to
        // place must do no harm.
        placer.PlaceItem(false);
        Assert.Null(placer.Item);
        placer.PlaceItem(false);
        Assert.Null(placer.Item);
        // The three are the first item, its successor and the one from the second template;
        // neither an empty placer nor a placement without a successor raises the event.
        Assert.Equal(3, generated.Count);
        Assert.Empty(Test.Errors);

        placer.SetTemplate(null);
        Assert.Null(placer.Item);
        Assert.Null(placer.templateObject);
    }

    [Fact]
    public void The_player_gets_every_listed_attacher_on_the_first_frame()
    {
        var (panel, turner, learner) = Build(() =>
        {
            var l = new SceneObject("Learner").AddComponent<Learner>();
            var holder = new SceneObject("Holder");
            var d = holder.AddComponent<DialogAttacher>();
            var r = holder.AddComponent<RotateToTransform>();
            r.attachedTo = holder.Transform;
            holder.AddComponent<PlayerAutoAttacher>().attacherComponents = [d, r];
            return (d, r, l);
        });
        var player = new FakePlayer("Player");
        // Assigned after the load but before the first frame, which is when the attacher looks for
        // the player.
        learner.AssignPlayer(player);
        Test.Frames(1);
        Assert.Same(player.Root.Transform, panel.attachedTo);
        Assert.Same(player.Root.Transform, turner.attachedTo);
    }

    [Fact]
    public void A_listed_component_without_the_attach_operation_is_an_invalid_cast()
    {
        Build(() =>
        {
            // The player is needed here: without one nothing is attached, and the cast of the
            // listed component would not be reached.
            new SceneObject("Learner").AddComponent<Learner>().AssignPlayer(new FakePlayer("Player"));
            var holder = new SceneObject("Holder");
            holder.AddComponent<PlayerAutoAttacher>().attacherComponents = [holder.AddComponent<CallRecorder>()];
            return holder;
        });
        Test.Frames(1);
        Assert.Contains(Test.Errors, e => e.StartsWith("InvalidCastException", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_player_nothing_is_attached_and_the_learner_reports()
    {
        var panel = Build(() =>
        {
            new SceneObject("Learner").AddComponent<Learner>();
            var holder = new SceneObject("Holder");
            var d = holder.AddComponent<DialogAttacher>();
            holder.AddComponent<PlayerAutoAttacher>().attacherComponents = [d];
            return d;
        });
        Test.Frames(1);
        Assert.Null(panel.attachedTo);
        // The one message comes from the search for a player. The panel itself is silent without a
        // target.
        Assert.Equal(["[Quorvel]: Cannot find Player instance. Make sure you have used a correct adapter for your XR system."], Test.Errors);
    }
}

public class SceneToolTests : HelperSceneTest
{
    [Fact]
    public void Active_states_follow_the_watched_object_in_the_same_frame()
    {
        var (sync, watched, on, off) = Build(() =>
        {
            var w = new SceneObject("Watched");
            var a = new SceneObject("On");
            var b = new SceneObject("Off");
            var s = new SceneObject("Sync").AddComponent<SyncActiveStates>();
            s.trackedObject = w;
            // The null entry shows that a gap in the list is skipped and does not stop the rest.
            s.onEnabledObjects = [a, null];
            s.onDisabledObjects = [b];
            return (s, w, a, b);
        });
        Test.Frames(1);
        Assert.Equal((true, false, true), (on.ActiveSelf, off.ActiveSelf, sync._currentState));

        watched.SetActive(false);
        Test.Frames(1);
        Assert.Equal((false, true, false), (on.ActiveSelf, off.ActiveSelf, sync._currentState));

        // A direct call switches the objects at once, without waiting for a frame, but it holds
        // only until the next frame reads the watched object again.
        sync.SetVRState(true);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        Test.Frames(1);   // the watched object is still inactive: back again
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
    }

    [Fact]
    public void Without_a_watched_object_nothing_changes()
    {
        var on = Build(() =>
        {
            var a = new SceneObject("On");
            new SceneObject("Sync").AddComponent<SyncActiveStates>().onEnabledObjects = [a];
            // Switched off by hand, so a component that took a missing watched object for an
            // active one would show by turning it on.
            a.SetActive(false);
            return a;
        });
        Test.Frames(2);
        Assert.False(on.ActiveSelf);
    }

    [Fact]
    public void A_group_acts_on_the_members_that_were_found()
    {
        var a = Build(() =>
        {
            var found = new SceneObject("A");
            // An inactive object is not found by name, so C ends up as null just like B, which
            // does not exist yet.
            new SceneObject("C").SetActive(false);
            return found;
        });
        var group = new SceneObjectGroup(["A", "B", "C"]);
        // The group keeps one slot per name in the order given, with null for a name that was not
        // found; actions skip those slots.
        Assert.Equal([a, null, null], group);
        var seen = new List<string>();
        group.ActionForAll(o => seen.Add(o.Name));
        Assert.Equal(["A"], seen);

        var b = new SceneObject("B");
        // An empty list means searching again for the names the group already has, which now finds
        // B.
        group.FindReferences([]);
        Assert.Equal([a, b, null], group);
        seen.Clear();
        // A name outside the group, such as Z, is passed over. The call returns the group, so the
        // second action runs after the first and the order is B, A.
        group.ActionFor(o => seen.Add(o.Name), ["B", "Z"]).ActionFor(o => seen.Add(o.Name), ["A"]);
        Assert.Equal(["B", "A"], seen);
        // Naming B narrows the references to that one object, while the stored list of names stays
        // complete.
        Assert.Same(group, group.FindReferences(["B"]));
        Assert.Equal([b], group);
        Assert.Equal(["A", "B", "C"], group._groupItems);

        seen.Clear();
        // The static form takes objects instead of names, runs the action in the order given and
        // returns a new group that carries their names.
        var made = SceneObjectGroup.ActionFor(o => seen.Add(o.Name), [b, a]);
        Assert.Equal(["B", "A"], seen);
        Assert.Equal(["B", "A"], made._groupItems);
    }

    [Fact]
    public void A_saved_state_comes_back_in_world_terms()
    {
        var (child, parent) = Build(() =>
        {
            var p = new SceneObject("Parent");
            var c = new SceneObject("Child", p.Transform);
            c.Transform.Position = new Vector3(1, 2, 3);
            c.Transform.EulerAngles = new Vector3(0, 45, 0);
            c.Transform.LocalScale = new Vector3(2, 2, 2);
            return (c, p);
        });
        var holder = new TransformStateHolder(child.Transform);
        holder.SaveState();
        // The two states compare by value, so right after saving they must be equal.
        Assert.Equal(holder.CurrentState, holder.SavedState);

        // Moving the parent drags the child along. To return to (1, 2, 3) in the world, the child
        // needs the local position (-9, 2, 3), so restoring a saved local position would fail
        // here.
        parent.Transform.Position = new Vector3(10, 0, 0);
        child.Transform.LocalScale = Vector3.One;
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        holder.RestoreState();
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
        // Scale is the exception: it is saved and restored as a local value.
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 45, 0), child.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Destruction_is_announced_with_the_scene_object()
    {
        var listener = Build(() => new SceneObject("Watched").AddComponent<DestructionListener>());
        var heard = new List<SceneObject>();
        listener.Destroyed += heard.Add;
        EngineObject.Destroy(listener.SceneObject);
        // Asking for destruction announces nothing yet; the event comes when a frame carries it
        // out. The scene object can still be read from the listener afterwards.
        Assert.Empty(heard);
        Test.Frames(1);
        Assert.Equal([listener.SceneObject], heard);

        // With no subscriber the event has nobody to call, and even an immediate destroy must pass
        // without an error.
        var quiet = new SceneObject("Quiet").AddComponent<DestructionListener>();
        EngineObject.DestroyImmediate(quiet.SceneObject);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void Removing_only_the_listener_announces_nothing_and_unloading_the_scene_does()
    {
        var (removed, kept) = Build(() =>
        {
            var a = new SceneObject("A").AddComponent<DestructionListener>();
            // B sits below a parent, so the announcement on unloading must reach nested objects
            // and not just the roots.
            var b = new SceneObject("B", new SceneObject("Parent").Transform).AddComponent<DestructionListener>();
            return (a, b);
        });
        var heard = new List<string>();
        removed.Destroyed += o => heard.Add(o.Name);
        kept.Destroyed += o => heard.Add(o.Name);

        // Only the component goes, its object lives on, and the event speaks for the object, so
        // nothing is heard.
        EngineObject.Destroy(removed);
        Test.Frames(1);
        Assert.Empty(heard);
        Assert.True(removed.SceneObject.IsAlive);

        // Loading an empty scene unloads the current one and destroys B with it. A stays unheard,
        // since its listener was already removed.
        Test.Load(_ => { });
        Assert.Equal(["B"], heard);
    }

    [Fact]
    public void The_thrower_raises_its_message_on_start_or_on_demand()
    {
        var (thrower, silent) = Build(() =>
        {
            var t = new SceneObject("Thrower").AddComponent<ExceptionThrower>();
            t.message = "boom";
            t.throwOnStart = true;
            return (t, new SceneObject("Silent").AddComponent<ExceptionThrower>());
        });
        Test.Frames(1);
        // A single entry shows that the second component, which keeps its defaults, throws nothing
        // at the start.
        Assert.Equal(["MessagedException: boom"], Test.Errors);
        // Called directly, the exception reaches the caller instead of the host's error list, with
        // the default text because no message was set.
        var e = Assert.Throws<ExceptionThrower.MessagedException>(silent.ThrowException);
        Assert.Equal("No message", e.Message);
        // An exception at the start does not destroy the object.
        Assert.True(thrower.IsAlive);
    }
}
