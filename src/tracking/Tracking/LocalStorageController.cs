using System.Globalization;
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
/// or that others can write to is not used (the learner's own default folder, or a new private
/// one, is used instead). The work is done by three parts: the folder and its checks
/// (<see cref="StoreFolder"/>), the journal writer (<see cref="JournalWriter"/>), and the unsent and
/// failed files with the recovery at a transfer start (<see cref="UnsentStore"/>).
/// </summary>
public class LocalStorageController : Behaviour
{
    /// <summary>Extension of the list of confirmed ids beside a journal.</summary>
    public const string StoredExtension = ".stored";

    /// <summary>Log the journal writer's passes and the storing of unsent statements.</summary>
    public bool enableLogs = true;

    /// <summary>Folder of the statement files; empty means the settings' folder, else <see cref="DefaultLocalStoragePath"/>.</summary>
    public string localStoragePath = "";

    /// <summary>Pause of the journal writer after each pass, in milliseconds.</summary>
    public int saveIterationMilliseconds = 500;

    private readonly StoreFolder _folder = new();
    private readonly JournalWriter _writer;
    private readonly UnsentStore _unsent;
    private LrsController? _lrsController;

    public LocalStorageController()
    {
        _writer = new JournalWriter(_folder, () => enableLogs, () => saveIterationMilliseconds);
        _unsent = new UnsentStore(_folder, () => enableLogs);
    }

    /// <summary>The application's data folder joined with "Quorvel.xAPI" and "Statements": the learner's own.</summary>
    public static string DefaultLocalStoragePath => System.IO.Path.Combine(Application.PersistentDataPath, "Quorvel.xAPI", "Statements");

    /// <summary>Where earlier versions kept the statements: the temporary folder joined with "Quorvel.xAPI" and "Statements".</summary>
    public static string FormerLocalStoragePath => System.IO.Path.Combine(Application.TemporaryCachePath, "Quorvel.xAPI", "Statements");

    /// <summary>The folder the files are kept in: <see cref="localStoragePath"/>, or the learner's own folder used instead of a refused one; empty until the first frame.</summary>
    public string FolderPath => _folder.Folder;

    /// <summary>The journal file; empty until the first frame.</summary>
    public string JournalFilePath => _folder.JournalFile;

    /// <summary>This run's unsent file (made when a stop first keeps a statement); empty until the first frame.</summary>
    public string UnsentFilePath => _folder.UnsentFile;

    public string UnsentFolderPath => _folder.UnsentFolder;

    /// <summary>The "failed" folder; empty until the first frame.</summary>
    public string NotAllowedFolderPath => _folder.FailedFolder;

    /// <summary>This run's list of ids the LRS confirmed, beside the journal; empty until the first frame.</summary>
    public string StoredFilePath => _folder.StoredFile;

    /// <summary>Where journals all of whose statements are settled are put away; empty until the first frame.</summary>
    public string SettledFolderPath => _folder.SettledFolder;

    /// <summary>Whether the journal writer runs.</summary>
    public bool IsStoring => _writer.IsRunning;

    /// <summary>Statements waiting for the journal writer.</summary>
    public int PendingCount => _writer.PendingCount;

    /// <summary>Raised on the writing thread after a journal line was written, with the number of its statements.</summary>
    public event Action<int>? JournalWritten
    {
        add => _writer.Written += value;
        remove => _writer.Written -= value;
    }

    /// <summary>Raised on the writing thread after a pass could not write the journal, with the number of statements kept for the next pass.</summary>
    public event Action<int>? JournalWriteFailed
    {
        add => _writer.WriteFailed += value;
        remove => _writer.WriteFailed -= value;
    }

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
        // The folder's checks and files are the writer's first work, so that the first frame does
        // not wait for the disk.
        string folder = localStoragePath, stamp = Stamp(Time.LocalNow);
        _writer.SetUpFirst(() => _folder.SetUp(folder, defaultFolder, stamp));
        _lrsController = GetComponent<LrsController>() ?? LrsController.Instance;
        if (_lrsController is not null)
        {
            _lrsController.StartedTracking += SendUnsentStatements;
        }
        StartStoring();
    }

    protected override void OnQuit()
    {
        StopStoring();
        _unsent.CloseIdList();
    }

    protected override void OnDestruction()
    {
        StopStoring();
        _unsent.CloseIdList();
        if (_lrsController is not null)
        {
            _lrsController.StartedTracking -= SendUnsentStatements;
        }
    }

    /// <summary>Hands a statement to the journal. After the writer has stopped it is written at once.</summary>
    public void StoreStatement(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        _writer.Add(statement);
    }

    /// <summary>Starts the journal writer when it is not running.</summary>
    public void StartStoring() => _writer.Start();

    /// <summary>
    /// Stops the journal writer and makes the last pass on the calling thread: the journal then
    /// holds every statement handed over before the stop. Statements handed over later are written
    /// at once.
    /// </summary>
    public void StopStoring() => _writer.Stop();

    /// <summary>
    /// Appends what a stop could not deliver to this run's unsent file, one line "[" + statements +
    /// "]" (a long batch in lines of at most 1,000). Statements that came from a file of this folder
    /// at the transfer start stay where they are and are not written again; the log counts them too.
    /// </summary>
    public void StoreUnsentStatements(IEnumerable<Statement> statements) => _unsent.StoreUnsent(statements);

    /// <summary>Appends the statements (without brackets) as one line to the "failed" folder's file of that name.</summary>
    public void StoreNotAllowedStatements(IEnumerable<Statement> statements, string fileName) => _unsent.StoreNotAllowed(statements, fileName);

    /// <summary>
    /// Notes statements the LRS confirmed (or that are set aside as refused): their ids go to this
    /// run's id list, and an unsent file all of whose statements are settled is deleted. Any thread.
    /// </summary>
    public void MarkSettled(IEnumerable<Statement> statements) => _unsent.MarkSettled(statements);

    /// <summary>A statement the transfer's sender could not deliver (any thread): an unsent file it came from reports "Cannot send" once per start.</summary>
    public void NoteSendFailed(Statement statement) => _unsent.NoteFailed(statement);

    /// <summary>
    /// Hands the transfer's sender every statement kept on disk and not yet confirmed by the LRS:
    /// the unsent files, oldest first, then the statements of earlier runs' journals whose ids
    /// their id lists lack. Runs at every transfer start; the disk is read on a background thread,
    /// a batch at a time as the sender takes them, and the sender does the sending.
    /// </summary>
    public void SendUnsentStatements()
    {
        var transfer = _lrsController.Exists() ? _lrsController : LrsController.Instance;
        if (transfer is not null)
        {
            _unsent.StartRecovery(transfer);
        }
    }

    /// <summary>Ends the recovery of the transfer's start without waiting: what it has not handed to the sender stays on disk.</summary>
    public void EndSending() => _unsent.EndRecovery();

    /// <summary>Waits up to <paramref name="bound"/> until the stored statements a transfer start asked for are with the sender; true when they are.</summary>
    public bool WaitForResend(TimeSpan bound) => _unsent.WaitForRecovery(bound);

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
                OwnerOnly.CreateFolder(current);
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
}
