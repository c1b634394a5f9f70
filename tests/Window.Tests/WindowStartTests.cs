using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine.Desktop;

namespace Window.Tests;

/// <summary>
/// How the game's window opens: as a real process of the game on a display whose server lets the
/// start-up check in but drops the window library's own connection, or whose renderer offers too
/// old an OpenGL; and with the renderer the display gives (multisampling off on a software one).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowStartTests(WindowFixture w)
{
    public static TheoryData<int, string, int, string> Displays => new()
    {
        // connections let through, the game's environment, exit code, what its output holds
        { int.MaxValue, "", 0, "OpenGL renderer: " },
        { 1, "", 1, "the window library could not connect to the display" },
        // a renderer that offers OpenGL 2.1 only: the library cannot make its window
        { int.MaxValue, "MESA_GL_VERSION_OVERRIDE=2.1", 1, "the window library could not make a window with an OpenGL 3.3 context" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_game_ends_with_one_clear_line_and_code_1_when_the_window_librarys_start_fails(int letThrough, string environment, int exitCode, string said)
    {
        using var display = new ForwardingDisplay(letThrough);
        var run = RunGame(display.Name, environment, "--frames", "5", "--hidden");

        Assert.True(run.ExitCode == exitCode, $"exit code {run.ExitCode}, not {exitCode}; the game wrote:\n{run.Output}");
        if (exitCode == 0)
        {
            // the game needs more than the check's connection: a drop of the next one is the library's
            Assert.True(display.Accepted >= 2, $"{display.Accepted} connections");
            // the renderer is logged at the start, and a software one draws without multisampling
            string renderer = Assert.Single(run.Lines, l => l.StartsWith(said, StringComparison.Ordinal));
            Assert.Equal(GlRenderer.IsSoftwareName(renderer), renderer.EndsWith("multisampling off (a software renderer).", StringComparison.Ordinal));
        }
        else
        {
            if (letThrough == 1) Assert.True(display.Refused >= 1, "the window library's connection was let through");
            var line = Assert.Single(run.Lines);
            Assert.StartsWith($"The window could not be opened on display '{display.Name}': ", line);
            Assert.Contains(said, line);
        }
    }

    [Fact]
    public void The_window_draws_without_multisampling_exactly_where_the_renderer_is_a_software_one()
    {
        var renderer = Assert.IsType<GlRenderer>(w.Window.Renderer);
        Assert.False(string.IsNullOrWhiteSpace(renderer.Renderer));
        Assert.Null(w.Window.Options.Msaa); // the fixture leaves the choice to the window, as the game does
        Assert.Equal(!renderer.IsSoftware, w.Window.Multisampled);
        // what the window's framebuffer has, asked of OpenGL itself
        Assert.Equal(w.Window.Multisampled ? 4 : 0, Samples());
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_by_their_name(string name, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftwareName(name));

    private delegate void GetIntegers(int name, out int value);

    private static int Samples()
    {
        const int GlSamples = 0x80A9;
        var gl = NativeLibrary.Load("libGL.so.1");
        var get = Marshal.GetDelegateForFunctionPointer<GetIntegers>(NativeLibrary.GetExport(gl, "glGetIntegerv"));
        int samples = -1;
        get(GlSamples, out samples);
        return samples;
    }

    private sealed record Run(int ExitCode, string Output, string[] Lines);

    /// <summary>Runs the game's own executable on the display and returns its exit code and everything it wrote.</summary>
    private static Run RunGame(string display, string environment, params string[] args)
    {
        string data = Directory.CreateTempSubdirectory("natgame-window-start-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "NatGame.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            start.Environment["NATGAME_DATA_DIR"] = data;
            start.Environment["NATGAME_LRS_ENDPOINT"] = "";
            if (environment.Split('=', 2) is [var name, var value]) start.Environment[name] = value;
            using var game = Process.Start(start)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end within 90 s");
            }
            game.WaitForExit();
            string all = errors.Result + output.Result;
            var lines = all.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return new Run(game.ExitCode, all, lines);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A display socket of its own (/tmp/.X11-unix/X<i>n</i>) in front of the X server of DISPLAY:
    /// the first connections are passed on to that server, every later one is closed at once, as a
    /// busy server that drops new clients does.
    /// </summary>
    private sealed class ForwardingDisplay : IDisposable
    {
        private const string Folder = "/tmp/.X11-unix";
        private readonly Socket _listener;
        private readonly string _path;
        private readonly string _target;
        private readonly int _letThrough;
        private readonly List<Socket> _open = new();
        private readonly Task _accepting;
        private int _accepted, _refused;

        public ForwardingDisplay(int letThrough)
        {
            _letThrough = letThrough;
            string real = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            if (!(real.StartsWith(':') && int.TryParse(real[1..].Split('.')[0], out int realNumber)))
                throw new InvalidOperationException($"The window tests need a local X display in DISPLAY (':N'), not '{real}'.");
            _target = Path.Combine(Folder, "X" + realNumber);
            for (int n = 700 + Random.Shared.Next(100), tries = 0; ; n = 700 + (n - 699) % 100, tries++)
            {
                if (tries == 100) throw new InvalidOperationException("No free display number between 700 and 799.");
                string path = Path.Combine(Folder, "X" + n);
                if (File.Exists(path) || File.Exists($"/tmp/.X{n}-lock")) continue;
                var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    listener.Bind(new UnixDomainSocketEndPoint(path));
                }
                catch (SocketException)
                {
                    listener.Dispose();
                    continue;
                }
                listener.Listen(16);
                _listener = listener;
                _path = path;
                Name = ":" + n;
                break;
            }
            _accepting = Task.Run(AcceptAll);
        }

        public string Name { get; } = "";
        public int Accepted => Volatile.Read(ref _accepted);
        public int Refused => Volatile.Read(ref _refused);

        private async Task AcceptAll()
        {
            while (true)
            {
                Socket client;
                try { client = await _listener.AcceptAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                if (Interlocked.Increment(ref _accepted) > _letThrough)
                {
                    Interlocked.Increment(ref _refused);
                    client.Dispose();
                    continue;
                }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
                lock (_open) { _open.Add(client); _open.Add(server); }
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        }

        private static async Task Pump(Socket from, Socket to)
        {
            var buffer = new byte[64 * 1024];
            try
            {
                int n;
                while ((n = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, n));
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            _listener.Dispose();
            lock (_open) foreach (var s in _open) s.Dispose();
            try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            File.Delete(_path);
        }
    }
}
