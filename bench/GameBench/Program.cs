// The whole game, headless, with every tracking system on against the local test LRS: the menu
// starts a room through its own start button, a scripted learner plays the room's whole scripted
// run, and the run's end brings the menu back. It plays ten such rounds in a row (the table,
// pedestal and walking rooms in turn) and prints, for the first round and for the last, the
// main thread's time per frame, the bytes it allocates per frame and the collections, then the
// heap after a full collection after one round and after all of them.
//
//   bench/GameBench/run.sh [rounds]    (builds it ReadyToRun, as ./run-game.sh builds the game)
//
// Needs node and the LRS package (npm ci in tools/lrs).
using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Engine;
using Engine.Testing.Lrs;
using Quorvel.xAPI;

int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 10;
const float FrameDelta = 0.02f;      // one physics step per frame, as the play-room tests run
const double FrameGoalMs = 1.1;
const double LoadGoalMs = 1000.0 / 60.0;
const double HeapGoalMiB = 1.0;
// Where each package of the scripted run belongs: client tubes 0 to 3, WAN 4.
int[] ScriptedTubes = [4, 0, 1, 2, 4, 4, 2, 0, 3, 1, 4, 0, 0, 2, 0, 4, 3, 4];
int[] rooms = [PlayRooms.TableRoomIndex, PlayRooms.PedestalRoomIndex, PlayRooms.WalkingRoomIndex];

Console.WriteLine($"GameBench: {rounds} rounds, {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, " +
                  (IsReadyToRun(typeof(SceneObject).Assembly) && IsReadyToRun(typeof(PlayRooms).Assembly) ? "ReadyToRun code (as ./run-game.sh builds the game)" : "JIT-only code (not as ./run-game.sh builds the game: see the README)"));

string root = Directory.CreateTempSubdirectory("natgame-game-bench-").FullName;
Application.PersistentDataPath = Path.Combine(root, "data");
Application.TemporaryCachePath = Path.Combine(root, "temp");
Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets");

using var lrs = LrsProcess.Start();
TrackingSettings.Current = new TrackingSettings
{
    Endpoint = lrs.Endpoint,
    Key = lrs.Key,
    Secret = lrs.Secret,
    BaseIdentifier = "https://xapi.natgame.test/definitions/",
    LearnerEmail = "bench-learner@natgame.test",
};

// As the game does at its start; a learner reads the menu for longer than it takes, so the first
// round waits for it (its time is printed).
var warmUpClock = Stopwatch.StartNew();
Thread warmUp = GameWarmUp.Start();
var host = new HeadlessHost { FrameDelta = FrameDelta };
GameScenes.RegisterAll();
var clock = new Stopwatch();
// A scene change takes the load steps of three frames: one leaves the old scene, the next builds the
// new one out of sight, the third makes it active. All three are load frames.
bool loaded = false, loading = false;
double unloadedAt = -1, buildStartAt = -1, loadedAt = -1;
SceneManager.SceneUnloaded += _ => { loaded = loading = true; unloadedAt = clock!.Elapsed.TotalMilliseconds; };
SceneManager.ActiveSceneChanged += (_, _) => buildStartAt = clock!.Elapsed.TotalMilliseconds;
SceneManager.SceneLoaded += _ => { loaded = true; loading = false; loadedAt = clock!.Elapsed.TotalMilliseconds; };
// Every frame's figures go into arrays made before the first round, so that the bench's own
// records do not show as growth of the retained heap.
int MaxFrames = (rounds * 4000) + 1000; // a round of the scripted run takes about 3,200 frames
var frameMs = new double[MaxFrames];
var frameBytes = new long[MaxFrames];
var frameLoad = new bool[MaxFrames];
var frameJitMs = new double[MaxFrames];
int frameCount = 0;
var frameSplit = new string?[MaxFrames];

host.LoadScene(GameScenes.MenuIndex);
Step(3);
warmUp.Join();
Console.WriteLine($"  start-up warm-up (background thread) done {warmUpClock.Elapsed.TotalMilliseconds:0} ms after the start");

var results = new List<RoundFigures>(rounds);
long heapAfterFirst = 0, heapAfterLast = 0;
for (int round = 1; round <= rounds; round++)
{
    int room = rooms[(round - 1) % rooms.Length];
    int first = frameCount;
    int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
    PlayRound(room);
    results.Add(new RoundFigures(round, room, first, frameCount - first,
        GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2));
    long heap = RetainedHeap();
    if (round == 1) heapAfterFirst = heap;
    if (round == rounds) heapAfterLast = heap;
    var last = results[^1];
    Console.WriteLine($"  round {round,2} (build index {room}): {last.Count} frames, p99 {Percentile(PlayMs(last), 0.99):0.000} ms, " +
                      $"load frames {string.Join(" ", LoadFrames(last).Select(i => $"{frameMs[i]:0.0} (JIT {frameJitMs[i]:0.0}; {frameSplit[i]})"))} ms, longest other {Longest(last)}, retained heap {heap / 1048576.0:0.00} MiB, " +
                      $"enabled input actions {host.World.Input.EnabledActionCount}");
    results[^1] = last with { Heap = heap };
}

