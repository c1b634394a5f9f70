using System.Globalization;
using Engine;
using Xapi;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// The journal writer: statements handed over wait in a queue, and a background thread appends
/// them to the journal as one line per pass, at least every pass interval, so that the main thread
/// never waits for the disk on an ordinary statement. Its first work is the folder's set-up. The
/// queue's lock is held only to take the statements; the journal's own lock keeps lines whole and
/// in order (the last pass of a stop runs on the stopping thread).
/// </summary>
internal sealed class JournalWriter
{
    // A journal that cannot be written is reported once, and again at most this often.
    private const long ErrorLogMilliseconds = 60_000;

    private readonly object _queueGate = new();
    private readonly object _journalGate = new();
    private readonly StoreFolder _folder;
    private readonly Func<bool> _enableLogs;
    private readonly Func<int> _passMilliseconds;
    private List<Statement> _queued = new();
    private MemoryStream _line = new();
    private Run? _run;
    private bool _ended;
    private Action? _setUp;
    private bool _noFolderReported;
    private long _errorLoggedAt;
    private int _failuresSinceLogged;

    public JournalWriter(StoreFolder folder, Func<bool> enableLogs, Func<int> passMilliseconds)
    {
        _folder = folder;
        _enableLogs = enableLogs;
        _passMilliseconds = passMilliseconds;
    }

    public event Action<int>? Written;

    public event Action<int>? WriteFailed;

    public bool IsRunning
    {
        get
        {
            lock (_queueGate)
            {
                return _run is { StopRequested: false };
            }
        }
    }

    public int PendingCount
    {
        get
        {
            lock (_queueGate)
            {
                return _queued.Count;
            }
        }
    }

    /// <summary>Work the writer does before its first pass (the folder's set-up).</summary>
    public void SetUpFirst(Action setUp)
    {
        lock (_queueGate)
        {
            _setUp = setUp;
        }
    }

    /// <summary>Queues a statement; after the writer has stopped it is written at once.</summary>
    public void Add(Statement statement)
    {
        bool writeNow;
        lock (_queueGate)
        {
            if (_folder.IsSetUp && !_folder.Ready)
            {
                // No folder to write to: nothing waits here for a journal that is never written.
                if (!_noFolderReported)
                {
                    _noFolderReported = true;
                    Log.Error(StoreFolder.Prefix + "The statements are not journalled: there is no local storage folder.");
                }
                return;
            }
            _queued.Add(statement);
            writeNow = _ended;
        }
        if (writeNow)
        {
            Pass();
        }
    }

    public void Start()
    {
        Run run;
        lock (_queueGate)
        {
            if (_run is { StopRequested: false })
            {
                return;
            }
            run = new Run();
            _run = run;
            _ended = false;
        }
        BackgroundLoops.Run(() => Loop(run), "Statement journal writer");
    }

    /// <summary>Stops the writer and makes the last pass on the calling thread.</summary>
    public void Stop()
    {
        lock (_queueGate)
        {
            if (_run is { } run)
            {
                run.StopRequested = true;
            }
            _ended = true;
            Monitor.PulseAll(_queueGate);
        }
        // The writer may still be setting the folder up; the last pass needs the journal.
        _folder.WaitForSetUp(TimeSpan.FromSeconds(10));
        Pass();
    }

    private void Loop(Run run)
    {
        Action? setUp;
        lock (_queueGate)
        {
            setUp = _setUp;
            _setUp = null;
        }
        setUp?.Invoke();
        lock (_queueGate)
        {
            if (!_folder.Ready)
            {
                _queued.Clear();
            }
        }
        while (true)
        {
            Pass();
            lock (_queueGate)
            {
                if (!run.StopRequested)
                {
                    Monitor.Wait(_queueGate, Math.Max(1, _passMilliseconds()));
                }
                if (run.StopRequested)
                {
                    break;
                }
            }
        }
        Pass();
    }

    // One journal line of everything queued.
    private void Pass()
    {
        lock (_journalGate)
        {
            string journal = _folder.IsSetUp ? _folder.JournalFile : "";
            List<Statement> taken;
            lock (_queueGate)
            {
                if (_queued.Count == 0 || journal.Length == 0)
                {
                    return;
                }
                taken = _queued;
                _queued = new List<Statement>();
            }
            // One buffer for every pass (the journal's lock guards it); a very large one is let go.
            var line = _line.Capacity > 4 << 20 ? _line = new MemoryStream() : _line;
            line.SetLength(0);
            int written = StoreFiles.WriteStatements(line, taken, brackets: true, "journal");
            try
            {
                using var stream = StoreFiles.OpenAppend(journal);
                line.WriteTo(stream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept for the next pass, ahead of what came in meanwhile.
                int kept;
                lock (_queueGate)
                {
                    _queued.InsertRange(0, taken);
                    kept = _queued.Count;
                }
                long now = Environment.TickCount64;
                if (_failuresSinceLogged == 0 || now - _errorLoggedAt >= ErrorLogMilliseconds)
                {
                    string since = _failuresSinceLogged > 0 ? $" ({_failuresSinceLogged} passes failed so far)" : "";
                    Log.Error(StoreFolder.Prefix + $"Cannot write the journal '{journal}': {e.Message} The statements are tried again in the next pass{since}.");
                    _errorLoggedAt = now;
                }
                _failuresSinceLogged++;
                Raise(WriteFailed, kept);
                return;
            }
            if (_failuresSinceLogged > 0)
            {
                Log.Info(StoreFolder.Prefix + $"The journal '{journal}' is written again.");
                _failuresSinceLogged = 0;
            }
            if (_enableLogs())
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, StoreFolder.Prefix + "Stored {0} statements in local storage.", written));
            }
            Raise(Written, written);
        }
    }

    private static void Raise(Action<int>? handler, int count)
    {
        try
        {
            handler?.Invoke(count);
        }
        catch (Exception e)
        {
            Log.Error(StoreFolder.Prefix + "A journal listener failed: " + e.Message);
        }
    }

    // One run of the writer; guarded by the queue's lock.
    private sealed class Run
    {
        public bool StopRequested;
    }
}
