using Engine;

namespace Quorvel.Extensions;

/// <summary>Destruction that works both while the game runs and in editor tooling.</summary>
public static class Object_Ext
{
    /// <summary>While the application runs, destroys the object at the end of the frame; otherwise at once.</summary>
    public static void Destroy(this EngineObject? obj)
    {
        if (obj is null) return;
        if (Application.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }
}
