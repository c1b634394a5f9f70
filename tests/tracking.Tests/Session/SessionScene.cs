/*
 * Builds the headless scene that the session tests run in, together with the helpers that observe
 * it. SessionScene resets the shared step list and the settings, loads the owner, the transfer and
 * the store on one object and runs a frame before the test acts. The recording systems and their
 * controller append to the static SessionSteps.Lines, so two scenes alive at once would mix their
 * steps. Statements carry a marker per scene, by which they are picked out again when read back.
 * PseudonymServer stands apart: it answers HTTP requests on a loopback port from a background task
 * until it is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Tracking.Tests.Tracking;
using Xapi;
using xAPI.Registry;

namespace Tracking.Tests.Session;

/// <summary>The steps of a session as the tests see them, in the order they happened.</summary>
internal static class SessionSteps
{
    /// <summary>
    /// The SessionScene constructor clears this list, so steps of an earlier scene have to be
    /// compared before a new one is built.
    /// </summary>
    public static List<string> Lines { get; } = new();
}

/// <summary>A tracking system that records its start and stop and starts one considering controller.</summary>
public abstract class RecordingTrackingSystem : TrackingSystemBase
{
    public override SingletonBehaviour? GetInstance() => this;

    public override void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        SessionSteps.Lines.Add("start " + GetType().Name);
        // Added before the base call, so the controller is already there when the base start runs.
        // The session test finds the controllers gone after a stop, so each start has to add one
        // again.
        AddTrackingController<ConsideringController>();
        base.StartTracking(ownerSystem, context);
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        SessionSteps.Lines.Add("stop " + GetType().Name);
        base.StopTracking(ownerSystem, context);
    }

    /// <summary>
    /// Echoes the context it is given, so a test can see that the owner's GetMeta passes its own
    /// argument on to a system.
    /// </summary>
    public override TrackingMeta GetMeta(string metaContext) => new() { ["name"] = GetType().Name, ["metaContext"] = metaContext };
}

public sealed class AlphaTrackingSystem : RecordingTrackingSystem;

public sealed class BetaTrackingSystem : RecordingTrackingSystem;

/// <summary>
/// Not part of SessionScene: the session test adds it while a session is running, to see when a
/// system that comes late is started.
/// </summary>
public sealed class LateTrackingSystem : RecordingTrackingSystem;

public sealed class ConsideringController : TrackingControllerBase
{
    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    /// <summary>
    /// Writes a line per call without removing repeats, so a trackable offered to the controllers
    /// of two systems shows up as two equal lines.
    /// </summary>
    public override void Consider(Trackable trackable)
    {
        SessionSteps.Lines.Add("consider " + trackable.GetTrackingName());
        base.Consider(trackable);
    }
}

/// <summary>
/// A headless host with the session owner, the transfer and the local store on one scene object,
/// two recording tracking systems and a trackable "Tube"; all settings come from the test.
/// </summary>
internal sealed class SessionScene : IDisposable
{
    public const string BaseUri = TrackingScene.BaseUri;

    /// <summary>
    /// The build callback runs last within the load, when the owner, transfer and store already
    /// exist, so it may add components to the tracking object it receives. With withSystems false,
    /// Alpha and Beta stay null.
    /// </summary>
    public SessionScene(string? endpoint = null, Action<Scene, SceneObject>? build = null, bool withSystems = true)
    {
        SessionSteps.Lines.Clear();
        TrackingSettings.Current = new TrackingSettings();
        Host = new TestHost();
        // 32 hexadecimal digits without dashes. The whole marker goes into the address and the
        // statement tag, its first six digits into the learner's name.
        Marker = Guid.NewGuid().ToString("N");
        Email = "learner-" + Marker + "@natgame.test";
        Host.Load(scene =>
        {
            new SceneObject("Learner").AddComponent<Learner>();
            TrackingObject = new SceneObject("Tracking");
            Owner = TrackingObject.AddComponent<MainTrackingSystem>();
            Lrs = TestTransfer.AddLrs(TrackingObject, endpoint, "Learner " + Marker[..6], Email);
            Store = TestTransfer.AddStore(TrackingObject, Path.Combine(Host.Folder, "statements"));
            if (withSystems)
            {
                Alpha = new SceneObject("Alpha").AddComponent<AlphaTrackingSystem>();
                Beta = new SceneObject("Beta").AddComponent<BetaTrackingSystem>();
            }
            Tube = new SceneObject("Tube").AddComponent<Trackable>();
            build?.Invoke(scene, TrackingObject);
        });
        // One frame has passed when the constructor returns, so a test that counts frames or steps
        // starts after it.
        Host.Frames(1);
    }

    public TestHost Host { get; }

    public SceneObject TrackingObject { get; private set; } = null!;

    public MainTrackingSystem Owner { get; private set; } = null!;

    public LrsController Lrs { get; private set; } = null!;

    public LocalStorageController Store { get; private set; } = null!;

    public AlphaTrackingSystem? Alpha { get; private set; }

    public BetaTrackingSystem? Beta { get; private set; }

    public Trackable Tube { get; private set; } = null!;

    public string Marker { get; }

    /// <summary>The learner's address, unique to this test, so its statements can be found at the shared LRS.</summary>
    public string Email { get; }

    /// <summary>Sends a statement through the pipeline, tagged with the marker and a number.</summary>
    public void Send(int number) =>
        Lrs.SendStatement(
            xAPI_Definitions.virtualReality.verbs.interacted,
            xAPI_Definitions.virtualReality.activities.vrObject,
            null,
            xAPI_Definitions.generic.extensions.context.task(Marker).learningUnit(number.ToString()),
            null,
            null,
            null,
            true,
            false);

    /// <summary>
    /// Keeps the order of its input and silently skips statements that have no context, no
    /// extensions or another marker, so everything read from a shared LRS can be passed in
    /// unfiltered. Callers sort the result where the input order means nothing.
    /// </summary>
    public int[] NumbersOf(IEnumerable<Statement> statements) =>
        statements
            .Where(s => s.Context?.Extensions is { } e && e.TryGetValue(BaseUri + "generic/extensions/context/task", out var t) && (string?)t == Marker)
            .Select(TrackingScene.NumberOf)
            .ToArray();

    /// <summary>Every statement of the journal, in order (stops the journal writer first, so its last pass is in).</summary>
    public List<Statement> Journal()
    {
        Store.StopStoring();
        return TrackingScene.ReadLines(Store.JournalFilePath);
    }

    public void Dispose()
    {
        // The host goes down before the settings are reloaded, so that teardown still runs under
        // the settings of the test.
        Host.Dispose();
        TrackingSettings.Reload();
    }
}

/// <summary>A pseudonym service on 127.0.0.1 that answers every GET with one JSON body.</summary>
internal sealed class PseudonymServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly string _body;
    private readonly int _status;
    /// <summary>
    /// Accepting, reading and writing all take this token, so a single cancel ends whichever of
    /// them is pending.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Incremented on the loop's thread and read from the test's, hence the interlocked increment
    /// and the volatile read.
    /// </summary>
    private int _requests;

    public PseudonymServer(string body, int status = 200)
    {
        _body = body;
        _status = status;
        // Port 0 lets the system choose a free port, so parallel runs do not collide. The real
        // number can be read from LocalEndpoint only after Start, which is why BaseUrl is built
        // below it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/pseudo/pseudonym/";
        // Started last, because the loop reads the body, the status and the listener from another
        // thread.
        _loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>Set once a reply has been written.</summary>
    public ManualResetEventSlim Answered { get; } = new();

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Serves one connection at a time: it reads up to the blank line that ends the request head,
    /// looks at neither method nor path, sends the fixed reply and closes. A failure on one
    /// connection is swallowed and the next is accepted, whereas a failure to accept, cancellation
    /// included, ends the loop.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var one = new byte[1];
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                    {
                        // Zero bytes mean that the client has closed its side; without the break
                        // the loop would spin on a head that can no longer be completed.
                        if (await stream.ReadAsync(one, _stop.Token) == 0)
                        {
                            break;
                        }
                        head.Append((char)one[0]);
                    }
                    // Counted before the reply is written, so a client that has its answer is
                    // already included in Requests.
                    Interlocked.Increment(ref _requests);
                    var body = Encoding.UTF8.GetBytes(_body);
                    // Content-Length counts bytes, not characters, so the body is encoded first:
                    // "é" is one character but two bytes in UTF-8.
                    var header = $"HTTP/1.1 {_status} Status\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                }
                catch (Exception)
                {
                    // the client went away or the server stops
                }
            }
            Answered.Set();
        }
    }

    public void Dispose()
    {
        // The order matters: cancelling and stopping end a pending accept, and the wait gives the
        // loop up to five seconds to finish before the token source and the event it uses are
        // disposed. Wait reports a failed loop as an AggregateException, which is ignored here.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
        Answered.Dispose();
    }
}
