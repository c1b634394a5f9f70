/*
 * Runs the scene tracking system through whole sessions and compares the statements it writes,
 * rendered as text lines, with expected lists. Load builds a scene and fills a Room with handles
 * to its objects, Start places a player and begins tracking with the chosen gestures, and Journal
 * reads the lines back. Between changes the tests advance the host by seconds or frames, so that
 * the watchers get their passes. One test also reads the statements back from the LRS; the others
 * work without an endpoint and look at the journal or at the components themselves.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.Scene;
using Tracking.Tests.Session;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.SceneTracking;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. These tests depend
/// on that, because they reach the learner and the controllers through static Instance properties.
/// </summary>
[Collection(LrsCollection.Name)]
public sealed class SceneTrackingTests(LrsFixture lrs)
{
    /// <summary>
    /// Handles to the objects of one scene. The fields stay null until the setup callback in Load
    /// has filled them, and Player until Start is called, so a test that skips Start must not touch
    /// Player.
    /// </summary>
    private sealed class Room
    {
        public SceneTrackingSystem System = null!;
        public LearningEnvironment Environment = null!;
        public Trackable Box = null!;
        public Trackable Crate = null!;
        /// <summary>
        /// Has no tracking flag set: the counterexample that must get no destruction listener and
        /// leave no statement when it is destroyed.
        /// </summary>
        public Trackable Plain = null!;
        /// <summary>
        /// Is flagged like the crate but never destroyed, so it can show that the stop takes the
        /// listener off an object that lives on.
        /// </summary>
        public Trackable Keep = null!;
        public PlayableDirector Intro = null!;
        public PlayableDirector Empty = null!;
        public SceneObject Rig = null!;
        public PosedPlayer Player = null!;
    }

    // The system sits with the transfer, as its controllers expect. The box's position, rotation and
    // scale are tracked under a name of its own; the crate's and the keep's destruction.
    private static SessionScene Load(string? endpoint, Room room, bool withCamera = false, bool withTransformFlags = true) =>
        new(endpoint, (_, tracking) =>
        {
            room.System = tracking.AddComponent<SceneTrackingSystem>();
            room.Environment = new SceneObject("Environment").AddComponent<LearningEnvironment>();
            room.Box = new SceneObject("Box").AddComponent<Trackable>();
            room.Box.customTrackingName = "Package";
            // With withTransformFlags false the box remains a Trackable with a name, but none of
            // its transform is to be watched.
            room.Box.trackPosition = withTransformFlags;
            room.Box.trackRotation = withTransformFlags;
            room.Box.trackScale = withTransformFlags;
            room.Box.Transform.Position = new Vector3(1, 2, 3);
            room.Crate = new SceneObject("Crate").AddComponent<Trackable>();
            // Differs from the object's name on purpose: the removal is expected under "Crate",
            // while the moves of the box are expected under its custom name "Package".
            room.Crate.customTrackingName = "Wooden crate";
            room.Crate.trackDestroy = true;
            room.Plain = new SceneObject("Plain").AddComponent<Trackable>();
            room.Keep = new SceneObject("Keep").AddComponent<Trackable>();
            room.Keep.trackDestroy = true;
            room.Intro = new SceneObject("Intro").AddComponent<PlayableDirector>();
            // Both directors stay still until a test plays them, so each director statement can be
            // traced to a call in the test.
            room.Intro.PlayOnAwake = false;
            // Far longer than the time a test lets pass, so this timeline does not run out by
            // itself and its end comes from the Stop call.
            room.Intro.Timeline = new TimelineAsset("intro") { FixedDuration = 100 };
            room.Empty = new SceneObject("Empty").AddComponent<PlayableDirector>();
            room.Empty.PlayOnAwake = false;
            room.Empty.Timeline = new TimelineAsset("empty");
            room.Rig = new SceneObject("Rig");
            if (withCamera)
            {
                var camera = new SceneObject("Head").AddComponent<Camera>();
                camera.SceneObject.Tag = Camera.MainCameraTag;
                // The height sets the camera apart from the rig, so a pose that wrongly added the
                // two would differ from the player's.
                camera.Transform.Position = new Vector3(0, 1.5f, 0);
            }
        }, withSystems: false);

    /// <summary>
    /// Puts rig and player at the same pose and starts a session that tracks only the given
    /// gestures. Call it after Load, which creates the rig. It can be called again after a stop,
    /// and then assigns a new player.
    /// </summary>
    private static void Start(SessionScene s, Room room, Vector3 position, Vector3 rotation, params Gesture[] gestures)
    {
        room.Rig.Transform.Position = position;
        room.Player = new PosedPlayer(room.Rig.Transform) { WorldPosition = position, WorldRotation = rotation };
        // The player has to be assigned before StartTracking, because its pose at the start is the
        // reference that later passes compare with.
        Learner.Instance!.AssignPlayer(room.Player);
        var config = s.Owner.GetScenarioTrackingConfig();
        // Replaces the configured gestures by name. Without arguments the array is empty, and the
        // player is then not reported for moving or turning.
        config.gestures = gestures.Select(g => g.Name).ToArray();
        s.Owner.StartTracking(s.Owner, config);
    }

    /// <summary>
    /// Keeps the order of the journal, so a test can compare whole sequences and not just contents.
    /// </summary>
    private static List<string> Journal(SessionScene s) => s.Journal().Select(StatementText.Of).ToList();

    private const string Instruction = "systemControl/activities/instruction";

    /// <summary>
    /// Plays one session with all four controllers at work, then checks the journal for order and
    /// the LRS for content. The session variable is declared outside the try block because its mail
    /// address is still needed after the disposal.
    /// </summary>
    [Fact]
    public void Moved_turned_and_destroyed_objects_the_player_and_the_directors_reach_the_lrs_and_the_controllers_go_with_the_stop()
    {
        var room = new Room();
        var s = Load(lrs.Lrs.Endpoint, room, withCamera: true);
        List<string> journal;
        try
        {
            Start(s, room, new Vector3(4, 0, 0), new Vector3(0, 90, 0), Gestures.PlayerMove, Gestures.PlayerRotation);
            var tracking = s.TrackingObject;
            // The comparison covers the order of the controllers as well as their types.
            Assert.Equal(
                [typeof(TransformWatcherController), typeof(PlayerWatchController), typeof(DestructionController), typeof(TimelineDirectorTrackingController)],
                room.System.TrackingControllers.Select(c => c.GetType()));
            Assert.All(room.System.TrackingControllers, c => Assert.Same(tracking, c.SceneObject));
            Assert.Equal("scene", room.System.GetIdentifier());
            Assert.Same(TrackingMeta.Empty, room.System.GetMeta("x"));
            // The reference is the player's pose at the start (not zero, not the rig's pose plus the camera's).
            Assert.Equal((new Vector3(4, 0, 0), new Vector3(0, 90, 0)), (PlayerWatchController.Instance!.LastPosition, PlayerWatchController.Instance.LastRotation));
            Assert.NotNull(room.Crate.GetComponent<DestructionListener>());
            Assert.Null(room.Plain.GetComponent<DestructionListener>());
            // The director the timeline controller brought along is found with the scene's own.
            Assert.Equal(["Tracking", "Intro", "Empty"], TimelineDirectorTrackingController.Instance!.Directors.Select(d => d.SceneObject.Name));
            Assert.Null(tracking.GetComponent<PlayableDirector>()!.Timeline);

            // A director statement carries the instruction that is current when it is made. The
            // text is empty for the first Play and set before the Pause, so only the first
            // expected line has an empty instructionContent.
            room.Environment.ProvideNewInstruction("");
            room.Intro.Play();
            room.Environment.ProvideNewInstruction("Throw the package to the router");
            room.Intro.Pause();
            room.Intro.Play();
            room.Intro.Stop();
            room.Empty.Play();

            s.Host.Seconds(0.5f);
            // Below the tolerance: no statement.
            room.Player.WorldPosition = new Vector3(4, 0, 0.000001f);
            s.Host.Seconds(0.4f);
            Assert.DoesNotContain(s.Journal().Select(StatementText.Of), line => line.Contains("activities/vrObject", StringComparison.Ordinal));
            s.Store.StartStoring();
            s.Host.Seconds(0.2f);

            // Position and rotation of the box change together, yet two statements are expected,
            // each with the full transform. The scale stays at 1 and gives none. The player moves
            // from x 4 to 5 without turning, so it gives a move and no rotation although both
            // gestures are on.
            room.Box.Transform.Position = new Vector3(1, 2, 5);
            room.Box.Transform.EulerAngles = new Vector3(0, 45, 0);
            room.Player.WorldPosition = new Vector3(5, 0, 0);
            s.Host.Seconds(1f);

            EngineObject.Destroy(room.Crate.SceneObject);
            EngineObject.Destroy(room.Plain.SceneObject);
            // This frame passes before the stop, so the removal of the crate still belongs to the
            // session.
            s.Host.Frames(1);
            s.Owner.StopTracking();
            // The statements held back by the stop must be sent before the LRS is read, or the
            // comparison with it would come up short.
            global::Tracking.Tests.Tracking.TestTransfer.SendWhatTheStopKept(s.Lrs, s.Store);
            s.Host.Frames(1);

            Assert.Empty(room.System.TrackingControllers);
            Assert.Empty(tracking.GetComponents<TrackingControllerBase>());
            // The keep still exists here, so its listener is gone because of the stop and not
            // because its object was destroyed.
            Assert.Null(room.Keep.GetComponent<DestructionListener>());
            Assert.Null(room.Box.GetComponent<TransformWatcher>());
            journal = Journal(s);
        }
        finally
        {
            // Also runs when an assertion above fails, so the scene does not stay behind for the
            // next test.
            s.Dispose();
        }

        const string box = "virtualReality/activities/vrObject a[vrObjectName=Package]";
        // The box reports the x of its Euler angles as -0; its text keeps the sign.
        const string unturned = "rotation=(0.00, 0.00, 0.00)";
        // In order of time: the director calls, the end of the empty timeline, the player, the box
        // and last the crate. The plain object is destroyed as well but has no line.
        string[] expected =
        [
            // Neither the player nor the box has moved or turned since the start: the first passes send nothing.
            $"systemControl/verbs/resumed {Instruction} a[name=Intro; instructionContent=; instructionType=text]",
            $"systemControl/verbs/paused {Instruction} a[name=Intro; instructionContent=Throw the package to the router; instructionType=text]",
            $"systemControl/verbs/resumed {Instruction} a[name=Intro; instructionContent=Throw the package to the router; instructionType=text]",
            $"systemControl/verbs/ended {Instruction} a[name=Intro; instructionContent=Throw the package to the router; instructionType=text]",
            $"systemControl/verbs/started {Instruction} a[name=Empty; instructionContent=Throw the package to the router; instructionType=text]",
            // A timeline without length ends at the next frame.
            $"systemControl/verbs/ended {Instruction} a[name=Empty; instructionContent=Throw the package to the router; instructionType=text]",
            "virtualReality/verbs/moved seriousGames/activities/player r[position=(5.00, 0.00, 0.00)]",
            $"virtualReality/verbs/moved {box} r[position=(1.00, 2.00, 5.00); {unturned}; scale=(1.00, 1.00, 1.00)]",
            $"virtualReality/verbs/rotated {box} r[position=(1.00, 2.00, 5.00); rotation=(0.00, 45.00, 0.00); scale=(1.00, 1.00, 1.00)]",
            "virtualReality/verbs/removed virtualReality/activities/vrObject a[vrObjectName=Crate]",
        ];
        Assert.Equal(expected, journal);

        // The fixture's LRS can hold statements of other tests, so the mail address of this
        // session picks out its own.
        var stored = lrs.Lrs.ReadStatements()
            .Select(Statement.FromJson)
            .Where(st => st.Actor.Mbox == "mailto:" + s.Email)
            .ToList();
        // Both sides are sorted, so this compares contents and counts only; the order has been
        // checked on the journal above.
        Assert.Equal(expected.Order(StringComparer.Ordinal), stored.Select(StatementText.Of).Order(StringComparer.Ordinal));
        // Mixed statements are complete, typed ones leave completion unset; all succeed.
        Assert.All(stored, st => Assert.True(st.Result!.Success));
        Assert.All(stored.Where(st => st.Object.Id.EndsWith("/player", StringComparison.Ordinal) || st.Object.Id.EndsWith("/instruction", StringComparison.Ordinal)), st => Assert.True(st.Result!.Completion));
        Assert.All(stored.Where(st => StatementText.Of(st).Contains("Package", StringComparison.Ordinal)), st => Assert.Null(st.Result!.Completion));
    }

    /// <summary>
    /// Each row gives the two gestures, then the x and yaw the player goes to from x 4 and yaw 90.
    /// In the first row x becomes 6 and yaw 180, which gives one move and one rotation, in that
    /// order; switching a gesture off removes just its own line.
    /// </summary>
    [Theory]
    [InlineData(true, true, 6f, 180f, new[] { "moved 6", "rotated 180" })]
    [InlineData(true, false, 6f, 180f, new[] { "moved 6" })]
    [InlineData(false, true, 6f, 180f, new[] { "rotated 180" })]
    [InlineData(false, false, 6f, 180f, new string[0])]
    // Standing where it started: nothing, neither at once nor a pass later.
    [InlineData(true, true, 4f, 90f, new string[0])]
    public void The_player_is_watched_for_the_gestures_of_the_session_against_its_pose_at_the_start(bool move, bool rotate, float x, float yaw, string[] expected)
    {
        var room = new Room();
        using var s = Load(null, room, withCamera: true);
        var gestures = new List<Gesture>();
        if (move)
        {
            gestures.Add(Gestures.PlayerMove);
        }
        if (rotate)
        {
            gestures.Add(Gestures.PlayerRotation);
        }

        // The player starts away from zero, with a camera above the rig; later it goes to (x, 0, 0) facing yaw.
        Start(s, room, new Vector3(4, 0, 0), new Vector3(0, 90, 0), gestures.ToArray());
        // Leaves time for passes before the change. A watch that compared with zero would report
        // the starting pose here, which the last row would show.
        s.Host.Seconds(0.7f);
        room.Player.WorldPosition = new Vector3(x, 0, 0);
        room.Player.WorldRotation = new Vector3(0, yaw, 0);
        s.Host.Seconds(1f);
        s.Owner.StopTracking();

        // Cuts a line down to the whole number that changed. From "position=(6.00, 0.00, 0.00)" it
        // takes the text after the bracket up to the first point, giving "moved 6". For a rotation
        // it takes the second component, so "(0.00, 180.00, 0.00)" gives "rotated 180".
        string Short(string line) =>
            line.Contains("/moved", StringComparison.Ordinal) ? "moved " + line[(line.IndexOf("position=(", StringComparison.Ordinal) + 10)..].Split('.')[0]
            : "rotated " + line.Split(", ")[1].Split('.')[0];
        Assert.Equal(expected, Journal(s).Where(l => l.Contains("activities/player", StringComparison.Ordinal)).Select(Short));
    }

    /// <summary>
    /// Skips Start so that no player is assigned, but switches both player gestures on, so the
    /// silence comes from the missing player and not from the configuration.
    /// </summary>
    [Fact]
    public void Without_a_player_the_player_watch_sends_nothing()
    {
        var room = new Room();
        using var s = Load(null, room);
        var config = s.Owner.GetScenarioTrackingConfig();
        config.gestures = [Gestures.PlayerMove.Name, Gestures.PlayerRotation.Name];

        s.Owner.StartTracking(s.Owner, config);
        s.Host.Seconds(1f);
        s.Owner.StopTracking();

        Assert.DoesNotContain(Journal(s), l => l.Contains("activities/player", StringComparison.Ordinal));
        // Accepts a controller that is already gone after the stop as well as one whose reference
        // was never set: both come out as zero.
        Assert.Equal(Vector3.Zero, PlayerWatchController.Instance?.LastPosition ?? Vector3.Zero);
    }

    /// <summary>
    /// Runs two sessions in one scene. A controller of the first that still listened in the second
    /// would double a statement, which is why the checks below ask for exactly one of each kind.
    /// </summary>
    [Fact]
    public void A_second_session_has_new_controllers_that_hear_every_change_once()
    {
        var room = new Room();
        using var s = Load(null, room);
        Start(s, room, Vector3.Zero, Vector3.Zero);
        var first = room.System.TrackingControllers.ToArray();
        s.Host.Seconds(1.1f);
        s.Owner.StopTracking();
        // The controllers are checked for being gone only after this frame, not directly after the
        // stop.
        s.Host.Frames(1);
        Assert.All(first, c => Assert.False(c.Exists()));

        Start(s, room, Vector3.Zero, Vector3.Zero);
        Assert.Equal(4, room.System.TrackingControllers.Count);
        Assert.DoesNotContain(room.System.TrackingControllers, first.Contains);
        // Empties the journal so that it holds the second session's statements only. Storing is
        // stopped before the file is deleted and started again before the changes that are to be
        // counted.
        s.Store.StopStoring();
        File.Delete(s.Store.JournalFilePath);
        s.Store.StartStoring();

        room.Intro.Play();
        EngineObject.Destroy(room.Crate.SceneObject);
        room.Box.Transform.Position = new Vector3(0, 0, 7);
        s.Host.Seconds(1.1f);
        s.Owner.StopTracking();

        var journal = Journal(s);
        Assert.Single(journal, l => l.StartsWith("systemControl/verbs/resumed", StringComparison.Ordinal));
        Assert.Single(journal, l => l.StartsWith("virtualReality/verbs/removed", StringComparison.Ordinal));
        // The new watcher starts from empty values again and reports the position once.
        Assert.Single(journal, l => l.StartsWith("virtualReality/verbs/moved virtualReality/activities/vrObject", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Host.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both ways to have no transform flags: the box with its flags off, and a bare object
    /// that gets its Trackable from the controller. The two seconds give a watch, if there were
    /// one, time to report.
    /// </summary>
    [Fact]
    public void Objects_without_transform_flags_start_no_watch_and_considering_a_bare_object_gives_it_a_trackable_only()
    {
        var room = new Room();
        using var s = Load(null, room, withTransformFlags: false);
        Start(s, room, Vector3.Zero, Vector3.Zero);
        var controller = TransformWatcherController.Instance!;
        var bare = new SceneObject("Bare");

        controller.Consider(bare);
        s.Host.Seconds(2f);

        Assert.NotNull(bare.GetComponent<Trackable>());
        Assert.Null(bare.GetComponent<TransformWatcher>());
        Assert.Null(room.Box.GetComponent<TransformWatcher>());
        Assert.Empty(controller.TransformWatchers);
        s.Owner.StopTracking();
        Assert.DoesNotContain(Journal(s), l => l.Contains("activities/vrObject", StringComparison.Ordinal));
    }

    /// <summary>
    /// The box is destroyed while its transform is being watched. The passes of the next 2.1
    /// seconds must neither report it nor leave an exception among the host's errors.
    /// </summary>
    [Fact]
    public void A_watched_object_destroyed_during_the_session_is_skipped()
    {
        var room = new Room();
        using var s = Load(null, room);
        Start(s, room, Vector3.Zero, Vector3.Zero);

        EngineObject.Destroy(room.Box.SceneObject);
        s.Host.Seconds(2.1f);
        s.Owner.StopTracking();
        s.Host.Frames(1);

        Assert.DoesNotContain(Journal(s), l => l.Contains("Package", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Host.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs each controller with a component that must appear on the same object when only the
    /// controller is added. No session is started, so adding it has to be enough.
    /// </summary>
    [Theory]
    [InlineData(typeof(TransformWatcherController), typeof(LrsController))]
    [InlineData(typeof(PlayerWatchController), typeof(LrsController))]
    [InlineData(typeof(DestructionController), typeof(LrsController))]
    [InlineData(typeof(TimelineDirectorTrackingController), typeof(PlayableDirector))]
    public void A_controller_brings_what_it_needs_onto_its_object(Type controller, Type companion)
    {
        using var s = new SessionScene(null, withSystems: false);
        var holder = new SceneObject("Holder");

        holder.AddComponent(controller);

        Assert.NotNull(holder.GetComponent(companion));
        Assert.Same(holder.GetComponent(controller), ((TrackingControllerBase)holder.GetComponent(controller)!).GetInstance());
    }

    /// <summary>
    /// The names are registered without a session being started. From "A", "", "A", "B" the empty
    /// one and the second "A" drop out and the order is kept. "Tube" is not in that list: it is
    /// already registered when these are added.
    /// </summary>
    [Fact]
    public void Future_trackables_register_every_non_empty_name_once()
    {
        using var s = new SessionScene(null, (_, tracking) =>
        {
            var future = new SceneObject("Future").AddComponent<FutureTrackablesController>();
            future.futureTrackables = ["A", "", "A", "B"];
        }, withSystems: false);

        Assert.Equal(["Tube", "A", "B"], s.Owner.TrackableNames);
        Assert.Same(SceneObject.FindFirstOfType<FutureTrackablesController>(), FutureTrackablesController.Instance);
    }
}
