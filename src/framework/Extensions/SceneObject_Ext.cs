using Engine;

namespace Quorvel.Extensions;

/// <summary>Helpers on scene objects.</summary>
public static class SceneObject_Ext
{
    /// <summary>The object's component of type T, or a new one added to it.</summary>
    public static T AddOrGetComponent<T>(this SceneObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>Adds an outline highlight with the given colour, enabled flag and width.</summary>
    public static Outline AddOutline(this SceneObject obj, Color color, bool enabled, float outlineWidth)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var outline = obj.AddComponent<Outline>();
        outline.OutlineColor = color;
        outline.OutlineWidth = outlineWidth;
        outline.Enabled = enabled;
        return outline;
    }

    /// <summary>The first object of that name in this object's subtree (itself included), depth first.</summary>
    public static SceneObject? Find(this SceneObject obj, string name, bool includeInactive) =>
        obj.Transform.FindSceneObject(name, includeInactive);

    /// <summary>The object of that name found by <see cref="Transform_Ext.FindDeepChild"/>, or none.</summary>
    public static SceneObject? FindDeepChild(this SceneObject obj, string name, bool includeInactive) =>
        obj.Transform.FindDeepChild(name, includeInactive)?.SceneObject;

    /// <summary>Calls <paramref name="action"/> for each direct child in order and returns the children.</summary>
    public static List<SceneObject> ForEachChild(this SceneObject? obj, Action<SceneObject>? action)
    {
        if (!obj.Exists()) return new List<SceneObject>();
        var children = obj!.Transform.Children.Select(c => c.SceneObject).ToList();
        if (action is not null)
            foreach (var child in children) action(child);
        return children;
    }
}
