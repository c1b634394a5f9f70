/*
 * Checks the generator that turns the JSON vocabulary into C# sources. Generate takes the JSON
 * text and returns the file contents by file name, so only the first test touches the disk: it
 * generates from the repository's vocabulary and compares the result with the committed files. The
 * other tests put small vocabularies together with Vocabulary and Entry and look for fragments in
 * the code or in the error message.
 */
using RegistryGen;

namespace xAPI.Registry.Tests;

public class GeneratorTests
{
    /// <summary>
    /// Tests run from a build output folder, so this climbs from there to the first folder that
    /// holds NatGame.slnx. Above the top folder Parent is null, which ends the loop and leads to
    /// the exception.
    /// </summary>
    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "NatGame.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Committed_definitions_are_what_the_vocabulary_generates()
    {
        var root = Root();
        var files = Generator.Generate(File.ReadAllText(Path.Combine(root, Generator.VocabularyPath)));
        var folder = Path.Combine(root, Generator.OutputFolder);
        // Sorted ordinally to line up with files.Keys. Comparing whole name lists also catches a
        // stale file that the vocabulary no longer yields.
        var committed = Directory.GetFiles(folder, "*.cs").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(files.Keys, committed);
        foreach (var (name, content) in files)
        {
            // A checkout may have other line endings than the "\n" the generator writes, so they
            // are evened out before comparing.
            var onDisk = File.ReadAllText(Path.Combine(folder, name)).ReplaceLineEndings("\n");
            // Assert.True is used for its own message: it names the file and the command that
            // writes the definitions again.
            Assert.True(content == onDisk, name + " differs from the vocabulary; run: dotnet run --project tools/RegistryGen");
            Assert.StartsWith(Generator.Header + "\n", content, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The default context lists de-DE before en-US on purpose for the tests: the code must still
    /// put en-US first.
    /// </summary>
    private static string Vocabulary(string entries, string contexts = """{ "name": "demo", "languages": ["de-DE", "en-US"], "order": "ordinal" }""") =>
        "{ \"contexts\": [" + contexts + "], \"entries\": [" + entries + "] }";

    /// <summary>
    /// With two dollar signs, double braces mark the inserted values and single braces are plain
    /// JSON. The names and descriptions go in as raw JSON, and a null type is written as the JSON
    /// word null without quotes.
    /// </summary>
    private static string Entry(string key, string kind = "verb", string table = "verbs", string? type = null, string names = """{ "en-US": "n", "de-DE": "N" }""", string descriptions = """{ "de-DE": "D", "en-US": "d" }""") =>
        $$"""{ "context": "demo", "kind": "{{kind}}", "table": "{{table}}", "extensionType": {{(type is null ? "null" : "\"" + type + "\"")}}, "key": "{{key}}", "names": {{names}}, "descriptions": {{descriptions}} }""";

    [Fact]
    public void Keys_are_sorted_ordinally_and_maps_insert_english_first()
    {
        var code = Generator.Generate(Vocabulary(string.Join(",", Entry("zeta"), Entry("aB"), Entry("a_b"), Entry("aa"))))["xAPI_Context_Demo.cs"];
        // Ordinal order goes by character code: "B" comes before "_" and "_" before "a", so aB,
        // a_b, aa. A culture-aware sort could place them differently.
        var order = new[] { "aB", "a_b", "aa", "zeta" }.Select(k => code.IndexOf("public readonly xAPI_Verb " + k + ";", StringComparison.Ordinal)).ToList();
        // IndexOf gives -1 for a missing field. Without this check a missing first key would still
        // look sorted.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Contains("""new LanguageMap(("en-US", "n"), ("de-DE", "N"))""", code, StringComparison.Ordinal);
    }

    [Fact]
    public void Listed_order_is_kept_and_texts_are_written_verbatim()
    {
        // The "listed" order keeps the entries as they stand in the JSON, so b stays ahead of a.
        var contexts = """{ "name": "demo", "languages": ["en-US"], "order": "listed" }""";
        var entries = string.Join(",",
            Entry("b", names: """{ "en-US": "device " }""", descriptions: """{ "en-US": "d" }"""),
            Entry("a", names: """{ "en-US": "say \"hi\" \\ ü" }""", descriptions: """{ "en-US": "d" }"""));
        var code = Generator.Generate(Vocabulary(entries, contexts))["xAPI_Context_Demo.cs"];
        Assert.True(code.IndexOf("xAPI_Verb b;", StringComparison.Ordinal) < code.IndexOf("xAPI_Verb a;", StringComparison.Ordinal));
        // The blank at the end of "device " must survive; texts are not trimmed.
        Assert.Contains("""("en-US", "device ")""", code, StringComparison.Ordinal);
        // Quotes and backslashes are escaped for C#, while the "ü" is written as itself.
        Assert.Contains("""("en-US", "say \"hi\" \\ ü")""", code, StringComparison.Ordinal);
    }

    [Fact]
    public void Generated_file_set_covers_every_context_and_the_root()
    {
        // A single context gives two files: its own and the root that holds a static field for it.
        var files = Generator.Generate(Vocabulary(Entry("x") + "," + Entry("y", "extension", "extensions", "result")));
        Assert.Equal(["xAPI_Context_Demo.cs", "xAPI_Definitions.cs"], files.Keys);
        Assert.Contains("public sealed class xAPI_Extensions_Result_Demo : xAPI_Extensions_Result", files["xAPI_Context_Demo.cs"], StringComparison.Ordinal);
        // The arrow makes a new builder on each read; a stored field would let callers share
        // pairs.
        Assert.Contains("public xAPI_Extensions_Result_Demo result => new();", files["xAPI_Context_Demo.cs"], StringComparison.Ordinal);
        Assert.Contains("public static readonly xAPI_Context_Demo demo;", files["xAPI_Definitions.cs"], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a faulty vocabulary with a piece of the message it must cause. The rows that
    /// use Replace need it because Entry always writes the context "demo" and the property name
    /// "key".
    /// </summary>
    public static TheoryData<string, string> BadVocabularies => new()
    {
        { Vocabulary(Entry("x") + "," + Entry("x")), "listed twice" },
        { Vocabulary(Entry("Upper")), "lower-case letter" },
        { Vocabulary(Entry("has-dash")), "lower-case letter" },
        { Vocabulary(Entry("x", names: """{ "en-US": "n" }""")), "lacks the language de-DE" },
        { Vocabulary(Entry("x", names: """{ "en-US": "n", "de-DE": "  " }""")), "is empty" },
        { Vocabulary(Entry("x", names: """{ "en-US": "n", "de-DE": "N", "fr-FR": "F" }""")), "fr-FR" },
        { Vocabulary(Entry("x", "extension", "extensions", "session")), "extension type" },
        { Vocabulary(Entry("x", "extension", "extensions")), "extension type" },
        { Vocabulary(Entry("x", "verb", "verbs", "result")), "only extensions" },
        { Vocabulary(Entry("x", "verb", "activities")), "table \"verbs\"" },
        { Vocabulary(Entry("x", "thing")), "kind" },
        { Vocabulary(Entry("x").Replace("\"demo\"", "\"missing\"")), "not listed under \"contexts\"" },
        { Vocabulary(Entry("x", "activity", "activities") + "," + Entry("y", "activity", "x")), "sub-table" },
        { Vocabulary(Entry("x").Replace("\"key\"", "\"kee\"")), "unknown property" },
        { "{ \"contexts\": [", "no valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadVocabularies))]
    public void Faulty_vocabularies_are_refused_with_a_clear_message(string json, string fragment)
    {
        // Broken JSON must arrive as InvalidDataException too, not as the parser's own exception.
        var error = Assert.Throws<InvalidDataException>(() => Generator.Generate(json));
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
    }
}
