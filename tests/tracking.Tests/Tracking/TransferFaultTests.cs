/*
 * Runs tracking sessions against a test LRS, directly or through a proxy that refuses, fails or
 * holds requests, and checks where the statements end up. A TrackingScene makes numbered
 * statements; StartTracking lets the sender deliver them, WaitForSent and WaitForFailed block
 * until enough outcomes are counted, and StopTracking leaves undelivered ones in the unsent file.
 * The tests then compare the numbers found in the LRS, the journal, the unsent file and the failed
 * store. The LRS and one proxy are shared through the fixture, so the proxy mode is reset around
 * each test and reads are filtered down to the scene's own statements.
 */
using Engine.Testing.Lrs;
using Quorvel.xAPI.Tracking;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.Tracking;

/// <summary>
/// The transfer against the real LRS, with the fault proxy where the LRS must misbehave. In every
/// case each statement made is in the journal, and is either stored by the LRS or kept in the
/// unsent store and sent at the next transfer start; nothing is stored twice where the LRS answered.
/// </summary>
[Collection(LrsCollection.Name)]
public sealed class TransferFaultTests : IDisposable
{
    /// <summary>
    /// Shared with other tests of the collection, while xUnit makes a new instance of this class
    /// for each test. The constructor and Dispose therefore run around every single test and must
    /// leave the fixture usable.
    /// </summary>
    private readonly LrsFixture _fixture;

    public TransferFaultTests(LrsFixture fixture)
    {
        _fixture = fixture;
        _fixture.Proxy.Mode = FaultMode.Forward;
    }

    public void Dispose()
    {
        _fixture.Proxy.Mode = FaultMode.Forward;
        // A test that stops the LRS and fails before restarting it would otherwise make the tests
        // after it fail as well.
        if (!_fixture.Lrs.IsRunning)
        {
            _fixture.Lrs.Restart();
        }
    }

    /// <summary>This scene's statements stored by the LRS, by number, in stored order.</summary>
    private List<int> Stored(TrackingScene scene) =>
        _fixture.Lrs.ReadStatements().Select(Statement.FromJson).Where(scene.IsMine).Select(TrackingScene.NumberOf).ToList();

