// The local store at a transfer start with a long history behind it. Each start runs in a
// process of its own (the shipped transfer and local store on a headless host, sending to a fast
// local stub LRS that takes every request), as a learner's game starts:
//
//  1. start time (store's first frame until every stored statement is with the sender) with no
//     history, and with 1,000 settled past sessions of 20 statements each (after the one start
//     that finds them settled and puts them away; that start's time is printed too);
//  2. peak memory (the process's high-water mark) of a start that sends a backlog of 100,000
//     unsent statements, against a start with none;
//  3. the longest main-thread step of leaving the transfer (stop and the store's destruction, as
//     leaving a room does) 1.5 s after a start with that backlog queued.
//
//   dotnet run -c Release --project bench/StoreBench [-- starts [startonly]]
using System.Diagnostics;
using System.Text;
using Engine;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Xapi;

if (args.Length >= 2 && args[0] == "--start")
{
    return StartOnce(args[1], args.Length > 2 ? args[2] : "", args.Contains("--leave"));
}

int starts = args.Length > 0 && int.TryParse(args[0], out int s) && s > 0 ? s : 9;
const double RatioGoal = 1.2;
const double MemoryGoalMiB = 128;
const double FrameGoalMs = 1000.0 / 60.0;
Console.WriteLine($"StoreBench: {starts} starts per case, {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");

string root = Directory.CreateTempSubdirectory("natgame-store-bench-").FullName;
using var stub = new StubLrs();
var template = Template();

// 1. Start time.
string empty = Path.Combine(root, "empty");
Directory.CreateDirectory(empty);
string history = Path.Combine(root, "history");
Directory.CreateDirectory(history);
WriteSettledSessions(history, 1000, 20, template);
var putAway = Run(history, stub.Endpoint);
Console.WriteLine($"  the start that finds 1,000 settled sessions and puts them away: {putAway.StartMs:0.0} ms");
var none = Enumerable.Range(0, starts).Select(_ => Run(empty, stub.Endpoint).StartMs).Order().ToList();
var settled = Enumerable.Range(0, starts).Select(_ => Run(history, stub.Endpoint).StartMs).Order().ToList();
double noneMs = none[none.Count / 2], settledMs = settled[settled.Count / 2];
Console.WriteLine($"  start without history: median {noneMs:0.0} ms ({string.Join(", ", none.Select(v => v.ToString("0.0")))})");
Console.WriteLine($"  start with 1,000 settled sessions: median {settledMs:0.0} ms ({string.Join(", ", settled.Select(v => v.ToString("0.0")))})");

// 2. Peak memory.
if (args.Contains("startonly")) return 0;
string backlog = Path.Combine(root, "backlog");
WriteUnsent(Path.Combine(backlog, "unsent"), 100, 1000, template);
var withBacklog = Run(backlog, stub.Endpoint);
var without = Run(empty, stub.Endpoint);
Console.WriteLine($"  backlog start: {withBacklog.Sent} statements sent in {withBacklog.SendMs / 1000:0.0} s, peak {withBacklog.PeakMiB:0.0} MiB; start without: peak {without.PeakMiB:0.0} MiB");

// 3. Leaving right after entering, with the backlog queued.
string leaving = Path.Combine(root, "leaving");
WriteUnsent(Path.Combine(leaving, "unsent"), 100, 1000, template);
var leave = Run(leaving, stub.Endpoint, leave: true);

Console.WriteLine();
Console.WriteLine($"start time with 1,000 settled past sessions vs none: goal ratio <= {RatioGoal:0.0}, figure {settledMs:0.0} ms, baseline {noneMs:0.0} ms (no history), ratio {settledMs / noneMs:0.00}");
Console.WriteLine($"peak memory with 100,000 backlog statements vs none: goal <= +{MemoryGoalMiB:0} MiB, figure {withBacklog.PeakMiB:0.0} MiB ({withBacklog.PeakMiB - without.PeakMiB:+0.0;-0.0} MiB), baseline {without.PeakMiB:0.0} MiB (no backlog), ratio {withBacklog.PeakMiB / without.PeakMiB:0.00}");
Console.WriteLine($"longest main-thread step leaving 1.5 s after a start with 100,000 queued: goal <= {FrameGoalMs:0.0} ms, figure {leave.LeaveMs:0.00} ms, baseline {FrameGoalMs:0.0} ms (one frame at 60 Hz), ratio {leave.LeaveMs / FrameGoalMs:0.00}");
try { Directory.Delete(root, recursive: true); } catch (IOException) { }
return 0;

// One start in a process of its own; its last line holds the figures.
static Figures Run(string folder, string endpoint, bool leave = false)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (string a in new[] { typeof(Figures).Assembly.Location, "--start", folder, endpoint })
    {
        start.ArgumentList.Add(a);
    }
    if (leave)
    {
        start.ArgumentList.Add("--leave");
    }
    using var process = Process.Start(start)!;
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    string line = output.Split('\n').Last(l => l.StartsWith("figures ", StringComparison.Ordinal));
    var parts = line.Split(' ');
    return new Figures(double.Parse(parts[1]), double.Parse(parts[2]), int.Parse(parts[3]), double.Parse(parts[4]), double.Parse(parts[5]));
}

