/*
 * Runs interaction sessions on a simulated headset and checks how controller actions and laser
 * pointing turn into statements. The test player's Act stands for a controller action and
 * FireHover or FireRelease on a pointable for the laser; both reach the controllers through
 * listeners attached at the start and taken off at the stop. The tests therefore compare listener
 * counts as well as the journal. What the session added has to be gone afterwards, while
 * pointables that belong to the scene must stay.
 */
using Tracking.Tests.Tracking;
using Engine;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.Interaction;
using Tracking.Tests.Xapi;
using xAPI.Registry;

namespace Tracking.Tests.Interaction;

[Collection(LrsCollection.Name)]
public sealed class HeadsetInteractionTrackingTests(LrsFixture lrs)
{
    /// <summary>
    /// Builds the event as if the laser had hit the given component; the target's transform is what
    /// leads back to the tracked object.
    /// </summary>
    private static LaserPointerEventArgs At(Component target) => new(null, target.SceneObject.Transform, 2f, null);

    [Fact]
    public void A_headset_session_reports_controller_actions_and_pointing_at_the_lrs_and_leaves_nothing_behind()
    {
        PointableUI? panel = null;
        Trackable? sign = null;
        var s = new InteractionScene(lrs.Lrs.Endpoint, vr: true, build: _ =>
        {
            var panelObject = new SceneObject("Panel");
            panelObject.AddComponent<RectTransform>();
            // A PointableUI already counts as a pointable, so the session uses it and has no
            // reason to add another to the panel.
            panel = panelObject.AddComponent<PointableUI>();
            panelObject.AddComponent<Trackable>();
            var signObject = new SceneObject("Sign");
            sign = signObject.AddComponent<Trackable>();
            // Set before the session starts, to show below that an activity chosen in the scene is
            // not overwritten by the default one.
            sign.ObjectsActivity = xAPI_Definitions.virtualReality.activities.action;
        });
        List<string> pointedAt = new();
        List<global::Xapi.Statement> journal;
        try
        {
            // Attached to the box alone, so the panel's hover must not appear in this list.
            s.Box.OnPointing += (controller, trackable, _) => pointedAt.Add("pointing " + trackable.GetTrackingName());
            s.Box.OnLaserInteraction += (controller, trackable, _) => pointedAt.Add("interaction " + trackable.GetTrackingName());
            // The panel listens to its own pointer events on a headset.
            var panelListeners = (panel!.onHover.RunTimeListenerCount, panel.onReleased.RunTimeListenerCount);
            s.Start(["Interacting", "Pointing"], ["Grab"]);
            Assert.Equal(
                [typeof(UiInteractionController), typeof(InteractionController), typeof(ActionController), typeof(LaserPointerController)],
                s.System.TrackingControllers.Select(c => c.GetType()));
            var laser = LaserPointerController.Instance!;
            Assert.True(laser.isRunning);
            var generated = Assert.Single(laser.GeneratedPointables, p => p.SceneObject == s.Box.SceneObject);
            Assert.True(generated.reactsOnLeftPointer && generated.reactsOnRightPointer);
            // The box, the three widgets, the panel and the sign.
            Assert.Equal(6, laser.Pointables.Count);
            Assert.Same(xAPI_Definitions.virtualReality.activities.pointable, s.Box.ObjectsActivity);
            Assert.Same(xAPI_Definitions.virtualReality.activities.uiElement, panel.GetComponent<Trackable>()!.ObjectsActivity);
            Assert.Same(xAPI_Definitions.virtualReality.activities.action, sign!.ObjectsActivity);
            Assert.Equal(1, s.Player.Listeners);

            s.Player.Act(Learner.Body.Side.Left, "Grab", ActionState.Released);
            // "UI Press" is not in the action list given at the start and is reported all the
            // same: unlike keys and mouse, controller actions are not filtered by that list.
            s.Player.Act(Learner.Body.Side.Right, "UI Press", ActionState.Pressed);
            generated.FireHover(At(s.Box));
            generated.FireRelease(At(s.Box));
            // Events from the mouse carry no target: nothing to report.
            generated.FireHover(LaserPointerEventArgs.Empty);
            // The panel is hovered but not released, so it adds one entry where the box adds two.
            panel.FireHover(At(panel));
            s.Host.Frames(1);

            s.Owner.StopTracking();
            global::Tracking.Tests.Tracking.TestTransfer.SendWhatTheStopKept(s.Lrs, s.Store);
            s.Host.Frames(1);
            Assert.False(laser.Exists());
            Assert.Empty(s.System.TrackingControllers);
            // The player outlives the session, so the controller has to take its listener off
            // again.
            Assert.Equal(0, s.Player.Listeners);
            Assert.Null(s.Box.SceneObject.GetComponent<Pointable>());
            // The panel's own pointable stays, and its listener counts return to the values noted
            // before the start: the session takes off its own listeners and leaves the panel's in
            // place.
            Assert.Same(panel, panel.SceneObject.GetComponent<Pointable>());
            Assert.Equal(panelListeners, (panel.onHover.RunTimeListenerCount, panel.onReleased.RunTimeListenerCount));
            // Events after the stop must add nothing; the journal is read after them for that
            // reason.
            s.Player.Act(Learner.Body.Side.Left, "Grab", ActionState.Pressed);
            panel.FireHover(At(panel));
            journal = s.Journal();
        }
        finally
        {
            s.Dispose();
        }

        string[] expected =
        [
            "virtualReality/verbs/released virtualReality/activities/action [virtualReality.actionName=Grab; gestures.hand=Left]",
            "virtualReality/verbs/pressed virtualReality/activities/action [virtualReality.actionName=UI Press; gestures.hand=Right]",
            "virtualReality/verbs/pointed virtualReality/activities/pointable [virtualReality.vrObjectName=Box]",
            "virtualReality/verbs/interacted virtualReality/activities/pointable [virtualReality.vrObjectName=Box]",
            "virtualReality/verbs/pointed virtualReality/activities/uiElement [virtualReality.vrObjectName=Panel]",
        ];
        Assert.Equal(expected, journal.Select(InteractionScene.Describe));
        // The scene's own handlers ran once per event with a target, and not for the empty one.
        Assert.Equal(["pointing Box", "interaction Box"], pointedAt);
        var stored = InteractionScene.Stored(lrs.Lrs, s.Email);
        // Sorted on both sides, since the order in which the LRS returns statements is not under
        // test.
        Assert.Equal(expected.Order(StringComparer.Ordinal), stored.Select(InteractionScene.Describe).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Hover needs the gesture "Pointing" and trackPointing, release needs "Pointing" and
    /// trackHandsInteration. The last row has both flags on and still gets no listener.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Interacting", "Pointing" }, true, true, 1, 1)]
    [InlineData(new[] { "Interacting", "Pointing" }, true, false, 1, 0)]
    [InlineData(new[] { "Interacting", "Pointing" }, false, true, 0, 1)]
    // a session that does not track pointing hooks no pointer at all
    [InlineData(new[] { "Interacting" }, true, true, 0, 0)]
    public void The_session_and_the_flags_of_the_trackable_choose_the_pointer_events_it_is_hooked_to(string[] gestures, bool pointing, bool interacting, int hover, int release)
    {
        using var s = new InteractionScene(vr: true);
        // Placed before the start, so the session hooks this pointable without listing it as
        // generated. After the stop it must still exist, with no listeners left.
        var pointable = s.Box.SceneObject.AddComponent<Pointable>();
        s.Box.trackPointing = pointing;
        s.Box.trackHandsInteration = interacting;
        s.Start(gestures, []);

        Assert.Equal((hover, release), (pointable.onHover.RunTimeListenerCount, pointable.onReleased.RunTimeListenerCount));
        Assert.DoesNotContain(pointable, LaserPointerController.Instance!.GeneratedPointables);
        s.Owner.StopTracking();
        s.Host.Frames(1);
        Assert.True(pointable.Exists());
        Assert.Equal((0, 0), (pointable.onHover.RunTimeListenerCount, pointable.onReleased.RunTimeListenerCount));
    }

    [Fact]
    public void Actions_are_taken_off_the_player_they_were_added_to_when_the_learner_changes_players()
    {
        using var s = new InteractionScene(vr: true);
        s.Start(["Interacting"], []);
        var next = new TestPlayer(true);
        // Changes the player in the middle of the session. The stop must then unhook from the
        // player used at the start; asking the learner for the current one would leave the old
        // listener behind.
        s.Learner.AssignPlayer(next);

        s.Owner.StopTracking();
        s.Host.Frames(1);
        s.Player.Act(Learner.Body.Side.Left, "Grab", ActionState.Pressed);

        // The old player's count shows that its listener was removed, the new one's that none is
        // left there either.
        Assert.Equal((0, 0), (s.Player.Listeners, next.Listeners));
        Assert.Empty(s.Journal());
    }

    [Fact]
    public void Without_a_player_the_action_controller_stays_silent()
    {
        using var s = new InteractionScene(vr: true, assignPlayer: false);
        // Added and started by hand, without the usual start of a session, so that the action
        // controller is tested on its own.
        var action = s.TrackingObject.AddComponent<ActionController>();

        action.StartTracking(s.Owner, s.System, TrackingContext.Empty);
        s.Player.Act(Learner.Body.Side.Left, "Grab", ActionState.Pressed);
        // Stopping must also work when the start found no player to listen to.
        action.StopTracking(s.Owner, s.System, TrackingContext.Empty);

        Assert.Equal(0, s.Player.Listeners);
        Assert.Empty(s.Journal());
    }
}
