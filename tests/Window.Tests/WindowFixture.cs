using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Testing;
using Game.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Window.Tests;

/// <summary>
/// One real window for all window tests (the window library allows one per process, on one
/// thread). Without a display the fixture fails at once with the reason, so every test reports
/// it instead of hanging.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 400;

    public WindowFixture()
    {
        Test = new TestHost();
        Window = new DesktopWindow(Test.Host, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Hidden = true,
            Resizable = false,
            TargetFps = 0,
            Audio = false,
            Title = "Window tests",
        });
        ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(ShotFolder);
    }

    public TestHost Test { get; }
    public DesktopWindow Window { get; }
    public string ShotFolder { get; }

    /// <summary>Builds a scene in place of the last one and draws a few frames so that every texture is ready.</summary>
    public void Show(Action<Scene> build)
    {
        Window.Input.UseRealMouse();
        Test.Load(build, "WindowTest");
        for (int i = 0; i < 3; i++) Window.Frame(1f / 60f);
    }

    /// <summary>
    /// The learner at this window: keys and mouse from <paramref name="input"/>, the left button also
    /// on the window's simulated mouse (the user interface reads that one), held in the window's
    /// middle where the cross-hair is. Frames last a sixtieth of a second, or with
    /// <paramref name="realClock"/> the time since the frame before, as the game runs them.
    /// </summary>
    public LearnerDriver Learner(ScriptedInputSource input, bool realClock = false)
    {
        Test.World.Input.Source = input;
        var mouse = Window.Input.Simulate();
        mouse.Position = new Vector2(Window.Width / 2f, Window.Height / 2f);
        Action frame = realClock ? () => Window.Frame() : () => Window.Frame(1f / 60f);
        return new LearnerDriver(input, frame, (button, held) =>
        {
            if (button == MouseButton.Left) mouse.LeftHeld = held;
        });
    }

    /// <summary>
    /// Points the game's data and temporary folders at folders of the calling test's own under the
    /// test folder (what the rooms could not send stays out of the rooms of the tests after it); the
    /// folders before come back when the result is disposed.
    /// </summary>
    public IDisposable OwnFolders(string name)
    {
        var kept = new KeptFolders(Application.TemporaryCachePath, Application.PersistentDataPath);
        Application.TemporaryCachePath = Path.Combine(Test.Folder, name + "-temp");
        Application.PersistentDataPath = Path.Combine(Test.Folder, name + "-data");
        return kept;
    }

    private sealed record KeptFolders(string Temporary, string Data) : IDisposable
    {
        public void Dispose()
        {
            Application.TemporaryCachePath = Temporary;
            Application.PersistentDataPath = Data;
        }
    }

    /// <summary>Draws one frame and keeps it as a PNG under the test output folder.</summary>
    public ScreenImage Shot(string name) => Window.FrameAndCapture(1f / 60f, Path.Combine(ShotFolder, name + ".png"));

    public void Dispose()
    {
        Window.Dispose();
        Test.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
