/*
 * Runs the eye-tracking system against a scripted tracker and game time advanced in 10 ms frames,
 * so gaze durations come out exact. Most tests build an EyeTrackingScene, start a session on its
 * owner, script Look, LookAway and Wait, then check gazeables, trackable events, device calls or
 * logged errors. Starting has to come before any gaze, because it is the session start that puts a
 * Gazeable on the tracked objects. Only the first test has an LRS endpoint and follows fixations
 * into stored statements; the others pass null. Calibration and the validity mask are tested
 * without a session.
 */
using Engine;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.EyeTracking;
using Quorvel.xAPI.Tracking.EyeTracking.Data;
using Tracking.Tests.Session;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.EyeTracking;

[Collection(LrsCollection.Name)]
public sealed class EyeTrackingTests(LrsFixture lrs)
{
    /// <summary>
    /// Prefix of the verb, activity and extension ids, so the assertions spell out only the part
    /// after it.
    /// </summary>
    private const string Base = SessionScene.BaseUri;
    /// <summary>
    /// Compared as whole strings with the logged errors; this text and the next differ in a single
    /// word, so both must match the system's wording exactly.
    /// </summary>
    private const string NoAdapterIn = "Cannot find EyeTracking Adapter in EyeTrackingSystem.";
    private const string NoAdapterFor = "Cannot find EyeTracking Adapter for EyeTrackingSystem.";

    /// <summary>
    /// Keeps three outcomes apart in a failure message: "(none)" when the extensions or the key are
    /// missing, "null" when the key holds null, otherwise the value's text.
    /// </summary>
    private static string Ext(global::Xapi.Extensions? extensions, string key) =>
        extensions is not null && extensions.TryGetValue(Base + key, out var value) ? value?.ToString() ?? "null" : "(none)";

    [Fact]
    public void Fixations_on_tracked_objects_reach_the_lrs_and_the_controller_lives_only_during_the_session()
    {
        using var scene = new EyeTrackingScene(lrs.Lrs.Endpoint);
        var fixations = new List<(string Name, TimeSpan Span, int Blinks, double At)>();
        // The game time is recorded with each event so that the delay between looking away and the
        // report can be measured.
        scene.Board.OnEyeFixation += (_, trackable, span, blinks) => fixations.Add((trackable.GetTrackingName(), span, blinks, Time.GameTimeAsDouble));
        Assert.Same(scene.System, Assert.Single(scene.Owner.SubSystems));
        Assert.Equal("eye", scene.System.GetIdentifier());
        Assert.Null(scene.Session.TrackingObject.GetComponent<GazeController>());

        scene.Start();
        var controller = scene.Session.TrackingObject.GetComponent<GazeController>();
        Assert.NotNull(controller);
        Assert.True(controller!.isTrackingFixation);
        // Tube and board ask for eye tracking, the plant does not.
        Assert.Single(scene.Board.SceneObject.GetComponents<Gazeable>());
        Assert.Single(scene.Session.Tube.SceneObject.GetComponents<Gazeable>());
        Assert.Empty(scene.Plant.SceneObject.GetComponents<Gazeable>());
        Assert.True(scene.System.State.IsTracking);
        // Considering a watched object again adds no second gazeable, so no fixation is reported twice.
        scene.Owner.Consider(scene.Board.SceneObject);
        Assert.Single(scene.Board.SceneObject.GetComponents<Gazeable>());

        var board = scene.Board.SceneObject;
        scene.Tracker.Look(board);
        scene.Wait(300);
        scene.Tracker.LookAway(board);
        double left = Time.GameTimeAsDouble;
        // The gaze may return within 400 ms and still count as the same one, so 390 ms after
        // leaving nothing may be reported yet; the next 20 ms cross that limit.
        scene.Wait(390);
        Assert.Empty(fixations);
        scene.Wait(20);
        var first = Assert.Single(fixations);
        Assert.Equal(("NAT table", TimeSpan.FromMilliseconds(300), 0), (first.Name, first.Span, first.Blinks));
        // The report comes on the first frame at or past 400 ms, hence a tolerance of one 10 ms
        // frame.
        Assert.InRange(first.At - left, 0.4, 0.41);

        // A gaze that leaves just before the stop is reported with the stop, not lost.
        scene.Tracker.Look(board);
        scene.Wait(200);
        scene.Tracker.LookAway(board);
        // Only 100 of the 400 ms have passed, so the gaze is still pending when the session stops
        // and only the stop can report it.
        scene.Wait(100);
        scene.Owner.StopTracking();
        // Has to run before the LRS is read below, since the second fixation was only reported
        // during the stop.
        global::Tracking.Tests.Tracking.TestTransfer.SendWhatTheStopKept(scene.Session.Lrs, scene.Session.Store);
        Assert.Equal(TimeSpan.FromMilliseconds(200), fixations[1].Span);
        // Removed components disappear at the end of a frame, so one must run before their absence
        // is checked.
        scene.Session.Host.Frames(1);
        Assert.Null(scene.Session.TrackingObject.GetComponent<GazeController>());
        Assert.Empty(board.GetComponents<Gazeable>());
        Assert.Empty(scene.Session.Tube.SceneObject.GetComponents<Gazeable>());
        Assert.Equal(["state", "start", "stop"], scene.Tracker.Calls);
        Assert.False(scene.System.State.IsTracking);

        var stored = scene.Stored(lrs);
        Assert.Equal(2, stored.Count);
        Assert.All(stored, st =>
        {
            Assert.Equal(Base + "eyeTracking/verbs/fixated", st.Verb.Id);
            Assert.Equal(Base + "virtualReality/activities/vrObject", st.Object.Id);
            Assert.Equal("NAT table", Ext(st.Object.Definition?.Extensions, "virtualReality/extensions/activity/vrObjectName"));
            Assert.Equal("0", Ext(st.Result?.Extensions, "eyeTracking/extensions/result/numberOfBlinks"));
            Assert.True(st.Result!.Completion);
            Assert.True(st.Result.Success);
        });
        // Sorting the fixed-width texts makes the check independent of the order in which the LRS
        // returns the statements.
        Assert.Equal(
            ["00:00:00.2000000", "00:00:00.3000000"],
            stored.Select(st => Ext(st.Result!.Extensions, "generic/extensions/result/timeSpan")).Order());
    }

