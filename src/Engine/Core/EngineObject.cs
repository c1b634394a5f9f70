namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object
/// stays a valid reference but counts as missing (<see cref="IsAlive"/> is false).
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Unique per object for the whole run; creation order.</summary>
    public int InstanceId { get; }

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.QueueDestroy(obj, seconds);
    }

    /// <summary>Destroys the object now. Safe inside creation and destruction steps.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal virtual void DestroyNow() => IsDestroyed = true;

    /// <summary>Copies a scene object (with its subtree and components) into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject template) => Cloner.Clone(template, null, false, null, null);

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Cloner.Clone(template, null, false, position, rotation);

    /// <summary>Copies as a child of <paramref name="parent"/>; the copy keeps the template's local pose
    /// unless <paramref name="worldPositionStays"/> is set.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool worldPositionStays = false) =>
        Cloner.Clone(template, parent, worldPositionStays, null, null);

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) =>
        Cloner.Clone(template, parent, false, position, rotation);

    /// <summary>Copies a component's whole scene object and returns the copied component.</summary>
    public static T Instantiate<T>(T template) where T : Component
    {
        var copy = Cloner.Clone(template.SceneObject, null, false, null, null);
        return (T)Cloner.Counterpart(template.SceneObject, copy, template);
    }

    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays = false) where T : Component
    {
        var copy = Cloner.Clone(template.SceneObject, parent, worldPositionStays, null, null);
        return (T)Cloner.Counterpart(template.SceneObject, copy, template);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>Order value of a component type's creation and first-frame steps (default 0; lower runs first).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class StartOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Components of these types are added with the component that declares them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}

/// <summary>At most one component of this type (or a subtype) per scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SingleInstanceAttribute : Attribute;

/// <summary>A field that copying a scene object does not copy; the copy keeps its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
