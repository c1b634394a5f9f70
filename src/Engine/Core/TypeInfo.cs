/*
 * Reads by reflection which steps a component type overrides and what its attributes ask for.
 * World sorts by the order and uses the flags to call only behaviours that implement a step.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>What the engine needs to know about a component type, read once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    /// <summary>
    /// Racing threads may both build an entry for a type, but GetOrAdd hands out just the one
    /// stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> s_cache = new();

    public int Order { get; }
    public bool HasFrame { get; }
    public bool HasLateFrame { get; }
    public bool HasPhysicsStep { get; }
    public bool HasFirstFrame { get; }
    public bool HasQuit { get; }
    public Type[] Requires { get; }
    public bool SingleInstance { get; }

    private BehaviourTypeInfo(Type type)
    {
        // Types without the attribute, own or inherited, get order 0.
        Order = type.GetCustomAttribute<StartOrderAttribute>(true)?.Order ?? 0;
        HasFrame = Overrides(type, nameof(Behaviour.OnFrame));
        HasLateFrame = Overrides(type, nameof(Behaviour.OnLateFrame));
        HasPhysicsStep = Overrides(type, nameof(Behaviour.OnPhysicsStep));
        HasFirstFrame = Overrides(type, nameof(Behaviour.OnFirstFrame));
        HasQuit = Overrides(type, nameof(Behaviour.OnQuit));
        Requires = type.GetCustomAttributes<RequiresAttribute>(true).SelectMany(a => a.Types).Distinct().ToArray();
        SingleInstance = type.GetCustomAttribute<SingleInstanceAttribute>(true) != null;
    }

    public static BehaviourTypeInfo Get(Type type) => s_cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) return false;
        // The base definition check rules out a method that merely hides the Behaviour one with
        // "new"; the last check rules out the untouched default. An override inherited from an
        // intermediate class counts.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
