/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Arithmetic works
 * channel by channel, alpha included, and does not clamp, so values may leave 0..1 until ToBytes
 * brings them back. Hex text passes through bytes in both directions, so a round trip keeps only 8
 * bits per channel.
 */
using System.Globalization;

namespace Engine;

/// <summary>RGBA colour with float channels, normally 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f) : IFormattable
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator /(Color a, float f) => new(a.R / f, a.G / f, a.B / f, a.A / f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between the two colours: a t of 1.5 counts as 1.
        t = MathEx.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channels as bytes 0..255 (clamped, rounded).</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes before scaling, so the cast only sees 0 to 255. Halves round to the even
    /// neighbour: 0.5 gives 127.5, which becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(MathEx.Clamp01(v) * 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the "#" is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Every failing path leaves this default, transparent black, in the result.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length == 3)
        {
            // Doubling each digit turns "F80" into "FF8800"; the second call no longer sees three
            // digits, so the recursion stops there.
            Span<char> e = stackalloc char[6] { s[0], s[0], s[1], s[1], s[2], s[2] };
            return TryParseHex(new string(e), out color);
        }
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha. Shifting frees the low byte and 0xFF makes the colour opaque,
        // so FF8800 becomes FF8800FF and both lengths unpack alike.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"RGBA(r, g, b, a)" with three decimals and a point as separator, whatever the culture.</summary>
    public override string ToString() => ToString("F3", CultureInfo.InvariantCulture);

    public string ToString(string? format, IFormatProvider? provider)
    {
        format ??= "F3";
        provider ??= CultureInfo.InvariantCulture;
        return $"RGBA({R.ToString(format, provider)}, {G.ToString(format, provider)}, {B.ToString(format, provider)}, {A.ToString(format, provider)})";
    }

    public string ToHex()
    {
        // Out-of-range channels are clamped here, so each one fits two digits.
        var (r, g, b, a) = ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
