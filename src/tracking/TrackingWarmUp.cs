using Quorvel.xAPI.Tracking;
using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI;

/// <summary>
/// What the tracking of the first room would otherwise do for the first time in its frames, done
/// once at start-up on the calling (background) thread: the background threads the journal writer,
/// the recovery of the stored statements and the sender run on are started and left idle, and one
/// dry run goes through the real code of the statement ids, the journal's line, the queue and the
/// sender on two throw-away statements: the line is written to memory, and the sender's saves are
/// answered as stored without a request. Nothing is written, read from disk or sent.
/// </summary>
public static class TrackingWarmUp
{
    /// <summary>What the dry run went through: statements queued, delivered by the sender (to nowhere), and written to the journal's line (in memory).</summary>
    public readonly record struct Prepared(int Queued, int Delivered, int Written);

    public static Prepared Run(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        BackgroundLoops.Prepare(3, "Tracking background");

        // Ids as the store gives them: one made from the statement's text, one new.
        Statement[] statements = [LocalStorageController.WithId(statement with { Id = null }), statement with { Id = Guid.NewGuid() }];
        using var line = new MemoryStream();
        int written = StoreFiles.WriteStatements(line, statements, brackets: true, "journal");

        // The sender as a transfer runs it, each batch answered as stored at once.
        int delivered = 0;
        var sender = new StatementSender(_ => LrsResult.Succeeded(200), 50);
        sender.Stored += batch => Interlocked.Add(ref delivered, batch.Count);
        int queued = sender.EnqueueRange(statements.AsSpan(0, 1).ToArray()) + sender.EnqueueFirst(statements.AsSpan(1).ToArray());
        sender.ReplaceAll(s => s);
        _ = sender.Snapshot();
        sender.Start();
        sender.Drain(TimeSpan.FromSeconds(5));
        _ = sender.StopAndTakeRest();
        _ = sender.TakeRejected();
        // The ids as a stop and a recovery look them up.
        var known = new HashSet<Guid>();
        var settled = new Dictionary<Guid, int>();
        foreach (var s in statements)
        {
            known.Add(s.Id!.Value);
            settled.TryAdd(s.Id.Value, 0);
            _ = Guid.TryParseExact(s.Id.Value.ToString("D"), "D", out _);
        }
        _ = known.Contains(statements[0].Id!.Value) && settled.ContainsKey(statements[1].Id!.Value);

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
        return new Prepared(queued, Volatile.Read(ref delivered), written);
    }
}
