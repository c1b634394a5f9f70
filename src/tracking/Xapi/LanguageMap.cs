/*
 * Keeps tag and text pairs in a list and finds a tag by scanning it from the start, so insertion
 * order survives and a lookup costs more as the map grows. Entries come in through the indexer,
 * which overwrites a known tag, or through Add, which throws on one. Both reject null and ask
 * IndexOf first, which keeps tags unique. Equality relies on that uniqueness.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Xapi;

/// <summary>
/// An xAPI language map: language tag to text, kept in the order the entries were added.
/// Two maps are equal when they hold the same entries, whatever their order.
/// </summary>
public sealed class LanguageMap : IReadOnlyDictionary<string, string>, IEquatable<LanguageMap>
{
    /// <summary>
    /// Holds at most one pair per tag. Tags compare ordinally, so "en" and "EN" are two entries.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _entries;

    public LanguageMap()
    {
        _entries = new List<KeyValuePair<string, string>>();
    }

    public LanguageMap(IEnumerable<KeyValuePair<string, string>> entries)
        : this()
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var entry in entries)
        {
            // The indexer lets a repeated tag through: en=a, de=b, en=c ends as en=c, de=b, with
            // the last text in the first position.
            this[entry.Key] = entry.Value;
        }
    }

    /// <summary>A map with a single entry.</summary>
    public LanguageMap(string languageTag, string text)
        : this()
    {
        Add(languageTag, text);
    }

    public int Count => _entries.Count;

    /// <summary>
    /// Evaluated lazily: each enumeration reads the list as it is then, so later changes show.
    /// </summary>
    public IEnumerable<string> Keys => _entries.Select(e => e.Key);

    public IEnumerable<string> Values => _entries.Select(e => e.Value);

    /// <summary>Reads the text of a tag; setting replaces the text of a known tag in place or appends a new one.</summary>
    public string this[string languageTag]
    {
        get => TryGetValue(languageTag, out var text)
            ? text
            : throw new KeyNotFoundException($"The language map has no entry for \"{languageTag}\".");
        set
        {
            ArgumentNullException.ThrowIfNull(languageTag);
            ArgumentNullException.ThrowIfNull(value);
            int index = IndexOf(languageTag);
            if (index >= 0)
            {
                _entries[index] = new KeyValuePair<string, string>(languageTag, value);
            }
            else
            {
                _entries.Add(new KeyValuePair<string, string>(languageTag, value));
            }
        }
    }

    /// <summary>Appends an entry; a tag that is already in the map is an error.</summary>
    public void Add(string languageTag, string text)
    {
        ArgumentNullException.ThrowIfNull(languageTag);
        ArgumentNullException.ThrowIfNull(text);
        if (IndexOf(languageTag) >= 0)
        {
            throw new ArgumentException($"The language map already has an entry for \"{languageTag}\".", nameof(languageTag));
        }
        _entries.Add(new KeyValuePair<string, string>(languageTag, text));
    }

    /// <summary>
    /// Later entries move up one place and keep their order; an unknown or null tag gives false.
    /// </summary>
    public bool Remove(string languageTag)
    {
        int index = IndexOf(languageTag);
        if (index < 0)
        {
            return false;
        }
        _entries.RemoveAt(index);
        return true;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value)
    {
        int index = IndexOf(key);
        if (index < 0)
        {
            value = null;
            return false;
        }
        value = _entries[index].Value;
        return true;
    }

    /// <summary>
    /// Returns the list's struct enumerator, so a foreach over the map itself allocates none; the
    /// interface versions box it. Adding or removing entries inside such a loop makes its next step
    /// throw.
    /// </summary>
    public List<KeyValuePair<string, string>>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    IEnumerator<KeyValuePair<string, string>> IEnumerable<KeyValuePair<string, string>>.GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _entries.GetEnumerator();

    public bool Equals(LanguageMap? other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }
        if (other is null || other.Count != Count)
        {
            return false;
        }
        // One direction is enough: with equal counts and unique tags, finding each entry here in
        // the other map leaves no room for extra ones there.
        foreach (var entry in _entries)
        {
            if (!other.TryGetValue(entry.Key, out var text) || !string.Equals(text, entry.Value, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as LanguageMap);

    public override int GetHashCode()
    {
        int hash = Count;
        foreach (var entry in _entries)
        {
            // XOR ignores order, so equal maps filled in different orders hash alike. The value
            // changes with the entries, so a map used as a hash key must not be modified.
            hash ^= HashCode.Combine(entry.Key, entry.Value);
        }
        return hash;
    }

    public override string ToString()
    {
        var text = new StringBuilder("{");
        foreach (var entry in _entries)
        {
            // A length above 1 means an entry already follows the brace. An empty map gives {},
            // two entries give {en: Hi, de: Hallo}.
            if (text.Length > 1)
            {
                text.Append(", ");
            }
            text.Append(entry.Key).Append(": ").Append(entry.Value);
        }
        return text.Append('}').ToString();
    }

    /// <summary>
    /// A null tag matches no entry and gives -1, so lookups with null report absence instead of
    /// throwing.
    /// </summary>
    private int IndexOf(string languageTag)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Key, languageTag, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
