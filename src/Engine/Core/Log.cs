namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, Exception? Exception);

/// <summary>The engine log. Keeps the most recent lines for tests and tools and echoes to the console when asked.</summary>
public static class Log
{
    private const int Capacity = 20000;
    private static readonly object s_lock = new();
    private static readonly Queue<LogEntry> s_entries = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Received;

    /// <summary>Write lines to standard error as well (the game turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, message?.ToString() ?? "Null", context, null);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message?.ToString() ?? "Null", context, null);
    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, message?.ToString() ?? "Null", context, null);

    public static void Exception(Exception e, EngineObject? context = null) =>
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}", context, e);

    private static void Write(LogLevel level, string message, EngineObject? context, Exception? e)
    {
        var entry = new LogEntry(level, message, context, e);
        lock (s_lock)
        {
            s_entries.Enqueue(entry);
            if (s_entries.Count > Capacity) s_entries.Dequeue();
        }
        if (EchoToConsole)
        {
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + message + (e is null ? "" : Environment.NewLine + e.StackTrace));
        }
        try { Received?.Invoke(entry); }
        catch { /* a broken listener must not break logging */ }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public static LogEntry[] Entries
    {
        get { lock (s_lock) return s_entries.ToArray(); }
    }

    public static string[] Messages(LogLevel? level = null)
    {
        lock (s_lock) return s_entries.Where(e => level is null || e.Level == level).Select(e => e.Message).ToArray();
    }

    public static void Clear()
    {
        lock (s_lock) s_entries.Clear();
    }
}
