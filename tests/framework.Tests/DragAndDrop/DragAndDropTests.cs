/*
 * Checks the rules of dragging with the scripted mouse: a click picks a draggable up, a click on a
 * target drops it, and the manager holds the one object in hand and the cooldown between drops and
 * drags. The base scene records each event as text, so tests compare exact lists, which fixes the
 * order of events as well as their number. BuildRoom must run first, as it creates the four boxes
 * and the manager. Tests that drag again after a drop must wait for the cooldown, by themselves or
 * through Move.
 */
using System.Numerics;
using Engine;
using Quorvel.Interaction;
using Quorvel.Interaction.DragAndDrop;

namespace Framework.Tests.DragAndDrop;

/// <summary>Drag and drop by mouse on the desktop: picking up, dropping, refusals and holders.</summary>
public sealed class DragAndDropTests : DragAndDropScene
{
    private Draggable _a = null!, _b = null!;
    private DropTarget _t = null!, _t2 = null!;

    /// <summary>
    /// The extra content runs after the four boxes exist but before the first frame, so it can
    /// still change them ahead of their start.
    /// </summary>
    private void BuildRoom(Action? more = null) => Build(() =>
    {
        _a = DraggableBox("A", new Vector3(-3, 0, 10));
        _b = DraggableBox("B", new Vector3(3, 0, 10));
        _t = TargetBox("T", new Vector3(0, 2.5f, 10));
        _t2 = TargetBox("T2", new Vector3(0, -2.5f, 10));
        more?.Invoke();
    });

    [Fact]
    public void A_click_picks_the_object_up_and_hides_it_and_a_click_on_a_target_drops_it_there()
    {
        BuildRoom();
        var at = _a.Transform.Position;

        // The manager's event comes before the object's own; listeners may rely on that order, and
        // it is the same when dropping.
        Assert.Equal(["dragged any A", "started A"], EventsOf(() => Click(_a)));
        Assert.Same(_a, Manager.DraggingObject);
        Assert.Same(_a, DropTarget.DraggingObject);
        Assert.False(_a.SceneObject.ActiveSelf);
        Assert.Null(_a.Miniature); // no miniature on the desktop
        // Also searches inactive objects, so a miniature that was made and merely hidden would be
        // found.
        Assert.DoesNotContain(SceneObject.FindAllOfType<Transform>(true), t => t.SceneObject.Layer == Draggable.MiniatureLayer);

        Assert.Equal(["dropped any A", "ended A on T", "T got A"], EventsOf(() => Click(_t)));
        Assert.Null(Manager.DraggingObject);
        Assert.True(_a.SceneObject.ActiveSelf);
        Assert.Same(_t, _a.currentHolder);
        Assert.Equal([_a], _t.HoldingObjects);
        // moving it is the scene's business: it is shown again where it was
        Assert.Equal(at, _a.Transform.Position);
    }

    [Fact]
    public void While_dragging_clicks_outside_any_target_and_on_other_draggables_do_nothing()
    {
        // Has a pointable but is neither draggable nor target, unlike the empty spot, where the
        // click hits no box at all.
        BuildRoom(() => Box("Plain", new Vector3(0, 0, 10)));
        Click(_a);
        var plain = SceneObject.Find("Plain")!;

        Assert.Empty(EventsOf(() => ClickAt(Nowhere)));
        Assert.Empty(EventsOf(() => Click(plain.Transform)));
        Assert.Empty(EventsOf(() => Click(_b)));
        Assert.Same(_a, Manager.DraggingObject);
        Assert.True(_b.SceneObject.ActiveSelf);
        Assert.False(_a.SceneObject.ActiveSelf);

        // still in hand after all that: the next target click drops it
        Assert.Equal(["dropped any A", "ended A on T2", "T2 got A"], EventsOf(() => Click(_t2)));
    }

