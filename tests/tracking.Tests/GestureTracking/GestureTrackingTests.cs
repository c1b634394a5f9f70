/*
 * Drives simulated head and eye motion through a tracking session and checks which nod and shake
 * statements come out. The session tests build a scene with Load and start it with a list of
 * gesture names; Move then sets the head position and gaze and runs one frame per step. After the
 * stop, the recorded statements are read from the session's journal or, in one test, from the LRS,
 * and Gestures shortens them to texts such as "nodded 3". Stillness is part of the scripts, since
 * detection depends on elapsed time and on the head coming to rest. The last three tests call the
 * static calculation helpers directly, without a scene.
 */
using System.Numerics;
using Engine;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.GestureTracking;
using Tracking.Tests.EyeTracking;
using Tracking.Tests.Session;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.GestureTracking;

/// <summary>
/// Membership in this collection keeps xUnit from running these tests in parallel with the other
/// classes that share the LRS fixture, which arrives through the constructor.
/// </summary>
[Collection(LrsCollection.Name)]
public sealed class GestureTrackingTests(LrsFixture lrs)
{
    private const string Base = SessionScene.BaseUri;
    private static readonly Vector3 Standing = new(2f, 1.7f, 0f);

    /// <summary>
    /// Gives "(none)" when the extensions or the key are missing and "null" when the key is there
    /// with a null value, so a failed comparison shows which of the two happened.
    /// </summary>
    private static string Ext(global::Xapi.Extensions? extensions, string key) =>
        extensions is not null && extensions.TryGetValue(Base + key, out var value) ? value?.ToString() ?? "null" : "(none)";

    /// <summary>
    /// The gesture system is added through the build callback, so it is in place before a test
    /// starts the session. With a null endpoint the tests read the results from the journal instead
    /// of the LRS.
    /// </summary>
    private static EyeTrackingScene Load(string? endpoint, bool vr = true, bool eyeTracker = false) =>
        new(endpoint, vr, withAdapter: eyeTracker, build: tracking => tracking.AddComponent<GestureTrackingSystem>());

    /// <summary>Moves the head along the path, one frame every 10 ms, for the given seconds; the eyes look at the focus.</summary>
    private static void Move(EyeTrackingScene scene, double seconds, Func<double, Vector3> path, Func<double, Vector3>? focus = null)
    {
        // Rounded and not truncated, because a product of doubles can land just under the whole
        // number and would then lose a frame. For 2.1 s this gives 210 frames, the last one at t =
        // 2.09.
        int frames = (int)Math.Round(seconds * 100);
        for (int i = 0; i < frames; i++)
        {
            // Position and gaze are set before the frame runs, so that the frame sees them. The
            // time handed to the path starts at 0 again with each Move; a path must therefore
            // begin where the previous motion ended, or the head jumps.
            scene.Head.Position = path(i / 100.0);
            // Without a focus function the eyes rest on a point 600 mm straight ahead. The eye
            // sample is written in scenes without an eye tracker too.
            LookAt(scene, focus?.Invoke(i / 100.0) ?? new Vector3(0, 0, 600));
            scene.Session.Host.Frames(1);
        }
    }

    /// <summary>Both eyes, 64 mm apart, look at the point (millimetres).</summary>
    private static void LookAt(EyeTrackingScene scene, Vector3 target)
    {
        // The origins lie 32 mm to either side of zero, and both directions are normalised from
        // origin to target. The two lines therefore cross at the target, which is what the focus
        // test relies on.
        var left = new Vector3(-32, 0, 0);
        var right = new Vector3(32, 0, 0);
        scene.Tracker.Sample.VerboseData.Left.GazeOrigin_mm = left;
        scene.Tracker.Sample.VerboseData.Left.GazeDirectionNormalized = Vector3.Normalize(target - left);
        scene.Tracker.Sample.VerboseData.Right.GazeOrigin_mm = right;
        scene.Tracker.Sample.VerboseData.Right.GazeDirectionNormalized = Vector3.Normalize(target - right);
    }

    /// <summary>
    /// Reads the head position and writes the same value back, so the head rests wherever the last
    /// motion left it while frames and time go on.
    /// </summary>
    private static void Still(EyeTrackingScene scene, double seconds) => Move(scene, seconds, _ => scene.Head.Position);

    // Nods: the head dips by the depth and comes back, once every 0.6 s.
    private static Func<double, Vector3> Nods(double depth) =>
        t => Standing with { Y = Standing.Y - (float)(depth / 2 * (1 - Math.Cos(2 * Math.PI * t / 0.6))) };

