namespace Engine;

/// <summary>Text resources from the game's assets folder, addressed by a path without extension.</summary>
public static class Resources
{
    private static readonly string[] Extensions = [".json", ".txt", ".bytes", ""];

    /// <summary>The text of the resource at "folder/name", or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        var file = Locate(path);
        if (file is null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static bool Exists(string path) => Locate(path) is not null;

    private static string? Locate(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var root = Path.GetFullPath(Application.AssetsPath);
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            // resource paths stay inside the assets folder
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
