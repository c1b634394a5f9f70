using Engine;

namespace Quorvel.xAPI.Tracking.Interaction;

/// <summary>
/// Tracks what the learner does with hands, pointers, mouse and keyboard. At session start it adds
/// the user-interface and the interaction controller and then the headset pair (controller
/// actions, laser pointer) or the desktop pair (mouse, keyboard), as the learner's player is.
/// </summary>
public class InteractionTrackingSystem : TrackingSystemBase
{
    private static InteractionTrackingSystem? s_instance;

    /// <summary>The system of the loaded scenes, found on first use and cached while it exists.</summary>
    public static InteractionTrackingSystem? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<InteractionTrackingSystem>();
            }
            return s_instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    public override void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        AddTrackingController<UiInteractionController>();
        AddTrackingController<InteractionController>();
        if (Learner.Instance is { IsVR: true })
        {
            AddTrackingController<ActionController>();
            AddTrackingController<LaserPointerController>();
        }
        else
        {
            AddTrackingController<MouseInteractionController>();
            AddTrackingController<KeyboardController>();
        }
        base.StartTracking(ownerSystem, context);
    }

    public override TrackingMeta GetMeta(string metaContext) => TrackingMeta.Empty;
}
