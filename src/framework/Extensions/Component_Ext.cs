using Engine;

namespace Quorvel.Extensions;

/// <summary>Helpers on components.</summary>
public static class Component_Ext
{
    /// <summary>Writes "&lt;b&gt;[sender]&lt;/b&gt; message" to the framework's info log.</summary>
    public static void Log(this Component component, string sender, string message) =>
        DebugLog.Quorvel.Print("<b>[" + sender + "]</b> " + message);

    /// <summary>Destroys every child scene object of the component's transform at the end of the frame.</summary>
    public static void DestroyChildren(this Component component)
    {
        foreach (var child in component.Transform.Children.ToArray()) EngineObject.Destroy(child.SceneObject);
    }

    /// <summary>Destroys every object of the list at the end of the frame; the component is not used.</summary>
    public static void Destroy(this Component component, IEnumerable<EngineObject?> list)
    {
        foreach (var obj in list.ToArray()) EngineObject.Destroy(obj);
    }
}
