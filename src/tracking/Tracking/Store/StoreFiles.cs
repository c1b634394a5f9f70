using System.Text;
using System.Text.Json;
using Engine;
using Xapi;

namespace Quorvel.xAPI.Tracking;

/// <summary>Reading and writing the store's text files: UTF-8 without byte-order mark, one line per write, files readable by their owner only.</summary>
internal static class StoreFiles
{
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    public static readonly byte[] NewLine = Utf8.GetBytes(Environment.NewLine);

    /// <summary>Most statements in one line of an unsent file: a file is read a line at a time.</summary>
    public const int MaxStatementsPerLine = 1000;

    public static FileStream Open(string path, FileMode mode, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }
        return new FileStream(path, options);
    }

    /// <param name="bufferSize">0 for none: each write goes to the system at once.</param>
    public static FileStream OpenAppend(string path, int bufferSize = 4096) => Open(path, FileMode.Append, bufferSize);

    public static void AppendLine(string path, string text)
    {
        using var stream = OpenAppend(path);
        stream.Write(Utf8.GetBytes(text));
        stream.Write(NewLine);
    }

    /// <summary>
    /// Writes the statements' JSON texts joined with "," to <paramref name="line"/>, with the
    /// brackets when asked; a statement that cannot be written is logged and left out. Returns how
    /// many were written.
    /// </summary>
    public static int WriteStatements(Stream line, IEnumerable<Statement> statements, bool brackets, string what)
    {
        if (brackets)
        {
            line.WriteByte((byte)'[');
        }
        int written = 0;
        foreach (var statement in statements)
        {
            byte[] json;
            try
            {
                json = StatementJson.ToUtf8(statement);
            }
            catch (JsonException e)
            {
                Log.Error(StoreFolder.Prefix + $"A statement cannot be written to the {what} and is left out: " + e.Message);
                continue;
            }
            if (written > 0)
            {
                line.WriteByte((byte)',');
            }
            line.Write(json);
            written++;
        }
        if (brackets)
        {
            line.WriteByte((byte)']');
        }
        line.Write(NewLine);
        return written;
    }

    /// <summary>
    /// Reads a file of statement lines (each a JSON array) one line at a time and hands each
    /// statement to <paramref name="each"/>, so that a long file is never held whole. A line that
    /// does not hold statements is reported: in a journal (cut short by a kill) it is skipped, in an
    /// unsent file the reading ends there. False when the file cannot be read or ended at a bad line.
    /// </summary>
    public static bool ReadStatements(string file, Action<Statement> each, Func<bool>? cancelled = null)
    {
        bool journal = file.EndsWith(".txt", StringComparison.Ordinal);
        int lineNumber = 0;
        try
        {
            foreach (string line in File.ReadLines(file, Utf8))
            {
                lineNumber++;
                if (cancelled?.Invoke() == true)
                {
                    return false;
                }
                if (string.IsNullOrWhiteSpace(line))
                {
                    continue;
                }
                List<Statement> statements;
                try
                {
                    statements = StatementJson.ParseArray(line);
                }
                catch (JsonException e)
                {
                    if (journal)
                    {
                        Log.Error(StoreFolder.Prefix + $"The journal '{file}' does not hold statements in line {lineNumber}: {e.Message} The line is skipped.");
                        continue;
                    }
                    Log.Error(StoreFolder.Prefix + $"The unsent file '{file}' does not hold statements in line {lineNumber}: {e.Message} It stays in place.");
                    return false;
                }
                foreach (var statement in statements)
                {
                    each(statement);
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(StoreFolder.Prefix + $"Cannot read the statement file '{file}': {e.Message}");
            return false;
        }
    }

    /// <summary>The files of a folder matching a pattern, oldest first (stamps sort by time).</summary>
    public static string[] List(string folder, string pattern)
    {
        try
        {
            var files = folder.Length > 0 && Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(StoreFolder.Prefix + $"Cannot list the statement files in '{folder}': {e.Message}");
            return [];
        }
    }
}