    // Gaze scripts: positive numbers are milliseconds looked at, negative ones milliseconds looked away.
    [Theory]
    [InlineData(new[] { 300, -500 }, "fixation 300 0")]
    [InlineData(new[] { 500, -500 }, "fixation 500 0")]
    [InlineData(new[] { 510, -500 }, "focus 510 0")]
    [InlineData(new[] { 300, -100, 400, -500 }, "focus 800 1")]
    [InlineData(new[] { 100, -100, 100, -500 }, "fixation 300 0")]
    [InlineData(new[] { 200, -400, 200, -500 }, "fixation 200 0, fixation 200 0")]
    public void A_gaze_sequence_ends_as_a_fixation_or_a_focus(int[] script, string expected)
    {
        using var scene = new EyeTrackingScene(null);
        scene.Start();
        var board = scene.Board.SceneObject;
        // Fetched after Start, because the object has no gazeable before the session.
        var gazeable = board.GetComponent<Gazeable>()!;
        var seen = new List<string>();
        gazeable.OnGazeFixation += (_, span, blinks) => seen.Add($"fixation {span.TotalMilliseconds} {blinks}");
        gazeable.OnGazeFocus += (_, span, blinks) => seen.Add($"focus {span.TotalMilliseconds} {blinks}");
        int fixationEvents = 0;
        scene.Board.OnEyeFixation += (_, _, _, _) => fixationEvents++;

        // A gap shorter than 400 ms is bridged and counts towards the span: 300, -100, 400 gives
        // one gaze of 800 ms, while 200, -400, 200 splits into two of 200 ms. A span up to and
        // including 500 ms is a fixation; 510 ms is already a focus. Each script ends with -500 so
        // that the last gaze is decided before the assertions.
        foreach (int step in script)
        {
            if (step > 0)
            {
                scene.Tracker.Look(board);
            }
            else
            {
                scene.Tracker.LookAway(board);
            }
            scene.Wait(Math.Abs(step));
        }

        Assert.Equal(expected, string.Join(", ", seen));
        // Only fixations reach the trackable; nothing listens to the focus.
        Assert.Equal(seen.Count(s => s.StartsWith("fixation", StringComparison.Ordinal)), fixationEvents);
        scene.Owner.StopTracking();
    }

    [Fact]
    public void An_object_that_became_inactive_while_looked_at_reports_nothing()
    {
        using var scene = new EyeTrackingScene(null);
        scene.Start();
        var board = scene.Board.SceneObject;
        int fixations = 0;
        scene.Board.OnEyeFixation += (_, _, _, _) => fixations++;

        scene.Tracker.Look(board);
        scene.Wait(200);
        board.SetActive(false);
        scene.Tracker.LookAway(board);
        // Leaving an inactive object must not open the waiting period, otherwise a fixation would
        // follow once it ran out.
        Assert.False(board.GetComponent<Gazeable>()!.IsWaitingForBlink);
        // Longer than the 400 ms waiting period, so a late report would show up here.
        scene.Wait(600);
        scene.Owner.StopTracking();

        Assert.Equal(0, fixations);
    }

