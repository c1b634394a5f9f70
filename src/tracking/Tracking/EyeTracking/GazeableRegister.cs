using Engine;
using Quorvel.Register;

namespace Quorvel.xAPI.Tracking.EyeTracking;

/// <summary>The register of the scene's gazeables.</summary>
public class GazeableRegister : RegisterSystem<Gazeable>
{
    private static GazeableRegister? s_instance;

    /// <summary>The register of the loaded scenes, found on first use and cached while it exists.</summary>
    public static GazeableRegister? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<GazeableRegister>();
            }
            return s_instance;
        }
    }
}
