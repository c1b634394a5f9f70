using Xapi;

namespace Quorvel.xAPI;

/// <summary>
/// The transfer queue and its background sender. The queue is first-in first-out and unbounded;
/// one lock guards it, and the sender waits on that lock's condition while the queue is empty.
/// The sender takes up to <see cref="MaxBatch"/> statements from the head and saves them in one
/// request. What the record store's reply means decides what happens to them:
/// <list type="bullet">
/// <item>stored, or (for one statement) already held under its id (409): done;</item>
/// <item>refused for its content (400, 413, 422, any such 4xx): set aside, never tried again, until
/// the owner takes it with <see cref="TakeRejected"/>; a refused or conflicting batch is sent again
/// one by one, so that one bad statement keeps no good one from the record store;</item>
/// <item>credentials refused (401, 403): kept, with one clear error in the log;</item>
/// <item>no reply, a time-out, 408, 429, 5xx: kept.</item>
/// </list>
/// Kept statements go back to the tail of the queue, and the sender then waits before its next
/// attempt: the wait starts at <see cref="RetryDelay"/>, doubles with every further failure up to
/// <see cref="MaxRetryDelay"/> and starts over after a success, so a down record store costs
/// neither CPU nor a flood of requests. A statement whose id is queued or in flight already is not
/// queued a second time.
/// </summary>
public sealed class StatementSender : IDisposable
{
    private readonly object _gate = new();
    private readonly LinkedList<Statement> _queue = new();
    private readonly HashSet<Guid> _known = new();
    private readonly List<Statement> _rejected = new();
    private readonly Func<IReadOnlyList<Statement>, LrsResult?> _save;
    private RunState? _run;
    private string? _lastRejection;
    private bool _credentialsReported;

    /// <param name="save">Saves one statement; null stands for "no LRS is set", which counts as a failure.</param>
    public StatementSender(Func<Statement, LrsResult?> save)
        : this(Single(save), 1)
    {
    }

