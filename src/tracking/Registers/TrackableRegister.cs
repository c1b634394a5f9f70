using Engine;
using Quorvel.Register;

namespace Quorvel.xAPI.Tracking;

/// <summary>The register of the scene's trackables.</summary>
public class TrackableRegister : RegisterSystem<Trackable>
{
    private static TrackableRegister? s_instance;

    /// <summary>The register of the loaded scenes, found on first use and cached while it exists.</summary>
    public static TrackableRegister? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<TrackableRegister>();
            }
            return s_instance;
        }
    }
}
