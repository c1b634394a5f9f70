using Engine;
using Quorvel.Timeline.MultiLanguage;

namespace Quorvel.Extensions;

/// <summary>Picks the text and the voice of a list of language entries.</summary>
public static class IEnumerable_MultiLanguageEntry_Ext
{
    /// <summary>
    /// The text to show in <paramref name="language"/>: the entry's desktop variant when asked for and
    /// present, else its text; when the language has no entry or the entry has no text, the text of
    /// the list's first entry. Empty for an empty list.
    /// </summary>
    /// <exception cref="InvalidOperationException">The list holds two entries of the language.</exception>
    public static string GetText(this IEnumerable<MultiLanguageEntry>? entries, MultiLanguageLanguages language, bool isDesktopVariant)
    {
        var list = AsList(entries);
        if (list.Count == 0) return "";
        if (FindSingle(list, language) is { } entry)
        {
            if (isDesktopVariant && !string.IsNullOrEmpty(entry.desktopVariantText)) return entry.desktopVariantText;
            if (!string.IsNullOrEmpty(entry.text)) return entry.text;
        }
        return list[0].text ?? "";
    }

    /// <summary>
    /// The voice for <paramref name="language"/>: with a desktop variant shown, that variant's audio
    /// (possibly none; it never falls back to the headset audio); else the entry's audio, or the first
    /// entry's audio when the entry has none or the language has no entry.
    /// </summary>
    /// <exception cref="InvalidOperationException">The list holds two entries of the language.</exception>
    public static AudioClip? GetAudio(this IEnumerable<MultiLanguageEntry>? entries, MultiLanguageLanguages language, bool isDesktopVariant)
    {
        var list = AsList(entries);
        if (list.Count == 0) return null;
        if (FindSingle(list, language) is { } entry)
        {
            if (isDesktopVariant && !string.IsNullOrEmpty(entry.desktopVariantText))
                return entry.desktopAudio.Exists() ? entry.desktopAudio : null;
            if (entry.textAudio.Exists()) return entry.textAudio;
        }
        return list[0].textAudio.Exists() ? list[0].textAudio : null;
    }

    private static IReadOnlyList<MultiLanguageEntry> AsList(IEnumerable<MultiLanguageEntry>? entries) => entries switch
    {
        null => [],
        IReadOnlyList<MultiLanguageEntry> list => list,
        _ => entries.ToList(),
    };

    private static MultiLanguageEntry? FindSingle(IReadOnlyList<MultiLanguageEntry> list, MultiLanguageLanguages language)
    {
        MultiLanguageEntry? found = null;
        foreach (var e in list)
        {
            if (e.language != language) continue;
            if (found is not null)
                throw new InvalidOperationException($"The text list holds more than one entry for {language}; keep one entry per language.");
            found = e;
        }
        return found;
    }
}
