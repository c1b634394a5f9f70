// Main-thread cost of one statement and delivery rate of the background sender, each next to its
// baseline measured in the same run against the same local LRS.
//
//   dotnet run -c Release --project bench/TransferBench [-- statements]
//
// Needs node and the LRS package (npm ci in tools/lrs).
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Testing.Lrs;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Xapi;
using xAPI.Registry;

int count = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 10_000;
const int batchSize = 100;
const string baseUri = "https://xapi.natgame.test/definitions/";

Console.WriteLine($"TransferBench: {count} statements, {Environment.ProcessorCount} cores, {RuntimeDescription()}");
using var lrs = LrsProcess.Start();
Console.WriteLine($"LRS at {lrs.Endpoint}");

string root = Directory.CreateTempSubdirectory("natgame-transfer-bench-").FullName;
TrackingSettings.Current = new TrackingSettings();
Application.PersistentDataPath = Path.Combine(root, "data");
Application.TemporaryCachePath = Path.Combine(root, "temp");
using var host = new HeadlessHost();
LrsController controller = null!;
LrsController warmupController = null!;
LocalStorageController store = null!;
Learner learner = null!;
host.LoadScene("Bench", _ =>
{
    new SceneObject("Environment").AddComponent<LearningEnvironment>();
    learner = new SceneObject("Learner").AddComponent<Learner>();
    var tracking = new SceneObject("Tracking");
    controller = tracking.AddComponent<LrsController>();
    controller.xapiEndpoint = lrs.Endpoint;
    controller.clientKey = lrs.Key;
    controller.clientSecret = lrs.Secret;
    controller.statementIdUri = baseUri;
    controller.userName = "Learner 7";
    controller.eMail = "learner7@natgame.test";
    warmupController = new SceneObject("Warm-up").AddComponent<LrsController>();
    warmupController.statementIdUri = baseUri;
    warmupController.userName = "Learner 7";
    warmupController.eMail = "learner7@natgame.test";
    store = tracking.AddComponent<LocalStorageController>();
    store.localStoragePath = Path.Combine(root, "statements");
    store.enableLogs = false;
});
learner.AssignPlayer(new BenchPlayer());
host.RunFrames(1);

var verb = xAPI_Definitions.virtualReality.verbs.interacted;
var activity = xAPI_Definitions.virtualReality.activities.vrObject;
// The caller's extension lists are made before the clock runs: their cost is the caller's.
(xAPI_Extensions Context, xAPI_Extensions Result)[] Lists(int n) => Enumerable.Range(0, n)
    .Select(i => ((xAPI_Extensions)xAPI_Definitions.generic.extensions.context.task("bench").learningUnit(i.ToString()),
                  (xAPI_Extensions)xAPI_Definitions.virtualReality.extensions.result.position(new Vector3(i, 1.5f, -2))))
    .ToArray();
void Send(LrsController target, (xAPI_Extensions Context, xAPI_Extensions Result) lists) =>
    target.SendStatement(verb, activity, null, lists.Context, lists.Result, null, null, true, false);

// Warm-up on a controller of its own, whose statements go nowhere.
foreach (var lists in Lists(5000))
{
    Send(warmupController, lists);
}

// 1. Main thread: build, journal hand-off, queue (the sender is not running yet).
var measured = Lists(count);
GC.Collect();
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
foreach (var lists in measured)
{
    Send(controller, lists);
}
watch.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
double perStatementMicroseconds = watch.Elapsed.TotalMilliseconds * 1000 / count;
Console.WriteLine();
Console.WriteLine($"main thread, one SendStatement (build + journal hand-off + queue): {perStatementMicroseconds,8:0.00} µs   ({allocated / count} bytes allocated; goal < 20 µs)");

var statements = controller.GetQueuedStatements();
byte[][] singleBodies = statements.Select(StatementJson.ToUtf8).ToArray();
byte[][] batchBodies = statements.Chunk(batchSize).Select(chunk => StatementJson.ToUtf8(chunk)).ToArray();

using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(4) });
http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(lrs.Key + ":" + lrs.Secret)));
http.DefaultRequestHeaders.Add("X-Experience-API-Version", "1.0.3");
var statementsUri = new Uri(lrs.Endpoint + "statements");

// 2. Bare HttpClient loop, one statement per request, on a fresh LRS (it slows down as it fills).
lrs.Restart();
double bareSingleRate = count / Post(singleBodies).TotalSeconds;
int storedBySingle = lrs.ReadStatements(pageSize: 100).Count;

// 3. The background sender, from start until the last statement is stored, on a fresh LRS.
lrs.Restart();
var allSent = new ManualResetEventSlim();
int sent = 0;
controller.SentStatement += _ =>
{
    if (Interlocked.Increment(ref sent) == count)
    {
        allSent.Set();
    }
};
watch.Restart();
controller.StartTracking();
bool done = allSent.Wait(TimeSpan.FromMinutes(10));
watch.Stop();
double senderRate = sent / watch.Elapsed.TotalSeconds;
int storedBySender = lrs.ReadStatements(pageSize: 100).Count;
controller.StopTracking();

// 4. Bare HttpClient loop, batches of 100, on a fresh LRS.
lrs.Restart();
double bareBatchRate = count / Post(batchBodies).TotalSeconds;
int storedByBatch = lrs.ReadStatements(pageSize: 100).Count;

Console.WriteLine($"bare HttpClient loop, one statement per request:               {bareSingleRate,8:0} statements/s  ({storedBySingle} read back)");
Console.WriteLine($"background sender, {count} queued statements:                   {senderRate,8:0} statements/s  ({(done ? "all sent" : $"only {sent} sent")}, {storedBySender} read back)");
Console.WriteLine($"bare HttpClient loop, batches of {batchSize}:                          {bareBatchRate,8:0} statements/s  ({storedByBatch} read back)");
Console.WriteLine($"sender / bare one-per-request: {senderRate / bareSingleRate:0.00} (goal >= 0.80)");

host.Dispose();
try
{
    Directory.Delete(root, recursive: true);
}
catch (IOException)
{
}
return done ? 0 : 1;

TimeSpan Post(byte[][] bodies)
{
    var clock = Stopwatch.StartNew();
    foreach (var body in bodies)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = http.Send(new HttpRequestMessage(HttpMethod.Post, statementsUri) { Content = content });
        using (var reader = new StreamReader(response.Content.ReadAsStream()))
        {
            reader.ReadToEnd();
        }
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"The LRS answered {(int)response.StatusCode}.");
        }
    }
    return clock.Elapsed;
}

static string RuntimeDescription() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

internal sealed class BenchPlayer : IPlayer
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
