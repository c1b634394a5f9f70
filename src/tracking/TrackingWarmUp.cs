using Quorvel.xAPI.Tracking;
using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI;

/// <summary>
/// What the tracking of the first room would otherwise do for the first time in its frames, done
/// once at start-up on the calling (background) thread: the two background threads the journal
/// writer and the sender run on are started and left idle, and the code of the statement queue and
/// of the ids the local store writes and reads is run on a throw-away statement. Nothing is written,
/// read from disk or sent.
/// </summary>
public static class TrackingWarmUp
{
    public static void Run(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        BackgroundLoops.Prepare(2, "Tracking background");

        // A sender that never starts: nothing leaves it.
        var sender = new StatementSender(_ => null, 50);
        var withId = statement with { Id = Guid.NewGuid() };
        sender.Enqueue(withId);
        sender.EnqueueFirst([statement with { Id = Guid.NewGuid() }]);
        _ = sender.Pending();
        sender.ReplaceAll(s => s);
        _ = sender.TakeAll();
        _ = sender.TakeRejected();

        // The ids as the store notes and reads them.
        var id = withId.Id!.Value;
        var ids = new HashSet<Guid> { id };
        _ = ids.Contains(id);
        _ = Guid.TryParseExact(id.ToString("D"), "D", out _);
        ids.Remove(id);
        ids.Clear();
        var files = new Dictionary<Guid, List<string>> { [id] = new List<string>() };
        files.Remove(id, out _);
        _ = LocalStorageController.StatementsToString([withId]);

        // A session's scenario sorts its names with the culture's comparer and picks its gestures by name.
        string[] names = ["Mouse", "HeadNodding", "Keyboard"];
        Array.Sort(names);
        _ = Gesture.FromString(names);

        // The first statement of a room checks its base identifier and fills its context's extensions.
        _ = TrackingSettings.IsValidBaseIdentifier(TrackingSettings.DefaultBaseIdentifier);
        _ = LrsController.PlainHttpHost("http://127.0.0.1:1/xAPI/");
        var extensions = new System.Text.Json.Nodes.JsonObject();
        StatementModelConversions.AssignTo(
            xAPI_Definitions.generic.extensions.context.task("warm-up").learningUnit("1"), extensions, TrackingSettings.DefaultBaseIdentifier);
        _ = LocalStorageController.Stamp(DateTimeOffset.Now);
    }
}