    [Fact]
    public void After_a_drop_a_new_drag_is_refused_for_one_second()
    {
        BuildRoom();
        Click(_a);
        Click(_t);

        Test.Seconds(0.45f);
        Assert.Empty(EventsOf(() => Click(_b))); // about half a second after the drop
        Assert.Null(Manager.DraggingObject);
        Assert.True(_b.SceneObject.ActiveSelf);

        // The two waits add up to 0.95 s; the frames spent on the clicks carry the time past one
        // second.
        Test.Seconds(0.5f); // now more than a second after the drop
        Assert.Equal(["dragged any B", "started B"], EventsOf(() => Click(_b)));
        Assert.Same(_b, Manager.DraggingObject);
    }

    [Fact]
    public void The_cooldown_counts_down_from_one_second_per_frame()
    {
        BuildRoom();
        // Called directly, with nothing in hand: the drop is still accepted and starts the
        // cooldown, so no mouse frames blur the timing.
        Assert.True(Manager.Drop(_a));
        Assert.Equal(DragAndDropManager.CooldownThresholdSeconds, Manager.Cooldown);
        Assert.False(Manager.Drag(_b));
        Test.Frames(30);
        Assert.InRange(Manager.Cooldown, 0.49f, 0.51f);
        // 61 frames in all, one more than the 60 that make a second, so that rounding in the
        // summed frame times cannot leave a tiny rest.
        Test.Frames(31);
        Assert.True(Manager.Cooldown <= 0f);
        Assert.True(Manager.Drag(_b));
    }

    [Fact]
    public void A_target_with_an_allow_list_refuses_others_and_is_full_with_the_listed_one()
    {
        BuildRoom();
        _t.onlyAllowedDraggables.Add(_a);

        Click(_b);
        Assert.Empty(EventsOf(() => Click(_t)));
        // A refused drop leaves the object in hand instead of putting it back, so the user can try
        // another target.
        Assert.Same(_b, Manager.DraggingObject);
        Assert.Empty(_t.HoldingObjects);
        // Frees the hand: Move below could not pick up A while B is still being dragged.
        Click(_t2);

        Move(_a, _t);
        Assert.Equal([_a], _t.HoldingObjects);
        Assert.True(_t.IsFull);
        Assert.False(_t2.IsFull); // no allow-list: never full
    }

    /// <summary>
    /// Letters stand for draggables. Order does not matter (AB fills BA), but equal counts are not
    /// enough: AA against AB holds two objects and still lacks B. An empty allow-list is never
    /// full, even when nothing is held.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("A", "", false)]
    [InlineData("", "A", false)]
    [InlineData("A", "A", true)]
    [InlineData("A", "AB", false)]
    [InlineData("AB", "BA", true)]
    [InlineData("AA", "AB", false)]
    [InlineData("AC", "AB", false)]
    public void Full_means_holding_each_allowed_draggable_once_and_nothing_else(string held, string allowed, bool full)
    {
        Draggable c = null!;
        BuildRoom(() => c = DraggableBox("C", new Vector3(-3, 2.5f, 10)));
        var byName = new Dictionary<char, Draggable> { ['A'] = _a, ['B'] = _b, ['C'] = c };
        // The lists are filled directly because a drop does not list an object twice, so the AA
        // case could not be reached by dragging.
        _t.HoldingObjects.AddRange(held.Select(n => byName[n]));
        _t.onlyAllowedDraggables.AddRange(allowed.Select(n => byName[n]));
        Assert.Equal(full, _t.IsFull);
    }

    [Fact]
    public void Picking_up_from_a_holder_tells_it_and_an_object_is_never_listed_twice()
    {
        BuildRoom();
        Move(_a, _t);

        WaitForCooldown();
        Assert.Equal(["dragged any A", "started A", "T lost A"], EventsOf(() => Click(_a)));
        Assert.Empty(_t.HoldingObjects);
        // No wait is needed here: the cooldown holds back a new drag, not the drop that ends one.
        Click(_t);
        Assert.Equal([_a], _t.HoldingObjects);

        _t.DropHere(_a); // dropped again where it already is
        Assert.Equal([_a], _t.HoldingObjects);
    }

