using Engine;

namespace Quorvel.xAPI.Tracking.GestureTracking;

/// <summary>
/// Recognises head nodding and head shaking of a learner wearing a headset: at session start it
/// adds a <see cref="HeadController"/>, which adds the head detectors. Works on headsets only.
/// </summary>
[SingleInstance]
public class GestureTrackingSystem : TrackingSystemBase
{
    private static GestureTrackingSystem? s_instance;

    /// <summary>The system of the loaded scenes, found on first use and cached while it exists.</summary>
    public static GestureTrackingSystem? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<GestureTrackingSystem>(includeInactive: true);
            }
            return s_instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    public override void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        if (!PlayerInfo.IsVR())
        {
            return;
        }
        AddTrackingController<HeadController>();
        base.StartTracking(ownerSystem, context);
    }

    /// <summary>Removes the detectors and the head controller of the session; a new session makes new ones.</summary>
    public override void StopTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        // Whatever the start made goes, also when the player is no longer a headset player.
        foreach (var detector in SceneObject.GetComponents<HeadGestureDetector>())
        {
            DestroyImmediate(detector);
        }
        foreach (var controller in TrackingControllers.OfType<HeadController>().ToArray())
        {
            Destroy(controller);
            TrackingControllers.Remove(controller);
        }
    }

    public override TrackingMeta GetMeta(string metaContext) => TrackingMeta.Empty;
}
