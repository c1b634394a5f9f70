/*
 * Tests how tracked statements are kept on disk and sent at a later start. A scene's Send puts a
 * statement in the sender's queue and, through the store, in the run's journal. A stop writes what
 * was not confirmed to the unsent file, and the next StartTracking sends unsent files and what
 * earlier runs only journalled, noting the confirmed ids. FixedClock makes the stamps in file
 * names predictable. Time.Clock and the fixture's proxy outlive a single test, so
 * LocalStorageTests resets both, and a test that needs a given stamp sets the clock before it
 * makes its scene.
 */
using Engine;
using Engine.Testing.Lrs;
using Quorvel.xAPI.Tracking;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.Tracking;

/// <summary>A wall clock standing still at a given local time.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// TimeProvider derives local time from this value and LocalTimeZone, so the two must agree:
    /// 09:05:03 at +01:00 is returned here as 08:05:03 UTC.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

    /// <summary>
    /// Built from the offset of the given time, so the local time comes out the same whatever zone
    /// the machine is in.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone { get; } = TimeZoneInfo.CreateCustomTimeZone("test", now.Offset, "test", "test");
}

/// <summary>The journal, the unsent store and the failed store.</summary>
[Collection(LrsCollection.Name)]
public sealed class LocalStorageTests : IDisposable
{
    private readonly LrsFixture _fixture;

    public LocalStorageTests(LrsFixture fixture)
    {
        _fixture = fixture;
        // The fixture is shared by the collection, so a mode set by an earlier test would still
        // hold here.
        _fixture.Proxy.Mode = FaultMode.Forward;
    }

    public void Dispose()
    {
        // The clock is static: left fixed, it would give later tests the same stamp for their
        // files.
        Time.Clock = TimeProvider.System;
        _fixture.Proxy.Mode = FaultMode.Forward;
    }

    [Fact]
    public void Journal_and_unsent_file_share_a_stamp_of_two_digit_parts()
    {
        // Month, day, hour, minute and second are all below ten, so a part written without its
        // leading zero would shorten the stamp. The offset of one hour tells local time (09) from
        // UTC (08).
        Time.Clock = new FixedClock(new DateTimeOffset(2024, 3, 9, 9, 5, 3, TimeSpan.FromHours(1)));
        using var scene = new TrackingScene(endpoint: null);

        Assert.Equal("20240309090503.txt", Path.GetFileName(scene.Store!.JournalFilePath));
        Assert.Equal(Path.Combine(scene.StoragePath, "unsent", "20240309090503.json"), scene.Store.UnsentFilePath);
        // Made when a stop first keeps a statement: no empty file is left behind.
        Assert.False(File.Exists(scene.Store.UnsentFilePath));
        // Unlike the unsent file, the failed folder is there as soon as the scene is made.
        Assert.True(Directory.Exists(Path.Combine(scene.StoragePath, "failed")));
        Assert.Equal("20241231235959", LocalStorageController.Stamp(new DateTimeOffset(2024, 12, 31, 23, 59, 59, TimeSpan.Zero)));
        // Statements are stamped by the same clock.
        scene.Send(1);
        Assert.Equal(new DateTimeOffset(2024, 3, 9, 9, 5, 3, TimeSpan.FromHours(1)), scene.Lrs.GetQueuedStatements()[0].Timestamp);
    }

    [Fact]
    public void The_journal_holds_every_statement_in_order_one_array_line_per_pass_and_reads_back_with_actor_names()
    {
        // A pass every millisecond lets the writer run while the loop below is still sending.
        using var scene = new TrackingScene(endpoint: null, journalMilliseconds: 1);
        int written = 0;
        // Counts statements, not passes. The handler may run on the writer's thread while this one
        // polls the count, hence Interlocked and Volatile.
        scene.Store!.JournalWritten += n => Interlocked.Add(ref written, n);

        for (int i = 0; i < 300; i++)
        {
            scene.Send(i);
            if (i == 150)
            {
                // Holds the loop until a pass has written something. That pass can hold at most
                // statements 0 to 150, so 151 to 299 need another one, which gives the two lines
                // or more asserted below.
                scene.WaitFor(() => Volatile.Read(ref written) > 0, "a first journal pass");
            }
        }

        // Read before Journal() is called, so these lines are the writer's own passes up to now.
        var lines = File.Exists(scene.Store.JournalFilePath) ? File.ReadAllLines(scene.Store.JournalFilePath) : [];
        var journal = scene.Journal();
        Assert.Equal(Enumerable.Range(0, 300), journal.Select(TrackingScene.NumberOf));
        Assert.All(journal, s => Assert.Equal("Learner 7", s.Actor.Name));
        Assert.True(File.ReadAllLines(scene.Store.JournalFilePath).Length >= 2);
        // The pattern asks for at least one object between the brackets, so a pass with nothing to
        // write must not leave an empty array in the file.
        Assert.All(File.ReadAllLines(scene.Store.JournalFilePath), line => Assert.Matches(@"^\[\{.*\}\]$", line));
        Assert.True(lines.Length >= 1);
    }

