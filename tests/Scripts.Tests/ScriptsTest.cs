using Engine;
using Engine.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

/// <summary>
/// Base of the scene-component tests: a fresh headless host, the game's own assets, and clean
/// process-wide state (run events, NAT table, the shared localization, the kept records) before
/// and after every test.
/// </summary>
public abstract class ScriptsTest : IDisposable
{
    protected ScriptsTest()
    {
        ResetStatics();
        Host = new TestHost();
        Application.AssetsPath = GameAssetsPath;
    }

    protected TestHost Host { get; }

    /// <summary>src/Game/Assets of this repository.</summary>
    protected static string GameAssetsPath
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "NatGame.slnx")))
            {
                dir = dir.Parent;
            }

            return dir is null
                ? throw new InvalidOperationException("NatGame.slnx not found above " + AppContext.BaseDirectory)
                : Path.Combine(dir.FullName, "src", "Game", "Assets");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        GC.SuppressFinalize(this);
    }

    /// <summary>Points the assets at a scratch folder holding the given language resources.</summary>
    protected void UseLanguageFiles(params (string Name, string Text)[] files)
    {
        string root = Path.Combine(Host.Folder, "assets");
        Directory.CreateDirectory(Path.Combine(root, "SupportedLanguages"));
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(root, "SupportedLanguages", name + ".json"), text);
        }

        Application.AssetsPath = root;
    }

    protected static void ResetStatics()
    {
        Run.ClearStaticState();
        NatTable.Entries = [];
        IpUtils.ResetIpCounter();
        Localization.ClearStaticState();
        Settings.ClearStaticState();
        StartArguments.ClearStaticState();
        PersistentContainer.ClearStaticState();
        SceneManager.ClearRegistry();
    }
}
