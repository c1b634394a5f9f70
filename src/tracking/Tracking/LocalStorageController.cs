using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Xapi;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// Local files of the statements: a journal of every statement the transfer builds, a store of
/// statements whose end-of-transfer batch failed (sent again at the next transfer start), and a
/// store of statements the LRS will not take (resent ones without learner name, and ones the LRS
/// rejected as invalid). A background writer appends the journal, so the main thread never waits
/// for the disk on an ordinary statement. The files live in the learner's private data folder (or
/// the folder of the setting); folders this store creates and every file it writes are readable by
/// their owner only, and a folder that belongs to another user or that others can write to is not
/// used.
/// </summary>
public class LocalStorageController : Behaviour
{
    private const string Prefix = "[LocalStorageController] ";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] NewLine = Utf8.GetBytes(Environment.NewLine);

    /// <summary>Log the journal writer's passes and the storing of unsent statements.</summary>
    public bool enableLogs = true;

    /// <summary>Folder of the statement files; empty means the settings' folder, else <see cref="DefaultLocalStoragePath"/>.</summary>
    public string localStoragePath = "";

    /// <summary>Pause of the journal writer after each pass, in milliseconds.</summary>
    public int saveIterationMilliseconds = 500;

    private readonly object _queueGate = new();
    private readonly object _journalGate = new();
    private List<Statement> _queuedStatements = new();
    private MemoryStream _line = new();
    private Thread? _writer;
    private bool _stopRequested;
    private bool _writerEnded;
    private LrsController? _lrsController;
    private string _filePath = "";
    private string _unsentFolderPath = "";
    private string _unsentFilePath = "";
    private string _notAllowedFolderPath = "";
    private long _journalErrorLoggedAt;
    private int _journalFailuresSinceLogged;

    // A journal that cannot be written is reported once, and again at most this often.
    private const long JournalErrorLogMilliseconds = 60_000;

    /// <summary>The application's data folder joined with "Quorvel.xAPI" and "Statements": the learner's own.</summary>
    public static string DefaultLocalStoragePath => System.IO.Path.Combine(Application.PersistentDataPath, "Quorvel.xAPI", "Statements");

    /// <summary>Where earlier versions kept the statements: the temporary folder joined with "Quorvel.xAPI" and "Statements".</summary>
    public static string FormerLocalStoragePath => System.IO.Path.Combine(Application.TemporaryCachePath, "Quorvel.xAPI", "Statements");

    /// <summary>The journal file; empty until the first frame.</summary>
    public string JournalFilePath => _filePath;

    /// <summary>This run's unsent file; empty until the first frame.</summary>
    public string UnsentFilePath => _unsentFilePath;

    public string UnsentFolderPath => _unsentFolderPath;

    /// <summary>The "failed" folder; empty until the first frame.</summary>
    public string NotAllowedFolderPath => _notAllowedFolderPath;

    /// <summary>Whether the journal writer runs.</summary>
    public bool IsStoring
    {
        get
        {
            lock (_queueGate)
            {
                return _writer is not null && !_writerEnded;
            }
        }
    }

    /// <summary>Statements waiting for the journal writer.</summary>
    public int PendingCount
    {
        get
        {
            lock (_queueGate)
            {
                return _queuedStatements.Count;
            }
        }
    }

    /// <summary>Raised on the writing thread after a journal line was written, with the number of its statements.</summary>
    public event Action<int>? JournalWritten;

    /// <summary>Raised on the writing thread after a pass could not write the journal, with the number of statements kept for the next pass.</summary>
    public event Action<int>? JournalWriteFailed;

    protected override void OnFirstFrame()
    {
        bool defaultFolder = false;
        if (localStoragePath.Length == 0)
        {
            localStoragePath = TrackingSettings.Current.StorageFolder;
        }
        if (localStoragePath.Length == 0)
        {
            localStoragePath = DefaultLocalStoragePath;
            defaultFolder = true;
        }
        try
        {
            EnsurePath(localStoragePath);
            string unsentFolder = System.IO.Path.Combine(localStoragePath, "unsent");
            string failedFolder = System.IO.Path.Combine(localStoragePath, "failed");
            if (Refused(localStoragePath))
            {
                return;
            }
            string stamp = Stamp(Time.LocalNow);
            EnsurePath(unsentFolder);
            EnsurePath(failedFolder);
            if (Refused(unsentFolder) || Refused(failedFolder))
            {
                return;
            }
            _filePath = System.IO.Path.Combine(localStoragePath, stamp + ".txt");
            _unsentFolderPath = unsentFolder;
            _unsentFilePath = System.IO.Path.Combine(_unsentFolderPath, stamp + ".json");
            if (!File.Exists(_unsentFilePath))
            {
                using (OpenAppend(_unsentFilePath))
                {
                }
            }
            _notAllowedFolderPath = failedFolder;
            if (defaultFolder)
            {
                TakeOverFormerUnsentFiles();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(Prefix + $"The local storage folder '{localStoragePath}' cannot be set up: {e.Message}");
        }
        finally
        {
            Subscribe();
            StartStoring();
        }
    }

    private void Subscribe()
    {
        _lrsController = GetComponent<LrsController>() ?? LrsController.Instance;
        if (_lrsController is not null)
        {
            _lrsController.StartedTracking += SendUnsentStatements;
        }
    }

    // A folder of the store that another user owns or can write to is not the learner's: what is in
    // it may be forged, and what is written to it may be read or changed.
    private bool Refused(string folder)
    {
        if (OwnerOnly.Problem(folder) is not { } problem)
        {
            return false;
        }
        Log.Error(Prefix + $"The local storage folder '{folder}' is not used: {problem}. No statement is kept locally or read from it; " +
                  $"remove the folder, or set a folder of your own as \"storageFolder\" in {TrackingSettings.FileName}.");
        return true;
    }

    // Unsent files of the former folder in the temporary folder move here once, when that folder
    // and the file are the learner's own; anything else stays where it is, untouched.
    private void TakeOverFormerUnsentFiles()
    {
        string formerStore = FormerLocalStoragePath;
        string formerUnsent = System.IO.Path.Combine(formerStore, "unsent");
        if (!Directory.Exists(formerUnsent))
        {
            return;
        }
        foreach (string folder in new[] { System.IO.Path.Combine(Application.TemporaryCachePath, "Quorvel.xAPI"), formerStore, formerUnsent })
        {
            if (OwnerOnly.Problem(folder) is { } problem)
            {
                Log.Warning(Prefix + $"The unsent statements in the former folder '{formerUnsent}' are not taken over: '{folder}' is not the learner's own ({problem}).");
                return;
            }
        }
        int moved = 0;
        foreach (string file in Directory.GetFiles(formerUnsent, "*.json"))
        {
            string name = System.IO.Path.GetFileName(file);
            if (new FileInfo(file).LinkTarget is not null || OwnerOnly.Problem(file) is not null)
            {
                Log.Warning(Prefix + $"The unsent file '{file}' is not taken over: it is not the learner's own ({OwnerOnly.Problem(file) ?? "a symbolic link"}).");
                continue;
            }
            string target = System.IO.Path.Combine(_unsentFolderPath, name);
            for (int n = 2; File.Exists(target); n++)
            {
                target = System.IO.Path.Combine(_unsentFolderPath, System.IO.Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            }
            File.Move(file, target);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(target, OwnerOnly.FileMode);
            }
            moved++;
        }
        if (moved > 0)
        {
            Log.Info(Prefix + $"Took over {moved} unsent files from the former folder '{formerUnsent}'.");
        }
    }

    protected override void OnQuit() => StopStoring();

    protected override void OnDestruction()
    {
        StopStoring();
        if (_lrsController is not null)
        {
            _lrsController.StartedTracking -= SendUnsentStatements;
        }
    }

    /// <summary>Hands a statement to the journal. After the writer has stopped it is written at once.</summary>
    public void StoreStatement(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        bool writeNow;
        lock (_queueGate)
        {
            _queuedStatements.Add(statement);
            writeNow = _writerEnded;
        }
        if (writeNow)
        {
            WritePass();
        }
    }

    /// <summary>Starts the journal writer when it is not running.</summary>
    public void StartStoring()
    {
        lock (_queueGate)
        {
            if (_writer is not null && !_writerEnded)
            {
                return;
            }
            _stopRequested = false;
            _writerEnded = false;
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Statement journal writer" };
            _writer.Start();
        }
    }

    /// <summary>
    /// Stops the journal writer after a last pass, and waits for it: the journal then holds every
    /// statement handed over before the stop. Statements handed over later are written at once.
    /// </summary>
    public void StopStoring()
    {
        Thread? writer;
        lock (_queueGate)
        {
            writer = _writer;
            _stopRequested = true;
            Monitor.PulseAll(_queueGate);
        }
        if (writer is not null && writer != Thread.CurrentThread && !writer.Join(TimeSpan.FromSeconds(10)))
        {
            Log.Warning(Prefix + "The journal writer did not stop within 10 s.");
        }
        lock (_queueGate)
        {
            _writerEnded = true;
        }
        // Whatever came in while the writer ended.
        WritePass();
    }

    /// <summary>Appends one line "[" + statements + "]" to this run's unsent file.</summary>
    public void StoreUnsentStatements(IEnumerable<Statement> statements)
    {
        var list = statements.ToList();
        if (_unsentFilePath.Length == 0)
        {
            Log.Error(Prefix + $"Cannot keep {list.Count} unsent statements: the local storage is not set up.");
            return;
        }
        try
        {
            AppendLine(_unsentFilePath, "[" + StatementsToString(list) + "]");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot write {list.Count} unsent statements to '{_unsentFilePath}': {e.Message}");
            return;
        }
        if (enableLogs)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Caught {0} statements in local storage.", list.Count));
        }
    }

    /// <summary>Appends the statements (without brackets) as one line to the "failed" folder's file of that name.</summary>
    public void StoreNotAllowedStatements(IEnumerable<Statement> statements, string fileName)
    {
        var list = statements.ToList();
        // Only a file name: whatever path comes with it stays out.
        string path = System.IO.Path.Combine(_notAllowedFolderPath, System.IO.Path.GetFileName(fileName));
        try
        {
            if (_notAllowedFolderPath.Length == 0)
            {
                throw new IOException("the local storage is not set up");
            }
            AppendLine(path, StatementsToString(list));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot write {list.Count} failed statements to '{path}': {e.Message}");
            return;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, Prefix + "Caught {0} failed statements in '{1}'.", list.Count, path));
    }

    /// <summary>
    /// Sends the stored unsent files again, one file per batch, until one is accepted; runs on the
    /// main thread at every transfer start.
    /// </summary>
    public void SendUnsentStatements()
    {
        var transfer = _lrsController.Exists() ? _lrsController : LrsController.Instance;
        if (transfer is null || _unsentFolderPath.Length == 0 || !Directory.Exists(_unsentFolderPath))
        {
            return;
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(_unsentFolderPath, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot list the unsent statements in '{_unsentFolderPath}': {e.Message}");
            return;
        }
        // Stamps sort by time: the oldest file goes first.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (!TryReadUnsent(file, out var statements) || statements.Count == 0)
            {
                continue;
            }
            var named = statements.Where(s => s.Actor.Name != "").ToList();
            var nameless = statements.Where(s => s.Actor.Name == "").ToList();
            var result = transfer.SaveBatch(named);
            if (result is { Success: true })
            {
                Log.Info(Prefix + "Sent " + named.Count + " statements from local storage to LRS.");
                if (!TryDelete(file))
                {
                    return;
                }
                if (nameless.Count > 0)
                {
                    StoreNotAllowedStatements(nameless, System.IO.Path.GetFileName(file));
                }
                return;
            }
            if (LRS.IsRejection(result) && ResendOneByOne(transfer, file, named, nameless))
            {
                return;
            }
            Log.Error(Prefix + "Cannot send " + statements.Count + " statements from local storage to LRS from file '" + file + "'");
        }
    }

    /// <summary>
    /// Creates a folder with its missing parents, logging each folder reached on the way. Paths are
    /// split at forward slashes and backslashes alike; a relative path starts at the working folder.
    /// </summary>
    public static void EnsurePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return;
        }
        bool windows = Application.OperatingSystemName.Contains("Win", StringComparison.Ordinal);
        string[] parts = path.Split(['/', '\\']);
        string current;
        int first;
        if (windows && parts.Length > 0 && parts[0].EndsWith(':'))
        {
            current = parts[0] + "\\";
            first = 1;
        }
        else if (!windows && path.StartsWith('/'))
        {
            current = "/";
            first = 1;
        }
        else
        {
            current = Application.WorkingFolder;
            first = 0;
        }
        for (int i = first; i < parts.Length; i++)
        {
            if (parts[i].Length == 0)
            {
                continue;
            }
            current = System.IO.Path.Combine(current, parts[i]);
            Log.Info(current);
            if (!Directory.Exists(current))
            {
                CreateOwnerOnlyFolder(current);
            }
        }
    }

    /// <summary>The statements' JSON texts joined with ",".</summary>
    public static string StatementsToString(IEnumerable<Statement> statements) =>
        string.Join(",", statements.Select(s => s.ToJson()));

    /// <summary>The file stamp of a local time: year, month, day, hour, minute, second, all but the year two digits.</summary>
    public static string Stamp(DateTimeOffset localTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:00}{3:00}{4:00}{5:00}",
            localTime.Year, localTime.Month, localTime.Day, localTime.Hour, localTime.Minute, localTime.Second);

    // One unsent file, one by one, after the LRS refused the batch as invalid: what it takes is
    // done, what it rejects goes to the "failed" folder, what could not be sent stays in the file.
    private bool ResendOneByOne(LrsController transfer, string file, List<Statement> named, List<Statement> nameless)
    {
        var rejected = new List<Statement>();
        var remaining = new List<Statement>();
        int sent = 0;
        foreach (var statement in named)
        {
            if (remaining.Count > 0)
            {
                remaining.Add(statement);
                continue;
            }
            var result = transfer.SaveOne(statement);
            if (result is { Success: true })
            {
                sent++;
            }
            else if (LRS.IsRejection(result))
            {
                rejected.Add(statement);
            }
            else
            {
                remaining.Add(statement);
            }
        }
        string name = System.IO.Path.GetFileName(file);
        if (rejected.Count > 0)
        {
            StoreNotAllowedStatements(rejected, name);
        }
        if (remaining.Count == 0)
        {
            Log.Info(Prefix + "Sent " + sent + " statements from local storage to LRS.");
            if (TryDelete(file) && nameless.Count > 0)
            {
                StoreNotAllowedStatements(nameless, name);
            }
            return true;
        }
        // Keep only what is still to send, so nothing the LRS took is sent twice.
        try
        {
            string temporary = file + ".tmp";
            File.Delete(temporary);
            AppendLine(temporary, "[" + StatementsToString(remaining.Concat(nameless)) + "]");
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot rewrite the unsent file '{file}': {e.Message}");
        }
        return false;
    }

    private bool TryReadUnsent(string file, out List<Statement> statements)
    {
        statements = new List<Statement>();
        string text;
        try
        {
            text = File.ReadAllText(file, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot read the unsent file '{file}': {e.Message}");
            return false;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        int lineNumber = 0;
        foreach (string line in text.Split('\n'))
        {
            lineNumber++;
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }
            try
            {
                statements.AddRange(StatementJson.ParseArray(line));
            }
            catch (JsonException e)
            {
                Log.Error(Prefix + $"The unsent file '{file}' does not hold statements in line {lineNumber}: {e.Message} It stays in place.");
                return false;
            }
        }
        return true;
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot delete the sent file '{file}': {e.Message}");
            return false;
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            WritePass();
            lock (_queueGate)
            {
                if (!_stopRequested)
                {
                    Monitor.Wait(_queueGate, Math.Max(1, saveIterationMilliseconds));
                }
                if (_stopRequested)
                {
                    break;
                }
            }
        }
        // The last pass: everything handed over before the stop.
        WritePass();
    }

    // One journal line of everything queued. The queue's lock is held only to take the statements,
    // so the main thread never waits for the disk; the journal's own lock keeps lines whole and in order.
    private void WritePass()
    {
        lock (_journalGate)
        {
            List<Statement> taken;
            lock (_queueGate)
            {
                if (_queuedStatements.Count == 0 || _filePath.Length == 0)
                {
                    return;
                }
                taken = _queuedStatements;
                _queuedStatements = new List<Statement>();
            }
            // One buffer for every pass (the journal's lock guards it); a very large one is let go.
            var line = _line.Capacity > 4 << 20 ? _line = new MemoryStream() : _line;
            line.SetLength(0);
            line.WriteByte((byte)'[');
            int written = 0;
            foreach (var statement in taken)
            {
                byte[] json;
                try
                {
                    json = StatementJson.ToUtf8(statement);
                }
                catch (JsonException e)
                {
                    Log.Error(Prefix + "A statement cannot be written to the journal and is left out: " + e.Message);
                    continue;
                }
                if (written > 0)
                {
                    line.WriteByte((byte)',');
                }
                line.Write(json);
                written++;
            }
            line.WriteByte((byte)']');
            line.Write(NewLine);
            try
            {
                using var stream = OpenAppend(_filePath);
                line.WriteTo(stream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept for the next pass, ahead of what came in meanwhile.
                int kept;
                lock (_queueGate)
                {
                    _queuedStatements.InsertRange(0, taken);
                    kept = _queuedStatements.Count;
                }
                // Once, then at most once a minute: the writer tries every pass.
                long now = Environment.TickCount64;
                if (_journalFailuresSinceLogged == 0 || now - _journalErrorLoggedAt >= JournalErrorLogMilliseconds)
                {
                    string since = _journalFailuresSinceLogged > 0 ? $" ({_journalFailuresSinceLogged} passes failed so far)" : "";
                    Log.Error(Prefix + $"Cannot write the journal '{_filePath}': {e.Message} The statements are tried again in the next pass{since}.");
                    _journalErrorLoggedAt = now;
                }
                _journalFailuresSinceLogged++;
                RaiseSafely(JournalWriteFailed, kept);
                return;
            }
            if (_journalFailuresSinceLogged > 0)
            {
                Log.Info(Prefix + $"The journal '{_filePath}' is written again.");
                _journalFailuresSinceLogged = 0;
            }
            if (enableLogs)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Stored {0} statements in local storage.", written));
            }
            RaiseSafely(JournalWritten, written);
        }
    }

    private static void RaiseSafely(Action<int>? handler, int count)
    {
        try
        {
            handler?.Invoke(count);
        }
        catch (Exception e)
        {
            Log.Error(Prefix + "A journal listener failed: " + e.Message);
        }
    }

    private static void AppendLine(string path, string text)
    {
        using var stream = OpenAppend(path);
        stream.Write(Utf8.GetBytes(text));
        stream.Write(NewLine);
    }

    private static FileStream OpenAppend(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return new FileStream(path, options);
    }

    private static void CreateOwnerOnlyFolder(string path) => OwnerOnly.CreateFolder(path);
}
