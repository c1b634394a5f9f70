namespace Engine;

/// <summary>Scenes by build index, built by code, loaded one at a time (single mode).</summary>
public static class SceneManager
{
    /// <summary>Raised after a scene's objects are gone.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes: (previous, next).</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Raised after a scene was built and its creation steps ran.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised once, after the first scene of the run was loaded.</summary>
    public static event Action<Scene>? FirstSceneLoaded;

    private static readonly SortedDictionary<int, (string Name, Action<Scene> Build)> s_registry = new();

    /// <summary>Registers the builder of the scene at a build index.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        s_registry[buildIndex] = (name, build);
    }

    public static void ClearRegistry() => s_registry.Clear();

    public static int SceneCountInBuildSettings => s_registry.Count;

    public static string? GetSceneName(int buildIndex) => s_registry.TryGetValue(buildIndex, out var e) ? e.Name : null;

    public static int GetBuildIndex(string name)
    {
        foreach (var (index, e) in s_registry)
            if (e.Name == name) return index;
        return -1;
    }

    /// <summary>The scene being played; none between leaving one scene and building the next.</summary>
    public static Scene? ActiveScene => World.Current.ActiveScene;

    /// <summary>
    /// Loads the scene at a build index in place of the loaded ones, over the load steps of the next
    /// two frames: the first leaves the old scene, the second builds the new one, which becomes active.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        if (!s_registry.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"No scene is registered at build index {buildIndex}.", nameof(buildIndex));
        return World.Current.QueueSceneLoad(buildIndex, entry.Name, entry.Build);
    }

    public static AsyncOperation LoadSceneAsync(string name)
    {
        int index = GetBuildIndex(name);
        if (index < 0) throw new ArgumentException($"No scene is registered with the name '{name}'.", nameof(name));
        return LoadSceneAsync(index);
    }

    /// <summary>Loads a registered scene at once (used at start-up and by tests).</summary>
    public static Scene LoadScene(int buildIndex)
    {
        if (!s_registry.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"No scene is registered at build index {buildIndex}.", nameof(buildIndex));
        return World.Current.LoadSceneNow(buildIndex, entry.Name, entry.Build);
    }

    /// <summary>Builds a scene outside the registry at once, in place of the loaded ones.</summary>
    public static Scene LoadScene(string name, Action<Scene> build) => World.Current.LoadSceneNow(-1, name, build);

    internal static void RaiseUnloaded(Scene s) => Invoke(() => SceneUnloaded?.Invoke(s));
    internal static void RaiseActiveChanged(Scene? a, Scene b) => Invoke(() => ActiveSceneChanged?.Invoke(a, b));
    internal static void RaiseLoaded(Scene s) => Invoke(() => SceneLoaded?.Invoke(s));
    internal static void RaiseFirstLoaded(Scene s) => Invoke(() => FirstSceneLoaded?.Invoke(s));

    private static void Invoke(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Forgets every listener (between test runs).</summary>
    internal static void ResetEvents()
    {
        SceneUnloaded = null;
        ActiveSceneChanged = null;
        SceneLoaded = null;
        FirstSceneLoaded = null;
    }
}
