using xAPI.Registry;
using Engine;

namespace Quorvel.xAPI.Tracking.Scene;

/// <summary>
/// Placed in a scene by hand: registers tracking names of objects that only appear later with the
/// session owner, so that they can be chosen for a session. It tracks nothing itself.
/// </summary>
public class FutureTrackablesController : TrackingControllerBase
{
    private static FutureTrackablesController? s_instance;

    /// <summary>A free note for the scene author.</summary>
    public string notice = "";

    /// <summary>Tracking names to register; empty names are skipped.</summary>
    public string[] futureTrackables = [];

    /// <summary>The first controller of this kind in the loaded scenes, cached while it exists.</summary>
    public static FutureTrackablesController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<FutureTrackablesController>();
            }
            return s_instance;
        }
    }

    public override Component GetInstance() => Instance ?? this;

    protected override void OnFirstFrame()
    {
        var owner = MainTrackingSystem.Instance;
        if (owner is null)
        {
            return;
        }
        foreach (var name in futureTrackables ?? [])
        {
            if (!string.IsNullOrEmpty(name))
            {
                owner.Register(name);
            }
        }
    }

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    public override void Consider(SceneObject sceneObject)
    {
    }
}
