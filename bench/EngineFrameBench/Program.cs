// The engine's every-frame call against a bare virtual-call loop over the same behaviours.
//
//   dotnet run -c Release --project bench/EngineFrameBench
//
// A scene of 10,000 scene objects, each with one behaviour whose every-frame step does a little
// work. The figure is a whole engine frame of that scene divided by the number of behaviours (the
// frame's own fixed work is counted in); the baseline is one pass of a plain loop that calls a
// virtual method with the same body on the same objects. Both are warmed up first (the JIT has
// tiered up by then), then timed in alternating rounds, and the medians of the rounds compared.
using System.Diagnostics;
using Engine;

const int Objects = 10_000;
const int WarmUpSeconds = 2;
const int Rounds = 21;
const int PassesPerRound = 200;
const double Goal = 3.0;

using var host = new HeadlessHost();
var spinners = new Spinning[Objects];
host.LoadScene("Bench", _ =>
{
    for (int i = 0; i < Objects; i++) spinners[i] = new SceneObject("o" + i).AddComponent<Spinner>();
});

void EngineFrames(int n)
{
    for (int i = 0; i < n; i++) host.Step(1f / 90f);
}

void BareLoops(int n)
{
    var objects = spinners;
    for (int k = 0; k < n; k++)
    {
        for (int i = 0; i < objects.Length; i++) objects[i].Spin();
    }
}

// Warm-up: both paths run long enough for the JIT's tiers (and loop replacement) to settle.
var warm = Stopwatch.StartNew();
while (warm.Elapsed.TotalSeconds < WarmUpSeconds)
{
    EngineFrames(50);
    BareLoops(50);
}

var engine = new double[Rounds];
var bare = new double[Rounds];
long callsBefore = Spinner.FrameCalls;
var clock = new Stopwatch();
for (int r = 0; r < Rounds; r++)
{
    // alternate which goes first, so that neither always runs on a warmer cache
    if (r % 2 == 0)
    {
        engine[r] = Measure(EngineFrames);
        bare[r] = Measure(BareLoops);
    }
    else
    {
        bare[r] = Measure(BareLoops);
        engine[r] = Measure(EngineFrames);
    }
}
long calls = Spinner.FrameCalls - callsBefore;

double Measure(Action<int> pass)
{
    clock.Restart();
    pass(PassesPerRound);
    return clock.Elapsed.TotalMilliseconds * 1e6 / PassesPerRound / Objects; // ns per behaviour
}

static double Median(double[] values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

double engineNs = Median(engine), bareNs = Median(bare);
Console.WriteLine($"EngineFrameBench: {Objects} behaviours, {Rounds} alternating rounds of {PassesPerRound} passes after {WarmUpSeconds} s warm-up, {calls} every-frame calls timed, {Environment.ProcessorCount} cores");
Console.WriteLine($"  engine frame per behaviour, rounds: min {engine.Min():0.0} ns, median {engineNs:0.0} ns, max {engine.Max():0.0} ns");
Console.WriteLine($"  bare virtual-call loop per call, rounds: min {bare.Min():0.0} ns, median {bareNs:0.0} ns, max {bare.Max():0.0} ns");
Console.WriteLine($"every-frame call: goal <= {Goal:0.0} x bare loop, figure {engineNs:0.0} ns, baseline {bareNs:0.0} ns (bare virtual-call loop over the same objects), ratio {engineNs / bareNs:0.00}");
return 0;

abstract class Spinning : Behaviour
{
    public abstract void Spin();
}

sealed class Spinner : Spinning
{
    public static long FrameCalls, SpinCalls;
    private float _angle;

    // The same body in both: the engine calls the one, the bare loop the other.
    protected override void OnFrame()
    {
        _angle += Time.Delta;
        FrameCalls++;
    }

    public override void Spin()
    {
        _angle += Time.Delta;
        SpinCalls++;
    }
}
