using Engine;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.UI;

/// <summary>
/// Tracks the framework's own user-interface widgets. It makes no controllers of its own: it runs
/// the controllers the scene lists in <see cref="TrackingSystemBase{T}.TrackingControllers"/>
/// (a <see cref="Color2DPickerController"/> for colour pickers); the base stop stops and removes them.
/// </summary>
public class QuorvelUiTrackingSystem : TrackingSystemBase
{
    private static QuorvelUiTrackingSystem? _instance;

    /// <summary>The system of the loaded scenes, found on first use and cached while it exists.</summary>
    public static QuorvelUiTrackingSystem? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = SceneObject.FindFirstOfType<QuorvelUiTrackingSystem>();
            return _instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    public override void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context) => base.StartTracking(ownerSystem, context);

    public override TrackingMeta GetMeta(string metaContext) => TrackingMeta.Empty;
}
