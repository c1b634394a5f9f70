using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>A glyph placed by the layout: top left of its line box at (X, Y), in pixels, y down.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, Color Color, FontStyles Style, int Line);

/// <summary>Lines of placed glyphs with their widths and the total size, in pixels.</summary>
internal sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<float> LineWidths = new();
    public readonly List<(float X0, float X1, float Y, float Thickness, Color Color, int Line)> Rules = new();
    public float Width, Height;
}

/// <summary>
/// Lays out and draws label text with the game's font (Latin-1 and a few more glyphs), a bold cut,
/// and a slanted drawing for italics. Draws into whatever target is bound, in 2D pixels with y down.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int AtlasSize = 64;
    private const float LineFactor = 1.17f;

    private RL.Font _regular, _bold;
    private bool _ownsRegular, _ownsBold;

    /// <summary>The codepoints loaded: printable ASCII, Latin-1 and common punctuation, arrows and the euro sign.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2717, 0x25B2, 0x25BC]);
        return list.ToArray();
    }

    public TextRenderer(string fontFolder)
    {
        _regular = Load(Path.Combine(fontFolder, "DejaVuSans.ttf"), out _ownsRegular);
        _bold = Load(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"), out _ownsBold);
        if (!_ownsBold && _ownsRegular) _bold = _regular;
    }

    /// <summary>True when the game's font loaded (else the built-in font shows ASCII only).</summary>
    public bool HasFont => _ownsRegular;

    private static RL.Font Load(string path, out bool owned)
    {
        owned = false;
        if (!File.Exists(path))
        {
            Log.Error($"Font file missing: '{path}'. Text falls back to the built-in font, which has no umlauts.");
            return RL.Raylib.GetFontDefault();
        }
        var cps = Codepoints;
        var font = RL.Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Error($"Font file '{path}' could not be read. Text falls back to the built-in font.");
            return RL.Raylib.GetFontDefault();
        }
        RL.Raylib.GenTextureMipmaps(ref font.Texture);
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
        owned = true;
        return font;
    }

    private RL.Font FontFor(FontStyles style) => (style & FontStyles.Bold) != 0 ? _bold : _regular;

    private float Advance(RL.Font font, int cp, float sizePx)
    {
        int idx = RL.Raylib.GetGlyphIndex(font, cp);
        var g = font.Glyphs[idx];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[idx].Width;
        return adv * sizePx / font.BaseSize;
    }

    /// <summary>Width of a string in pixels at a size.</summary>
    public float Measure(string text, float sizePx, FontStyles style)
    {
        var font = FontFor(style);
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(font, r.Value, sizePx);
        return w;
    }

    /// <summary>Places the lines' glyphs; lines longer than <paramref name="wrapWidth"/> break at spaces (or inside a word that does not fit alone).</summary>
    public TextLayout Layout(IReadOnlyList<TextLine> lines, float pxPerPoint, float lineSpacing, float wrapWidth)
    {
        var layout = new TextLayout();
        float y = 0;
        int lineIndex = 0;
        bool wrap = wrapWidth > 0 && !float.IsInfinity(wrapWidth);
        foreach (var line in lines)
        {
            var glyphs = new List<(int Cp, float Adv, float Size, Color Color, FontStyles Style)>();
            foreach (var run in line.Runs)
            {
                float px = run.Size * pxPerPoint;
                var font = FontFor(run.Style);
                foreach (var r in run.Text.EnumerateRunes())
                {
                    int cp = r.Value == '\t' ? ' ' : r.Value;
                    glyphs.Add((cp, Advance(font, cp, px), px, run.Color, run.Style));
                }
            }
            float lineSize = line.Size * pxPerPoint;
            // split into visual lines
            int start = 0;
            while (true)
            {
                int end = glyphs.Count;
                if (wrap)
                {
                    float w = 0;
                    int lastSpace = -1;
                    for (int i = start; i < glyphs.Count; i++)
                    {
                        if (glyphs[i].Cp == ' ') lastSpace = i;
                        w += glyphs[i].Adv;
                        if (w > wrapWidth && i > start)
                        {
                            end = lastSpace > start ? lastSpace : i;
                            break;
                        }
                    }
                }
                float x = 0, maxSize = 0;
                for (int i = start; i < end; i++) maxSize = Math.Max(maxSize, glyphs[i].Size);
                if (maxSize == 0) maxSize = lineSize;
                float height = maxSize * LineFactor * lineSpacing;
                for (int i = start; i < end; i++)
                {
                    var g = glyphs[i];
                    // glyphs of smaller runs sit on the line's baseline
                    float dy = (maxSize - g.Size) * 0.8f;
                    layout.Glyphs.Add(new PlacedGlyph(g.Cp, x, y + dy, g.Size, g.Color, g.Style, lineIndex));
                    if ((g.Style & (FontStyles.Underline | FontStyles.Strikethrough)) != 0)
                    {
                        float t = Math.Max(1f, g.Size * 0.06f);
                        if ((g.Style & FontStyles.Underline) != 0) layout.Rules.Add((x, x + g.Adv, y + dy + g.Size * 0.95f, t, g.Color, lineIndex));
                        if ((g.Style & FontStyles.Strikethrough) != 0) layout.Rules.Add((x, x + g.Adv, y + dy + g.Size * 0.55f, t, g.Color, lineIndex));
                    }
                    x += g.Adv;
                }
                // trailing spaces do not count for alignment
                float width = x;
                for (int i = end - 1; i >= start && glyphs[i].Cp == ' '; i--) width -= glyphs[i].Adv;
                layout.LineWidths.Add(Math.Max(0, width));
                layout.Width = Math.Max(layout.Width, width);
                y += height;
                lineIndex++;
                if (end >= glyphs.Count) break;
                start = end;
                while (start < glyphs.Count && glyphs[start].Cp == ' ') start++;
                if (start >= glyphs.Count) break;
            }
        }
        layout.Height = y;
        return layout;
    }

    /// <summary>Draws a layout aligned in a box whose top left is (x, y), multiplying every colour by <paramref name="tint"/>.</summary>
    public void Draw(TextLayout layout, float x, float y, float boxW, float boxH, TextAnchor align, Color tint) =>
        Draw(layout, boxW, boxH, align, tint, Matrix3x2.CreateTranslation(x, y));

    /// <summary>
    /// Draws a layout aligned in a box of <paramref name="boxW"/> × <paramref name="boxH"/> pixels whose
    /// top left is the origin, each point of the box mapped into the bound target by <paramref name="toTarget"/>
    /// (so a turned, slanted or flattened box carries its text along).
    /// </summary>
    public void Draw(TextLayout layout, float boxW, float boxH, TextAnchor align, Color tint, in Matrix3x2 toTarget)
    {
        int col = (int)align % 3, row = (int)align / 3;
        float oy = row switch { 0 => 0, 1 => (boxH - layout.Height) * 0.5f, _ => boxH - layout.Height };
        RL.Font? current = null;
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint == ' ') continue;
            float lw = layout.LineWidths[g.Line];
            float ox = col switch { 0 => 0, 1 => (boxW - lw) * 0.5f, _ => boxW - lw };
            var font = FontFor(g.Style);
            if (current is null || current.Value.Texture.Id != font.Texture.Id)
            {
                if (current is not null) RL.Rlgl.End();
                RL.Rlgl.SetTexture(font.Texture.Id);
                RL.Rlgl.Begin(RL.DrawMode.Quads);
                current = font;
            }
            DrawGlyph(font, g, ox, oy, tint, toTarget);
        }
        if (current is not null)
        {
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
        }
        if (layout.Rules.Count == 0) return;
        var shapes = RL.Raylib.GetShapesTexture();
        var sr = RL.Raylib.GetShapesTextureRectangle();
        float su0 = sr.X / shapes.Width, sv0 = sr.Y / shapes.Height;
        float su1 = (sr.X + sr.Width) / shapes.Width, sv1 = (sr.Y + sr.Height) / shapes.Height;
        RL.Rlgl.SetTexture(shapes.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        foreach (var r in layout.Rules)
        {
            float lw = layout.LineWidths[r.Line];
            float ox = col switch { 0 => 0, 1 => (boxW - lw) * 0.5f, _ => boxW - lw };
            var c = (r.Color * tint).ToBytes();
            float x0 = ox + r.X0, x1 = ox + r.X1, y0 = oy + r.Y, y1 = y0 + r.Thickness;
            RL.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            RL.Rlgl.Normal3f(0, 0, 1);
            Corner(su0, sv0, x0, y0, toTarget);
            Corner(su0, sv1, x0, y1, toTarget);
            Corner(su1, sv1, x1, y1, toTarget);
            Corner(su1, sv0, x1, y0, toTarget);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static void Corner(float u, float v, float x, float y, in Matrix3x2 m)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex2f(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32);
    }

    private static void DrawGlyph(RL.Font font, PlacedGlyph g, float x, float y, Color tint, in Matrix3x2 m)
    {
        int idx = RL.Raylib.GetGlyphIndex(font, g.Codepoint);
        var rec = font.Recs[idx];
        var info = font.Glyphs[idx];
        float scale = g.Size / font.BaseSize;
        float pad = font.GlyphPadding;
        float dx = x + g.X + (info.OffsetX - pad) * scale;
        float dy = y + g.Y + (info.OffsetY - pad) * scale;
        float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
        float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
        float slant = (g.Style & FontStyles.Italic) != 0 ? h * 0.2f : 0f;
        var c = (g.Color * tint).ToBytes();
        RL.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        RL.Rlgl.Normal3f(0, 0, 1);
        // counter-clockwise on a y-down target: top left, bottom left, bottom right, top right
        Corner(u0, v0, dx + slant, dy, m);
        Corner(u0, v1, dx, dy + h, m);
        Corner(u1, v1, dx + w, dy + h, m);
        Corner(u1, v0, dx + w + slant, dy, m);
    }

    public static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (_ownsBold && _bold.Texture.Id != _regular.Texture.Id) RL.Raylib.UnloadFont(_bold);
        if (_ownsRegular) RL.Raylib.UnloadFont(_regular);
        _ownsBold = _ownsRegular = false;
    }
}
