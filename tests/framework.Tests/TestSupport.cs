using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.Interaction;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Framework.Tests;

/// <summary>A fresh engine host per test, with the framework's static switches put back.</summary>
public abstract class SceneTest : IDisposable
{
    /// <summary>
    /// xUnit constructs the test class anew for each test, so this runs before a derived
    /// constructor and before the test body. The registry is emptied before the host exists, so the
    /// host never starts with singletons left by an earlier test.
    /// </summary>
    protected SceneTest()
    {
        SingletonBehaviour.destroySingletonsOnAwake = true;
        Singleton.Singletons.Clear();
        Test = new TestHost();
    }

    protected TestHost Test { get; }

    /// <summary>Lines of the engine log at one level, in order.</summary>
    protected static string[] Lines(LogLevel level) => Log.Messages(level);

    /// <summary>
    /// The host goes first and the statics are reset after it, so anything its teardown still
    /// registers or switches is wiped too. An override has to call this base method, or the next
    /// test class inherits the state.
    /// </summary>
    public virtual void Dispose()
    {
        Test.Dispose();
        SingletonBehaviour.destroySingletonsOnAwake = true;
        Singleton.Singletons.Clear();
        GC.SuppressFinalize(this);
    }
}

public sealed class FakeLaserPointer(SceneObject owner) : ILaserPointer
{
    public SceneObject GetSceneObject() => owner;
    /// <summary>
    /// Built from the owner's transform at each call, so moving or turning the hand object moves
    /// the ray with it.
    /// </summary>
    public Ray GetRay() => new(owner.Transform.Position, owner.Transform.Forward);
#pragma warning disable CS0067 // the fake never raises pointer events
    public event LaserPointerEventHandler? PointerClick;
    public event LaserPointerEventHandler? PointerIn;
    public event LaserPointerEventHandler? PointerOut;
    public event LaserPointerEventHandler? PointerBeginHold;
    public event LaserPointerEventHandler? PointerEndHold;
    public event LaserPointerEventHandler? PointerHolding;
    public event LaserPointerEventHandler? PointerHit;
    public event LaserPointerEventHandler? OnEnter;
    public event LaserPointerEventHandler? OnLeave;
    public event LaserPointerHitHandler? OnHit;
    public event LaserPointerHitHandler? OnEnterSomething;
    public event LaserPointerLeaveHandler? OnLeaveSomething;
#pragma warning restore CS0067
}

/// <summary>A player with two hand objects; its pointers sit on the hands.</summary>
public sealed class FakePlayer : IPlayer
{
    public FakePlayer(string name, bool vr = false)
    {
        Root = new SceneObject(name);
        Left = new SceneObject(name + " Left", Root.Transform);
        Right = new SceneObject(name + " Right", Root.Transform);
        LeftPointer = new FakeLaserPointer(Left);
        RightPointer = new FakeLaserPointer(Right);
        IsVR = vr;
    }

    public SceneObject Root { get; }
    public SceneObject Left { get; }
    public SceneObject Right { get; }
    public FakeLaserPointer LeftPointer { get; }
    public FakeLaserPointer RightPointer { get; }
    /// <summary>
    /// Counts calls of GetLeftPointer and GetRightPointer together. Reading the LeftPointer or
    /// RightPointer property leaves it alone, so a test can inspect a pointer without changing the
    /// count.
    /// </summary>
    public int PointerRequests { get; private set; }

    public Vector3 WorldPosition => Root.Transform.Position;
    public Vector3 WorldRotation => Root.Transform.EulerAngles;
    public Transform GetTransform() => Root.Transform;
    /// <summary>
    /// Head and body are the root transform as well, so a test cannot tell from the result which of
    /// the three was asked for.
    /// </summary>
    public Transform GetHead() => Root.Transform;
    public Transform GetBody() => Root.Transform;
    public ILaserPointer GetLeftPointer() { PointerRequests++; return LeftPointer; }
    public ILaserPointer GetRightPointer() { PointerRequests++; return RightPointer; }
    public SceneObject GetLeftHand() => Left;
    public SceneObject GetRightHand() => Right;
    public Camera? GetCamera() => null;
    public bool IsVR { get; }
    public List<string> GetControllerActions() => ["Keyboard", "Mouse", "GamePad"];
#pragma warning disable CS0067
    public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the web request tests. Each request is answered by the
/// handler; a handler may hold its reply until the server is disposed (a slow service).
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Reply(int Status, string Body, string ContentType = "application/json");

