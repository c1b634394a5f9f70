using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Xapi;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// Local files of the statements: a journal of every statement the transfer builds, a store of
/// statements a transfer's stop could not deliver, and a store of statements the LRS will not take
/// (resent ones without learner name, and ones the LRS refused for their content). Beside each
/// journal a list of the ids the LRS confirmed ("stamp.stored") tells what of it is settled: at
/// every transfer start, whatever the journals of earlier runs hold and the LRS has not confirmed,
/// and the unsent files, go to the transfer's sender, so nothing is lost when a run ends early (a
/// kill, a crash) and nothing is stored twice (a statement keeps its id, and the LRS knows it). A
/// background writer appends the journal at least every <see cref="saveIterationMilliseconds"/>,
/// so the main thread never waits for the disk on an ordinary statement. The files live in the
/// learner's private data folder (or the folder of the setting); folders this store creates and
/// every file it writes are readable by their owner only, and a folder that belongs to another user
/// or that others can write to is not used.
/// </summary>
public class LocalStorageController : Behaviour
{
    private const string Prefix = "[LocalStorageController] ";

    /// <summary>Extension of the list of confirmed ids beside a journal.</summary>
    public const string StoredExtension = ".stored";

    // Last line of a confirmed-ids list once nothing of its journal is left to send.
    private const string CompleteMark = "complete";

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
    private WriterRun? _writer;
    private bool _writerEnded;
    private LrsController? _lrsController;
    private string _filePath = "";
    private string _unsentFolderPath = "";
    private string _unsentFilePath = "";
    private string _notAllowedFolderPath = "";
    private string _storedFilePath = "";

    // Whether an earlier run (started within the same second) wrote this run's journal first.
    private bool _journalShared;

    // The folder's checks and files are the writer's first work, so that the first frame does not
    // wait for the disk; whatever needs the files waits for them (they are ready within moments).
    private readonly ManualResetEventSlim _setUpDone = new(true);
    private SetUp? _setUp;

    // Resends of the files asked for at transfer starts, and those the writer has done.
    private int _resendsAsked;
    private int _resendsDone;

    // The unsent files whose statements are with the sender, and which file each id came from;
    // guarded by the files' lock, which also keeps every line of the unsent, failed and id files whole.
    private readonly object _filesGate = new();
    private readonly Dictionary<string, PendingFile> _pendingFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, List<string>> _pendingFileOf = new();

    // Ids handed to the sender from the files of this folder: they are on disk already.
    private readonly HashSet<Guid> _resentFromDisk = new();
    private long _journalErrorLoggedAt;
    private int _journalFailuresSinceLogged;

    // A journal that cannot be written is reported once, and again at most this often.
    private const long JournalErrorLogMilliseconds = 60_000;

    /// <summary>The application's data folder joined with "Quorvel.xAPI" and "Statements": the learner's own.</summary>
    public static string DefaultLocalStoragePath => System.IO.Path.Combine(Application.PersistentDataPath, "Quorvel.xAPI", "Statements");

    /// <summary>Where earlier versions kept the statements: the temporary folder joined with "Quorvel.xAPI" and "Statements".</summary>
    public static string FormerLocalStoragePath => System.IO.Path.Combine(Application.TemporaryCachePath, "Quorvel.xAPI", "Statements");

    /// <summary>The journal file; empty until the first frame.</summary>
    public string JournalFilePath => AfterSetUp(ref _filePath);

    /// <summary>This run's unsent file; empty until the first frame.</summary>
    public string UnsentFilePath => AfterSetUp(ref _unsentFilePath);

    public string UnsentFolderPath => AfterSetUp(ref _unsentFolderPath);

    /// <summary>The "failed" folder; empty until the first frame.</summary>
    public string NotAllowedFolderPath => AfterSetUp(ref _notAllowedFolderPath);

    /// <summary>This run's list of ids the LRS confirmed, beside the journal; empty until the first frame.</summary>
    public string StoredFilePath => AfterSetUp(ref _storedFilePath);

