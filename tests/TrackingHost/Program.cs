// A tracking session in a process of its own, for the tests that end a process in the middle of
// a session (SIGKILL, SIGTERM, Ctrl+C) and start it again. It runs the shipped transfer and local
// store on a headless host at about 60 frames a second, makes one statement every interval and
// prints "made N" once statement N is handed to the transfer. After the last one it goes on with
// frames until it is told to quit (a signal, or "quit" on standard input), then quits the host as
// the game does and prints "quit after N ms" with the time its quit steps took. With --leave-after N
// the transfer is left as the game leaves a room for the menu once statement N is made: the
// tracking object goes with its scene and the transfer keeps what it has not delivered on disk
// without waiting; "left" is printed then, and no further statement is made. With --settings user
// the LRS endpoint, key, secret and base identifier come from the user's settings as in the game
// (the data folder's settings file and the environment) instead of --endpoint and the test
// credentials.
//
//   TrackingHost --endpoint URL --storage FOLDER --marker TEXT [--count N] [--interval-ms N]
//                [--timeout-ms N] [--stop-wait-ms N] [--leave-after N] [--settings user] [--data FOLDER]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using xAPI.Registry;

var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i].TrimStart('-')] = args[i + 1];
}
string Option(string name, string fallback) => options.TryGetValue(name, out var value) ? value : fallback;
int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

string storage = Option("storage", "");
string marker = Option("marker", "");
if (storage.Length == 0 || marker.Length == 0)
{
    Console.Error.WriteLine("--storage and --marker are required.");
    return 2;
}
int count = Number("count", 40);
int intervalMilliseconds = Number("interval-ms", 50);
int leaveAfter = Number("leave-after", 0);
const string baseUri = "https://xapi.natgame.test/definitions/";

bool userSettings = Option("settings", "") == "user";
Application.PersistentDataPath = Option("data", Path.Combine(storage, "..", "data"));
Application.TemporaryCachePath = Path.Combine(storage, "..", "temp");
if (userSettings)
{
    TrackingSettings.Reload();
}
else
{
    TrackingSettings.Current = new TrackingSettings();
}

// As the game does: the log goes to standard error too.
Log.EchoToConsole = true;
var host = new HeadlessHost();
using var signals = host.QuitOnTerminationSignals();
LrsController lrs = null!;
Learner learner = null!;
host.LoadScene("Tracking host", _ =>
{
    new SceneObject("Environment").AddComponent<LearningEnvironment>();
    learner = new SceneObject("Learner").AddComponent<Learner>();
    var tracking = new SceneObject("Tracking");
    lrs = tracking.AddComponent<LrsController>();
    if (!userSettings)
    {
        lrs.xapiEndpoint = Option("endpoint", "");
        lrs.clientKey = "natgame-tests";
        lrs.clientSecret = "natgame-tests-secret";
        lrs.statementIdUri = baseUri;
    }
    lrs.userName = "Learner 7";
    lrs.eMail = "learner7@natgame.test";
    lrs.requestTimeoutMilliseconds = Number("timeout-ms", 1000);
    lrs.retryDelayMilliseconds = 20;
    lrs.maxRetryDelayMilliseconds = 200;
    lrs.stopWaitMilliseconds = Number("stop-wait-ms", 2000);
    var store = tracking.AddComponent<LocalStorageController>();
    store.localStoragePath = storage;
    store.enableLogs = false;
});
learner.AssignPlayer(new HostPlayer());
host.RunFrames(1);
lrs.StartTracking();

// "quit" on standard input asks for a quit too (for platforms without signals).
var input = new Thread(() =>
{
    while (Console.ReadLine() is { } line)
    {
        if (line.Trim() == "quit")
        {
            Application.Quit();
        }
    }
}) { IsBackground = true };
input.Start();

Console.WriteLine("started");
var clock = Stopwatch.StartNew();
var frame = Stopwatch.StartNew();
int made = 0;
long nextAt = 0;
while (!host.QuitRequested)
{
    if (made < count && clock.ElapsedMilliseconds >= nextAt)
    {
        made++;
        nextAt += intervalMilliseconds;
        var context = xAPI_Definitions.generic.extensions.context.task(marker).learningUnit(made.ToString(CultureInfo.InvariantCulture));
        lrs.SendStatement(xAPI_Definitions.virtualReality.verbs.interacted, xAPI_Definitions.virtualReality.activities.vrObject,
            null, context, null, null, null, true, made % 10 == 0);
        Console.WriteLine("made " + made);
        if (made == leaveAfter)
        {
            // As a room is left for the menu: the new scene takes the place of the tracking object's.
            host.LoadScene("Menu", _ => new SceneObject("Menu"));
            count = made;
            Console.WriteLine("left");
        }
    }
    float dt = (float)frame.Elapsed.TotalSeconds;
    frame.Restart();
    host.Step(Math.Clamp(dt, 0.001f, 0.1f));
    Thread.Sleep(15);
}

Console.WriteLine("quitting");
var quit = Stopwatch.StartNew();
host.Quit();
Console.WriteLine($"quit after {quit.ElapsedMilliseconds} ms");
host.Dispose();
return 0;

internal sealed class HostPlayer : IPlayer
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
    public bool IsVR => false;
    public List<string> GetControllerActions() => ["Keyboard", "Mouse", "GamePad"];
#pragma warning disable CS0067
    public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067
}
