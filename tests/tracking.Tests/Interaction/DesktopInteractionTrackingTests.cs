/*
 * Feeds simulated keys, mouse and widget input into an interaction session without a headset and
 * checks the statements, the listeners and the clean-up. A test builds an InteractionScene, may
 * change its objects, and starts the session; input is then set step by step with a frame after
 * each step, because the controllers poll it. Describe turns a statement into one line of text, so
 * that whole sessions can be compared. The long first test also checks what arrived at the LRS,
 * while the others look at the journal or at listener counts. The controllers are reached through
 * static Instance properties, which belong to the running session.
 */
using Engine;
using Quorvel.Interaction;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.Interaction;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.Interaction;

/// <summary>
/// Shares the LRS fixture with the other classes of this collection, which xUnit runs one after
/// another.
/// </summary>
[Collection(LrsCollection.Name)]
public sealed class DesktopInteractionTrackingTests(LrsFixture lrs)
{
    /// <summary>
    /// The text for a missing position, "null", and not the middle of the screen, which is
    /// InteractionScene.Centre. It is expected for the box, which has no layout rectangle to
    /// measure the cursor in.
    /// </summary>
    private static string Centre => MouseInteractionController.PositionText(null);

    /// <summary>
    /// Formats independently of the machine's culture, since a decimal comma would break the
    /// comparison. The third coordinate is fixed at 0.00, as the cursor has two.
    /// </summary>
    private static string Pixels(System.Numerics.Vector2 p) =>
        "(" + p.X.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + p.Y.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ", 0.00)";