    // Shakes: the head swings 2 cm to either side, once every 0.6 s (away from the world origin and back).
    private static Vector3 Shakes(double t) => Standing with { X = Standing.X + (float)(0.02 * Math.Sin(2 * Math.PI * t / 0.6)) };

    // Walking: 40 cm along x and z with a 3 cm bob of the head.
    private static Vector3 Walk(double t) =>
        Standing + new Vector3((float)(0.4 * t / 2), (float)(0.015 * Math.Sin(2 * Math.PI * t / 0.5)), (float)(0.4 * t / 2));

    // Standing up from a crouch while stepping forward: 40 cm up and 30 cm along x and z.
    private static Vector3 StandUp(double t) =>
        Standing + new Vector3((float)(0.3 * t / 1.5), (float)(0.4 * t / 1.5), (float)(0.3 * t / 1.5));

    // Turning: the head turns 90 degrees around the neck, 10 cm behind the eyes, the face turning from +x to +z.
    private static Vector3 Turn(double t)
    {
        // Grows evenly to 90 degrees at 1.5 s and is held there by Math.Min.
        double angle = Math.PI / 2 * Math.Min(1, t / 1.5);
        // At angle 0 the sum below gives Standing again, so the turn starts without a jump. At 90
        // degrees the head is at (1.9, 1.7, 0.1): 10 cm moved on x and on z, none in height.
        var neck = Standing - new Vector3(0.1f, 0, 0);
        return neck + new Vector3((float)(0.1 * Math.Cos(angle)), 0, (float)(0.1 * Math.Sin(angle)));
    }

    /// <summary>
    /// Cuts the verb id after "gestures/verbs/" and appends the count from the result, keeping the
    /// order of the input. Statements with other verbs are dropped, so a session's other output
    /// does not disturb the comparison.
    /// </summary>
    private static string[] Gestures(IEnumerable<Statement> statements) =>
        statements
            .Where(st => st.Verb.Id.StartsWith(Base + "gestures/", StringComparison.Ordinal))
            .Select(st => st.Verb.Id[(Base + "gestures/verbs/").Length..] + " " + Ext(st.Result?.Extensions, "gestures/extensions/result/numberOfGestures"))
            .ToArray();

    [Fact]
    public void Nods_and_shakes_reach_the_lrs_and_the_detectors_live_only_during_the_session()
    {
        using var scene = Load(lrs.Lrs.Endpoint);
        var tracking = scene.Session.TrackingObject;
        var system = tracking.GetComponent<GestureTrackingSystem>()!;
        Assert.Contains(system, scene.Owner.SubSystems);
        Assert.Equal("gesture", system.GetIdentifier());
        Assert.Same(TrackingMeta.Empty, system.GetMeta("x"));

        // Placed before the start, so that the session does not open with a jump from the default
        // position to the standing one.
        scene.Head.Position = Standing;
        scene.Start("HeadNodding", "HeadShaking");
        // Both detectors are added although this scene has no eye tracker. The stored result below
        // still holds a single entry per motion, so the extended one stays silent here.
        Assert.NotNull(tracking.GetComponent<HeadController>());
        Assert.NotNull(tracking.GetComponent<NoddingShakingGesture>());
        Assert.NotNull(tracking.GetComponent<NoddingShakingGestureExtended>());

        // Longer than the two seconds before which no statement is expected, so the nods fall into
        // a session that is ready to report.
        Still(scene, 2.1);
        // 1.8 s at 0.6 s per cycle makes three full dips, hence "nodded 3" below; the shakes run
        // for the same time and give three as well.
        Move(scene, 1.8, Nods(0.035));
        // The rest closes the attempt: the detector needs a stretch without movement before it
        // counts a gesture as finished. It also keeps the nods apart from the shakes.
        Still(scene, 1.5);
        Move(scene, 1.8, Shakes);
        Still(scene, 1.5);
        scene.Owner.StopTracking();
        global::Tracking.Tests.Tracking.TestTransfer.SendWhatTheStopKept(scene.Session.Lrs, scene.Session.Store);
        // The removal of the components is checked after one more frame has run.
        scene.Session.Host.Frames(1);
        Assert.Null(tracking.GetComponent<HeadController>());
        Assert.Null(tracking.GetComponent<NoddingShakingGesture>());
        Assert.Null(tracking.GetComponent<NoddingShakingGestureExtended>());
        Assert.Empty(system.TrackingControllers);

        // Sorted by timestamp, because the check below depends on nods coming before shakes and
        // the order in which the LRS returns statements is not relied on.
        var stored = scene.Stored(lrs).Where(st => st.Verb.Id.Contains("/gestures/", StringComparison.Ordinal)).OrderBy(st => st.Timestamp).ToList();
        Assert.Equal(["nodded 3", "shaked 3"], Gestures(stored));
        Assert.All(stored, st =>
        {
            Assert.Equal(Base + "gestures/activities/head", st.Object.Id);
            Assert.True(st.Result!.Completion);
            Assert.True(st.Result.Success);
            // The span of the attempt: the nods or shakes and the second of stillness after them.
            var span = TimeSpan.Parse(Ext(st.Result.Extensions, "generic/extensions/result/timeSpan"), System.Globalization.CultureInfo.InvariantCulture);
            // The 1.8 s of motion plus about a second of rest make some 2.8 s, well inside the
            // range.
            Assert.InRange(span.TotalSeconds, 2.0, 4.0);
        });
    }