    /// <summary>Whether the journal writer runs.</summary>
    public bool IsStoring
    {
        get
        {
            lock (_queueGate)
            {
                return _writer is { StopRequested: false };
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
        lock (_queueGate)
        {
            _setUp = new SetUp(localStoragePath, defaultFolder, Stamp(Time.LocalNow));
            _setUpDone.Reset();
        }
        Subscribe();
        StartStoring();
    }

    // On the writer's thread, before its first pass.
    private void RunSetUp()
    {
        SetUp? setUp;
        lock (_queueGate)
        {
            setUp = _setUp;
            _setUp = null;
        }
        if (setUp is null)
        {
            return;
        }
        try
        {
            SetUpFolder(setUp);
        }
        catch (Exception e)
        {
            Log.Error(Prefix + $"The local storage folder '{setUp.Folder}' cannot be set up: {e.Message}");
        }
        finally
        {
            _setUpDone.Set();
        }
    }

    private void SetUpFolder(SetUp setUp)
    {
        string folder = setUp.Folder;
        try
        {
            EnsurePath(folder);
            string unsentFolder = System.IO.Path.Combine(folder, "unsent");
            string failedFolder = System.IO.Path.Combine(folder, "failed");
            if (Refused(folder))
            {
                return;
            }
            EnsurePath(unsentFolder);
            EnsurePath(failedFolder);
            if (Refused(unsentFolder) || Refused(failedFolder))
            {
                return;
            }
            _filePath = System.IO.Path.Combine(folder, setUp.Stamp + ".txt");
            _unsentFolderPath = unsentFolder;
            _unsentFilePath = System.IO.Path.Combine(unsentFolder, setUp.Stamp + ".json");
            if (!File.Exists(_unsentFilePath))
            {
                using (OpenAppend(_unsentFilePath))
                {
                }
            }
            _notAllowedFolderPath = failedFolder;
            if (setUp.DefaultFolder)
            {
                TakeOverFormerUnsentFiles();
            }
            // Its presence marks the journal as one whose unconfirmed statements are sent at a later start.
            _storedFilePath = System.IO.Path.ChangeExtension(_filePath, StoredExtension);
            _journalShared = File.Exists(_filePath);
            using (OpenAppend(_storedFilePath))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(Prefix + $"The local storage folder '{folder}' cannot be set up: {e.Message}");
        }
    }

    // A path the writer's set-up fills in, read once the set-up is done.
    private string AfterSetUp(ref string path)
    {
        WaitForSetUp();
        return path;
    }

    // Until the writer has set the folder up (at most a few moments after the first frame).
    private void WaitForSetUp()
    {
        if (!_setUpDone.IsSet && !_setUpDone.Wait(TimeSpan.FromSeconds(10)))
        {
            Log.Warning(Prefix + "The local storage folder was not set up within 10 s.");
        }
    }

    private void Subscribe()
    {
        _lrsController = GetComponent<LrsController>() ?? LrsController.Instance;
        if (_lrsController is not null)
        {
            _lrsController.StartedTracking += OnTransferStarted;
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
            _lrsController.StartedTracking -= OnTransferStarted;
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
        WriterRun run;
        lock (_queueGate)
        {
            if (_writer is { StopRequested: false })
            {
                return;
            }
            run = new WriterRun();
            _writer = run;
            _writerEnded = false;
        }
        BackgroundLoops.Run(() => WriteLoop(run), "Statement journal writer");
    }

    /// <summary>
    /// Stops the journal writer and makes the last pass on the calling thread: the journal then
    /// holds every statement handed over before the stop. Statements handed over later are written
    /// at once.
    /// </summary>
    public void StopStoring()
    {
        lock (_queueGate)
        {
            if (_writer is { } run)
            {
                run.StopRequested = true;
            }
            _writerEnded = true;
            Monitor.PulseAll(_queueGate);
        }
        // The writer may still be setting the folder up; the last pass needs the journal.
        WaitForSetUp();
        WritePass();
    }

    /// <summary>
    /// Appends one line "[" + statements + "]" to this run's unsent file. Statements that came from
    /// a file of this folder at the transfer start stay where they are and are not written again.
    /// </summary>
    public void StoreUnsentStatements(IEnumerable<Statement> statements) => StoreUnsentStatements(statements, keptBySender: false);

    /// <summary>
    /// As <see cref="StoreUnsentStatements(IEnumerable{Statement})"/>; with <paramref name="keptBySender"/>
    /// the statements stay with the transfer's sender as well, and a later write of them is left out
    /// (they are on disk already).
    /// </summary>
    public void StoreUnsentStatements(IEnumerable<Statement> statements, bool keptBySender)
    {
        WaitForSetUp();
        var list = new List<Statement>();
        lock (_filesGate)
        {
            foreach (var statement in statements)
            {
                if (statement.Id is not { } id || !_resentFromDisk.Contains(id))
                {
                    list.Add(statement);
                }
            }
        }
        if (list.Count == 0)
        {
            return;
        }
        if (_unsentFilePath.Length == 0)
        {
            Log.Error(Prefix + $"Cannot keep {list.Count} unsent statements: the local storage is not set up.");
            return;
        }
        try
        {
            lock (_filesGate)
            {
                AppendLine(_unsentFilePath, "[" + StatementsToString(list) + "]");
                if (keptBySender)
                {
                    foreach (var statement in list)
                    {
                        if (statement.Id is { } id)
                        {
                            _resentFromDisk.Add(id);
                        }
                    }
                }
            }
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
        WaitForSetUp();
        var list = new List<Statement>(statements);
        // Only a file name: whatever path comes with it stays out.
        string path = System.IO.Path.Combine(_notAllowedFolderPath, System.IO.Path.GetFileName(fileName));
        try
        {
            if (_notAllowedFolderPath.Length == 0)
            {
                throw new IOException("the local storage is not set up");
            }
            lock (_filesGate)
            {
                AppendLine(path, StatementsToString(list));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot write {list.Count} failed statements to '{path}': {e.Message}");
            return;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, Prefix + "Caught {0} failed statements in '{1}'.", list.Count, path));
    }

    /// <summary>
    /// Notes statements the LRS confirmed (or that are set aside as refused): their ids go to this
    /// run's id list, and an unsent file all of whose statements are settled is deleted. Any thread.
    /// </summary>
    public void MarkSettled(IEnumerable<Statement> statements)
    {
        var ids = new List<Guid>();
        foreach (var statement in statements)
        {
            if (statement.Id is { } id)
            {
                ids.Add(id);
            }
        }
        if (ids.Count == 0)
        {
            return;
        }
        WaitForSetUp();
        lock (_filesGate)
        {
            if (_storedFilePath.Length > 0)
            {
                try
                {
                    var lines = new StringBuilder(ids.Count * 38);
                    for (int i = 0; i < ids.Count; i++)
                    {
                        if (i > 0)
                        {
                            lines.Append(Environment.NewLine);
                        }
                        lines.Append(ids[i].ToString("D"));
                    }
                    AppendLine(_storedFilePath, lines.ToString());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Not lost: at worst the next start sends them again and the LRS knows their ids.
                    Log.Error(Prefix + $"Cannot note {ids.Count} confirmed statements in '{_storedFilePath}': {e.Message}");
                }
            }
            foreach (var id in ids)
            {
                _resentFromDisk.Remove(id);
                if (!_pendingFileOf.Remove(id, out var files))
                {
                    continue;
                }
                foreach (string file in files)
                {
                    if (_pendingFiles.TryGetValue(file, out var pending) && pending.Remaining.Remove(id) && pending.Remaining.Count == 0)
                    {
                        _pendingFiles.Remove(file);
                        FinishUnsentFile(file, pending);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Hands the transfer's sender, ahead of its queue, every statement kept on disk and not yet
    /// confirmed by the LRS: the unsent files, oldest first, then the statements of earlier runs'
    /// journals whose ids their id lists lack. Runs on the main thread at every transfer start and
    /// reads the disk only; the sender does the sending.
    /// </summary>
    public void SendUnsentStatements()
    {
        WaitForSetUp();
        var transfer = _lrsController.Exists() ? _lrsController : LrsController.Instance;
        if (transfer is null || _unsentFolderPath.Length == 0 || !Directory.Exists(_unsentFolderPath))
        {
            return;
        }
        if (string.IsNullOrEmpty(transfer.xapiEndpoint))
        {
            // Nowhere to send them: every file stays for a start with an LRS.
            foreach (string file in ListFiles(_unsentFolderPath, "*.json"))
            {
                if (TryReadStatements(file, out var kept) && kept.Count > 0)
                {
                    Log.Error(Prefix + "Cannot send " + kept.Count + " statements from local storage to LRS from file '" + file + "'");
                }
            }
            return;
        }
        var settled = ReadSettledIds();
        var resend = new List<Statement>();
        var queued = new HashSet<Guid>();
        lock (_filesGate)
        {
            foreach (string file in ListFiles(_unsentFolderPath, "*.json"))
            {
                if (!TryReadStatements(file, out var statements) || statements.Count == 0)
                {
                    continue;
                }
                var pending = new PendingFile();
                foreach (var statement in statements)
                {
                    var withId = WithId(statement);
                    if (withId.Actor.Name == "")
                    {
                        // Set aside with the file; its journal's copy is not sent either.
                        pending.Nameless.Add(withId);
                        queued.Add(withId.Id!.Value);
                        continue;
                    }
                    var id = withId.Id!.Value;
                    pending.Named.Add(id);
                    if (!settled.Contains(id) && pending.Remaining.Add(id))
                    {
                        if (!_pendingFileOf.TryGetValue(id, out var files))
                        {
                            _pendingFileOf[id] = files = new List<string>();
                        }
                        if (!files.Contains(file))
                        {
                            files.Add(file);
                        }
                        if (queued.Add(id))
                        {
                            resend.Add(withId);
                        }
                    }
                }
                if (pending.Remaining.Count == 0)
                {
                    _pendingFiles.Remove(file);
                    FinishUnsentFile(file, pending);
                }
                else
                {
                    _pendingFiles[file] = pending;
                }
            }
        }

        foreach (string journal in ListFiles(localStoragePath, "*.txt"))
        {
            // This run's own journal only when an earlier run started within the same second wrote
            // it first; what of this run is in it the sender has queued already and does not take twice.
            bool current = string.Equals(journal, _filePath, StringComparison.Ordinal);
            if (current && !_journalShared)
            {
                continue;
            }
            string ids = System.IO.Path.ChangeExtension(journal, StoredExtension);
            if (!File.Exists(ids) || IsComplete(ids) || !TryReadStatements(journal, out var statements))
            {
                continue;
            }
            // As the run would have sent them, learner name or not.
            var left = statements.Where(s => s.Id is { } id && !settled.Contains(id)).ToList();
            int before = resend.Count;
            resend.AddRange(left.Where(s => queued.Add(s.Id!.Value)));
            if (left.Count == 0 && !current)
            {
                MarkComplete(ids);
            }
            else if (resend.Count > before)
            {
                Log.Info(Prefix + $"{resend.Count - before} statements of the journal '{journal}' are not confirmed by the LRS; they are sent again.");
            }
        }

        lock (_filesGate)
        {
            _resentFromDisk.Clear();
            foreach (var statement in resend)
            {
                _resentFromDisk.Add(statement.Id!.Value);
            }
        }
        if (resend.Count > 0)
        {
            int handed = transfer.Resend(resend);
            if (enableLogs)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Sending {0} statements from local storage to LRS.", handed));
            }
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

    // Under the files' lock: every named statement of an unsent file is settled.
    private void FinishUnsentFile(string file, PendingFile pending)
    {
        Log.Info(Prefix + "Sent " + pending.Named.Count + " statements from local storage to LRS.");
        if (!TryDelete(file))
        {
            return;
        }
        if (pending.Nameless.Count > 0)
        {
            StoreNotAllowedStatements(pending.Nameless, System.IO.Path.GetFileName(file));
            MarkSettled(pending.Nameless);
        }
    }

    // Every id in the id lists of the folder: confirmed by the LRS or set aside.
    private HashSet<Guid> ReadSettledIds()
    {
        var settled = new HashSet<Guid>();
        foreach (string file in ListFiles(localStoragePath, "*" + StoredExtension))
        {
            try
            {
                foreach (string line in File.ReadLines(file, Utf8))
                {
                    if (Guid.TryParseExact(line.Trim(), "D", out var id))
                    {
                        settled.Add(id);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(Prefix + $"Cannot read the confirmed statements in '{file}': {e.Message}");
            }
        }
        return settled;
    }

    private static bool IsComplete(string idsFile)
    {
        try
        {
            return File.ReadLines(idsFile, Utf8).Any(line => line.Trim() == CompleteMark);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void MarkComplete(string idsFile)
    {
        try
        {
            lock (_filesGate)
            {
                AppendLine(idsFile, CompleteMark);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot mark '{idsFile}' as done: {e.Message}");
        }
    }

    private static string[] ListFiles(string folder, string pattern)
    {
        try
        {
            var files = Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];
            // Stamps sort by time: the oldest file goes first.
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot list the statement files in '{folder}': {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// The statement with an id: its own, or for a statement written before statements had ids, one
    /// made from its JSON text, so every resend of it carries the same id.
    /// </summary>
    public static Statement WithId(Statement statement)
    {
        if (statement.Id is not null)
        {
            return statement;
        }
        byte[] hash = System.Security.Cryptography.SHA256.HashData(StatementJson.ToUtf8(statement));
        // A name-based UUID: version 8 (custom), variant 10.
        hash[6] = (byte)((hash[6] & 0x0F) | 0x80);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return statement with { Id = new Guid(hash.AsSpan(0, 16), bigEndian: true) };
    }

    // A journal line cut short by a kill is reported and skipped; an unsent file with a bad line stays as it is.
    private bool TryReadStatements(string file, out List<Statement> statements)
    {
        statements = new List<Statement>();
        string text;
        try
        {
            text = File.ReadAllText(file, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot read the statement file '{file}': {e.Message}");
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
                if (file.EndsWith(".txt", StringComparison.Ordinal))
                {
                    Log.Error(Prefix + $"The journal '{file}' does not hold statements in line {lineNumber}: {e.Message} The line is skipped.");
                    continue;
                }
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

    private void WriteLoop(WriterRun run)
    {
        lock (_queueGate)
        {
            run.Thread = Thread.CurrentThread;
        }
        try
        {
            RunSetUp();
            while (true)
            {
                WritePass();
                RunAskedResends();
                lock (_queueGate)
                {
                    if (!run.StopRequested && _resendsDone == _resendsAsked)
                    {
                        Monitor.Wait(_queueGate, Math.Max(1, saveIterationMilliseconds));
                    }
                    if (run.StopRequested)
                    {
                        break;
                    }
                }
            }
            // Everything handed over before the stop.
            WritePass();
            RunAskedResends();
        }
        finally
        {
            lock (_queueGate)
            {
                run.Ended = true;
                Monitor.PulseAll(_queueGate);
            }
        }
    }

    // A transfer start hands the files' statements to the sender: the writer reads the disk for it,
    // not the frame. Without a running writer it happens at once.
    private void OnTransferStarted()
    {
        lock (_queueGate)
        {
            if (_writer is { StopRequested: false })
            {
                _resendsAsked++;
                Monitor.PulseAll(_queueGate);
                return;
            }
        }
        SendUnsentStatements();
    }

    private void RunAskedResends()
    {
        int asked;
        lock (_queueGate)
        {
            asked = _resendsAsked;
            if (asked == _resendsDone)
            {
                return;
            }
        }
        try
        {
            SendUnsentStatements();
        }
        catch (Exception e)
        {
            Log.Error(Prefix + "The stored statements could not be handed to the transfer: " + e.Message);
        }
        finally
        {
            lock (_queueGate)
            {
                _resendsDone = asked;
                Monitor.PulseAll(_queueGate);
            }
        }
    }

    /// <summary>Waits up to <paramref name="bound"/> until the stored statements a transfer start asked for are with the sender.</summary>
    public void WaitForResend(TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        lock (_queueGate)
        {
            while (_resendsDone != _resendsAsked && _writer is { Ended: false } run && run.Thread != Thread.CurrentThread)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return;
                }
                Monitor.Wait(_queueGate, left);
            }
        }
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

    private sealed record SetUp(string Folder, bool DefaultFolder, string Stamp);

    // One run of the journal writer; its fields are guarded by the queue's lock.
    private sealed class WriterRun
    {
        public bool StopRequested;
        public bool Ended;
        public Thread? Thread;
    }

    private sealed class PendingFile
    {
        public readonly HashSet<Guid> Remaining = new();
        public readonly List<Statement> Nameless = new();
        public readonly HashSet<Guid> Named = new();
    }

    private static void CreateOwnerOnlyFolder(string path) => OwnerOnly.CreateFolder(path);
}
