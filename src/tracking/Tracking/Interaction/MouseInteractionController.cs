/*
 * Reports desktop mouse use along two paths. OnFrame polls both buttons and compares them with the
 * previous frame, wherever the cursor is. Consider prepares each tracked object: it settles the
 * activity, makes sure there is a pointable and a mouse-event component, and attaches handlers
 * that send enter, leave, click and slider statements. StartTracking must set _isTracking before
 * it calls Consider, which does nothing without it. StopTracking detaches the mouse-event
 * handlers, while the components added here stay on their objects until OnDestruction.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Quorvel.Interaction;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.Interaction;

/// <summary>
/// Desktop side of interaction tracking: reports the mouse buttons, the cursor entering, leaving
/// and clicking tracked objects, and the sliders of tracked objects. Tracked objects get a marking
/// pointable and the mouse-event component where they are missing.
/// </summary>
[Requires(typeof(LrsController))]
public class MouseInteractionController : TrackingControllerBase
{
    /// <summary>Names of the left (0) and the right (1) mouse button as they reach the statements.</summary>
    public static readonly string[] ButtonNames = ["left", "right"];

    private static MouseInteractionController? s_instance;

    /// <summary>The pointables of the tracked objects.</summary>
    public List<Pointable> Pointables = new();

    /// <summary>The user-interface widgets of the tracked objects.</summary>
    public List<Selectable> Selectables = new();

    /// <summary>The mouse-event components this controller listens to.</summary>
    public List<MouseInteractionEvents> MouseInteractionEvents = new();

    /// <summary>
    /// The two generated lists outlive StopTracking, so OnDestruction can still find the added
    /// components after a session has ended.
    /// </summary>
    private readonly List<Pointable> _generatedPointables = new();
    private readonly List<MouseInteractionEvents> _generatedMouseInteractionEvents = new();
    private readonly Action<MouseInteractionEvents> _onEnter;
    private readonly Action<MouseInteractionEvents> _onLeave;
    private readonly Action<MouseInteractionEvents> _onClick;
    private readonly Action<MouseInteractionEvents> _onDown;
    private readonly Action<MouseInteractionEvents> _onUp;
    private readonly Action _onButtonClick;
    private readonly Action<float> _onSliderChanged;
    /// <summary>
    /// Button states of the previous frame, which PollButton needs to recognise a change. They are
    /// kept up to date even while nothing is tracked.
    /// </summary>
    private bool _isLeftDown;
    private bool _isRightDown;
    private bool _isTracking;

    public MouseInteractionController()
    {
        _onEnter = OnMouseEnter;
        _onLeave = OnMouseLeave;
        _onClick = OnMouseClick;
        // Down and up on an object send nothing; pressed and released statements for the mouse
        // buttons come from the polling in OnFrame.
        _onDown = _ => { };
        _onUp = _ => { };
        // Sends nothing from here; clicks on tracked buttons are reported by
        // UiInteractionController.
        _onButtonClick = () => { };
        _onSliderChanged = OnSliderChanged;
    }

    /// <summary>The first controller of this kind in the loaded scenes, found on first use and cached while it exists.</summary>
    public static MouseInteractionController? Instance
    {
        get
        {
            // The search runs again on each read until a controller is found, and again once the
            // cached one no longer exists.
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<MouseInteractionController>();
            }
            return s_instance;
        }
    }

    /// <summary>The pointables this controller added itself.</summary>
    public IReadOnlyList<Pointable> GeneratedPointables => _generatedPointables;

    /// <summary>The mouse-event components this controller added itself.</summary>
    public IReadOnlyList<MouseInteractionEvents> GeneratedMouseInteractionEvents => _generatedMouseInteractionEvents;

    public override Component GetInstance() => Instance!;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        _isTracking = context.IsTracking("Mouse");
        // Emptied before the tracking check, so a session that does not track the mouse starts
        // with both lists empty.
        Pointables.Clear();
        MouseInteractionEvents.Clear();
        if (!_isTracking)
        {
            return;
        }
        foreach (var sceneObject in context.SceneObjects ?? [])
        {
            Consider(sceneObject);
        }
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        // The handlers must come off before the list is cleared, since the list tells which
        // components carry them. Generated components remain on their objects, where GetComponent
        // in Consider finds them at the next start instead of adding a second one.
        foreach (var events in MouseInteractionEvents)
        {
            RemoveListeners(events);
        }
        Pointables.Clear();
        MouseInteractionEvents.Clear();
    }

    public override void Consider(SceneObject sceneObject)
    {
        // Objects without a trackable, or whose trackable fails the gesture check, are left
        // untouched: no component is added and no activity changed.
        if (!_isTracking || !sceneObject.Exists() || sceneObject.GetComponent<Trackable>() is not { } trackable
            || !trackable.Has([Gestures.Interacting, Gestures.Pointing]))
        {
            return;
        }
        var target = trackable.SceneObject;

        if (target.GetComponent<Selectable>() is { } selectable)
        {
            trackable.ObjectsActivity = xAPI_Definitions.virtualReality.activities.uiElement;
            Selectables.Add(selectable);
            // Exact types are compared, so a class derived from Button or Slider gets no listener
            // here. Any other selectable is still listed and given the user-interface activity.
            if (selectable.GetType() == typeof(Button))
            {
                ((Button)selectable).OnClick.AddListener(_onButtonClick);
            }
            else if (selectable.GetType() == typeof(Slider))
            {
                ((Slider)selectable).OnValueChanged.AddListener(_onSliderChanged);
            }
        }

        var pointable = target.GetComponent<Pointable>();
        // This covers objects that have a PointableUI but no Selectable; they too are sent as
        // user-interface elements.
        if (pointable is not null && pointable.GetType() == typeof(PointableUI))
        {
            trackable.ObjectsActivity = xAPI_Definitions.virtualReality.activities.uiElement;
        }
        if (pointable is null)
        {
            pointable = target.AddComponent(typeof(Pointable)) as Pointable;
            // A failure here does not end the method. The object is then missing from Pointables,
            // but its activity is still settled and its mouse events are still wired below.
            if (pointable is null)
            {
                Log.Error("Cannot create Pointable component for '" + target.Name + "'.");
            }
            else
            {
                // It only marks the object as tracked: it reacts to nothing itself.
                _generatedPointables.Add(pointable);
                pointable.reactsOnLeftPointer = true;
                pointable.reactsOnRightPointer = true;
                pointable.allowSelection = false;
                pointable.allowClick = false;
                pointable.allowHover = false;
            }
        }
        if (pointable is not null)
        {
            Pointables.Add(pointable);
        }
        // This has to follow the user-interface cases above: it fills in the general activity only
        // where the trackable still has its default, so an activity chosen earlier is kept.
        if (trackable.IsDefaultActivity())
        {
            trackable.ObjectsActivity = xAPI_Definitions.virtualReality.activities.pointable;
        }

        var events = target.GetComponent<MouseInteractionEvents>();
        if (events is null)
        {
            events = target.AddComponent(typeof(MouseInteractionEvents)) as MouseInteractionEvents;
            // Without the component there is nothing to listen to, so the object gets no enter,
            // leave or click statements. The pointable and activity set above remain.
            if (events is null)
            {
                return;
            }
            _generatedMouseInteractionEvents.Add(events);
        }
        // Found and generated components alike are listed, because the handlers must later be
        // taken off both kinds.
        MouseInteractionEvents.Add(events);

        // Pointing brings the enter and leave handlers, interacting the click, down and up
        // handlers. RemoveListeners does not repeat this distinction and takes off all five.
        if (trackable.Has([Gestures.Pointing]))
        {
            events.onMouseEnter.AddListener(_onEnter);
            events.onMouseLeave.AddListener(_onLeave);
        }
        if (trackable.Has([Gestures.Interacting]))
        {
            events.onMouseClick.AddListener(_onClick);
            events.onMouseDown.AddListener(_onDown);
            events.onMouseUp.AddListener(_onUp);
        }
    }

    /// <summary>
    /// The cursor in the local space of the trackable's layout rectangle, as (x, y); nothing when
    /// the trackable's object has no layout rectangle.
    /// </summary>
    public Vector2? GetRelativeMousePosition(Trackable trackable)
    {
        if (!trackable.Exists() || trackable.SceneObject.Transform is not RectTransform rect)
        {
            return null;
        }
        // The cursor has only x and y, so z is set to 0 to make the point that the rectangle
        // converts.
        var cursor = Input.MousePosition;
        return rect.WorldToLocalPoint(new Vector3(cursor.X, cursor.Y, 0));
    }

    /// <summary>"(x, y)" with two decimals each and a point as decimal separator, or "null" without a position.</summary>
    public static string PositionText(Vector2? position) =>
        position is { } p
            ? "(" + p.X.ToString("F2", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("F2", CultureInfo.InvariantCulture) + ")"
            : "null";

    protected override void OnFrame()
    {
        _isLeftDown = PollButton(0, _isLeftDown);
        _isRightDown = PollButton(1, _isRightDown);
    }

    /// <summary>
    /// Compares the button with its state in the previous frame and returns the new state, which
    /// the caller must store. Up then down sends pressed; down then up sends released followed by
    /// clicked; an unchanged state sends nothing. For example, the frames up, down, down, up give
    /// pressed in the second frame, nothing in the third, and released and clicked in the fourth.
    /// </summary>
    private bool PollButton(int button, bool wasDown)
    {
        bool isDown = Input.GetMouseButton(button);
        if (!wasDown && isDown)
        {
            SendButton(xAPI_Definitions.generic.verbs.pressed, button);
        }
        else if (wasDown && !isDown)
        {
            SendButton(xAPI_Definitions.generic.verbs.released, button);
            SendButton(xAPI_Definitions.generic.verbs.clicked, button);
        }
        return isDown;
    }

    /// <summary>
    /// The button number is also the index into ButtonNames, so only 0 and 1 are valid; another
    /// number would throw while tracking is on.
    /// </summary>
    private void SendButton(xAPI_Verb verb, int button)
    {
        // Tracking is checked here and not in PollButton, so the stored states stay current. A
        // button already held when tracking begins therefore sends no pressed, only released and
        // clicked when it comes up.
        if (!_isTracking)
        {
            return;
        }
        var cursor = Input.MousePosition;
        SendStatement(
            verb,
            xAPI_Definitions.generic.activities.mouse,
            xAPI_Definitions.generic.extensions.activity
                .mouseButton(ButtonNames[button])
                .mousePosition(new Vector3(cursor.X, cursor.Y, 0)),
            null,
            null,
            null,
            null,
            true,
            false);
    }

    private void OnMouseEnter(MouseInteractionEvents sender) => SendObject(xAPI_Definitions.generic.verbs.entered, sender);

    private void OnMouseLeave(MouseInteractionEvents sender) => SendObject(xAPI_Definitions.generic.verbs.left, sender);

    /// <summary>
    /// The activity is read from the trackable at the time of the event, so it is the one Consider
    /// settled unless it has been changed since.
    /// </summary>
    private void SendObject(xAPI_Verb verb, MouseInteractionEvents sender)
    {
        if (TrackableOf(sender) is not { } trackable)
        {
            return;
        }
        SendStatement(
            verb,
            trackable.ObjectsActivity,
            xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(trackable.GetTrackingName()),
            null,
            null,
            null,
            null,
            true,
            false);
    }

    private void OnMouseClick(MouseInteractionEvents sender)
    {
        if (TrackableOf(sender) is not { } trackable)
        {
            return;
        }
        // The position is sent as text relative to the object's rectangle, for example "(12.50,
        // 3.00)" for 12.5 and 3. An object without a layout rectangle still gets its statement,
        // with the text "null" as position.
        var extensions = new xAPI_Extensions()
            .Add(xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(trackable.GetTrackingName()))
            .Add(xAPI_Definitions.generic.extensions.activity.mousePosition(PositionText(GetRelativeMousePosition(trackable))));
        SendStatement(xAPI_Definitions.generic.verbs.pressedButton, trackable.ObjectsActivity, extensions, null, true, true);
    }

    /// <summary>
    /// One handler serves all sliders wired in Consider. The event passes only the new value, which
    /// travels as a result extension, while the activity is the general option.
    /// </summary>
    private void OnSliderChanged(float value) =>
        SendStatement(
            xAPI_Definitions.generic.verbs.changed,
            xAPI_Definitions.generic.activities.option,
            null,
            null,
            xAPI_Definitions.generic.extensions.result.value(value),
            null,
            null,
            true,
            false);

    /// <summary>
    /// The sender is checked before its scene object is read. Null makes the callers return without
    /// a statement.
    /// </summary>
    private static Trackable? TrackableOf(MouseInteractionEvents sender) =>
        sender.Exists() && sender.SceneObject.Exists() ? sender.SceneObject.GetComponent<Trackable>() : null;

    private void RemoveListeners(MouseInteractionEvents events)
    {
        if (events is null)
        {
            return;
        }
        events.onMouseEnter.RemoveListener(_onEnter);
        events.onMouseLeave.RemoveListener(_onLeave);
        events.onMouseClick.RemoveListener(_onClick);
        events.onMouseDown.RemoveListener(_onDown);
        events.onMouseUp.RemoveListener(_onUp);
    }

    protected override void OnDestruction()
    {
        // After StopTracking this list is empty and the loop does nothing; it matters when the
        // controller is destroyed during a session. It runs before the components are destroyed,
        // so the handlers come off while those still exist.
        foreach (var events in MouseInteractionEvents)
        {
            RemoveListeners(events);
        }
        foreach (var pointable in _generatedPointables)
        {
            // The component may already have been destroyed along with its object.
            if (pointable.Exists())
            {
                DestroyImmediate(pointable);
            }
        }
        // Only what this controller added goes; mouse-event components placed in the scene stay.
        foreach (var events in _generatedMouseInteractionEvents)
        {
            if (events.Exists())
            {
                DestroyImmediate(events);
            }
        }
        // The listeners on buttons and sliders are taken off here, not in StopTracking, so
        // Selectables must keep its entries until this point.
        foreach (var selectable in Selectables)
        {
            if (selectable is Button button)
            {
                button.OnClick.RemoveListener(_onButtonClick);
            }
            else if (selectable is Slider slider)
            {
                slider.OnValueChanged.RemoveListener(_onSliderChanged);
            }
        }
        Pointables.Clear();
        MouseInteractionEvents.Clear();
        Selectables.Clear();
        _generatedPointables.Clear();
        _generatedMouseInteractionEvents.Clear();
        // Another controller may be the cached one; its entry must survive the end of this one.
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
        base.OnDestruction();
    }
}
