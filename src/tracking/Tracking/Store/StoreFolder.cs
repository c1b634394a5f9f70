using System.Globalization;
using Engine;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// The folder of the statement files and its checks: the folder, its "unsent", "failed" and
/// "settled" folders, and this run's names in it (journal, unsent file, list of confirmed ids),
/// which share one stamp. A folder another user owns or can write to is not used: the store then
/// keeps its files in the default folder, or in a new folder of the learner's own, and says so.
/// The set-up runs on the journal writer's thread; everything that needs the names waits for it
/// (it is done within moments of the first frame).
/// </summary>
internal sealed class StoreFolder
{
    internal const string Prefix = "[LocalStorageController] ";

    private readonly ManualResetEventSlim _done = new(false);
    private string _folder = "";
    private string _unsentFolder = "";
    private string _failedFolder = "";
    private string _settledFolder = "";
    private string _journal = "";
    private string _unsentFile = "";
    private string _storedFile = "";

    /// <summary>The folder the files are in: the one asked for, or the one used instead of it; empty until set up.</summary>
    public string Folder => AfterSetUp(ref _folder);

    public string UnsentFolder => AfterSetUp(ref _unsentFolder);

    public string FailedFolder => AfterSetUp(ref _failedFolder);

    /// <summary>Where journals all of whose statements are settled are put, with their id lists.</summary>
    public string SettledFolder => AfterSetUp(ref _settledFolder);

    public string JournalFile => AfterSetUp(ref _journal);

    public string UnsentFile => AfterSetUp(ref _unsentFile);

    public string StoredFile => AfterSetUp(ref _storedFile);

    /// <summary>Whether the files have a folder (false until set up, and when no folder could be used).</summary>
    public bool Ready => _done.IsSet && _journal.Length > 0;

    public bool IsSetUp => _done.IsSet;

    /// <summary>Waits until the set-up is done, at most <paramref name="bound"/>; true when it is.</summary>
    public bool WaitForSetUp(TimeSpan bound) => _done.IsSet || _done.Wait(bound);

    /// <summary>
    /// Makes the folders and claims this run's names. <paramref name="folder"/> is the folder asked
    /// for; <paramref name="isDefault"/> says it is <see cref="LocalStorageController.DefaultLocalStoragePath"/>.
    /// </summary>
    public void SetUp(string folder, bool isDefault, string stamp)
    {
        try
        {
            if (TryUse(folder, stamp))
            {
                if (isDefault)
                {
                    TakeOverFormerUnsentFiles();
                }
                return;
            }
            // Nothing may wait in memory for files that are never written: the learner's own
            // default folder, else a new folder only the learner can open.
            string fallback = LocalStorageController.DefaultLocalStoragePath;
            if (!isDefault && !SamePath(fallback, folder) && TryUse(fallback, stamp))
            {
                Log.Warning(Prefix + $"The statements are kept in '{_folder}' instead of '{folder}'.");
                TakeOverFormerUnsentFiles();
                return;
            }
            string own = NewOwnFolder();
            if (own.Length > 0 && TryUse(own, stamp))
            {
                Log.Warning(Prefix + $"The statements are kept in the new folder '{_folder}' instead of '{folder}'.");
                return;
            }
            Log.Error(Prefix + "No folder can keep the statements locally; they are only sent to the LRS.");
        }
        catch (Exception e)
        {
            Log.Error(Prefix + $"The local storage folder '{folder}' cannot be set up: {e.Message}");
        }
        finally
        {
            _done.Set();
        }
    }

    private bool TryUse(string folder, string stamp)
    {
        try
        {
            LocalStorageController.EnsurePath(folder);
            if (Refused(folder))
            {
                return false;
            }
            string unsent = System.IO.Path.Combine(folder, "unsent");
            string failed = System.IO.Path.Combine(folder, "failed");
            string settled = System.IO.Path.Combine(folder, "settled");
            foreach (string sub in new[] { unsent, failed, settled })
            {
                LocalStorageController.EnsurePath(sub);
                if (Refused(sub))
                {
                    return false;
                }
            }
            string name = ClaimName(folder, unsent, settled, stamp);
            _unsentFolder = unsent;
            _failedFolder = failed;
            _settledFolder = settled;
            _journal = System.IO.Path.Combine(folder, name + ".txt");
            // Created when a stop first has something to keep, so that no empty file stays behind.
            _unsentFile = System.IO.Path.Combine(unsent, name + ".json");
            _storedFile = System.IO.Path.Combine(folder, name + LocalStorageController.StoredExtension);
            _folder = folder;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(Prefix + $"The local storage folder '{folder}' cannot be set up: {e.Message}");
            return false;
        }
    }

    // The stamp names the run's files; a second run started within the same second (in this
    // process or another) takes the stamp with "-2", "-3" … The id list is made first, and only
    // when it does not exist yet: its presence also marks the journal as one whose unconfirmed
    // statements a later start sends.
    private static string ClaimName(string folder, string unsent, string settled, string stamp)
    {
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(System.IO.Path.Combine(folder, name + ".txt")) || File.Exists(System.IO.Path.Combine(unsent, name + ".json")) ||
                File.Exists(System.IO.Path.Combine(settled, name + ".txt")))
            {
                continue;
            }
            try
            {
                using var claimed = StoreFiles.Open(System.IO.Path.Combine(folder, name + LocalStorageController.StoredExtension), FileMode.CreateNew);
                return name;
            }
            catch (IOException) when (File.Exists(System.IO.Path.Combine(folder, name + LocalStorageController.StoredExtension)))
            {
                // Taken by another run meanwhile.
            }
        }
    }

    // A folder of the store that another user owns or can write to is not the learner's: what is in
    // it may be forged, and what is written to it may be read or changed.
    private static bool Refused(string folder)
    {
        if (OwnerOnly.Problem(folder) is not { } problem)
        {
            return false;
        }
        Log.Error(Prefix + $"The local storage folder '{folder}' is not used: {problem}. No statement is kept in it or read from it; " +
                  $"remove the folder, or set a folder of your own as \"storageFolder\" in {TrackingSettings.FileName}.");
        return true;
    }

    private static string NewOwnFolder()
    {
        try
        {
            // Made readable by its owner only, under a name nobody could have taken before.
            return Directory.CreateTempSubdirectory("natgame-statements-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + "No new folder for the statements can be made: " + e.Message);
            return "";
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(System.IO.Path.GetFullPath(a).TrimEnd(System.IO.Path.DirectorySeparatorChar), System.IO.Path.GetFullPath(b).TrimEnd(System.IO.Path.DirectorySeparatorChar), StringComparison.Ordinal);

    // Unsent files of the former folder in the temporary folder move here once, when that folder
    // and the file are the learner's own; anything else stays where it is, untouched.
    private void TakeOverFormerUnsentFiles()
    {
        string formerStore = LocalStorageController.FormerLocalStoragePath;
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
            string target = System.IO.Path.Combine(_unsentFolder, name);
            for (int n = 2; File.Exists(target); n++)
            {
                target = System.IO.Path.Combine(_unsentFolder, System.IO.Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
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

    private string AfterSetUp(ref string value)
    {
        if (!_done.IsSet && !_done.Wait(TimeSpan.FromSeconds(10)))
        {
            Log.Warning(Prefix + "The local storage folder was not set up within 10 s.");
        }
        return value;
    }
}
