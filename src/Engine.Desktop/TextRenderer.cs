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
/// and a slanted drawing for italics. The glyphs of both cuts are signed-distance images in one
/// atlas, drawn with a shader that cuts their edge at the resolution they are shown at, so text is
/// sharp at any size and distance. The atlas also holds a solid block, so that flat-coloured boxes
/// and text go to the GPU in the same batch. Draws into whatever target is bound: every point of a
/// layout (pixels or points, y down) is mapped through a matrix, onto the screen or into the world.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Pixel size at which the distance images are made.</summary>
    public const int BaseSize = 48;
    private const float LineFactor = 1.17f;
    private const int AtlasWidth = 2048;

    private readonly struct Glyph
    {
        public readonly float U0, V0, U1, V1, OffsetX, OffsetY, Width, Height, Advance;
        public Glyph(float u0, float v0, float u1, float v1, float ox, float oy, float w, float h, float adv)
        { U0 = u0; V0 = v0; U1 = u1; V1 = v1; OffsetX = ox; OffsetY = oy; Width = w; Height = h; Advance = adv; }
    }

    private readonly Dictionary<int, Glyph>[] _glyphs = [new(), new()];
    private RL.Texture2D _atlas;
    private bool _ownsAtlas;
    private float _baseSize = BaseSize;
    private RL.Shader _shader;
    private Vector2 _solidUv;
    private int _depth;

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
        var regular = LoadGlyphs(Path.Combine(fontFolder, "DejaVuSans.ttf"));
        var bold = regular is null ? null : LoadGlyphs(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"));
        if (regular is not null && BuildAtlas(regular.Value, bold ?? regular.Value))
        {
            HasFont = true;
            _shader = RL.Raylib.LoadShaderFromMemory(null, Shaders.TextFragment);
        }
        else
        {
            UseBuiltInFont();
            _shader = RL.Raylib.LoadShaderFromMemory(null, Shaders.PlainFragment);
        }
        if (regular is { } r) RL.Raylib.UnloadFontData(r.Glyphs, r.Count);
        if (bold is { } b) RL.Raylib.UnloadFontData(b.Glyphs, b.Count);
        if (_shader.Id == 0) throw new InvalidOperationException("The text shader did not compile; the OpenGL driver needs GLSL 3.30.");
    }

    /// <summary>True when the game's font loaded (else the built-in font shows ASCII only).</summary>
    public bool HasFont { get; }

    /// <summary>The atlas texture (glyphs and the solid block).</summary>
    public uint AtlasId => _atlas.Id;

    /// <summary>Texture coordinates of a fully covered point of the atlas, for flat-coloured boxes.</summary>
    public Vector2 SolidUv => _solidUv;

    private readonly struct FontData(RL.GlyphInfo* glyphs, int count)
    {
        public readonly RL.GlyphInfo* Glyphs = glyphs;
        public readonly int Count = count;
    }

    private static FontData? LoadGlyphs(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Font file missing: '{path}'. Text falls back to the built-in font, which has no umlauts.");
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e)
        {
            Log.Error($"Font file '{path}' could not be read ({e.Message}). Text falls back to the built-in font.");
            return null;
        }
        var cps = Codepoints;
        RL.GlyphInfo* glyphs;
        // the distance images are a little larger than the font size by design: the library's
        // warning about that is kept out of the log
        var previous = LibraryLog.Level;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            glyphs = RL.Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, cps.Length, RL.FontType.Sdf);
        RL.Raylib.SetTraceLogLevel(previous);
        if (glyphs == null)
        {
            Log.Error($"Font file '{path}' could not be read. Text falls back to the built-in font.");
            return null;
        }
        return new FontData(glyphs, cps.Length);
    }

    // Packs the distance images of both cuts into rows of one atlas, with a solid block first.
    private bool BuildAtlas(FontData regular, FontData bold)
    {
        const int Gap = 2, Solid = 16;
        var fonts = new[] { regular, bold };
        var places = new List<(int Font, int Index, int X, int Y)>();
        int x = Solid + Gap, y = 0, rowHeight = Solid;
        for (int f = 0; f < 2; f++)
        {
            for (int i = 0; i < fonts[f].Count; i++)
            {
                var img = fonts[f].Glyphs[i].Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != RL.PixelFormat.UncompressedGrayscale) { places.Add((f, i, -1, -1)); continue; }
                if (x + img.Width > AtlasWidth) { x = 0; y += rowHeight + Gap; rowHeight = 0; }
                places.Add((f, i, x, y));
                x += img.Width + Gap;
                rowHeight = Math.Max(rowHeight, img.Height);
            }
        }
        int height = 1;
        while (height < y + rowHeight + Gap) height *= 2;
        var alpha = new byte[AtlasWidth * height];
        for (int py = 0; py < Solid; py++)
            for (int px = 0; px < Solid; px++) alpha[py * AtlasWidth + px] = 255;
        foreach (var (f, i, px0, py0) in places)
        {
            var g = fonts[f].Glyphs[i];
            float adv = g.AdvanceX;
            if (px0 < 0)
            {
                _glyphs[f][g.Value] = new Glyph(0, 0, 0, 0, 0, 0, 0, 0, adv);
                continue;
            }
            var src = (byte*)g.Image.Data;
            for (int row = 0; row < g.Image.Height; row++)
                new ReadOnlySpan<byte>(src + row * g.Image.Width, g.Image.Width).CopyTo(alpha.AsSpan((py0 + row) * AtlasWidth + px0));
            _glyphs[f][g.Value] = new Glyph(
                px0 / (float)AtlasWidth, py0 / (float)height, (px0 + g.Image.Width) / (float)AtlasWidth, (py0 + g.Image.Height) / (float)height,
                g.OffsetX, g.OffsetY, g.Image.Width, g.Image.Height, adv);
        }
        var rgba = new byte[alpha.Length * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            rgba[i * 4] = 255; rgba[i * 4 + 1] = 255; rgba[i * 4 + 2] = 255; rgba[i * 4 + 3] = alpha[i];
        }
        fixed (byte* p = rgba)
        {
            var image = new RL.Image { Data = p, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            _atlas = RL.Raylib.LoadTextureFromImage(image);
        }
        if (_atlas.Id == 0) return false;
        RL.Raylib.GenTextureMipmaps(ref _atlas);
        RL.Raylib.SetTextureFilter(_atlas, RL.TextureFilter.Trilinear);
        RL.Raylib.SetTextureWrap(_atlas, RL.TextureWrap.Clamp);
        _ownsAtlas = true;
        _solidUv = new Vector2(Solid * 0.5f / AtlasWidth, Solid * 0.5f / height);
        return true;
    }

    // The window library's own small font: ASCII only, drawn as a plain texture.
    private void UseBuiltInFont()
    {
        var font = RL.Raylib.GetFontDefault();
        _atlas = font.Texture;
        _baseSize = font.BaseSize;
        float tw = font.Texture.Width, th = font.Texture.Height;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            float adv = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            var g = new Glyph(rec.X / tw, rec.Y / th, (rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th, info.OffsetX, info.OffsetY, rec.Width, rec.Height, adv);
            _glyphs[0][info.Value] = g;
            _glyphs[1][info.Value] = g;
        }
        var sr = RL.Raylib.GetShapesTextureRectangle();
        _solidUv = new Vector2((sr.X + sr.Width * 0.5f) / tw, (sr.Y + sr.Height * 0.5f) / th);
    }

    private Dictionary<int, Glyph> CutFor(FontStyles style) => _glyphs[(style & FontStyles.Bold) != 0 ? 1 : 0];

    private Glyph GlyphOf(Dictionary<int, Glyph> cut, int cp) =>
        cut.TryGetValue(cp, out var g) ? g : cut.TryGetValue('?', out var q) ? q : default;

    private float Advance(Dictionary<int, Glyph> cut, int cp, float sizePx) => GlyphOf(cut, cp).Advance * sizePx / _baseSize;

    /// <summary>Width of a string in pixels at a size.</summary>
    public float Measure(string text, float sizePx, FontStyles style)
    {
        var cut = CutFor(style);
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(cut, r.Value, sizePx);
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
                var font = CutFor(run.Style);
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
                        float t = g.Size * 0.07f;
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

    /// <summary>
    /// Starts a stretch of text and flat boxes: binds the text shader (one batch until
    /// <see cref="End"/>, as long as nothing else is drawn in between). Calls nest.
    /// </summary>
    public void Begin()
    {
        if (_depth++ == 0) RL.Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        if (--_depth == 0) RL.Raylib.EndShaderMode();
    }

    /// <summary>Leaves the text shader for something drawn with the plain one, inside a Begin … End stretch.</summary>
    public void Pause()
    {
        if (_depth > 0) RL.Raylib.EndShaderMode();
    }

    public void Resume()
    {
        if (_depth > 0) RL.Raylib.BeginShaderMode(_shader);
    }

    /// <summary>Draws a layout aligned in a box whose top left is (x, y), multiplying every colour by <paramref name="tint"/>.</summary>
    public void Draw(TextLayout layout, float x, float y, float boxW, float boxH, TextAnchor align, Color tint) =>
        Draw(layout, boxW, boxH, align, tint, Matrix4x4.CreateTranslation(x, y, 0));

    /// <summary>
    /// Draws a layout aligned in a box of <paramref name="boxW"/> × <paramref name="boxH"/> layout units whose
    /// top left is the origin, each point (x right, y down) mapped into the bound target by <paramref name="toTarget"/>
    /// (so a turned, slanted or flattened box carries its text along, on the screen or in the world).
    /// </summary>
    public void Draw(TextLayout layout, float boxW, float boxH, TextAnchor align, Color tint, in Matrix4x4 toTarget)
    {
        if (layout.Glyphs.Count == 0 && layout.Rules.Count == 0) return;
        Begin();
        int col = (int)align % 3, row = (int)align / 3;
        float oy = row switch { 0 => 0, 1 => (boxH - layout.Height) * 0.5f, _ => boxH - layout.Height };
        RL.Rlgl.CheckRenderBatchLimit(4 * (layout.Glyphs.Count + layout.Rules.Count));
        RL.Rlgl.SetTexture(_atlas.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint == ' ') continue;
            float lw = layout.LineWidths[g.Line];
            float ox = col switch { 0 => 0, 1 => (boxW - lw) * 0.5f, _ => boxW - lw };
            DrawGlyph(g, ox, oy, tint, toTarget);
        }
        foreach (var r in layout.Rules)
        {
            float lw = layout.LineWidths[r.Line];
            float ox = col switch { 0 => 0, 1 => (boxW - lw) * 0.5f, _ => boxW - lw };
            var c = (r.Color * tint).ToBytes();
            float x0 = ox + r.X0, x1 = ox + r.X1, y0 = oy + r.Y, y1 = y0 + r.Thickness;
            RL.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            RL.Rlgl.Normal3f(0, 0, 1);
            Corner(_solidUv.X, _solidUv.Y, x0, y0, toTarget);
            Corner(_solidUv.X, _solidUv.Y, x0, y1, toTarget);
            Corner(_solidUv.X, _solidUv.Y, x1, y1, toTarget);
            Corner(_solidUv.X, _solidUv.Y, x1, y0, toTarget);
        }
        RL.Rlgl.End();
        End();
    }

    /// <summary>A flat-coloured quad with the given corners, in the text batch.</summary>
    public void Solid(Vector3 p00, Vector3 p01, Vector3 p11, Vector3 p10, Color color)
    {
        Begin();
        var (r, g, b, a) = color.ToBytes();
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture(_atlas.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.Normal3f(0, 0, 1);
        RL.Rlgl.TexCoord2f(_solidUv.X, _solidUv.Y);
        RL.Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
        RL.Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
        RL.Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
        RL.Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
        RL.Rlgl.End();
        End();
    }

    private static void Corner(float u, float v, float x, float y, in Matrix4x4 m)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42, x * m.M13 + y * m.M23 + m.M43);
    }

    private void DrawGlyph(PlacedGlyph g, float x, float y, Color tint, in Matrix4x4 m)
    {
        var info = GlyphOf(CutFor(g.Style), g.Codepoint);
        if (info.Width <= 0) return;
        float scale = g.Size / _baseSize;
        float dx = x + g.X + info.OffsetX * scale;
        float dy = y + g.Y + info.OffsetY * scale;
        float w = info.Width * scale, h = info.Height * scale;
        float slant = (g.Style & FontStyles.Italic) != 0 ? h * 0.2f : 0f;
        var c = (g.Color * tint).ToBytes();
        RL.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        RL.Rlgl.Normal3f(0, 0, 1);
        // counter-clockwise on a y-down target: top left, bottom left, bottom right, top right
        Corner(info.U0, info.V0, dx + slant, dy, m);
        Corner(info.U0, info.V1, dx, dy + h, m);
        Corner(info.U1, info.V1, dx + w, dy + h, m);
        Corner(info.U1, info.V0, dx + w + slant, dy, m);
    }

    public static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (_ownsAtlas && _atlas.Id != 0) RL.Raylib.UnloadTexture(_atlas);
        _ownsAtlas = false;
        if (_shader.Id != 0) RL.Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
