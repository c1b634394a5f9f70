// Cost of one physics step (0.02 s) with 200 bodies (150 dynamic boxes and spheres dropped on a
// floor, 50 kinematic bodies moved by their transforms through the room), 50 triggers and 100 ray
// casts per step, next to the same step of an empty world as the baseline. Two phases: "active"
// while the dynamic bodies fall, collide and settle, "settled" once they rest (the kinematic bodies
// keep moving through the triggers).
using System.Diagnostics;
using System.Numerics;
using Engine;

const float Dt = 0.02f;
const int Dynamic = 150, Kinematic = 50, Triggers = 50, Rays = 100;

// Returns the milliseconds of each step. The callback dispatch and, when asked for, the ray casts
// count as part of the step. Every caller that casts rays passes its own generator, whose sequence
// runs on from one call to the next.
static double[] Measure(HeadlessHost host, int steps, Action<int>? beforeStep, bool rays, Random rng)
{
    var physics = host.World.Physics;
    var times = new double[steps];
    var sw = new Stopwatch();
    for (int i = 0; i < steps; i++)
    {
        // Called before the clock restarts, so moving the kinematic bodies is not counted, while
        // the physics work that their movement causes is.
        beforeStep?.Invoke(i);
        sw.Restart();
        physics.Step(Dt);
        physics.DispatchCallbacks();
        if (rays)
        {
            for (int r = 0; r < Rays; r++)
            {
                Vector3 origin, dir;
                // Even rays drop straight down from a height of 5 onto a 16 by 16 area. Odd rays
                // start outside the room at x = -10 and cross it nearly level along +x, turned
                // sideways by at most about 27 degrees.
                if ((r & 1) == 0)
                {
                    origin = new Vector3(rng.NextSingle() * 16 - 8, 5, rng.NextSingle() * 16 - 8);
                    dir = -Vector3.UnitY;
                }
                else
                {
                    origin = new Vector3(-10, 0.2f + rng.NextSingle() * 2, rng.NextSingle() * 16 - 8);
                    dir = Vector3.Normalize(new Vector3(1, 0, rng.NextSingle() - 0.5f));
                }
                // Every fifth ray, 20 of the 100, sees layer 12 alone, which is where the scenario
                // puts its walls. The others use the default layers.
                Physics.Raycast(origin, dir, out _, float.PositiveInfinity, r % 5 == 0 ? 1 << 12 : Physics.DefaultRaycastLayers);
            }
        }
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    return times;
}

// Nearest rank in a sorted copy, so t keeps its step order: 500 values and q = 0.5 give index 249.
// It needs at least one value, since Math.Clamp throws when its upper bound is below its lower
// one.
static double Quantile(double[] t, double q)
{
    var s = t.Order().ToArray();
    return s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
}

static string Stats(double[] t) =>
    $"mean {t.Average():F3} ms, median {Quantile(t, 0.5):F3} ms, p95 {Quantile(t, 0.95):F3} ms, p99 {Quantile(t, 0.99):F3} ms, max {t.Max():F3} ms";

// The fixed seed gives the same drops, paths and rays on every run.
var rng = new Random(12345);

using var empty = new HeadlessHost();
empty.LoadScene("Empty", _ => { });
// This first pass is thrown away, so the baseline below is taken from code that has already run.
Measure(empty, 200, null, false, rng);
var baseline = Measure(empty, 500, null, false, rng);

(double[] Active, double[] Settled, int Resting, int Hits) Scenario(Random rng)
{
    using var host = new HeadlessHost();
    var movers = new List<(Transform T, Vector3 Centre, float Radius, float Speed)>();
    int sleepingBefore = 0;
    var bodies = new List<Rigidbody>();
    // One array shared by all the trigger counters, so their enters add up in a single number.
    var triggerHits = new int[1];
    host.LoadScene("Bench", _ =>
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // Centred at y = -0.5 and 1 thick, the floor has its top at y = 0.
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // Four walls stand 9 from the centre, a quarter turn apart. Wall 0 is at x = 9 with its 18
        // length along z; wall 1 is at z = 9 and turned by 90 degrees, so its length runs along x.
        for (int i = 0; i < 4; i++)
        {
            var wall = new SceneObject("Wall" + i);
            wall.Layer = 12;
            float a = i * MathF.PI / 2;
            wall.Transform.Position = new Vector3(MathF.Cos(a) * 9, 1.5f, MathF.Sin(a) * 9);
            wall.Transform.Rotation = MathEx.Euler(0, i * 90, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3, 18);
        }
        for (int i = 0; i < Dynamic; i++)
        {
            var so = new SceneObject("Package" + i);
            // Ten columns by five rows by three layers, with up to 1 of random extra height. Body
            // 57 is in column 7, row 0, layer 1: x = 3.5, z = -3 and y between 1.7 and 2.7.
            so.Transform.Position = new Vector3((i % 10) * 1.4f - 6.3f, 0.5f + (i / 50) * 1.2f + rng.NextSingle(), (i / 10 % 5) * 1.4f - 3f);
            so.Transform.Rotation = MathEx.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            // Every third body is a ball, which makes 50 balls and 100 boxes.
            if (i % 3 == 0) so.AddComponent<SphereCollider>().Radius = 0.15f;
            else so.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            var rb = so.AddComponent<Rigidbody>();
            if (i % 3 == 0) rb.AngularDrag = 1f; // a ball on carpet: it rolls out
            rb.Velocity = new Vector3(rng.NextSingle() * 2 - 1, 0, rng.NextSingle() * 2 - 1);
            bodies.Add(rb);
        }
        for (int i = 0; i < Kinematic; i++)
        {
            var so = new SceneObject("Mover" + i);
            so.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            so.AddComponent<Rigidbody>().IsKinematic = true;
            // Each mover circles its centre at a radius of 1 to 4 and a speed of 2 to 12 units a
            // second.
            movers.Add((so.Transform, new Vector3(rng.NextSingle() * 10 - 5, 1.5f + rng.NextSingle(), rng.NextSingle() * 10 - 5), 1 + rng.NextSingle() * 3, 2 + rng.NextSingle() * 10));
        }
        for (int i = 0; i < Triggers; i++)
        {
            var so = new SceneObject("Tube" + i);
            so.Transform.Position = new Vector3(rng.NextSingle() * 14 - 7, 0.5f + rng.NextSingle() * 2, rng.NextSingle() * 14 - 7);
            var c = so.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.3f, 0.3f, 0.3f + rng.NextSingle());
            c.IsTrigger = true;
            so.AddComponent<TriggerCounter>().Hits = triggerHits;
        }
    });
    // Counts on through all three Measure calls below, whose own index starts again at 0. Using
    // that index would make the movers jump back to their start between phases.
    int stepIndex = 0;
    void MoveKinematics(int _)
    {
        float time = stepIndex++ * Dt;
        foreach (var (t, c, r, speed) in movers)
        {
            // Arc length over radius, so the speed along the circle does not depend on its size:
            // speed 4 at radius 2 turns 0.04 rad a step, which is 0.08 units.
            float a = time * speed / r;
            t.Position = c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
    }

    // 150 steps are the first 3 simulated seconds. The next 600, 12 seconds, are run but not
    // reported.
    var active = Measure(host, 150, MoveKinematics, true, rng);
    Measure(host, 600, MoveKinematics, true, rng); // let them settle
    // Counted before the settled phase is timed, so it tells how many bodies rested as that phase
    // began.
    sleepingBefore = bodies.Count(b => b.IsSleeping);

    var settled = Measure(host, 500, MoveKinematics, true, rng);

    // The hits cover all 1,250 steps, the unreported ones included.
    return (active, settled, sleepingBefore, triggerHits[0]);
}