    [Fact]
    public void A_session_without_fixations_adds_no_gazeable_and_leaves_the_device_alone()
    {
        using var scene = new EyeTrackingScene(null);
        // Neither gesture is a fixation, so the controller is still added but must not start the
        // tracker.
        scene.Start("HeadNodding", "Interacting");

        var controller = scene.Session.TrackingObject.GetComponent<GazeController>();
        Assert.NotNull(controller);
        Assert.False(controller!.isTrackingFixation);
        Assert.Empty(scene.Board.SceneObject.GetComponents<Gazeable>());
        scene.Owner.StopTracking();
        scene.Session.Host.Frames(1);

        // The device was asked for its state but never started, and therefore not stopped either.
        Assert.Equal(["state"], scene.Tracker.Calls);
        Assert.Null(scene.Session.TrackingObject.GetComponent<GazeController>());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Without_a_headset_or_a_device_a_session_adds_no_controller(bool vr, bool withAdapter)
    {
        using var scene = new EyeTrackingScene(null, vr, withAdapter);
        scene.Start();

        Assert.Null(scene.Session.TrackingObject.GetComponent<GazeController>());
        Assert.Empty(scene.Board.SceneObject.GetComponents<Gazeable>());
        Assert.Equal(vr, scene.System.Enabled);
        int startErrors = scene.Session.Host.Errors.Count(e => e == NoAdapterIn || e == NoAdapterFor);
        // Only an enabled system misses its adapter at the start: a headset without a device logs
        // two errors, while without a headset the system is disabled and logs none.
        Assert.Equal(vr && !withAdapter ? 2 : 0, startErrors);

        scene.Owner.StopTracking();
        // The host's error list keeps growing, so the start errors are subtracted to leave those
        // of the stop.
        int stopErrors = scene.Session.Host.Errors.Count(e => e == NoAdapterIn || e == NoAdapterFor) - startErrors;
        // The stop depends on the adapter alone: with neither headset nor device the start logs
        // nothing, yet the stop logs two errors.
        Assert.Equal(withAdapter ? 0 : 2, stopErrors);
        var meta = scene.System.GetMeta("any");
        Assert.Equal(["isCalibrated", "isCalibrating", "isTracking"], meta.Keys);
        // The fake tracker begins calibrated, so the flag is true exactly when an adapter was
        // there to supply a state.
        Assert.Equal(withAdapter, meta["isCalibrated"]);
    }

    [Fact]
    public void A_device_whose_adapter_is_taken_away_during_the_session_still_loses_its_controller()
    {
        using var scene = new EyeTrackingScene(null);
        scene.Start();
        // Taken away mid-session, so the stop cannot reach the device but must still remove the
        // controller and the gazeables.
        scene.System.Adapter = null;
        scene.Owner.StopTracking();
        scene.Session.Host.Frames(1);

        Assert.Null(scene.Session.TrackingObject.GetComponent<GazeController>());
        Assert.Empty(scene.Board.SceneObject.GetComponents<Gazeable>());
        Assert.Contains(NoAdapterFor, scene.Session.Host.Errors);
    }

    [Fact]
    public void Calibration_runs_only_on_an_uncalibrated_device()
    {
        using var scene = new EyeTrackingScene(null);
        var events = new List<string>();
        scene.System.OnCalibrationStarted += s => events.Add("started " + s.Status);
        scene.System.OnCalibrationStopped += s => events.Add("stopped " + s.Status);
        scene.System.OnChangedCalibrationState += s => events.Add("changed " + s.Status);

        scene.System.StartCalibration();
        Assert.Empty(events);
        // The fake device starts out calibrated, so the request ends after reading the state and
        // no calibration call is made.
        Assert.Equal(["state", "state"], scene.Tracker.Calls);

        scene.Tracker.State = new EyeTrackingState(false, false, false, "uncalibrated");
        scene.System.StartCalibration();
        // One call runs the whole calibration without a frame in between; each step raises its own
        // event first and the general change event second.
        Assert.Equal(["started calibrating", "changed calibrating", "stopped calibrated", "changed calibrated"], events);
        Assert.Equal(true, scene.System.GetMeta("")["isCalibrated"]);
    }

    /// <summary>
    /// Bits 31 and 32 catch a mask built with 32-bit arithmetic, where 1 shifted by 31 sign-extends
    /// and would also match bit 32. Index 64 needs a range check, because C# reduces the shift
    /// count of a ulong modulo 64 and would test bit 0, which is set here. Indexes outside 0 to 63
    /// give false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(0x1UL, 0, true)]
    [InlineData(0x1UL, 1, false)]
    [InlineData(0x8000_0000UL, 31, true)]
    [InlineData(0x1_0000_0000UL, 31, false)]
    [InlineData(0x1_0000_0000UL, 32, true)]
    [InlineData(0x8000_0000_0000_0000UL, 63, true)]
    [InlineData(0x1UL, 64, false)]
    [InlineData(0x1UL, -1, false)]
    public void Validity_tests_one_bit_of_the_mask(ulong mask, int validity, bool expected)
    {
        var eye = new SingleEyeData { EyeDataValidataBitMask = mask };

        Assert.Equal(expected, eye.GetValidity(validity));
    }
}