Console.WriteLine();
Print(results[0]);
if (results.Count > 1) Print(results[^1]);
var all = new RoundFigures(0, 0, 0, frameCount, 0, 0, 0);
double p99All = Percentile(PlayMs(all), 0.99);
double maxLoad = LoadMs(all).DefaultIfEmpty(0).Max();
double maxWarmLoad = results.Skip(rooms.Length).SelectMany(LoadMs).DefaultIfEmpty(0).Max();
// The frame after a load is when the new scene's components have their first frame.
double maxAfterLoad = Enumerable.Range(1, Math.Max(0, frameCount - 1)).Where(i => frameLoad[i - 1] && !frameLoad[i]).Select(i => frameMs[i]).DefaultIfEmpty(0).Max();
double growth = (heapAfterLast - heapAfterFirst) / 1048576.0;
Console.WriteLine();
Console.WriteLine($"main thread per frame outside loads, p99 over all {rounds} rounds: goal <= {FrameGoalMs:0.0} ms, figure {p99All:0.000} ms, baseline {FrameGoalMs:0.0} ms (the budget), ratio {p99All / FrameGoalMs:0.00}");
Console.WriteLine($"longest load frame over all {rounds} rounds: goal <= {LoadGoalMs:0.0} ms, figure {maxLoad:0.0} ms, baseline {LoadGoalMs:0.0} ms (one frame at 60 Hz), ratio {maxLoad / LoadGoalMs:0.00}");
Console.WriteLine($"longest frame right after a load (the new scene's first frame) over all {rounds} rounds: goal <= {LoadGoalMs:0.0} ms, figure {maxAfterLoad:0.0} ms, baseline {LoadGoalMs:0.0} ms, ratio {maxAfterLoad / LoadGoalMs:0.00}");
if (results.Count > rooms.Length)
{
    Console.WriteLine($"longest load frame after each room's first load (JIT done): goal <= {LoadGoalMs:0.0} ms, figure {maxWarmLoad:0.0} ms, baseline {LoadGoalMs:0.0} ms, ratio {maxWarmLoad / LoadGoalMs:0.00}");
}
Console.WriteLine($"retained heap after {rounds} rounds vs one: goal growth <= {HeapGoalMiB:0.0} MiB, figure {heapAfterLast / 1048576.0:0.00} MiB (growth {growth:+0.00;-0.00} MiB), baseline {heapAfterFirst / 1048576.0:0.00} MiB after one round, ratio {(double)heapAfterLast / heapAfterFirst:0.000}");

host.Dispose();
try { Directory.Delete(root, recursive: true); } catch (IOException) { }
return 0;

void Step(int n)
{
    for (int i = 0; i < n && frameCount < MaxFrames; i++)
    {
        loaded = loading;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        clock.Restart();
        host.Step(FrameDelta);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        frameJitMs[frameCount] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
        frameMs[frameCount] = clock.Elapsed.TotalMilliseconds;
        frameBytes[frameCount] = allocated;
        frameLoad[frameCount] = loaded;
        if (loaded)
        {
            frameSplit[frameCount] = string.Join(", ",
                new[] { unloadedAt >= 0 ? $"old scene left after {unloadedAt:0.0}" : null, loadedAt >= 0 ? $"new one active and created in {loadedAt - buildStartAt:0.0}" : null }.OfType<string>()
                .DefaultIfEmpty("new one built out of sight"));
        }
        unloadedAt = buildStartAt = loadedAt = -1;
        frameCount++;
    }
}

IEnumerable<double> PlayMs(RoundFigures f) => Enumerable.Range(f.First, f.Count).Where(i => !frameLoad[i]).Select(i => frameMs[i]);
IEnumerable<double> LoadMs(RoundFigures f) => Enumerable.Range(f.First, f.Count).Where(i => frameLoad[i]).Select(i => frameMs[i]);
IEnumerable<int> LoadFrames(RoundFigures f) => Enumerable.Range(f.First, f.Count).Where(i => frameLoad[i]);
string Longest(RoundFigures f)
{
    int i = Enumerable.Range(f.First, f.Count).Where(i => !frameLoad[i]).MaxBy(i => frameMs[i]);
    return $"{frameMs[i]:0.0} ms (JIT {frameJitMs[i]:0.0}, frame {i - f.First})";
}
IEnumerable<double> Bytes(RoundFigures f) => Enumerable.Range(f.First, f.Count).Select(i => (double)frameBytes[i]);

