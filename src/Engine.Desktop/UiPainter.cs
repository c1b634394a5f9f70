using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Paints canvases: images as (possibly rotated) textured quads, labels as laid-out text mapped onto
/// their box as it lies on the canvas (so it turns with its element as an image does), the open
/// list of a dropdown on top. World-space canvases are painted into a texture that is only
/// painted again when something on it changed; overlays are painted onto the screen every frame.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly GpuCache _gpu;
    private readonly TextRenderer _text;
    private readonly List<Graphic> _graphics = new();
    private readonly Dictionary<Canvas, CanvasTexture> _canvases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LabelBase, (int Version, float Wrap, float Scale, TextLayout Layout)> _layouts = new(ReferenceEqualityComparer.Instance);

    private sealed class CanvasTexture
    {
        public RL.RenderTexture2D Target;
        public long Signature;
        public long LastUsed;
    }

    public UiPainter(GpuCache gpu, TextRenderer text)
    {
        _gpu = gpu;
        _text = text;
    }

    /// <summary>Blending for painting into a transparent texture: the result holds premultiplied colour and the right alpha.</summary>
    public static void BeginStraightToPremultiplied()
    {
        RL.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
    }

    public bool TryGetWorldCanvas(Canvas c, out RL.Texture2D texture)
    {
        if (_canvases.TryGetValue(c, out var ct) && ct.Target.Id != 0)
        {
            texture = ct.Target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>Paints a world-space canvas into its texture when what it shows changed.</summary>
    public void UpdateWorldCanvas(Canvas c, long frame)
    {
        if (!_canvases.TryGetValue(c, out var ct)) _canvases[c] = ct = new CanvasTexture();
        ct.LastUsed = frame;
        var rect = c.RectTransform.Rect;
        float res = Math.Clamp(c.ResolutionScale, 0.1f, 8f);
        float fit = Math.Min(1f, 4096f / Math.Max(1f, Math.Max(rect.Width, rect.Height) * res));
        res *= fit;
        int w = Math.Max(1, (int)MathF.Ceiling(rect.Width * res)), h = Math.Max(1, (int)MathF.Ceiling(rect.Height * res));
        c.CollectGraphics(_graphics);
        var toCanvas = c.Transform.WorldToLocalMatrix;
        long sig = Signature(c, toCanvas, w, h);
        if (ct.Target.Id != 0 && ct.Target.Texture.Width == w && ct.Target.Texture.Height == h && sig == ct.Signature) return;
        ct.Signature = sig;
        if (ct.Target.Id == 0 || ct.Target.Texture.Width != w || ct.Target.Texture.Height != h)
        {
            if (ct.Target.Id != 0) RL.Raylib.UnloadRenderTexture(ct.Target);
            ct.Target = RL.Raylib.LoadRenderTexture(w, h);
            RL.Raylib.SetTextureFilter(ct.Target.Texture, RL.TextureFilter.Bilinear);
        }
        RL.Raylib.BeginTextureMode(ct.Target);
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
        BeginStraightToPremultiplied();
        Paint(c, toCanvas, rect, res);
        RL.Raylib.EndBlendMode();
        RL.Raylib.EndTextureMode();
    }

    /// <summary>Paints an overlay canvas onto the bound target (the screen).</summary>
    public void DrawOverlay(Canvas c, int width, int height)
    {
        c.CollectGraphics(_graphics);
        RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
        float s = c.ScaleFactor <= 0 ? 1f : c.ScaleFactor;
        Paint(c, c.Transform.WorldToLocalMatrix, c.RectTransform.Rect, s);
        RL.Raylib.EndBlendMode();
    }

    private long Signature(Canvas c, Matrix4x4 toCanvas, int w, int h)
    {
        var hc = new HashCode();
        hc.Add(w); hc.Add(h);
        foreach (var g in _graphics)
        {
            hc.Add(g.InstanceId);
            hc.Add(g.Version);
            hc.Add(g.GroupAlpha);
            var m = g.Transform.LocalToWorldMatrix * toCanvas;
            hc.Add(m);
            if (g.RectTransform is { } rt) { hc.Add(rt.SizeDelta); hc.Add(rt.Pivot); }
            if (g.GetComponent<Dropdown>() is { } dd) { hc.Add(dd.IsExpanded); hc.Add(dd.Value); hc.Add(dd.HighlightedOption); hc.Add(dd.Options.Count); }
        }
        return hc.ToHashCode();
    }

    private void Paint(Canvas c, Matrix4x4 toCanvas, LayoutRect rect, float res)
    {
        List<Dropdown>? open = null;
        foreach (var g in _graphics)
        {
            var m = g.Transform.LocalToWorldMatrix * toCanvas;
            float alpha = g.GroupAlpha;
            if (alpha <= 0f) continue;
            switch (g)
            {
                case Image img: PaintImage(img, m, rect, res, alpha); break;
                case LabelBase label: PaintLabel(label, m, rect, res, alpha); break;
            }
            if (g.GetComponent<Dropdown>() is { IsExpanded: true } dd) (open ??= new()).Add(dd);
        }
        if (open is null) return;
        foreach (var dd in open) PaintDropdownList(dd, dd.Transform.LocalToWorldMatrix * toCanvas, rect, res);
    }

    private static Vector2 ToPixels(Vector3 canvasPoint, LayoutRect rect, float res) =>
        new((canvasPoint.X - rect.XMin) * res, (rect.YMax - canvasPoint.Y) * res);

    private void PaintImage(Image img, Matrix4x4 m, LayoutRect rect, float res, float alpha)
    {
        var r = img.Rect;
        float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
        var sprite = img.Sprite;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        uint tex = _gpu.White.Id;
        if (sprite is not null)
        {
            var t = _gpu.GetTexture(sprite.Texture);
            tex = t.Id;
            var sr = sprite.Rect;
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            u0 = sr.XMin / tw; u1 = sr.XMax / tw; v0 = sr.YMin / th; v1 = sr.YMax / th;
            if (img.PreserveAspect && sr.Height > 0 && r.Height > 0)
            {
                float aspect = sr.Width / sr.Height, boxAspect = r.Width / r.Height;
                if (boxAspect > aspect) { float nw = r.Height * aspect; x0 += (r.Width - nw) / 2; x1 = x0 + nw; }
                else { float nh = r.Width / aspect; y0 += (r.Height - nh) / 2; y1 = y0 + nh; }
            }
        }
        if (img.Type == ImageType.Filled)
        {
            if (img.FillMethod == FillMethod.Horizontal) { x1 = x0 + (x1 - x0) * img.FillAmount; u1 = u0 + (u1 - u0) * img.FillAmount; }
            else { y1 = y0 + (y1 - y0) * img.FillAmount; v1 = v0 + (v1 - v0) * img.FillAmount; }
        }
        var col = img.Color * img.TintColor;
        col = col with { A = col.A * alpha };
        var p00 = ToPixels(Vector3.Transform(new Vector3(x0, y0, 0), m), rect, res);
        var p01 = ToPixels(Vector3.Transform(new Vector3(x0, y1, 0), m), rect, res);
        var p11 = ToPixels(Vector3.Transform(new Vector3(x1, y1, 0), m), rect, res);
        var p10 = ToPixels(Vector3.Transform(new Vector3(x1, y0, 0), m), rect, res);
        Quad2D(tex, p00, p01, p11, p10, u0, v0, u1, v1, col);
    }

    public static void Quad2D(uint tex, Vector2 p00, Vector2 p01, Vector2 p11, Vector2 p10, float u0, float v0, float u1, float v1, Color col)
    {
        var (r, g, b, a) = col.ToBytes();
        RL.Rlgl.SetTexture(tex);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.Normal3f(0, 0, 1);
        // counter-clockwise on screen (y down): top left, bottom left, bottom right, top right
        RL.Rlgl.TexCoord2f(u0, v1); RL.Rlgl.Vertex2f(p01.X, p01.Y);
        RL.Rlgl.TexCoord2f(u0, v0); RL.Rlgl.Vertex2f(p00.X, p00.Y);
        RL.Rlgl.TexCoord2f(u1, v0); RL.Rlgl.Vertex2f(p10.X, p10.Y);
        RL.Rlgl.TexCoord2f(u1, v1); RL.Rlgl.Vertex2f(p11.X, p11.Y);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private void PaintLabel(LabelBase label, Matrix4x4 m, LayoutRect rect, float res, float alpha)
    {
        var r = label.Rect;
        if (!BoxToTarget(r, m, rect, res, out var toTarget, out float scale)) return;
        float boxW = r.Width * scale, boxH = r.Height * scale;
        var layout = LayoutFor(label, scale, label.WordWrap ? boxW : 0);
        var tint = label.TintColor with { A = label.TintColor.A * alpha };
        _text.Draw(layout, boxW, boxH, label.Alignment, tint, toTarget);
    }

    /// <summary>
    /// How text is laid into a box of an element: <paramref name="scale"/> is the target's pixels per
    /// local unit along the box's width (its own scale and the canvas's), and <paramref name="toTarget"/>
    /// maps the laid-out box (pixels, y down from its top left) onto the element as it lies on the target,
    /// turned, slanted or flattened by its transform as an image would be. False when the box is edge-on.
    /// </summary>
    private static bool BoxToTarget(LayoutRect r, Matrix4x4 m, LayoutRect rect, float res, out Matrix3x2 toTarget, out float scale)
    {
        var o = ToPixels(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m), rect, res);
        var right = ToPixels(Vector3.Transform(new Vector3(r.XMin + 1, r.YMax, 0), m), rect, res) - o;
        var down = ToPixels(Vector3.Transform(new Vector3(r.XMin, r.YMax - 1, 0), m), rect, res) - o;
        scale = right.Length();
        if (!(scale > 1e-5f)) { toTarget = default; return false; }
        float inv = 1f / scale;
        toTarget = new Matrix3x2(right.X * inv, right.Y * inv, down.X * inv, down.Y * inv, o.X, o.Y);
        return true;
    }

    private TextLayout LayoutFor(LabelBase label, float pxPerPoint, float wrap)
    {
        if (_layouts.TryGetValue(label, out var e) && e.Version == label.Version && e.Wrap == wrap && e.Scale == pxPerPoint) return e.Layout;
        var layout = _text.Layout(label.Lines, pxPerPoint, label.LineSpacing, wrap);
        _layouts[label] = (label.Version, wrap, pxPerPoint, layout);
        return layout;
    }

    private void PaintDropdownList(Dropdown dd, Matrix4x4 m, LayoutRect rect, float res)
    {
        for (int i = 0; i < dd.Options.Count; i++)
        {
            var row = dd.OptionRect(i);
            var p00 = ToPixels(Vector3.Transform(new Vector3(row.XMin, row.YMin, 0), m), rect, res);
            var p01 = ToPixels(Vector3.Transform(new Vector3(row.XMin, row.YMax, 0), m), rect, res);
            var p11 = ToPixels(Vector3.Transform(new Vector3(row.XMax, row.YMax, 0), m), rect, res);
            var p10 = ToPixels(Vector3.Transform(new Vector3(row.XMax, row.YMin, 0), m), rect, res);
            var bg = i == dd.HighlightedOption ? dd.Colors.HighlightedColor : i == dd.Value ? dd.Colors.SelectedColor : dd.Colors.NormalColor;
            Quad2D(_gpu.White.Id, p00, p01, p11, p10, 0, 0, 1, 1, bg);
            var lines = RichText.Parse((i == dd.Value ? "✓ " : "   ") + dd.Options[i].Text, dd.ListTextColor, dd.ListFontSize, FontStyles.Normal, true);
            if (!BoxToTarget(row, m, rect, res, out var toTarget, out float scale)) continue;
            var layout = _text.Layout(lines, scale, 1f, 0);
            float inset = 4 * scale;
            _text.Draw(layout, row.Width * scale - inset, row.Height * scale, TextAnchor.MiddleLeft, Color.White, Matrix3x2.CreateTranslation(inset, 0) * toTarget);
        }
    }

    public void Evict(long frame)
    {
        foreach (var (c, t) in _canvases.Where(kv => frame - kv.Value.LastUsed > 300 || !kv.Key.IsAlive).ToArray())
        {
            if (t.Target.Id != 0) RL.Raylib.UnloadRenderTexture(t.Target);
            _canvases.Remove(c);
        }
        foreach (var l in _layouts.Keys.Where(l => !l.IsAlive).ToArray()) _layouts.Remove(l);
    }

    public void Dispose()
    {
        foreach (var t in _canvases.Values) if (t.Target.Id != 0) RL.Raylib.UnloadRenderTexture(t.Target);
        _canvases.Clear();
    }
}
