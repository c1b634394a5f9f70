namespace Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the scene registry; -1 for scenes made outside it.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    /// <summary>The root objects in order (a copy).</summary>
    public SceneObject[] GetRootObjects() => _roots.Where(r => r.IsAlive).ToArray();

    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject so) => _roots.Add(so);
    internal void RemoveRoot(SceneObject so) => _roots.Remove(so);
    internal int RootIndexOf(SceneObject so) => _roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        if (!_roots.Remove(so)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Progress of an asynchronous operation such as a scene load.</summary>
public class AsyncOperation : IRoutineWait
{
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }

    bool IRoutineWait.KeepWaiting => !IsDone;
}
