using System.Globalization;
using Engine;
using Engine.Desktop;

// Entry point of the game: registers the scenes, opens the window on build index 0 and runs
// until the window is closed or the game quits.
//   --frames N          run N frames, then exit (for checks and tools)
//   --screenshot FILE   save the last frame as a PNG
//   --hidden            do not show the window
//   --scene I           start at build index I instead of 0
//   --xr-simulator      switch the headset stand-in on (the headset rig stands as the player)
int frames = -1, startScene = 0;
string? screenshot = null;
bool hidden = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0: frames = n; i++; break;
        case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
        case "--hidden": hidden = true; break;
        case "--xr-simulator": break; // taken by the device simulator below
        case "--scene" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s >= 0: startScene = s; i++; break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'. Use --frames N, --screenshot FILE, --hidden, --scene I, --xr-simulator.");
            return 2;
    }
}

Log.EchoToConsole = true;
GameWarmUp.Start(); // while the window opens and the menu shows
DeviceSimulator.ApplyCommandLine(args);
var host = new EngineHost();
// SIGTERM and Ctrl+C end the frame loop; the quit steps below then stop the tracking as on a normal quit.
using var signals = host.QuitOnTerminationSignals();
GameScenes.RegisterAll();
DesktopWindow window;
try
{
    window = new DesktopWindow(host, new WindowOptions { Title = Application.ProductName, Hidden = hidden });
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    host.Dispose();
    return 1;
}

if (SceneManager.GetSceneName(startScene) is null)
{
    Console.Error.WriteLine($"No scene is registered at build index {startScene}.");
    window.Dispose();
    host.Dispose();
    return 2;
}

try
{
    GameScenes.Start(host, startScene);
    for (int n = 0; !window.ShouldClose && (frames < 0 || n < frames); n++)
    {
        if (screenshot is not null && n == frames - 1) window.FrameAndCapture(1f / 60f, screenshot);
        else window.Frame();
    }
}
finally
{
    host.Quit();
    host.Dispose();
    window.Dispose();
}
return 0;