    private readonly TcpListener _listener;
    private readonly Func<string, Reply?> _handler;
    /// <summary>
    /// One token for the accept, the reads, the writes and the held replies, so a single Cancel
    /// ends them together.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Written by Serve tasks on pool threads and read by the test thread, so both sides lock the
    /// list itself.
    /// </summary>
    private readonly List<string> _requests = new();
    private readonly Task _loop;

    /// <param name="handler">Request line in, reply out; a null reply holds the connection until disposal.</param>
    public LocalHttpServer(Func<string, Reply?> handler)
    {
        _handler = handler;
        // Port 0 lets the system choose a free port. The number is known only after Start, so Port
        // is read from the endpoint afterwards, and the loop is started last because it needs the
        // running listener.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Request lines received so far ("GET /path HTTP/1.1").</summary>
    public string[] Requests
    {
        // Hands out a copy made under the lock, so a caller can enumerate it while further
        // requests arrive.
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>A port on which nothing listens.</summary>
    public static int UnusedPort()
    {
        // Binds a port chosen by the system, notes its number and closes the listener again. The
        // port is not reserved after that, it is merely free when the method returns.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw. Returning here
            // completes the loop task that Dispose waits for.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection whose reply is held does not keep the next one from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                // Reads one byte at a time to stop exactly at the blank line that ends the
                // headers. A request body is not read, and a client that closes early gives n == 0
                // and no recorded request.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append((char)buffer[0]);
                }
                var requestLine = head.ToString().Split("\r\n")[0];
                // Recorded before the handler runs, so the request is visible even when its reply
                // is held or the handler throws.
                lock (_requests) _requests.Add(requestLine);
                var reply = _handler(requestLine);
                if (reply is null)
                {
                    // This delay ends only by cancellation, which throws; the catch below swallows
                    // it and the using block closes the connection without a reply.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var body = Encoding.UTF8.GetBytes(reply.Body);
                // Content-Length counts UTF-8 bytes, not characters: a body of "ü" has length 2.
                // "Connection: close" fits the one request that is served per connection.
                var header = $"HTTP/1.1 {reply.Status} {ReasonOf(reply.Status)}\r\nContent-Type: {reply.ContentType}\r\n" +
                             $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) { /* the client went away or the server stops */ }
        }
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        // Cancelling first releases the pending accept and the held replies, so the wait for the
        // loop is normally short; five seconds is its upper bound. Serve tasks are not waited for.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}

public static class TestHostExtensions
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for work that finishes outside the engine
    /// (an HTTP reply): between frames it waits on <paramref name="signal"/> for at most a millisecond,
    /// and it gives up after <paramref name="maxFrames"/> frames.
    /// </summary>
    public static void UntilAnswered(this TestHost test, Func<bool> condition, string what, ManualResetEventSlim signal, int maxFrames = 20000)
    {
        // Only feeds the error message. The limit is the number of frames, not the elapsed time.
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            test.Frames(1);
            // Checked again after the frame, so a condition that this frame fulfilled returns
            // without a further wait.
            if (condition()) return;
            // Returns at once if the signal is set, and its result is ignored: the signal shortens
            // the wait, but only the condition ends the loop. The signal is not reset here.
            signal.Wait(1);
        }
        throw new TimeoutException($"Gave up after {maxFrames} frames ({watch.Elapsed.TotalSeconds:0.0} s) waiting for: {what}");
    }
}
