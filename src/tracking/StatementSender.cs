using Xapi;

namespace Quorvel.xAPI;

/// <summary>
/// The transfer queue and its background sender. The queue is first-in first-out and unbounded;
/// one lock guards it, and the sender waits on that lock's condition while the queue is empty.
/// The sender takes one statement at a time and saves it with <see cref="Save"/>. A statement whose
/// save fails goes back to the tail of the queue, and the sender then waits before its next attempt:
/// the wait starts at <see cref="RetryDelay"/>, doubles with every further failure up to
/// <see cref="MaxRetryDelay"/> and starts over after a success, so a down LRS costs neither CPU nor
/// a flood of requests. A statement the LRS rejects as invalid (400) is never tried again: it is
/// kept aside until the owner takes it with <see cref="TakeRejected"/>.
/// </summary>
public sealed class StatementSender : IDisposable
{
    private readonly object _gate = new();
    private readonly Queue<Statement> _queue = new();
    private readonly List<Statement> _rejected = new();
    private readonly Func<Statement, LrsResult?> _save;
    private Thread? _thread;
    private RunState? _run;

    /// <param name="save">Saves one statement; null stands for "no LRS is set", which counts as a failure.</param>
    public StatementSender(Func<Statement, LrsResult?> save)
    {
        ArgumentNullException.ThrowIfNull(save);
        _save = save;
    }

    /// <summary>First wait after a failed attempt.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Longest wait between failed attempts.</summary>
    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Raised on the sender's thread after a statement was saved.</summary>
    public event Action<Statement>? Sent;

    /// <summary>Raised on the sender's thread after a statement's save failed (also when it was rejected).</summary>
    public event Action<Statement, LrsResult?>? Failed;

    /// <summary>Whether the sender's thread runs.</summary>
    public bool IsRunning
    {
        get
        {
            lock (_gate)
            {
                return _thread is not null;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>Appends a statement and wakes the sender.</summary>
    public void Enqueue(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        lock (_gate)
        {
            _queue.Enqueue(statement);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Appends statements in order and wakes the sender.</summary>
    public void EnqueueRange(IEnumerable<Statement> statements)
    {
        lock (_gate)
        {
            foreach (var statement in statements)
            {
                _queue.Enqueue(statement);
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The queued statements in order; the queue stays as it is.</summary>
    public Statement[] Snapshot()
    {
        lock (_gate)
        {
            return _queue.ToArray();
        }
    }

    /// <summary>Takes every queued statement in order, leaving the queue empty, in one step under the lock.</summary>
    public Statement[] TakeAll()
    {
        lock (_gate)
        {
            var all = _queue.ToArray();
            _queue.Clear();
            return all;
        }
    }

    /// <summary>Replaces every queued statement with the given function's result, in place.</summary>
    public void ReplaceAll(Func<Statement, Statement> replace)
    {
        lock (_gate)
        {
            var all = _queue.ToArray();
            _queue.Clear();
            foreach (var statement in all)
            {
                _queue.Enqueue(replace(statement));
            }
        }
    }

    /// <summary>Takes the statements the LRS rejected since the last call.</summary>
    public Statement[] TakeRejected()
    {
        lock (_gate)
        {
            if (_rejected.Count == 0)
            {
                return [];
            }
            var rejected = _rejected.ToArray();
            _rejected.Clear();
            return rejected;
        }
    }

    /// <summary>Starts the sender's thread; false when it runs already.</summary>
    public bool Start()
    {
        lock (_gate)
        {
            if (_thread is not null)
            {
                return false;
            }
            // Each run has its own stop flag: a sender that outlives a timed-out stop ends after its
            // current save even when a new run has started meanwhile.
            var run = new RunState();
            _run = run;
            _thread = new Thread(() => Run(run)) { IsBackground = true, Name = "LRS statement sender" };
            _thread.Start();
            return true;
        }
    }

    /// <summary>
    /// Asks the sender to stop and waits up to <paramref name="wait"/> for it: a save in progress
    /// ends first, so its statement is either saved or back in the queue. False when the sender did
    /// not end in time (it then ends on its own after its current save).
    /// </summary>
    public bool Stop(TimeSpan wait)
    {
        Thread? thread;
        lock (_gate)
        {
            thread = _thread;
            if (thread is null || _run is null)
            {
                return true;
            }
            _run.StopRequested = true;
            Monitor.PulseAll(_gate);
        }
        bool ended = thread == Thread.CurrentThread || thread.Join(wait);
        lock (_gate)
        {
            if (ReferenceEquals(_thread, thread))
            {
                _thread = null;
                _run = null;
            }
        }
        return ended;
    }

    public void Dispose() => Stop(TimeSpan.FromSeconds(1));

    private void Run(RunState run)
    {
        while (true)
        {
            Statement statement;
            lock (_gate)
            {
                while (_queue.Count == 0 && !run.StopRequested)
                {
                    Monitor.Wait(_gate);
                }
                if (run.StopRequested)
                {
                    return;
                }
                statement = _queue.Dequeue();
            }

            LrsResult? result;
            try
            {
                result = _save(statement);
            }
            catch (Exception e)
            {
                result = LrsResult.Failed("The statement could not be saved: " + e.Message);
            }

            if (result is { Success: true })
            {
                run.Delay = TimeSpan.Zero;
                Raise(() => Sent?.Invoke(statement));
                continue;
            }

            lock (_gate)
            {
                if (LRS.IsRejection(result))
                {
                    _rejected.Add(statement);
                }
                else
                {
                    _queue.Enqueue(statement);
                }
            }
            Raise(() => Failed?.Invoke(statement, result));
            if (LRS.IsRejection(result))
            {
                // The LRS answered; the next statement may well be fine.
                continue;
            }
            run.Delay = run.Delay == TimeSpan.Zero
                ? RetryDelay
                : TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, run.Delay.Ticks * 2));
            WaitBeforeRetry(run, run.Delay);
        }
    }

    // Waits out the pause after a failure; only a stop request ends it early.
    private void WaitBeforeRetry(RunState run, TimeSpan delay)
    {
        var deadline = DateTime.UtcNow + delay;
        lock (_gate)
        {
            while (!run.StopRequested)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return;
                }
                Monitor.Wait(_gate, left);
            }
        }
    }

    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Engine.Log.Error("[LrsController] A listener of the statement sender failed: " + e.Message);
        }
    }

    private sealed class RunState
    {
        // Written and read under the queue's lock.
        public bool StopRequested;

        // The sender thread's own.
        public TimeSpan Delay;
    }
}
