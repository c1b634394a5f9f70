// The table room in the game's own window, as a learner sees it: the game's window options
// (1280x720, 60 frames a second, multisampling as the game chooses it), the room entered as the
// game enters it, and the time between one buffer swap and the next over 3,000 frames.
//   dotnet run -c Release --project bench/FrameTimeBench [-- frames] [--size WxH] [--msaa on|off] [--fps N]
// Needs a display (DISPLAY, e.g. an Xvfb).
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Quorvel.xAPI;

int frames = 3000, width = 1280, height = 720, fps = 60;
bool? msaa = null;
// An option takes effect only when its value follows and parses. Otherwise the option's own name
// falls to the default case, is no number either, and ends the run with exit code 2, so "--fps -5"
// is refused although fps has been overwritten by then.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]
                           && int.TryParse(w, CultureInfo.InvariantCulture, out width) && int.TryParse(h, CultureInfo.InvariantCulture, out height):
            i++;
            break;
        case "--msaa" when i + 1 < args.Length && args[i + 1] is "on" or "off":
            msaa = args[++i] == "on";
            break;
        case "--fps" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out fps) && fps >= 0:
            i++;
            break;
        default:
            if (int.TryParse(args[i], CultureInfo.InvariantCulture, out var n) && n > 0) { frames = n; break; }
            Console.Error.WriteLine($"Unknown argument '{args[i]}'. Use [frames] [--size WxH] [--msaa on|off] [--fps N].");
            return 2;
    }
}
const int WarmUpFrames = 180;
// 1000 / 60 is 16.7 ms, the time one frame may take at 60 a second.
const double MedianGoalMs = 1000.0 / 60.0, P99GoalMs = 20.0;

// Both paths point into a new temporary folder before the warm-up, the host and the window start,
// so that what is stored under them goes when the folder is deleted at the end.
string root = Directory.CreateTempSubdirectory("natgame-frame-bench-").FullName;
Application.PersistentDataPath = Path.Combine(root, "data");
Application.TemporaryCachePath = Path.Combine(root, "temp");
TrackingSettings.Current = new TrackingSettings(); // no LRS: statements stay in the bench's own folder

GameWarmUp.Start();
var host = new EngineHost();
DesktopWindow window;
try
{
    var options = new WindowOptions { Title = Application.ProductName, Width = width, Height = height, TargetFps = fps };
    // With no --msaa the field is left as WindowOptions sets it, which the report prints as the
    // game's own choice.
    if (msaa is { } on) options = options with { Msaa = on };
    window = new DesktopWindow(host, options);
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

GameScenes.Start(host, PlayRooms.TableRoomIndex);
// N intervals need N + 1 swap times, so 3,000 frames fill 3,001 entries.
var swaps = new long[frames + 1];
int recorded = 0;
TimeSpan cpuAtStart = TimeSpan.Zero;
// Negative indices are the warm-up and are not recorded. Frame 0 only supplies the first swap
// time, which is why the loop runs up to and including frames.
for (int i = -WarmUpFrames; i <= frames && !window.ShouldClose; i++)
{
    window.Frame();
    if (i < 0) continue;
    // Read just after frame 0, so that the processor time covers the same stretch as swaps[0] to
    // the last swap.
    if (i == 0) cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    swaps[i] = window.LastSwap;
    recorded = i;
}
var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
string scene = SceneManager.ActiveScene?.Name ?? "no scene";
window.Dispose();
host.Quit();
host.Dispose();
if (recorded < frames) Console.WriteLine($"  the window closed after {recorded} of {frames} frames");
// When the window closes early, only the filled part of swaps is used. With no full interval there
// is nothing to divide by, and the run ends with 1.
frames = recorded;
if (frames == 0) return 1;

var ms = new double[frames];
// Swap times are counted in Stopwatch ticks, so dividing by Frequency gives seconds.
for (int i = 0; i < frames; i++) ms[i] = (swaps[i + 1] - swaps[i]) * 1000.0 / Stopwatch.Frequency;
var sorted = ms.Order().ToArray();
// Nearest rank: for 3,000 values, q = 0.5 gives 1500 - 1, index 1499 of the sorted times.
double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
double median = P(0.5), p99 = P(0.99);
double seconds = (swaps[frames] - swaps[0]) / (double)Stopwatch.Frequency;
Console.WriteLine($"FrameTimeBench: {scene} at {width}x{height}, {frames} frames after {WarmUpFrames} warm-up frames, " +
                  $"{(fps == 0 ? "no frame-rate cap" : $"{fps} frames a second")}, multisampling {(window.Options.Msaa == true ? "on" : window.Options.Msaa == false ? "off" : "as the game chooses")}, {Environment.ProcessorCount} cores, load {Load()}");
Console.WriteLine($"  renderer: {window.Renderer}; multisampling {(window.Multisampled ? "on" : "off")}");
// Processor time over wall time: 3 s of work in 2 s of frames prints as 1.5 cores.
Console.WriteLine($"  time between swaps: mean {ms.Average():F2} ms, median {median:F2} ms, p90 {P(0.9):F2} ms, p99 {p99:F2} ms, max {sorted[^1]:F2} ms, " +
                  $"frames over 20 ms: {ms.Count(t => t > 20)}; process CPU {cpu.TotalSeconds / seconds:F1} cores on average");
Console.WriteLine($"FrameTimeBench median frame: goal <= {MedianGoalMs:F1} ms, figure {median:F2} ms, baseline {MedianGoalMs:F1} ms (60 frames a second), ratio {median / MedianGoalMs:F2} x");
Console.WriteLine($"FrameTimeBench p99 frame: goal <= {P99GoalMs:F1} ms, figure {p99:F2} ms, baseline {MedianGoalMs:F1} ms (60 frames a second), ratio {p99 / MedianGoalMs:F2} x");
try { Directory.Delete(root, true); } catch (IOException) { }
return 0;

// The first three fields of /proc/loadavg are the load averages over 1, 5 and 15 minutes. Systems
// without that file print "unknown".
static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
