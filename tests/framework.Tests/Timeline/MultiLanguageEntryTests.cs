/*
 * Pins down how a language entry compares, hashes and prints, and how GetText and GetAudio pick
 * from an array of entries. The lookups take a language and a desktop flag, and the table in
 * Lookups runs both on the same input so that text and voice are checked as a pair. No engine host
 * is needed, because entries and audio clips are used here without a scene.
 */
using Engine;
using Quorvel.Extensions;
using Quorvel.Timeline.MultiLanguage;

namespace Framework.Tests.Timeline;

public class MultiLanguageEntryTests
{
    private const MultiLanguageLanguages En = MultiLanguageLanguages.English;
    private const MultiLanguageLanguages De = MultiLanguageLanguages.German;

    /// <summary>
    /// The lookup test compares voices by reference, so each role has its own clip and a mix-up
    /// between headset, desktop and German voice shows.
    /// </summary>
    private static readonly AudioClip EnVoice = AudioClip.Create("en voice", 10, 1, 100);
    private static readonly AudioClip EnDesktopVoice = AudioClip.Create("en desktop voice", 10, 1, 100);
    private static readonly AudioClip DeVoice = AudioClip.Create("de voice", 10, 1, 100);

    [Fact]
    public void Entries_compare_by_language_and_text_only()
    {
        // The two differ in voice, variant text and variant voice, and still have to be equal with
        // the same hash.
        var a = new MultiLanguageEntry(En, "Hello", EnVoice, "Hi", EnDesktopVoice);
        var b = new MultiLanguageEntry(En, "Hello");
        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new MultiLanguageEntry(De, "Hello"));
        Assert.NotEqual(a, new MultiLanguageEntry(En, "hello"));
        Assert.True(a != new MultiLanguageEntry(En, null));
    }

    [Fact]
    public void Hash_and_text_form_follow_the_fixed_recipe()
    {
        // The expected hash is computed in the test, since .NET randomizes string hashes per
        // process. A null text counts as 0, so German alone leaves 397 and English alone leaves 0.
        Assert.Equal("Hallo".GetHashCode() ^ 397, new MultiLanguageEntry(De, "Hallo").GetHashCode());
        Assert.Equal(397, new MultiLanguageEntry(De, null).GetHashCode());
        Assert.Equal(0, new MultiLanguageEntry(En, null).GetHashCode());
        Assert.Equal("[MultiLanguageEntry: language=German, text=Hallo, desktopVariantText=Klick]",
            new MultiLanguageEntry(De, "Hallo", desktopVariantText: "Klick").ToString());
    }

    /// <summary>
    /// Columns are case name, entries, language, desktop flag, expected text and expected voice.
    /// Note the missing-language case: although it asks for desktop and the first entry has the
    /// variant "Click", the fallback yields the plain "Grab" with the headset voice.
    /// </summary>
    public static TheoryData<string, MultiLanguageEntry[], MultiLanguageLanguages, bool, string, AudioClip?> Lookups => new()
    {
        { "empty list", [], De, false, "", null },
        { "headset picks text and its voice",
            [new(En, "Grab", EnVoice, "Click", EnDesktopVoice), new(De, "Greif", DeVoice)], En, false, "Grab", EnVoice },
        { "desktop picks the variant and its voice",
            [new(En, "Grab", EnVoice, "Click", EnDesktopVoice)], En, true, "Click", EnDesktopVoice },
        { "desktop variant without its own voice never takes the headset voice",
            [new(En, "Grab", EnVoice, "Click")], En, true, "Click", null },
        { "desktop without a variant falls back to the text",
            [new(En, "Grab", EnVoice, "")], En, true, "Grab", EnVoice },
        { "missing language takes the first entry's text and voice",
            [new(En, "Grab", EnVoice, "Click", EnDesktopVoice)], De, true, "Grab", EnVoice },
        { "second entry found",
            [new(En, "Grab", EnVoice), new(De, "Greif", DeVoice)], De, false, "Greif", DeVoice },
        { "entry without text and voice takes the first entry's",
            [new(En, "Grab", EnVoice), new(De, "")], De, false, "Grab", EnVoice },
        { "first entry without voice gives none",
            [new(En, "Grab"), new(De, "Greif")], De, false, "Greif", null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Text_and_audio_lookup(string what, MultiLanguageEntry[] entries, MultiLanguageLanguages language, bool desktop, string text, AudioClip? audio)
    {
        Assert.Equal(text, entries.GetText(language, desktop));
        // Same also accepts null on both sides, which covers the rows that expect no voice.
        Assert.Same(audio, entries.GetAudio(language, desktop));
    }

    [Fact]
    public void Two_entries_of_one_language_are_a_setup_error()
    {
        // English stands at positions 0 and 2. The duplicate counts only when English is asked
        // for, so the German lookup on the same array still succeeds.
        MultiLanguageEntry[] entries = [new(En, "a"), new(De, "b"), new(En, "c")];
        var e = Assert.Throws<InvalidOperationException>(() => entries.GetText(En, false));
        Assert.Contains("English", e.Message);
        Assert.Throws<InvalidOperationException>(() => entries.GetAudio(En, false));
        Assert.Equal("b", entries.GetText(De, false)); // other languages still resolve
    }
}
