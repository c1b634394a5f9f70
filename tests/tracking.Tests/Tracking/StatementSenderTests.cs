using Quorvel.xAPI;
using Xapi;

namespace Tracking.Tests.Tracking;

/// <summary>The background sender over a save function of the test's own.</summary>
public class StatementSenderTests
{
    /// <summary>
    /// The number is the last part of the object id, where NumberOf finds it again; no statement id
    /// is set here.
    /// </summary>
    private static Statement Numbered(int n) => new()
    {
        Actor = new Agent("Ann", "mailto:ann@natgame.test"),
        Verb = new Verb("https://x.test/v"),
        Object = new Activity("https://x.test/a/" + n),
    };

    private static int NumberOf(Statement s) => int.Parse(s.Object.Id[(s.Object.Id.LastIndexOf('/') + 1)..]);

    /// <summary>Records attempts and wakes waiters; the reply of each attempt comes from the test.</summary>
    private sealed class Recorder(Func<Statement, int, LrsResult?> reply)
    {
        /// <summary>
        /// Guards Attempts, which the sender's thread fills while the test thread waits and reads,
        /// and carries the wake-up signal.
        /// </summary>
        private readonly object _gate = new();
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

        public List<(int Number, TimeSpan At)> Attempts { get; } = new();

        /// <summary>
        /// The attempt is recorded before the reply is produced, so a waiter can wake while this
        /// save is still in progress. Attempts count from 1 over all statements.
        /// </summary>
        public LrsResult? Save(Statement statement)
        {
            int attempt;
            lock (_gate)
            {
                Attempts.Add((NumberOf(statement), _clock.Elapsed));
                attempt = Attempts.Count;
                Monitor.PulseAll(_gate);
            }
            // Runs outside the lock because a reply may block; holding the lock would keep
            // WaitForAttempts from returning in the meantime.
            return reply(statement, attempt);
        }

        public void WaitForAttempts(int count)
        {
            // One deadline covers the whole wait, so repeated wake-ups do not extend the 20
            // seconds.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            lock (_gate)
            {
                // Each attempt wakes the waiter, so the count is checked again after every wake-up
                // or timeout.
                while (Attempts.Count < count)
                {
                    var left = deadline - DateTime.UtcNow;
                    Assert.True(left > TimeSpan.Zero, $"Only {Attempts.Count} of {count} attempts came.");
                    Monitor.Wait(_gate, left);
                }
            }
        }

        public List<(int Number, TimeSpan At)> Snapshot()
        {
            lock (_gate)
            {
                // Copies under the lock, so the caller can enumerate the result while the sender
                // goes on adding.
                return Attempts.ToList();
            }
        }
    }

    private static readonly LrsResult Ok = LrsResult.Succeeded(200);
    /// <summary>
    /// A failure without an HTTP status: the statement is queued again, unlike one refused on its
    /// own with 400 or 422, which is set aside.
    /// </summary>
    private static readonly LrsResult Down = LrsResult.Failed("Connection refused");

    [Fact]
    public void A_failed_statement_comes_back_at_the_tail_behind_those_queued_after_it()
    {
        var recorder = new Recorder((s, attempt) => attempt == 1 ? Down : Ok);
        using var sender = new StatementSender(recorder.Save) { RetryDelay = TimeSpan.FromMilliseconds(1) };
        var failed = new List<int>();
        sender.Failed += (s, _) => failed.Add(NumberOf(s));
        // Queued before Start, so the first attempt is surely statement 1 and the order can be
        // predicted.
        sender.EnqueueRange([Numbered(1), Numbered(2), Numbered(3)]);

        sender.Start();
        recorder.WaitForAttempts(4);

        // Statement 1 fails and goes behind 2 and 3, which gives the order 1, 2, 3, 1.
        Assert.Equal([1, 2, 3, 1], recorder.Snapshot().Select(a => a.Number));
        Assert.Equal([1], failed);
    }