    /// <summary>
    /// Motion, tracked gestures and the expected text, which is empty when nothing may be reported.
    /// The last two rows repeat the motions of the first two while tracking just the other gesture,
    /// so a detector that ignores the list would fail them.
    /// </summary>
    public static TheoryData<string, string[], string> Scripts => new()
    {
        { "nods of 3.5 cm", ["HeadNodding", "HeadShaking"], "nodded 3" },
        { "shakes of 2 cm", ["HeadNodding", "HeadShaking"], "shaked 3" },
        { "nods of 0.8 cm", ["HeadNodding", "HeadShaking"], "" },
        { "walking", ["HeadNodding", "HeadShaking"], "" },
        { "turning", ["HeadNodding", "HeadShaking"], "" },
        { "nods of 3.5 cm", ["HeadShaking"], "" },
        { "shakes of 2 cm", ["HeadNodding"], "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Head_motion_is_reported_only_for_nods_and_shakes_that_are_tracked(string motion, string[] gestures, string expected)
    {
        using var scene = Load(null);
        scene.Head.Position = Standing;
        scene.Start(gestures);
        Still(scene, 2.1);
        // A new name in Scripts needs a case here as well: without one the head stays at rest, and
        // a row that expects no report would pass without testing its motion.
        switch (motion)
        {
            case "nods of 3.5 cm": Move(scene, 1.8, Nods(0.035)); break;
            case "nods of 0.8 cm": Move(scene, 1.8, Nods(0.008)); break;
            case "shakes of 2 cm": Move(scene, 1.8, Shakes); break;
            // Four bobs of 3 cm in two seconds, close to a nod in height; the 40 cm covered on x
            // and z at the same time tell it apart.
            case "walking": Move(scene, 2.0, Walk); break;
            case "turning": Move(scene, 1.5, Turn); break;
        }
        Still(scene, 1.5);
        scene.Owner.StopTracking();

        // Joining no entries gives the empty string, which matches the rows that expect silence.
        Assert.Equal(expected, string.Join(", ", Gestures(scene.Session.Journal())));
    }

    // Walking and turning move the head by more than 5 cm on the horizontal only, standing up on all three axes.
    [Theory]
    [InlineData("walking")]
    [InlineData("turning")]
    [InlineData("standing up")]
    public void Nods_after_ordinary_movement_are_still_reported_and_the_samples_stay_bounded(string movement)
    {
        using var scene = Load(null);
        scene.Head.Position = Standing;
        scene.Start("HeadNodding", "HeadShaking");
        Still(scene, 2.1);
        switch (movement)
        {
            case "walking": Move(scene, 2.0, Walk); break;
            case "turning": Move(scene, 1.5, Turn); break;
            case "standing up": Move(scene, 1.5, StandUp); break;
        }
        // Kept in a local so that the rest and the later nods refer to the same spot, about 30 to
        // 40 cm from the start after walking or standing up.
        var here = scene.Head.Position;
        Move(scene, 3.0, _ => here);
        // At one sample per frame, the rest before, the movement and the rest after would add up
        // to at least 660 samples. The bound of 210, or 2.1 s, shows that old ones are discarded.
        var detector = scene.Session.TrackingObject.GetComponent<NoddingShakingGesture>()!;
        // At rest again: the movement's samples are gone, the detector holds at most a second or two.
        Assert.InRange(detector.Samples.Count, 0, 210);
        // Moves the nod path to where the head is now: Nods starts at Standing, so subtracting it
        // leaves the dip alone, and the first frame does not jump.
        Move(scene, 1.8, t => Nods(0.035)(t) - Standing + here);
        Still(scene, 1.5);
        scene.Owner.StopTracking();

        // A single entry also proves that the movement itself was not taken for a gesture.
        Assert.Equal(["nodded 3"], Gestures(scene.Session.Journal()));
    }

    [Fact]
    public void The_first_statement_comes_no_earlier_than_two_seconds_after_the_start()
    {
        using var scene = Load(null);
        scene.Head.Position = Standing;
        scene.Start("HeadNodding");
        // Read after the start and from the engine's clock, so the difference below is measured in
        // simulated frames.
        var started = Time.LocalNow;
        // Nodding at once: the first span check empties the raw samples after one second.
        Move(scene, 1.8, Nods(0.035));
        Still(scene, 1.5);
        scene.Owner.StopTracking();

        // Single demands exactly one nod statement. Its count is not checked, because this test is
        // about the time of sending.
        var nod = Assert.Single(scene.Session.Journal(), st => st.Verb.Id == Base + "gestures/verbs/nodded");
        Assert.True(nod.Timestamp - started >= TimeSpan.FromSeconds(2), $"sent {nod.Timestamp - started} after the start");
    }

    [Fact]
    public void With_an_eye_tracker_the_extended_detector_reports_too_unless_the_point_of_focus_drifts()
    {
        using var scene = Load(null, eyeTracker: true);
        scene.Head.Position = Standing;
        scene.Start("HeadNodding", "HeadShaking");
        Still(scene, 2.1);
        Move(scene, 1.8, Nods(0.035));
        Still(scene, 1.5);
        var extended = scene.Session.TrackingObject.GetComponent<NoddingShakingGestureExtended>()!;
        // Points of focus are calculated from the two gaze lines of the sample, in millimetres;
        // the newest is last in the list and must match the default target.
        Assert.NotEmpty(extended.PointsOfFocus);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 600), extended.PointsOfFocus[^1]) < 0.05f);