    [Fact]
    public void A_desktop_session_reports_keys_mouse_and_controls_at_the_lrs_and_leaves_nothing_behind()
    {
        // Not a using declaration: the scene is disposed in the finally block, before the LRS is
        // read, so the journal has to be copied into a local first.
        var s = new InteractionScene(lrs.Lrs.Endpoint);
        List<Statement> journal;
        try
        {
            s.StartAll();
            // The order counts as well as the types, and the mouse controller is picked by its
            // index 2 further down.
            Assert.Equal(
                [typeof(UiInteractionController), typeof(InteractionController), typeof(MouseInteractionController), typeof(KeyboardController)],
                s.System.TrackingControllers.Select(c => c.GetType()));
            Assert.Equal("interaction", s.System.GetIdentifier());
            Assert.Same(TrackingMeta.Empty, s.System.GetMeta("x"));
            Assert.Same(s.TrackingObject.GetComponent<LrsController>(), s.Lrs);
            var mouse = MouseInteractionController.Instance!;
            Assert.Same(mouse, s.System.TrackingControllers[2]);
            Assert.True(InteractionController.Instance!.IsConsidering(s.Box));
            Assert.True(s.Owner.IsConsidering(s.Box.SceneObject));
            // The box and the three widgets are tracked: each gets a marking pointable and the mouse events.
            Assert.Equal(4, mouse.GeneratedPointables.Count);
            // Compares the exact type, so a subclass of Pointable would fail.
            Assert.All(mouse.GeneratedPointables, p => Assert.Equal(typeof(Pointable), p.GetType()));
            Assert.Contains(s.Box.SceneObject.GetComponent<Pointable>()!, mouse.GeneratedPointables);
            Assert.Equal(4, mouse.GeneratedMouseInteractionEvents.Count);
            Assert.Contains(s.Box.SceneObject.GetComponent<MouseInteractionEvents>()!, mouse.GeneratedMouseInteractionEvents);
            // The order of the selectables is not under test; sorting by button, slider and
            // dropdown makes the comparison stable.
            Assert.Equal([s.OkButton, s.Volume, s.Language], mouse.Selectables.OrderBy(w => w.SceneObject.Name == "OK" ? 0 : w is Slider ? 1 : 2));
            // The activity depends on the object: a plain tracked object becomes a pointable, one
            // with a widget a user-interface element.
            Assert.Same(xAPI.Registry.xAPI_Definitions.virtualReality.activities.pointable, s.Box.ObjectsActivity);
            Assert.Same(xAPI.Registry.xAPI_Definitions.virtualReality.activities.uiElement, s.OkButton.GetComponent<Trackable>()!.ObjectsActivity);
            s.Host.Frames(1);

            // A key held across frames is pressed and released once; an unlisted key says nothing.
            s.Input.Press("W").Press("Tab");
            // The keys stay down for three frames, yet a single "pressed" for W is expected below:
            // the change is reported, not the state. Tab leaves no entry at all.
            s.Host.Frames(3);
            s.Input.Release("W").Release("Tab");
            s.Host.Frames(1);

            // The cursor enters the box, the left button is pressed and released over it, the cursor leaves.
            s.Input.SetMousePosition(InteractionScene.Centre);
            // A frame after each change of input lets the controllers see the steps one by one.
            // Press and release set within the same frame would leave no state in between to poll.
            s.Host.Frames(1);
            s.Input.PressButton(MouseButton.Left);
            s.Host.Frames(1);
            s.Input.ReleaseButton(MouseButton.Left);
            s.Host.Frames(1);
            s.Input.SetMousePosition(InteractionScene.Corner);
            s.Host.Frames(1);
            // This click happens away from the box, so it gives the three mouse entries but no
            // "pressedButton" on a pointable, unlike the left click.
            s.Input.PressButton(MouseButton.Right);
            s.Host.Frames(1);
            s.Input.ReleaseButton(MouseButton.Right);
            s.Host.Frames(1);

            // The widgets are used through their own API and not through the cursor. The slider
            // leads to two statements, one about an option and one about the element; the button
            // and the dropdown lead to one each.
            s.OkButton.OnSubmit(null);
            s.Volume.Value = 2.5f;
            s.Language.Value = 2;
            s.Host.Frames(1);

            s.Owner.StopTracking();
            global::Tracking.Tests.Tracking.TestTransfer.SendWhatTheStopKept(s.Lrs, s.Store);
            // One more frame runs before the checks that the added components are gone.
            s.Host.Frames(1);

            // Gone after the stop: the controllers, their listeners and what they added.
            Assert.Empty(s.System.TrackingControllers);
            Assert.Empty(s.TrackingObject.Components.OfType<TrackingControllerBase>());
            Assert.Null(s.Box.SceneObject.GetComponent<Pointable>());
            Assert.Null(s.Box.SceneObject.GetComponent<MouseInteractionEvents>());
            // Zero listeners on the widgets, which outlive the session: one left behind would go
            // on reporting clicks and changes after the stop.
            Assert.Equal(0, s.OkButton.OnClick.RunTimeListenerCount);
            Assert.Equal(0, s.Volume.OnValueChanged.RunTimeListenerCount);
            Assert.Equal(0, s.Language.OnValueChanged.RunTimeListenerCount);
            // Input after the stop must leave no trace. The journal is read after these frames, so
            // a late statement would show up as an extra line.
            s.Input.Press("W");
            s.OkButton.OnSubmit(null);
            s.Host.Frames(2);
            journal = s.Journal();
        }
        finally
        {
            // Runs also when an assertion fails, so the scene with its static controller instances
            // does not leak into the next test.
            s.Dispose();
        }

        string corner = Pixels(InteractionScene.Corner);
        string centre = Pixels(InteractionScene.Centre);
        // In the order of reporting. For the left click the mouse itself is pressed, released and
        // clicked before the box reports its button; entering and leaving the box enclose these
        // four entries.
        string[] expected =
        [
            "generic/verbs/pressed generic/activities/keyboard [generic.keyboardButton=W]",
            "generic/verbs/released generic/activities/keyboard [generic.keyboardButton=W]",
            "generic/verbs/entered virtualReality/activities/pointable [virtualReality.vrObjectName=Box]",
            $"generic/verbs/pressed generic/activities/mouse [generic.mouseButton=left; generic.mousePosition={centre}]",
            $"generic/verbs/released generic/activities/mouse [generic.mouseButton=left; generic.mousePosition={centre}]",
            $"generic/verbs/clicked generic/activities/mouse [generic.mouseButton=left; generic.mousePosition={centre}]",
            $"generic/verbs/pressedButton virtualReality/activities/pointable [virtualReality.vrObjectName=Box; generic.mousePosition={Centre}]",
            "generic/verbs/left virtualReality/activities/pointable [virtualReality.vrObjectName=Box]",
            $"generic/verbs/pressed generic/activities/mouse [generic.mouseButton=right; generic.mousePosition={corner}]",
            $"generic/verbs/released generic/activities/mouse [generic.mouseButton=right; generic.mousePosition={corner}]",
            $"generic/verbs/clicked generic/activities/mouse [generic.mouseButton=right; generic.mousePosition={corner}]",
            "generic/verbs/clicked virtualReality/activities/uiElement [systemControl.name=Next round; virtualReality.vrObjectName=OK; virtualReality.uiElementValue=Next round; virtualReality.uiElementType=button]",
            "generic/verbs/changed generic/activities/option [] result [generic.value=2.5]",
            "generic/verbs/changed virtualReality/activities/uiElement [systemControl.name=; virtualReality.vrObjectName=Volume; virtualReality.uiElementValue=2.5; virtualReality.uiElementType=slider; virtualReality.uiElementMinValue=0; virtualReality.uiElementMaxValue=10]",
            "generic/verbs/selected virtualReality/activities/uiElement [systemControl.name=Français; virtualReality.vrObjectName=Language; virtualReality.uiElementValue=2; virtualReality.uiElementType=dropdown; virtualReality.uiElementMinValue=0; virtualReality.uiElementMaxValue=3]",
        ];
        // The journal must match in order as well as in content.
        Assert.Equal(expected, journal.Select(InteractionScene.Describe));

        var stored = InteractionScene.Stored(lrs.Lrs, s.Email);
        // Both sides are sorted by ordinal value, so the contents must agree, duplicates included,
        // but not the order in which the LRS returns them.
        Assert.Equal(expected.Order(StringComparer.Ordinal), stored.Select(InteractionScene.Describe).Order(StringComparer.Ordinal));
        // The mixed form completes; the typed form leaves completion unset. Both succeed.
        var click = stored.Single(st => st.Verb.Id.EndsWith("generic/verbs/pressedButton", StringComparison.Ordinal));
        Assert.Equal((true, true), (click.Result!.Completion, click.Result.Success));
        // The key press and the key release both have this activity, so First is used where the
        // click above can use Single.
        var key = stored.First(st => st.Object.Id.EndsWith("generic/activities/keyboard", StringComparison.Ordinal));
        Assert.Equal(((bool?)null, (bool?)true), (key.Result!.Completion, key.Result.Success));
    }

