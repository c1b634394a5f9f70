using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Engine.Testing.Lrs;

/// <summary>
/// A real learning record store for tests: the statements service from tools/lrs, run by node on
/// 127.0.0.1 with in-memory repositories. It can be stopped and started again on the same port
/// (statements do not survive a stop). Dispose kills the process.
/// </summary>
public sealed class LrsProcess : IDisposable
{
    /// <summary>Credentials the test LRS accepts (its test authentication takes any Basic pair).</summary>
    public const string TestKey = "natgame-tests";

    public const string TestSecret = "natgame-tests-secret";

    private const string ServerScript = "node_modules/@learninglocker/xapi-statements/dist/server.js";
    private const string LoopbackScript = "loopback.js";
    private const string ListeningMarker = "Listening on port";
    private const int OutputLinesKept = 200;

    private static readonly TimeSpan DefaultStartTimeout = TimeSpan.FromSeconds(30);
    private static readonly HashSet<Process> Running = new();

    private readonly string _nodePath;
    private readonly string _lrsDirectory;
    private readonly string _workDirectory;
    private readonly TimeSpan _startTimeout;
    private readonly HttpClient _http;
    private readonly ConcurrentQueue<string> _output = new();
    private Process? _process;
    private ManualResetEventSlim _listening = new();
    private ManualResetEventSlim _exited = new();
    private bool _disposed;

    static LrsProcess()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    private LrsProcess(string nodePath, string lrsDirectory, TimeSpan startTimeout)
    {
        _nodePath = nodePath;
        _lrsDirectory = lrsDirectory;
        _startTimeout = startTimeout;
        _workDirectory = Directory.CreateTempSubdirectory("natgame-lrs-").FullName;
        _http = new HttpClient(new SocketsHttpHandler { UseProxy = false, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2) })
        {
            Timeout = TimeSpan.FromSeconds(10),
        };
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue(
            "Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(TestKey + ":" + TestSecret)));
        _http.DefaultRequestHeaders.Add("X-Experience-API-Version", "1.0.3");
    }

    /// <summary>The port the LRS listens on; it stays the same across restarts.</summary>
    public int Port { get; private set; }

    /// <summary>The xAPI endpoint, ending in "/", e.g. http://127.0.0.1:5123/xAPI/.</summary>
    public string Endpoint => $"http://127.0.0.1:{Port}/xAPI/";

    public string Key => TestKey;

    public string Secret => TestSecret;

    public bool IsRunning => _process is { HasExited: false };

    /// <summary>The last lines the LRS printed, for failure messages.</summary>
    public string RecentOutput => string.Join(Environment.NewLine, _output);

    /// <summary>Starts the LRS on a free port and waits until it answers GET /xAPI/about.</summary>
    public static LrsProcess Start(TimeSpan? startTimeout = null)
    {
        string node = FindNode();
        string lrsDirectory = Path.Combine(FindRepositoryRoot(), "tools", "lrs");
        if (!File.Exists(Path.Combine(lrsDirectory, ServerScript)))
        {
            throw new InvalidOperationException(
                $"The test LRS is not installed: run `npm ci` in {lrsDirectory} (it installs the package from package-lock.json).");
        }
        var lrs = new LrsProcess(node, lrsDirectory, startTimeout ?? DefaultStartTimeout);
        try
        {
            // A port taken between choosing and binding it gets one more try on another port.
            for (int attempt = 1; ; attempt++)
            {
                lrs.Port = FreePort();
                try
                {
                    lrs.Launch();
                    return lrs;
                }
                catch (LrsStartException) when (attempt < 3 && lrs.RecentOutput.Contains("EADDRINUSE", StringComparison.Ordinal))
                {
                }
            }
        }
        catch
        {
            lrs.Dispose();
            throw;
        }
    }

    /// <summary>Kills the LRS; requests to its endpoint are refused until <see cref="Restart"/>.</summary>
    public void Stop()
    {
        var process = _process;
        if (process is null)
        {
            return;
        }
        _process = null;
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
        lock (Running)
        {
            Running.Remove(process);
        }
        process.Dispose();
    }

