using Engine;

namespace Engine.Testing;

/// <summary>Helpers for scene tests: a fresh headless host with its data folders in a temporary place.</summary>
public sealed class TestHost : IDisposable
{
    private readonly string _root;

    public TestHost(float frameDelta = 1f / 60f)
    {
        _root = Path.Combine(Path.GetTempPath(), "natgame-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        Application.PersistentDataPath = Path.Combine(_root, "data");
        Application.TemporaryCachePath = Path.Combine(_root, "temp");
        Log.Clear();
        Host = new HeadlessHost { FrameDelta = frameDelta };
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <summary>A scratch folder that is deleted with the host.</summary>
    public string Folder => _root;

    public Scene Load(Action<Scene> build, string name = "Test") => Host.LoadScene(name, build);

    /// <summary>
    /// Loads a registered scene the way the game does (<see cref="SceneManager.LoadSceneAsync(int)"/>,
    /// over the frames of a load) and runs frames until it is the active scene. Its components have
    /// their first frame in the next frame, as after a load at once.
    /// </summary>
    public Scene EnterScene(int buildIndex)
    {
        AsyncOperation load = SceneManager.LoadSceneAsync(buildIndex);
        Until(() => load.IsDone, "the load of scene " + buildIndex, 10);
        return SceneManager.ActiveScene!;
    }

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Runs frames until the condition holds, failing with <paramref name="what"/> when it does not.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 10000)
    {
        if (!Host.RunUntil(condition, maxFrames))
            throw new TimeoutException($"Gave up after {maxFrames} frames waiting for: {what}");
    }

    public string[] Errors => Log.Messages(LogLevel.Error);
    public string[] Warnings => Log.Messages(LogLevel.Warning);
    public string[] InfoLines => Log.Messages(LogLevel.Info);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records lifecycle steps as text lines, for comparing whole sequences.</summary>
public sealed class StepRecorder
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
}
