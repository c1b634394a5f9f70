using Quorvel.xAPI;
using Xapi;

namespace Tracking.Tests.Tracking;

/// <summary>The background sender over a save function of the test's own.</summary>
public class StatementSenderTests
{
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
        private readonly object _gate = new();
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

        public List<(int Number, TimeSpan At)> Attempts { get; } = new();

        public LrsResult? Save(Statement statement)
        {
            int attempt;
            lock (_gate)
            {
                Attempts.Add((NumberOf(statement), _clock.Elapsed));
                attempt = Attempts.Count;
                Monitor.PulseAll(_gate);
            }
            return reply(statement, attempt);
        }

        public void WaitForAttempts(int count)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            lock (_gate)
            {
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
                return Attempts.ToList();
            }
        }
    }

    private static readonly LrsResult Ok = LrsResult.Succeeded(200);
    private static readonly LrsResult Down = LrsResult.Failed("Connection refused");

    [Fact]
    public void A_failed_statement_comes_back_at_the_tail_behind_those_queued_after_it()
    {
        var recorder = new Recorder((s, attempt) => attempt == 1 ? Down : Ok);
        using var sender = new StatementSender(recorder.Save) { RetryDelay = TimeSpan.FromMilliseconds(1) };
        var failed = new List<int>();
        sender.Failed += (s, _) => failed.Add(NumberOf(s));
        sender.EnqueueRange([Numbered(1), Numbered(2), Numbered(3)]);

        sender.Start();
        recorder.WaitForAttempts(4);

        Assert.Equal([1, 2, 3, 1], recorder.Snapshot().Select(a => a.Number));
        Assert.Equal([1], failed);
    }

    [Fact]
    public void Waits_between_failed_attempts_grow_and_are_bounded_and_a_success_starts_them_over()
    {
        var delay = TimeSpan.FromMilliseconds(15);
        var max = TimeSpan.FromMilliseconds(60);
        // Attempts 1 to 6 fail, 7 succeeds, 8 fails, 9 succeeds.
        var recorder = new Recorder((s, attempt) => attempt is 7 or >= 9 ? Ok : Down);
        using var sender = new StatementSender(recorder.Save) { RetryDelay = delay, MaxRetryDelay = max };
        sender.EnqueueRange([Numbered(1), Numbered(2)]);

        sender.Start();
        recorder.WaitForAttempts(9);

        var at = recorder.Snapshot().Select(a => a.At).ToList();
        TimeSpan[] least = [delay, delay * 2, delay * 4, max, max, max];
        for (int i = 0; i < least.Length; i++)
        {
            Assert.True(at[i + 1] - at[i] >= least[i] - TimeSpan.FromMilliseconds(1), $"gap {i + 1} was {(at[i + 1] - at[i]).TotalMilliseconds} ms, less than {least[i].TotalMilliseconds} ms");
        }
        // After the success of attempt 7 the failure of attempt 8 waits the first delay again, not the longest.
        Assert.True(at[8] - at[7] >= delay - TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void A_stop_during_the_wait_after_a_failure_ends_the_wait_at_once()
    {
        var recorder = new Recorder((s, attempt) => Down);
        using var sender = new StatementSender(recorder.Save) { RetryDelay = TimeSpan.FromHours(1), MaxRetryDelay = TimeSpan.FromHours(1) };
        sender.Enqueue(Numbered(1));
        sender.Start();
        recorder.WaitForAttempts(1);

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
            release.Wait(TimeSpan.FromSeconds(20));
            return Down;
        });
        using var sender = new StatementSender(recorder.Save) { RetryDelay = TimeSpan.FromHours(1) };
        sender.EnqueueRange([Numbered(1), Numbered(2)]);
        sender.Start();
        recorder.WaitForAttempts(1);

        var stopping = Task.Run(() => sender.Stop(TimeSpan.FromSeconds(20)));
        var first = await Task.WhenAny(stopping, Task.Delay(50));
        Assert.NotSame(stopping, first);
        release.Set();

        Assert.True(await stopping.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal([2, 1], sender.TakeAll().Select(NumberOf));
    }

    [Fact]
    public void A_rejected_statement_is_kept_aside_and_not_tried_again()
    {
        var rejected = LrsResult.Failed(400, "Bad Request", "actor.mbox");
        var recorder = new Recorder((s, attempt) => NumberOf(s) == 1 ? rejected : Ok);
        using var sender = new StatementSender(recorder.Save) { RetryDelay = TimeSpan.FromHours(1) };
        int sent = 0;
        sender.Sent += _ => Interlocked.Increment(ref sent);
        sender.EnqueueRange([Numbered(1), Numbered(2), Numbered(3)]);

        sender.Start();
        recorder.WaitForAttempts(3);
        Assert.True(sender.Stop(TimeSpan.FromSeconds(10)));

        Assert.Equal([1, 2, 3], recorder.Snapshot().Select(a => a.Number));
        Assert.Equal([1], sender.TakeRejected().Select(NumberOf));
        Assert.Empty(sender.TakeAll());
        Assert.Equal(2, sent);
    }

    [Fact]
    public void Starting_twice_runs_one_sender()
    {
        var recorder = new Recorder((s, attempt) => Ok);
        using var sender = new StatementSender(recorder.Save);

        Assert.True(sender.Start());
        Assert.False(sender.Start());
        sender.Enqueue(Numbered(1));
        recorder.WaitForAttempts(1);
        Assert.True(sender.Stop(TimeSpan.FromSeconds(10)));
        Assert.True(sender.Start());
        Assert.True(sender.Stop(TimeSpan.FromSeconds(10)));
    }
}
