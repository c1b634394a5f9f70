/*
 * Builds a copy of a scene-object tree in two passes. CopyStructure first makes the objects,
 * transforms and components and records each original with its copy in a map; only then does
 * CopyFields fill the components, because a field may refer to an object anywhere in the tree.
 * CopyValue decides for each value whether it is remapped, copied or shared. Clone hands the
 * filled root to the world and stores the map, from which Counterpart later finds the copy of a
 * given component.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies scene-object subtrees with their components. Field values are copied; references to
/// objects inside the copied subtree point to their copies; arrays and lists are copied; plain
/// serialisable objects of the game's own types are copied deeply; scene-bound listeners of event
/// lists are rebound to the copies, run-time listeners (delegates) are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    /// <summary>
    /// The keys are weak: a map goes away with its copy root, even though the map itself refers
    /// back to that root.
    /// </summary>
    private static readonly ConditionalWeakTable<SceneObject, Dictionary<EngineObject, EngineObject>> s_lastMaps = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays,
        System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed scene object.", nameof(template));

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(template, null, map);
        var deep = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // CopyFields may only read map here, since adding an entry would break this enumeration.
        // One deep table serves all components, so a list held by two of them becomes one new list
        // held by both copies.
        foreach (var (original, counterpart) in map)
            if (original is Component oc && counterpart is Component cc) CopyFields(oc, cc, map, deep);

        var world = World.Current;
        var tpl = template.Transform;
        var ct = copy.Transform;
        // CopyStructure poses the children but not the root it returns, so the root's local pose
        // is set here, before Materialize receives the parent and any explicit position or
        // rotation.
        ct.SetLocalPositionAndRotation(tpl.LocalPosition, tpl.LocalRotation);
        ct.LocalScale = tpl.LocalScale;
        world.Materialize(copy, parent, worldPositionStays ? tpl : null, position, rotation);
        s_lastMaps.AddOrUpdate(copy, map);
        return copy;
    }

    /// <summary>The copy of <paramref name="original"/> made when <paramref name="copyRoot"/> was copied from <paramref name="templateRoot"/>.</summary>
    public static Component Counterpart(SceneObject templateRoot, SceneObject copyRoot, Component original)
    {
        // copyRoot must be the object that Clone returned, not one of its children. A component
        // already destroyed at copy time has no entry and ends in the exception.
        if (s_lastMaps.TryGetValue(copyRoot, out var map) && map.TryGetValue(original, out var c)) return (Component)c;
        throw new InvalidOperationException($"No copy of {original} was made.");
    }

    private static SceneObject CopyStructure(SceneObject src, SceneObject? parentCopy, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = parentCopy is null ? SceneObject.CreateTemplate(src.Name) : new SceneObject(src.Name, parentCopy.Transform);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        if (!src.ActiveSelf) copy.SetActive(false);
        // Must come before copy.Transform is read: the map entry, the RectTransform test and the
        // parent given to the children all use the transform as it is after this call.
        copy.AdoptTransform(src.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (src.Transform is RectTransform sr && copy.Transform is RectTransform cr)
        {
            cr.SizeDelta = sr.SizeDelta;
            cr.Pivot = sr.Pivot;
        }
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Runs the parameterless constructor, whatever its visibility, so fields that FieldsOf
            // leaves out keep their initial values. A component type without one makes the whole
            // copy fail.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachRaw(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            // A destroyed child is left out with its subtree and gets no map entry, so a field
            // that refers to it keeps the original reference.
            if (child.IsDestroyed) continue;
            var cc = CopyStructure(child.SceneObject, copy, map);
            var ct = cc.Transform;
            ct.SetLocalPositionAndRotation(child.LocalPosition, child.LocalRotation);
            ct.LocalScale = child.LocalScale;
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        // Walks up the base types because reflection does not return a base's private fields for a
        // derived type. Stopping at the engine's bases leaves _owner and _created as the copy's
        // own.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(EngineObject) && x != typeof(object)
             && x != typeof(Transform) && x != typeof(RectTransform); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                // This goes by the declared type. A delegate held in a field of type object gets
                // past it, and CopyValue turns it into null.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> deep)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            // Null is written too, replacing any default the constructor made.
            var v = f.GetValue(src);
            f.SetValue(dst, CopyValue(v, f.FieldType, map, deep));
        }
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> deep)
    {
        switch (v)
        {
            case null:
                return null;
            case string:
                return v;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case EventListBase el:
                return el.CopyFor(t => map.TryGetValue(t, out var m) ? m : t);
            case Delegate:
                return null;
        }
        var type = v.GetType();
        // Numbers, enums and structs are taken whole; the fields inside a struct are not visited.
        if (type.IsValueType) return v;
        if (deep.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            deep[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map, deep), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            // Registered before it is filled, so cycles end: if object A holds a list that
            // contains A, the inner A is found in deep and not copied again.
            deep[v] = list;
            var elem = type.GetGenericArguments()[0];
            foreach (var item in (IList)v) list.Add(CopyValue(item, elem, map, deep));
            return list;
        }
        if (IsOwnSerializable(type))
        {
            object copy;
            // No constructor runs, so every field starts as zero or null until CopyAllFields sets
            // it. If creation fails, the original is shared.
            try { copy = RuntimeHelpers.GetUninitializedObject(type); }
            catch { return v; }
            deep[v] = copy;
            CopyAllFields(v, copy, map, deep);
            return copy;
        }
        // Anything else, such as a Dictionary, stays shared between original and copy.
        return v;
    }

    private static void CopyAllFields(object src, object dst, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> deep)
    {
        for (var x = src.GetType(); x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(src);
                // Skipping a field here would leave it zero or null, so these two kinds take the
                // source's value as it is.
                f.SetValue(dst, f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType) ? v : CopyValue(v, f.FieldType, map, deep));
            }
        }
    }

    private static bool IsOwnSerializable(Type t)
    {
        if (!t.IsDefined(typeof(SerializableAttribute), false) || t.IsSubclassOf(typeof(EngineObject))) return false;
        // A type without a namespace counts as the game's own.
        var ns = t.Namespace ?? "";
        return !(ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal));
    }
}
