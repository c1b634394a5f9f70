namespace Quorvel.Timeline.MultiLanguage;

/// <summary>The interface languages of the framework.</summary>
public enum MultiLanguageLanguages
{
    English = 0,
    German = 1,
}

public static class MultiLanguageLanguages_Ext
{
    /// <summary>The two-letter language code of a language ("en", "de").</summary>
    public static string GetLanguageCode(this MultiLanguageLanguages lang) => lang switch
    {
        MultiLanguageLanguages.English => "en",
        MultiLanguageLanguages.German => "de",
        _ => throw new ArgumentOutOfRangeException(nameof(lang), lang, "Unknown language."),
    };
}