    /// <summary>Waits until the LRS holds this scene's statements of the given numbers (each at least once), bounded.</summary>
    private List<int> WaitForStored(TrackingScene scene, params int[] numbers)
    {
        // On a time-out the list is returned as it stands instead of throwing, so the caller's
        // assertion shows which numbers are missing.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var stored = Stored(scene);
            // Only presence is checked here. Duplicates stay in the returned list, so a caller
            // expecting [1, 2, 3] still fails on [1, 2, 2, 3].
            if (numbers.All(stored.Contains) || DateTime.UtcNow > deadline)
            {
                return stored;
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The journal's numbers are sorted but the expected ones are not, so pass them in ascending
    /// order. A missing, extra or repeated statement fails the comparison.
    /// </summary>
    private static void AssertAllJournalled(TrackingScene scene, params int[] numbers) =>
        Assert.Equal(numbers, scene.Journal().Select(TrackingScene.NumberOf).Order());

    [Fact]
    public void Statements_reach_the_lrs_through_the_sender_in_order_with_every_part_as_built()
    {
        using var scene = new TrackingScene(_fixture.Lrs.Endpoint);
        scene.Lrs.StartTracking();

        for (int i = 1; i <= 5; i++)
        {
            scene.Send(i);
        }
        scene.WaitForSent(5);

        // Compared without sorting, because this test is also about the order in which the
        // statements arrive.
        Assert.Equal([1, 2, 3, 4, 5], Stored(scene));
        var built = scene.Sent[0];
        var read = _fixture.Lrs.ReadStatements().Select(Statement.FromJson).First(s => scene.IsMine(s) && TrackingScene.NumberOf(s) == 1);
        // The LRS adds the stored time and the authority itself. Clearing both on the copy read
        // back lets a single comparison cover all the parts that were built here.
        Assert.Equal(built, read with { Stored = null, Authority = null });
        Assert.Equal("mailto:learner7@natgame.test", read.Actor.Mbox);
        Assert.StartsWith("Quorvel:Desktop:", read.Context!.Platform);
        Assert.Equal("en", read.Context.Language);
        AssertAllJournalled(scene, 1, 2, 3, 4, 5);
        scene.Lrs.StopTracking();
        Assert.Empty(scene.Unsent());
    }

    [Fact]
    public void No_lrs_at_start_keeps_everything_unsent_and_the_next_start_delivers_it_once()
    {
        // The proxy is declared before the scene. Using declarations are disposed in reverse
        // order, so the scene closes while its proxy still exists.
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Refuse);
        using var scene = new TrackingScene(proxy.Endpoint);
        scene.Lrs.StartTracking();
        scene.Send(1);
        scene.Send(2);
        scene.Send(3);
        // One failure proves that the sender has tried and been refused. The stop must then keep
        // all three statements, whether or not each was part of an attempt.
        scene.WaitForFailed(1);

        scene.Lrs.StopTracking();

        Assert.Equal([1, 2, 3], scene.Unsent().Select(TrackingScene.NumberOf).Order());
        Assert.Empty(Stored(scene));
        proxy.Mode = FaultMode.Forward;
        scene.Lrs.StartTracking();
        // The first session delivered nothing, so a count of three means that the second one sent
        // every statement kept in the unsent file.
        scene.WaitForSent(3);
        Assert.Equal([1, 2, 3], WaitForStored(scene, 1, 2, 3).Order());
        // The file may go slightly later than the last delivery is counted, so its removal is
        // waited for, not asserted at once.
        scene.WaitFor(() => scene.UnsentFiles().Length == 0, "the unsent file to go");
        AssertAllJournalled(scene, 1, 2, 3);
    }

    [Fact]
    public void The_lrs_stopped_and_started_again_during_a_session_gets_every_later_statement_once()
    {
        using var scene = new TrackingScene(_fixture.Lrs.Endpoint);
        scene.Lrs.StartTracking();
        scene.Send(1);
        scene.WaitForSent(1);

        _fixture.Lrs.Stop();
        scene.Send(2);
        scene.Send(3);
        // Failures are counted per statement, not per request: two can come from one request with
        // both statements or from two attempts with one.
        scene.WaitForFailed(2);
        _fixture.Lrs.Restart();
        // The count runs over the whole session: statement 1 from before the stop plus statements
        // 2 and 3 after the restart.
        scene.WaitForSent(3);
        scene.Lrs.StopTracking();

        // A restarted test LRS starts empty: only what came after the restart is there, once each.
        Assert.Equal([2, 3], Stored(scene).Order());
        Assert.Empty(scene.Unsent());
        AssertAllJournalled(scene, 1, 2, 3);
    }

    [Fact]
    public void An_lrs_answering_500_is_tried_again_with_pauses_until_it_recovers()
    {
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Error500);
        using var scene = new TrackingScene(proxy.Endpoint);
        scene.Lrs.StartTracking();
        scene.Send(1);
        scene.Send(2);
        // A request carries one or both statements: eight failures are four requests at least.
        scene.WaitForFailed(8);

        // The pauses after failures double: by the fourth failed request the sender has waited at
        // least 20 + 40 + 80 ms, and it has not sent more requests than it had failures (plus one in flight).
        Assert.InRange(proxy.RequestCount, 4, scene.FailedCount + 1);
        // The session is not restarted. The same sender has to notice the recovery on its next
        // attempt after a pause.
        proxy.Mode = FaultMode.Forward;
        scene.WaitForSent(2);
        scene.Lrs.StopTracking();

        Assert.Equal([1, 2], Stored(scene).Order());
        Assert.Empty(scene.Unsent());
        AssertAllJournalled(scene, 1, 2);
    }

    [Fact]
    public void An_lrs_hanging_past_the_timeout_leaves_the_statements_unsent_for_the_next_start()
    {
        // Not a using declaration, because the proxy has to be disposed in the middle of the test,
        // before the LRS is read.
        var hanging = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Hang);
        using var scene = new TrackingScene(hanging.Endpoint);
        // Keeps the test short, as the stop below has to sit through time-outs.
        scene.Lrs.requestTimeoutMilliseconds = 300;
        scene.Lrs.StartTracking();
        scene.Send(1);
        scene.Send(2);
        // Without this wait the stop could come before the sender had a request open, and the
        // time-out of a request in flight would not be tested.
        Assert.True(hanging.WaitForRequests(1, TimeSpan.FromSeconds(10)));

        // The sender's request is in flight: the stop waits for its time-out, then the batch times out too.
        scene.Lrs.StopTracking();
        // Dropping the held requests makes sure they never reach the LRS later.
        hanging.Dispose();