    [Theory]
    // the action list decides about keys and mouse, exactly and case-sensitively
    [InlineData(new[] { "Keyboard" }, true, false)]
    [InlineData(new[] { "keyboard", "mouse" }, false, false)]
    [InlineData(new[] { "Mouse" }, false, true)]
    public void Keys_and_mouse_are_reported_only_when_the_action_list_names_them(string[] actions, bool keys, bool mouse)
    {
        using var s = new InteractionScene();
        // Held already when the keyboard controller first polls: pressed at once.
        s.Input.Press("Space");
        // Both gestures are tracked in all three rows, so the differences come from the action
        // list alone. The lowercase row expects silence because the names are compared with their
        // case.
        s.Start(["Interacting", "Pointing"], actions);
        s.Host.Frames(1);
        s.Input.PressButton(MouseButton.Left);
        s.Host.Frames(1);
        s.Input.Release("Space").ReleaseButton(MouseButton.Left);
        s.Host.Frames(1);
        var journal = s.Journal().Select(InteractionScene.Describe).ToList();

        // Two entries for a key, pressed and released; three for a button, which adds clicked.
        Assert.Equal(keys ? 2 : 0, journal.Count(d => d.Contains("keyboardButton=Space", StringComparison.Ordinal)));
        Assert.Equal(mouse ? 3 : 0, journal.Count(d => d.Contains("generic/activities/mouse", StringComparison.Ordinal)));
        // Without "Mouse" no tracked object is hooked, and the buttons are still polled.
        Assert.Equal(mouse, s.Box.SceneObject.GetComponent<MouseInteractionEvents>() is not null);
        // The controller exists in all rows, even when it hooks nothing; with "Mouse" it covers
        // the box and the three widgets.
        Assert.Equal(mouse ? 4 : 0, MouseInteractionController.Instance!.MouseInteractionEvents.Count);
        if (keys)
        {
            // The key was down before the session started, so its press has to be the very first
            // entry.
            Assert.StartsWith("generic/verbs/pressed generic/activities/keyboard [generic.keyboardButton=Space]", journal[0], StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    public void The_flags_of_the_trackable_choose_the_mouse_events_it_is_hooked_to(bool pointing, bool interacting, bool enterLeave, bool click)
    {
        using var s = new InteractionScene();
        // The flags are set before the start, because that is when the controller chooses its
        // listeners.
        s.Box.trackPointing = pointing;
        s.Box.trackHandsInteration = interacting;
        s.StartAll();
        var events = s.Box.SceneObject.GetComponent<MouseInteractionEvents>()!;

        // Entering and leaving follow trackPointing; click, down and up follow
        // trackHandsInteration. The two flags work independently, as the rows with one of them
        // switched off show.
        Assert.Equal(enterLeave ? 1 : 0, events.onMouseEnter.RunTimeListenerCount);
        Assert.Equal(enterLeave ? 1 : 0, events.onMouseLeave.RunTimeListenerCount);
        Assert.Equal(click ? 1 : 0, events.onMouseClick.RunTimeListenerCount);
        Assert.Equal(click ? 1 : 0, events.onMouseDown.RunTimeListenerCount);
        Assert.Equal(click ? 1 : 0, events.onMouseUp.RunTimeListenerCount);
        // The same flag decides whether the interaction controller considers the object.
        Assert.Equal(interacting, InteractionController.Instance!.IsConsidering(s.Box));
    }

    [Fact]
    public void A_session_without_interacting_considers_nothing_and_a_scene_mouse_component_stays_after_the_stop()
    {
        MouseInteractionEvents? placed = null;
        // The component is put on the box while the scene is being built, so the session finds it
        // there and does not have to add its own.
        using var s = new InteractionScene(build: _ => placed = SceneObject.Find("Box")!.AddComponent<MouseInteractionEvents>());
        // Without "Interacting" the interaction controller still exists but has an empty list and
        // its flag off.
        s.Start(["Pointing"], ["Mouse"]);

        Assert.Empty(InteractionController.Instance!.ConsiderList);
        Assert.False(InteractionController.Instance.isTrackingInteraction);
        var mouse = MouseInteractionController.Instance!;
        // The controller uses the component it found but does not list it as generated. That
        // difference decides what the stop removes.
        Assert.Contains(placed!, mouse.MouseInteractionEvents);
        Assert.DoesNotContain(placed!, mouse.GeneratedMouseInteractionEvents);
        Assert.Equal(1, placed!.onMouseEnter.RunTimeListenerCount);

        s.Owner.StopTracking();
        s.Host.Frames(1);
        // The placed component survives and loses just the listener, while the pointable that the
        // session had added to the same box is gone.
        Assert.True(placed.Exists());
        Assert.Equal(0, placed.onMouseEnter.RunTimeListenerCount);
        Assert.Null(s.Box.SceneObject.GetComponent<Pointable>());
    }

    [Fact]
    public void The_click_position_is_the_cursor_in_the_layout_rectangle_with_two_decimals_or_null()
    {
        using var s = new InteractionScene();
        s.StartAll();
        // A negative y shows that the position is not clipped to the rectangle, and 12.5 that two
        // decimals are written even where one would do.
        s.Input.SetMousePosition(new System.Numerics.Vector2(12.5f, -3f));
        s.Host.Frames(1);
        var mouse = MouseInteractionController.Instance!;

        // The button's rectangle sits at the world origin's height: the cursor keeps its x and y.
        Assert.Equal("(12.50, -3.00)", MouseInteractionController.PositionText(mouse.GetRelativeMousePosition(s.OkButton.GetComponent<Trackable>()!)));
        // The box has no layout rectangle, so there is no relative position, and the text is
        // "null".
        Assert.Equal("null", MouseInteractionController.PositionText(mouse.GetRelativeMousePosition(s.Box)));
        Assert.Equal(["left", "right"], MouseInteractionController.ButtonNames);
    }

    [Fact]
    public void A_button_without_a_label_and_a_second_session_make_fresh_controllers()
    {
        using var s = new InteractionScene();
        // Removed at once and before the start, so the session meets a button that has no label to
        // take a name from.
        SceneObject.DestroyImmediate(s.OkButton.GetComponentInChildren<TextLabel>());
        s.StartAll();
        // Copied into an array, because the stop empties the system's list and the old controllers
        // are needed for the check below.
        var first = s.System.TrackingControllers.ToArray();
        s.Host.Frames(1);
        s.Owner.StopTracking();
        s.Host.Frames(1);
        s.StartAll();
        s.Host.Frames(1);
        // The references are still there, but the engine objects behind them are destroyed; Exists
        // tells the difference. Four controllers in the list, and not eight, show that the second
        // session starts afresh.
        Assert.All(first, c => Assert.False(c.Exists()));
        Assert.Equal(4, s.System.TrackingControllers.Count);
        // The user-interface controller's and the mouse controller's (which does nothing).
        Assert.Equal(2, s.OkButton.OnClick.RunTimeListenerCount);
        s.OkButton.OnSubmit(null);

        // Single fails on a second match, so this also shows that a click is reported once
        // although two listeners are attached and an earlier session ran.
        var clicked = s.Journal().Select(InteractionScene.Describe).Single(d => d.Contains("uiElementType=button", StringComparison.Ordinal));
        // Without a label both the control's name and its value are empty, while the object's name
        // still identifies the button.
        Assert.Equal("generic/verbs/clicked virtualReality/activities/uiElement [systemControl.name=; virtualReality.vrObjectName=OK; virtualReality.uiElementValue=; virtualReality.uiElementType=button]", clicked);
    }

    [Theory]
    [InlineData(typeof(UiInteractionController))]
    [InlineData(typeof(InteractionController))]
    [InlineData(typeof(ActionController))]
    [InlineData(typeof(LaserPointerController))]
    [InlineData(typeof(MouseInteractionController))]
    [InlineData(typeof(KeyboardController))]
    public void Adding_a_controller_to_an_object_without_a_transfer_adds_one(Type controller)
    {
        using var s = new InteractionScene();
        var bare = new SceneObject("Bare");
        // Adding the component is enough; no session is started on this object. The controller has
        // to bring the LrsController along by itself, whichever of the six types it is.
        bare.AddComponent(controller);

        Assert.NotNull(bare.GetComponent<LrsController>());
        SceneObject.DestroyImmediate(bare);
    }
}