    /// <param name="save">Saves the statements in one request; null stands for "no LRS is set".</param>
    /// <param name="maxBatch">Most statements in one request.</param>
    public StatementSender(Func<IReadOnlyList<Statement>, LrsResult?> save, int maxBatch)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatch, 1);
        _save = save;
        MaxBatch = maxBatch;
    }

    /// <summary>First wait after a failed attempt.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Longest wait between failed attempts.</summary>
    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Most statements in one request.</summary>
    public int MaxBatch { get; }

    /// <summary>Raised on the sender's thread for every statement the record store holds now.</summary>
    public event Action<Statement>? Sent;

    /// <summary>Raised on the sender's thread once per reply, with every statement that reply settled as stored.</summary>
    public event Action<IReadOnlyList<Statement>>? Stored;

    /// <summary>Raised on the sender's thread after a statement's save failed (also when it was refused).</summary>
    public event Action<Statement, LrsResult?>? Failed;

    /// <summary>Whether the sender's thread runs.</summary>
    public bool IsRunning
    {
        get
        {
            lock (_gate)
            {
                return _run is not null;
            }
        }
    }

    /// <summary>Queued statements, without those in flight.</summary>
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

    /// <summary>The record store's reason for the last refusal, for the log.</summary>
    public string? LastRejection
    {
        get
        {
            lock (_gate)
            {
                return _lastRejection;
            }
        }
    }

    /// <summary>Appends a statement and wakes the sender; false when its id is queued or in flight already.</summary>
    public bool Enqueue(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        lock (_gate)
        {
            if (!Admit(statement))
            {
                return false;
            }
            _queue.AddLast(statement);
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Appends statements in order and wakes the sender; returns how many were new.</summary>
    public int EnqueueRange(IEnumerable<Statement> statements)
    {
        lock (_gate)
        {
            int added = 0;
            foreach (var statement in statements)
            {
                if (Admit(statement))
                {
                    _queue.AddLast(statement);
                    added++;
                }
            }
            Monitor.PulseAll(_gate);
            return added;
        }
    }

    /// <summary>Puts statements in order at the head of the queue and wakes the sender; returns how many were new.</summary>
    public int EnqueueFirst(IEnumerable<Statement> statements)
    {
        lock (_gate)
        {
            int added = 0;
            LinkedListNode<Statement>? after = null;
            foreach (var statement in statements)
            {
                if (!Admit(statement))
                {
                    continue;
                }
                after = after is null ? _queue.AddFirst(statement) : _queue.AddAfter(after, statement);
                added++;
            }
            Monitor.PulseAll(_gate);
            return added;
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
            Forget(all);
            return all;
        }
    }

    /// <summary>Replaces every queued statement with the given function's result, in place.</summary>
    public void ReplaceAll(Func<Statement, Statement> replace)
    {
        lock (_gate)
        {
            for (var node = _queue.First; node is not null; node = node.Next)
            {
                node.Value = replace(node.Value);
            }
        }
    }

    /// <summary>Takes the statements the LRS refused since the last call.</summary>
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

    /// <summary>Starts the sender on a background thread (an idle one of the tracking's, else a new one); false when it runs already.</summary>
    public bool Start()
    {
        RunState run;
        lock (_gate)
        {
            if (_run is not null)
            {
                return false;
            }
            // Each run has its own stop flag: a sender that outlives its stop ends after its
            // current save even when a new run has started meanwhile.
            run = new RunState();
            _run = run;
        }
        Quorvel.xAPI.BackgroundLoops.Run(() => Run(run), "LRS statement sender");
        return true;
    }

    /// <summary>
    /// Waits up to <paramref name="bound"/> until the queue is empty and nothing is in flight. Ends
    /// early when the sender is not running or is waiting after a failure (the record store is not
    /// taking statements now). True when everything was sent.
    /// </summary>
    public bool Drain(TimeSpan bound)
    {
        long deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
        lock (_gate)
        {
            while (true)
            {
                var run = _run;
                if (_queue.Count == 0 && (run is null || run.InFlight.Count == 0))
                {
                    return true;
                }
                var left = TimeSpan.FromMilliseconds(deadline - Environment.TickCount64);
                if (run is null || run.StopRequested || run.BackingOff || left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>
    /// Stops the sender without waiting for it and takes everything not yet confirmed: the
    /// statements in flight first, then the queue. A save in flight ends on its own; when the
    /// record store takes it, <see cref="Sent"/> and <see cref="Stored"/> are still raised, and
    /// when it fails its statements are not queued again (the caller has them).
    /// </summary>
    public Statement[] StopAndTakeRest()
    {
        lock (_gate)
        {
            var rest = new List<Statement>();
            if (_run is { } run)
            {
                run.StopRequested = true;
                run.Abandoned = true;
                rest.AddRange(run.InFlight);
                run.InFlight.Clear();
                Monitor.PulseAll(_gate);
            }
            rest.AddRange(_queue);
            _queue.Clear();
            Forget(rest);
            _run = null;
            return rest.ToArray();
        }
    }

    /// <summary>
    /// Asks the sender to stop and waits up to <paramref name="wait"/> for it: a save in progress
    /// ends first, so its statements are either saved or back in the queue. False when the sender
    /// did not end in time (it then ends on its own after its current save).
    /// </summary>
    public bool Stop(TimeSpan wait)
    {
        RunState? run;
        lock (_gate)
        {
            run = _run;
            if (run is null)
            {
                return true;
            }
            run.StopRequested = true;
            Monitor.PulseAll(_gate);
        }
        bool ended = run.Thread == Thread.CurrentThread || run.Ended.Wait(wait);
        lock (_gate)
        {
            if (ReferenceEquals(_run, run))
            {
                _run = null;
            }
        }
        return ended;
    }

    public void Dispose() => Stop(TimeSpan.FromSeconds(1));

    private static Func<IReadOnlyList<Statement>, LrsResult?> Single(Func<Statement, LrsResult?> save)
    {
        ArgumentNullException.ThrowIfNull(save);
        return batch => save(batch[0]);
    }

    // Under the lock.
    private bool Admit(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        return statement.Id is not { } id || _known.Add(id);
    }

    // Under the lock.
    private void Forget(IEnumerable<Statement> statements)
    {
        foreach (var statement in statements)
        {
            if (statement.Id is { } id)
            {
                _known.Remove(id);
            }
        }
    }

    // Under the lock.
    private static void NotInFlight(RunState run, List<Statement> settled)
    {
        foreach (var statement in settled)
        {
            run.InFlight.Remove(statement);
        }
    }

    private void Run(RunState run)
    {
        run.Thread = Thread.CurrentThread;
        try
        {
            Loop(run);
        }
        finally
        {
            run.Ended.Set();
        }
    }

    private void Loop(RunState run)
    {
        while (true)
        {
            List<Statement> batch;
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
                batch = new List<Statement>(Math.Min(MaxBatch, _queue.Count));
                while (batch.Count < MaxBatch && _queue.First is { } head)
                {
                    batch.Add(head.Value);
                    _queue.RemoveFirst();
                }
                run.InFlight.AddRange(batch);
            }

            bool keepTrying = Deliver(run, batch);

            lock (_gate)
            {
                run.InFlight.Clear();
                Monitor.PulseAll(_gate);
            }
            if (!keepTrying)
            {
                run.Delay = TimeSpan.Zero;
                continue;
            }
            run.Delay = run.Delay == TimeSpan.Zero
                ? RetryDelay
                : TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, run.Delay.Ticks * 2));
            WaitBeforeRetry(run, run.Delay);
        }
    }

    // Sends one batch and settles each of its statements; true when some are kept for a later attempt.
    private bool Deliver(RunState run, List<Statement> batch)
    {
        var result = SaveSafely(batch);
        var outcome = result?.Outcome ?? LrsOutcome.TryAgain;
        switch (outcome)
        {
            case LrsOutcome.Stored:
                Settle(run, batch);
                return false;
            case LrsOutcome.Conflict when batch.Count == 1:
                // The record store holds a statement with this id: it was stored before (its reply
                // was lost, or it came from the journal of a run that ended early).
                Settle(run, batch);
                return false;
            case LrsOutcome.Refused when batch.Count == 1:
                Reject(run, batch, result!);
                return false;
            case LrsOutcome.Conflict or LrsOutcome.Refused:
                return DeliverOneByOne(run, batch);
            default:
                Keep(run, batch, result);
                return true;
        }
    }

    private bool DeliverOneByOne(RunState run, List<Statement> batch)
    {
        var settled = new List<Statement>();
        var refused = new List<Statement>();
        LrsResult? lastRefusal = null;
        for (int i = 0; i < batch.Count; i++)
        {
            var result = SaveSafely([batch[i]]);
            switch (result?.Outcome ?? LrsOutcome.TryAgain)
            {
                case LrsOutcome.Stored or LrsOutcome.Conflict:
                    settled.Add(batch[i]);
                    break;
                case LrsOutcome.Refused:
                    refused.Add(batch[i]);
                    lastRefusal = result;
                    break;
                default:
                    Settle(run, settled);
                    if (refused.Count > 0)
                    {
                        Reject(run, refused, lastRefusal!);
                    }
                    Keep(run, batch.GetRange(i, batch.Count - i), result);
                    return true;
            }
        }
        Settle(run, settled);
        if (refused.Count > 0)
        {
            Reject(run, refused, lastRefusal!);
        }
        return false;
    }

    private LrsResult? SaveSafely(IReadOnlyList<Statement> batch)
    {
        try
        {
            return _save(batch);
        }
        catch (Exception e)
        {
            return LrsResult.Failed("The statements could not be saved: " + e.Message);
        }
    }

    private void Settle(RunState run, List<Statement> settled)
    {
        if (settled.Count == 0)
        {
            return;
        }
        lock (_gate)
        {
            _credentialsReported = false;
            // A run let go at a stop has handed its statements back already; their ids may be
            // queued again by now.
            if (!run.Abandoned)
            {
                Forget(settled);
            }
            // No longer in flight: a stop from now on does not keep them.
            NotInFlight(run, settled);
        }
        foreach (var statement in settled)
        {
            Raise(() => Sent?.Invoke(statement));
        }
        Raise(() => Stored?.Invoke(settled));
    }

    private void Reject(RunState run, List<Statement> refused, LrsResult result)
    {
        lock (_gate)
        {
            _rejected.AddRange(refused);
            if (!run.Abandoned)
            {
                Forget(refused);
            }
            NotInFlight(run, refused);
            _lastRejection = string.IsNullOrEmpty(result.HttpError) ? result.ErrorMessage : result.HttpError + ": " + result.ErrorMessage;
        }
        foreach (var statement in refused)
        {
            Raise(() => Failed?.Invoke(statement, result));
        }
    }

    private void Keep(RunState run, List<Statement> kept, LrsResult? result)
    {
        bool reportCredentials = false;
        lock (_gate)
        {
            // Back at the tail, no longer in flight, in one step: a stop takes each of them once.
            NotInFlight(run, kept);
            if (!run.Abandoned)
            {
                // Their ids stay known.
                foreach (var statement in kept)
                {
                    _queue.AddLast(statement);
                }
            }
            if (result is { Outcome: LrsOutcome.CredentialsRefused } && !_credentialsReported)
            {
                _credentialsReported = true;
                reportCredentials = true;
            }
        }
        if (reportCredentials)
        {
            Engine.Log.Error("[LrsController] The LRS does not accept the key and secret (" + result!.HttpError +
                             "). The statements are kept and sent when it does: check the LRS key and secret in the tracking settings.");
        }
        foreach (var statement in kept)
        {
            Raise(() => Failed?.Invoke(statement, result));
        }
    }

    // Waits out the pause after a failure; only a stop request ends it early.
    private void WaitBeforeRetry(RunState run, TimeSpan delay)
    {
        long deadline = Environment.TickCount64 + (long)delay.TotalMilliseconds;
        lock (_gate)
        {
            run.BackingOff = true;
            Monitor.PulseAll(_gate);
            try
            {
                while (!run.StopRequested)
                {
                    var left = TimeSpan.FromMilliseconds(deadline - Environment.TickCount64);
                    if (left <= TimeSpan.Zero)
                    {
                        return;
                    }
                    Monitor.Wait(_gate, left);
                }
            }
            finally
            {
                run.BackingOff = false;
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
        public bool Abandoned;
        public bool BackingOff;
        public readonly List<Statement> InFlight = new();

        // Set when the run's loop has returned.
        public readonly ManualResetEventSlim Ended = new();

        // The thread that runs the loop.
        public volatile Thread? Thread;

        // The sender thread's own.
        public TimeSpan Delay;
    }
}