    [Fact]
    public void A_draggable_target_moved_elsewhere_sends_its_objects_back_but_not_when_put_back_on_its_holder()
    {
        Draggable c = null!;
        DropTarget bTarget = null!;
        SceneObject shelf = null!;
        BuildRoom(() =>
        {
            // B is a tray on T's place: it can be carried and takes C
            bTarget = Record(_b.SceneObject.AddComponent<DropTarget>());
            // Set by hand, without a drop, so that T counts as the tray's own place when it is put
            // back there later.
            _b.currentHolder = _t;
            shelf = new SceneObject("Shelf");
            shelf.Transform.Position = new Vector3(-3, -2.5f, 10);
            // The shelf's turn together with C's own turn and scale makes local and world values
            // differ, so restoring the wrong kind would show.
            shelf.Transform.EulerAngles = new Vector3(0, 30, 0);
            c = DraggableBox("C", Vector3.Zero);
            c.Transform.SetParent(shelf.Transform, false);
            c.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
            c.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        });
        // the scene puts what lands on the tray into it, turned and scaled with the tray
        bTarget.onDroppedHere.AddListener(d => d.Transform.SetParent(_b.Transform, false));
        // SetParent with false keeps C's local values, so on the turned and enlarged tray its
        // world pose changes. Sending it back therefore has to restore parent, position, rotation
        // and scale.
        _b.Transform.EulerAngles = new Vector3(0, 0, 45);
        _b.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        // Read before the move, while C still sits on the shelf, as the place it must return to.
        var cPosition = c.Transform.Position;

        Move(c, bTarget);
        Assert.Same(bTarget, c.currentHolder);
        Assert.Same(_b.Transform, c.Transform.Parent);

        // put back on its own holder: nothing is released
        WaitForCooldown();
        Click(_b);
        // The list has no "B released": returning to the same holder leaves the tray's contents
        // alone.
        Assert.Equal(["dropped any B", "ended B on T", "T got B"], EventsOf(() => Click(_t)));
        Assert.Equal([c], bTarget.HoldingObjects);

        // carried to another target: C goes back where, how and under what it was
        WaitForCooldown();
        Click(_b);
        // The tray lets go of its objects after its own drag has ended but before the new target
        // reports it, so T2's listeners find it already empty.
        Assert.Equal(["dropped any B", "ended B on T2", "B released", "T2 got B"], EventsOf(() => Click(_t2)));
        Assert.Empty(bTarget.HoldingObjects);
        Assert.Same(shelf.Transform, c.Transform.Parent);
        Assert.Null(c.currentHolder);
        Near(cPosition, c.Transform.Position);
        Near(new Vector3(0, 0, 10), c.Transform.LocalEulerAngles);
        Near(new Vector3(0.5f, 0.5f, 0.5f), c.Transform.LocalScale);
    }

