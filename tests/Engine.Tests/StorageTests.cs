/*
 * Checks how preferences and text resources are kept on disk. xUnit builds a new instance of the
 * class for each test, so each one works with its own TestHost and disposes it at the end.
 * Preferences, Application and Resources are static, so a test first prepares paths and files,
 * then calls Reload to make Preferences take in what the disk holds. Results are read back through
 * the getters, the raw file text, its Unix mode or the host's error log.
 */
namespace Engine.Tests;

public class StorageTests : IDisposable
{
    private readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Preferences_persist_across_reloads()
    {
        Preferences.SetString("language", "german");
        Preferences.SetInt("count", 4);
        // Puts the file between the sets and the gets, so values held only in memory would not
        // pass.
        Preferences.Reload();
        Assert.Equal("german", Preferences.GetString("language"));
        Assert.Equal(4, Preferences.GetInt("count"));
        Assert.True(Preferences.HasKey("count"));
        Assert.Equal("fallback", Preferences.GetString("missing", "fallback"));
    }

    [Fact]
    public void A_corrupt_preferences_file_is_logged_set_aside_and_treated_as_empty()
    {
        File.WriteAllText(Preferences.FilePath, "{ not json");
        Preferences.Reload();
        Assert.False(Preferences.HasKey("language"));
        Assert.Contains(_t.Errors, e => e.Contains("could not be read"));
        // The suffix after the dash is left open; what counts is that exactly one file was set
        // aside.
        Assert.Single(Directory.GetFiles(Application.PersistentDataPath, "preferences.json.corrupt-*"));
        Preferences.SetString("language", "english_US");
        Preferences.Reload();
        Assert.Equal("english_US", Preferences.GetString("language"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_the_preferences_file_are_readable_by_their_owner_only()
    {
        // A data folder made anew, and a preferences file an older version left readable by all.
        Application.PersistentDataPath = Path.Combine(_t.Folder, "fresh", "data");
        string data = Application.PersistentDataPath;
        // WriteAllText creates no folders, so this line relies on the new data folder existing
        // already.
        File.WriteAllText(Preferences.FilePath, "{}");
        // C# has no octal literals, hence the conversion: 644 in base 8 lets the owner read and
        // write, and everyone else read.
        File.SetUnixFileMode(Preferences.FilePath, (UnixFileMode)Convert.ToInt32("644", 8));
        Preferences.Reload();

        Preferences.SetString("HMD-Code", "AB12");

        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(data));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(Preferences.FilePath));
        Assert.Null(OwnerOnly.Problem(data));
        Assert.Equal("AB12", Preferences.GetString("HMD-Code"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Setting_a_stored_value_again_writes_only_a_file_this_run_has_not_written()
    {
        Preferences.SetString("language", "german");
        // Changed behind the run's back: an unchanged value leaves the file alone.
        File.WriteAllText(Preferences.FilePath, "{\"language\":\"german\",\"marker\":1}");
        Preferences.SetString("language", "german");
        // Memory holds only the language, so a rewrite would have dropped the marker.
        Assert.Contains("marker", File.ReadAllText(Preferences.FilePath));

        // A file read anew (one an older version left readable by all) is written again at the
        // first set, with the owner-only mode, even with the value it holds.
        File.SetUnixFileMode(Preferences.FilePath, (UnixFileMode)Convert.ToInt32("644", 8));
        Preferences.Reload();
        Preferences.SetString("language", "german");
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(Preferences.FilePath));
        Preferences.Reload();
        Assert.Equal("german", Preferences.GetString("language"));
        // The marker survives the rewrite because the Reload before it had read it into memory.
        Assert.Equal(1, Preferences.GetInt("marker"));

        // A changed value is written at once.
        Preferences.SetString("language", "english_US");
        Preferences.Reload();
        Assert.Equal("english_US", Preferences.GetString("language"));
    }

    [Fact]
    public void Text_resources_come_from_the_assets_folder_and_stay_inside_it()
    {
        var assets = Path.Combine(_t.Folder, "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "SupportedLanguages"));
        File.WriteAllText(Path.Combine(assets, "SupportedLanguages", "german.json"), "{\"a\":\"b\"}");
        // Lies one level above the assets folder, which is where "../secret" points.
        File.WriteAllText(Path.Combine(_t.Folder, "secret.txt"), "no");
        Application.AssetsPath = assets;
        // The name is given without its extension; here it finds german.json.
        Assert.Equal("{\"a\":\"b\"}", Resources.LoadText("SupportedLanguages/german"));
        Assert.Null(Resources.LoadText("SupportedLanguages/none"));
        Assert.Null(Resources.LoadText("../secret"));
    }
}