    [Fact]
    public void Stopping_the_writer_writes_what_its_last_pass_had_not_and_later_statements_go_straight_in()
    {
        // Ten minutes between passes: no timed pass comes during the test, so what reaches the
        // file was written by StopStoring or by a later Send.
        using var scene = new TrackingScene(endpoint: null, journalMilliseconds: 600_000);
        scene.Send(1);
        scene.Send(2);

        scene.Store!.StopStoring();
        Assert.Equal([1, 2], TrackingScene.ReadLines(scene.Store.JournalFilePath).Select(TrackingScene.NumberOf));
        // With the writer stopped there is no later pass to pick this one up, so Send itself has
        // to put it in the file before it returns.
        scene.Send(3);

        Assert.False(scene.Store.IsStoring);
        Assert.Equal([1, 2, 3], TrackingScene.ReadLines(scene.Store.JournalFilePath).Select(TrackingScene.NumberOf));
    }

    [Fact]
    public void A_failed_journal_write_keeps_its_statements_for_the_next_pass()
    {
        using var scene = new TrackingScene(endpoint: null, journalMilliseconds: 600_000);
        // A folder where the journal file should be makes every write fail.
        Directory.CreateDirectory(scene.Store!.JournalFilePath);
        scene.Send(1);
        // The stop makes the only write attempt for statement 1. It fails with an error in the
        // log, not with an exception to the caller.
        scene.Store.StopStoring();
        Assert.Contains(scene.Host.Errors, e => e.StartsWith("[LocalStorageController] Cannot write the journal"));

        // The path is free again, and the folder is empty, so no recursive delete is needed.
        Directory.Delete(scene.Store.JournalFilePath);
        // Goes straight in because the writer has stopped, and takes the kept statement 1 along in
        // front of it.
        scene.Send(2);

        Assert.Equal([1, 2], TrackingScene.ReadLines(scene.Store.JournalFilePath).Select(TrackingScene.NumberOf));
    }

    [Fact]
    public void Two_failed_batches_make_two_lines_sent_at_the_next_start_as_one_batch()
    {
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Refuse);
        using var scene = new TrackingScene(proxy.Endpoint);
        // First failed transfer: the proxy refuses, so the stop writes statement 1 as the first
        // line of the unsent file.
        scene.Lrs.StartTracking();
        scene.Send(1);
        scene.Lrs.StopTracking();
        // The second start tries the file again and fails. Its stop adds one line for 2 and 3 and
        // does not write statement 1 a second time, so the file has two lines, not three.
        scene.Lrs.StartTracking();
        scene.Send(2);
        scene.Send(3);
        scene.Lrs.StopTracking();
        Assert.Equal(2, File.ReadAllLines(scene.Store!.UnsentFilePath).Length);

        proxy.Mode = FaultMode.Forward;
        // Marks where the requests of the last start begin, so that the refused ones before it are
        // skipped in the search below.
        int before = proxy.RequestCount;
        scene.Lrs.StartTracking();
        scene.WaitForSent(3);

