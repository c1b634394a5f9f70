using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Local key-value preferences, kept as a JSON file in the application's data folder, readable by
/// its owner only. Every change is written at once (atomically); setting a value that is already
/// stored writes nothing once this run has written the file. A corrupt file is logged, set aside and
/// treated as empty.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static readonly object s_lock = new();
    private static Dictionary<string, JsonNode?>? s_values;
    // The file this run last wrote, so that it is known to be the user's own and up to date.
    private static string? s_written;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
        {
            if (!Values.TryGetValue(key, out var v) || v is not JsonValue jv) return defaultValue;
            if (jv.TryGetValue<double>(out var d)) return (float)d;
            return defaultValue;
        }
    }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            if (Values.Remove(key)) Write();
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values.Clear();
            Write();
        }
    }

    /// <summary>Writes the values now (every change is already written; kept for callers that ask).</summary>
    public static void Save()
    {
        lock (s_lock) Write();
    }

    /// <summary>Forgets the values read so far; the next access reads the file again.</summary>
    public static void Reload()
    {
        lock (s_lock)
        {
            s_values = null;
            s_written = null;
        }
    }

    private static void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            // A room applies the language at every entry, several times: the same value is not
            // written again (a file this run has not written yet still is, with its owner-only mode).
            if (Values.TryGetValue(key, out var stored) && JsonNode.DeepEquals(stored, value)
                && s_written == FilePath && File.Exists(s_written))
            {
                return;
            }
            Values[key] = value;
            Write();
        }
    }

    private static Dictionary<string, JsonNode?> Values => s_values ??= Read();

    private static Dictionary<string, JsonNode?> Read()
    {
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        string path;
        try { path = FilePath; }
        catch (Exception e)
        {
            Log.Error($"Preferences: the data folder cannot be used ({e.Message}); starting with empty preferences.");
            return result;
        }
        if (!File.Exists(path)) return result;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj) throw new JsonException("the file does not hold a JSON object");
            foreach (var (k, v) in obj) result[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"Preferences file '{path}' could not be read ({e.Message}); it was moved to '{aside}' and empty preferences are used.");
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) { Log.Error($"Preferences file could not be moved aside: {moveError.Message}"); }
            result.Clear();
        }
        return result;
    }

    private static void Write()
    {
        try
        {
            var obj = new JsonObject();
            foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
            var path = FilePath;
            var tmp = path + ".tmp";
            // A new file each time, readable by its owner only (also when an older file was not).
            File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly.FileMode;
            }
            using (var stream = new FileStream(tmp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            }
            File.Move(tmp, path, overwrite: true);
            s_written = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written: {e.Message}");
        }
    }
}
