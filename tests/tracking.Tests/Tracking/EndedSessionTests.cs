using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Testing.Lrs;
using Tracking.Tests.Xapi;
using Xapi;
using Xunit.Abstractions;

namespace Tracking.Tests.Tracking;

/// <summary>
/// A tracking session in a process of its own (tests/TrackingHost, the shipped transfer and local
/// store on a headless host), ended in the middle by a signal, then started again on the same
/// folder with the LRS reachable: every statement made more than one journal period before the end
/// is at the LRS exactly once.
/// </summary>
[Collection(LrsCollection.Name)]
public sealed class EndedSessionTests : IDisposable
{
    private const int SIGINT = 2;
    private const int SIGKILL = 9;
    private const int SIGTERM = 15;

    // Statements made this long before the end must survive it: the journal period (500 ms) and
    // room for a loaded machine.
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(1.5);

    private readonly LrsFixture _fixture;
    private readonly ITestOutputHelper _output;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "natgame-tests", "ended-" + Guid.NewGuid().ToString("N"));

    public EndedSessionTests(LrsFixture fixture, ITestOutputHelper output)
    {
        _fixture = fixture;
        _output = output;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static TheoryData<int, FaultMode> Cases() => new()
    {
        // The LRS down for the whole first run: everything is on disk only.
        { SIGKILL, FaultMode.Refuse },
        { SIGTERM, FaultMode.Refuse },
        { SIGINT, FaultMode.Refuse },
        // The LRS stores everything but its replies never come back: the second run sends it all
        // again, and the LRS answers that it holds those ids.
        { SIGKILL, FaultMode.DropReply },
        { SIGTERM, FaultMode.DelayReply },
    };

    [UnixTheory]
    [MemberData(nameof(Cases))]
    public void A_session_ended_by_a_signal_loses_nothing_and_the_next_start_stores_each_statement_once(int signal, FaultMode lrsDuringRun)
    {
        string storage = Path.Combine(_folder, "statements");
        string marker = Guid.NewGuid().ToString("N");
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, lrsDuringRun) { ReplyDelay = TimeSpan.FromSeconds(12) };

        // First run: statements every 25 ms (every tenth one immediate), ended after about three seconds.
        DateTime ended;
        Dictionary<int, DateTime> made;
        using (var first = HostProcess.Start(proxy.Endpoint, storage, marker, count: 100_000, timeoutMilliseconds: 10_000))
        {
            first.WaitForLine("made 120");
            ended = DateTime.UtcNow;
            Assert.Equal(0, kill(first.Id, signal));
            first.WaitForExit();
            made = first.Made;
            if (signal == SIGKILL)
            {
                Assert.NotEqual(0, first.ExitCode);
            }
            else
            {
                // SIGTERM and Ctrl+C quit the way the game quits: the transfer stops within its bound.
                Assert.Equal(0, first.ExitCode);
                Assert.Contains(first.Lines, l => l.StartsWith("quit after ", StringComparison.Ordinal));
            }
        }
        var mustSurvive = made.Where(m => m.Value < ended - Margin).Select(m => m.Key).Order().ToList();
        Assert.True(mustSurvive.Count >= 20, $"only {mustSurvive.Count} statements made before the end");

        // Second run, same folder, the LRS reachable: what the first run left is sent at its start.
        proxy.Mode = FaultMode.Forward;
        using (var second = HostProcess.Start(proxy.Endpoint, storage, marker, count: 0, timeoutMilliseconds: 10_000))
        {
            second.WaitForLine("started");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!mustSurvive.All(StoredNumbers(marker).Contains) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
            second.Quit();
            Assert.Equal(0, second.ExitCode);
        }

        var stored = StoredNumbers(marker);
        _output.WriteLine($"signal {signal}, LRS {lrsDuringRun}: made {made.Count}, made before the end less the margin {mustSurvive.Count}, " +
                          $"stored {stored.Count}, lost {mustSurvive.Except(stored).Count()}, duplicated {stored.Count - stored.Distinct().Count()}");
        Assert.Empty(mustSurvive.Except(stored));
        // Once each, and nothing the first run did not make.
        Assert.Equal(stored.Distinct().Order(), stored.Order());
        Assert.Empty(stored.Except(made.Keys));
    }

    public static TheoryData<bool, FaultMode> LeavingCases() => new()
    {
        { true, FaultMode.Refuse },
        { true, FaultMode.DelayReply },
        { false, FaultMode.Refuse },
        { false, FaultMode.DelayReply },
    };

    [UnixTheory]
    [MemberData(nameof(LeavingCases))]
    public void A_kill_or_a_quit_right_after_leaving_the_room_loses_nothing_and_the_next_start_stores_each_statement_once(bool kill, FaultMode lrsDuringRun)
    {
        string storage = Path.Combine(_folder, "statements");
        string marker = Guid.NewGuid().ToString("N");
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, lrsDuringRun) { ReplyDelay = TimeSpan.FromSeconds(12) };

        // First run: 60 statements, the room left after the last one, then at once a kill or a quit.
        Dictionary<int, DateTime> made;
        using (var first = HostProcess.Start(proxy.Endpoint, storage, marker, count: 100_000, timeoutMilliseconds: 10_000, leaveAfter: 60))
        {
            first.WaitForLine("left");
            if (kill)
            {
                Assert.Equal(0, EndedSessionTests.kill(first.Id, SIGKILL));
                first.WaitForExit();
                Assert.NotEqual(0, first.ExitCode);
            }
            else
            {
                first.Quit();
                Assert.Equal(0, first.ExitCode);
                // The quit waits for the sender the room left running, within the bound (2 s) and room for a loaded machine.
                string quit = Assert.Single(first.Lines, l => l.StartsWith("quit after ", StringComparison.Ordinal));
                int milliseconds = int.Parse(quit["quit after ".Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                Assert.True(milliseconds < 5000, quit);
            }
            made = first.Made;
        }
        Assert.Equal(60, made.Count);

        // Second run, same folder, the LRS reachable: every statement of the left room reaches it.
        proxy.Mode = FaultMode.Forward;
        using (var second = HostProcess.Start(proxy.Endpoint, storage, marker, count: 0, timeoutMilliseconds: 10_000))
        {
            second.WaitForLine("started");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!made.Keys.All(StoredNumbers(marker).Contains) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
            second.Quit();
            Assert.Equal(0, second.ExitCode);
        }

        var stored = StoredNumbers(marker);
        _output.WriteLine($"{(kill ? "SIGKILL" : "quit")} right after leaving, LRS {lrsDuringRun}: made {made.Count}, stored {stored.Count}, " +
                          $"lost {made.Keys.Except(stored).Count()}, duplicated {stored.Count - stored.Distinct().Count()}");
        Assert.Empty(made.Keys.Except(stored));
        Assert.Equal(stored.Distinct().Order(), stored.Order());
        Assert.Empty(stored.Except(made.Keys));
    }

    [Fact]
    public void A_store_folder_of_another_user_loses_nothing_the_statements_go_to_the_learners_own_folder_and_the_next_start_sends_them()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // The folder the settings name was made by another user ("nobody"; without root, one anyone may write to).
        string storage = Path.Combine(_folder, "shared-statements");
        Directory.CreateDirectory(storage);
        bool root = Engine.OwnerOnly.EffectiveUserId() == 0;
        File.SetUnixFileMode(storage, root ? Engine.OwnerOnly.FolderMode : (UnixFileMode)Convert.ToInt32("777", 8));
        if (root)
        {
            using var chown = Process.Start("chown", ["nobody", storage]);
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }
        // The host's data folder is beside the storage folder; its default store is the learner's own.
        string own = Path.Combine(storage, "..", "data", "Quorvel.xAPI", "Statements");
        string marker = Guid.NewGuid().ToString("N");

        // The LRS down: nothing is sent, and nothing may wait in memory only.
        Dictionary<int, DateTime> made;
        using (var first = HostProcess.Start("http://127.0.0.1:1/xAPI/", storage, marker, count: 30, timeoutMilliseconds: 500))
        {
            first.WaitForLine("made 30");
            first.Quit();
            Assert.Equal(0, first.ExitCode);
            made = first.Made;
            Assert.Contains(first.Lines, l => l.Contains($"The local storage folder '{storage}' is not used", StringComparison.Ordinal));
            Assert.Contains(first.Lines, l => l.Contains($"The statements are kept in '{own}' instead of '{storage}'.", StringComparison.Ordinal));
        }
        Assert.Empty(Directory.GetFileSystemEntries(storage));
        Assert.NotEmpty(Directory.GetFiles(own, "*.txt"));

        // The next start (the folder still refused) sends them from the learner's own folder, each once.
        using (var second = HostProcess.Start(_fixture.Lrs.Endpoint, storage, marker, count: 0, timeoutMilliseconds: 10_000))
        {
            second.WaitForLine("started");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!made.Keys.All(StoredNumbers(marker).Contains) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
            second.Quit();
        }
        var stored = StoredNumbers(marker);
        Assert.Equal(Enumerable.Range(1, 30), stored.Order());
        Assert.Empty(Directory.GetFileSystemEntries(storage));
    }

    private List<int> StoredNumbers(string marker) =>
        _fixture.Lrs.ReadStatements().Select(Statement.FromJson)
            .Where(s => s.Context?.Extensions?.Any(e => (string?)e.Value == marker) == true)
            .Select(TrackingScene.NumberOf)
            .ToList();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The tracking host as a child process, its lines read as they come.</summary>
    private sealed class HostProcess : IDisposable
    {
        private readonly Process _process;
        private readonly object _gate = new();
        private readonly List<string> _lines = new();
        private readonly Dictionary<int, DateTime> _made = new();

        private HostProcess(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) => Take(e.Data);
            _process.ErrorDataReceived += (_, e) => Take(e.Data is null ? null : "stderr: " + e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        public int ExitCode => _process.ExitCode;

        public List<string> Lines
        {
            get
            {
                lock (_gate)
                {
                    return _lines.ToList();
                }
            }
        }

        /// <summary>Each statement number with the time its "made" line came.</summary>
        public Dictionary<int, DateTime> Made
        {
            get
            {
                lock (_gate)
                {
                    return new Dictionary<int, DateTime>(_made);
                }
            }
        }

        public static HostProcess Start(string endpoint, string storage, string marker, int count, int timeoutMilliseconds, int leaveAfter = 0)
        {
            string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
            string dll = Path.Combine(LrsProcess.FindRepositoryRoot(), "tests", "TrackingHost", "bin", configuration, "net10.0", "TrackingHost.dll");
            Assert.True(File.Exists(dll), "The tracking host is not built: " + dll);
            // Ctrl+C reaches a game in the terminal's foreground, which never ignores SIGINT. A test
            // run started in the background by a shell without job control (a CI step, "suite &")
            // inherits an ignored SIGINT, which the runtime keeps: the host is started with SIGINT
            // at its default, as from a terminal, so the signal means what it means to the game.
            bool resetInterrupt = OperatingSystem.IsLinux() && File.Exists("/usr/bin/env");
            var start = new ProcessStartInfo(resetInterrupt ? "/usr/bin/env" : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            if (resetInterrupt)
            {
                // env replaces itself with dotnet: the process id stays the host's.
                start.ArgumentList.Add("--default-signal=INT");
                start.ArgumentList.Add("dotnet");
            }
            foreach (string argument in new[]
                     {
                         dll, "--endpoint", endpoint, "--storage", storage, "--marker", marker,
                         "--count", count.ToString(), "--interval-ms", "25", "--timeout-ms", timeoutMilliseconds.ToString(),
                         "--leave-after", leaveAfter.ToString(),
                     })
            {
                start.ArgumentList.Add(argument);
            }
            return new HostProcess(Process.Start(start)!);
        }

        public void WaitForLine(string line, int seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            lock (_gate)
            {
                while (!_lines.Contains(line))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _process.HasExited && !_lines.Contains(line))
                    {
                        Monitor.Wait(_gate, 200);
                        if (_lines.Contains(line))
                        {
                            return;
                        }
                        throw new TimeoutException($"No line \"{line}\" from the tracking host; it printed:\n" + string.Join("\n", _lines.TakeLast(40)));
                    }
                    Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
                }
            }
        }

        public void WaitForExit()
        {
            if (!_process.WaitForExit(60_000))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("The tracking host did not end; it printed:\n" + string.Join("\n", Lines.TakeLast(40)));
            }
            _process.WaitForExit();
        }

        /// <summary>Asks for a quit on standard input and waits for the end.</summary>
        public void Quit()
        {
            _process.StandardInput.WriteLine("quit");
            _process.StandardInput.Flush();
            WaitForExit();
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }

        private void Take(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (_gate)
            {
                _lines.Add(line);
                if (line.StartsWith("made ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(5), out int number))
                {
                    _made[number] = DateTime.UtcNow;
                }
                Monitor.PulseAll(_gate);
            }
        }
    }
}
