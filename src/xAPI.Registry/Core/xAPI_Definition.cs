using System.Text;

namespace xAPI.Registry;

/// <summary>
/// One registry entry: a verb, an activity type or an extension of a context, with its display texts
/// per language and its path below the base identifier of the statements.
/// </summary>
public abstract class xAPI_Definition
{
    protected xAPI_Definition(string context, string key, LanguageMap names, LanguageMap descriptions)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(descriptions);
        Context = context;
        Key = key;
        Names = names;
        Descriptions = descriptions;
    }

    /// <summary>Context name of the entry, e.g. "virtualReality".</summary>
    public string Context { get; }

    /// <summary>Key of the entry, unique within its context and kind; the last segment of its identifier.</summary>
    public string Key { get; }

    /// <summary>Display name per language tag, in insertion order ("en-US" before "de-DE").</summary>
    public LanguageMap Names { get; }

    /// <summary>Description per language tag, in insertion order ("en-US" before "de-DE").</summary>
    public LanguageMap Descriptions { get; }

    public override string ToString() =>
        "[" + GetType().Name + ": name=[" + DictToString(Names) + "], description=[" + DictToString(Descriptions) + "]]";

    /// <summary>Path of the entry below the base identifier.</summary>
    public virtual string GetPath() => Key;

    public string GetName(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        return Names.TryGetValue(language, out var name)
            ? name
            : throw new ArgumentException("There is no name for the language " + language + ".");
    }

    public string GetDescription(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        return Descriptions.TryGetValue(language, out var description)
            ? description
            : throw new ArgumentException("There is no description for the language " + language + ".");
    }

    public (string Name, string Description) GetNameDescription(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        var hasName = Names.TryGetValue(language, out var name);
        var hasDescription = Descriptions.TryGetValue(language, out var description);
        if (hasName && hasDescription)
        {
            return (name!, description!);
        }
        if (hasDescription)
        {
            throw new ArgumentException("There is no name for the language " + language + ".");
        }
        if (hasName)
        {
            throw new ArgumentException("There is no description for the language " + language + ".");
        }
        throw new ArgumentException("There is no name and no description for the language " + language + ".");
    }

    /// <summary>Language tags of the names, then those of the descriptions not yet listed.</summary>
    public string[] GetLanguages()
    {
        var languages = new List<string>(Names.Keys);
        foreach (var tag in Descriptions.Keys)
        {
            if (!languages.Contains(tag, StringComparer.Ordinal))
            {
                languages.Add(tag);
            }
        }
        return languages.ToArray();
    }

    /// <summary>
    /// The entry's identifier under the base identifier <paramref name="uri"/>: one trailing "/" of the
    /// base and one leading "/" of the path are dropped, and the two are joined with "/".
    /// </summary>
    public string CreateValidId(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var path = GetPath();
        var baseId = uri.EndsWith('/') ? uri[..^1] : uri;
        var relative = path.StartsWith('/') ? path[1..] : path;
        return baseId + "/" + relative;
    }

    /// <summary>Text form of a language map: "[tag, text]" per pair, joined by ",".</summary>
    public static string DictToString(IEnumerable<KeyValuePair<string, string>>? map)
    {
        if (map is null)
        {
            return "";
        }
        var text = new StringBuilder();
        foreach (var (tag, value) in map)
        {
            if (text.Length > 0)
            {
                text.Append(',');
            }
            text.Append('[').Append(tag).Append(", ").Append(value).Append(']');
        }
        return text.ToString();
    }
}
