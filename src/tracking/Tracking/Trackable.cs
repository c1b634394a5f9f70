using Engine;
using Quorvel.Interaction;
using Quorvel.Register;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// Marks a scene object as tracked: its tracking name, the kinds of behaviour tracked on it, the
/// verbs and activity type of its statements, and the events through which controllers report
/// what happened to it. Registers with the session owner at its first frame.
/// </summary>
public class Trackable : RegisterObject
{
    /// <summary>Tracking name; empty means the scene object's name.</summary>
    public string customTrackingName = "";

    public bool trackPosition;

    public bool trackRotation;

    public bool trackScale;

    /// <summary>Register at the session owner at the first frame.</summary>
    public bool autoRegister = true;

    public bool enableEyeTracking = true;

    public bool trackHandsInteration = true;

    public bool trackPointing = true;

    public bool trackDestroy;

    public xAPI_Activity ObjectsActivity = xAPI_Definitions.virtualReality.activities.vrObject;

    /// <summary>Kept for eye focus; nothing reads it.</summary>
    public xAPI_Verb EyeFocusVerb = xAPI_Definitions.eyeTracking.verbs.focused;

    public xAPI_Verb EyeFixationVerb = xAPI_Definitions.eyeTracking.verbs.fixated;

    public xAPI_Verb InteractionVerb = xAPI_Definitions.virtualReality.verbs.interacted;

    public xAPI_Verb PointingVerb = xAPI_Definitions.virtualReality.verbs.pointed;

    /// <summary>Declared for the editor; nothing raises it.</summary>
    public EventList<SceneObject> onTracked = new();

    /// <summary>Raised when the trackable registers at the session owner, with the session owner's scene object.</summary>
    public EventList<SceneObject> onRegistered = new();

    public event EyeTrackingHandler? OnEyeFixation;

    public event InteractionTrackingHandler? OnInteraction;

    public event PointerTrackingHandler? OnLaserInteraction;

    public event PointerTrackingHandler? OnPointing;

    public event StartTrackingHandler? OnStartTracking;

    public event StopTrackingHandler? OnStopTracking;

    public bool UseCustomTrackingName => !string.IsNullOrEmpty(customTrackingName);

    public string GetTrackingName() => UseCustomTrackingName ? customTrackingName : SceneObject.Name;

    public override string GetObjectName() => GetTrackingName();

    public override void RegisterAtSystem() => TrackableRegister.Instance?.RegisterAtSystem(this);

    /// <summary>Registers at the session owner; nothing when there is none.</summary>
    public void Register() => MainTrackingSystem.Instance?.Register(this);

    protected override void OnFirstFrame()
    {
        if (autoRegister)
        {
            Register();
        }
    }

    public void FireStartTracking(MainTrackingSystem trackingSystem, TrackingConfig config) => OnStartTracking?.Invoke(trackingSystem, config);

    public void FireStopTracking(float seconds) => OnStopTracking?.Invoke(seconds);

    public void FireEyeFixation(object controller, TimeSpan timeSpan, int numberOfBlinking) => OnEyeFixation?.Invoke(controller, this, timeSpan, numberOfBlinking);

    public void FirePointing(object controller, LaserPointerEventArgs e) => OnPointing?.Invoke(controller, this, e);

    public void FireLaserInteraction(object controller, LaserPointerEventArgs e) => OnLaserInteraction?.Invoke(controller, this, e);

    public void FireInteraction(object controller) => OnInteraction?.Invoke(controller, this);

    /// <summary>Calls the action with this trackable whenever the button on the same scene object is clicked.</summary>
    public void ListenOnClick(Action<Trackable> action)
    {
        var button = GetComponent<Button>() ?? throw new InvalidOperationException($"'{Name}' has no button to listen to.");
        button.OnClick.AddListener(() => action(this));
    }

    /// <summary>Calls the action with this trackable and the new value whenever the slider on the same scene object moves.</summary>
    public void ListenOnSlide(Action<Trackable, float> action)
    {
        var slider = GetComponent<Slider>() ?? throw new InvalidOperationException($"'{Name}' has no slider to listen to.");
        slider.OnValueChanged.AddListener(value => action(this, value));
    }

    /// <summary>Calls the action with this trackable and the selected index whenever the dropdown on the same scene object changes.</summary>
    public void ListenOnDropdownSelect(Action<Trackable, int> action)
    {
        var dropdown = GetComponent<Dropdown>() ?? throw new InvalidOperationException($"'{Name}' has no dropdown to listen to.");
        dropdown.OnValueChanged.AddListener(index => action(this, index));
    }

    /// <summary>Whether the activity type is the registry's virtualReality "vrObject" entry itself.</summary>
    public bool IsDefaultActivity() => ReferenceEquals(ObjectsActivity, xAPI_Definitions.virtualReality.activities.vrObject);

    public void Track(bool eyeFixation, bool interaction, bool pointing)
    {
        enableEyeTracking = eyeFixation;
        trackHandsInteration = interaction;
        trackPointing = pointing;
    }

    /// <summary>Clears the three flags, then sets those whose gesture kind is given; other kinds change nothing.</summary>
    public void Track(Gesture[] gestures)
    {
        enableEyeTracking = false;
        trackHandsInteration = false;
        trackPointing = false;
        foreach (var gesture in gestures ?? [])
        {
            var kind = gesture?.GetType();
            if (kind == typeof(InteractingGesture))
            {
                trackHandsInteration = true;
            }
            else if (kind == typeof(PointingGesture))
            {
                trackPointing = true;
            }
            else if (kind == typeof(EyeFixatingGesture))
            {
                enableEyeTracking = true;
            }
        }
    }

    /// <summary>Whether one of the gestures is of a kind whose flag is set.</summary>
    public bool Has(Gesture[] gestures)
    {
        foreach (var gesture in gestures ?? [])
        {
            var kind = gesture?.GetType();
            if ((kind == typeof(InteractingGesture) && trackHandsInteration)
                || (kind == typeof(PointingGesture) && trackPointing)
                || (kind == typeof(EyeFixatingGesture) && enableEyeTracking))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>A trackable without anything added; nothing uses it.</summary>
public class GeneratedTrackable : Trackable
{
}

/// <summary>A trackable without anything added; nothing uses it.</summary>
public class TrackableTeleport : Trackable
{
}

/// <summary>An asset record of a trackable and whether it is active; nothing uses it.</summary>
[Serializable]
public class RegisteredTrackable
{
    public Trackable? trackable;

    public bool active;
}
