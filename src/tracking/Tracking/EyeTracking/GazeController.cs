using Engine;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.EyeTracking;

/// <summary>
/// Puts a <see cref="Gazeable"/> on every tracked object that asks for eye tracking and turns the
/// short fixations measured there into statements.
/// </summary>
[Requires(typeof(LrsController))]
public class GazeController : TrackingControllerBase
{
    private readonly List<Gazeable> _gazeables = new();

    /// <summary>Whether the session tracks fixations.</summary>
    public bool isTrackingFixation;

    /// <summary>The gazeables this controller added, in the order they were added.</summary>
    public IReadOnlyList<Gazeable> Gazeables => _gazeables;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        _gazeables.Clear();
        isTrackingFixation = context.HasGesture<EyeFixatingGesture>();
        if (!isTrackingFixation)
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
        // A gaze that left just before the stop still waits for its blink time; it is reported now,
        // while the transfer still runs.
        foreach (var gazeable in _gazeables.ToArray())
        {
            if (gazeable.Exists())
            {
                gazeable.FinishPendingGaze();
            }
        }
        Unsubscribe();
    }

    /// <summary>Adds a gazeable to the object of a trackable that asks for eye tracking and considers the trackable.</summary>
    public override void Consider(SceneObject sceneObject)
    {
        if (!sceneObject.Exists() || sceneObject.GetComponent<Trackable>() is not { } trackable || !trackable.Has([Gestures.EyeFixating]))
        {
            return;
        }
        // One gazeable of this controller per object: a second one would report every fixation twice.
        if (_gazeables.Exists(g => g.Exists() && ReferenceEquals(g.SceneObject, sceneObject)))
        {
            return;
        }
        var gazeable = sceneObject.AddComponent<Gazeable>();
        gazeable.OnGazeFixation += OnGazeFixation;
        _gazeables.Add(gazeable);
        ConsiderList.Consider(trackable);
    }

    /// <summary>Makes the fixation statement of a trackable with the given verb.</summary>
    public void SendStatement(Trackable trackable, xAPI_Verb verb, TimeSpan timeSpan, int numberOfBlinks)
    {
        var extensions = new xAPI_Extensions(
            xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(trackable.GetTrackingName()),
            xAPI_Definitions.eyeTracking.extensions.result.numberOfBlinks(numberOfBlinks),
            xAPI_Definitions.generic.extensions.result.timeSpan(timeSpan));
        SendStatement(verb, trackable.ObjectsActivity, extensions, null, true, true);
    }

    protected override void OnDestruction()
    {
        Unsubscribe();
        foreach (var gazeable in _gazeables.ToArray())
        {
            DestroyImmediate(gazeable);
        }
        _gazeables.Clear();
    }

    private void OnGazeFixation(SceneObject sceneObject, TimeSpan timeSpan, int numberOfBlinks)
    {
        if (!isTrackingFixation || !sceneObject.Exists() || sceneObject.GetComponent<Trackable>() is not { } trackable)
        {
            return;
        }
        trackable.FireEyeFixation(this, timeSpan, numberOfBlinks);
        SendStatement(trackable, trackable.EyeFixationVerb, timeSpan, numberOfBlinks);
    }

    private void Unsubscribe()
    {
        foreach (var gazeable in _gazeables)
        {
            if (gazeable is not null)
            {
                gazeable.OnGazeFixation -= OnGazeFixation;
            }
        }
    }
}
