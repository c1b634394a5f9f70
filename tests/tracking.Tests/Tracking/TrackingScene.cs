using System.Numerics;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Xapi;
using xAPI.Registry;

namespace Tracking.Tests.Tracking;

/// <summary>
/// A player rig without a scene of its own, reporting the controller actions of a headset or a
/// desktop player; tests raise its actions with <see cref="Act"/>.
/// </summary>
internal sealed class TestPlayer(bool vr) : IPlayer
{
    public Vector3 WorldPosition => Vector3.Zero;
    public Vector3 WorldRotation => Vector3.Zero;
    public Transform? GetTransform() => null;
    public Transform? GetHead() => null;
    public Transform? GetBody() => null;
    public ILaserPointer? GetLeftPointer() => null;
    public ILaserPointer? GetRightPointer() => null;
    public SceneObject? GetLeftHand() => null;
    public SceneObject? GetRightHand() => null;
    public Camera? GetCamera() => null;
    public bool IsVR { get; } = vr;
    public List<string> GetControllerActions() => IsVR ? ["Grab", "Throw", "UI Press"] : ["Keyboard", "Mouse", "GamePad"];
    public event ActionChangedHandler? OnActionChanged;

    public int Listeners => OnActionChanged?.GetInvocationList().Length ?? 0;

    public void Act(Learner.Body.Side side, string action, ActionState state) =>
        OnActionChanged?.Invoke(this, new Learner.Body.Hand(side, null), action, state);
}

/// <summary>The transfer and its local store as the tests set them up: quick time-outs and retries, test credentials.</summary>
internal static class TestTransfer
{
    public static LrsController AddLrs(SceneObject on, string? endpoint, string userName, string email)
    {
        var lrs = on.AddComponent<LrsController>();
        lrs.xapiEndpoint = endpoint ?? "";
        lrs.clientKey = Engine.Testing.Lrs.LrsProcess.TestKey;
        lrs.clientSecret = Engine.Testing.Lrs.LrsProcess.TestSecret;
        lrs.statementIdUri = TrackingScene.BaseUri;
        lrs.userName = userName;
        lrs.eMail = email;
        lrs.requestTimeoutMilliseconds = 1000;
        lrs.retryDelayMilliseconds = 20;
        lrs.maxRetryDelayMilliseconds = 200;
        return lrs;
    }

    /// <summary>
    /// A stop does not wait for the LRS: what it kept on disk goes out at the next transfer start.
    /// Starts the transfer again, waits (with a bound) until the stop's unsent file is sent and
    /// gone, and stops it.
    /// </summary>
    public static void SendWhatTheStopKept(LrsController lrs, LocalStorageController store)
    {
        string unsent = store.UnsentFilePath;
        lrs.StartTracking();
        var deadline = Environment.TickCount64 + 20_000;
        while (File.Exists(unsent) && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(10);
        }
        Assert.False(File.Exists(unsent), "the stop's unsent statements were not sent at the next start");
        lrs.StopTracking();
    }

    public static LocalStorageController AddStore(SceneObject on, string path, int journalMilliseconds = 20)
    {
        var store = on.AddComponent<LocalStorageController>();
        store.localStoragePath = path;
        store.saveIterationMilliseconds = journalMilliseconds;
        store.enableLogs = false;
        return store;
    }
}

/// <summary>
/// A headless host with a learner, a learning environment and the transfer with its local store on
/// one scene object, all settings given by the test (none comes from the user's settings).
/// Waits on the transfer's events with a bound, never on the clock.
/// </summary>
internal sealed class TrackingScene : IDisposable
{
    public const string BaseUri = "https://xapi.natgame.test/definitions/";

    private readonly TestHost _host;
    private readonly object _gate = new();
    private readonly List<Statement> _sent = new();
    private readonly List<Statement> _failed = new();

