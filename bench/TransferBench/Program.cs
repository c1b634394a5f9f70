// Main-thread cost of one statement, delivery rate of the background sender (against the local
// test LRS and against a stub record store that answers at once) and of the transfer's own batch
// send, each next to its baseline measured in the same run against the same record store.
//
//   dotnet run -c Release --project bench/TransferBench [-- statements [rounds]] [main]
//
// "main" measures the main thread only, without an LRS. Otherwise it needs node and the LRS
// package (npm ci in tools/lrs).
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
bool mainOnly = args.Contains("main");
int rounds = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 5;
const int batchSize = 100;
// The transfer's background sender puts up to 50 statements into one request.
const int SenderBatch = 50;
const string baseUri = "https://xapi.natgame.test/definitions/";

Console.WriteLine($"TransferBench: {count} statements, {Environment.ProcessorCount} cores, {RuntimeDescription()}");

string root = Directory.CreateTempSubdirectory("natgame-transfer-bench-").FullName;
TrackingSettings.Current = new TrackingSettings();
Application.PersistentDataPath = Path.Combine(root, "data");
Application.TemporaryCachePath = Path.Combine(root, "temp");
using var host = new HeadlessHost();
LrsController controller = null!;
LrsController warmupController = null!;
LocalStorageController store = null!;
var stubControllers = new List<LrsController>();
var stubStores = new List<LocalStorageController>();
Learner learner = null!;
host.LoadScene("Bench", _ =>
{
    new SceneObject("Environment").AddComponent<LearningEnvironment>();
    learner = new SceneObject("Learner").AddComponent<Learner>();
    var tracking = new SceneObject("Tracking");
    controller = tracking.AddComponent<LrsController>();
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
    // One transfer per round against the stub record store, each with a store of its own.
    for (int round = 0; round < rounds; round++)
    {
        var stubTracking = new SceneObject($"Stub tracking {round}");
        var stubController = stubTracking.AddComponent<LrsController>();
        stubController.statementIdUri = baseUri;
        stubController.userName = "Learner 7";
        stubController.eMail = "learner7@natgame.test";
        var stubStore = stubTracking.AddComponent<LocalStorageController>();
        stubStore.localStoragePath = Path.Combine(root, $"stub-statements-{round}");
        stubStore.enableLogs = false;
        stubControllers.Add(stubController);
        stubStores.Add(stubStore);
    }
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
int collectionsBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
// Timed in slices of 100 as well: the median slice shows the cost of a call without the garbage
// collections that the growing queue of retained statements brings on now and then.
const int slice = 100;
var slices = new List<double>();
var sliceWatch = new Stopwatch();
var watch = Stopwatch.StartNew();
for (int i = 0; i < measured.Length; i++)
{
    if (i % slice == 0)
    {
        sliceWatch.Restart();
    }
    Send(controller, measured[i]);
    if (i % slice == slice - 1)
    {
        slices.Add(sliceWatch.Elapsed.TotalMilliseconds * 1000 / slice);
    }
}
watch.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collectionsBefore;
double perStatementMicroseconds = watch.Elapsed.TotalMilliseconds * 1000 / count;
slices.Sort();
double medianSlice = slices.Count > 0 ? slices[slices.Count / 2] : perStatementMicroseconds;
Console.WriteLine();
Console.WriteLine($"main thread, one SendStatement (build + journal hand-off + queue): {perStatementMicroseconds,8:0.00} µs mean, {medianSlice:0.00} µs median of {slice}-call slices   " +
                  $"({allocated / count} bytes allocated, {collections} collections)");
Console.WriteLine($"main thread per statement: goal < 20 µs, figure {perStatementMicroseconds:0.00} µs mean, baseline 20 µs (the budget), ratio {perStatementMicroseconds / 20:0.00}");

if (mainOnly)
{
    host.Dispose();
    Directory.Delete(root, recursive: true);
    return 0;
}

// The stub rounds' transfers get the same statements, made the same way but not timed; the
// journal is written before any sender starts.
foreach (var stubController in stubControllers)
{
    foreach (var lists in measured)
    {
        Send(stubController, lists);
    }
}
foreach (var journal in stubStores.Append(store))
{
    while (journal.PendingCount > 0)
    {
        Thread.Sleep(10);
    }
}

// The LRS starts only now, so that node takes no CPU from the figure above.
using var lrs = LrsProcess.Start();
Console.WriteLine($"LRS at {lrs.Endpoint}");
controller.xapiEndpoint = lrs.Endpoint;
controller.clientKey = lrs.Key;
controller.clientSecret = lrs.Secret;

var statements = controller.GetQueuedStatements();
byte[][] singleBodies = statements.Select(StatementJson.ToUtf8).ToArray();
// The sender's batches; the bare loop writes each body as it goes, with the writer the client
// uses (the record store's form), as any client must.
Statement[][] senderBatches = statements.Chunk(SenderBatch).ToArray();
byte[][] senderBodies = senderBatches.Select(chunk => StatementJson.ToLrsUtf8(chunk)).ToArray();
byte[][] batchBodies = statements.Chunk(batchSize).Select(chunk => StatementJson.ToUtf8(chunk)).ToArray();

using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(4) });
http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(lrs.Key + ":" + lrs.Secret)));
http.DefaultRequestHeaders.Add("X-Experience-API-Version", "1.0.3");
var statementsUri = new Uri(lrs.Endpoint + "statements");