void Print(RoundFigures f)
{
    var play = PlayMs(f).ToArray();
    var loads = LoadMs(f).ToArray();
    double median = Percentile(play, 0.5), p99 = Percentile(play, 0.99);
    Console.WriteLine($"round {f.Round} (build index {f.Room}): {f.Count} frames, main thread per frame median {median:0.000} ms, p99 {p99:0.000} ms, max {play.DefaultIfEmpty(0).Max():0.000} ms, over 1.1 ms: {play.Count(x => x > 1.1)}; " +
                      $"load frames {loads.Length}, longest {loads.DefaultIfEmpty(0).Max():0.0} ms; allocated per frame {Bytes(f).Average():0} B mean, {Percentile(Bytes(f), 0.5):0} B median; collections gen0/1/2 {f.Gen0}/{f.Gen1}/{f.Gen2}; retained heap after it {f.Heap / 1048576.0:0.00} MiB");
}

void Until(Func<bool> condition, string what, int maxFrames = 30_000)
{
    for (int i = 0; i < maxFrames; i++)
    {
        if (condition()) return;
        Step(1);
    }
    if (!condition()) throw new TimeoutException("Gave up waiting for " + what);
}

void PlayRound(int room)
{
    var panel = SceneObject.FindFirstOfType<MenuPanel>() ?? throw new InvalidOperationException("no menu panel");
    Button button = (room switch
    {
        PlayRooms.TableRoomIndex => panel.StartGameTableButton,
        PlayRooms.PedestalRoomIndex => panel.StartGamePedestalsButton,
        _ => panel.StartGameWalkingButton,
    })!;
    button.OnSubmit(null);
    Until(() => SceneManager.ActiveScene?.BuildIndex == room, "room " + room);
    Step(2);
    BenchHand hand = BenchHand.Make();
    bool finished = false;
    EventHandler<RunEventArgs> onFinished = (_, _) => finished = true;
    Run.RunFinished += onFinished;
    var tubes = RunController.CurrentRunController!.UiTubes;
    for (int k = 0; !finished; k++)
    {
        Until(() => finished || (PackageInPlay() is { } p && !p.GetComponent<SplineWalker>()!.Enabled && p.IntakeTube is null), $"package {k + 1} at the end of its ride");
        if (finished) break;
        PackageScript package = PackageInPlay()!;
        int correct = ScriptedTubes[k % ScriptedTubes.Length];
        hand.Grab(package);
        hand.velocity = Vector3.Normalize(tubes[correct].Transform.Position - package.Transform.Position) * 2f;
        Step(12);
        hand.Release();
        Until(() => package.IntakeTube is not null || !package.Exists() || package.Transform.Position.Y < -5f, $"package {k + 1} taken in");
    }
    Run.RunFinished -= onFinished;
    Until(() => SceneManager.ActiveScene?.BuildIndex == GameScenes.MenuIndex, "the menu");
    Step(5);
}

// Whether the assembly carries code compiled ahead of time (a ReadyToRun header).
static bool IsReadyToRun(System.Reflection.Assembly assembly)
{
    using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
    return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
}

static PackageScript? PackageInPlay() => RunController.CurrentRunController?.CurrentPackages.FirstOrDefault(p => p.Exists());

static long RetainedHeap()
{
    GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    // What that collection left live (the total-memory figure can come out below zero while other
    // threads allocate).
    var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
    return info.HeapSizeBytes - info.FragmentedBytes;
}

static double Percentile(IEnumerable<double> values, double q)
{
    var sorted = values.Order().ToArray();
    return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}

sealed record RoundFigures(int Round, int Room, int First, int Count, int Gen0, int Gen1, int Gen2, long Heap = 0);

/// <summary>The scripted learner's hand: grabs a package and carries it at a set velocity every physics step.</summary>
sealed class BenchHand : Behaviour
{
    public Vector3 velocity;

    public static BenchHand Make()
    {
        var hand = new SceneObject("Bench Hand");
        var script = hand.AddComponent<BenchHand>();
        hand.AddComponent<DirectInteractor>();
        hand.AddComponent<XRVelocityInteractor>();
        return script;
    }

    public void Grab(PackageScript package)
    {
        Transform.Position = package.Transform.Position;
        velocity = Vector3.Zero;
        GetComponent<DirectInteractor>()!.StartManualSelect(package.GetComponent<GrabInteractable>()!);
    }

    public void Release()
    {
        velocity = Vector3.Zero;
        GetComponent<DirectInteractor>()!.EndManualSelect();
    }

    protected override void OnPhysicsStep() => Transform.Position += velocity * Time.FixedDelta;
}
