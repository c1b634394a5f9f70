using Engine;

/// <summary>Small scenes for the menu tests: build indices 0 to 3 and the kept start arguments.</summary>
public abstract class MenuTest : ScriptsTest
{
    protected MenuTest()
    {
        Host.World.Input.Source = Input;
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            SceneManager.Register(index, "Scene " + index, _ => new SceneObject("Marker " + index));
        }
    }

    protected ScriptedInputSource Input { get; } = new();

    /// <summary>A kept container with the start arguments (and settings) as the menu scene holds it.</summary>
    protected static StartArguments Container(StartArguments.StartMode mode = StartArguments.StartMode.STUDY,
        StartArguments.Version version = StartArguments.Version.THROWING)
    {
        var container = new SceneObject("PersistentContainer");
        container.AddComponent<PersistentContainer>();
        new SceneObject("Settings", container.Transform).AddComponent<Settings>();
        var arguments = new SceneObject("StartArguments", container.Transform).AddComponent<StartArguments>();
        arguments.mode = mode;
        arguments.version = version;
        return arguments;
    }

    protected int ActiveIndex => SceneManager.ActiveScene?.BuildIndex ?? -1;

    protected string[] LoadingLines => Host.InfoLines.Where(l => l.StartsWith("Loading scene ", StringComparison.Ordinal)).ToArray();

    /// <summary>Runs until a scene other than the test's own is active.</summary>
    protected void UntilLoaded() => Host.Until(() => ActiveIndex >= 0, "a registered scene to be loaded", 30);
}