// 2. The background sender against a bare HttpClient loop posting the same batches of 50 to the
// same LRS, writing each body in the loop. Each measured part runs on a fresh LRS (it slows down
// as it fills); the loop runs before and after the sender and the baseline is the mean of the two,
// so that drift of the machine or the LRS over the run favours neither side. For information, the
// same loop with the bodies written beforehand.
FreshLrs();
double bareRateBefore = count / PostWriting(statementsUri, senderBatches).TotalSeconds;
FreshLrs();
var (senderRate, done) = RunSender(controller, count);
FreshLrs();
double bareRateAfter = count / PostWriting(statementsUri, senderBatches).TotalSeconds;
double bareRate = (bareRateBefore + bareRateAfter) / 2;
FreshLrs();
double preWrittenRate = count / Post(statementsUri, senderBodies).TotalSeconds;

// 3. The same against the stub record store, which answers at once: there the client's own cost
// per batch (writing the JSON, the request, settling the statements) is most of the time. Several
// rounds, each with a transfer of its own; the figure is the median round.
using var stub = new StubLrs();
var stubUri = new Uri(stub.Endpoint + "statements");
foreach (var stubController in stubControllers)
{
    stubController.xapiEndpoint = stub.Endpoint;
    stubController.clientKey = lrs.Key;
    stubController.clientSecret = lrs.Secret;
}
PostWriting(stubUri, senderBatches);
Post(stubUri, senderBodies);
var stubRounds = new List<(double Sender, double Bare, double Ratio, double PreWritten)>();
bool stubDone = true;
foreach (var stubController in stubControllers)
{
    double before = count / PostWriting(stubUri, senderBatches).TotalSeconds;
    var (rate, all) = RunSender(stubController, count);
    double after = count / PostWriting(stubUri, senderBatches).TotalSeconds;
    double preWritten = count / Post(stubUri, senderBodies).TotalSeconds;
    stubDone &= all;
    stubRounds.Add((rate, (before + after) / 2, rate / ((before + after) / 2), preWritten));
}
var stubMedian = stubRounds.OrderBy(r => r.Ratio).ElementAt(stubRounds.Count / 2);
double stubPreWritten = stubRounds.Select(r => r.PreWritten).OrderBy(r => r).ElementAt(stubRounds.Count / 2);

// 4. Bare HttpClient loop, batches of 100, on a fresh LRS, before and after the project's own
// batch send of the same statements (5.), which is what the transfer does with a batch.
FreshLrs();
double bareBatchRateBefore = count / Post(statementsUri, batchBodies).TotalSeconds;

// 5. The project's own batch send: the transfer's SendStatements, batches of 100, on a fresh LRS.
FreshLrs();
var batches = statements.Chunk(batchSize).ToArray();
var ownClock = Stopwatch.StartNew();
int ownFailed = 0;
foreach (var batch in batches)
{
    if (controller.SendStatements(batch) != TransferCode.Success)
    {
        ownFailed++;
    }
}
double ownBatchRate = count / ownClock.Elapsed.TotalSeconds;

