using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window library's own log lines. They are written to standard output as the library writes
/// them, from <see cref="Level"/> up. While the window opens they are held back and read: for the
/// OpenGL strings the library reports, and for its reports that its platform start failed (no
/// connection to the display, no window with an OpenGL 3.3 context). The library does not stop
/// there: its next steps use the window it does not have, or upload a texture through OpenGL
/// functions that were never loaded, and take the process down. So at that report the reason is
/// written as one line to standard error, the held lines are dropped, and the process ends with
/// exit code 1 before those steps run.
/// </summary>
internal static unsafe class LibraryLog
{
    private static readonly object s_gate = new();
    private static bool s_installed;
    private static bool s_opening;
    private static string? s_lastError;
    private static string s_vendor = "", s_renderer = "", s_version = "";
    // lines written while the window opens, held back until it is known whether it opened
    private static readonly List<string> s_held = new();

    /// <summary>The lowest level written out.</summary>
    public static RL.TraceLogLevel Level { get; set; } = RL.TraceLogLevel.Warning;

    /// <summary>The exit code of a process whose window could not be opened.</summary>
    public const int OpenFailedExitCode = 1;

    /// <summary>Opens the window through the library: <c>InitWindow</c> with the lines read as above. Returns the renderer it reported.</summary>
    public static GlRenderer? OpenWindow(int width, int height, string title)
    {
        Install();
        lock (s_gate)
        {
            s_opening = true;
            s_lastError = null;
            s_vendor = s_renderer = s_version = "";
        }
        // the OpenGL strings come at the info level; without the reader the library filters by itself
        RL.Raylib.SetTraceLogLevel(s_installed ? RL.TraceLogLevel.Info : Level);
        try
        {
            RL.Raylib.InitWindow(width, height, title);
        }
        finally
        {
            RL.Raylib.SetTraceLogLevel(Level);
            string[] held;
            lock (s_gate)
            {
                s_opening = false;
                held = s_held.ToArray();
                s_held.Clear();
            }
            foreach (var line in held) Console.Out.WriteLine(line);
        }
        lock (s_gate) return s_renderer.Length == 0 ? null : new GlRenderer(s_vendor, s_renderer, s_version);
    }

    private static void Install()
    {
        // The line comes in C's format with its arguments; it is formatted by the C library's
        // vsnprintf, which is only bound here on Linux. Elsewhere the library writes its own lines.
        if (s_installed || !OperatingSystem.IsLinux()) return;
        RL.Raylib.SetTraceLogCallback(&OnLine);
        s_installed = true;
    }

    [DllImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static extern int Format(byte* buffer, nuint size, sbyte* format, sbyte* arguments);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* arguments)
    {
        const int Size = 2048;
        byte* buffer = stackalloc byte[Size];
        int n = Format(buffer, Size, format, arguments);
        string text = n <= 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, Size - 1));
        var type = (RL.TraceLogLevel)level;
        string? failure = null;
        string? line = type >= Level ? $"{Prefix(type)}: {text}" : null;
        lock (s_gate)
        {
            if (s_opening)
            {
                failure = Read(type, text);
                if (line is not null) s_held.Add(line);
                line = null;
            }
        }
        if (failure is not null)
        {
            Console.Out.Flush();
            Console.Error.WriteLine(failure);
            Console.Error.Flush();
            Environment.Exit(OpenFailedExitCode);
        }
        if (line is not null) Console.Out.WriteLine(line);
    }

    // the window library's error codes for a context it cannot make
    private const int ApiUnavailable = 0x10006, VersionUnavailable = 0x10007, FormatUnavailable = 0x10009;

    /// <summary>Keeps what the line says about the opening window; returns the reason when it says the opening failed.</summary>
    private static string? Read(RL.TraceLogLevel type, string text)
    {
        var line = text.Trim();
        if (line.StartsWith("> Vendor:", StringComparison.Ordinal)) s_vendor = line["> Vendor:".Length..].Trim();
        else if (line.StartsWith("> Renderer:", StringComparison.Ordinal)) s_renderer = line["> Renderer:".Length..].Trim();
        else if (line.StartsWith("> Version:", StringComparison.Ordinal)) s_version = line["> Version:".Length..].Trim();
        if (type < RL.TraceLogLevel.Warning) return null;
        const string ErrorPrefix = "GLFW: Error: ";
        string? what = null;
        if (line.StartsWith(ErrorPrefix, StringComparison.Ordinal))
        {
            // "GLFW: Error: <code> Description: <text>"
            const string Description = " Description: ";
            var rest = line[ErrorPrefix.Length..];
            int at = rest.IndexOf(Description, StringComparison.Ordinal);
            s_lastError = at < 0 ? rest : rest[(at + Description.Length)..];
            // No window with such a context can be made: the library goes on with the window it
            // does not have (and crashes) before it says that it failed.
            if (!(int.TryParse(at < 0 ? rest : rest[..at], out int code) && code is ApiUnavailable or VersionUnavailable or FormatUnavailable))
                return null;
            what = "could not make a window with an OpenGL 3.3 context";
        }
        what ??= line switch
        {
            _ when line.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal) => "could not connect to the display",
            _ when line.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal) => "could not make a window with an OpenGL 3.3 context",
            _ when line.StartsWith("PLATFORM: Failed to initialize graphic", StringComparison.Ordinal) => "could not make a window with an OpenGL 3.3 context",
            _ when line.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal) => "could not load the OpenGL functions",
            _ => null,
        };
        if (what is null) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        return $"The window could not be opened on display '{display}': the window library {what}" +
               (s_lastError is null ? "." : $" ({s_lastError}).");
    }

    private static string Prefix(RL.TraceLogLevel type) => type switch
    {
        RL.TraceLogLevel.Trace => "TRACE",
        RL.TraceLogLevel.Debug => "DEBUG",
        RL.TraceLogLevel.Info => "INFO",
        RL.TraceLogLevel.Warning => "WARNING",
        RL.TraceLogLevel.Error => "ERROR",
        RL.TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };
}