    /// <param name="storagePath">Folder of the local store; a fresh one under the host's folder when null; the store's default folder when empty.</param>
    /// <param name="beforeLoad">Runs once the host's folders are set, before the store's first frame.</param>
    /// <param name="marker">The marker of the statements; a new one when null (a later run of a test passes the earlier one's).</param>
    public TrackingScene(string? endpoint, bool withStore = true, string? storagePath = null, bool vr = false, int journalMilliseconds = 20, Action? beforeLoad = null, string? marker = null)
    {
        TrackingSettings.Current = new TrackingSettings();
        _host = new TestHost();
        beforeLoad?.Invoke();
        StoragePath = storagePath ?? Path.Combine(_host.Folder, "statements");
        Marker = marker ?? Guid.NewGuid().ToString("N");
        _host.Load(scene =>
        {
            Environment = new SceneObject("Environment").AddComponent<LearningEnvironment>();
            Learner = new SceneObject("Learner").AddComponent<Learner>();
            var tracking = new SceneObject("Tracking");
            Lrs = TestTransfer.AddLrs(tracking, endpoint, "Learner 7", "learner7@natgame.test");
            if (withStore) Store = TestTransfer.AddStore(tracking, StoragePath, journalMilliseconds);
        });
        Learner.AssignPlayer(new TestPlayer(vr));
        _host.Frames(1);
        // The store's writer sets its folder up right after the first frame; reading a path waits for it.
        _ = Store?.JournalFilePath;
        Lrs.SentStatement += s => Record(_sent, s);
        Lrs.FailedStatement += s => Record(_failed, s);
    }

    public TestHost Host => _host;

    public LrsController Lrs { get; private set; } = null!;

    public LocalStorageController? Store { get; private set; }

    public Learner Learner { get; private set; } = null!;

    public LearningEnvironment Environment { get; private set; } = null!;

    public string StoragePath { get; }

    /// <summary>Put into every statement made with <see cref="Send"/>, so this test's statements can be told apart at the shared LRS.</summary>
    public string Marker { get; }

    public int SentCount
    {
        get
        {
            lock (_gate)
            {
                return _sent.Count;
            }
        }
    }

    public int FailedCount
    {
        get
        {
            lock (_gate)
            {
                return _failed.Count;
            }
        }
    }

    public List<Statement> Sent
    {
        get
        {
            lock (_gate)
            {
                return _sent.ToList();
            }
        }
    }

    /// <summary>Sends a statement through the pipeline, tagged with the marker and a number.</summary>
    public void Send(int number, bool immediate = false, Score? score = null, bool? completion = null)
    {
        var context = xAPI_Definitions.generic.extensions.context.task(Marker).learningUnit(number.ToString());
        Lrs.SendStatement(
            xAPI_Definitions.virtualReality.verbs.interacted,
            xAPI_Definitions.virtualReality.activities.vrObject,
            null,
            context,
            null,
            score,
            completion,
            true,
            immediate);
    }

    /// <summary>The number a statement was sent with.</summary>
    public static int NumberOf(Statement statement) =>
        int.Parse((string)statement.Context!.Extensions![BaseUri + "generic/extensions/context/learningUnit"]!);

    public bool IsMine(Statement statement) =>
        statement.Context?.Extensions is { } extensions
        && extensions.TryGetValue(BaseUri + "generic/extensions/context/task", out var task)
        && (string?)task == Marker;

    public void WaitForSent(int count) => WaitFor(() => SentCount >= count, $"{count} statements sent (sent {SentCount}, failed {FailedCount})");

    public void WaitForFailed(int count) => WaitFor(() => FailedCount >= count, $"{count} failed attempts (failed {FailedCount})");

    /// <summary>Waits for a condition met by another thread; pulsed by every sent or failed statement, bounded.</summary>
    public void WaitFor(Func<bool> condition, string what, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (_gate)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException("Gave up waiting for " + what);
                }
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
            }
        }
    }

    /// <summary>Every statement of the journal, in order (stops the journal writer first, so its last pass is in).</summary>
    public List<Statement> Journal()
    {
        Store!.StopStoring();
        return ReadLines(Store.JournalFilePath);
    }

    public List<Statement> Unsent() => ReadLines(Store!.UnsentFilePath);

    public string[] UnsentFiles() =>
        Directory.Exists(Path.Combine(StoragePath, "unsent")) ? Directory.GetFiles(Path.Combine(StoragePath, "unsent")) : [];

    public string FailedFile => Path.Combine(StoragePath, "failed", Path.GetFileName(Store!.UnsentFilePath));

    public static List<Statement> ReadLines(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Trim().Length > 0).SelectMany(StatementJson.ParseArray).ToList()
            : [];

    /// <summary>Reads a failed-folder file: one line per batch, statements joined with "," without brackets.</summary>
    public static List<Statement> ReadFailed(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Trim().Length > 0).SelectMany(l => StatementJson.ParseArray("[" + l + "]")).ToList()
            : [];

    public void Dispose()
    {
        _host.Dispose();
        TrackingSettings.Reload();
    }

    private void Record(List<Statement> list, Statement statement)
    {
        lock (_gate)
        {
            list.Add(statement);
            Monitor.PulseAll(_gate);
        }
    }
}
