/*
 * Turns laser pointer events on tracked objects into statements. StartTracking checks whether the
 * session has the pointing gesture and hands each scene object to Consider, which finds or adds a
 * Pointable, settles the activity sent for the object and attaches the handlers. From then on the
 * pointable's events drive the code: OnHover and OnReleased look up the target's trackable, notify
 * it and send its verb. Pointables and _generatedPointables record what was wired and what was
 * added, and OnDestruction uses both to undo it.
 */
using Engine;
using Quorvel.Interaction;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.Interaction;

/// <summary>
/// Headset side of interaction tracking: listens to the pointables of the tracked objects (adding
/// one where it is missing) and sends a statement when a laser pointer hovers over a tracked
/// object or releases on it.
/// </summary>
[Requires(typeof(LrsController))]
public class LaserPointerController : TrackingControllerBase
{
    private static LaserPointerController? s_instance;

    /// <summary>The pointables this controller listens to.</summary>
    public List<Pointable> Pointables = new();

    /// <summary>Whether the session tracks pointing; set at start, cleared at stop.</summary>
    public bool isRunning;

    private readonly List<Pointable> _generatedPointables = new();
    /// <summary>
    /// Kept in fields so that the delegate given to AddListener in Consider is the one
    /// OnDestruction hands to RemoveListener.
    /// </summary>
    private readonly Action<LaserPointerEventArgs> _onHover;
    private readonly Action<LaserPointerEventArgs> _onReleased;

    public LaserPointerController()
    {
        _onHover = OnHover;
        _onReleased = OnReleased;
    }

    /// <summary>The first controller of this kind in the loaded scenes, found on first use and cached while it exists.</summary>
    public static LaserPointerController? Instance
    {
        get
        {
            // A search that finds nothing leaves null in the field, so the next read searches
            // again.
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<LaserPointerController>();
            }
            return s_instance;
        }
    }

    /// <summary>The pointables this controller added itself.</summary>
    public IReadOnlyList<Pointable> GeneratedPointables => _generatedPointables;

    public override Component GetInstance() => Instance!;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        Pointables.Clear();
        isRunning = context.HasGesture<PointingGesture>();
        if (!isRunning)
        {
            return;
        }
        // A context without a list of scene objects counts as an empty one.
        foreach (var sceneObject in context.SceneObjects ?? [])
        {
            Consider(sceneObject);
        }
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) => isRunning = false;

    public override void Consider(SceneObject sceneObject)
    {
        if (!sceneObject.Exists() || sceneObject.GetComponent<Trackable>() is not { } trackable
            || !trackable.Has([Gestures.Interacting, Gestures.Pointing]))
        {
            return;
        }
        var target = trackable.SceneObject;
        var pointable = target.GetComponent<Pointable>();
        // The exact type is compared, so a class derived from PointableUI does not match. This
        // runs before the default check further down, which gives the pointable activity only to
        // trackables whose activity is still the default.
        if (pointable is not null && pointable.GetType() == typeof(PointableUI))
        {
            trackable.ObjectsActivity = xAPI_Definitions.virtualReality.activities.uiElement;
        }
        if (pointable is null)
        {
            pointable = target.AddComponent(typeof(Pointable)) as Pointable;
            if (pointable is null)
            {
                Log.Error("Cannot create Pointable component for the object " + target.Name);
                return;
            }
            // Remembered separately because only pointables added here are destroyed later. One
            // that was already on the object goes into Pointables alone.
            _generatedPointables.Add(pointable);
            pointable.reactsOnLeftPointer = true;
            pointable.reactsOnRightPointer = true;
        }
        Pointables.Add(pointable);
        if (trackable.IsDefaultActivity())
        {
            trackable.ObjectsActivity = xAPI_Definitions.virtualReality.activities.pointable;
        }
        if (trackable.Has([Gestures.Pointing]))
        {
            pointable.onHover.AddListener(_onHover);
        }
        if (trackable.Has([Gestures.Interacting]))
        {
            pointable.onReleased.AddListener(_onReleased);
        }
    }

    private void OnHover(LaserPointerEventArgs e)
    {
        if (TrackableOf(e) is not { } trackable)
        {
            return;
        }
        // The trackable is notified first; its verb, activity and name are read afterwards, so a
        // change made during this call shows in the statement.
        trackable.FirePointing(this, e);
        Send(trackable.PointingVerb, trackable);
    }

    private void OnReleased(LaserPointerEventArgs e)
    {
        if (TrackableOf(e) is not { } trackable)
        {
            return;
        }
        trackable.FireLaserInteraction(this, e);
        Send(trackable.InteractionVerb, trackable);
    }

    private static Trackable? TrackableOf(LaserPointerEventArgs e)
    {
        var target = e.Target;
        // The target is checked before its scene object is read; if either is gone, the result is
        // null and the handlers send nothing.
        if (!target.Exists() || !target!.SceneObject.Exists())
        {
            return null;
        }
        return target.SceneObject.GetComponent<Trackable>();
    }

    private void Send(xAPI_Verb verb, Trackable trackable) =>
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

    protected override void OnDestruction()
    {
        // Listeners come off before the generated pointables are destroyed below. Both are
        // removed, whichever of them the trackable's gestures had caused to be added.
        foreach (var pointable in Pointables)
        {
            if (pointable is null)
            {
                continue;
            }
            pointable.onHover.RemoveListener(_onHover);
            pointable.onReleased.RemoveListener(_onReleased);
        }
        foreach (var pointable in _generatedPointables)
        {
            // A generated pointable may already have gone, for instance together with its object.
            if (pointable.Exists())
            {
                DestroyImmediate(pointable);
            }
        }
        Pointables.Clear();
        _generatedPointables.Clear();
        // The cache is emptied only if it holds this controller; another cached instance stays.
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
        base.OnDestruction();
    }
}
