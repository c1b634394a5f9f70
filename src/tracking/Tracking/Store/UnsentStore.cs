using System.Globalization;
using Engine;
using Xapi;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// The unsent and failed files and the recovery at a transfer start. A stop writes what the LRS
/// has not confirmed to this run's unsent file, leaving out what came from a file of the folder (it
/// is on disk already), so every statement is in one unsent file (or one journal) only. Beside each
/// journal a list of the ids the LRS confirmed ("stamp.stored") tells what of it is settled. At a
/// transfer start a background recovery hands the transfer's sender, a batch at a time and never
/// far ahead of it, every statement on disk the LRS has not confirmed: the unsent files, oldest
/// first, then the statements of earlier runs' journals missing from the id lists. A journal all of
/// whose statements are settled goes, with its id list, to the "settled" folder, where no start
/// reads it again. Nothing here makes the main thread wait for the disk work of a recovery.
/// </summary>
internal sealed class UnsentStore
{
    private const string Prefix = StoreFolder.Prefix;

    // Last line of a confirmed-ids list once nothing of its journal is left to send (read by
    // earlier versions too, which then leave the journal alone).
    private const string CompleteMark = "complete";

    // Statements handed to the sender at a time, and how many may wait in its queue before the
    // recovery hands more: a long backlog is never all in memory.
    private const int HandBatch = 250;
    private const int SenderWindow = 1000;

    private readonly StoreFolder _folder;
    private readonly Func<bool> _enableLogs;

    // Guards the bookkeeping below; no disk work is done under it.
    private readonly object _gate = new();
    private readonly Dictionary<string, PendingFile> _pendingFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, List<PendingFile>> _pendingFileOf = new();
    // Ids that a stop need not keep: handed over from the files of the folder (on disk already) or
    // confirmed by the LRS since this start.
    private readonly HashSet<Guid> _fromDisk = new();
    private Recovery? _recovery;

    // Keeps every line of the unsent, failed and id files whole.
    private readonly object _fileGate = new();

    // This run's id list, open while the store lives so that a confirmed batch costs one write
    // (unbuffered: each line is with the system as soon as it is written, as a close would leave
    // it); the bytes of the last line are kept for the next. Guarded by the file lock.
    private FileStream? _idList;
    private string _idListPath = "";
    private byte[] _idLine = [];
    private bool _idListClosed;

    // One recovery at a time.
    private readonly object _recoveryGate = new();

    public UnsentStore(StoreFolder folder, Func<bool> enableLogs)
    {
        _folder = folder;
        _enableLogs = enableLogs;
    }

