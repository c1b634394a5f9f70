using Engine;

namespace Quorvel;

/// <summary>
/// An ordered group of scene objects found by name. A name that finds no active object leaves an
/// empty member, which the actions skip.
/// </summary>
public class SceneObjectGroup : List<SceneObject?>
{
    /// <summary>The names the group was made from.</summary>
    public string[] _groupItems;

    public SceneObjectGroup(IEnumerable<string> names)
    {
        _groupItems = names.ToArray();
        FindReferences(_groupItems);
    }

    public SceneObjectGroup(IEnumerable<SceneObject> objects)
    {
        var list = objects.ToList();
        _groupItems = list.Select(o => o.Name).ToArray();
        AddRange(list);
    }

    /// <summary>Fills the group anew with the active object of each name (no names: the group's own).</summary>
    public SceneObjectGroup FindReferences(IEnumerable<string>? names)
    {
        var wanted = names?.ToArray() ?? [];
        if (wanted.Length == 0) wanted = _groupItems;
        Clear();
        foreach (var name in wanted) Add(SceneObject.Find(name));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> for every member whose name is one of <paramref name="names"/>, in group order.</summary>
    public SceneObjectGroup ActionFor(Action<SceneObject> action, IEnumerable<string> names)
    {
        var set = new HashSet<string>(names, StringComparer.Ordinal);
        foreach (var member in ToArray())
            if (member.Exists() && set.Contains(member!.Name)) action(member);
        return this;
    }

    public SceneObjectGroup ActionForAll(Action<SceneObject> action) => ActionFor(action, _groupItems);

    /// <summary>Makes a group of the objects and calls <paramref name="action"/> for each of them.</summary>
    public static SceneObjectGroup ActionFor(Action<SceneObject> action, IEnumerable<SceneObject> objects) =>
        new SceneObjectGroup(objects).ActionForAll(action);
}