    [Fact]
    public void With_hiding_off_the_dragged_object_stays_visible_where_it_was_and_cannot_be_dropped_into_itself()
    {
        DropTarget aTarget = null!;
        BuildRoom(() =>
        {
            _a.hideWhileDragging = false;
            aTarget = Record(_a.SceneObject.AddComponent<DropTarget>());
        });
        var at = _a.Transform.Position;

        Click(_a);
        Assert.Same(_a, Manager.DraggingObject);
        Assert.True(_a.SceneObject.ActiveInHierarchy);
        Assert.Equal(at, _a.Transform.Position);

        // A is visible and is a target too, so this click reaches both roles. Accepting it would
        // make the object its own holder.
        Assert.Empty(EventsOf(() => Click(_a)));
        Assert.Same(_a, Manager.DraggingObject);
        Assert.Empty(aTarget.HoldingObjects);

        Click(_t);
        Assert.Same(_t, _a.currentHolder);
        Assert.True(_a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_click_on_a_reference_drops_on_the_referenced_target()
    {
        DropTargetReference reference = null!;
        BuildRoom(() =>
        {
            // The lid has no DropTarget of its own; the events must name T, to which the click is
            // passed on.
            reference = Box("Lid", new Vector3(0, 0, 10)).AddComponent<DropTargetReference>();
            reference.referenceToDropTarget = _t;
        });
        Click(_a);
        Assert.Equal(["dropped any A", "ended A on T", "T got A"], EventsOf(() => Click(reference)));
        Assert.Equal([_a], _t.HoldingObjects);
    }

    [Fact]
    public void Without_a_manager_clicks_on_draggables_and_targets_do_nothing()
    {
        Build(() =>
        {
            _a = DraggableBox("A", new Vector3(-3, 0, 10));
            _t = TargetBox("T", new Vector3(0, 2.5f, 10));
        }, withManager: false);
        Assert.Empty(EventsOf(() => { Click(_a); Click(_t); }));
        Assert.True(_a.SceneObject.ActiveSelf);
        Assert.Empty(_t.HoldingObjects);
        // The static property has to cope with a missing manager and give null instead of
        // throwing.
        Assert.Null(DropTarget.DraggingObject);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void A_target_reached_only_through_a_reference_forgets_an_object_picked_up_from_it()
    {
        DropTarget bare = null!;
        DropTargetReference lid = null!;
        BuildRoom(() =>
        {
            // Has no box and no pointable, so clicks reach it through the lid alone. It must still
            // hear of the later pick-up, or A would stay in its list.
            bare = Record(new SceneObject("Bare").AddComponent<DropTarget>());
            lid = Box("Lid", new Vector3(0, 0, 10)).AddComponent<DropTargetReference>();
            lid.referenceToDropTarget = bare;
        });

        Click(_a);
        Click(lid);
        Assert.Equal([_a], bare.HoldingObjects);

        WaitForCooldown();
        Assert.Equal(["dragged any A", "started A", "Bare lost A"], EventsOf(() => Click(_a)));
        Assert.Empty(bare.HoldingObjects);
    }

    [Fact]
    public void A_destroyed_dragged_object_does_not_block_later_drags_and_a_destroyed_manager_is_looked_up_again()
    {
        BuildRoom();
        Click(_a);
        EngineObject.Destroy(_a.SceneObject);
        Test.Frames(1);
        // The manager must treat a destroyed object as nothing in hand. As no drop took place, no
        // cooldown runs, and B can be picked up at once.
        Assert.Null(Manager.DraggingObject);
        Click(_b);
        Assert.Same(_b, Manager.DraggingObject);

        var old = Manager;
        EngineObject.Destroy(old.SceneObject);
        Test.Frames(1);
        // A cached reference to the destroyed manager must not be handed out; the next access
        // after a new one exists has to find it.
        Assert.Null(DragAndDropManager.Instance);
        var fresh = new SceneObject("Another").AddComponent<DragAndDropManager>();
        Assert.Same(fresh, DragAndDropManager.Instance);
    }

    [Fact]
    public void A_configured_pointable_elsewhere_starts_the_drag_until_the_draggable_is_destroyed()
    {
        SceneObject handle = null!;
        BuildRoom(() =>
        {
            handle = Box("Handle", new Vector3(0, 0, 10));
            // Assigned before the first frame, because the draggable attaches to its pointable
            // when it starts.
            _b.reactsOnPointable = handle.GetComponent<Pointable>();
        });

        Assert.Equal(["dragged any B", "started B"], EventsOf(() => Click(handle.Transform)));
        Click(_t);

        // Destroys the Draggable component and not its box. The handle lives on, so a listener
        // left on it would still try to start a drag.
        EngineObject.Destroy(_b);
        Test.Frames(1);
        // Without this wait the drop's cooldown would refuse the drag anyway, and the empty event
        // list would prove nothing.
        WaitForCooldown();
        Assert.Empty(EventsOf(() => Click(handle.Transform)));
        Assert.Null(Manager.DraggingObject);
    }
}
