using System.Diagnostics;
using Engine.Testing.Lrs;
using Quorvel.xAPI;
using Tracking.Tests.Xapi;
using Xapi;
using Xunit.Abstractions;

namespace Tracking.Tests.Tracking;

/// <summary>
/// The transfer against the real LRS through the fault proxy, where the LRS acts but its reply is
/// late or lost, or it answers with a refusal: every statement made ends up stored exactly once
/// (or set aside when the LRS refuses its content), and the main thread never waits for the LRS.
/// </summary>
[Collection(LrsCollection.Name)]
public sealed class ExactlyOnceTests
{
    private readonly LrsFixture _fixture;
    private readonly ITestOutputHelper _output;

    public ExactlyOnceTests(LrsFixture fixture, ITestOutputHelper output)
    {
        _fixture = fixture;
        _output = output;
    }

    /// <summary>This scene's statements stored by the LRS, by number, duplicates included.</summary>
    private List<int> Stored(TrackingScene scene) =>
        _fixture.Lrs.ReadStatements().Select(Statement.FromJson).Where(scene.IsMine).Select(TrackingScene.NumberOf).ToList();

    /// <summary>
    /// Polls the LRS every 50 ms until it holds all the given numbers. After 60 seconds it returns
    /// the last read instead of throwing, so a caller has to assert on the numbers itself; numbers
    /// beyond the expected ones do not hold it up.
    /// </summary>
    private List<int> WaitForStored(TrackingScene scene, IEnumerable<int> numbers)
    {
        var expected = numbers.ToList();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var stored = Stored(scene);
            if (expected.All(stored.Contains) || DateTime.UtcNow > deadline)
            {
                return stored;
            }
            Thread.Sleep(50);
        }
    }

    public static TheoryData<FaultMode, string> LostReplies() => new()
    {
        // The sender's own attempts: the first ones time out or lose their reply after the LRS stored them.
        { FaultMode.DelayReply, "sender" },
        { FaultMode.DropReply, "sender" },
        // The stop gives up on them: they go to the unsent file and the next start sends them again.
        { FaultMode.DelayReply, "stop" },
        { FaultMode.DropReply, "stop" },
    };

    [Theory]
    [MemberData(nameof(LostReplies))]
    public void A_statement_whose_reply_is_late_or_lost_is_stored_once_however_it_is_sent_again(FaultMode mode, string way)
    {
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, mode) { ReplyDelay = TimeSpan.FromSeconds(1.5) };
        using var scene = new TrackingScene(proxy.Endpoint);
        scene.Lrs.stopWaitMilliseconds = 200;
        scene.Lrs.StartTracking();
        for (int i = 1; i <= 5; i++)
        {
            scene.Send(i, immediate: i == 3);
        }
        scene.WaitForFailed(1);
        Assert.NotEmpty(Stored(scene));

        if (way == "stop")
        {
            scene.Lrs.StopTracking();
            Assert.NotEmpty(scene.Unsent());
            proxy.Mode = FaultMode.Forward;
            scene.Lrs.StartTracking();
        }
        else
        {
            proxy.Mode = FaultMode.Forward;
        }
        var stored = WaitForStored(scene, Enumerable.Range(1, 5));
        scene.WaitFor(() => scene.Lrs.GetQueuedStatements().Length == 0, "an empty queue");
        scene.Lrs.StopTracking();
        // A save in flight at the stop (its reply late or lost) is kept on disk; the next start
        // finds it confirmed or sends it again, and the LRS knows its id.
        TestTransfer.SendWhatTheStopKept(scene.Lrs, scene.Store!);

        _output.WriteLine($"{mode}, {way}: made 5, stored {Stored(scene).Count}, requests {proxy.RequestCount}");
        Assert.Equal([1, 2, 3, 4, 5], Stored(scene).Order());
        Assert.Equal([1, 2, 3, 4, 5], stored.Order());
        Assert.Empty(scene.UnsentFiles().SelectMany(TrackingScene.ReadLines));
    }

    /// <summary>
    /// In these rows a 4xx status sets the statement aside, except 401, 403, 408 and 429, which
    /// keep it as the 5xx ones do. "credentials" and "retried" differ only in whether an error
    /// about the key and secret is logged.
    /// </summary>
    public static TheoryData<int, string> Replies() => new()
    {
        { 400, "set aside" },
        { 413, "set aside" },
        { 422, "set aside" },
        { 418, "set aside" },
        { 401, "credentials" },
        { 403, "credentials" },
        { 408, "retried" },
        { 429, "retried" },
        { 500, "retried" },
        { 503, "retried" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void What_the_lrs_answers_decides_whether_a_statement_is_set_aside_or_kept(int status, string expected)
    {
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Status) { Status = status };
        using var scene = new TrackingScene(proxy.Endpoint);
        scene.Lrs.clientSecret = "s3cr3t-never-logged";
        scene.Lrs.StartTracking();
        scene.Send(1);
        scene.Send(2);
        scene.WaitForFailed(2);
        scene.Host.Frames(1);
        int requests = proxy.RequestCount;

        proxy.Mode = FaultMode.Forward;
        scene.Send(3);
        scene.WaitFor(() => Stored(scene).Contains(3), "statement 3 at the LRS");
        // and its reply back at the sender: a stop before that keeps it for the next start
        scene.WaitFor(() => scene.Sent.Any(s => TrackingScene.NumberOf(s) == 3), "statement 3 confirmed to the sender");
        if (expected != "set aside")
        {
            WaitForStored(scene, [1, 2, 3]);
        }
        scene.Host.Frames(1);
        scene.Lrs.StopTracking();

        var failed = TrackingScene.ReadFailed(scene.FailedFile).Select(TrackingScene.NumberOf).Order().ToList();
        var credentialErrors = scene.Host.Errors.Count(e => e.Contains("does not accept the key and secret", StringComparison.Ordinal));
        Assert.All(Engine.Log.Messages(), m => Assert.DoesNotContain("s3cr3t-never-logged", m));
        if (expected == "set aside")
        {
            // Tried once: the only request after the refusals is statement 3's.
            Assert.Equal([3], Stored(scene));
            Assert.Equal([1, 2], failed);
            Assert.Equal(requests + 1, proxy.RequestCount);
            Assert.Contains(scene.Host.Errors, e => e.Contains("The LRS refused 2 statements", StringComparison.Ordinal) && e.Contains("fault proxy: status " + status, StringComparison.Ordinal));
            Assert.Equal(0, credentialErrors);
        }
        else
        {
            Assert.Equal([1, 2, 3], Stored(scene).Order());
            Assert.Empty(failed);
            Assert.Equal(expected == "credentials" ? 1 : 0, credentialErrors);
        }
        Assert.Empty(scene.Unsent());
    }

    /// <summary>
    /// The proxy answers 422 throughout, so the second start could not succeed quietly: had the
    /// statements stayed in the unsent store, sending them again would raise the request count.
    /// </summary>
    [Fact]
    public void A_refused_unsent_file_is_set_aside_at_the_first_start_and_not_sent_at_the_next()
    {
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Status) { Status = 422 };
        using var scene = new TrackingScene(proxy.Endpoint);
        scene.Send(1);
        scene.Send(2);
        scene.Store!.StoreUnsentStatements(scene.Lrs.GetQueuedStatements());
        string unsentFile = scene.Store.UnsentFilePath;
        scene.Lrs.GetQueuedStatements();

        scene.Lrs.StartTracking();
        scene.WaitForFailed(2);
        scene.Host.Frames(1);
        // The stop has to come after the file is gone, or the second start could still find it.
        scene.WaitFor(() => !File.Exists(unsentFile), "the refused unsent file to go");
        scene.Lrs.StopTracking();
        int requests = proxy.RequestCount;
        scene.Lrs.StartTracking();
        scene.Host.Frames(3);
        scene.Lrs.StopTracking();

        Assert.Equal(requests, proxy.RequestCount);
        Assert.Equal([1, 2], TrackingScene.ReadFailed(scene.FailedFile).Select(TrackingScene.NumberOf).Order());
    }

    /// <summary>
    /// Three scenes share one storage folder and one marker: the first makes the unsent files, the
    /// second runs against the slow LRS and the third delivers what is left. The shared marker lets
    /// the last scene recognise the statements of the other two as its own.
    /// </summary>
    [Fact]
    public void With_an_lrs_answering_after_12_s_start_frames_and_quit_never_wait_for_it_and_the_next_run_stores_each_statement_once()
    {
        string storage = Path.Combine(Path.GetTempPath(), "natgame-tests", "slow-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Three unsent files of earlier runs, three statements each.
            string marker;
            using (var earlier = new TrackingScene(endpoint: null, storagePath: storage))
            {
                marker = earlier.Marker;
                for (int i = 1; i <= 9; i++)
                {
                    earlier.Send(i);
                }
                var made = earlier.Lrs.GetQueuedStatements();
                // File f gets statements 3f+1 to 3f+3, so f = 1 writes 4, 5 and 6 to
                // 20000101000001.json.
                for (int f = 0; f < 3; f++)
                {
                    File.WriteAllText(Path.Combine(storage, "unsent", $"2000010100000{f}.json"),
                        "[" + LocalStorageControllerText(made.Skip(3 * f).Take(3)) + "]\n");
                }
            }

            var frame = new Stopwatch();
            TimeSpan longest = TimeSpan.Zero;
            TimeSpan quit;
            using (var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.DelayReply) { ReplyDelay = TimeSpan.FromSeconds(12) })
            {
                using var slow = new TrackingScene(proxy.Endpoint, storagePath: storage, marker: marker);
                // Shorter than the 12 s reply delay, so a request in this run ends in a timeout
                // although the LRS has received it.
                slow.Lrs.requestTimeoutMilliseconds = 10_000;
                slow.Lrs.stopWaitMilliseconds = 2000;

                frame.Restart();
                slow.Lrs.StartTracking();
                longest = frame.Elapsed;
                // The frames are measured only once a request is really under way; otherwise they
                // might run before there is anything to wait for.
                Assert.True(proxy.WaitForRequests(1, TimeSpan.FromSeconds(20)));
                // About two seconds of frames at 60 per second while the first request waits for its
                // reply, with statements, every other one immediate.
                for (int i = 0; i < 120; i++)
                {
                    frame.Restart();
                    if (i % 6 == 0)
                    {
                        // i = 0, 6, ... 114 makes twenty statements, numbered 10 to 29. The even
                        // numbers are immediate: i = 12 gives 12, i = 18 gives 13, which is not.
                        slow.Send(10 + i / 6, immediate: i % 12 == 0);
                    }
                    slow.Host.Frames(1);
                    // Taken before the sleep, so the 16 ms of pacing do not count as frame time.
                    longest = frame.Elapsed > longest ? frame.Elapsed : longest;
                    Thread.Sleep(16);
                }

                frame.Restart();
                slow.Host.Host.Quit();
                quit = frame.Elapsed;
            }

            _output.WriteLine($"start and frames: longest {longest.TotalMilliseconds:0.0} ms; quit {quit.TotalMilliseconds:0} ms");
            // The main thread waited for no reply: a request takes 12 s and times out after 10 s.
            Assert.True(longest < TimeSpan.FromSeconds(1), $"longest frame {longest.TotalMilliseconds:0} ms");
            // The 2 s stop wait set above, plus 3 s of room.
            Assert.True(quit < TimeSpan.FromSeconds(2 + 3), $"quit took {quit.TotalMilliseconds:0} ms");

            // The next run, with the LRS answering at once.
            using var next = new TrackingScene(_fixture.Lrs.Endpoint, storagePath: storage, marker: marker);
            next.Lrs.StartTracking();
            // The nine statements from the files and the twenty made during the frames, 29 in all
            // and already in ascending order for the comparison below.
            var all = Enumerable.Range(1, 9).Concat(Enumerable.Range(10, 20)).ToList();
            var stored = WaitForStored(next, all);
            next.WaitFor(() => next.Lrs.GetQueuedStatements().Length == 0, "an empty queue");
            next.Lrs.StopTracking();
            Assert.Equal(all, Stored(next).Order());
            // Looks at the length and not at existence, because a store creates its own unsent
            // file empty.
            Assert.DoesNotContain(Directory.GetFiles(Path.Combine(storage, "unsent")), f => new FileInfo(f).Length > 0);
        }
        finally
        {
            // The scenes are disposed when the outer try block is left, so the folder is deleted
            // after their last write. An IOException here must not replace the test's own result.
            try
            {
                Directory.Delete(storage, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The caller adds the brackets around this text, which make it one array line of an unsent
    /// file.
    /// </summary>
    private static string LocalStorageControllerText(IEnumerable<Statement> statements) =>
        global::Quorvel.xAPI.Tracking.LocalStorageController.StatementsToString(statements);
}
