using Engine;

namespace Quorvel;

/// <summary>
/// Base of the scene singletons. The instance is found in the scene on first use and cached by the
/// subclass's static accessor; a second instance destroys its own scene object in its creation step.
/// </summary>
public abstract class SingletonBehaviour : Behaviour
{
    /// <summary>While set, a second instance of a singleton removes its scene object when it is created.</summary>
    public static bool destroySingletonsOnAwake = true;

    /// <summary>Raised when a singleton is destroyed, with the destroyed component's run-time type.</summary>
    public event Action<Type>? OnDestroyed;

    /// <summary>The component that is the type's single instance (the static accessor's result).</summary>
    public abstract SingletonBehaviour? GetInstance();

    /// <summary>The scene object of the type's single instance.</summary>
    public SceneObject? GetInstanceSceneObject()
    {
        var instance = GetInstance();
        return instance.Exists() ? instance!.SceneObject : null;
    }

    protected override void OnCreate()
    {
        if (!destroySingletonsOnAwake) return;
        var instance = GetInstance();
        if (instance is null || ReferenceEquals(instance, this)) return;
        DestroyImmediate(SceneObject);
    }

    protected override void OnDestruction() => OnDestroyed?.Invoke(GetType());
}

/// <summary>A type-keyed cache of scene components.</summary>
public static class Singleton
{
    /// <summary>Found components by type; an empty entry means "searched, none found".</summary>
    public static readonly Dictionary<Type, EngineObject?> Singletons = new();

    /// <summary>
    /// The cached component of type T; on the first call (or once the cached one was destroyed) the
    /// first active T in the loaded scenes, stored also when none was found.
    /// </summary>
    public static T? Get<T>() where T : Component
    {
        if (Singletons.TryGetValue(typeof(T), out var stored) && (stored is null || stored.Exists()))
            return stored as T;
        var found = SceneObject.FindFirstOfType<T>();
        Singletons[typeof(T)] = found;
        return found;
    }

    /// <summary>The given instance while it exists, else the first active T in the scene (not stored).</summary>
    public static T? Get<T>(T? instance) where T : Component =>
        instance.Exists() ? instance : SceneObject.FindFirstOfType<T>();
}
