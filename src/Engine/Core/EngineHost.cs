namespace Engine;

/// <summary>
/// Owns a world and steps it. The window backend measures real time and calls <see cref="Step"/>;
/// tests call it with a fixed delta. Creating a host makes its world current and forgets the
/// listeners of the engine's static events, so every host starts clean.
/// </summary>
public class EngineHost : IDisposable
{
    private bool _disposed, _quitDone;

    public EngineHost()
    {
        World = new World();
        World.MakeCurrent(World);
        SceneManager.ResetEvents();
        Application.ResetEvents();
    }

    public World World { get; }

    /// <summary>Called at the drawing point of every frame (the window backend sets it).</summary>
    public Action? Draw { get; set; }

    public bool QuitRequested => World.QuitRequested;

    /// <summary>
    /// Turns the termination signals (SIGTERM, and SIGINT from Ctrl+C; on Windows the console's
    /// close and Ctrl+C events) into a quit request, so the frame loop ends and the host's quit steps
    /// run as on a normal quit. A second signal ends the process the usual way. Dispose the result
    /// to stop handling them.
    /// </summary>
    public IDisposable QuitOnTerminationSignals()
    {
        int signals = 0;
        void Handle(System.Runtime.InteropServices.PosixSignalContext context)
        {
            if (Interlocked.Increment(ref signals) == 1)
            {
                context.Cancel = true;
                World.QuitRequested = true;
                Log.Info($"[EngineHost] {context.Signal} received: quitting.");
            }
        }
        var registrations = new List<IDisposable>
        {
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Handle),
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Handle),
        };
        if (!OperatingSystem.IsWindows())
        {
            registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, Handle));
        }
        return new Registrations(registrations);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        World.MakeCurrent(World);
        World.RunFrame(dt, Draw);
    }

    /// <summary>Loads a registered scene at once.</summary>
    public Scene LoadScene(int buildIndex)
    {
        World.MakeCurrent(World);
        return SceneManager.LoadScene(buildIndex);
    }

    /// <summary>Builds a scene from code at once, in place of the loaded ones.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        World.MakeCurrent(World);
        return SceneManager.LoadScene(name, build);
    }

    /// <summary>Runs the quit steps and raises the application's quitting event (once).</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        World.MakeCurrent(World);
        World.RunQuit();
        Application.RaiseQuitting();
    }

    /// <summary>Quits (when not done yet) and destroys every object.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Quit();
        World.MakeCurrent(World);
        World.UnloadAll();
        _disposed = true;
        GC.SuppressFinalize(this);
    }
}

internal sealed class Registrations(List<IDisposable> all) : IDisposable
{
    public void Dispose()
    {
        foreach (var registration in all) registration.Dispose();
    }
}

/// <summary>A host without a window, for tests, tools and benchmarks.</summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>Frame delta used by the run helpers (60 frames per second by default).</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step(FrameDelta);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        double end = World.Time.GameTimeAsDouble + seconds - 1e-6;
        while (World.Time.GameTimeAsDouble < end) Step(FrameDelta);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(FrameDelta);
        }
        return condition();
    }
}