FreshLrs();
double bareBatchRateAfter = count / Post(statementsUri, batchBodies).TotalSeconds;
double bareBatchRate = (bareBatchRateBefore + bareBatchRateAfter) / 2;

Console.WriteLine($"bare HttpClient loop, batches of {SenderBatch}, test LRS:                  {bareRate,8:0} statements/s  (writing each body in the loop; before {bareRateBefore:0}, after {bareRateAfter:0})");
Console.WriteLine($"bare HttpClient loop, batches of {SenderBatch}, bodies written before:    {preWrittenRate,8:0} statements/s  (test LRS, for information; sender {senderRate / preWrittenRate:0.00} x this)");
Console.WriteLine($"background sender, {count} queued statements, test LRS:           {senderRate,8:0} statements/s  ({(done ? "all stored" : "not all stored")})");
Console.WriteLine($"bare HttpClient loop, batches of {SenderBatch}, stub LRS:                  {stubMedian.Bare,8:0} statements/s  (writing each body in the loop; median round of {stubRounds.Count}; rounds {string.Join(", ", stubRounds.Select(r => r.Bare.ToString("0")))})");
Console.WriteLine($"bare HttpClient loop, batches of {SenderBatch}, bodies written before:    {stubPreWritten,8:0} statements/s  (stub LRS, for information, median; sender {stubMedian.Sender / stubPreWritten:0.00} x this)");
Console.WriteLine($"background sender, {count} queued statements, stub LRS:           {stubMedian.Sender,8:0} statements/s  ({(stubDone ? "all stored" : "not all stored")}; rounds {string.Join(", ", stubRounds.Select(r => r.Sender.ToString("0")))})");
Console.WriteLine($"bare HttpClient loop, batches of {batchSize}, test LRS:                 {bareBatchRate,8:0} statements/s  (before {bareBatchRateBefore:0}, after {bareBatchRateAfter:0})");
Console.WriteLine($"own batch send (SendStatements), batches of {batchSize}, test LRS:      {ownBatchRate,8:0} statements/s  ({(ownFailed == 0 ? "all stored" : $"{ownFailed} batches failed")})");
Console.WriteLine($"background sender, test LRS: goal >= 0.80 x bare, figure {senderRate:0} statements/s, baseline {bareRate:0} statements/s (bare HttpClient, the same batches of {SenderBatch}, each body written in the loop), ratio {senderRate / bareRate:0.00}");
Console.WriteLine($"background sender, stub LRS: goal >= 0.80 x bare, figure {stubMedian.Sender:0} statements/s, baseline {stubMedian.Bare:0} statements/s (bare HttpClient, the same batches of {SenderBatch}, each body written in the loop), ratio {stubMedian.Ratio:0.00} (median round; rounds {string.Join(", ", stubRounds.Select(r => r.Ratio.ToString("0.00")))})");
Console.WriteLine($"own batch send: goal >= 0.80 x bare, figure {ownBatchRate:0} statements/s, baseline {bareBatchRate:0} statements/s (bare HttpClient batch POST of {batchSize}), ratio {ownBatchRate / bareBatchRate:0.00}");

// 5. The main thread while the LRS answers after 12 s (the request time-out is 10 s): three unsent
// files at the start, 600 frames at 60 per second with two statements each (an immediate one every
// 30 frames), then the stop. The baseline is the same run against the LRS answering at once.
var fast = SlowLrsRun(TimeSpan.Zero);
var slow = SlowLrsRun(TimeSpan.FromSeconds(12));
Console.WriteLine($"main thread, longest frame with the LRS answering after 12 s: {slow.Longest,8:0.0} ms  (median {slow.Median:0.00} ms, start {slow.Start:0.0} ms; " +
                  $"goal < 1000 ms; baseline answering at once {fast.Longest:0.0} ms, median {fast.Median:0.00} ms; ratio {slow.Longest / fast.Longest:0.00})");
Console.WriteLine($"stop with statements pending and the LRS answering after 12 s:  {slow.Stop,8:0.0} ms  (goal <= {controller.stopWaitMilliseconds} ms, the stop wait, plus noise; " +
                  $"baseline answering at once {fast.Stop:0.0} ms; ratio {slow.Stop / Math.Max(0.1, fast.Stop):0.0}; 600 frames took {slow.Wall:0.0} s, {fast.Wall:0.0} s at once)");

