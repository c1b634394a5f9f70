/*
 * Pins down how one definition entry behaves: how its path joins a base to form an identifier, how
 * texts are looked up by language tag, and how entries, language maps and statement bodies are
 * printed. Most tests build small entries of their own from the two shared maps and the Verb
 * helper, while some read ready entries from xAPI_Definitions. The shared maps are static and one
 * test compares them by reference, so the helper has to hand them on as they are. The expected
 * strings are exact, down to slashes, commas and the order of the languages.
 */
using xAPI.Registry;

namespace xAPI.Registry.Tests;

public class DefinitionModelTests
{
    /// <summary>
    /// The pair order, en-US and then de-DE, is visible in the text that Text_forms expects, so
    /// swapping the pairs breaks that test.
    /// </summary>
    private static readonly LanguageMap BothNames = new(("en-US", "placed"), ("de-DE", "platzierte"));
    private static readonly LanguageMap BothDescriptions = new(("en-US", "put down"), ("de-DE", "abgelegt"));

    /// <summary>
    /// Passes the static maps themselves, which the reference checks further down depend on. With
    /// the default arguments the path is /virtualReality/verbs/placed.
    /// </summary>
    private static xAPI_Verb Verb(string context = "virtualReality", string key = "placed") => new(context, key, BothNames, BothDescriptions);

    /// <summary>An entry whose path is whatever the test says.</summary>
    private sealed class Raw(string path) : xAPI_Definition("c", "k", LanguageMap.Empty, LanguageMap.Empty)
    {
        /// <summary>
        /// Leaves context and key out of the path, so a test can hand CreateValidId a path that is
        /// empty or starts with two slashes.
        /// </summary>
        public override string GetPath() => path;
    }