// Has a generator of its own, so the reported scenario still starts at the beginning of rng's
// sequence.
Scenario(new Random(7)); // warm-up: every code path compiled and optimised
var (active, settled, sleepingBefore, hits) = Scenario(rng);
Console.WriteLine($"bodies: {Dynamic} dynamic + {Kinematic} kinematic, triggers: {Triggers}, ray casts per step: {Rays}, step: {Dt} s");
Console.WriteLine($"empty world step (baseline): {Stats(baseline)}");
Console.WriteLine($"active (falling, colliding): {Stats(active)}");
Console.WriteLine($"settled ({sleepingBefore} of {Dynamic} dynamic bodies resting): {Stats(settled)}");
Console.WriteLine($"trigger enters seen: {hits}");
double activeMean = active.Average(), settledMean = settled.Average(), emptyMean = baseline.Average();
// The mean is what is held against the goal; as the goal is 1 ms, the ratio equals the mean.
Console.WriteLine($"physics step while active: goal < 1 ms, figure {activeMean:F3} ms mean (p99 {Quantile(active, 0.99):F3} ms, worst {active.Max():F3} ms), baseline {emptyMean:F3} ms (empty world step), ratio to goal {activeMean / 1.0:F2}");
Console.WriteLine($"physics step once settled: goal < 1 ms, figure {settledMean:F3} ms mean (p99 {Quantile(settled, 0.99):F3} ms, worst {settled.Max():F3} ms), baseline {emptyMean:F3} ms (empty world step), ratio to goal {settledMean / 1.0:F2}");

sealed class TriggerCounter : Behaviour
{
    /// <summary>
    /// The scenario replaces this array with the shared one; a counter left alone counts for
    /// itself.
    /// </summary>
    public int[] Hits = [0];
    protected internal override void OnTriggerEntered(Collider other) => Hits[0]++;
}
