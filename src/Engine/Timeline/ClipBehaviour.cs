using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// The kind of a clip: its data and how a timeline instance turns it into a behaviour. Clip assets
/// belong to their timeline and are shared by every director that plays it.
/// </summary>
public abstract class ClipAsset
{
    /// <summary>Makes this clip's behaviour for one timeline instance (scene references resolve through <paramref name="instance"/>).</summary>
    protected internal abstract ClipBehaviour CreateBehaviour(TimelineInstance instance);
}

/// <summary>
/// A clip whose behaviour is a copy of its <see cref="Template"/>, made anew for every timeline
/// instance; derived clips fill in the per-instance parts in <see cref="Configure"/>.
/// </summary>
public abstract class ClipAsset<TBehaviour> : ClipAsset where TBehaviour : ClipBehaviour, new()
{
    public TBehaviour Template { get; set; } = new();

    protected internal sealed override ClipBehaviour CreateBehaviour(TimelineInstance instance)
    {
        var b = ClipBehaviour.CopyOf(Template);
        Configure(b, instance);
        return b;
    }

    /// <summary>Sets the parts of a fresh copy that depend on the instance, such as resolved scene references.</summary>
    protected virtual void Configure(TBehaviour behaviour, TimelineInstance instance) { }
}

/// <summary>
/// What one clip does in one timeline instance. The mixer of its track reads it as an input; it can
/// also act itself while the playhead is on its clip.
/// </summary>
public abstract class ClipBehaviour
{
    /// <summary>The clip this behaviour was made for (set when the instance is built).</summary>
    public TimelineClip? Clip { get; internal set; }

    public TimelineInstance? Instance { get; internal set; }

    /// <summary>The clip's weight at the last evaluation.</summary>
    public float Weight { get; internal set; }

    /// <summary>Whether the playhead was on the clip at the last evaluation.</summary>
    public bool IsActive { get; internal set; }

    /// <summary>After the instance has been built.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>The playhead reached the clip.</summary>
    protected internal virtual void OnEnter() { }

    /// <summary>Every evaluation while the playhead is on the clip, before its track's mixer runs.</summary>
    protected internal virtual void OnFrame(MixFrame frame) { }

    /// <summary>The playhead left the clip (also when the instance is torn down while on it).</summary>
    protected internal virtual void OnExit() { }

    /// <summary>The instance is being torn down.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// A copy of <paramref name="template"/> for one instance: arrays, lists and our own serialisable
    /// objects are copied deeply, engine objects (scene objects, components, assets) are shared.
    /// </summary>
    public static T CopyOf<T>(T template) where T : ClipBehaviour
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = (T)template.MemberwiseClone();
        copy.Clip = null;
        copy.Instance = null;
        copy.Weight = 0f;
        copy.IsActive = false;
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        for (var t = copy.GetType(); t != null && t != typeof(ClipBehaviour); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || ContainsReferences(f.FieldType))
                    f.SetValue(copy, DeepCopy(f.GetValue(template), seen));
        return copy;
    }

    private static bool ContainsReferences(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum &&
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => f.FieldType.IsArray || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)));

    private static object? DeepCopy(object? v, Dictionary<object, object> seen)
    {
        if (v is null || v is string || v is EngineObject || v is Delegate) return v;
        var type = v.GetType();
        if (type.IsValueType)
        {
            if (!ContainsReferences(type)) return v;
            object boxed = v; // copy a struct's array and list fields
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, DeepCopy(f.GetValue(boxed), seen));
            return boxed;
        }
        if (seen.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            seen[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(DeepCopy(arr.GetValue(i), seen), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            seen[v] = list;
            foreach (var item in (IList)v) list.Add(DeepCopy(item, seen));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal))
        {
            var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            seen[v] = copy;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(copy, DeepCopy(f.GetValue(v), seen));
            return copy;
        }
        return v;
    }
}

/// <summary>
/// A reference from a timeline asset to an object of a scene, by key. Each director maps keys to
/// objects of its own scene (<see cref="PlayableDirector.SetReference"/>), so one timeline drives
/// different objects in different instances; an unmapped key gives <see cref="Fallback"/>.
/// </summary>
[Serializable]
public struct SceneRef<T> where T : EngineObject
{
    public string Key;
    public T? Fallback;

    public SceneRef(string key, T? fallback = null)
    {
        Key = key;
        Fallback = fallback;
    }

    /// <summary>The object this reference stands for in <paramref name="instance"/>.</summary>
    public readonly T? Resolve(TimelineInstance instance) => instance.Resolve(this);

    public override readonly string ToString() => $"SceneRef<{typeof(T).Name}>({Key})";
}

/// <summary>What a mixer and the active clips see in one evaluation.</summary>
public readonly record struct MixFrame(double Time, double DeltaTime, EngineObject? Binding, PlayableDirector Director);
