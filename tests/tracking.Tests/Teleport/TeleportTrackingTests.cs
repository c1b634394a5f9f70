/*
 * Checks the statements that teleports produce, using a fake source that raises them on demand.
 * Load builds a scene with four targets and a rig, and Start assigns the player, applies the
 * source to the teleport system and starts the session. The tests then raise teleports and compare
 * the journal, as text lines, with lines built by Leave, Visit, Area and SceneChange. What a
 * teleport produces depends on the one before it, so the order of the raised events is part of
 * each case.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.Teleport;
using Tracking.Tests.SceneTracking;
using Tracking.Tests.Session;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.TeleportTracking;

/// <summary>A teleport source the test drives.</summary>
internal sealed class FakeTeleportSource : ITeleportAdapter
{
    public event TeleportEventHandler? OnTeleport;

    /// <summary>
    /// The event is null while nobody listens, which counts as 0.
    /// </summary>
    public int Listeners => OnTeleport?.GetInvocationList().Length ?? 0;

    public string GetActionName() => "Teleport";

    /// <summary>
    /// Calls the listeners directly, so their statements are made before it returns and an
    /// exception from a listener reaches the test. Does nothing without a listener.
    /// </summary>
    public void Raise(SceneObject target, TeleportType type, float? fadeTime = null) => OnTeleport?.Invoke(new TeleportEventArgs(target, type, fadeTime));
}

[Collection(LrsCollection.Name)]
public sealed class TeleportTrackingTests(LrsFixture lrs)
{
    /// <summary>
    /// Handles to one scene. The source exists from the beginning, but the system hears it only
    /// once Start has applied it; the other members are filled by Load.
    /// </summary>
    private sealed class Room
    {
        public TeleportTrackingSystem System = null!;
        public FakeTeleportSource Source = new();
        public Dictionary<string, SceneObject> Targets = new();
        public SceneObject Rig = null!;
    }

    /// <summary>
    /// Only "Point A" gets a TrackableTeleport. "Point B" has none and must still be reported as a
    /// point, so the kind of the teleport decides and not the component.
    /// </summary>
    private static SessionScene Load(string? endpoint, Room room) =>
        new(endpoint, (_, tracking) =>
        {
            room.System = tracking.AddComponent<TeleportTrackingSystem>();
            foreach (var name in new[] { "Point A", "Point B", "Floor", "Exit door" })
            {
                room.Targets[name] = new SceneObject(name);
            }
            room.Targets["Point A"].AddComponent<TrackableTeleport>();
            room.Rig = new SceneObject("Rig");
            // The fake source does not move the rig, so each statement with a position carries
            // this one.
            room.Rig.Transform.Position = new Vector3(2, 0, -1);
        }, withSystems: false);

    /// <summary>
    /// Applies the source before the session starts. Without teleport the move gesture remains, so
    /// the configuration lacks just the teleport gesture and is not empty.
    /// </summary>
    private static void Start(SessionScene s, Room room, bool withTeleport = true)
    {
        Learner.Instance!.AssignPlayer(new PosedPlayer(room.Rig.Transform));
        room.System.ApplyAdapter(room.Source);
        var config = s.Owner.GetScenarioTrackingConfig();
        config.gestures = withTeleport ? [Gestures.Teleport.Name, Gestures.PlayerMove.Name] : [Gestures.PlayerMove.Name];
        s.Owner.StartTracking(s.Owner, config);
    }

    private const string Position = "r[position=(2.00, 0.00, -1.00)]";

    /// <summary>
    /// The one line without the player's position.
    /// </summary>
    private static string Leave(string name) => $"generic/verbs/left virtualReality/activities/teleportPoint a[vrObjectName={name}]";

    private static string Visit(string name) => $"generic/verbs/entered virtualReality/activities/teleportPoint a[vrObjectName={name}] {Position}";

    private static string Area(string name) => $"virtualReality/verbs/teleported virtualReality/activities/teleportArea a[vrObjectName={name}] {Position}";

    /// <summary>
    /// Names the level and not the target: the "Exit door" that was raised does not appear in it.
    /// </summary>
    private const string SceneChange = $"virtualReality/verbs/teleported systemControl/activities/level c[level=Test] {Position}";

    /// <summary>
    /// Runs all three kinds of teleport in one session and compares both journal and LRS. The
    /// session is disposed before the LRS is read, also when an assertion fails.
    /// </summary>
    [Fact]
    public void Teleports_of_every_kind_reach_the_lrs_with_their_targets_and_the_player_position()
    {
        var room = new Room();
        var s = Load(lrs.Lrs.Endpoint, room);
        List<string> journal;
        try
        {
            Start(s, room);
            Assert.Equal("teleport", room.System.GetIdentifier());
            Assert.Same(TrackingMeta.Empty, room.System.GetMeta("x"));
            Assert.Same(room.Targets["Point A"].GetComponent<TrackableTeleport>(), Assert.Single(room.System.Trackables));

            room.Source.Raise(room.Targets["Point A"], TeleportType.ToPoint);
            room.Source.Raise(room.Targets["Point B"], TeleportType.ToPoint);
            room.Source.Raise(room.Targets["Floor"], TeleportType.InArea);
            // The only teleport raised with a fade time; no expected line shows it.
            room.Source.Raise(room.Targets["Exit door"], TeleportType.ChangeScene, 0.5f);
            s.Owner.StopTracking();
            global::Tracking.Tests.Tracking.TestTransfer.SendWhatTheStopKept(s.Lrs, s.Store);
            journal = s.Journal().Select(StatementText.Of).ToList();
        }
        finally
        {
            s.Dispose();
        }

        // The first teleport, to Point A, gives no line. Going on to B leaves A and enters B, and
        // going to the floor leaves B. The scene change has no leave line before it, because the
        // floor is an area and not a point.
        string[] expected = [Leave("Point A"), Visit("Point B"), Leave("Point B"), Area("Floor"), SceneChange];
        Assert.Equal(expected, journal);
        var stored = lrs.Lrs.ReadStatements()
            .Select(Statement.FromJson)
            .Where(st => st.Actor.Mbox == "mailto:" + s.Email)
            .ToList();
        // Sorted on both sides, since only the journal is checked for order.
        Assert.Equal(expected.Order(StringComparer.Ordinal), stored.Select(StatementText.Of).Order(StringComparer.Ordinal));
        // The leave statements are the complete mixed form; the others leave completion unset.
        Assert.All(stored, st => Assert.True(st.Result!.Success));
        Assert.All(stored.Where(st => st.Verb.Id.EndsWith("/left", StringComparison.Ordinal)), st => Assert.True(st.Result!.Completion));
        Assert.All(stored.Where(st => !st.Verb.Id.EndsWith("/left", StringComparison.Ordinal)), st => Assert.Null(st.Result!.Completion));
    }

    /// <summary>
    /// The rows spell out the rule. A point is left when the next teleport goes elsewhere, and
    /// repeating the same point gives nothing. A point as the very first teleport is silent, but
    /// after an area it is entered. Areas and scene changes are reported each time, even when
    /// repeated.
    /// </summary>
    public static TheoryData<string, string[]> Sequences => new()
    {
        // "target:kind, ...", then the expected statements
        { "Point A:ToPoint", [] },
        { "Point A:ToPoint, Point A:ToPoint", [] },
        { "Point A:ToPoint, Point B:ToPoint", [Leave("Point A"), Visit("Point B")] },
        { "Point A:ToPoint, Floor:InArea", [Leave("Point A"), Area("Floor")] },
        { "Floor:InArea, Point A:ToPoint", [Area("Floor"), Visit("Point A")] },
        { "Floor:InArea, Floor:InArea", [Area("Floor"), Area("Floor")] },
        { "Exit door:ChangeScene", [SceneChange] },
        { "Point A:ToPoint, Exit door:ChangeScene", [Leave("Point A"), SceneChange] },
        { "Exit door:ChangeScene, Exit door:ChangeScene", [SceneChange, SceneChange] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_teleport_is_told_against_the_one_before(string events, string[] expected)
    {
        var room = new Room();
        using var s = Load(null, room);
        Start(s, room);

        // Turns "Point A:ToPoint, Floor:InArea" into two teleports. The names must match the keys
        // of Targets and the kinds the names of TeleportType, or the test stops with an exception.
        foreach (var step in events.Split(", "))
        {
            var parts = step.Split(':');
            room.Source.Raise(room.Targets[parts[0]], Enum.Parse<TeleportType>(parts[1]));
        }
        s.Owner.StopTracking();

        Assert.Equal(expected, s.Journal().Select(StatementText.Of));
    }

    /// <summary>
    /// Without the gesture the trackable point is not collected and nothing is journalled, but the
    /// last state still moves on with each teleport and ends at the exit door.
    /// </summary>
    [Fact]
    public void A_session_without_the_teleport_gesture_sends_nothing_but_follows_the_teleports()
    {
        var room = new Room();
        using var s = Load(null, room);
        Start(s, room, withTeleport: false);

        room.Source.Raise(room.Targets["Point A"], TeleportType.ToPoint);
        room.Source.Raise(room.Targets["Floor"], TeleportType.InArea);
        room.Source.Raise(room.Targets["Exit door"], TeleportType.ChangeScene);

        Assert.False(room.System.isTrackingTeleport);
        Assert.Empty(room.System.Trackables);
        Assert.Same(room.Targets["Exit door"], room.System.LastTeleportState!.Value.SceneObject);
        s.Owner.StopTracking();
        Assert.Empty(s.Journal());
    }

    /// <summary>
    /// C# lets any number be cast to an enum, so 7 reaches the system as a kind. The exception must
    /// come before anything changes: Point A stays the last state, and no line says that it was
    /// left.
    /// </summary>
    [Fact]
    public void An_unknown_kind_is_refused_without_a_statement_and_the_state_stays()
    {
        var room = new Room();
        using var s = Load(null, room);
        Start(s, room);
        room.Source.Raise(room.Targets["Point A"], TeleportType.ToPoint);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => room.Source.Raise(room.Targets["Point B"], (TeleportType)7));
        Assert.Equal("args", error.ParamName);
        Assert.Same(room.Targets["Point A"], room.System.LastTeleportState!.Value.SceneObject);
        s.Owner.StopTracking();
        Assert.Empty(s.Journal());
    }

    /// <summary>
    /// Start has already applied the source once, so the first call here is a repetition and must
    /// not add a second listener.
    /// </summary>
    [Fact]
    public void A_source_is_heard_once_however_often_it_is_applied_and_let_go_with_the_system()
    {
        var room = new Room();
        using var s = Load(null, room);
        Start(s, room);
        var other = new FakeTeleportSource();

        room.System.ApplyAdapter(room.Source);
        Assert.Equal(1, room.Source.Listeners);
        // Applying another source releases the one before it. The same teleport is then raised on
        // both, and the single area line at the end shows that only the new source was heard.
        room.System.ApplyAdapter(other);
        Assert.Equal((0, 1), (room.Source.Listeners, other.Listeners));
        other.Raise(room.Targets["Floor"], TeleportType.InArea);
        room.Source.Raise(room.Targets["Floor"], TeleportType.InArea);

        EngineObject.Destroy(room.System);
        // The system lets go of its source when its destruction is carried out, so a frame has to
        // pass before the listeners are counted.
        s.Host.Frames(1);
        Assert.Equal(0, other.Listeners);
        s.Owner.StopTracking();
        Assert.Equal([Area("Floor")], s.Journal().Select(StatementText.Of));
    }
}