        // A save the last stop left in flight may still come in after it (its statement went to the
        // unsent file as well, and the LRS knows its id); the start's own batch holds all three.
        var batch = proxy.Requests.Skip(before).First(r => r.BodyText.StartsWith('[') && Statement.ListFromJson(r.BodyText).Count == 3);
        // Within a failed transfer a statement the sender tried goes behind the later ones: the order of 2 and 3 is open.
        Assert.Equal([1, 2, 3], Statement.ListFromJson(batch.BodyText).Select(TrackingScene.NumberOf).Order());
        // The file goes only after its statements are confirmed, which may be a little later than
        // the moment the sender counts them as sent.
        scene.WaitFor(() => !File.Exists(scene.Store.UnsentFilePath), "the unsent file to go");
        Assert.True(scene.Host.InfoLines.Contains("[LocalStorageController] Sent 3 statements from local storage to LRS."), string.Join("\n", Log.Messages()));
    }

    [Fact]
    public void Resending_keeps_nameless_statements_aside_sends_every_file_and_skips_empty_ones()
    {
        using var scene = new TrackingScene(_fixture.Lrs.Endpoint);
        // These also land in the first run's journal, so the second run finds the same ids in two
        // places.
        scene.Send(1);
        scene.Send(2);
        scene.Send(3);
        var made = scene.Lrs.GetQueuedStatements();
        scene.Lrs.StopTracking();
        string unsent = Path.Combine(scene.StoragePath, "unsent");
        // The copies get ids of their own, so the LRS would store them beside the statements they
        // come from. They keep the number: this one counts as 3, noName as 2.
        var nameless = made[2] with { Id = Guid.NewGuid(), Actor = new Agent("", "mailto:anon@natgame.test") };
        var noName = made[1] with { Id = Guid.NewGuid(), Actor = new Agent(null, "mailto:anon@natgame.test") };
        File.WriteAllText(Path.Combine(unsent, "20000101000001.json"), "[" + made[0].ToJson() + "," + noName.ToJson() + "," + nameless.ToJson() + "]\n");
        // Sorts before the other files: a file without statements must neither hold up the later
        // ones nor be removed.
        File.WriteAllText(Path.Combine(unsent, "20000101000000.json"), "[]\n");
        File.WriteAllText(Path.Combine(unsent, "20000101000002.json"), "[" + made[1].ToJson() + "]\n");
        File.WriteAllText(Path.Combine(unsent, "20000101000003.json"), "[" + made[2].ToJson() + "]\n");
        // A second run on the same folder: the first one's queue is gone, its journal and the files stay.
        var fresh = new TrackingScene(_fixture.Lrs.Endpoint, storagePath: scene.StoragePath);
        using (fresh)
        {
            Assert.Empty(fresh.Lrs.GetQueuedStatements());
            fresh.Lrs.StartTracking();
            // Four of the five statements in the files: made[0] and noName from the first, made[1]
            // and made[2] from the other two. The nameless one is not sent.
            fresh.WaitForSent(4);
            fresh.WaitFor(() => !File.Exists(Path.Combine(unsent, "20000101000003.json")), "the last file to go");

            // The count is that of the first file without the one set aside: three statements less
            // one.
            Assert.Contains("[LocalStorageController] Sent 2 statements from local storage to LRS.", fresh.Host.InfoLines);
            Assert.False(File.Exists(Path.Combine(unsent, "20000101000001.json")));
            Assert.False(File.Exists(Path.Combine(unsent, "20000101000002.json")));
            Assert.True(File.Exists(Path.Combine(unsent, "20000101000000.json")));
            // The failed file takes the name of the unsent file it came from and holds one object
            // per line, not an array.
            var failedLine = Assert.Single(File.ReadAllLines(Path.Combine(scene.StoragePath, "failed", "20000101000001.json")));
            Assert.StartsWith("{", failedLine);
            Assert.Equal(nameless, Assert.Single(TrackingScene.ReadFailed(Path.Combine(scene.StoragePath, "failed", "20000101000001.json"))));
            Assert.Contains(fresh.Host.Warnings, w => w.StartsWith("[LocalStorageController] Caught 1 failed statements in '"));
        }
        // Each id once: the files and the first run's journal hold the same statements.
        var stored = _fixture.Lrs.ReadStatements().Select(Statement.FromJson).Where(scene.IsMine).ToList();
        // Number 2 comes twice, from made[1] and from noName under its new id. A second 3 would
        // mean the nameless statement had been sent.
        Assert.Equal([1, 2, 2, 3], stored.Select(TrackingScene.NumberOf).Order());
        Assert.Equal(4, stored.Select(s => s.Id).Distinct().Count());
    }

    [Fact]
    public void What_an_earlier_run_journalled_and_the_lrs_never_confirmed_is_sent_at_the_next_start_and_its_journal_is_then_done()
    {
        // An earlier run that ended without its stop (as on a kill): its statements are in its journal only.
        Time.Clock = new FixedClock(new DateTimeOffset(2024, 3, 9, 9, 5, 3, TimeSpan.FromHours(1)));
        string storage = Path.Combine(Path.GetTempPath(), "natgame-tests", "journal-" + Guid.NewGuid().ToString("N"));
        string marker;
        string earlierIds;
        using (var earlier = new TrackingScene(_fixture.Lrs.Endpoint, storagePath: storage))
        {
            marker = earlier.Marker;
            earlier.Lrs.userName = "";
            earlier.Send(1);
            earlier.Lrs.userName = "Learner 7";
            earlier.Send(2);
            earlier.Send(3, immediate: true);
            // Journal() is read before the scene goes, so the three statements are known to be on
            // disk. Tracking was never started, so none has been sent.
            Assert.Equal([1, 2, 3], earlier.Journal().Select(TrackingScene.NumberOf));
            earlierIds = earlier.Store!.StoredFilePath;
        }
        Time.Clock = TimeProvider.System;

        // The same folder and marker: the folder lets this run find the journal, the marker lets
        // IsMine match the earlier statements. The proxy is used for its request count.
        using var next = new TrackingScene(_fixture.Proxy.Endpoint, storagePath: storage, marker: marker);
        next.Lrs.StartTracking();
        next.WaitForSent(3);
        next.Lrs.StopTracking();
        int requests = _fixture.Proxy.RequestCount;
        next.Lrs.StartTracking();
        next.Host.Frames(2);
        // The resend is done off the main thread, so the second start must be waited for before
        // the count can show that it sent nothing.
        next.Store!.WaitForResend(TimeSpan.FromSeconds(10));
        next.Lrs.StopTracking();

        // Once each, the nameless one too (the run would have sent it), and nothing at the second start.
        var stored = _fixture.Lrs.ReadStatements().Select(Statement.FromJson).Where(next.IsMine).ToList();
        Assert.Equal([1, 2, 3], stored.Select(TrackingScene.NumberOf).Order());
        // The nameless one went without a name: an empty one is left out of what goes to the LRS.
        Assert.Null(stored.Single(s => TrackingScene.NumberOf(s) == 1).Actor.Name);
        Assert.Equal(requests, _fixture.Proxy.RequestCount);
        // Settled: put away with its id list where no later start reads it.
        Assert.False(File.Exists(earlierIds));
        string putAway = Path.Combine(storage, "settled", Path.GetFileName(earlierIds));
        // The last line marks the id list as finished, and the journal lies beside it under the
        // same name with .txt.
        Assert.Equal("complete", File.ReadAllLines(putAway)[^1]);
        Assert.True(File.Exists(Path.ChangeExtension(putAway, ".txt")));
        // The ids are noted in the list of the run that sent the statements, not of the run that
        // made them.
        Assert.Equal(3, File.ReadAllLines(next.Store!.StoredFilePath).Length);
        Directory.Delete(storage, recursive: true);
    }

    [Fact]
    public void Confirmed_ids_are_on_disk_as_each_batch_is_confirmed_and_still_after_the_store_has_gone()
    {
        using var scene = new TrackingScene(_fixture.Lrs.Endpoint);
        for (int i = 1; i <= 70; i++)
        {
            scene.Send(i);
        }
        var queued = scene.Lrs.GetQueuedStatements();
        string ids = scene.Store!.StoredFilePath;
        // Reads the file anew at each call, so the wait below sees it grow.
        string[] Lines() => File.ReadAllLines(ids);

        scene.Lrs.StartTracking();
        scene.WaitForSent(70);
        // Two batches, each on disk while the store still runs: a kill now resends none of them.
        scene.WaitFor(() => Lines().Length >= 70, "70 confirmed ids on disk");
        // One id per line in the hyphenated form, in the order in which the statements were
        // queued.
        Assert.Equal(queued.Select(s => s.Id!.Value.ToString("D")), Lines());
        scene.Lrs.StopTracking();

        // A reply that comes after the store has gone is still noted.
        var store = scene.Store;
        EngineObject.DestroyImmediate(store);
        var late = queued[0] with { Id = Guid.NewGuid() };
        // The id is new, so it must be appended behind the 70 already there: 71 lines with this
        // one last.
        store.MarkSettled([late]);
        Assert.Equal(late.Id!.Value.ToString("D"), Lines()[^1]);
        Assert.Equal(71, Lines().Length);
    }

    [Fact]
    public void Without_an_endpoint_every_unsent_file_reports_cannot_send_and_stays()
    {
        using var scene = new TrackingScene(endpoint: null);
        scene.Send(1);
        var statement = scene.Lrs.GetQueuedStatements()[0];
        string unsent = Path.Combine(scene.StoragePath, "unsent");
        // The same statement twice: the message counts the entries in the file, not the distinct
        // ids, hence 2.
        File.WriteAllText(Path.Combine(unsent, "20000101000001.json"), "[" + statement.ToJson() + "," + statement.ToJson() + "]\n");
        // Text that cannot be parsed gets an error of its own, and the file is kept just like the
        // readable one.
        File.WriteAllText(Path.Combine(unsent, "20000101000002.json"), "not json\n");

        scene.Lrs.StartTracking();
        // The store's writer reads the files for the start.
        scene.Store!.WaitForResend(TimeSpan.FromSeconds(10));

        string first = Path.Combine(unsent, "20000101000001.json");
        Assert.Contains("[LocalStorageController] Cannot send 2 statements from local storage to LRS from file '" + first + "'", scene.Host.Errors);
        Assert.Contains(scene.Host.Errors, e => e.Contains("20000101000002.json") && e.Contains("does not hold statements"));
        Assert.True(File.Exists(first));
        Assert.True(File.Exists(Path.Combine(unsent, "20000101000002.json")));
    }

    [Fact]
    public void Two_runs_started_in_one_second_on_one_folder_keep_journals_of_their_own()
    {
        Time.Clock = new FixedClock(new DateTimeOffset(2024, 3, 9, 9, 5, 3, TimeSpan.FromHours(1)));
        using var first = new TrackingScene(endpoint: null);
        // Made while the first scene is still alive. The first keeps the plain stamp, the second
        // gets "-2" on both its journal and its unsent file, so neither writes into the other's.
        using var second = new TrackingScene(endpoint: null, storagePath: first.StoragePath);
        first.Send(1);
        second.Send(2);

        Assert.Equal("20240309090503.txt", Path.GetFileName(first.Store!.JournalFilePath));
        Assert.Equal("20240309090503-2.txt", Path.GetFileName(second.Store!.JournalFilePath));
        Assert.Equal("20240309090503-2.json", Path.GetFileName(second.Store.UnsentFilePath));
        Assert.Equal([1], first.Journal().Select(TrackingScene.NumberOf));
        Assert.Equal([2], second.Journal().Select(TrackingScene.NumberOf));
    }

    [Fact]
    public void An_unsent_file_whose_resend_fails_reports_cannot_send_once_with_its_count()
    {
        // Nothing listens on port 1: every request fails at once, again and again.
        using var scene = new TrackingScene("http://127.0.0.1:1/xAPI/");
        scene.Send(1);
        scene.Send(2);
        scene.Store!.StoreUnsentStatements(scene.Lrs.GetQueuedStatements());
        string file = scene.Store.UnsentFilePath;

        scene.Lrs.StartTracking();
        // There are only two statements, so six failures take repeated attempts, enough for a
        // message written per attempt to show up more than once.
        scene.WaitForFailed(6);
        scene.Lrs.StopTracking();

        string line = "[LocalStorageController] Cannot send 2 statements from local storage to LRS from file '" + file + "'";
        // Compares the whole line, so the count and the path have to match too.
        Assert.Single(scene.Host.Errors, e => e == line);
        Assert.True(File.Exists(file));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Folders_and_files_of_the_store_are_readable_by_their_owner_only()
    {
        using var scene = new TrackingScene(endpoint: null);
        scene.Send(1);
        // Both files are made on first use, so the unsent file has to be written here and the
        // journal below before their modes can be read.
        scene.Store!.StoreUnsentStatements(scene.Lrs.GetQueuedStatements());
        scene.Journal();

        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Folders need the execute bit for their owner to enter them (700); the files do without
        // it (600).
        Assert.Equal(folder, File.GetUnixFileMode(scene.StoragePath));
        Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(scene.StoragePath, "unsent")));
        Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(scene.StoragePath, "failed")));
        Assert.Equal(file, File.GetUnixFileMode(scene.Store.JournalFilePath));
        Assert.Equal(file, File.GetUnixFileMode(scene.Store.UnsentFilePath));
    }

    [Fact]
    public void Ensure_path_creates_missing_parents_of_relative_paths_under_the_working_folder()
    {
        string root = Directory.CreateTempSubdirectory("natgame-ensure-").FullName;
        string working = Environment.CurrentDirectory;
        try
        {
            // The working folder belongs to the whole process, so it is put back in the finally
            // block before anything is asserted.
            Environment.CurrentDirectory = root;
            // A doubled slash, a backslash and a trailing slash in one path: empty parts are
            // dropped and both separators split, which leaves a, b and c.
            LocalStorageController.EnsurePath("a//b\\c/");
        }
        finally
        {
            Environment.CurrentDirectory = working;
        }
        try
        {
            Assert.True(Directory.Exists(Path.Combine(root, "a", "b", "c")));
            // A parent that had to be made is logged with its full path, although the call was
            // given a relative one.
            Assert.Contains(Path.Combine(root, "a", "b"), Log.Messages(LogLevel.Info));
            LocalStorageController.EnsurePath(Path.Combine(root, "x", "y"));
            Assert.True(Directory.Exists(Path.Combine(root, "x", "y")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
