using System.Diagnostics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "NAT Game";

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    public bool Resizable { get; init; } = true;

    /// <summary>Open without showing the window (tests, benchmarks).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Draw with 4× multisampling. Null (the default) chooses: on, except where the OpenGL renderer
    /// is a software one, which would take about twice the frame time with it.
    /// </summary>
    public bool? Msaa { get; init; }

    /// <summary>Open the sound device when there is one.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Folder with DejaVuSans.ttf and DejaVuSans-Bold.ttf (the assets' Fonts folder by default).</summary>
    public string? FontFolder { get; init; }

    /// <summary>Echo the window library's own log lines.</summary>
    public bool VerboseLibraryLog { get; init; }
}

/// <summary>A screenshot: RGBA pixels, row 0 at the top.</summary>
public sealed class ScreenImage
{
    public ScreenImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}

/// <summary>
/// The desktop window: opens it, runs the engine host in it frame by frame (real keyboard and mouse
/// in, the scene drawn from the main camera out, audio played when there is a device) and closes it.
/// One window per process at a time, used from the thread that opened it.
/// </summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    private static DesktopWindow? s_open;
    private readonly EngineHost _host;
    private readonly SceneRenderer _renderer;
    private readonly DesktopAudio _audio;
    private readonly Stopwatch _clock = new();
    private readonly int _thread;
    private double _last;
    private bool _capture;
    private ScreenImage? _captured;
    private bool _disposed;

    /// <summary>
    /// Opens the window and attaches it to the host's drawing step. Throws <see cref="WindowUnavailableException"/>
    /// when there is no display; when the display is there but the window library's own start fails
    /// (its connection dropped, no OpenGL 3.3 window), the library cannot carry on from there: the reason
    /// is written to standard error and the process ends with exit code 1.
    /// </summary>
    public DesktopWindow(EngineHost host, WindowOptions? options = null)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        Options = options ?? new WindowOptions();
        if (s_open is not null) throw new InvalidOperationException("A window is already open in this process; dispose it before opening another.");
        // Multisampling is chosen before the window opens: a software renderer (no graphics card)
        // takes about twice the frame time with it, so there it is off unless asked for.
        var probe = DisplayProbe.Check(askRenderer: Options.Msaa is null);
        if (probe.Problem is { } reason) throw new WindowUnavailableException(reason);
        Multisampled = Options.Msaa ?? probe.Renderer is not { IsSoftware: true };
        LibraryLog.Level = Options.VerboseLibraryLog ? RL.TraceLogLevel.Info : RL.TraceLogLevel.Warning;
        var flags = (RL.ConfigFlags)0;
        if (Options.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (Options.Hidden) flags |= RL.ConfigFlags.HiddenWindow;
        if (Multisampled) flags |= RL.ConfigFlags.Msaa4xHint;
        RL.Raylib.SetConfigFlags(flags);
        // A failure half-way through the library's start ends the process there (see LibraryLog).
        Renderer = LibraryLog.OpenWindow(Options.Width, Options.Height, Options.Title) ?? probe.Renderer;
        if (!RL.Raylib.IsWindowReady())
            throw new WindowUnavailableException($"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (no OpenGL 3.3 context).");
        Log.Info($"OpenGL renderer: {Renderer?.ToString() ?? "unknown"}; multisampling {(Multisampled ? "on" : "off")}"
                 + (Multisampled || Options.Msaa == false ? "." : " (a software renderer)."));
        s_open = this;
        _thread = Environment.CurrentManagedThreadId;
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetTargetFPS(Math.Max(0, Options.TargetFps));
        try
        {
            _renderer = new SceneRenderer(Options.FontFolder ?? Path.Combine(Application.AssetsPath, "Fonts"));
        }
        catch
        {
            RL.Raylib.CloseWindow();
            s_open = null;
            throw;
        }
        _audio = new DesktopAudio(Options.Audio);
        Input = new DesktopInput();
        _host.World.Input.Source = Input;
        UpdateScreenSize();
        _host.Draw = DrawNow;
        _clock.Start();
    }

    public WindowOptions Options { get; }

    /// <summary>The OpenGL renderer the window draws with, when it could be read.</summary>
    public GlRenderer? Renderer { get; }

    /// <summary>The window draws with 4× multisampling.</summary>
    public bool Multisampled { get; }

    public DesktopInput Input { get; }

    /// <summary>The sound device is open.</summary>
    public bool HasAudio => _audio.IsReady;

    /// <summary>The game's font loaded (German text shows).</summary>
    public bool HasFont => _renderer.Text.HasFont;

    public int Width => RL.Raylib.GetScreenWidth();
    public int Height => RL.Raylib.GetScreenHeight();

    /// <summary>When the last frame's buffers were swapped (<see cref="Stopwatch"/> ticks, after the frame-rate wait); frame times are the gaps between these.</summary>
    public long LastSwap { get; private set; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnMeshes => _renderer.DrawnMeshes;

    /// <summary>Keep, for every frame, where its 3D labels, canvas texts and world-space canvases were drawn (tests and tools).</summary>
    public bool RecordDrawnText
    {
        get => _renderer.RecordDrawn;
        set => _renderer.RecordDrawn = value;
    }

    /// <summary>The texts and world-space canvases of the last frame with their rectangles on the screen, while <see cref="RecordDrawnText"/> is on.</summary>
    public IReadOnlyList<DrawnText> DrawnText => _renderer.Drawn;

    /// <summary>Sets the size of the window's drawing area; the next frame is drawn at it.</summary>
    public void Resize(int width, int height)
    {
        CheckThread();
        RL.Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        // the window system answers with the new size after an event round
        for (int i = 0; i < 20 && (RL.Raylib.GetScreenWidth() != width || RL.Raylib.GetScreenHeight() != height); i++)
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.EndDrawing();
        }
        UpdateScreenSize();
    }

    /// <summary>The user closed the window (or the game asked to quit).</summary>
    public bool ShouldClose => RL.Raylib.WindowShouldClose() || _host.QuitRequested;

    /// <summary>Runs frames until the window is closed or the game quits.</summary>
    public void Run()
    {
        while (!ShouldClose) Frame();
    }

    /// <summary>Runs one frame with the real time since the last one.</summary>
    public void Frame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _last == 0 ? 1f / 60f : (float)(now - _last);
        _last = now;
        Frame(dt);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (tests use a fixed delta).</summary>
    public void Frame(float dt)
    {
        CheckThread();
        UpdateScreenSize();
        Input.BeforeFrame(_host.World.Input, Screen.Width, Screen.Height);
        _drawn = false;
        RL.Raylib.BeginDrawing();
        _host.Step(dt);
        if (!_drawn) DrawNow();
        if (_capture) Capture();
        RL.Raylib.EndDrawing();
        LastSwap = Stopwatch.GetTimestamp();
        _audio.Update();
    }

    private bool _drawn;

    private void DrawNow()
    {
        _drawn = true;
        _renderer.Render(Screen.Width, Screen.Height);
    }

    /// <summary>Runs one frame and returns what it drew; saves it as a PNG when a path is given.</summary>
    public ScreenImage FrameAndCapture(float dt, string? pngPath = null)
    {
        _capture = true;
        try
        {
            Frame(dt);
        }
        finally { _capture = false; }
        var shot = _captured!;
        if (pngPath is not null) SavePng(shot, pngPath);
        return shot;
    }

    private void Capture()
    {
        RL.Rlgl.DrawRenderBatchActive();
        var img = RL.Raylib.LoadImageFromScreen();
        try
        {
            int w = img.Width, h = img.Height;
            var bytes = new byte[w * h * 4];
            var colors = RL.Raylib.LoadImageColors(img);
            try
            {
                for (int i = 0; i < w * h; i++)
                {
                    bytes[i * 4] = colors[i].R; bytes[i * 4 + 1] = colors[i].G; bytes[i * 4 + 2] = colors[i].B; bytes[i * 4 + 3] = colors[i].A;
                }
            }
            finally { RL.Raylib.UnloadImageColors(colors); }
            _captured = new ScreenImage(w, h, bytes);
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    /// <summary>Writes a screenshot as a PNG file.</summary>
    public static void SavePng(ScreenImage shot, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        fixed (byte* p = shot.Pixels)
        {
            var img = new RL.Image { Data = p, Width = shot.Width, Height = shot.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            if (!RL.Raylib.ExportImage(img, path)) Log.Error($"Could not write the screenshot '{path}'.");
        }
    }

    private void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, RL.Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, RL.Raylib.GetScreenHeight());
    }

    private void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("The window is used from another thread than the one that opened it.");
    }

    /// <summary>Detaches from the host, releases the GPU and sound resources and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_host.Draw == DrawNow) _host.Draw = null;
        if (_host.World.Input.Source == Input) _host.World.Input.Source = null;
        _audio.Dispose();
        _renderer.Dispose();
        RL.Raylib.CloseWindow();
        UiMouse.Reset();
        s_open = null;
    }
}

/// <summary>No window could be opened (no display, no OpenGL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