host.Dispose();
try
{
    Directory.Delete(root, recursive: true);
}
catch (IOException)
{
}
return done && stubDone && ownFailed == 0 ? 0 : 1;

(double Longest, double Median, double Start, double Stop, double Wall) SlowLrsRun(TimeSpan replyDelay)
{
    FreshLrs();
    using var proxy = new FaultProxy(lrs.Endpoint, replyDelay > TimeSpan.Zero ? FaultMode.DelayReply : FaultMode.Forward) { ReplyDelay = replyDelay };
    controller.xapiEndpoint = proxy.Endpoint;
    controller.requestTimeoutMilliseconds = 10_000;
    for (int f = 0; f < 3; f++)
    {
        File.WriteAllText(Path.Combine(store.UnsentFolderPath, $"2000010100000{f}.json"),
            "[" + LocalStorageController.StatementsToString(statements.Skip(3 * f).Take(3)) + "]\n");
    }
    var lists = Lists(1200);
    var frames = new List<double>(600);
    var frameWatch = Stopwatch.StartNew();
    controller.StartTracking();
    double start = frameWatch.Elapsed.TotalMilliseconds;
    var wall = Stopwatch.StartNew();
    for (int frame = 0; frame < 600; frame++)
    {
        frameWatch.Restart();
        controller.SendStatement(verb, activity, null, lists[2 * frame].Context, lists[2 * frame].Result, null, null, true, frame % 30 == 0);
        Send(controller, lists[2 * frame + 1]);
        host.Step(1f / 60f);
        frames.Add(frameWatch.Elapsed.TotalMilliseconds);
        double left = 1000.0 / 60 - frameWatch.Elapsed.TotalMilliseconds;
        if (left > 1)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
    }
    double wallSeconds = wall.Elapsed.TotalSeconds;
    frameWatch.Restart();
    controller.StopTracking();
    double stop = frameWatch.Elapsed.TotalMilliseconds;
    controller.xapiEndpoint = lrs.Endpoint;
    foreach (string file in Directory.GetFiles(store.UnsentFolderPath))
    {
        File.Delete(file);
    }
    frames.Sort();
    return (frames[^1], frames[frames.Count / 2], start, stop, wallSeconds);
}

// A fresh LRS, warmed up: its first few hundred requests run while node compiles its code.
void FreshLrs()
{
    lrs.Restart();
    Post(statementsUri, singleBodies.Take(300).ToArray());
}

// The background sender of a transfer whose queue holds the statements, from its start until the
// last statement is stored.
(double Rate, bool AllStored) RunSender(LrsController transfer, int expected)
{
    var allSent = new ManualResetEventSlim();
    int sent = 0;
    transfer.SentStatement += _ =>
    {
        if (Interlocked.Increment(ref sent) == expected)
        {
            allSent.Set();
        }
    };
    var clock = Stopwatch.StartNew();
    transfer.StartTracking();
    bool all = allSent.Wait(TimeSpan.FromMinutes(10));
    clock.Stop();
    transfer.StopTracking();
    return (sent / clock.Elapsed.TotalSeconds, all);
}

// The plain client: each batch's body written with the client's own writer, then posted.
TimeSpan PostWriting(Uri uri, Statement[][] batches)
{
    var clock = Stopwatch.StartNew();
    foreach (var batch in batches)
    {
        PostOne(uri, StatementJson.ToLrsUtf8(batch));
    }
    return clock.Elapsed;
}

TimeSpan Post(Uri uri, byte[][] bodies)
{
    var clock = Stopwatch.StartNew();
    foreach (var body in bodies)
    {
        PostOne(uri, body);
    }
    return clock.Elapsed;
}

void PostOne(Uri uri, byte[] body)
{
    using var content = new ByteArrayContent(body);
    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    using var response = http.Send(new HttpRequestMessage(HttpMethod.Post, uri) { Content = content });
    using (var reader = new StreamReader(response.Content.ReadAsStream()))
    {
        reader.ReadToEnd();
    }
    if (!response.IsSuccessStatusCode)
    {
        throw new InvalidOperationException($"The LRS answered {(int)response.StatusCode}.");
    }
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
