using Engine;

namespace Quorvel.Extensions;

/// <summary>Helpers on loaded scenes. Both destroy at once, not at the end of the frame.</summary>
public static class Scene_Ext
{
    /// <summary>
    /// For each root object: destroys it at once when it has the name, otherwise destroys at once
    /// its descendant of that name (breadth first), when there is one.
    /// </summary>
    public static void DestroyChildsImmediate(this Scene scene, string name)
    {
        foreach (var root in scene.GetRootObjects())
        {
            if (!root.IsAlive) continue;
            if (root.Name == name)
            {
                EngineObject.DestroyImmediate(root);
                continue;
            }
            var found = root.FindDeepChild(name, false);
            if (found is not null) EngineObject.DestroyImmediate(found);
        }
    }

    /// <summary>
    /// For each root object: destroys it at once when it has a T, otherwise destroys at once the
    /// scene object of every active T in its subtree.
    /// </summary>
    public static void DestroyChildsImmediate<T>(this Scene scene) where T : class
    {
        foreach (var root in scene.GetRootObjects())
        {
            if (!root.IsAlive) continue;
            if (root.GetComponent<T>() is not null)
            {
                EngineObject.DestroyImmediate(root);
                continue;
            }
            foreach (var component in root.GetComponentsInChildren<T>())
                if (component is Component c) EngineObject.DestroyImmediate(c.SceneObject);
        }
    }
}