        // The same nods while the gaze wanders off sideways: only the plain detector reports them.
        Move(scene, 1.8, Nods(0.035), t => new Vector3((float)(400 * t), 0, 600));
        Still(scene, 1.5);
        scene.Owner.StopTracking();

        // Two entries from the first round, where both detectors report, and one from the second.
        // The texts do not name the detector, so the total is what shows the difference.
        Assert.Equal(["nodded 3", "nodded 3", "nodded 3"], Gestures(scene.Session.Journal()));
    }

    /// <summary>
    /// The first row tracks a head gesture without a headset and gets no controller at all. The
    /// second has a headset but no head gesture: the controller is there, without detectors.
    /// </summary>
    [Theory]
    [InlineData(false, "HeadNodding", false)]
    [InlineData(true, "Interacting", true)]
    public void Without_a_headset_or_head_gestures_no_detector_is_added(bool vr, string gesture, bool controller)
    {
        using var scene = Load(null, vr);
        scene.Start(gesture);
        var tracking = scene.Session.TrackingObject;

        Assert.Equal(controller, tracking.GetComponent<HeadController>() is not null);
        Assert.Null(tracking.GetComponent<NoddingShakingGesture>());
        Assert.Null(tracking.GetComponent<NoddingShakingGestureExtended>());
        scene.Owner.StopTracking();
        scene.Session.Host.Frames(1);
        Assert.Null(tracking.GetComponent<HeadController>());
    }

    [Fact]
    public void The_dead_band_keeps_values_a_band_apart_and_the_count_is_the_larger_number_of_peaks()
    {
        // Measured against the last value kept, 0.004 is 0.004 away from 0 and 0.02 is 0.005 away
        // from 0.015, so both are dropped. 0.015 and 0.003 are 0.015 and 0.012 away and stay.
        Assert.Equal([0f, 0.015f, 0.003f], HeadController.SmoothLine([0f, 0.004f, 0.015f, 0.02f, 0.003f], 0.01f));
        // Three dips and two rises between them.
        List<float> heights = [1.7f, 1.66f, 1.7f, 1.66f, 1.7f, 1.66f, 1.7f];
        // The 1.7 at either end has a neighbour on one side and is not a peak, which leaves two
        // maxima against three minima. Taking the larger number gives the three nods.
        Assert.Equal(2, HeadController.FindMaxPeaks(heights).Count);
        Assert.Equal(3, HeadController.FindMinPeaks(heights).Count);
        Assert.Equal(3, HeadController.GetNumOfGestures(heights, 0.01f));
        // No value is further than 5 mm from the first, so the 1 cm band flattens the line and
        // nothing is counted.
        Assert.Equal(0, HeadController.GetNumOfGestures([1.7f, 1.705f, 1.7f, 1.695f], 0.01f));
        // Empty lists give false instead of an exception.
        Assert.False(HeadController.EnoughAmplitude(new List<float>(), 0.01f));
        Assert.False(HeadController.NormalHeadMovement("y", [], 0.05f));
    }

    [Fact]
    public void The_span_helpers_look_back_from_the_newest_sample()
    {
        // A fixed time keeps the samples independent of the clock. They come every 100 ms; the
        // height climbs 1 cm per sample up to index 15 and stays at 0.15 until index 29.
        var t0 = new DateTime(2026, 3, 2, 10, 0, 0);
        var samples = Enumerable.Range(0, 30)
            .Select(i => new HMDTimedPosition(t0.AddMilliseconds(100 * i), new Vector3(0, i < 15 ? i * 0.01f : 0.15f, 0)))
            .ToList();

        // The newest sample is at 2.9 s; the first more than a second older is the one at 1.8 s.
        Assert.Equal(18, HeadController.GetPositionContinuousGesture(samples, TimeSpan.FromSeconds(1)));
        // The samples cover 2.9 s, so none is more than five seconds older than the newest, and
        // the result is -1 instead of an index.
        Assert.Equal(-1, HeadController.GetPositionContinuousGesture(samples, TimeSpan.FromSeconds(5)));
        // From index 18 on the height is constant, so the gesture is over. From index 10 it still
        // climbs from 0.10 to 0.15, more than the 1 cm band allows.
        Assert.True(HeadController.GestureFinished(samples, 18, 0.01f, "y"));
        Assert.False(HeadController.GestureFinished(samples, 10, 0.01f, "y"));
        // Indices 15 to 29 share the maximum; the first of them is returned.
        Assert.Equal((samples[15], 15), HMDPosition.GetMaxMinPosition("max", "y", samples));
        Assert.Equal((samples[0], 0), HMDPosition.GetMaxMinPosition("min", "y", samples));
        // An unknown mode gives the empty sample with index 0, and an unknown axis, below, an
        // empty list; neither throws.
        Assert.Equal((HMDTimedPosition.Empty, 0), HMDPosition.GetMaxMinPosition("mid", "y", samples));
        Assert.Empty(HeadController.ConvertHmdPositionListIntoFloatList(samples, "w"));
    }

    [Fact]
    public void Two_gaze_lines_meet_at_the_point_of_focus()
    {
        var target = new Vector3(0, 0, 600);
        var left = new NoddingShakingGestureExtended.Line3D(new Vector3(-32, 0, 0), Vector3.Normalize(target - new Vector3(-32, 0, 0)));
        var right = new NoddingShakingGestureExtended.Line3D(new Vector3(32, 0, 0), Vector3.Normalize(target - new Vector3(32, 0, 0)));
        var meeting = MathCalculations.IntersectionOfTwoLines(left, right);
        Assert.True(Vector3.Distance(target, meeting) < 0.01f, meeting.ToString());

        // Lines passing each other 2 apart: the midpoint of their closest points.
        var skewA = new NoddingShakingGestureExtended.Line3D(new Vector3(0, 4, -1), Vector3.UnitX);
        // The first line runs along x at y = 4, z = -1, the second along y at x = 7, z = 1. Their
        // closest points are (7, 4, -1) and (7, 4, 1), hence the midpoint (7, 4, 0) and the
        // distance 2.
        var skewB = new NoddingShakingGestureExtended.Line3D(new Vector3(7, 0, 1), Vector3.UnitY);
        Assert.True(Vector3.Distance(new Vector3(7, 4, 0), MathCalculations.IntersectionOfTwoLines(skewA, skewB)) < 1e-4f);
        Assert.Equal(2f, MathCalculations.MinimalDistanceNoIntersection(skewA, skewB).Distance, 4);

        // Parallel lines have no single pair of closest points. The intersection then gives the
        // zero vector and the distance -1, which no real distance can be. The direction has length
        // 2, so the case is recognised without normalised input.
        var parallel = new NoddingShakingGestureExtended.Line3D(new Vector3(0, 5, 0), Vector3.UnitX * 2);
        Assert.Equal(Vector3.Zero, MathCalculations.IntersectionOfTwoLines(skewA, parallel));
        Assert.Equal(-1f, MathCalculations.MinimalDistanceNoIntersection(skewA, parallel).Distance);
    }
}
