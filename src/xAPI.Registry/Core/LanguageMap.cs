using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace xAPI.Registry;

/// <summary>
/// Display texts of a registry entry by language tag ("en-US", "de-DE").
/// Enumerates in insertion order and cannot be changed once built, so an entry can hand it out as is.
/// </summary>
public sealed class LanguageMap : IReadOnlyDictionary<string, string>
{
    public const string English = "en-US";
    public const string German = "de-DE";

    public static readonly LanguageMap Empty = new();

    private readonly KeyValuePair<string, string>[] _pairs;

    /// <summary>Builds a map from (tag, text) pairs, kept in the order given. A tag may occur once.</summary>
    public LanguageMap(params (string Tag, string Text)[] entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        _pairs = new KeyValuePair<string, string>[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var (tag, text) = entries[i];
            ArgumentNullException.ThrowIfNull(tag, nameof(entries));
            ArgumentNullException.ThrowIfNull(text, nameof(entries));
            for (var j = 0; j < i; j++)
            {
                if (string.Equals(_pairs[j].Key, tag, StringComparison.Ordinal))
                {
                    throw new ArgumentException("The language " + tag + " is given twice.", nameof(entries));
                }
            }
            _pairs[i] = new KeyValuePair<string, string>(tag, text);
        }
    }

    public int Count => _pairs.Length;

    public string this[string key] =>
        TryGetValue(key, out var text) ? text : throw new KeyNotFoundException("There is no text for the language " + key + ".");

    public IEnumerable<string> Keys => _pairs.Select(p => p.Key);

    public IEnumerable<string> Values => _pairs.Select(p => p.Value);

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value)
    {
        var index = IndexOf(key);
        if (index < 0)
        {
            value = null;
            return false;
        }
        value = _pairs[index].Value;
        return true;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, string>>)_pairs).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Two entries at most: a linear scan beats hashing.
    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (var i = 0; i < _pairs.Length; i++)
        {
            if (string.Equals(_pairs[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
