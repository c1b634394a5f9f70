using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Testing.Lrs;
using Quorvel.xAPI;
using Tracking.Tests.Xapi;
using Xapi;
using Xunit.Abstractions;

namespace Tracking.Tests.Tracking;

/// <summary>
/// A settings file that another user could have written names an endpoint of that user's choice:
/// a tracking session in a process of its own (tests/TrackingHost, reading its settings as the game
/// does), with the learner's key and secret in the environment, sends nothing to that endpoint.
/// </summary>
[Collection(LrsCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsTrustTests(LrsFixture fixture, ITestOutputHelper output) : IDisposable
{
    private const string Key = "learner-key-5d1e";
    private const string Secret = "learner-secret-9c4b7a";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "natgame-tests", "trust-" + Guid.NewGuid().ToString("N"));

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

    [Theory]
    [InlineData("777", false, "600", false, false)]
    [InlineData("757", false, "600", false, false)]
    [InlineData("700", false, "666", false, false)]
    [RootInlineData("700", false, "644", true, false)]
    [RootInlineData("755", true, "600", false, false)]
    // As it was found: a data folder all may write to, holding another user's file.
    [RootInlineData("777", false, "644", true, false)]
    // The learner's own, also with a private group: the file is used.
    [InlineData("700", false, "600", false, true)]
    [InlineData("770", false, "640", false, true)]
    public void A_settings_file_another_user_could_have_written_sends_nothing_to_its_endpoint(
        string folderMode, bool folderOfAnother, string fileMode, bool fileOfAnother, bool used)
    {
        string data = Path.Combine(_folder, "data");
        string storage = Path.Combine(_folder, "statements");
        string marker = Guid.NewGuid().ToString("N");
        using var planted = new FaultProxy(fixture.Lrs.Endpoint, FaultMode.Forward);
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, TrackingSettings.FileName);
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new { endpoint = planted.Endpoint, baseIdentifier = "https://xapi.natgame.test/definitions/" }));
        Give(file, fileMode, fileOfAnother);
        Give(data, folderMode, folderOfAnother);

        var lines = RunHost(storage, data, marker, count: 5, waitAfterLast: () => used ? planted.WaitForRequests(1, TimeSpan.FromSeconds(20)) : Pause(TimeSpan.FromSeconds(1.5)));

        string refusal = $"The tracking settings file '{file}' is not used";
        if (used)
        {
            Assert.DoesNotContain(lines, l => l.Contains(refusal, StringComparison.Ordinal));
            // The check sees what reaches the endpoint: the learner's statements, with the key and secret from the environment.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (StoredOf(marker) < 5 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            Assert.Equal(5, StoredOf(marker));
            Assert.All(planted.Requests, r => Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(Key + ":" + Secret)), r.Header("Authorization")));
            return;
        }
        // Not one request: neither the key and secret nor a statement reached the endpoint.
        Assert.Equal(0, planted.RequestCount);
        string line = Assert.Single(lines, l => l.Contains(refusal, StringComparison.Ordinal));
        output.WriteLine(line);
        Assert.StartsWith("error: ", line);
        Assert.Contains("another user could have written it", line);
        Assert.DoesNotContain(Secret, string.Join("\n", lines));
        // The statements are kept for the learner's own LRS: the journal holds each of them.
        string journal = string.Concat(Directory.GetFiles(storage, "*.txt").Select(File.ReadAllText));
        Assert.Equal(5, journal.Split(marker).Length - 1);
    }

    private static bool Pause(TimeSpan time)
    {
        Thread.Sleep(time);
        return true;
    }

    private int StoredOf(string marker) =>
        fixture.Lrs.ReadStatements().Count(json => json.Contains(marker, StringComparison.Ordinal));

    // The mode, and (as root may) the owner "nobody".
    private static void Give(string path, string mode, bool toAnother)
    {
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(mode, 8));
        if (toAnother)
        {
            using var chown = Process.Start("chown", ["nobody", path]);
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
            Assert.NotNull(OwnerOnly.Problem(path));
        }
    }

    // Runs the tracking host with the user's settings and the learner's key and secret in the
    // environment (and no other tracking variable), until its statements are made and waitAfterLast
    // returns; then quits it. Its lines, standard error included.
    private List<string> RunHost(string storage, string data, string marker, int count, Func<bool> waitAfterLast)
    {
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
        string dll = Path.Combine(LrsProcess.FindRepositoryRoot(), "tests", "TrackingHost", "bin", configuration, "net10.0", "TrackingHost.dll");
        Assert.True(File.Exists(dll), "The tracking host is not built: " + dll);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { dll, "--settings", "user", "--data", data, "--storage", storage, "--marker", marker, "--count", count.ToString(), "--interval-ms", "25" })
        {
            start.ArgumentList.Add(argument);
        }
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("NATGAME_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }
        start.Environment[TrackingSettings.KeyVariable] = Key;
        start.Environment[TrackingSettings.SecretVariable] = Secret;

        var lines = new List<string>();
        using var made = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        void Take(string? line, string prefix)
        {
            if (line is null)
            {
                return;
            }
            lock (lines)
            {
                lines.Add(prefix + line);
            }
            if (line == "made " + count)
            {
                made.Set();
            }
        }
        process.OutputDataReceived += (_, e) => Take(e.Data, "");
        process.ErrorDataReceived += (_, e) => Take(e.Data, "");
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(made.Wait(TimeSpan.FromSeconds(60)), "The tracking host made no statements; it printed:\n" + string.Join("\n", lines));
            Assert.True(waitAfterLast(), "Nothing reached the endpoint; the host printed:\n" + string.Join("\n", lines));
            process.StandardInput.WriteLine("quit");
            process.StandardInput.Flush();
            Assert.True(process.WaitForExit(60_000), "The tracking host did not quit.");
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        lock (lines)
        {
            return lines.ToList();
        }
    }
}
