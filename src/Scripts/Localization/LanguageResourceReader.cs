/// <summary>One key and value read from a language resource, with the separator texts around the value.</summary>
public readonly record struct LanguageEntry(string Key, string Value, string AfterKey, string AfterValue);

/// <summary>
/// Cuts the text of a language resource into its entries. A resource is a flat object of quoted
/// keys and quoted values: the text is split at every double quote and entry k takes its key from
/// segment 4k+1 and its value from segment 4k+3; whatever stands between them (colons, commas,
/// braces, blanks) is ignored. Line breaks are dropped everywhere.
/// </summary>
public static class LanguageResourceReader
{
    /// <summary>The segments of a raw resource text, after the outer braces and all line breaks are removed.</summary>
    public static string[] Segments(string raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        string text = raw.TrimStart('{').TrimEnd('}');
        // Files written on another platform read the same: both line-break forms are dropped.
        text = text.Replace(Environment.NewLine, "").Replace("\r\n", "").Replace("\n", "");
        return text.Split('"');
    }

    /// <summary>
    /// The entries in file order. Reading ends at the first key without a value segment; the
    /// caller decides what a duplicate key means.
    /// </summary>
    public static IEnumerable<LanguageEntry> Entries(string[] segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        for (int k = 0; 4 * k + 1 < segments.Length; k++)
        {
            int keyAt = 4 * k + 1;
            if (keyAt + 2 >= segments.Length)
            {
                yield break;
            }

            string afterValue = keyAt + 3 < segments.Length ? segments[keyAt + 3] : "";
            yield return new LanguageEntry(segments[keyAt], segments[keyAt + 2], segments[keyAt + 1], afterValue);
        }
    }

    /// <summary>
    /// A value as it is shown: three apostrophes stand for a double quote, a backslash and n for a
    /// line break, and the style tags "value" and "key" get their double quotes back.
    /// </summary>
    public static string Unescape(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value
            .Replace("'''", "\"")
            .Replace("\\n", "\n")
            .Replace("<style='value'>", "<style=\"value\">")
            .Replace("<style='key'>", "<style=\"key\">");
    }
}