    /// <summary>Writes what a stop could not deliver; statements that came from the folder's files stay where they are.</summary>
    public void StoreUnsent(IEnumerable<Statement> statements)
    {
        var all = statements as IReadOnlyCollection<Statement> ?? statements.ToList();
        var list = new List<Statement>(all.Count);
        lock (_gate)
        {
            foreach (var statement in all)
            {
                if (statement.Id is not { } id || !_fromDisk.Contains(id))
                {
                    list.Add(statement);
                }
            }
        }
        if (list.Count > 0)
        {
            string file = _folder.WaitForSetUp(TimeSpan.FromSeconds(10)) ? _folder.UnsentFile : "";
            if (file.Length == 0)
            {
                Log.Error(Prefix + $"Cannot keep {all.Count} unsent statements: the local storage is not set up.");
                return;
            }
            try
            {
                lock (_fileGate)
                {
                    using var stream = StoreFiles.OpenAppend(file);
                    var line = new MemoryStream();
                    for (int i = 0; i < list.Count; i += StoreFiles.MaxStatementsPerLine)
                    {
                        line.SetLength(0);
                        StoreFiles.WriteStatements(line, list.GetRange(i, Math.Min(StoreFiles.MaxStatementsPerLine, list.Count - i)), brackets: true, "unsent file");
                        line.WriteTo(stream);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(Prefix + $"Cannot write {all.Count} unsent statements to '{file}': {e.Message}");
                return;
            }
        }
        if (_enableLogs() && all.Count > 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Caught {0} statements in local storage.", all.Count));
        }
    }

    /// <summary>Appends the statements (without brackets) as one line to the "failed" folder's file of that name.</summary>
    public void StoreNotAllowed(IEnumerable<Statement> statements, string fileName)
    {
        var list = statements as IReadOnlyCollection<Statement> ?? statements.ToList();
        string folder = _folder.WaitForSetUp(TimeSpan.FromSeconds(10)) ? _folder.FailedFolder : "";
        // Only a file name: whatever path comes with it stays out.
        string path = System.IO.Path.Combine(folder, System.IO.Path.GetFileName(fileName));
        try
        {
            if (folder.Length == 0)
            {
                throw new IOException("the local storage is not set up");
            }
            lock (_fileGate)
            {
                using var stream = StoreFiles.OpenAppend(path);
                var line = new MemoryStream();
                StoreFiles.WriteStatements(line, list, brackets: false, "failed file");
                line.WriteTo(stream);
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
        var ids = new List<Guid>(statements is IReadOnlyCollection<Statement> known ? known.Count : 4);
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
        if (_folder.WaitForSetUp(TimeSpan.FromSeconds(10)) && _folder.StoredFile is { Length: > 0 } stored)
        {
            AppendIds(stored, ids);
        }
        var finished = new List<PendingFile>();
        lock (_gate)
        {
            foreach (var id in ids)
            {
                // Confirmed: a copy still queued (sent again after a late reply) is not kept at a stop.
                _fromDisk.Add(id);
                if (!_pendingFileOf.Remove(id, out var files))
                {
                    continue;
                }
                foreach (var pending in files)
                {
                    if (pending.Remaining.Remove(id))
                    {
                        pending.Sent++;
                        if (pending.Remaining.Count == 0 && !pending.Reading && _pendingFiles.Remove(pending.File))
                        {
                            finished.Add(pending);
                        }
                    }
                }
            }
        }
        foreach (var pending in finished)
        {
            Finish(pending);
        }
    }

    /// <summary>A statement the sender could not deliver: a file it came from is reported once per start.</summary>
    public void NoteFailed(Statement statement)
    {
        if (statement.Id is not { } id)
        {
            return;
        }
        List<PendingFile>? report = null;
        lock (_gate)
        {
            if (_pendingFileOf.TryGetValue(id, out var files))
            {
                foreach (var pending in files)
                {
                    if (!pending.FailureReported)
                    {
                        pending.FailureReported = true;
                        (report ??= new List<PendingFile>()).Add(pending);
                    }
                }
            }
        }
        foreach (var pending in report ?? [])
        {
            Log.Error(Prefix + "Cannot send " + pending.Total + " statements from local storage to LRS from file '" + pending.File + "'");
        }
    }

    /// <summary>Starts the recovery for a transfer start on a background thread; the one of an earlier start ends first.</summary>
    public void StartRecovery(LrsController transfer)
    {
        var recovery = new Recovery(transfer);
        lock (_gate)
        {
            if (_recovery is { } former)
            {
                former.Cancelled = true;
            }
            _recovery = recovery;
        }
        BackgroundLoops.Run(() => RunRecovery(recovery), "Statement recovery");
    }

    /// <summary>Ends the recovery without waiting: what it has not handed to the sender stays on disk.</summary>
    public void EndRecovery()
    {
        lock (_gate)
        {
            if (_recovery is { } recovery)
            {
                recovery.Cancelled = true;
            }
        }
    }

    /// <summary>Waits up to <paramref name="bound"/> until the recovery of the last start has handed over all it will.</summary>
    public bool WaitForRecovery(TimeSpan bound)
    {
        Recovery? recovery;
        lock (_gate)
        {
            recovery = _recovery;
        }
        return recovery is null || recovery.Done.Wait(bound);
    }

    private void RunRecovery(Recovery recovery)
    {
        try
        {
            lock (_recoveryGate)
            {
                if (!recovery.Cancelled && _folder.WaitForSetUp(TimeSpan.FromSeconds(30)) && _folder.Ready)
                {
                    Recover(recovery);
                }
            }
        }
        catch (Exception e)
        {
            Log.Error(Prefix + "The stored statements could not be handed to the transfer: " + e.Message);
        }
        finally
        {
            recovery.Done.Set();
        }
    }

    private void Recover(Recovery recovery)
    {
        string unsentFolder = _folder.UnsentFolder;
        if (string.IsNullOrEmpty(recovery.Transfer.xapiEndpoint))
        {
            // Nowhere to send them: every file stays for a start with an LRS.
            foreach (string file in StoreFiles.List(unsentFolder, "*.json"))
            {
                int count = 0;
                if (StoreFiles.ReadStatements(file, _ => count++, () => recovery.Cancelled) && count > 0)
                {
                    Log.Error(Prefix + "Cannot send " + count + " statements from local storage to LRS from file '" + file + "'");
                }
            }
            return;
        }

        var settled = ReadSettledIds(out var idLists);
        lock (_gate)
        {
            _fromDisk.Clear();
            _pendingFiles.Clear();
            _pendingFileOf.Clear();
        }
        var queued = new HashSet<Guid>();
        // Settled ids that files staying in place still hold: kept when their id list is put away.
        var stillNeeded = new HashSet<Guid>();
        var batch = new List<Statement>(HandBatch);
        var handed = new Counter();

        // A settled statement is not sent again; the id list holding it may have to keep it.
        bool Settled(Guid id)
        {
            if (!settled.ContainsKey(id))
            {
                return false;
            }
            stillNeeded.Add(id);
            return true;
        }

        // Each id goes to the sender once, from the first file that holds it.
        void Queue(Statement statement, Guid id)
        {
            if (queued.Add(id))
            {
                batch.Add(statement);
                if (batch.Count >= HandBatch)
                {
                    Hand(recovery, batch, handed);
                }
            }
        }

        foreach (string file in StoreFiles.List(unsentFolder, "*.json"))
        {
            if (recovery.Cancelled)
            {
                return;
            }
            var pending = new PendingFile(file);
            lock (_gate)
            {
                _pendingFiles[file] = pending;
            }
            bool whole = StoreFiles.ReadStatements(file, statement =>
            {
                var withId = LocalStorageController.WithId(statement);
                var id = withId.Id!.Value;
                pending.Total++;
                if (withId.Actor.Name == "")
                {
                    // Set aside with the file; its journal's copy is not sent either.
                    pending.Nameless++;
                    queued.Add(id);
                    return;
                }
                if (Settled(id))
                {
                    return;
                }
                lock (_gate)
                {
                    if (pending.Remaining.Add(id))
                    {
                        if (!_pendingFileOf.TryGetValue(id, out var files))
                        {
                            _pendingFileOf[id] = files = new List<PendingFile>(1);
                        }
                        files.Add(pending);
                    }
                }
                Queue(withId, id);
            }, () => recovery.Cancelled);
            bool finish;
            lock (_gate)
            {
                pending.Reading = false;
                pending.Broken = !whole;
                finish = whole && pending.Total > 0 && pending.Remaining.Count == 0 && _pendingFiles.Remove(file);
                if (!whole || pending.Total == 0)
                {
                    // A file that cannot be read whole, or holds no statement, stays as it is.
                    _pendingFiles.Remove(file);
                }
            }
            if (finish)
            {
                Finish(pending);
            }
        }

        string currentJournal = _folder.JournalFile;
        var putAway = new List<string>();
        foreach (string journal in StoreFiles.List(_folder.Folder, "*.txt"))
        {
            if (recovery.Cancelled)
            {
                break;
            }
            // This run's own statements are with the sender already.
            if (string.Equals(journal, currentJournal, StringComparison.Ordinal))
            {
                continue;
            }
            string ids = System.IO.Path.ChangeExtension(journal, LocalStorageController.StoredExtension);
            if (!File.Exists(ids))
            {
                continue;
            }
            if (IsComplete(ids))
            {
                putAway.Add(journal);
                continue;
            }
            int left = 0, before = handed.Value + batch.Count;
            bool read = StoreFiles.ReadStatements(journal, statement =>
            {
                if (statement.Id is not { } id)
                {
                    return;
                }
                if (Settled(id))
                {
                    return;
                }
                left++;
                // As the run would have sent them, learner name or not.
                Queue(statement, id);
            }, () => recovery.Cancelled);
            if (!read)
            {
                continue;
            }
            if (left == 0)
            {
                MarkComplete(ids);
                putAway.Add(journal);
            }
            else if (handed.Value + batch.Count > before)
            {
                Log.Info(Prefix + $"{handed.Value + batch.Count - before} statements of the journal '{journal}' are not confirmed by the LRS; they are sent again.");
            }
        }
        if (batch.Count > 0)
        {
            Hand(recovery, batch, handed);
        }
        if (recovery.Cancelled)
        {
            return;
        }
        PutAway(putAway, idLists, settled, stillNeeded);
        if (handed.Value > 0 && _enableLogs())
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Sending {0} statements from local storage to LRS.", handed.Value));
        }
    }

    // Hands a batch to the sender once its queue is short enough; nothing when the transfer has stopped.
    private void Hand(Recovery recovery, List<Statement> batch, Counter handed)
    {
        while (!recovery.Cancelled && recovery.Transfer.QueuedCount >= SenderWindow)
        {
            Thread.Sleep(20);
        }
        lock (_gate)
        {
            if (recovery.Cancelled)
            {
                batch.Clear();
                return;
            }
            // Noted before the sender has them: a stop then leaves them out of the unsent file.
            foreach (var statement in batch)
            {
                _fromDisk.Add(statement.Id!.Value);
            }
            handed.Value += recovery.Transfer.Resend(batch);
        }
        batch.Clear();
    }

    // Every id in the id lists of the folder (not those put away): confirmed by the LRS or set aside.
    private Dictionary<Guid, int> ReadSettledIds(out List<string> idLists)
    {
        var settled = new Dictionary<Guid, int>();
        idLists = new List<string>(StoreFiles.List(_folder.Folder, "*" + LocalStorageController.StoredExtension));
        for (int i = 0; i < idLists.Count; i++)
        {
            try
            {
                // This run's list is open for appending meanwhile.
                using var reader = new StreamReader(new FileStream(idLists[i], FileMode.Open, FileAccess.Read, FileShare.ReadWrite), StoreFiles.Utf8);
                while (reader.ReadLine() is { } line)
                {
                    if (Guid.TryParseExact(line.Trim(), "D", out var id))
                    {
                        settled.TryAdd(id, i);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(Prefix + $"Cannot read the confirmed statements in '{idLists[i]}': {e.Message}");
            }
        }
        return settled;
    }

    // Journals all of whose statements are settled go with their id lists to the "settled" folder,
    // which no start reads; id lists without a journal (a run that made no statement) go with them.
    // Ids of theirs that files staying in place still hold are noted in this run's id list first.
    private void PutAway(List<string> journals, List<string> idLists, Dictionary<Guid, int> settled, HashSet<Guid> stillNeeded)
    {
        string current = _folder.StoredFile;
        var lists = new HashSet<string>(StringComparer.Ordinal);
        foreach (string journal in journals)
        {
            lists.Add(System.IO.Path.ChangeExtension(journal, LocalStorageController.StoredExtension));
        }
        foreach (string list in idLists)
        {
            if (!File.Exists(System.IO.Path.ChangeExtension(list, ".txt")))
            {
                lists.Add(list);
            }
        }
        lists.Remove(current);
        if (lists.Count == 0)
        {
            return;
        }
        var carried = new List<Guid>();
        foreach (var id in stillNeeded)
        {
            if (settled.TryGetValue(id, out int from) && lists.Contains(idLists[from]))
            {
                carried.Add(id);
            }
        }
        if (carried.Count > 0 && !AppendIds(current, carried))
        {
            return;
        }
        string settledFolder = _folder.SettledFolder;
        foreach (string list in lists)
        {
            string journal = System.IO.Path.ChangeExtension(list, ".txt");
            try
            {
                if (File.Exists(journal))
                {
                    MoveInto(journal, settledFolder);
                }
                MoveInto(list, settledFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(Prefix + $"Cannot put the settled journal '{journal}' away: {e.Message}");
            }
        }
    }

    private static void MoveInto(string file, string folder)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(file), extension = System.IO.Path.GetExtension(file);
        string target = System.IO.Path.Combine(folder, name + extension);
        for (int n = 2; File.Exists(target); n++)
        {
            target = System.IO.Path.Combine(folder, name + "~" + n.ToString(CultureInfo.InvariantCulture) + extension);
        }
        File.Move(file, target);
    }

    /// <summary>Closes this run's id list; ids confirmed later (a late reply) are appended a line at a time.</summary>
    public void CloseIdList()
    {
        lock (_fileGate)
        {
            _idListClosed = true;
            CloseIdListStream();
        }
    }

    // Under the file lock.
    private void CloseIdListStream()
    {
        try
        {
            _idList?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot close the list of confirmed statements '{_idListPath}': {e.Message}");
        }
        _idList = null;
        _idListPath = "";
    }

    // Each id on a line of its own, written in one piece.
    private bool AppendIds(string file, IReadOnlyList<Guid> ids)
    {
        int newLine = StoreFiles.NewLine.Length;
        try
        {
            lock (_fileGate)
            {
                int length = ids.Count * (36 + newLine);
                if (_idLine.Length < length)
                {
                    _idLine = new byte[Math.Max(length, 64 * (36 + newLine))];
                }
                int at = 0;
                foreach (var id in ids)
                {
                    id.TryFormat(_idLine.AsSpan(at), out int written, "D");
                    at += written;
                    StoreFiles.NewLine.CopyTo(_idLine, at);
                    at += newLine;
                }
                if (_idListClosed || !string.Equals(file, _folder.StoredFile, StringComparison.Ordinal))
                {
                    using var once = StoreFiles.OpenAppend(file);
                    once.Write(_idLine, 0, at);
                    return true;
                }
                if (_idList is null || !string.Equals(_idListPath, file, StringComparison.Ordinal))
                {
                    CloseIdListStream();
                    _idList = StoreFiles.OpenAppend(file, bufferSize: 0);
                    _idListPath = file;
                }
                try
                {
                    _idList.Write(_idLine, 0, at);
                }
                catch
                {
                    // Opened anew for the next batch.
                    CloseIdListStream();
                    throw;
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not lost: at worst the next start sends them again and the LRS knows their ids.
            Log.Error(Prefix + $"Cannot note {ids.Count} confirmed statements in '{file}': {e.Message}");
            return false;
        }
    }

    private static bool IsComplete(string idsFile)
    {
        try
        {
            return File.ReadLines(idsFile, StoreFiles.Utf8).Any(line => line.Trim() == CompleteMark);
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
            lock (_fileGate)
            {
                StoreFiles.AppendLine(idsFile, CompleteMark);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot mark '{idsFile}' as done: {e.Message}");
        }
    }

    // Every named statement of an unsent file is settled: the file goes, its nameless statements
    // to the failed file of its name.
    private void Finish(PendingFile pending)
    {
        if (pending.Sent > 0)
        {
            Log.Info(Prefix + "Sent " + pending.Sent + " statements from local storage to LRS.");
        }
        if (pending.Nameless > 0)
        {
            var nameless = new List<Statement>(pending.Nameless);
            if (!StoreFiles.ReadStatements(pending.File, s =>
                {
                    if (s.Actor.Name == "")
                    {
                        nameless.Add(LocalStorageController.WithId(s));
                    }
                }))
            {
                return;
            }
            StoreNotAllowed(nameless, System.IO.Path.GetFileName(pending.File));
            MarkSettled(nameless);
        }
        try
        {
            File.Delete(pending.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Prefix + $"Cannot delete the sent file '{pending.File}': {e.Message}");
        }
    }

    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Recovery(LrsController transfer)
    {
        public readonly LrsController Transfer = transfer;
        public readonly ManualResetEventSlim Done = new(false);
        public volatile bool Cancelled;
    }

    // An unsent file whose statements are with the sender; guarded by the store's lock.
    private sealed class PendingFile(string file)
    {
        public readonly string File = file;
        public readonly HashSet<Guid> Remaining = new();
        public int Total;
        public int Nameless;
        public int Sent;
        public bool Reading = true;
        public bool Broken;
        public bool FailureReported;
    }
}
