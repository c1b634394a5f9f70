/*
 * Checks how a StickyManager snaps an offered object onto its points, by running real frames and
 * comparing the recorded OnStick reports, the object's position and the manager's lists. A test
 * builds a manager with its points, attaches a recorder, runs a frame so the manager has started,
 * offers an object through TryToStick and then steps frames, since snapping happens during a frame
 * and not in the call. Tests that leave the radius alone rely on its default, which reaches 0.7
 * but not 1.01.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Helpers.Sticky;

namespace Framework.Tests.Helpers;

public class StickyTests : HelperSceneTest
{
    /// <summary>
    /// Points are named by index, "Point 0" onwards, which the expected strings depend on. The
    /// setup callback runs after the points are in sticksOn but before the first frame, so it can
    /// change both settings and the list the manager starts with.
    /// </summary>
    private StickyManager Manager(Action<StickyManager>? setup, params Vector3[] points) => Build(() =>
    {
        var m = new SceneObject("Sticky").AddComponent<StickyManager>();
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("Point " + i);
            p.AddComponent<StickyPoint>();
            p.Transform.Position = points[i];
            m.sticksOn.Add(p);
        }
        setup?.Invoke(m);
        return m;
    });

    private static SceneObject Stickable(Vector3 at, string name = "Box")
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        return so;
    }

    /// <summary>
    /// Attach this before the frames under test: the list fills through the event, so earlier snaps
    /// are missing from it.
    /// </summary>
    private List<string> Record(StickyManager manager)
    {
        var snaps = new List<string>();
        manager.OnStick += (point, stickable) => snaps.Add(stickable.Name + " on " + point.Name);
        return snaps;
    }

    [Fact]
    public void Of_two_points_at_the_same_distance_the_later_one_wins_and_the_radius_itself_counts()
    {
        // Points 0 and 1 both lie exactly 2 from the origin, equal to the radius, so a strict
        // comparison would snap to neither. Point 2, at distance 3, is out of reach.
        var manager = Manager(m => m.radius = 2f, new Vector3(-2, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 3, 0));
        var snaps = Record(manager);
        Test.Frames(1);
        var box = Stickable(Vector3.Zero);
        manager.TryToStick(box);
        Test.Frames(1);
        Assert.Equal(["Box on Point 1"], snaps);
        Assert.Equal(new Vector3(2, 0, 0), box.Transform.Position);
        Assert.Same(manager.sticksOn[1], box.GetComponent<SceneObjectRef>()!.sceneObjectRef);
        Assert.True(manager.IsSticked(manager.sticksOn[1]));
        Assert.Equal([box], manager.stickedSceneObjects);
    }

    [Fact]
    public void A_unique_point_takes_one_snap_and_the_object_moves_on_to_the_next_free_point()
    {
        var manager = Manager(null, new Vector3(0.5f, 0, 0), new Vector3(1.2f, 0, 0), new Vector3(5, 0, 0));
        var snaps = Record(manager);
        Test.Frames(1);
        var box = Stickable(Vector3.Zero);
        manager.TryToStick(box);
        // From 0 the box reaches the point at 0.5. That point is then used, so the next candidate
        // is 1.2, just 0.7 away. The point at 5 is 3.8 further on, so the remaining frames add
        // nothing.
        Test.Frames(5);
        Assert.Equal(["Box on Point 0", "Box on Point 1"], snaps);
        Assert.Equal(new Vector3(1.2f, 0, 0), box.Transform.Position);
        Assert.Equal([box], manager.stickedSceneObjects);
        Assert.Same(manager.sticksOn[1], box.GetComponent<SceneObjectRef>()!.sceneObjectRef);
        // The second snap must redirect the existing reference component instead of adding
        // another.
        Assert.Single(box.GetComponents<SceneObjectRef>());
    }

    [Fact]
    public void Releasing_a_stuck_object_frees_its_point_for_another()
    {
        var manager = Manager(null, new Vector3(1, 0, 0));
        var snaps = Record(manager);
        Test.Frames(1);
        var first = Stickable(Vector3.Zero, "First");
        manager.TryToStick(first);
        Test.Frames(3);
        // Without an argument, Unstick withdraws the offered object but leaves its point occupied,
        // which is why Second stays put below although it is 0.5 away.
        manager.Unstick();
        Assert.Equal(["First on Point 0"], snaps);

        var second = Stickable(new Vector3(1, 0.5f, 0), "Second");
        manager.TryToStick(second);
        Test.Frames(2);
        Assert.Equal(new Vector3(1, 0.5f, 0), second.Transform.Position);

        // Naming the object frees its point. Second is still on offer, so the next frame snaps it
        // without another TryToStick. First keeps its reference component, so that component's
        // presence does not prove an object is stuck.
        manager.Unstick(first);
        Assert.Empty(manager.stickedSceneObjects);
        Assert.NotNull(first.GetComponent<SceneObjectRef>());
        Assert.False(manager.IsSticked(manager.sticksOn[0]));
        Test.Frames(1);
        Assert.Equal(["First on Point 0", "Second on Point 0"], snaps);
        manager.Unstick(null);
    }

    [Fact]
    public void Without_unique_sticking_a_point_holds_the_object_every_frame()
    {
        var manager = Manager(m => m.uniqueStick = false, new Vector3(0, 0, 1));
        var snaps = Record(manager);
        Test.Frames(1);
        manager.TryToStick(Stickable(Vector3.Zero));
        Test.Frames(3);
        // One report per frame: the point is not marked as used, so the same object snaps to it
        // again.
        Assert.Equal(3, snaps.Count);
        Assert.False(manager.IsSticked(manager.sticksOn[0]));
    }

    [Fact]
    public void Used_points_can_leave_the_list_or_be_deactivated_and_the_start_list_comes_back()
    {
        var manager = Manager(m =>
        {
            m.removeStickPointOnStick = true;
            m.disableStickPointOnStick = true;
            m.rememberStartList = true;
        }, new Vector3(0.5f, 0, 0), new Vector3(3, 0, 0));
        var points = manager.sticksOn.ToArray();
        Test.Frames(1);
        manager.TryToStick(Stickable(Vector3.Zero));
        Test.Frames(2);
        // Point 0 leaves the list, is deactivated and loses its flag entry. Point 1 is 2.5 from
        // the snapped object, so the second frame changes nothing.
        Assert.Equal([points[1]], manager.sticksOn);
        Assert.False(points[0].ActiveSelf);
        Assert.False(manager._stickedFlags.ContainsKey(points[0]));

        manager.Unstick();
        manager.RecoverStartList();
        Assert.Equal(points, manager.sticksOn);
        Assert.Equal(points, manager.rememberedStartList);

        manager.Clear();
        Assert.Empty(manager.sticksOn);
        Assert.Empty(manager.stickedSceneObjects);
        Assert.Empty(manager._stickedFlags);
        Assert.Null(manager._activeStickable);
        // Clear keeps the remembered start list, so it outlives the working list.
        Assert.Equal(points, manager.rememberedStartList);
    }

    [Fact]
    public void Points_can_be_added_once()
    {
        var manager = Manager(null);
        Test.Frames(1);
        var point = Stickable(new Vector3(0, 0, 0.5f), "Added");
        manager.MakeStickable(point);
        // Null is ignored, whereas a repeated point throws and leaves the list with its single
        // entry.
        manager.MakeStickable(null);
        Assert.Throws<ArgumentException>(() => manager.MakeStickable(point));
        Assert.Equal([point], manager.sticksOn);

        var snaps = Record(manager);
        manager.TryToStick(Stickable(Vector3.Zero));
        Test.Frames(1);
        Assert.Equal(["Box on Added"], snaps);
    }

    [Fact]
    public void A_point_listed_twice_is_a_setup_error_at_the_first_frame()
    {
        // Adding straight to sticksOn bypasses the check in MakeStickable, so the duplicate
        // surfaces at start-up, as a logged error and not as an exception in the test.
        Manager(m => m.sticksOn.Add(m.sticksOn[0]), Vector3.Zero);
        Test.Frames(1);
        Assert.Contains(Test.Errors, e => e.StartsWith("ArgumentException", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_snaps_out_of_range_or_without_an_offered_object()
    {
        var manager = Manager(null, new Vector3(1.01f, 0, 0));
        var snaps = Record(manager);
        Test.Frames(2);
        var box = Stickable(Vector3.Zero);
        manager.TryToStick(box);
        Test.Frames(2);
        Assert.Empty(snaps);
        // The box is still on offer when destroyed; later frames must cope with the dead reference
        // without logging an error.
        EngineObject.Destroy(box);
        Test.Frames(2);
        Assert.Empty(Test.Errors);
    }
}
