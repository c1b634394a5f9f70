using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Paints canvases: images as (possibly rotated) quads, labels as laid-out text mapped onto their
/// box as it lies on the canvas (so it turns with its element as an image does), the open list of
/// a dropdown on top. Overlays are painted onto the screen and world-space canvases straight into
/// the world, every frame, in the order of their elements: flat boxes and text share the text
/// atlas and shader, so a canvas goes to the GPU in one batch unless an image has a texture.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private readonly GpuCache _gpu;
    private readonly TextRenderer _text;
    private readonly List<Graphic> _graphics = new();
    private readonly Dictionary<LabelBase, (int Version, float Wrap, float Scale, TextLayout Layout)> _layouts = new(ReferenceEqualityComparer.Instance);

    /// <summary>Told of every canvas label drawn into the world: its layout, box and layout-to-target matrix.</summary>
    public Action<LabelBase, Canvas, TextLayout, float, float, Matrix4x4>? Record { get; set; }

    private Canvas? _painting;

    public UiPainter(GpuCache gpu, TextRenderer text)
    {
        _gpu = gpu;
        _text = text;
    }

    /// <summary>Paints a world-space canvas into the world (inside the 3D pass, blending on, depth writes off).</summary>
    public void DrawWorld(Canvas c)
    {
        c.CollectGraphics(_graphics);
        _painting = c;
        Paint(Mirror);
        _painting = null;
    }

    /// <summary>Paints an overlay canvas onto the bound target (the screen).</summary>
    public void DrawOverlay(Canvas c, int width, int height)
    {
        c.CollectGraphics(_graphics);
        RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
        float s = c.ScaleFactor <= 0 ? 1f : c.ScaleFactor;
        var rect = c.RectTransform.Rect;
        // canvas units to screen pixels, y down from the canvas's top left
        var toPixels = new Matrix4x4(s, 0, 0, 0, 0, -s, 0, 0, 0, 0, 1, 0, -rect.XMin * s, rect.YMax * s, 0, 1);
        Paint(c.Transform.WorldToLocalMatrix * toPixels);
        RL.Raylib.EndBlendMode();
    }

    private void Paint(Matrix4x4 post)
    {
        List<Dropdown>? open = null;
        _text.Begin();
        foreach (var g in _graphics)
        {
            var m = g.Transform.LocalToWorldMatrix * post;
            float alpha = g.GroupAlpha;
            if (alpha <= 0f) continue;
            switch (g)
            {
                case Image img: PaintImage(img, m, alpha); break;
                case LabelBase label: PaintLabel(label, m, alpha); break;
            }
            if (g.GetComponent<Dropdown>() is { IsExpanded: true } dd) (open ??= new()).Add(dd);
        }
        if (open is not null)
            foreach (var dd in open) PaintDropdownList(dd, dd.Transform.LocalToWorldMatrix * post);
        _text.End();
    }

    private void PaintImage(Image img, Matrix4x4 m, float alpha)
    {
        var r = img.Rect;
        float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
        var sprite = img.Sprite;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite is not null)
        {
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
        var p00 = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var p01 = Vector3.Transform(new Vector3(x0, y1, 0), m);
        var p11 = Vector3.Transform(new Vector3(x1, y1, 0), m);
        var p10 = Vector3.Transform(new Vector3(x1, y0, 0), m);
        if (sprite is null)
        {
            _text.Solid(p00, p01, p11, p10, col);
            return;
        }
        // a textured image leaves the text batch for the plain shader
        _text.Pause();
        Quad(_gpu.GetTexture(sprite.Texture).Id, p00, p01, p11, p10, u0, v0, u1, v1, col);
        _text.Resume();
    }

    private static void Quad(uint tex, Vector3 p00, Vector3 p01, Vector3 p11, Vector3 p10, float u0, float v0, float u1, float v1, Color col)
    {
        var (r, g, b, a) = col.ToBytes();
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture(tex);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.Normal3f(0, 0, 1);
        RL.Rlgl.TexCoord2f(u0, v1); RL.Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
        RL.Rlgl.TexCoord2f(u0, v0); RL.Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
        RL.Rlgl.TexCoord2f(u1, v0); RL.Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
        RL.Rlgl.TexCoord2f(u1, v1); RL.Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private void PaintLabel(LabelBase label, Matrix4x4 m, float alpha)
    {
        var r = label.Rect;
        if (!BoxToTarget(r, m, out var toTarget, out float scale)) return;
        float boxW = r.Width * scale, boxH = r.Height * scale;
        var layout = LayoutFor(label, scale, label.WordWrap ? boxW : 0);
        var tint = label.TintColor with { A = label.TintColor.A * alpha };
        _text.Draw(layout, boxW, boxH, label.Alignment, tint, toTarget);
        if (_painting is not null) Record?.Invoke(label, _painting, layout, boxW, boxH, toTarget);
    }

    /// <summary>
    /// How text is laid into a box of an element: <paramref name="scale"/> is the target's units per
    /// local unit along the box's width (its own scale and the canvas's), and <paramref name="toTarget"/>
    /// maps the laid-out box (y down from its top left) onto the element as it lies in the target,
    /// turned, slanted or flattened by its transform as an image would be. False when the box is edge-on.
    /// </summary>
    private static bool BoxToTarget(LayoutRect r, Matrix4x4 m, out Matrix4x4 toTarget, out float scale)
    {
        var o = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var right = Vector3.Transform(new Vector3(r.XMin + 1, r.YMax, 0), m) - o;
        var down = Vector3.Transform(new Vector3(r.XMin, r.YMax - 1, 0), m) - o;
        scale = right.Length();
        if (!(scale > 1e-7f)) { toTarget = default; return false; }
        float inv = 1f / scale;
        toTarget = new Matrix4x4(
            right.X * inv, right.Y * inv, right.Z * inv, 0,
            down.X * inv, down.Y * inv, down.Z * inv, 0,
            0, 0, 1, 0,
            o.X, o.Y, o.Z, 1);
        return true;
    }

    private TextLayout LayoutFor(LabelBase label, float pxPerPoint, float wrap)
    {
        if (_layouts.TryGetValue(label, out var e) && e.Version == label.Version && e.Wrap == wrap && e.Scale == pxPerPoint) return e.Layout;
        var layout = _text.Layout(label.Lines, pxPerPoint, label.LineSpacing, wrap);
        _layouts[label] = (label.Version, wrap, pxPerPoint, layout);
        return layout;
    }

    private void PaintDropdownList(Dropdown dd, Matrix4x4 m)
    {
        for (int i = 0; i < dd.Options.Count; i++)
        {
            var row = dd.OptionRect(i);
            var p00 = Vector3.Transform(new Vector3(row.XMin, row.YMin, 0), m);
            var p01 = Vector3.Transform(new Vector3(row.XMin, row.YMax, 0), m);
            var p11 = Vector3.Transform(new Vector3(row.XMax, row.YMax, 0), m);
            var p10 = Vector3.Transform(new Vector3(row.XMax, row.YMin, 0), m);
            var bg = i == dd.HighlightedOption ? dd.Colors.HighlightedColor : i == dd.Value ? dd.Colors.SelectedColor : dd.Colors.NormalColor;
            _text.Solid(p00, p01, p11, p10, bg);
            var lines = RichText.Parse((i == dd.Value ? "✓ " : "   ") + dd.Options[i].Text, dd.ListTextColor, dd.ListFontSize, FontStyles.Normal, true);
            if (!BoxToTarget(row, m, out var toTarget, out float scale)) continue;
            var layout = _text.Layout(lines, scale, 1f, 0);
            float inset = 4 * scale;
            _text.Draw(layout, row.Width * scale - inset, row.Height * scale, TextAnchor.MiddleLeft, Color.White, Matrix4x4.CreateTranslation(inset, 0, 0) * toTarget);
        }
    }

    public void Evict(long frame)
    {
        foreach (var l in _layouts.Keys.Where(l => !l.IsAlive).ToArray()) _layouts.Remove(l);
    }

    public void Dispose() => _layouts.Clear();
}