    /// <summary>
    /// One slash is cut from the end of the base, one from the start of the path, and a single
    /// slash goes between them. A base ending in "//" therefore keeps one of its own and the result
    /// shows two. An empty base and "/" give the same identifier, and the letter case of the base
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData("https://lrs.example/definitions/", "https://lrs.example/definitions/virtualReality/verbs/placed")]
    [InlineData("https://lrs.example/definitions", "https://lrs.example/definitions/virtualReality/verbs/placed")]
    [InlineData("https://lrs.example/definitions//", "https://lrs.example/definitions//virtualReality/verbs/placed")]
    [InlineData("", "/virtualReality/verbs/placed")]
    [InlineData("/", "/virtualReality/verbs/placed")]
    [InlineData("HTTPS://Lrs.Example/Defs", "HTTPS://Lrs.Example/Defs/virtualReality/verbs/placed")]
    public void Identifier_joins_base_and_path_with_one_slash(string baseId, string expected)
    {
        Assert.Equal(expected, Verb().CreateValidId(baseId));
    }

    /// <summary>
    /// The same rule seen from the path: "base/" and "//x" are cut to "base" and "/x", and joining
    /// them gives "base//x". An empty path still gets the joining slash, hence "base/".
    /// </summary>
    [Theory]
    [InlineData("", "base", "base/")]
    [InlineData("", "base/", "base/")]
    [InlineData("//x", "base/", "base//x")]
    [InlineData("x", "base", "base/x")]
    public void Identifier_rule_drops_one_slash_on_each_side_only(string path, string baseId, string expected)
    {
        Assert.Equal(expected, new Raw(path).CreateValidId(baseId));
    }

    [Fact]
    public void Paths_of_the_three_kinds()
    {
        var names = LanguageMap.Empty;
        // The extension path has one segment more than the others, because its type stands between
        // "extensions" and the key.
        Assert.Equal("/seriousGames/extensions/result/position", new xAPI_Extension("seriousGames", "result", "position", names, names).GetPath());
        Assert.Equal("/seriousGames/verbs/position", new xAPI_Verb("seriousGames", "position", names, names).GetPath());
        Assert.Equal("/seriousGames/activities/position", new xAPI_Activity("seriousGames", "position", names, names).GetPath());
        // The builder call returns the list, so the extension it has just made is the Key of the
        // pair at index 0.
        Assert.Equal("https://x/definitions/virtualReality/extensions/activity/vrObjectName",
            xAPI_Definitions.virtualReality.extensions.activity.vrObjectName("a")[0].Key.CreateValidId("https://x/definitions/"));
        Assert.Equal("https://x/definitions/virtualReality/activities/vrObject",
            xAPI_Definitions.virtualReality.activities.vrObject.CreateValidId("https://x/definitions/"));
    }

    [Fact]
    public void Entries_hold_their_maps_unchanged()
    {
        var verb = Verb();
        // Same instead of Equal: the entry must hold the very map it was given, not a copy with
        // equal content.
        Assert.Same(BothNames, verb.Names);
        Assert.Same(BothDescriptions, verb.Descriptions);
        Assert.Equal("platzierte", verb.GetName("de-DE"));
        Assert.Equal("put down", verb.GetDescription("en-US"));
        Assert.Equal(("placed", "put down"), verb.GetNameDescription("en-US"));
        // The maps offer no way to write.
        Assert.False(typeof(IDictionary<string, string>).IsAssignableFrom(typeof(LanguageMap)));
    }

    [Fact]
    public void Language_maps_keep_insertion_order_and_refuse_a_tag_twice()
    {
        var map = new LanguageMap(("de-DE", "b"), ("en-US", "a"));
        Assert.Equal(["de-DE", "en-US"], map.Keys);
        Assert.Equal(["b", "a"], map.Values);
        // A repeated tag fails on construction; neither the first nor the last text wins silently.
        Assert.Throws<ArgumentException>(() => new LanguageMap(("en-US", "a"), ("en-US", "b")));
        // An unknown tag is an ordinary "no" for TryGetValue but an exception for the indexer, as
        // with a dictionary.
        Assert.False(map.TryGetValue("fr-FR", out _));
        Assert.Throws<KeyNotFoundException>(() => map["fr-FR"]);
    }

    [Theory]
    [InlineData(true, true, null)]
    [InlineData(false, true, "There is no name for the language de-DE.")]
    [InlineData(true, false, "There is no description for the language de-DE.")]
    [InlineData(false, false, "There is no name and no description for the language de-DE.")]
    public void Name_and_description_are_looked_up_together(bool hasName, bool hasDescription, string? message)
    {
        // A false flag drops only the de-DE pair. The en-US text stays, so the rows also show that
        // a lookup does not fall back to another language.
        var names = hasName ? new LanguageMap(("en-US", "n"), ("de-DE", "N")) : new LanguageMap(("en-US", "n"));
        var descriptions = hasDescription ? new LanguageMap(("en-US", "d"), ("de-DE", "D")) : new LanguageMap(("en-US", "d"));
        var entry = new xAPI_Activity("c", "k", names, descriptions);
        // A null message marks the one row in which both texts exist and the lookup succeeds.
        if (message is null)
        {
            Assert.Equal(("N", "D"), entry.GetNameDescription("de-DE"));
            return;
        }
        // The message is compared whole. An ArgumentException built with a parameter name would
        // append that name to its Message and fail here.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => entry.GetNameDescription("de-DE")).Message);
    }

    [Fact]
    public void Single_lookups_name_the_missing_text()
    {
        var verb = Verb();
        Assert.Equal("There is no name for the language fr-FR.", Assert.Throws<ArgumentException>(() => verb.GetName("fr-FR")).Message);
        Assert.Equal("There is no description for the language fr-FR.", Assert.Throws<ArgumentException>(() => verb.GetDescription("fr-FR")).Message);
        var message = Assert.Throws<ArgumentException>(() => xAPI_Definitions.generic.verbs.left.GetNameDescription("xx")).Message;
        Assert.StartsWith("There is no name and no description for the language ", message, StringComparison.Ordinal);
        Assert.EndsWith("xx.", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Languages_are_an_order_keeping_union()
    {
        var entry = new xAPI_Verb("c", "k", new LanguageMap(("de-DE", "n")), new LanguageMap(("en-US", "d"), ("de-DE", "d")));
        // The tags of the names come first, then those the descriptions add: de-DE, then en-US.
        // The second de-DE is dropped.
        Assert.Equal(["de-DE", "en-US"], entry.GetLanguages());
    }

    [Fact]
    public void Text_forms()
    {
        // Null and an empty map both print as an empty string, so callers need no check of their
        // own.
        Assert.Equal("", xAPI_Definition.DictToString(null));
        Assert.Equal("", xAPI_Definition.DictToString(LanguageMap.Empty));
        Assert.Equal("[en-US, placed],[de-DE, platzierte]", xAPI_Definition.DictToString(BothNames));
        Assert.Equal("[xAPI_Verb: name=[[en-US, placed],[de-DE, platzierte]], description=[[en-US, put down],[de-DE, abgelegt]]]", Verb().ToString());
        Assert.StartsWith("[xAPI_Extension: name=[", new xAPI_Extension("c", "result", "k", BothNames, BothNames).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Body_takes_the_local_time_when_given_none()
    {
        // Reading the clock before and after the constructor brackets the time it took by itself.
        // InRange includes both ends, so equal readings pass too.
        var before = DateTime.Now;
        var body = new xAPI_Body(Verb(), xAPI_Definitions.virtualReality.activities.vrObject, null, null, null);
        var after = DateTime.Now;
        Assert.InRange(body.timestamp, before, after);
        Assert.Equal(DateTimeKind.Local, body.timestamp.Kind);
        var fixedTime = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        // A time that is passed in is stored as given and the clock plays no part.
        Assert.Equal(fixedTime, new xAPI_Body(Verb(), xAPI_Definitions.virtualReality.activities.vrObject, null, null, null, timestamp: fixedTime).timestamp);
    }

    [Fact]
    public void Body_text_writes_absent_values_as_empty_and_lists_by_type_name()
    {
        var activity = new xAPI_Activity("c", "a", BothNames, BothDescriptions);
        var body = new xAPI_Body(Verb(), activity, new xAPI_Extensions_Activity(), null, null, success: true, rawScore: 2.5, instructor: new xAPI_Actor("T", "t@x"));
        var text = body.ToString();
        // Only the text up to "timestamp=" is compared, because this body took its time from the
        // clock. The empty activity list prints its type name while the two null lists print
        // nothing, so an empty list and an absent one can be told apart.
        Assert.StartsWith("[xAPI_Body: verb=" + Verb() + ", activity=" + activity + ", score=[max=, min=, raw=2.5, scaled=], success=True, completion=, instructor=xAPI_Actor, extensions=[activity=xAPI_Extensions_Activity, context=, result=], timestamp=", text, StringComparison.Ordinal);
        Assert.EndsWith("]", text, StringComparison.Ordinal);
        // A default body has nothing in it but must still print.
        Assert.StartsWith("[xAPI_Body: verb=, activity=,", default(xAPI_Body).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Actor_carries_name_and_address()
    {
        var actor = new xAPI_Actor("Ada", "ada@example.org");
        Assert.Equal("Ada", actor.Name);
        Assert.Equal("ada@example.org", actor.Email);
    }
}