static int StartOnce(string folder, string endpoint, bool leave)
{
    string data = Path.Combine(folder, "..", "data-" + Path.GetFileName(folder));
    Application.PersistentDataPath = data;
    Application.TemporaryCachePath = Path.Combine(data, "temp");
    TrackingSettings.Current = new TrackingSettings();
    using var host = new HeadlessHost();
    LrsController lrs = null!;
    LocalStorageController store = null!;
    host.LoadScene("Store bench", _ =>
    {
        var tracking = new SceneObject("Tracking");
        lrs = tracking.AddComponent<LrsController>();
        lrs.xapiEndpoint = endpoint;
        lrs.statementIdUri = "https://xapi.natgame.test/definitions/";
        lrs.userName = "Learner 7";
        lrs.eMail = "learner7@natgame.test";
        store = tracking.AddComponent<LocalStorageController>();
        store.localStoragePath = folder;
        store.enableLogs = false;
    });
    int sent = 0;
    lrs.SentStatement += _ => Interlocked.Increment(ref sent);
    var clock = Stopwatch.StartNew();
    host.RunFrames(1);
    lrs.StartTracking();
    store.WaitForResend(TimeSpan.FromSeconds(120));
    double startMs = clock.Elapsed.TotalMilliseconds;
    double leaveMs = 0;
    if (leave)
    {
        while (clock.Elapsed.TotalSeconds < 1.5)
        {
            host.RunFrames(1);
            Thread.Sleep(15);
        }
        // As a room is left: the transfer stops and the scene goes with its store.
        var step = Stopwatch.StartNew();
        lrs.StopTracking();
        host.LoadScene("Menu", _ => new SceneObject("Menu"));
        leaveMs = step.Elapsed.TotalMilliseconds;
    }
    else
    {
        // Until every statement on disk is sent, or a minute has passed.
        var deadline = Stopwatch.StartNew();
        while ((lrs.GetQueuedStatements().Length > 0 || !store.WaitForResend(TimeSpan.Zero)) && deadline.Elapsed.TotalSeconds < 60)
        {
            host.RunFrames(1);
            Thread.Sleep(15);
        }
    }
    double sendMs = clock.Elapsed.TotalMilliseconds;
    GC.Collect();
    Console.WriteLine(FormattableString.Invariant($"figures {startMs:0.00} {PeakMiB():0.0} {Volatile.Read(ref sent)} {sendMs:0} {leaveMs:0.00}"));
    return 0;
}

// The process's high-water mark of resident memory.
static double PeakMiB()
{
    foreach (string line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
        {
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
    }
    return double.NaN;
}

static Statement Template()
{
    var builder = new Quorvel.xAPI.xAPI();
    const string baseUri = "https://xapi.natgame.test/definitions/";
    return new Statement
    {
        Actor = builder.CreateAgent(new xAPI.Registry.xAPI_Actor("Learner 7", "learner7@natgame.test")),
        Verb = builder.CreateVerb(baseUri, xAPI.Registry.xAPI_Definitions.virtualReality.verbs.interacted),
        Object = builder.CreateActivity(baseUri, xAPI.Registry.xAPI_Definitions.virtualReality.activities.vrObject, null),
        Context = new Context { Platform = "Quorvel:Desktop:Linux", Language = "en" },
        Result = builder.CreateResult(baseUri, null, false, true, null, null),
        Timestamp = DateTimeOffset.Now,
        Version = Statement.XapiVersion,
    };
}

// Journals of past sessions whose every statement the LRS confirmed, each with its id list.
static void WriteSettledSessions(string folder, int sessions, int perSession, Statement template)
{
    var start = new DateTime(2020, 1, 1);
    for (int i = 0; i < sessions; i++)
    {
        string stamp = LocalStorageController.Stamp(start.AddMinutes(i * 7));
        var statements = Enumerable.Range(0, perSession).Select(_ => template with { Id = Guid.NewGuid() }).ToList();
        File.WriteAllText(Path.Combine(folder, stamp + ".txt"), "[" + string.Join(",", statements.Select(st => st.ToJson())) + "]" + Environment.NewLine);
        File.WriteAllLines(Path.Combine(folder, stamp + LocalStorageController.StoredExtension), statements.Select(st => st.Id!.Value.ToString("D")));
    }
}

static void WriteUnsent(string folder, int files, int perFile, Statement template)
{
    Directory.CreateDirectory(folder);
    var start = new DateTime(2021, 1, 1);
    for (int i = 0; i < files; i++)
    {
        using var writer = new StreamWriter(Path.Combine(folder, LocalStorageController.Stamp(start.AddMinutes(i)) + ".json"), false, new UTF8Encoding(false));
        writer.WriteLine("[" + string.Join(",", Enumerable.Range(0, perFile).Select(_ => (template with { Id = Guid.NewGuid() }).ToJson())) + "]");
    }
}

internal sealed record Figures(double StartMs, double PeakMiB, int Sent, double SendMs, double LeaveMs);
