/*
 * Turns the JSON vocabulary text into a checked, ordered model held in memory. Parse is the way
 * in: it reads the contexts first, because the entries are checked against their names and
 * languages, then sorts the entries and hands both lists to the private constructor. Small helpers
 * check the JSON shape and carry a "where" text, so that a fault names the place it was found. The
 * first fault ends the parse, so an instance exists only for a vocabulary that passed the checks.
 * Lookups afterwards filter the ordered list and keep its order.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace RegistryGen;

/// <summary>One entry of the vocabulary file.</summary>
public sealed record VocabularyEntry(
    string Context,
    string Kind,
    string Table,
    string? ExtensionType,
    string Key,
    IReadOnlyDictionary<string, string> Names,
    IReadOnlyDictionary<string, string> Descriptions);

/// <summary>One context of the vocabulary file.</summary>
public sealed record VocabularyContext(string Name, IReadOnlyList<string> Languages, bool OrdinalOrder)
{
    /// <summary>Class-name suffix: the context name with a capital first letter.</summary>
    public string Suffix => Vocabulary.Capitalize(Name);
}

/// <summary>
/// The parsed and checked vocabulary file. Entries of a context are kept in table order: ordinal
/// order of the keys, or the order of the file for contexts marked "listed".
/// </summary>
public sealed partial class Vocabulary
{
    /// <summary>
    /// The kind and table constants are compared with the text in the vocabulary file, so changing
    /// a value here changes the file format. Verbs and extensions have one fixed table each;
    /// activities may also use sub-tables with names of their own.
    /// </summary>
    public const string Verb = "verb";
    public const string Activity = "activity";
    public const string Extension = "extension";
    public const string VerbTable = "verbs";
    public const string ActivityTable = "activities";
    public const string ExtensionTable = "extensions";

    /// <summary>Language tags in the order every map inserts them.</summary>
    public static readonly IReadOnlyList<string> LanguageOrder = ["en-US", "de-DE"];

    /// <summary>
    /// The only values ParseEntries accepts for "extensionType", compared case-sensitively.
    /// </summary>
    public static readonly IReadOnlyList<string> ExtensionTypes = ["activity", "context", "result"];

    /// <summary>
    /// Private so that Parse stays the only source of instances; it expects entries that are
    /// already checked and ordered.
    /// </summary>
    private Vocabulary(IReadOnlyList<VocabularyContext> contexts, IReadOnlyList<VocabularyEntry> entries)
    {
        Contexts = contexts;
        Entries = entries;
    }

    public IReadOnlyList<VocabularyContext> Contexts { get; }

    public IReadOnlyList<VocabularyEntry> Entries { get; }

    /// <summary>
    /// The extension type must match exactly, and null matches only entries without one. Since each
    /// extension has a type, asking for extensions without passing it yields nothing. The filter
    /// runs anew on each enumeration.
    /// </summary>
    public IEnumerable<VocabularyEntry> Of(string context, string kind, string table, string? extensionType = null) =>
        Entries.Where(e => e.Context == context && e.Kind == kind && e.Table == table && e.ExtensionType == extensionType);

    /// <summary>Names of the activity sub-tables of a context, in the order they first appear.</summary>
    public IReadOnlyList<string> SubTables(string context) =>
        Entries.Where(e => e.Context == context && e.Kind == Activity && e.Table != ActivityTable)
            .Select(e => e.Table).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Changes the first letter only, so "someName" becomes "SomeName". The length test keeps
    /// name[0] from failing on an empty text.
    /// </summary>
    public static string Capitalize(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    /// <summary>Reads and checks the vocabulary; any fault is an <see cref="InvalidDataException"/> naming the entry.</summary>
    public static Vocabulary Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The vocabulary is no valid JSON: " + e.Message, e);
        }
        // The elements read from the document's memory and become unusable once it is disposed, so
        // the strings are all taken out inside this block.
        using (document)
        {
            var root = document.RootElement;
            Expect(root, JsonValueKind.Object, "the vocabulary");
            OnlyProperties(root, "the vocabulary", "contexts", "entries");
            var contexts = ParseContexts(Required(root, "contexts", "the vocabulary"));
            var entries = ParseEntries(Required(root, "entries", "the vocabulary"), contexts);
            return new Vocabulary(contexts, Order(contexts, entries));
        }
    }

    private static List<VocabularyContext> ParseContexts(JsonElement element)
    {
        Expect(element, JsonValueKind.Array, "\"contexts\"");
        var contexts = new List<VocabularyContext>();
        foreach (var item in element.EnumerateArray())
        {
            // Faults are located by a 1-based position until the name is known. The count works as
            // the position because each item is either added to the list or ends the parse.
            var where = "context #" + (contexts.Count + 1);
            Expect(item, JsonValueKind.Object, where);
            OnlyProperties(item, where, "name", "languages", "order");
            var name = Text(item, "name", where);
            where = "context \"" + name + "\"";
            if (!KeyPattern().IsMatch(name))
            {
                throw new InvalidDataException(where + ": a context name is a lower camel case identifier.");
            }
            // The comparison is case-sensitive. As names begin with a lower-case letter, two
            // different names also give two different suffixes.
            if (contexts.Any(c => c.Name == name))
            {
                throw new InvalidDataException(where + " is listed twice.");
            }
            var languagesElement = Required(item, "languages", where);
            Expect(languagesElement, JsonValueKind.Array, where + ", \"languages\"");
            var languages = new List<string>();
            foreach (var language in languagesElement.EnumerateArray())
            {
                // A tag that is not a string ends in the same fault as an unknown one.
                var tag = language.ValueKind == JsonValueKind.String ? language.GetString()! : "";
                if (!LanguageOrder.Contains(tag) || languages.Contains(tag))
                {
                    throw new InvalidDataException(where + ": the languages are \"en-US\" and/or \"de-DE\", each once.");
                }
                languages.Add(tag);
            }
            // An empty array passes through the loop above without a fault, so it needs its own
            // test.
            if (languages.Count == 0)
            {
                throw new InvalidDataException(where + " has no language.");
            }
            var order = Text(item, "order", where);
            if (order is not ("ordinal" or "listed"))
            {
                throw new InvalidDataException(where + ": \"order\" is \"ordinal\" or \"listed\".");
            }
            // Maps always insert "en-US" before "de-DE".
            languages.Sort((a, b) => IndexOf(LanguageOrder, a).CompareTo(IndexOf(LanguageOrder, b)));
            // Only two words get past the check above, so false here means "listed", the order of
            // the file.
            contexts.Add(new VocabularyContext(name, languages, order == "ordinal"));
        }
        return contexts;
    }

    private static List<VocabularyEntry> ParseEntries(JsonElement element, List<VocabularyContext> contexts)
    {
        Expect(element, JsonValueKind.Array, "\"entries\"");
        var entries = new List<VocabularyEntry>();
        // Holds the identity of each entry read so far, to find duplicates across the whole file
        // and not just between neighbours.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in element.EnumerateArray())
        {
            var where = "entry #" + (entries.Count + 1);
            Expect(item, JsonValueKind.Object, where);
            OnlyProperties(item, where, "context", "kind", "table", "extensionType", "key", "names", "descriptions");
            var contextName = Text(item, "context", where);
            var kind = Text(item, "kind", where);
            var table = Text(item, "table", where);
            var key = Text(item, "key", where);
            string? extensionType = null;
            // A missing property and an explicit null mean the same: no extension type. Whether
            // that is allowed depends on the kind and is decided in the switch below.
            if (item.TryGetProperty("extensionType", out var typeElement) && typeElement.ValueKind != JsonValueKind.Null)
            {
                extensionType = typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString() : null;
                if (extensionType is null)
                {
                    throw new InvalidDataException(where + ": \"extensionType\" is a text or null.");
                }
            }
            where = contextName + " " + kind + " \"" + key + "\"";
            var context = contexts.FirstOrDefault(c => c.Name == contextName)
                ?? throw new InvalidDataException(where + ": the context \"" + contextName + "\" is not listed under \"contexts\".");
            if (!KeyPattern().IsMatch(key))
            {
                throw new InvalidDataException(where + ": a key begins with a lower-case letter and holds only letters, digits and \"_\".");
            }
            // The cases run from top to bottom and the first match wins, so the faults must stand
            // before the accepting case. A verb in table "verbs" with the type "result" passes the
            // first case and is stopped by the one for extension types. An unknown kind matches
            // none of them and reaches the default.
            switch (kind)
            {
                case Verb when table != VerbTable:
                    throw new InvalidDataException(where + ": verbs belong to the table \"verbs\".");
                // "activities" is accepted at once; another name has to look like an identifier
                // and must not be the table name of verbs or extensions.
                case Activity when table != ActivityTable && (!KeyPattern().IsMatch(table) || table == VerbTable || table == ExtensionTable):
                    throw new InvalidDataException(where + ": activity types belong to \"activities\" or to a sub-table named as an identifier.");
                case Extension when table != ExtensionTable:
                    throw new InvalidDataException(where + ": extensions belong to the table \"extensions\".");
                case Verb or Activity when extensionType is not null:
                    throw new InvalidDataException(where + ": only extensions have an extension type.");
                case Extension when extensionType is null || !ExtensionTypes.Contains(extensionType):
                    throw new InvalidDataException(where + ": the extension type is \"activity\", \"context\" or \"result\".");
                case Verb or Activity or Extension:
                    break;
                default:
                    throw new InvalidDataException(where + ": the kind is \"verb\", \"activity\" or \"extension\".");
            }
            // Context, table and key cannot contain "|", so the joined text is unambiguous. The
            // same key may occur again under another kind, table or extension type: "a" as an
            // extension of "activity" and of "context" makes two entries.
            if (!seen.Add(contextName + "|" + kind + "|" + table + "|" + extensionType + "|" + key))
            {
                throw new InvalidDataException(where + " is listed twice.");
            }
            var names = Texts(item, "names", where, context);
            var descriptions = Texts(item, "descriptions", where, context);
            entries.Add(new VocabularyEntry(contextName, kind, table, extensionType, key, names, descriptions));
        }
        // Has to wait until all entries are read, because a sub-table may appear before or after
        // the activity type whose name it shares. Only keys in the main table "activities" count,
        // and the comparison is ordinal: a sub-table "quiz" clashes with the key "quiz" but not
        // with "quizA".
        foreach (var context in contexts)
        {
            var activityKeys = entries.Where(e => e.Context == context.Name && e.Kind == Activity && e.Table == ActivityTable).Select(e => e.Key);
            var clash = entries.Where(e => e.Context == context.Name && e.Kind == Activity && e.Table != ActivityTable)
                .Select(e => e.Table).Intersect(activityKeys, StringComparer.Ordinal).FirstOrDefault();
            if (clash is not null)
            {
                throw new InvalidDataException(context.Name + ": the sub-table \"" + clash + "\" has the name of an activity type.");
            }
        }
        return entries;
    }

    /// <summary>
    /// Sorts by context first, in the order of the contexts list. No entry gets lost here, since
    /// ParseEntries has already refused those with an unlisted context.
    /// </summary>
    private static List<VocabularyEntry> Order(List<VocabularyContext> contexts, List<VocabularyEntry> entries)
    {
        var ordered = new List<VocabularyEntry>();
        foreach (var context in contexts)
        {
            var own = entries.Where(e => e.Context == context.Name);
            // Groups keep the order in which they first appear; within a group the keys are ordinal
            // unless the context keeps the order of the file.
            var groups = own.GroupBy(e => (e.Kind, e.Table, e.ExtensionType));
            foreach (var group in groups)
            {
                // Ordinal order compares character codes, independent of the machine's culture:
                // "aB" comes before "a_c", and that before "b". Otherwise the group is added as it
                // is, in file order.
                ordered.AddRange(context.OrdinalOrder ? group.OrderBy(e => e.Key, StringComparer.Ordinal) : group);
            }
        }
        return ordered;
    }

    /// <summary>
    /// Demands exactly the context's languages: the first loop refuses extra ones, the second finds
    /// missing ones.
    /// </summary>
    private static Dictionary<string, string> Texts(JsonElement item, string property, string where, VocabularyContext context)
    {
        var element = Required(item, property, where);
        Expect(element, JsonValueKind.Object, where + ", \"" + property + "\"");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in element.EnumerateObject())
        {
            if (!context.Languages.Contains(pair.Name))
            {
                throw new InvalidDataException(where + ": \"" + property + "\" has the language " + pair.Name + ", which the context " + context.Name + " does not have.");
            }
            // A value that is not a string is reported like a blank text.
            var text = pair.Value.ValueKind == JsonValueKind.String ? pair.Value.GetString()! : "";
            if (string.IsNullOrWhiteSpace(text))
            {
                throw new InvalidDataException(where + ": the " + property + " text for " + pair.Name + " is empty.");
            }
            // Enumerating a JSON object yields a repeated property name each time it occurs, so a
            // duplicate shows up here instead of silently replacing the first text.
            if (!texts.TryAdd(pair.Name, text))
            {
                throw new InvalidDataException(where + ": \"" + property + "\" gives " + pair.Name + " twice.");
            }
        }
        foreach (var language in context.Languages)
        {
            if (!texts.ContainsKey(language))
            {
                throw new InvalidDataException(where + ": \"" + property + "\" lacks the language " + language + ".");
            }
        }
        // Insert in the context's language order, whatever the order in the file.
        return context.Languages.ToDictionary(l => l, l => texts[l], StringComparer.Ordinal);
    }

    /// <summary>
    /// The item must already be known to be an object, as TryGetProperty throws another exception
    /// type otherwise. A property set to null counts as present and is left to the caller's check
    /// of the value.
    /// </summary>
    private static JsonElement Required(JsonElement item, string property, string where) =>
        item.TryGetProperty(property, out var value) ? value : throw new InvalidDataException(where + " lacks \"" + property + "\".");

    /// <summary>
    /// Tests only for a string of at least one character; limits on its content, such as the key
    /// pattern or the allowed words, are up to the caller.
    /// </summary>
    private static string Text(JsonElement item, string property, string where)
    {
        var value = Required(item, property, where);
        return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw new InvalidDataException(where + ": \"" + property + "\" is a non-empty text.");
    }

    /// <summary>
    /// The kind's name goes into the message in lower case, as in "the vocabulary is no JSON
    /// object."
    /// </summary>
    private static void Expect(JsonElement element, JsonValueKind kind, string where)
    {
        if (element.ValueKind != kind)
        {
            throw new InvalidDataException(where + " is no JSON " + kind.ToString().ToLowerInvariant() + ".");
        }
    }

    /// <summary>
    /// Makes a misspelt property a fault instead of ignoring it. It does not demand that the
    /// allowed ones exist, which is what Required is for, and it needs an element already checked
    /// to be an object.
    /// </summary>
    private static void OnlyProperties(JsonElement element, string where, params string[] allowed)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (!allowed.Contains(property.Name))
            {
                throw new InvalidDataException(where + " has the unknown property \"" + property.Name + "\".");
            }
        }
    }

    /// <summary>
    /// Gives the rank used to sort languages: "en-US" is 0 and "de-DE" is 1. The -1 does not arise
    /// there, because unknown tags are refused before the sort.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Shared by context names, entry keys and sub-table names. Only ASCII letters count: "aB_1"
    /// matches, while "Ab", "1a" and "a-b" do not.
    /// </summary>
    [GeneratedRegex("^[a-z][A-Za-z0-9_]*$")]
    private static partial Regex KeyPattern();
}
