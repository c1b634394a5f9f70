using xAPI.Registry;
using Engine;

namespace Quorvel.xAPI.Tracking.Scene;

/// <summary>
/// Watches the scene itself: tracked objects that move, turn, change size or are destroyed, the
/// player walking and turning, and timeline directors playing instructions. Every session gets four
/// new controllers on the system's own scene object; the base stop destroys them again.
/// </summary>
public class SceneTrackingSystem : TrackingSystemBase
{
    private static SceneTrackingSystem? s_instance;

    /// <summary>The system of the loaded scenes, found on first use and cached while it exists.</summary>
    public static SceneTrackingSystem? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<SceneTrackingSystem>();
            }
            return s_instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    public override void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        AddTrackingController<TransformWatcherController>();
        AddTrackingController<PlayerWatchController>();
        AddTrackingController<DestructionController>();
        AddTrackingController<TimelineDirectorTrackingController>();
        base.StartTracking(ownerSystem, context);
    }

    public override TrackingMeta GetMeta(string metaContext) => TrackingMeta.Empty;
}
