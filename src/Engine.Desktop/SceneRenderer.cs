using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the scene graph from the main camera: meshes with simple lighting, outlines, sprites,
/// 3D labels and world-space canvases (both drawn into textures that are kept until they change),
/// then the overlay canvases. The engine's frame (+Z forward) is mirrored into OpenGL's (−Z forward)
/// on the way, so that what the engine calls right is drawn on the right.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Engine world to OpenGL world: z is mirrored.</summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    // OpenGL's front faces are counter-clockwise: culling "front" drops counter-clockwise faces
    private const int CullCounterClockwise = 0, CullClockwise = 1;

    private readonly GpuCache _gpu = new();
    private readonly TextRenderer _text;
    private readonly UiPainter _ui;
    private RL.Shader _shader;
    private RL.Material _material;
    private int _locLit, _locPremul, _locCutoff, _locAmbient, _locLightCount, _locLightPos, _locLightDir, _locLightColor;
    private int _lastLit = -1, _lastPremul = -1;
    private float _lastCutoff = -1;
    private readonly List<DrawItem> _opaque = new(), _blended = new();
    private readonly List<Renderer> _renderersInOutline = new();
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights], _lightDir = new Vector4[Shaders.MaxLights], _lightColor = new Vector4[Shaders.MaxLights];
    private readonly Dictionary<LabelBase, LabelTexture> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _overlays = new();
    private long _frame;

    private struct DrawItem
    {
        public float Distance;
        public int Queue;
        public int Order;
        public Component Source;
        public Material? Material;
        public int SubMesh;
    }

    private sealed class LabelTexture
    {
        public RL.RenderTexture2D Target;
        public int Version = -1;
        public LayoutRect? Box;
        public float X0, Y0, X1, Y1; // quad in local units
        public long LastUsed;
    }

    public SceneRenderer(string fontFolder)
    {
        _text = new TextRenderer(fontFolder);
        _ui = new UiPainter(_gpu, _text);
        _shader = RL.Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        if (_shader.Id == 0) throw new InvalidOperationException("The scene shader did not compile; the OpenGL driver needs GLSL 3.30.");
        _locLit = RL.Raylib.GetShaderLocation(_shader, "lit");
        _locPremul = RL.Raylib.GetShaderLocation(_shader, "premultiply");
        _locCutoff = RL.Raylib.GetShaderLocation(_shader, "cutoff");
        _locAmbient = RL.Raylib.GetShaderLocation(_shader, "ambient");
        _locLightCount = RL.Raylib.GetShaderLocation(_shader, "lightCount");
        _locLightPos = RL.Raylib.GetShaderLocation(_shader, "lightPos");
        _locLightDir = RL.Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.Raylib.GetShaderLocation(_shader, "lightColor");
        _material = RL.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public TextRenderer Text => _text;

    /// <summary>Number of meshes drawn in the last frame (for tools and benchmarks).</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Draws the whole frame into the bound target (the window's back buffer).</summary>
    public void Render(int width, int height)
    {
        _frame++;
        _gpu.BeginFrame();
        RenderRegistry.Prune();
        var cam = Camera.Main ?? FirstCamera();
        RL.Raylib.ClearBackground(cam is null ? RL.Color.Black : TextRenderer.ToRl(cam.BackgroundColor with { A = 1 }));
        if (cam is not null)
        {
            PrepareOffscreen();
            RL.Raylib.ClearBackground(TextRenderer.ToRl(cam.BackgroundColor with { A = 1 }));
            Draw3D(cam, width, height);
        }
        DrawOverlays(width, height);
        EvictLabels();
    }

    private static Camera? FirstCamera()
    {
        var cams = RenderRegistry.Cameras.Items;
        Camera? best = null;
        foreach (var c in cams)
            if (c.IsAlive && (best is null || c.InstanceId < best.InstanceId)) best = c;
        return best;
    }

    // ---------------------------------------------------------------- offscreen targets

    private void PrepareOffscreen()
    {
        var labels = RenderRegistry.Labels.Items;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.IsAlive || l.Canvas is not null) continue;
            UpdateLabelTexture(l);
        }
        var canvases = RenderRegistry.Canvases.Items;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsAlive && c.IsWorldSpace && IsRootCanvas(c)) _ui.UpdateWorldCanvas(c, _frame);
        }
    }

    private static bool IsRootCanvas(Canvas c) => c.IsRootCanvas;

    private void UpdateLabelTexture(LabelBase label)
    {
        if (!_labels.TryGetValue(label, out var lt)) _labels[label] = lt = new LabelTexture();
        lt.LastUsed = _frame;
        LayoutRect? box = label.RectTransform?.Rect;
        if (lt.Version == label.Version && lt.Box == box && lt.Target.Id != 0) return;
        lt.Version = label.Version;
        lt.Box = box;
        const float unitsPerPoint = 0.1f;
        float size = Math.Max(0.01f, label.PointSize);
        float ppp = TextRenderer.AtlasSize / size; // texture pixels per point
        var lines = label.Lines;
        float wrap = box is { } b0 && label.WordWrap ? b0.Width / unitsPerPoint * ppp : 0;
        var layout = _text.Layout(lines, ppp, label.LineSpacing, wrap);
        float texW, texH;
        if (box is { } b)
        {
            texW = b.Width / unitsPerPoint * ppp;
            texH = b.Height / unitsPerPoint * ppp;
        }
        else
        {
            texW = layout.Width + 4;
            texH = layout.Height + 4;
        }
        float fit = Math.Min(1f, 2048f / Math.Max(1f, Math.Max(texW, texH)));
        if (fit < 1f)
        {
            ppp *= fit;
            layout = _text.Layout(lines, ppp, label.LineSpacing, wrap * fit);
            texW *= fit; texH *= fit;
        }
        int w = Math.Max(1, (int)MathF.Ceiling(texW)), h = Math.Max(1, (int)MathF.Ceiling(texH));
        if (lt.Target.Id == 0 || lt.Target.Texture.Width != w || lt.Target.Texture.Height != h)
        {
            if (lt.Target.Id != 0) RL.Raylib.UnloadRenderTexture(lt.Target);
            lt.Target = RL.Raylib.LoadRenderTexture(w, h);
            RL.Raylib.SetTextureFilter(lt.Target.Texture, RL.TextureFilter.Bilinear);
        }
        float unitsPerPx = unitsPerPoint / ppp;
        RL.Raylib.BeginTextureMode(lt.Target);
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
        UiPainter.BeginStraightToPremultiplied();
        var tint = label.TintColor with { A = label.TintColor.A };
        if (box is not null) _text.Draw(layout, 0, 0, w, h, label.Alignment, tint);
        else _text.Draw(layout, 2, 2, layout.Width, layout.Height, label.Alignment, tint);
        RL.Raylib.EndBlendMode();
        RL.Raylib.EndTextureMode();
        if (box is { } r)
        {
            lt.X0 = r.XMin; lt.X1 = r.XMax; lt.Y0 = r.YMin; lt.Y1 = r.YMax;
        }
        else
        {
            float qw = w * unitsPerPx, qh = h * unitsPerPx;
            int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
            lt.X0 = col switch { 0 => 0, 1 => -qw / 2, _ => -qw };
            lt.Y1 = row switch { 0 => 0, 1 => qh / 2, _ => qh };
            lt.X1 = lt.X0 + qw;
            lt.Y0 = lt.Y1 - qh;
        }
    }

    private void EvictLabels()
    {
        if (_frame % 120 != 0) return;
        foreach (var (l, t) in _labels.Where(kv => _frame - kv.Value.LastUsed > 300 || !kv.Key.IsAlive).ToArray())
        {
            if (t.Target.Id != 0) RL.Raylib.UnloadRenderTexture(t.Target);
            _labels.Remove(l);
        }
        _ui.Evict(_frame);
    }

    // ---------------------------------------------------------------- 3D

    private void Draw3D(Camera cam, int width, int height)
    {
        var ct = cam.Transform;
        var pos = ct.Position;
        var rl = new RL.Camera3D
        {
            Position = ToGl(pos),
            Target = ToGl(pos + ct.Forward),
            Up = ToGlDir(ct.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? RL.CameraProjection.Orthographic : RL.CameraProjection.Perspective,
        };
        RL.Rlgl.SetClipPlanes(Math.Max(0.001f, cam.NearClipPlane), Math.Max(cam.NearClipPlane + 0.01f, cam.FarClipPlane));
        RL.Raylib.BeginMode3D(rl);
        SetLights();
        CollectItems(pos, ct.Forward);
        DrawnMeshes = 0;
        RL.Rlgl.EnableBackfaceCulling();
        // the mirror keeps the picture, so the engine's clockwise front faces stay clockwise on
        // screen: cull the counter-clockwise ones
        RL.Rlgl.SetCullFace(CullCounterClockwise);
        foreach (var item in _opaque) DrawItemNow(item, opaque: true);
        DrawOutlines(cam, height);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        foreach (var item in _blended) DrawItemNow(item, opaque: false);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(CullClockwise);
        RL.Raylib.EndBlendMode();
        RL.Raylib.EndMode3D();
        RL.Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);
    private static Vector3 ToGlDir(Vector3 d) => new(d.X, d.Y, -d.Z);

    private void SetLights()
    {
        int n = 0;
        bool hasDirectional = false;
        var lights = RenderRegistry.Lights.Items;
        for (int i = 0; i < lights.Count && n < Shaders.MaxLights; i++)
        {
            var l = lights[i];
            if (!l.IsAlive || l.Intensity <= 0) continue;
            var t = l.Transform;
            var dir = ToGlDir(t.Forward);
            var p = ToGl(t.Position);
            float type = l.Type switch { LightType.Directional => 0, LightType.Point => 1, _ => 2 };
            hasDirectional |= l.Type == LightType.Directional;
            _lightPos[n] = new Vector4(p, type);
            _lightDir[n] = new Vector4(dir, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathEx.Deg2Rad));
            _lightColor[n] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Range);
            n++;
        }
        if (!hasDirectional && RenderSettings.DefaultKeyLight && n < Shaders.MaxLights)
        {
            var d = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
            _lightPos[n] = new Vector4(0, 0, 0, 0);
            _lightDir[n] = new Vector4(ToGlDir(d), 0);
            _lightColor[n] = new Vector4(0.75f, 0.73f, 0.7f, 0);
            n++;
        }
        var amb = RenderSettings.AmbientLight;
        RL.Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(_shader, _locLightCount, n, RL.ShaderUniformDataType.Int);
        if (n > 0)
        {
            RL.Raylib.SetShaderValueV(_shader, _locLightPos, _lightPos, RL.ShaderUniformDataType.Vec4, n);
            RL.Raylib.SetShaderValueV(_shader, _locLightDir, _lightDir, RL.ShaderUniformDataType.Vec4, n);
            RL.Raylib.SetShaderValueV(_shader, _locLightColor, _lightColor, RL.ShaderUniformDataType.Vec4, n);
        }
    }

    private void CollectItems(Vector3 camPos, Vector3 camForward)
    {
        _opaque.Clear();
        _blended.Clear();
        var renderers = RenderRegistry.Renderers.Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive) continue;
            var mats = r.RawMaterials;
            float dist = Vector3.Dot(r.Transform.Position - camPos, camForward);
            if (r is SpriteRenderer sr)
            {
                if (sr.Sprite is null) continue;
                _blended.Add(new DrawItem { Distance = dist, Queue = mats.Length > 0 && mats[0] is { } sm ? sm.RenderQueue : 3000, Order = sr.SortingOrder, Source = sr, Material = mats.Length > 0 ? mats[0] : null });
                continue;
            }
            if (r is not MeshRenderer mr || mr.Filter?.SharedMesh is not { VertexCount: > 0 }) continue;
            for (int s = 0; s < mats.Length; s++)
            {
                var m = mats[s];
                if (m is null) continue;
                var item = new DrawItem { Distance = dist, Queue = m.RenderQueue, Order = r.SortingOrder, Source = r, Material = m, SubMesh = s };
                if (m.Blend is SurfaceBlend.Opaque or SurfaceBlend.Cutout && m.RenderQueue < 2500) _opaque.Add(item);
                else _blended.Add(item);
            }
        }
        var labels = RenderRegistry.Labels.Items;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.IsAlive || l.Canvas is not null) continue;
            _blended.Add(new DrawItem { Distance = Vector3.Dot(l.Transform.Position - camPos, camForward), Queue = 3000, Source = l });
        }
        var canvases = RenderRegistry.Canvases.Items;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive || !c.IsWorldSpace || !IsRootCanvas(c)) continue;
            _blended.Add(new DrawItem { Distance = Vector3.Dot(c.Transform.Position - camPos, camForward), Queue = 3000, Source = c });
        }
        _opaque.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance));
        _blended.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance));
    }

    private void DrawItemNow(in DrawItem item, bool opaque)
    {
        switch (item.Source)
        {
            case MeshRenderer mr: DrawMesh(mr, item.Material!, item.SubMesh, opaque); break;
            case SpriteRenderer sr: DrawSprite(sr); break;
            case LabelBase l: DrawLabel(l); break;
            case Canvas c: DrawWorldCanvas(c); break;
        }
    }

    private void SetMode(int lit, int premul, float cutoff)
    {
        if (lit != _lastLit) { RL.Raylib.SetShaderValue(_shader, _locLit, lit, RL.ShaderUniformDataType.Int); _lastLit = lit; }
        if (premul != _lastPremul) { RL.Raylib.SetShaderValue(_shader, _locPremul, premul, RL.ShaderUniformDataType.Int); _lastPremul = premul; }
        if (cutoff != _lastCutoff) { RL.Raylib.SetShaderValue(_shader, _locCutoff, cutoff, RL.ShaderUniformDataType.Float); _lastCutoff = cutoff; }
    }

    private void DrawMesh(MeshRenderer mr, Material m, int slot, bool opaque)
    {
        var parts = _gpu.GetMesh(mr.Filter!.SharedMesh!);
        if (parts.Length == 0) return;
        var part = parts[Math.Min(slot, parts.Length - 1)];
        var blend = m.Blend;
        var color = m.Color;
        if (blend == SurfaceBlend.Opaque) color = color with { A = 1 };
        SetMode(m.Shader.IsLit ? 1 : 0, blend == SurfaceBlend.Transparent ? 1 : 0, blend == SurfaceBlend.Cutout ? m.AlphaCutoff : -1f);
        if (!opaque)
        {
            RL.Raylib.BeginBlendMode(blend == SurfaceBlend.Transparent ? RL.BlendMode.AlphaPremultiply : RL.BlendMode.Alpha);
            if (m.WritesDepth) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask();
        }
        _material.Maps[0].Color = TextRenderer.ToRl(color);
        _material.Maps[0].Texture = _gpu.GetTexture(m.MainTexture);
        var model = mr.Transform.LocalToWorldMatrix * Mirror;
        RL.Raylib.DrawMesh(part, _material, Matrix4x4.Transpose(model));
        DrawnMeshes++;
        if (!opaque) RL.Rlgl.DisableDepthMask();
    }

    private void DrawOutlines(Camera cam, int height)
    {
        var outlines = RenderRegistry.Outlines.Items;
        if (outlines.Count == 0) return;
        RL.Rlgl.SetCullFace(CullClockwise); // the enlarged shape's back faces form the outline
        SetMode(0, 0, -1f);
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad);
        for (int i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            if (!o.IsAlive || o.OutlineWidth <= 0) continue;
            _renderersInOutline.Clear();
            _renderersInOutline.AddRange(o.GetComponentsInChildren<Renderer>());
            foreach (var r in _renderersInOutline)
            {
                if (r is not MeshRenderer mr || !mr.IsActiveAndEnabled || mr.Filter?.SharedMesh is not { VertexCount: > 0 } mesh) continue;
                var parts = _gpu.GetMesh(mesh);
                if (parts.Length == 0) continue;
                float dist = Math.Max(0.05f, Vector3.Distance(cam.Transform.Position, mr.Transform.Position));
                float worldPerPixel = cam.Orthographic ? cam.OrthographicSize * 2f / Math.Max(1, height) : 2f * dist * tan / Math.Max(1, height);
                float grow = o.OutlineWidth * worldPerPixel;
                var b = mesh.Bounds;
                var s = mr.Transform.LossyScale;
                Vector3 k = new(
                    1f + grow / Math.Max(1e-4f, b.Extents.X * MathF.Abs(s.X)),
                    1f + grow / Math.Max(1e-4f, b.Extents.Y * MathF.Abs(s.Y)),
                    1f + grow / Math.Max(1e-4f, b.Extents.Z * MathF.Abs(s.Z)));
                var local = Matrix4x4.CreateTranslation(-b.Center) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(b.Center);
                var model = local * mr.Transform.LocalToWorldMatrix * Mirror;
                _material.Maps[0].Color = TextRenderer.ToRl(o.OutlineColor);
                _material.Maps[0].Texture = _gpu.White;
                foreach (var p in parts) RL.Raylib.DrawMesh(p, _material, Matrix4x4.Transpose(model));
            }
        }
        RL.Rlgl.SetCullFace(CullCounterClockwise);
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite!;
        var tex = _gpu.GetTexture(sprite.Texture);
        var b = sprite.Bounds;
        float x0 = b.Min.X, x1 = b.Max.X, y0 = b.Min.Y, y1 = b.Max.Y;
        if (sr.FlipX) (x0, x1) = (x1, x0);
        if (sr.FlipY) (y0, y1) = (y1, y0);
        var r = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var m = sr.Transform.LocalToWorldMatrix;
        var tint = sr.Color * (sr.SharedMaterial?.Color ?? Color.White);
        RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
        Quad3D(tex.Id, m, x0, y0, x1, y1, r.XMin / tw, r.YMin / th, r.XMax / tw, r.YMax / th, tint);
    }

    private void DrawLabel(LabelBase label)
    {
        if (!_labels.TryGetValue(label, out var lt) || lt.Target.Id == 0) return;
        RL.Raylib.BeginBlendMode(RL.BlendMode.AlphaPremultiply);
        float a = label.GroupAlpha;
        Quad3D(lt.Target.Texture.Id, label.Transform.LocalToWorldMatrix, lt.X0, lt.Y0, lt.X1, lt.Y1, 0, 0, 1, 1, new Color(a, a, a, a));
    }

    private void DrawWorldCanvas(Canvas c)
    {
        if (!_ui.TryGetWorldCanvas(c, out var tex)) return;
        var r = c.RectTransform.Rect;
        RL.Raylib.BeginBlendMode(RL.BlendMode.AlphaPremultiply);
        Quad3D(tex.Id, c.Transform.LocalToWorldMatrix, r.XMin, r.YMin, r.XMax, r.YMax, 0, 0, 1, 1, Color.White);
    }

    /// <summary>A textured quad in an object's XY plane, both sides, depth-tested, in the current blend mode.</summary>
    private static void Quad3D(uint texture, Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color tint)
    {
        var p00 = ToGl(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var p01 = ToGl(Vector3.Transform(new Vector3(x0, y1, 0), m));
        var p11 = ToGl(Vector3.Transform(new Vector3(x1, y1, 0), m));
        var p10 = ToGl(Vector3.Transform(new Vector3(x1, y0, 0), m));
        var (r, g, b, a) = tint.ToBytes();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.TexCoord2f(u0, v0); RL.Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
        RL.Rlgl.TexCoord2f(u1, v0); RL.Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
        RL.Rlgl.TexCoord2f(u1, v1); RL.Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
        RL.Rlgl.TexCoord2f(u0, v1); RL.Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    // ---------------------------------------------------------------- overlays

    private void DrawOverlays(int width, int height)
    {
        _overlays.Clear();
        var canvases = RenderRegistry.Canvases.Items;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsAlive && !c.IsWorldSpace && IsRootCanvas(c)) _overlays.Add(c);
        }
        if (_overlays.Count == 0) return;
        _overlays.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId));
        foreach (var c in _overlays)
        {
            c.FitToScreen();
            _ui.DrawOverlay(c, width, height);
        }
    }

    public void Dispose()
    {
        foreach (var t in _labels.Values) if (t.Target.Id != 0) RL.Raylib.UnloadRenderTexture(t.Target);
        _labels.Clear();
        _ui.Dispose();
        _text.Dispose();
        _gpu.Dispose();
        _material.Shader = default;
        if (_shader.Id != 0) RL.Raylib.UnloadShader(_shader);
    }
}