    [Fact]
    public void Waits_between_failed_attempts_grow_and_are_bounded_and_a_success_starts_them_over()
    {
        var delay = TimeSpan.FromMilliseconds(20);
        var max = TimeSpan.FromMilliseconds(400);
        // Attempts 1 to 7 fail, 8 succeeds, 9 fails, 10 succeeds.
        var recorder = new Recorder((s, attempt) => attempt is 8 or >= 10 ? Ok : Down);
        using var sender = new StatementSender(recorder.Save) { RetryDelay = delay, MaxRetryDelay = max };
        sender.EnqueueRange([Numbered(1), Numbered(2)]);

        sender.Start();
        recorder.WaitForAttempts(10);

        var at = recorder.Snapshot().Select(a => a.At).ToList();
        TimeSpan Gap(int afterAttempt) => at[afterAttempt] - at[afterAttempt - 1];
        string Gaps() => string.Join(", ", Enumerable.Range(1, at.Count - 1).Select(a => $"{Gap(a).TotalMilliseconds:0}"));
        // The waits after failures 1 to 7 double from the first delay and stop growing at the longest.
        TimeSpan[] expected = [delay, delay * 2, delay * 4, delay * 8, delay * 16, max, max];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Gap(i + 1) >= expected[i] - TimeSpan.FromMilliseconds(1), $"wait {i + 1} was shorter than {expected[i].TotalMilliseconds} ms: {Gaps()} ms");
        }
        // Unbounded, the last two would be 640 and 1280 ms; a busy machine may add a little to each.
        Assert.True(Gap(6) + Gap(7) < max * 2 + TimeSpan.FromMilliseconds(300), $"the waits grew past the longest ({max.TotalMilliseconds} ms): {Gaps()} ms");
        // After the success of attempt 8 the failure of attempt 9 waits the first delay again, not the longest.
        Assert.True(Gap(9) >= delay - TimeSpan.FromMilliseconds(1), $"{Gaps()} ms");
        Assert.True(Gap(9) < max / 2, $"the wait after a success did not start over: {Gaps()} ms");
    }

    [Fact]
    public void A_stop_during_the_wait_after_a_failure_ends_the_wait_at_once()
    {
        var recorder = new Recorder((s, attempt) => Down);
        // The maximum is raised to an hour too, so that a lower limit cannot cut the wait short.
        using var sender = new StatementSender(recorder.Save) { RetryDelay = TimeSpan.FromHours(1), MaxRetryDelay = TimeSpan.FromHours(1) };
        sender.Enqueue(Numbered(1));
        sender.Start();
        recorder.WaitForAttempts(1);

        // True within ten seconds is possible only if Stop interrupts the hour-long wait.
        Assert.True(sender.Stop(TimeSpan.FromSeconds(10)));
        Assert.False(sender.IsRunning);
        Assert.Equal([1], sender.TakeAll().Select(NumberOf));
    }

    [Fact]
    public async Task Stopping_waits_for_the_save_in_progress_so_its_statement_is_back_in_the_queue()
    {
        using var release = new ManualResetEventSlim();
        var recorder = new Recorder((s, attempt) =>
        {
            // Keeps the save open until the test releases it; the limit lets the worker end even
            // if the test fails earlier.
            release.Wait(TimeSpan.FromSeconds(20));
            return Down;
        });
        using var sender = new StatementSender(recorder.Save) { RetryDelay = TimeSpan.FromHours(1) };
        sender.EnqueueRange([Numbered(1), Numbered(2)]);
        sender.Start();
        recorder.WaitForAttempts(1);

        // Stop blocks its caller, so it runs on another thread while this one checks that it is
        // still waiting.
        var stopping = Task.Run(() => sender.Stop(TimeSpan.FromSeconds(20)));
        var first = await Task.WhenAny(stopping, Task.Delay(50));
        Assert.NotSame(stopping, first);
        release.Set();

        Assert.True(await stopping.WaitAsync(TimeSpan.FromSeconds(20)));
        // The failed statement 1 has gone back to the tail, behind statement 2, before Stop
        // returned.
        Assert.Equal([2, 1], sender.TakeAll().Select(NumberOf));
    }

    [Fact]
    public void A_rejected_statement_is_kept_aside_and_not_tried_again()
    {
        var rejected = LrsResult.Failed(400, "Bad Request", "actor.mbox");
        var recorder = new Recorder((s, attempt) => NumberOf(s) == 1 ? rejected : Ok);
        // The hour-long delay shows that a rejection causes no retry wait: attempts 2 and 3 have
        // to come within the recorder's 20 seconds.
        using var sender = new StatementSender(recorder.Save) { RetryDelay = TimeSpan.FromHours(1) };
        int sent = 0;
        sender.Sent += _ => Interlocked.Increment(ref sent);
        sender.EnqueueRange([Numbered(1), Numbered(2), Numbered(3)]);

        sender.Start();
        recorder.WaitForAttempts(3);
        // The third attempt is recorded before its save returns, so only after Stop is it certain
        // that its Sent event has been counted.
        Assert.True(sender.Stop(TimeSpan.FromSeconds(10)));

        Assert.Equal([1, 2, 3], recorder.Snapshot().Select(a => a.Number));
        Assert.Equal([1], sender.TakeRejected().Select(NumberOf));
        Assert.Empty(sender.TakeAll());
        Assert.Equal(2, sent);
    }

    [Fact]
    public void A_stop_just_after_a_failed_save_takes_each_statement_once()
    {
        // The stop comes from the failure's own event: the failed batch is back in the queue then,
        // and the sender has not yet gone on to its next step.
        using var sender = new StatementSender(batch => Down, maxBatch: 50) { RetryDelay = TimeSpan.FromSeconds(30) };
        Statement[]? rest = null;
        using var taken = new ManualResetEventSlim();
        sender.Failed += (s, _) =>
        {
            if (NumberOf(s) == 3 && rest is null)
            {
                rest = sender.StopAndTakeRest();
                taken.Set();
            }
        };
        sender.EnqueueRange([Numbered(1), Numbered(2), Numbered(3)]);

        sender.Start();
        Assert.True(taken.Wait(TimeSpan.FromSeconds(20)), "no failed attempt");

        Assert.Equal([1, 2, 3], rest!.Select(NumberOf));
    }

    [Fact]
    public void Starting_twice_runs_one_sender()
    {
        var recorder = new Recorder((s, attempt) => Ok);
        using var sender = new StatementSender(recorder.Save);

        Assert.True(sender.Start());
        // Start returns false while the sender is running, and true again once it has been
        // stopped.
        Assert.False(sender.Start());
        sender.Enqueue(Numbered(1));
        recorder.WaitForAttempts(1);
        Assert.True(sender.Stop(TimeSpan.FromSeconds(10)));
        Assert.True(sender.Start());
        Assert.True(sender.Stop(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Batches of three where the record store answers the batch as given, and each single
    /// statement with 409 (it holds that id) for 1, 422 for 2 and 200 for 3.
    /// </summary>
    [Theory]
    [InlineData(409)]
    [InlineData(422)]
    [InlineData(400)]
    public void A_batch_answered_with_a_conflict_or_a_refusal_is_sent_again_one_by_one_and_a_held_id_counts_as_stored(int batchStatus)
    {
        // Filled on the sender's thread, hence the lock; after Stop it can be read without one.
        var requests = new List<int[]>();
        LrsResult? Save(IReadOnlyList<Statement> batch)
        {
            lock (requests)
            {
                requests.Add(batch.Select(NumberOf).ToArray());
            }
            if (batch.Count > 1)
            {
                return LrsResult.Failed(batchStatus, "Batch", "batch refused");
            }
            return NumberOf(batch[0]) switch
            {
                1 => LrsResult.Failed(409, "Conflict", "held"),
                2 => LrsResult.Failed(422, "Unprocessable Entity", "not a statement"),
                _ => Ok,
            };
        }
        // The batch limit equals the queue length, so the first request carries all three. With an
        // hour's delay, the single requests must follow without a retry wait.
        using var sender = new StatementSender(Save, maxBatch: 3) { RetryDelay = TimeSpan.FromHours(1) };
        var stored = new List<int>();
        sender.Stored += batch =>
        {
            lock (stored)
            {
                stored.AddRange(batch.Select(NumberOf));
                Monitor.PulseAll(stored);
            }
        };
        sender.EnqueueRange([Numbered(1), Numbered(2), Numbered(3)]);

        sender.Start();
        lock (stored)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Two are enough: 1 counts as stored because its id is already held, and 3 is saved
            // last, after 2 has been refused.
            while (stored.Count < 2 && DateTime.UtcNow < deadline)
            {
                Monitor.Wait(stored, 200);
            }
        }
        Assert.True(sender.Stop(TimeSpan.FromSeconds(10)));

        // The refused batch is followed by one request for each statement, in the batch's order.
        Assert.Equal([[1, 2, 3], [1], [2], [3]], requests);
        Assert.Equal([1, 3], stored);
        Assert.Equal([2], sender.TakeRejected().Select(NumberOf));
        Assert.Empty(sender.TakeAll());
    }

    [Fact]
    public void A_statement_whose_id_is_queued_or_in_flight_is_not_queued_again()
    {
        // Never started, so the queue changes only through the calls made here.
        using var sender = new StatementSender(_ => Ok);
        var statement = Numbered(1) with { Id = Guid.NewGuid() };

        Assert.True(sender.Enqueue(statement));
        // An empty "with" makes a separate object with the same id, so the duplicate is recognised
        // by its id and not by reference.
        Assert.False(sender.Enqueue(statement with { }));
        // Returns how many were accepted. Statements 2 and 3 go to the front in their given order,
        // while the duplicate is skipped and keeps its old place, giving 2, 3, 1.
        Assert.Equal(2, sender.EnqueueFirst([Numbered(2), statement, Numbered(3)]));
        Assert.Equal([2, 3, 1], sender.Snapshot().Select(NumberOf));
        sender.TakeAll();
        // Taking the statements out frees their ids, so the same one is accepted again.
        Assert.True(sender.Enqueue(statement));
    }
}
