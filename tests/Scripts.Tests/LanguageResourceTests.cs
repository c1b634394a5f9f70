/*
 * Checks how language resources are read into the phrase table and how the language is chosen.
 * Most tests first supply their own files through UseLanguageFiles; the others read the game's
 * resources. The first use of Localization.Get loads a language, so files, the stored preference
 * and CheckKeysOnLoad have to be set before it. Later calls to LoadLanguage replace the table and
 * store the new name in the preferences.
 */
using Engine;

public class LanguageResourceTests : ScriptsTest
{
    /// <summary>
    /// Three single quotes become a double quote, and a written backslash followed by n becomes a
    /// line break. Style tags get double quotes only for the names value and key; other tags and a
    /// lone apostrophe stay as written.
    /// </summary>
    [Theory]
    [InlineData("'''word'''", "\"word\"")]
    [InlineData("first\\nsecond", "first\nsecond")]
    [InlineData("<style='value'>80</style>", "<style=\"value\">80</style>")]
    [InlineData("<style='key'>port</style>", "<style=\"key\">port</style>")]
    [InlineData("<style='other'>x</style>", "<style='other'>x</style>")]
    [InlineData("it's", "it's")]
    public void Values_are_stored_with_their_replacements(string written, string stored)
    {
        UseLanguageFiles(("english_US", "{\"k\": \"" + written + "\"}"));

        Assert.Equal(stored, Localization.Get.Phrase("k"));
    }

