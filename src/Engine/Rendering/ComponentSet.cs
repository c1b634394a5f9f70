namespace Engine;

/// <summary>
/// An unordered set of live components with O(1) add and remove, for the per-frame passes of the
/// window backend (renderers, labels, lights, canvases, sources). Components enter it in their
/// enable step and leave it in their disable step, so drawing never searches the scene graph.
/// </summary>
public sealed class ComponentSet<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int i] => _items[i];

    /// <summary>The live list; do not keep it across frames.</summary>
    public IReadOnlyList<T> Items => _items;

    internal void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    /// <summary>Drops entries whose component has been destroyed (a world torn down without its disable steps).</summary>
    internal void Prune()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (!_items[i].IsAlive) Remove(_items[i]);
    }
}

/// <summary>What the window backend draws and plays: every enabled renderer, label, light, camera, canvas and audio source.</summary>
public static class RenderRegistry
{
    public static ComponentSet<Renderer> Renderers { get; } = new();
    public static ComponentSet<LabelBase> Labels { get; } = new();
    public static ComponentSet<Light> Lights { get; } = new();
    public static ComponentSet<Camera> Cameras { get; } = new();
    public static ComponentSet<Canvas> Canvases { get; } = new();
    public static ComponentSet<Outline> Outlines { get; } = new();
    public static ComponentSet<AudioSource> AudioSources { get; } = new();

    /// <summary>Drops destroyed entries from every set.</summary>
    public static void Prune()
    {
        Renderers.Prune(); Labels.Prune(); Lights.Prune(); Cameras.Prune();
        Canvases.Prune(); Outlines.Prune(); AudioSources.Prune();
    }
}