        Assert.Equal([1, 2], scene.Unsent().Select(TrackingScene.NumberOf).Order());
        Assert.Empty(Stored(scene));
        // The same scene is pointed at the real LRS, so the new start finds the unsent statements
        // of the session that timed out.
        scene.Lrs.xapiEndpoint = _fixture.Lrs.Endpoint;
        scene.Lrs.StartTracking();
        Assert.Equal([1, 2], WaitForStored(scene, 1, 2).Order());
        AssertAllJournalled(scene, 1, 2);
    }

    [Fact]
    public void A_statement_the_lrs_rejects_is_tried_once_and_kept_in_the_failed_store()
    {
        using var scene = new TrackingScene(_fixture.Proxy.Endpoint);
        scene.Lrs.StartTracking();
        // A score above its maximum: the LRS refuses the statement as invalid.
        scene.Send(1, score: new Score { Raw = 5, Max = 1 });
        // Waiting here keeps statement 2 out of the request that is rejected, so each statement
        // has an outcome of its own.
        scene.WaitForFailed(1);
        scene.Send(2);
        scene.WaitForSent(1);
        // Taken once both statements have their outcome. Another attempt at statement 1, during
        // the frame or at the stop, would raise the count and fail the comparison below.
        int requests = _fixture.Proxy.RequestCount;
        scene.Host.Frames(1);

        scene.Lrs.StopTracking();

        Assert.Equal(1, scene.FailedCount);
        Assert.Equal(requests, _fixture.Proxy.RequestCount);
        Assert.Equal([2], Stored(scene));
        var rejected = Assert.Single(TrackingScene.ReadFailed(scene.FailedFile));
        Assert.Equal(1, TrackingScene.NumberOf(rejected));
        Assert.Equal(5, rejected.Result!.Score!.Raw);
        // The rejected statement must not be in the unsent file too, or the next start would send
        // it again.
        Assert.Empty(scene.Unsent());
        AssertAllJournalled(scene, 1, 2);
    }

    [Fact]
    public void An_unsent_file_with_a_rejected_statement_delivers_the_rest_and_keeps_the_rejected_one_aside()
    {
        using var scene = new TrackingScene(_fixture.Lrs.Endpoint);
        scene.Send(1);
        scene.Send(2);
        var good = scene.Lrs.GetQueuedStatements();
        // The copy gets its own id, so it counts as a separate statement, and an mbox without an
        // address, which the LRS refuses. It still carries number 1.
        var bad = good[0] with { Id = Guid.NewGuid(), Actor = new Agent("Ann", "mailto:") };
        // The bad statement sits between the good ones, so its rejection must not hold back the
        // one after it. Both good ones are still queued as well: two queued and three stored
        // entries make five, but only three different ids, hence the two sent and one failed
        // awaited below.
        scene.Store!.StoreUnsentStatements([good[0], bad, good[1]]);
        string unsentFile = scene.Store.UnsentFilePath;
        scene.Lrs.GetQueuedStatements();

        // The queued statements and the file's go to the LRS through the sender, each id once.
        scene.Lrs.StartTracking();
        scene.WaitForSent(2);
        scene.WaitForFailed(1);
        scene.Lrs.StopTracking();

        Assert.Equal([1, 2], Stored(scene).Order());
        // The file goes although one of its statements was rejected, because that one now lives in
        // the failed store.
        Assert.False(File.Exists(unsentFile));
        Assert.Equal("mailto:", Assert.Single(TrackingScene.ReadFailed(scene.FailedFile)).Actor.Mbox);
    }

    [Fact]
    public void Quitting_while_statements_are_queued_keeps_them_and_the_next_run_delivers_them_once()
    {
        // Both scenes are given this folder, which is how the second run finds what the first left
        // behind. The random part keeps it apart from other runs.
        string storage = Path.Combine(Path.GetTempPath(), "natgame-tests", "quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            string marker;
            string journal;
            // The journal interval is 600,000 ms, or ten minutes, so the journal lines read after
            // the quit do not depend on the periodic write coming round.
            using (var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Refuse))
            using (var scene = new TrackingScene(proxy.Endpoint, storagePath: storage, journalMilliseconds: 600_000))
            {
                // Kept for later, since the next run delivers statements made under this scene's
                // marker and they have to be looked up by it.
                marker = scene.Marker;
                scene.Lrs.StartTracking();
                for (int i = 1; i <= 4; i++)
                {
                    scene.Send(i);
                }
                journal = scene.Store!.JournalFilePath;

                // Quits the host without calling StopTracking first; quitting alone has to end the
                // tracking and save both the journal and the unsent statements.
                scene.Host.Host.Quit();

                Assert.False(scene.Lrs.IsTracking);
                Assert.Equal([1, 2, 3, 4], TrackingScene.ReadLines(journal).Select(TrackingScene.NumberOf));
                Assert.Equal([1, 2, 3, 4], scene.Unsent().Select(TrackingScene.NumberOf).Order());
            }

            using var next = new TrackingScene(_fixture.Lrs.Endpoint, storagePath: storage);
            next.Lrs.StartTracking();
            next.WaitForSent(4);
            var delivered = _fixture.Lrs.ReadStatements().Select(Statement.FromJson)
                .Where(s => s.Context?.Extensions?.Any(e => (string?)e.Value == marker) == true)
                .Select(TrackingScene.NumberOf).Order();
            Assert.Equal([1, 2, 3, 4], delivered);
            // The first run's journal still holds just its four lines, so delivering statements
            // from the unsent file does not journal them there again.
            Assert.Equal([1, 2, 3, 4], TrackingScene.ReadLines(journal).Select(TrackingScene.NumberOf));
        }
        finally
        {
            // A failed cleanup must not hide the test's own result. This also covers a folder that
            // was never created, as DirectoryNotFoundException is an IOException.
            try
            {
                Directory.Delete(storage, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void Statements_queued_before_the_start_carry_the_learner_set_at_the_start()
    {
        using var scene = new TrackingScene(_fixture.Lrs.Endpoint);
        scene.Lrs.userName = "Before";
        scene.Send(1);
        // Changed after statement 1 was queued, so the queued copy still names the old learner
        // until the start replaces its actor.
        scene.Lrs.userName = "P-7Q2X";
        scene.Lrs.eMail = "mailto:p7q2x@natgame.test";

        scene.Lrs.StartTracking();
        scene.WaitForSent(1);

        // Single also fails if the statement was stored twice, once for each learner.
        var stored = _fixture.Lrs.ReadStatements().Select(Statement.FromJson).Single(scene.IsMine);
        Assert.Equal(new Agent("P-7Q2X", "mailto:p7q2x@natgame.test"), stored.Actor);
        // The journal keeps the statement as it was built.
        Assert.Equal("Before", Assert.Single(scene.Journal()).Actor.Name);
    }

    [Fact]
    public void A_start_makes_anew_only_the_queued_statements_of_another_learner()
    {
        using var scene = new TrackingScene(_fixture.Lrs.Endpoint);
        scene.Lrs.userName = "Before";
        scene.Send(1);
        // Only the name changes; the e-mail address stays the same. A different name alone is
        // enough to count as another learner.
        scene.Lrs.userName = "P-7Q2X";
        scene.Send(2);
        // Holds on to the queued objects from before the start, so that the checks below can
        // compare by reference and tell a remade statement from an untouched one.
        var queued = scene.Lrs.GetQueuedStatements();

        scene.Lrs.StartTracking();
        scene.WaitForSent(2);

        var sent = scene.Sent.OrderBy(TrackingScene.NumberOf).ToArray();
        Assert.All(sent, s => Assert.Equal(new Agent("P-7Q2X", "mailto:learner7@natgame.test"), s.Actor));
        Assert.NotSame(queued[0], sent[0]);
        // The current learner's statement goes as it was queued.
        Assert.Same(queued[1], sent[1]);
        Assert.Equal(["P-7Q2X", "P-7Q2X"], _fixture.Lrs.ReadStatements().Select(Statement.FromJson).Where(scene.IsMine).Select(s => s.Actor.Name));
    }

    [Fact]
    public void An_immediate_statement_goes_ahead_of_the_queue_and_a_failed_one_is_not_lost()
    {
        using var scene = new TrackingScene(_fixture.Proxy.Endpoint);
        scene.Send(1);
        scene.Send(2, immediate: true);
        // Nothing has started yet, so the queue can be inspected in peace: statement 2 was added
        // last but stands first.
        Assert.Equal([2, 1], scene.Lrs.GetQueuedStatements().Select(TrackingScene.NumberOf));

        // Set before the start, so the first attempts meet the error and the statements have to
        // survive it to be sent after the switch back.
        _fixture.Proxy.Mode = FaultMode.Error500;
        scene.Lrs.StartTracking();
        scene.WaitForFailed(2);
        _fixture.Proxy.Mode = FaultMode.Forward;
        scene.WaitForSent(2);

        Assert.Equal([1, 2], Stored(scene).Order());
    }

    [Fact]
    public void Starting_twice_runs_one_sender_and_stopping_twice_sends_one_batch()
    {
        // The refusing proxy keeps statement 1 undelivered, so the stop has something to write to
        // the unsent file.
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Refuse);
        using var scene = new TrackingScene(proxy.Endpoint);
        int started = 0;
        scene.Lrs.StartedTracking += () => started++;

        scene.Lrs.StartTracking();
        scene.Lrs.StartTracking();
        scene.Send(1);
        scene.Lrs.StopTracking();
        scene.Lrs.StopTracking();

        // The second start must be ignored while tracking runs, so the event fires once.
        Assert.Equal(1, started);
        // The file holds one line per statement. A second stop that handled the batch again could
        // add statement 1 a second time.
        Assert.Single(File.ReadAllLines(scene.Store!.UnsentFilePath));
    }
}
