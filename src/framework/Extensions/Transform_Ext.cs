using System.Numerics;
using Engine;

namespace Quorvel.Extensions;

/// <summary>Helpers on transforms: searching the hierarchy, resetting, destroying children.</summary>
public static class Transform_Ext
{
    /// <summary>Local position zero, world rotation zero, local scale one.</summary>
    public static void ResetLocal(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.EulerAngles = Vector3.Zero;
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The scene object of the first transform named <paramref name="name"/>, in depth-first
    /// pre-order over <paramref name="t"/> and its descendants; inactive ones only with
    /// <paramref name="includeInactive"/>.
    /// </summary>
    public static SceneObject? FindSceneObject(this Transform t, string name, bool includeInactive)
    {
        if (!IsVisited(t, includeInactive)) return null;
        if (t.SceneObject.Name == name) return t.SceneObject;
        foreach (var child in t.Children)
        {
            var found = child.FindSceneObject(name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>For each name (a child path "a/b" is allowed), the child found under t; names that find nothing are skipped.</summary>
    public static IEnumerable<SceneObject> FindSceneObjects(this Transform t, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var found = t.Find(name);
            if (found is not null) yield return found.SceneObject;
        }
    }

    /// <summary>
    /// A descendant (or <paramref name="origin"/> itself) named <paramref name="name"/>. With
    /// <paramref name="includeInactive"/> the first in depth-first pre-order; without it the
    /// shallowest, breadth first. Both searches visit inactive objects: the flag only picks the order.
    /// </summary>
    public static Transform? FindDeepChild(this Transform origin, string name, bool includeInactive)
    {
        if (includeInactive) return DepthFirst(origin, name);
        var queue = new Queue<Transform>();
        queue.Enqueue(origin);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.SceneObject.Name == name) return t;
            foreach (var child in t.Children) queue.Enqueue(child);
        }
        return null;
    }

    /// <summary>Destroys the scene object of every child (at the end of the frame while the game runs).</summary>
    public static void DestroyChildren(this Transform t)
    {
        foreach (var child in t.Children.ToArray()) child.SceneObject.Destroy();
    }

    /// <summary>Calls <paramref name="action"/> for each direct child in order and returns the children.</summary>
    public static List<Transform> ForEachChild(this Transform t, Action<Transform>? action)
    {
        var children = t.Children.ToList();
        if (action is not null)
            foreach (var child in children) action(child);
        return children;
    }

    private static Transform? DepthFirst(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var child in t.Children)
        {
            var found = DepthFirst(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    // Templates never count as active in the hierarchy; their own flags decide there.
    private static bool IsVisited(Transform t, bool includeInactive)
    {
        var so = t.SceneObject;
        if (includeInactive) return true;
        if (!so.IsTemplate) return so.ActiveInHierarchy;
        for (var p = t; p != null; p = p.Parent)
            if (!p.SceneObject.ActiveSelf) return false;
        return true;
    }
}