    /// <summary>Starts the LRS again on the same port, empty, and waits until it answers.</summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Stop();
        Launch();
    }

    /// <summary>All stored statements as JSON texts, oldest first, in one listing.</summary>
    /// <remarks>
    /// One request, not pages: this LRS lists its statements in the order they were stored but
    /// pages on by comparing its internal time-based ids as text, whose first part wraps about every
    /// seven minutes. Once an LRS process has lived across a wrap, every page after the first lacks
    /// all the statements stored since. The whole list in one reply has no cursor to go wrong.
    /// </remarks>
    public IReadOnlyList<string> ReadStatements()
    {
        var statements = new List<string>();
        using var document = JsonDocument.Parse(Get(new Uri($"{Endpoint}statements?ascending=true&limit={int.MaxValue - 1}")));
        foreach (var statement in document.RootElement.GetProperty("statements").EnumerateArray())
        {
            statements.Add(statement.GetRawText());
        }
        string more = document.RootElement.TryGetProperty("more", out var link) ? link.GetString() ?? "" : "";
        if (more.Length > 0)
        {
            throw new InvalidOperationException($"The LRS did not list all its statements at once; it sent a \"more\" link: {more}");
        }
        return statements;
    }

    /// <summary>The stored statement with this id as JSON text, or null when the LRS has none.</summary>
    public string? ReadStatement(string id)
    {
        using var response = Send(new Uri($"{Endpoint}statements?statementId={Uri.EscapeDataString(id)}"));
        string body = ReadBody(response);
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"GET statement {id} answered {(int)response.StatusCode}: {body}");
        }
        return body;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Stop();
        _http.Dispose();
        try
        {
            Directory.Delete(_workDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public override string ToString() => $"test LRS at {Endpoint} ({(IsRunning ? "running" : "stopped")})";

    /// <summary>The folder holding NatGame.slnx, found by walking up from the test's base directory.</summary>
    public static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "NatGame.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"No folder above {AppContext.BaseDirectory} holds NatGame.slnx; run the tests from the repository.");
    }

    private void Launch()
    {
        _listening = new ManualResetEventSlim();
        _exited = new ManualResetEventSlim();
        var listening = _listening;
        var exited = _exited;
        var start = new ProcessStartInfo(_nodePath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = _workDirectory,
        };
        start.ArgumentList.Add("--require");
        start.ArgumentList.Add(Path.Combine(_lrsDirectory, LoopbackScript));
        start.ArgumentList.Add(Path.Combine(_lrsDirectory, ServerScript));
        var env = start.Environment;
        env["EXPRESS_PORT"] = Port.ToString();
        env["AUTH_REPO"] = "test";
        env["EVENTS_REPO"] = "test";
        env["MODELS_REPO"] = "memory";
        env["STORAGE_REPO"] = "local";
        env["FS_LOCAL_STORAGE_DIR"] = Path.Combine(_workDirectory, "storage");
        env["EXPRESS_MORGAN_DIRECTORY"] = Path.Combine(_workDirectory, "access-logs");
        env["NODE_ENV"] = "test";

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        DataReceivedEventHandler onLine = (sender, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            _output.Enqueue(e.Data);
            while (_output.Count > OutputLinesKept && _output.TryDequeue(out _))
            {
            }
            if (e.Data.Contains(ListeningMarker, StringComparison.Ordinal))
            {
                listening.Set();
            }
        };
        process.OutputDataReceived += onLine;
        process.ErrorDataReceived += onLine;
        process.Exited += (_, _) => exited.Set();
        if (!process.Start())
        {
            throw new LrsStartException($"{_nodePath} could not be started.");
        }
        lock (Running)
        {
            Running.Add(process);
        }
        _process = process;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var deadline = Stopwatch.StartNew();
        int signalled = WaitHandle.WaitAny([listening.WaitHandle, exited.WaitHandle], _startTimeout);
        if (signalled != 0)
        {
            // Let the output readers catch up so the message shows why it stopped.
            process.WaitForExit(1000);
            string why = signalled == WaitHandle.WaitTimeout ? $"did not listen within {_startTimeout.TotalSeconds} s" : "exited while starting";
            Stop();
            throw new LrsStartException($"The test LRS on port {Port} {why}. Its output:{Environment.NewLine}{RecentOutput}");
        }

        // It listens; make sure it also answers.
        while (true)
        {
            try
            {
                using var response = Send(new Uri($"{Endpoint}about"));
                if (response.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            if (deadline.Elapsed > _startTimeout || exited.Wait(100))
            {
                Stop();
                throw new LrsStartException($"The test LRS on port {Port} does not answer GET /xAPI/about. Its output:{Environment.NewLine}{RecentOutput}");
            }
        }
    }

    private string Get(Uri uri)
    {
        using var response = Send(uri);
        string body = ReadBody(response);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"GET {uri} answered {(int)response.StatusCode}: {body}");
        }
        return body;
    }

    private HttpResponseMessage Send(Uri uri) => _http.Send(new HttpRequestMessage(HttpMethod.Get, uri));

    private static string ReadBody(HttpResponseMessage response)
    {
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        finally
        {
            listener.Stop();
        }
    }

    internal static string FindNode()
    {
        string[] names = OperatingSystem.IsWindows() ? ["node.exe", "node.cmd"] : ["node"];
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in names)
            {
                string candidate = Path.Combine(dir.Trim('"'), name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        throw new InvalidOperationException("node was not found on PATH; the test LRS needs Node.js (then run `npm ci` in tools/lrs).");
    }

    private static void KillAll()
    {
        lock (Running)
        {
            foreach (var process in Running)
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                }
            }
            Running.Clear();
        }
    }

    private sealed class LrsStartException(string message) : InvalidOperationException(message);
}
