using Engine;

namespace Quorvel.xAPI.Tracking.Interaction;

/// <summary>
/// Marks the trackables that take part in interaction tracking: while the session tracks
/// interacting, every tracked object whose trackable tracks the hands' interaction is considered.
/// It makes no statements; others learn through the consider providers.
/// </summary>
[Requires(typeof(LrsController))]
public class InteractionController : TrackingControllerBase
{
    private static InteractionController? s_instance;

    /// <summary>Whether the session tracks interacting.</summary>
    public bool isTrackingInteraction;

    /// <summary>The first controller of this kind in the loaded scenes, found on first use and cached while it exists.</summary>
    public static InteractionController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<InteractionController>();
            }
            return s_instance;
        }
    }

    public override Component GetInstance() => Instance!;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        isTrackingInteraction = context.HasGesture<InteractingGesture>();
        if (!isTrackingInteraction)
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
    }

    public override void Consider(SceneObject sceneObject)
    {
        if (sceneObject.Exists() && sceneObject.GetComponent<Trackable>() is { } trackable && trackable.Has([Gestures.Interacting]))
        {
            Consider(trackable);
        }
    }
}
