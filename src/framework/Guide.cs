using Engine;

namespace Quorvel;

/// <summary>Marks the scene object of the guide figure.</summary>
public class Guide : Behaviour
{
    private static Guide? _instance;

    /// <summary>The guide of the loaded scenes: cached while it exists, else searched; nothing when there is none.</summary>
    public static Guide? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = SceneObject.FindFirstOfType<Guide>();
            return _instance;
        }
    }
}
