/*
 * Checks how TrackingSettings.Load merges environment variables, a JSON settings file and built-in
 * defaults, and what it logs when one of those sources can't be used. Every test writes a settings
 * file into a temporary folder of its own, calls Load with a lookup delegate in place of the real
 * environment, and deletes the folder in a finally block. Tests that examine reports clear the
 * static Engine.Log just before Load, because messages from earlier work would otherwise be
 * counted with those of the call under test.
 */
using Quorvel.xAPI;

namespace Tracking.Tests.Tracking;

public class TrackingSettingsTests
{
    [Fact]
    public void Environment_variables_win_over_the_settings_file_and_nothing_is_built_in()
    {
        string folder = Directory.CreateTempSubdirectory("natgame-settings-").FullName;
        try
        {
            string file = Path.Combine(folder, TrackingSettings.FileName);
            File.WriteAllText(file, """
                { "endpoint": "https://lrs.natgame.test/data/xAPI", "key": "file-key", "secret": "file-secret",
                  // comments are fine
                  "baseIdentifier": "https://xapi.natgame.test/definitions/", "learnerName": "Ann" }
                """);
            // The secret is set in both sources with different values, so it shows which one wins;
            // the e-mail address is set only here, so it shows that a variable also counts when
            // the file lacks the property.
            var variables = new Dictionary<string, string> { [TrackingSettings.SecretVariable] = "env-secret", [TrackingSettings.LearnerEmailVariable] = "ann@natgame.test" };

            var settings = TrackingSettings.Load(file, name => variables.GetValueOrDefault(name));
            // Neither a file nor a variable exists for this call, so whatever it returns is the
            // default. A missing file must not make Load throw.
            var none = TrackingSettings.Load(Path.Combine(folder, "missing.json"), _ => null);

            Assert.Equal("https://lrs.natgame.test/data/xAPI", settings.Endpoint);
            Assert.Equal("file-key", settings.Key);
            Assert.Equal("env-secret", settings.Secret);
            Assert.Equal("https://xapi.natgame.test/definitions/", settings.BaseIdentifier);
            Assert.Equal("Ann", settings.LearnerName);
            Assert.Equal("ann@natgame.test", settings.LearnerEmail);
            // The text form must leave the secret out, so that printing the settings does not
            // reveal it.
            Assert.DoesNotContain("env-secret", settings.ToString());
            // No endpoint, credentials or learner are built in; the base identifier and the address default to valid ones.
            Assert.Equal(("", "", "", "", "", ""), (none.Endpoint, none.Key, none.Secret, none.LearnerName, none.StorageFolder, settings.StorageFolder));
            Assert.Equal((TrackingSettings.DefaultBaseIdentifier, Quorvel.xAPI.Tracking.MainTrackingSystem.AnonymousEmail), (none.BaseIdentifier, none.LearnerEmail));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_broken_settings_file_is_reported_without_its_content_and_the_variables_still_count()
    {
        string folder = Directory.CreateTempSubdirectory("natgame-settings-").FullName;
        try
        {
            string file = Path.Combine(folder, TrackingSettings.FileName);
            // The JSON breaks off after a complete "secret" property. The empty secret asserted
            // below therefore shows that Load takes nothing from a file it can't parse to the end,
            // not even a value that came before the break.
            File.WriteAllText(file, "{ \"secret\": \"Very-Secret-7f3a\", ");
            Engine.Log.Clear();

            var settings = TrackingSettings.Load(file, name => name == TrackingSettings.EndpointVariable ? "http://127.0.0.1:1/xAPI/" : null);

            Assert.Equal("http://127.0.0.1:1/xAPI/", settings.Endpoint);
            Assert.Equal("", settings.Secret);
            string error = Assert.Single(Engine.Log.Messages(Engine.LogLevel.Error));
            // The report has to name the file so that the user can find it, yet quote none of its
            // text. Checking for the first part of the secret also catches a message that cites
            // only a fragment.
            Assert.Contains(file, error);
            Assert.DoesNotContain("Very-Secret", error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Either permission alone is enough to reject the file. In the first row the file is private
    /// (600) but anyone may replace it in a 777 folder; in the second the folder is private (700)
    /// but group and others may write to the file itself (622).
    /// </summary>
    [UnixTheory]
    [InlineData("777", "600")]
    [InlineData("700", "622")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_settings_file_others_can_write_to_is_not_used_and_the_variables_still_count(string folderMode, string fileMode)
    {
        string folder = Directory.CreateTempSubdirectory("natgame-settings-").FullName;
        try
        {
            string file = Path.Combine(folder, TrackingSettings.FileName);
            File.WriteAllText(file, """{ "endpoint": "https://lrs.elsewhere.test/data/xAPI", "key": "their-key", "learnerName": "Mallory", "storageFolder": "/tmp/theirs" }""");
            // The modes are octal text, so base 8 matters: "600" becomes 384, which is UserRead
            // (256) plus UserWrite (128). Read as decimal it would set other permission bits.
            File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32(fileMode, 8));
            File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32(folderMode, 8));
            Engine.Log.Clear();

            var settings = TrackingSettings.Load(file, name => name == TrackingSettings.SecretVariable ? "env-secret" : null);

            // Every value the file offers must be dropped, not just the endpoint, while the secret
            // from the variable survives.
            Assert.Equal(("", "", "", "", "env-secret"), (settings.Endpoint, settings.Key, settings.LearnerName, settings.StorageFolder, settings.Secret));
            string error = Assert.Single(Engine.Log.Messages(Engine.LogLevel.Error));
            Assert.Contains($"The tracking settings file '{file}' is not used", error);
            // The message tells the two causes apart: the folder is named when its mode is the
            // problem, otherwise the file is blamed.
            Assert.Contains(folderMode == "777" ? $"its folder '{folder}'" : "the file is not this user's own", error);
        }
        finally
        {
            // Gives the owner full access again, whatever mode the row set, so that the recursive
            // delete can list and empty the folder.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the value in the file, the value Load should use and whether an error is
    /// expected. Null leaves the property out; null and an empty string both lead to the default
    /// without a report, since nothing unusable was given.
    /// </summary>
    [Theory]
    [InlineData(null, TrackingSettings.DefaultBaseIdentifier, false)]
    [InlineData("", TrackingSettings.DefaultBaseIdentifier, false)]
    [InlineData("https://xapi.study.test/definitions/", "https://xapi.study.test/definitions/", false)]
    [InlineData("http://xapi.study.test/definitions/", "http://xapi.study.test/definitions/", false)]
    // An absolute IRI of any scheme is kept.
    [InlineData("urn:example:definitions/", "urn:example:definitions/", false)]
    [InlineData("urn:natgame:definitions", "urn:natgame:definitions", false)]
    [InlineData("tag:natgame.test,2024:definitions/", "tag:natgame.test,2024:definitions/", false)]
    [InlineData("https://xapi.study.test/définitions/", "https://xapi.study.test/définitions/", false)]
    // A relative one, or text that no IRI can be, is replaced and reported.
    [InlineData("/definitions/", TrackingSettings.DefaultBaseIdentifier, true)]
    [InlineData("xapi.study.test/definitions/", TrackingSettings.DefaultBaseIdentifier, true)]
    [InlineData("natgame:", TrackingSettings.DefaultBaseIdentifier, true)]
    [InlineData("1urn:natgame:definitions/", TrackingSettings.DefaultBaseIdentifier, true)]
    [InlineData("https:/definitions/", TrackingSettings.DefaultBaseIdentifier, true)]
    [InlineData("urn:natgame:defi nitions/", TrackingSettings.DefaultBaseIdentifier, true)]
    [InlineData("urn:natgame:<definitions>/", TrackingSettings.DefaultBaseIdentifier, true)]
    [InlineData("urn:natgame:definitions/\n", TrackingSettings.DefaultBaseIdentifier, true)]
    [InlineData(" https://xapi.study.test/definitions/", TrackingSettings.DefaultBaseIdentifier, true)]
    public void The_base_identifier_is_an_absolute_iri_or_the_default_one(string? given, string used, bool reported)
    {
        string folder = Directory.CreateTempSubdirectory("natgame-settings-").FullName;
        try
        {
            string file = Path.Combine(folder, TrackingSettings.FileName);
            // Serializing the value escapes its line break, angle brackets and accents, so the
            // file stays valid JSON and the row tests the identifier check, not the parser. The
            // null row writes a storage folder with blanks around it instead.
            File.WriteAllText(file, given is null ? "{ \"storageFolder\": \" /srv/study/statements \" }" : System.Text.Json.JsonSerializer.Serialize(new { baseIdentifier = given }));
            Engine.Log.Clear();

            var settings = TrackingSettings.Load(file, _ => null);

            Assert.Equal(used, settings.BaseIdentifier);
            // Blanks around the storage folder are trimmed, unlike those of a base identifier,
            // where the last row shows that a leading space causes rejection.
            Assert.Equal(given is null ? "/srv/study/statements" : "", settings.StorageFolder);
            Assert.Equal(reported ? 1 : 0, Engine.Log.Messages(Engine.LogLevel.Error).Count(e => e.Contains("base identifier", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rows follow the fallback one step at a time. With "750" and 3000 the variable wins; with
    /// "soon" and 3000 the bad variable is reported and the file's 3000 is used; with "-1" and no
    /// file value the default of 2000 remains. Zero is a valid wait and must not be taken for a
    /// missing value.
    /// </summary>
    [Theory]
    [InlineData(null, null, 2000, false)]
    [InlineData("500", null, 500, false)]
    [InlineData(null, "0", 0, false)]
    [InlineData("750", "3000", 750, false)]
    [InlineData("soon", "3000", 3000, true)]
    [InlineData("-1", null, 2000, true)]
    [InlineData(null, "-5", 2000, true)]
    public void The_stop_wait_comes_from_the_variable_then_the_file_and_a_bad_value_is_reported(string? variable, string? inFile, int expected, bool reported)
    {
        string folder = Directory.CreateTempSubdirectory("natgame-settings-").FullName;
        try
        {
            string file = Path.Combine(folder, TrackingSettings.FileName);
            // The file value is inserted without quotes, so it reaches Load as a JSON number,
            // whereas the variable is always text that has to be parsed.
            File.WriteAllText(file, inFile is null ? "{}" : "{ \"stopWaitMilliseconds\": " + inFile + " }");
            Engine.Log.Clear();

            var settings = TrackingSettings.Load(file, name => name == TrackingSettings.StopWaitVariable ? variable : null);

            Assert.Equal(expected, settings.StopWaitMilliseconds);
            // Counts all errors, not just those about the wait, so a good value must leave the log
            // empty and a bad one must be reported exactly once.
            Assert.Equal(reported ? 1 : 0, Engine.Log.Messages(Engine.LogLevel.Error).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
