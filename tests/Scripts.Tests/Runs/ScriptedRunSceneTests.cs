/*
 * Loads each of three rooms by build index and follows a run from its delayed start through
 * eighteen deliveries to the return to the menu. Handlers on the run events write judgements and
 * times into the instance fields, while the test body advances frames and compares those fields
 * with the expected tables. For each package it waits for the ride to end, throws with the
 * scripted hand, then waits for the intake and the judgement. The wrong throw and the miss come
 * before the correct throw of the same package, so every package still ends in its own tube.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Plays the whole scripted run in each play room with a scripted learner: correct throws, a
/// wrong throw that comes back out of the tube it went into, and a throw that misses and respawns.
/// </summary>
public class ScriptedRunSceneTests : PlayRoomTest
{
    // Where each package of the script belongs: client tubes 0 to 3 (192.168.0.2 to .5), WAN 4.
    internal static readonly int[] CorrectTube = [4, 0, 1, 2, 4, 4, 2, 0, 3, 1, 4, 0, 0, 2, 0, 4, 3, 4];

    /// <summary>
    /// Nineteen judgements for eighteen packages: the wrong throw adds the entry at index 1, so
    /// from there on package k is judged correct at index k + 1. The miss adds no entry, because it
    /// ends in a respawn and not in a placement.
    /// </summary>
    private static readonly string[] Judgements =
    [
        "Correct Outgoing", "Wrong Direct", "Correct Direct", "Correct Incoming", "Correct Incoming", "Correct Outgoing",
        "Correct Outgoing", "Correct Direct", "Correct Incoming", "Correct Direct", "Correct Incoming", "Correct Outgoing",
        "Correct Direct", "Correct Direct", "Correct Incoming", "Correct Incoming", "Correct Outgoing", "Correct Direct",
        "Correct Outgoing",
    ];

    /// <summary>
    /// Holds the same five entries in the same order as StatusRows, only spaced differently, so a
    /// change to the script's NAT entries has to be made in both.
    /// </summary>
    private const string NatRows =
        "  192.168.0.3 |      82     |   6052\n" +
        "  192.168.0.4 |      24     |   6053\n" +
        "  192.168.0.2 |      42     |   6054\n" +
        "  192.168.0.4 |      82     |   6055\n" +
        "  192.168.0.2 |      24     |   6056\n";

    private const string StatusRows =
        "\n-----------------------------------------\n" +
        "  192.168.0.3 |   82    |   6052\n" +
        "  192.168.0.4 |   24    |   6053\n" +
        "  192.168.0.2 |   42    |   6054\n" +
        "  192.168.0.4 |   82    |   6055\n" +
        "  192.168.0.2 |   24    |   6056\n";

    /// <summary>
    /// Index into CorrectTube. Package 1 belongs in tube 0, so the throw into tube 1 is wrong;
    /// changing the index needs a check that its correct tube is not 1.
    /// </summary>
    private const int WrongAt = 1;
    private const int MissAt = 2;

    /// <summary>
    /// Correct and wrong placements share one list, which keeps their order, and each time is taken
    /// inside the handler, so it does not depend on when a wait notices the event.
    /// </summary>
    private readonly List<(string Type, float Time)> _events = new();
    private int _finished;
    private float _finishedAt;
    /// <summary>
    /// Negative until the run starts, since a game time of 0 would count as started in the wait
    /// below.
    /// </summary>
    private float _startedAt = -1f;

    [Theory]
    [InlineData(1, "GameNoPedestals", 0.6f, 1f)]
    [InlineData(2, "GamePedestals", 0f, 1f)]
    [InlineData(3, "StudyWalking", 0f, 10f)]
    public void The_whole_scripted_run_plays_in_the_room(int buildIndex, string name, float intakeDelay, float muteSeconds)
    {
        Host.EnterScene(buildIndex);
        Assert.Equal(name, SceneManager.ActiveScene!.Name);
        Run.RunStarted += (_, _) => _startedAt = Time.GameTime;
        Run.CorrectPackagePlacement += (_, e) => _events.Add((e.Type, Time.GameTime));
        Run.WrongPackagePlacement += (_, e) => _events.Add((e.Type, Time.GameTime));
        Run.RunFinished += (_, _) => { _finished++; _finishedAt = Time.GameTime; };

        // First frame: run created and tubes labelled; the run itself starts two seconds later.
        Host.Frames(1);
        float loadedAt = Time.GameTime;
        Assert.Equal(
            ["192.168.0.2", "192.168.0.3", "192.168.0.4", "192.168.0.5", "142.67.42.1"],
            Enumerable.Range(0, 5).Select(i => TubeAt(i).TubeLabel!.Text));
        Assert.Null(Run.CurrentRun);
        Assert.Same(Controller, RunController.CurrentRunController);
        var board = SceneObject.FindFirstOfType<GameDisplayScript>()!;
        Assert.Equal("", board.body!.Text);

        Host.Until(() => _startedAt >= 0f, "the delayed run start");
        Assert.InRange(_startedAt - loadedAt, 2f - Dt, 2f + Dt);
        Assert.Equal(GameDisplayScript.TableHeader, board.header!.Text);
        Assert.Equal(NatRows, board.body.Text);

        // The first package leaves the Client1 tube (192.168.0.3), whose spotlight burns for 3.5 s.
        PackageScript first = PackageInPlay!;
        Assert.Equal("192.168.0.3", first.GetDataPackage()!.Source.StrAddress);
        Assert.True(Vector3.Distance(first.Transform.Position, TubeAt(1).Transform.Position) < 0.5f);
        Assert.Equal(100f, TubeAt(1).AttentionSpotLight!.Intensity);
        Assert.Equal(0f, TubeAt(0).AttentionSpotLight!.Intensity);
        // 3.4 s and then 0.2 s more put the two checks at about 3.4 s and 3.6 s, on either side of
        // the 3.5 s limit.
        Host.Seconds(3.4f);
        Assert.Equal(100f, TubeAt(1).AttentionSpotLight!.Intensity);
        Host.Seconds(0.2f);
        Assert.Equal(0f, TubeAt(1).AttentionSpotLight!.Intensity);

        // The status board writes its texts at a language change.
        Localization.Get.LoadLanguage("german");
        Localization.Get.UpdateAllLocalization();
        var status = SceneObject.FindFirstOfType<StatusScript>()!;
        Assert.Equal(StatusRows, status.statusWallText!.Text);
        Assert.Equal("Inside the Router\n\nRouter (intern): 192.168.0.1\nRouter (extern): 142.67.42.5", status.statusGroundText!.Text);
        Assert.StartsWith("Quelle: ", first.PackageLabel!.Text);

        ScriptedHand hand = ScriptedHand.Make();
        // Counts over all packages, so the wait after the miss relies on no earlier package having
        // respawned.
        int respawns = 0;
        for (int k = 0; k < CorrectTube.Length; k++)
        {
            PackageScript package = WaitForRideEnd(k);
            package.PackageRespawn += (_, _) => respawns++;
            if (k == WrongAt)
            {
                int eventsBefore = _events.Count;
                Throw(hand, package, TubeAt(1).Transform.Position);
                Host.Until(() => _events.Count > eventsBefore, "the wrong placement");
                float judgedAt = _events[^1].Time;
                PackageScript bounced = PackageInPlay!;
                // The bounce puts a new package object into play that carries the same data
                // package, so the old reference must not be thrown again.
                Assert.NotSame(package, bounced);
                Assert.Same(package.GetDataPackage(), bounced.GetDataPackage());
                Assert.True(Vector3.Distance(bounced.Transform.Position, TubeAt(1).Transform.Position) < 0.5f);
                Assert.Equal(0f, TubeAt(1).AttentionSpotLight!.Intensity);
                Collider collider = bounced.GetComponent<Collider>()!;
                Assert.Contains(collider, TubeAt(1).MutedColliders);
                Host.Until(() => !TubeAt(1).MutedColliders.Contains(collider), "the end of the mute");
                Assert.InRange(Time.GameTime - judgedAt, muteSeconds - Dt, muteSeconds + (2 * Dt));
                package = WaitForRideEnd(k);
            }
            else if (k == MissAt)
            {
                // Only the direction of this point counts, as Throw normalizes it: slightly up and
                // toward negative Z.
                Throw(hand, package, package.Transform.Position + new Vector3(0f, 0.2f, -3f));
                Host.Until(() => respawns > 0, "the respawn after the missed throw");
                Assert.Equal(package.RespawnPoint!.Transform.Position, package.Transform.Position);
                Assert.False(package.kinematicPrecisionThrow);
                Assert.Same(package, PackageInPlay);
            }

            // Counted after any wrong throw, so that its judgement cannot pass for the correct
            // one: for package 1 the count is already 2 here and the wait needs a third.
            int before = _events.Count;
            Throw(hand, package, TubeAt(CorrectTube[k]).Transform.Position);
            Host.Until(() => package.IntakeTube is not null, $"package {k + 1} taken in");
            float takenAt = Time.GameTime;
            Host.Until(() => _events.Count > before, $"the judgement of package {k + 1}");
            // With an intake delay of 0 the judgement may fall in the same frame as the intake,
            // which the lower bound of minus one frame allows.
            Assert.InRange(_events[^1].Time - takenAt, intakeDelay - Dt, intakeDelay + (2 * Dt));
        }

        Assert.Equal(Judgements, _events.Select(e => e.Type));
        Assert.Equal(1, _finished);
        // Exact equality holds only if the run finishes at the same game time as the last
        // placement.
        Assert.Equal(_events[^1].Time, _finishedAt);
        Assert.Empty(Controller.CurrentPackages);
        Assert.Equal(GameDisplayScript.EndHeader, board.header.Text);
        Assert.Equal("", board.body.Text);
        Assert.Equal(0f, board.headerBackground!.Color.A);

        // The menu comes five seconds after the eighteenth correct placement.
        Host.Seconds(4.9f);
        Assert.Equal(name, SceneManager.ActiveScene!.Name);
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu");
        Assert.InRange(Time.GameTime - _finishedAt, 5f - Dt, 5f + (5 * Dt)); // the load takes three frames
        Host.Frames(2);

        // Only this test's own handlers are left on the run events.
        Assert.Equal([1, 1, 1, 1], RunEvents.Select(HandlerCount));
        Assert.Equal(0, Localization.Get.OnLanguageChanged.RunTimeListenerCount);
        Assert.Empty(Host.Errors);
    }

    private PackageScript WaitForRideEnd(int k)
    {
        // A package with an intake tube is already being swallowed and does not count. With no
        // package in play the pattern fails and the wait goes on.
        Host.Until(
            () => PackageInPlay is { } p && !p.GetComponent<SplineWalker>()!.Enabled && p.IntakeTube is null,
            $"package {k + 1} at the end of its ride");
        return PackageInPlay!;
    }

    // Grabs the package, moves the hand toward the point at 2 m/s for a dozen physics steps and lets go.
    private void Throw(ScriptedHand hand, PackageScript package, Vector3 toward)
    {
        hand.Grab(package);
        // Normalizing makes the speed 2 whatever the distance. A target equal to the package's
        // position would give NaN, as a zero vector has no direction.
        hand.velocity = Vector3.Normalize(toward - package.Transform.Position) * 2f;
        Host.Frames(12);
        hand.Release();
    }
}
