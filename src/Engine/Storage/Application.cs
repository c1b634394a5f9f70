using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the running application and its folders.</summary>
public static class Application
{
    private static string? s_productName, s_version, s_dataPath, s_tempPath, s_assetsPath;

    /// <summary>Raised once when the application quits, after the quit steps of the behaviours.</summary>
    public static event Action? Quitting;

    public static string ProductName
    {
        get => s_productName ??= Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyProductAttribute>()?.Product
                                 ?? Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
        set => s_productName = value;
    }

    public static string Version
    {
        get => s_version ??= Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
                             ?? Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
        set => s_version = value;
    }

    /// <summary>Per-user folder for the application's files (created on first use, readable by its owner only).</summary>
    public static string PersistentDataPath
    {
        get
        {
            s_dataPath ??= Environment.GetEnvironmentVariable("NATGAME_DATA_DIR") is { Length: > 0 } env
                ? env
                : Path.Combine(DataHome(), ProductName);
            if (!Directory.Exists(s_dataPath))
            {
                OwnerOnly.CreateFolder(s_dataPath);
            }
            return s_dataPath;
        }
        set
        {
            s_dataPath = value;
            Preferences.Reload();
        }
    }

    /// <summary>The application's temporary folder (created on first use).</summary>
    public static string TemporaryCachePath
    {
        get
        {
            s_tempPath ??= Path.Combine(Path.GetTempPath(), ProductName);
            Directory.CreateDirectory(s_tempPath);
            return s_tempPath;
        }
        set => s_tempPath = value;
    }

    /// <summary>The folder the game's text resources and assets are read from.</summary>
    public static string AssetsPath
    {
        get => s_assetsPath ??= Path.Combine(AppContext.BaseDirectory, "Assets");
        set => s_assetsPath = value;
    }

    public static string WorkingFolder => Environment.CurrentDirectory;
    public static string MachineName => Environment.MachineName;
    public static string OperatingSystemName => RuntimeInformation.OSDescription;

    /// <summary>The runtime platform's name: "Linux", "Windows", "OSX" or "Android".</summary>
    public static string PlatformName =>
        OperatingSystem.IsAndroid() ? "Android" :
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>Always true: the game runs as a player, never inside an editor.</summary>
    public static bool IsPlaying => true;
    public static bool IsEditor => false;

    /// <summary>Asks the host to quit after this frame.</summary>
    public static void Quit() => World.Current.QuitRequested = true;

    internal static void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void ResetEvents() => Quitting = null;

    private static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(local) ? Path.Combine(Path.GetTempPath(), "userdata") : local;
    }
}