    /// <summary>
    /// Only the quoted strings count, taken in turn as key and value. What stands between them is
    /// skipped, which is why even = and =&gt; work as separators.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"a\": \"one\",\n  \"b\": \"two\"\n}\n")]
    [InlineData("{\r\n  \"a\": \"one\",\r\n  \"b\": \"two\"\r\n}\r\n")]
    [InlineData(" {\"a\": \"one\", \"b\": \"two\"}")]
    [InlineData("{{\"a\":\"one\",\"b\":\"two\"}}")]
    [InlineData("\"a\" = \"one\" ; \"b\" => \"two\"")]
    public void Separators_braces_blanks_and_line_breaks_do_not_matter(string text)
    {
        UseLanguageFiles(("english_US", text));

        Assert.Equal(new Dictionary<string, string> { ["a"] = "one", ["b"] = "two" }, Localization.Get.CurrentLanguage);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_value_written_over_several_lines_is_joined_without_a_break()
    {
        UseLanguageFiles(("english_US", "{\n\"k\": \"Throw the package\ninto the tube\"\n}"));

        // The break is dropped without a blank in its place, so the words on either side run
        // together. A phrase that needs a real break has to write it as backslash n.
        Assert.Equal("Throw the packageinto the tube", Localization.Get.Phrase("k"));
    }

    [Fact]
    public void A_duplicate_key_stops_reading_and_keeps_the_entries_before_it()
    {
        // Reading stops at the second a: its first value stays, and c is not reached although it
        // is well formed.
        UseLanguageFiles(("english_US", "{\"a\": \"one\", \"b\": \"two\", \"a\": \"again\", \"c\": \"three\"}"));

        var table = Localization.Get.CurrentLanguage;

        Assert.Equal(new Dictionary<string, string> { ["a"] = "one", ["b"] = "two" }, table);
        // Messages that begin with "Language resource" are left out of the comparison; the
        // remaining three must come in this order.
        Assert.Equal(
            ["double key in language: a", "value to this is: again", "Line: a: again, "],
            Host.Errors.Where(e => !e.StartsWith("Language resource", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_key_without_a_value_ends_the_reading()
    {
        UseLanguageFiles(("english_US", "{\"a\": \"one\", \"b\"}"));

        // The key b is dropped rather than stored with an empty value, and the pair before it is
        // kept.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "one" }, Localization.Get.CurrentLanguage);
    }

    [Fact]
    public void A_missing_closing_quote_shifts_the_entries_after_it_but_loads_the_rest()
    {
        // The string opened before b closes at the quote before two, so "b: " becomes a key and ",
        // " its value. From there on the real words lie outside the quotes, so c is never read as
        // a key.
        UseLanguageFiles(("english_US", "{\"a\": \"one\", \"b: \"two\", \"c\": \"three\"}"));
        var localization = Localization.Get;

        Assert.Equal("one", localization.Phrase("a"));
        Assert.Equal("c", localization.Phrase("c"));
        Assert.Contains("Requested key c not available.", Host.Warnings);
    }

    [Fact]
    public void An_unknown_key_shows_itself_with_one_warning_per_request()
    {
        UseLanguageFiles(("english_US", "{\"a\": \"one\"}"));
        var localization = Localization.Get;

        Assert.Equal("nope", localization.Phrase("nope"));
        Assert.Equal("nope", localization.Phrase("nope"));

        // The warning is not limited to the first request for a key, so a phrase asked for
        // repeatedly fills the log.
        Assert.Equal(2, Host.Warnings.Count(w => w == "Requested key nope not available."));
    }

    [Fact]
    public void A_missing_resource_leaves_the_table_empty_and_says_so()
    {
        UseLanguageFiles(("english_US", "{\"a\": \"one\"}"));
        var localization = Localization.Get;

        localization.LoadLanguage("german");

        // The English entries are gone too: a failed load does not fall back to the previous
        // table, so the key a now shows itself.
        Assert.Empty(localization.CurrentLanguage);
        Assert.Equal("a", localization.Phrase("a"));
        Assert.Contains(Host.Errors, e => e.Contains("SupportedLanguages/german", StringComparison.Ordinal));
        // The name is stored even though its resource could not be loaded.
        Assert.Equal("german", Preferences.GetString("language"));
    }

    [Fact]
    public void A_load_logs_its_path_and_takes_the_display_name()
    {
        UseLanguageFiles(("english_US", "{\"language_name\": \"English (US)\"}"), ("german", "{\"language_name\": \"Deutsch\"}"));
        // This first access already loads english_US, which accounts for the first of the two
        // logged paths.
        var localization = Localization.Get;

        localization.LoadLanguage("german");

        Assert.Equal("Deutsch", localization.CurrentLanguageClearname);
        Assert.Equal(
            ["Loading language at: SupportedLanguages/english_US", "Loading language at: SupportedLanguages/german"],
            Host.InfoLines.Where(l => l.StartsWith("Loading language", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The stored name must match a resource exactly, including case: "German" falls back to
    /// english_US, as do a display name, an empty text and no entry.
    /// </summary>
    [Theory]
    [InlineData(null, "english_US")]
    [InlineData("german", "german")]
    [InlineData("english_US", "english_US")]
    [InlineData("German", "english_US")]
    [InlineData("English", "english_US")]
    [InlineData("", "english_US")]
    public void The_stored_language_is_chosen_at_start_when_it_names_a_resource(string? stored, string loaded)
    {
        if (stored != null)
        {
            // Must come before the first access below, because that is when the stored name is
            // read.
            Preferences.SetString("language", stored);
        }

        var localization = Localization.Get;

        // After a fallback the preference holds the name that was really loaded, not the unusable
        // one.
        Assert.Equal(loaded, Preferences.GetString("language"));
        Assert.Equal(loaded == "german" ? "Deutsch" : "English (US)", localization.CurrentLanguageClearname);
    }

    [Fact]
    public void The_check_lists_the_keys_the_german_resource_has_and_the_loaded_one_lacks()
    {
        UseLanguageFiles(
            ("english_US", "{\"language_name\": \"English\", \"a\": \"one\"}"),
            ("german", "{\"language_name\": \"Deutsch\", \"a\": \"eins\", \"b\": \"zwei\", \"c\": \"drei\"}"));
        // Set before the first access so that the check runs with the initial load.
        Localization.CheckKeysOnLoad = true;

        var localization = Localization.Get;

        Assert.Equal(["language_name", "a", "b", "c"], localization.CompleteKeyList);
        // The check reads the German keys for comparison, but the loaded language and the stored
        // preference stay English.
        Assert.Equal("English", localization.CurrentLanguageClearname);
        // The missing keys are logged as lines in the resource's own format with empty values,
        // here for b and c.
        Assert.Equal(["Missing Keys: ", "\"b\": \"\",\n\"c\": \"\",\n"], Host.Errors);
        Assert.Equal("english_US", Preferences.GetString("language"));
    }
}

/// <summary>The game's own language resources.</summary>
public class GameLanguageResourceTests : ScriptsTest
{
    [Theory]
    [InlineData("english_US", "English (US)", "Source", "Destination", "Close")]
    [InlineData("german", "Deutsch", "Quelle", "Ziel", "Schließen")]
    public void Both_resources_load_cleanly_with_the_keys_the_program_asks_for(
        string name, string languageName, string source, string destination, string close)
    {
        var localization = Localization.Get;

        localization.LoadLanguage(name);

        Assert.Equal(languageName, localization.CurrentLanguageClearname);
        Assert.Equal(source, localization.Phrase("package_source"));
        Assert.Equal(destination, localization.Phrase("package_destination"));
        Assert.Equal(close, localization.Phrase("close"));
        // An unknown key would return the same text, so this line alone proves little. The check
        // for no warnings below shows that the key really exists.
        Assert.Equal(" %", localization.Phrase(" %"));
        Assert.Empty(Host.Errors);
        Assert.Empty(Host.Warnings);
    }

    [Fact]
    public void Both_resources_have_the_same_keys_and_every_phrase_is_filled_in()
    {
        Localization.CheckKeysOnLoad = true;
        var localization = Localization.Get;
        // Copied before the second load, so the English entries remain available for comparison
        // whatever that load does to the table.
        var english = new Dictionary<string, string>(localization.CurrentLanguage);

        localization.LoadLanguage("german");

        // Both sides are sorted, so the files may list their keys in a different order.
        Assert.Equal(english.Keys.Order(), localization.CurrentLanguage.Keys.Order());
        Assert.All(english.Values.Concat(localization.CurrentLanguage.Values), v => Assert.False(string.IsNullOrWhiteSpace(v)));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void Line_breaks_in_phrases_survive_the_resource_format()
    {
        // Breaks inside a value are dropped on reading, so one found here must come from a written
        // backslash n.
        Assert.Contains("\n", Localization.Get.Phrase("menu_welcome"), StringComparison.Ordinal);
    }
}
