// Ticks a scene of 10,000 scene objects, each with one every-frame behaviour, and prints the cost
// per frame and per behaviour call, next to an empty frame of the same host as the baseline.
using System.Diagnostics;
using Engine;

const int Objects = 10_000;
const int Frames = 600;

static double MeasureFrames(HeadlessHost host, int frames)
{
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) host.Step(1f / 90f);
    return sw.Elapsed.TotalMilliseconds / frames;
}

using var empty = new HeadlessHost();
empty.LoadScene("Empty", _ => { });
MeasureFrames(empty, 100);
double baseline = MeasureFrames(empty, Frames);

using var host = new HeadlessHost();
host.LoadScene("Bench", _ =>
{
    for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
});
MeasureFrames(host, 100); // warm-up and first-frame steps
long before = Spinner.Calls;
double perFrame = MeasureFrames(host, Frames);
long calls = Spinner.Calls - before;
double perCall = (perFrame - baseline) * 1e6 / Objects;

Console.WriteLine($"objects: {Objects}, frames: {Frames}, calls: {calls}");
Console.WriteLine($"empty frame (baseline): {baseline * 1000:F2} us");
Console.WriteLine($"frame with {Objects} behaviours: {perFrame:F3} ms");
Console.WriteLine($"per every-frame call: {perCall:F1} ns (goal: under 50 ns)");

sealed class Spinner : Behaviour
{
    public static long Calls;
    private float _angle;

    protected override void OnFrame()
    {
        _angle += Time.Delta;
        Calls++;
    }
}
