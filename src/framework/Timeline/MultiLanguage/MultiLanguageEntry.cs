using Engine;

namespace Quorvel.Timeline.MultiLanguage;

/// <summary>
/// One language's version of a text: the text for headset players with its voice, and an optional
/// variant (with its own voice) for desktop players. Two entries are equal when language and text
/// are; audio and the desktop variant are not compared.
/// </summary>
[Serializable]
public struct MultiLanguageEntry : IEquatable<MultiLanguageEntry>
{
    public MultiLanguageLanguages language;

    /// <summary>Shown on headset players.</summary>
    public string? text;

    /// <summary>Spoken with <see cref="text"/>; optional.</summary>
    public AudioClip? textAudio;

    /// <summary>Shown instead of <see cref="text"/> on desktop players; optional.</summary>
    public string? desktopVariantText;

    /// <summary>Spoken with the desktop variant; optional.</summary>
    public AudioClip? desktopAudio;

    public MultiLanguageEntry(MultiLanguageLanguages language, string? text, AudioClip? textAudio = null,
        string? desktopVariantText = null, AudioClip? desktopAudio = null)
    {
        this.language = language;
        this.text = text;
        this.textAudio = textAudio;
        this.desktopVariantText = desktopVariantText;
        this.desktopAudio = desktopAudio;
    }

    public readonly bool Equals(MultiLanguageEntry other) =>
        language == other.language && string.Equals(text, other.text, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is MultiLanguageEntry other && Equals(other);

    public override readonly int GetHashCode() => (text?.GetHashCode() ?? 0) ^ ((int)language * 397);

    public static bool operator ==(MultiLanguageEntry left, MultiLanguageEntry right) => left.Equals(right);

    public static bool operator !=(MultiLanguageEntry left, MultiLanguageEntry right) => !left.Equals(right);

    public override readonly string ToString() =>
        $"[MultiLanguageEntry: language={language}, text={text}, desktopVariantText={desktopVariantText}]";
}
