using Engine;

namespace Quorvel.Register;

/// <summary>
/// Keeps the list of all scene objects of one kind, stored with the scene. The list is filled while
/// the scene is edited; ordered by object name while <see cref="orderByName"/> is set.
/// </summary>
public abstract class RegisterSystem<T> : Behaviour where T : RegisterObject
{
    public List<T> registeredObjects = new();

    public bool orderByName = true;

    /// <summary>Adds the object; false when it is listed already (a destroyed entry equals a missing one).</summary>
    public bool RegisterAtSystem(T? obj)
    {
        foreach (var entry in registeredObjects)
            if (SameEntry(entry, obj)) return false;
        registeredObjects.Add(obj!);
        if (orderByName) OrderObjectsByName();
        return true;
    }

    /// <summary>Fills the list anew with every active object of the kind in the loaded scenes.</summary>
    public void RegisterAllAvailable()
    {
        registeredObjects.Clear();
        foreach (var obj in SceneObject.FindAllOfType<T>()) RegisterAtSystem(obj);
    }

    /// <summary>Keeps only existing entries, sorted by object name (stable, culture-aware).</summary>
    public void OrderObjectsByName()
    {
        registeredObjects = registeredObjects
            .Where(e => e.Exists())
            .OrderBy(e => e.GetObjectName(), StringComparer.CurrentCulture)
            .ToList();
    }

    /// <summary>Keeps only existing entries, order unchanged.</summary>
    public void RemoveMissingReferences()
    {
        registeredObjects = registeredObjects.Where(e => e.Exists()).ToList();
    }

    protected override void OnEditorReset()
    {
        var systems = SceneObject.FindAllOfType<RegisterSystem<T>>(includeInactive: true);
        if (systems.Length >= 2)
        {
            DebugLog.Quorvel.Warning("There is already a register system for " + typeof(T).Name + " present in this scene!");
            DestroyImmediate(this);
            return;
        }
        RegisterAllAvailable();
    }

    private static bool SameEntry(T? a, T? b)
    {
        bool aMissing = !a.Exists(), bMissing = !b.Exists();
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }
}
