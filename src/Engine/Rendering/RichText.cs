/*
 * Turns label markup into lines of styled text runs in one forward pass. RichText.Parse creates a
 * Parser, which keeps open colours and sizes on stacks and font styles as counters, while plain
 * characters gather in a buffer. Before a tag changes that state, the buffer becomes a run, so its
 * characters keep the look they were read under. Style tags are looked up in the static
 * TextStyleSheet, which all callers share, and the tags stored there go through the same handler
 * as tags in the text. A tag the handler rejects stays in the text.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The values are separate bits, so they combine with |: bold and italic together are 3.
/// </summary>
[Flags]
public enum FontStyles { Normal = 0, Bold = 1, Italic = 2, Underline = 4, Strikethrough = 8 }

/// <summary>A piece of text drawn in one colour, size and style.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, FontStyles Style);

/// <summary>One line of a label: its runs, left to right.</summary>
public sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();

    /// <summary>The largest run size on the line (the base size for an empty line).</summary>
    public float Size { get; internal set; }

    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>Named styles that &lt;style="name"&gt; tags open and &lt;/style&gt; closes.</summary>
public static class TextStyleSheet
{
    /// <summary>
    /// Names ignore case, so a style defined as H1 is also found as h1.
    /// </summary>
    private static readonly Dictionary<string, (string Open, string Close)> s_styles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The field initialiser has run by now, so Reset finds a dictionary to fill.
    /// </summary>
    static TextStyleSheet() => Reset();

    /// <summary>Defines (or redefines) a style as the tags it opens and the tags that close it.</summary>
    public static void Define(string name, string openingTags, string closingTags) => s_styles[name] = (openingTags ?? "", closingTags ?? "");

    /// <summary>
    /// On a miss both strings in the result are null, so check the return value before using them.
    /// </summary>
    public static bool TryGet(string name, out (string Open, string Close) style) => s_styles.TryGetValue(name, out style);

    /// <summary>Back to the built-in styles H1, H2, H3, Title, Normal, Quote and Link.</summary>
    public static void Reset()
    {
        // Clearing first also drops styles added through Define, not just changes to the built-in
        // ones.
        s_styles.Clear();
        Define("Normal", "", "");
        Define("H1", "<size=200%><b>", "</b></size>");
        Define("H2", "<size=150%><b>", "</b></size>");
        Define("H3", "<size=125%><b>", "</b></size>");
        Define("Title", "<size=125%><b>", "</b></size>");
        Define("Quote", "<i>", "</i>");
        Define("Link", "<u><color=#40A0FF>", "</color></u>");
    }
}

/// <summary>
/// Reads label text with the tags &lt;color=…&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt;,
/// &lt;size=…&gt;, &lt;alpha=…&gt;, &lt;style=…&gt;, &lt;br&gt; and &lt;noparse&gt; (each with its
/// closing tag) into lines of runs. Text that only looks like a tag stays text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.5f, 0), ["purple"] = new(0.627f, 0.125f, 0.941f),
        ["cyan"] = Color.Cyan, ["magenta"] = Color.Magenta, ["grey"] = Color.Grey, ["gray"] = Color.Grey,
    };

    /// <summary>Parses a colour as the colour tag reads it: a name or #RGB, #RRGGBB, #RRGGBBAA, with or without quotes.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        value = Unquote(value);
        // Values with a leading # go to the hex parser and never fall back to the names.
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return s_named.TryGetValue(value, out color);
    }

    /// <summary>The text without its tags.</summary>
    public static string StripTags(string text)
    {
        // The full parse runs and the colour is thrown away. A br tag therefore comes back as a
        // line break, and noparse content is kept literally.
        var lines = Parse(text, Color.White, 10f, FontStyles.Normal, true);
        return string.Join("\n", lines.Select(l => l.PlainText));
    }

    /// <summary>Splits text into lines of runs; with <paramref name="richText"/> off only line breaks count.</summary>
    public static List<TextLine> Parse(string text, Color baseColor, float baseSize, FontStyles baseStyle, bool richText)
    {
        var p = new Parser(baseColor, baseSize, baseStyle);
        p.Run(text ?? "", richText);
        return p.Lines;
    }

    private static string Unquote(string v)
    {
        v = v.Trim();
        // Strips one pair of matching quotes: 'red' becomes red, while a value with different
        // quotes at its ends, or a lone quote, stays as it is.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private sealed class Parser
    {
        private readonly Color _baseColor;
        private readonly float _baseSize;
        private readonly Stack<Color> _colors = new();
        private readonly Stack<float> _sizes = new();
        private readonly Stack<string> _styles = new();
        /// <summary>
        /// Counters rather than flags, so nested tags work: after two opening b tags, the first
        /// closing one leaves the text bold.
        /// </summary>
        private int _bold, _italic, _underline, _strike;
        /// <summary>
        /// A single value, not a stack: a second alpha tag replaces the first, and one closing tag
        /// goes back to 1.
        /// </summary>
        private float _alpha = 1f;
        private readonly StringBuilder _sb = new();
        /// <summary>
        /// The line being filled; it is also the last entry in Lines.
        /// </summary>
        private TextLine _line = new();

        public Parser(Color baseColor, float baseSize, FontStyles baseStyle)
        {
            _baseColor = baseColor;
            _baseSize = baseSize;
            // A base style counts as one open tag, so a matched b pair inside bold text goes from
            // 1 to 2 and back to 1 and leaves it bold.
            if (baseStyle.HasFlag(FontStyles.Bold)) _bold = 1;
            if (baseStyle.HasFlag(FontStyles.Italic)) _italic = 1;
            if (baseStyle.HasFlag(FontStyles.Underline)) _underline = 1;
            if (baseStyle.HasFlag(FontStyles.Strikethrough)) _strike = 1;
            // The first line is added up front, so even empty text gives one line.
            Lines.Add(_line);
        }

        public List<TextLine> Lines { get; } = new();

        private Color CurrentColor
        {
            get
            {
                var c = _colors.Count > 0 ? _colors.Peek() : _baseColor;
                // A tag colour is also multiplied by the base alpha, so fading the label fades its
                // coloured parts too. The base colour already contains that alpha and must not get
                // it twice. With base alpha 0.5, a tag colour of alpha 1 and an alpha tag of 0.5,
                // the result is 0.25.
                return c with { A = c.A * (_colors.Count > 0 ? _baseColor.A : 1f) * _alpha };
            }
        }

        private float CurrentSize => _sizes.Count > 0 ? _sizes.Peek() : _baseSize;

        private FontStyles CurrentStyle =>
            (_bold > 0 ? FontStyles.Bold : 0) | (_italic > 0 ? FontStyles.Italic : 0) |
            (_underline > 0 ? FontStyles.Underline : 0) | (_strike > 0 ? FontStyles.Strikethrough : 0);

        public void Run(string text, bool rich)
        {
            int i = 0;
            while (i < text.Length)
            {
                char ch = text[i];
                // Dropping carriage returns makes a Windows line ending count as one break.
                if (ch == '\r') { i++; continue; }
                if (ch == '\n') { NewLine(); i++; continue; }
                if (rich && ch == '<')
                {
                    int close = text.IndexOf('>', i + 1);
                    if (close > i)
                    {
                        var tag = text.Substring(i + 1, close - i - 1);
                        // Handled here and not in Apply, because it has to move the read position
                        // past the literal text. Without a closing tag the rest of the text is
                        // literal.
                        if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                        {
                            int end = text.IndexOf("</noparse>", close + 1, StringComparison.OrdinalIgnoreCase);
                            string literal = end < 0 ? text[(close + 1)..] : text[(close + 1)..end];
                            foreach (var c in literal) { if (c == '\n') NewLine(); else if (c != '\r') _sb.Append(c); }
                            i = end < 0 ? text.Length : end + "</noparse>".Length;
                            continue;
                        }
                        if (Apply(tag)) { i = close + 1; continue; }
                    }
                }
                // After a rejected tag just the '<' is taken as text and reading resumes at the
                // next character. In "a < b <b>c" the first '<' pairs with the only '>' and is
                // rejected, yet the real b tag is still found.
                _sb.Append(ch);
                i++;
            }
            Flush();
            // Size 0 marks lines that NewLine left unset: those with runs take their largest run,
            // and an empty last line takes the base size.
            foreach (var l in Lines) if (l.Size == 0) l.Size = l.Runs.Count > 0 ? l.Runs.Max(r => r.Size) : _baseSize;
        }

        private void Flush()
        {
            // Adjacent tags leave nothing in the buffer, and this keeps empty runs out of the
            // line.
            if (_sb.Length == 0) return;
            _line.Runs.Add(new TextRun(_sb.ToString(), CurrentColor, CurrentSize, CurrentStyle));
            _sb.Clear();
        }

        private void NewLine()
        {
            Flush();
            // An empty line takes the size in force where it ends, so a blank line inside size=40
            // is 40 high, not the base size.
            if (_line.Runs.Count == 0) _line.Size = CurrentSize;
            _line = new TextLine();
            Lines.Add(_line);
        }

        /// <summary>Applies a tag; false when it is not one (then it is shown as text).</summary>
        private bool Apply(string tag)
        {
            if (tag.Length == 0) return false;
            bool closing = tag[0] == '/';
            string body = closing ? tag[1..] : tag;
            string name = body, value = "";
            int eq = body.IndexOf('=');
            if (eq >= 0) { name = body[..eq]; value = body[(eq + 1)..]; }
            // Trimming and lowering the name lets "B" and "b " both match the b tag.
            name = name.Trim().ToLowerInvariant();
            if (closing)
            {
                switch (name)
                {
                    // A closing tag with nothing open is still swallowed; the count check keeps
                    // Pop from throwing.
                    case "color": Flush(); if (_colors.Count > 0) _colors.Pop(); return true;
                    case "size": Flush(); if (_sizes.Count > 0) _sizes.Pop(); return true;
                    case "b": Flush(); _bold = Math.Max(0, _bold - 1); return true;
                    case "i": Flush(); _italic = Math.Max(0, _italic - 1); return true;
                    case "u": Flush(); _underline = Math.Max(0, _underline - 1); return true;
                    case "s": Flush(); _strike = Math.Max(0, _strike - 1); return true;
                    case "alpha": Flush(); _alpha = 1f; return true;
                    case "style":
                        // The closing tags are looked up now, not when the style was opened, so a
                        // Define in between takes effect here.
                        if (_styles.Count > 0 && TextStyleSheet.TryGet(_styles.Pop(), out var st)) ApplyAll(st.Close);
                        return true;
                    case "sup": case "sub": case "mark": case "font": case "link": case "align": case "line-height": case "cspace": case "voffset":
                        return true;
                    default: return false;
                }
            }
            switch (name)
            {
                case "br": NewLine(); return true;
                case "b": Flush(); _bold++; return true;
                case "i": Flush(); _italic++; return true;
                case "u": Flush(); _underline++; return true;
                case "s": Flush(); _strike++; return true;
                case "color":
                    // The value is checked before Flush, so a rejected tag leaves the buffer and
                    // stacks untouched.
                    if (!TryParseColor(value, out var c)) return false;
                    Flush(); _colors.Push(c); return true;
                case "alpha":
                    var a = Unquote(value).TrimStart('#');
                    // The value is read as one hexadecimal byte: 80 gives 128 / 255, about 0.5,
                    // while 100 overflows and leaves the tag as text.
                    if (!byte.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var ab)) return false;
                    Flush(); _alpha = ab / 255f; return true;
                case "size":
                    if (!TryParseSize(Unquote(value), out var size)) return false;
                    Flush(); _sizes.Push(size); return true;
                case "style":
                    var styleName = Unquote(value);
                    // Unknown names are pushed too, so that their closing tag pops them and not an
                    // outer style.
                    _styles.Push(styleName);
                    if (TextStyleSheet.TryGet(styleName, out var open)) ApplyAll(open.Open);
                    return true;
                case "sup": case "sub": case "mark": case "font": case "link": case "align": case "line-height": case "cspace": case "voffset":
                    // These tags are removed without any effect, but apart from sup and sub they
                    // need an '=': a bare mark tag stays text.
                    return eq >= 0 || name is "sup" or "sub";
                default: return false;
            }
        }

        /// <summary>
        /// Applies just the tags in a style definition; text between them, and tags that Apply
        /// rejects, are ignored.
        /// </summary>
        private void ApplyAll(string tags)
        {
            int i = 0;
            while (i < tags.Length)
            {
                int open = tags.IndexOf('<', i);
                if (open < 0) break;
                int close = tags.IndexOf('>', open + 1);
                if (close < 0) break;
                Apply(tags.Substring(open + 1, close - open - 1));
                i = close + 1;
            }
        }

        private bool TryParseSize(string v, out float size)
        {
            size = 0;
            var inv = CultureInfo.InvariantCulture;
            if (v.EndsWith('%'))
            {
                if (!float.TryParse(v[..^1], NumberStyles.Float, inv, out var pct)) return false;
                // Relative sizes build on the current size, not the base, so they multiply when
                // nested: 200% inside 200% of 10 gives 40.
                size = CurrentSize * pct / 100f;
                return true;
            }
            if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
            {
                if (!float.TryParse(v[..^2], NumberStyles.Float, inv, out var em)) return false;
                size = CurrentSize * em;
                return true;
            }
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, inv, out var n)) return false;
            // A sign makes the number an offset: at size 20, +4 gives 24 and 4 gives 4. A result
            // of zero or below is rejected, so -20 there stays as text.
            size = v.StartsWith('+') || v.StartsWith('-') ? CurrentSize + n : n;
            return size > 0;
        }
    }
}
