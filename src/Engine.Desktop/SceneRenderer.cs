/*
 * Turns the registered cameras, lights, renderers, labels and canvases into one frame. Render
 * stores the camera and the screen size in fields that the label, canvas and recording code reads,
 * so those methods work only during a Render call. Draw3D sends the lights, sorts what it finds
 * into an opaque and a blended list, and draws opaque meshes, outlines and blended items in that
 * order; overlay canvases follow. Meshes and textures come from GpuCache, text from TextRenderer
 * and canvas contents from UiPainter. OpenGL state such as culling, depth writes and blending is
 * shared by all steps, so each step puts back what the next relies on.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>Text or a world-space canvas as a frame drew it: its rectangle on the screen in pixels, y down.</summary>
public readonly record struct DrawnText(Component Source, Canvas? Canvas, float Left, float Top, float Right, float Bottom)
{
    /// <summary>The four corners on the screen in order round the shape (a turned or slanted rectangle is no box on the screen).</summary>
    public Vector2[] Corners { get; init; } = [new(Left, Top), new(Right, Top), new(Right, Bottom), new(Left, Bottom)];

    public float Width => Right - Left;
    public float Height => Bottom - Top;

    /// <summary>The two shapes share more than a pixel's depth of area (their corners taken as convex quads).</summary>
    public bool Overlaps(in DrawnText o)
    {
        // Cheap test on the bounding boxes first: they must share more than one pixel both ways. A
        // right edge at 100 against a left edge at 99.5 shares 0.5, so there is no overlap.
        if (Math.Min(Right, o.Right) - Math.Max(Left, o.Left) <= 1f || Math.Min(Bottom, o.Bottom) - Math.Max(Top, o.Top) <= 1f) return false;
        // Asked both ways because the separating edge may belong to either shape.
        return !Separated(Corners, o.Corners) && !Separated(o.Corners, Corners);
    }

    // Some edge of a has all of b at least a pixel beyond it.
    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        // The sum of the turns at the corners; its sign tells which way round the corners run, so
        // that the test below works for mirrored shapes too.
        float winding = 0;
        for (int i = 0; i < a.Length; i++) winding += Cross(a[(i + 1) % a.Length] - a[i], a[(i + 2) % a.Length] - a[(i + 1) % a.Length]);
        for (int i = 0; i < a.Length; i++)
        {
            var p = a[i];
            var edge = a[(i + 1) % a.Length] - p;
            float len = edge.Length();
            // Too short to give a direction, and the division by its length below would blow up.
            if (len < 1e-3f) continue;
            bool allOutside = true;
            foreach (var q in b)
            {
                // Signed distance in pixels from the edge's line, positive on the inner side. For
                // the top edge (0,0) to (100,0) of a box and the point (50,-3) it is 100 * -3 /
                // 100 = -3, so the point lies three pixels outside.
                float side = Cross(edge, q - p) / len * MathF.Sign(winding);
                if (side > -1f) { allOutside = false; break; }
            }
            if (allOutside) return true;
        }
        return false;
    }

    /// <summary>
    /// Positive when v turns from u towards +Y the way +X does; its size is the area of the
    /// parallelogram they span.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}

/// <summary>
/// Draws the scene graph from the main camera: meshes with simple lighting, outlines, sprites,
/// 3D labels and world-space canvases (their text and flat boxes drawn straight into the world in
/// shared batches), then the overlay canvases. The engine's frame (+Z forward) is mirrored into OpenGL's (−Z forward)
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
    /// <summary>
    /// The values last sent to the shader. -1 is neither of the two settings in use, so the first
    /// SetMode sends both.
    /// </summary>
    private int _lastLit = -1, _lastPremul = -1;
    private float _lastCutoff = -1;
    private readonly List<DrawItem> _opaque = new(), _blended = new();
    private readonly List<Renderer> _renderersInOutline = new();
    /// <summary>
    /// Filled from the front by SetLights each frame; only the first lightCount entries are valid,
    /// the rest may be left from earlier frames.
    /// </summary>
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights], _lightDir = new Vector4[Shaders.MaxLights], _lightColor = new Vector4[Shaders.MaxLights];
    private readonly List<Canvas> _overlays = new();
    private long _frame;

    /// <summary>The place in the order of labels drawn over everything (after every other queue).</summary>
    private const int OnTopQueue = 100000;

    /// <summary>
    /// One entry of the sorted draw lists. Distance is measured along the view direction, not
    /// straight to the camera. Material and SubMesh matter for meshes only; labels and canvases
    /// leave Material null.
    /// </summary>
    private struct DrawItem
    {
        public float Distance;
        public int Queue;
        public int Order;
        public Component Source;
        public Material? Material;
        public int SubMesh;
    }

    /// <summary>What a frame drew of text and canvases, in screen pixels (y down), when recording is on.</summary>
    public readonly List<DrawnText> Drawn = new();

    /// <summary>Record <see cref="Drawn"/> (tests and tools).</summary>
    public bool RecordDrawn { get; set; }

    /// <summary>
    /// A layout holds for one label version and one wrap width; a change in either has it made
    /// again. Entries of dead labels are dropped by EvictLabels.
    /// </summary>
    private readonly Dictionary<LabelBase, (int Version, float Wrap, TextLayout Layout)> _layouts3D = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Set by Render before anything is drawn. PixelsPerUnitAt, FitToScreen, OnScreen and
    /// ScreenRect rely on the camera being set.
    /// </summary>
    private Camera? _cam;
    private int _width, _height;
    /// <summary>
    /// True between _text.Begin and _text.End. While it is set, culling is off and glyphs may still
    /// be queued, so EndTextRun must come before other geometry.
    /// </summary>
    private bool _inTextRun;

    /// <summary>
    /// Needs a current OpenGL context, since the shader and the default material are made here.
    /// </summary>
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
        // DrawMesh takes its shader from the material, so all meshes and outlines go through the
        // scene shader.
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
        Drawn.Clear();
        var cam = Camera.Main ?? FirstCamera();
        _cam = cam;
        _width = width;
        _height = height;
        // The callback projects through the camera, so without one there is nothing to record
        // with. It is cleared again before the overlays, which keeps their text out of Drawn.
        _ui.Record = RecordDrawn && cam is not null ? RecordCanvasText : null;
        // The background's alpha is forced to 1 so that the back buffer starts out opaque.
        RL.Raylib.ClearBackground(cam is null ? RL.Color.Black : TextRenderer.ToRl(cam.BackgroundColor with { A = 1 }));
        if (cam is not null) Draw3D(cam, width, height);
        _ui.Record = null;
        DrawOverlays(width, height);
        EvictLabels();
    }

    /// <summary>
    /// Takes the living camera with the lowest InstanceId, so the choice does not depend on the
    /// registry's order.
    /// </summary>
    private static Camera? FirstCamera()
    {
        var cams = RenderRegistry.Cameras.Items;
        Camera? best = null;
        foreach (var c in cams)
            if (c.IsAlive && (best is null || c.InstanceId < best.InstanceId)) best = c;
        return best;
    }

    private static bool IsRootCanvas(Canvas c) => c.IsRootCanvas;

    private void EvictLabels()
    {
        if (_frame % 120 != 0) return;
        // Labels go only when they are dead; a living label keeps its layout even if it is not
        // being drawn.
        foreach (var l in _layouts3D.Keys.Where(l => !l.IsAlive).ToArray()) _layouts3D.Remove(l);
        _ui.Evict(_frame);
    }

    // ---------------------------------------------------------------- 3D

    private void Draw3D(Camera cam, int width, int height)
    {
        var ct = cam.Transform;
        var pos = ct.Position;
        // raylib reads FovY as degrees for a perspective camera but as the height of the view in
        // world units for an orthographic one. OrthographicSize is half that height: a size of 5
        // shows 10 units.
        var rl = new RL.Camera3D
        {
            Position = ToGl(pos),
            Target = ToGl(pos + ct.Forward),
            Up = ToGlDir(ct.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? RL.CameraProjection.Orthographic : RL.CameraProjection.Perspective,
        };
        // Must come before BeginMode3D, which builds the projection from these planes. The limits
        // keep near above zero and far beyond near, without which the projection would divide by
        // zero.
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
        // After the opaque meshes, so that their depth hides the enlarged shape except where it
        // sticks out round them.
        DrawOutlines(cam, height);
        // Queued geometry is drawn with the state at the time of the flush, so flush before
        // changing the state.
        RL.Rlgl.DrawRenderBatchActive();
        // Blended items are still tested against the depth of opaque ones but do not hide each
        // other; their order comes from the sort. DrawMesh turns writing on for materials that ask
        // for it.
        RL.Rlgl.DisableDepthMask();
        // labels and canvases that follow each other share one batch: the text shader, the
        // atlas and the blending stay bound until a mesh or a sprite comes between them; labels
        // drawn on top come last, without the depth test
        bool onTop = false;
        foreach (var item in _blended)
        {
            bool text = item.Source is LabelBase or Canvas;
            if (text && !_inTextRun)
            {
                RL.Rlgl.DisableBackfaceCulling();
                RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
                _text.Begin();
                _inTextRun = true;
            }
            else if (!text && _inTextRun) EndTextRun();
            // The flush draws what is already queued with the depth test still on; only later
            // items lose it.
            if (item.Queue == OnTopQueue && !onTop)
            {
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableDepthTest();
                onTop = true;
            }
            DrawItemNow(item, opaque: false);
        }
        if (_inTextRun) EndTextRun();
        if (onTop) RL.Rlgl.EnableDepthTest();
        // Flush first, then return to raylib's usual state, which the overlays and the next frame
        // start from.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(CullClockwise);
        RL.Raylib.EndBlendMode();
        RL.Raylib.EndMode3D();
        RL.Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    /// <summary>
    /// The flush has to come before culling is turned on, or the queued glyphs would be drawn with
    /// it. The blend mode is left alone, as sprites and blended meshes set their own.
    /// </summary>
    private void EndTextRun()
    {
        _text.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        _inTextRun = false;
    }

    /// <summary>
    /// The same step as multiplying by Mirror: (1, 2, 5) becomes (1, 2, -5). Directions change in
    /// the same way, as the mirror has no translation.
    /// </summary>
    private static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);
    private static Vector3 ToGlDir(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>
    /// Packs the lights into three arrays of four-part vectors and sends them once per frame; the
    /// uniforms then hold for every mesh. Dead and dark lights take up no slot. Past MaxLights the
    /// registry's order decides which lights are left out.
    /// </summary>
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
            // The fourth part carries the kind: 0 directional, 1 point, 2 anything else.
            _lightPos[n] = new Vector4(p, type);
            // The fourth part is the cosine of half the cone angle: 60 degrees gives cos 30, about
            // 0.866. The clamp keeps half the angle below 90 degrees and so the cosine above zero.
            _lightDir[n] = new Vector4(dir, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathEx.Deg2Rad));
            // Intensity is multiplied in here, which frees the fourth part for the range.
            _lightColor[n] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Range);
            n++;
        }
        // A scene with no directional light gets a key light shining down, right and forward in
        // engine space, if the setting allows it and a slot is left. Point and spot lights do not
        // prevent it.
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
            // Depth along the view direction: two objects side by side at the same depth get the
            // same value, however far apart they are.
            float dist = Vector3.Dot(r.Transform.Position - camPos, camForward);
            if (r is SpriteRenderer sr)
            {
                if (sr.Sprite is null) continue;
                // Queue and material come from the first slot; without a material the sprite joins
                // labels and canvases at 3000.
                _blended.Add(new DrawItem { Distance = dist, Queue = mats.Length > 0 && mats[0] is { } sm ? sm.RenderQueue : 3000, Order = sr.SortingOrder, Source = sr, Material = mats.Length > 0 ? mats[0] : null });
                continue;
            }
            if (r is not MeshRenderer mr || mr.Filter?.SharedMesh is not { VertexCount: > 0 }) continue;
            // One item per material slot, so the sub-meshes of one renderer can land in different
            // lists and queues. An empty slot leaves its sub-mesh undrawn.
            for (int s = 0; s < mats.Length; s++)
            {
                var m = mats[s];
                if (m is null) continue;
                var item = new DrawItem { Distance = dist, Queue = m.RenderQueue, Order = r.SortingOrder, Source = r, Material = m, SubMesh = s };
                // The queue limit applies to both kinds: an opaque material at 2500 or above is
                // drawn in the blended pass, in its queue's place.
                if (m.Blend is SurfaceBlend.Opaque or SurfaceBlend.Cutout && m.RenderQueue < 2500) _opaque.Add(item);
                else _blended.Add(item);
            }
        }
        var labels = RenderRegistry.Labels.Items;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            // A label inside a canvas is left out here, or it would get an entry of its own
            // besides the canvas.
            if (!l.IsAlive || l.Canvas is not null) continue;
            _blended.Add(new DrawItem { Distance = Vector3.Dot(l.Transform.Position - camPos, camForward), Queue = l.DrawOnTop ? OnTopQueue : 3000, Order = l.SortingOrder, Source = l });
        }
        var canvases = RenderRegistry.Canvases.Items;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive || !c.IsWorldSpace || !IsRootCanvas(c)) continue;
            _blended.Add(new DrawItem { Distance = Vector3.Dot(c.Transform.Position - camPos, camForward), Queue = c.DrawOnTop ? OnTopQueue : 3000, Order = c.SortingOrder, Source = c });
        }
        // Near to far within a queue, so that near surfaces fill the depth buffer first and hidden
        // pixels are skipped. SortingOrder plays no part for opaque items.
        _opaque.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance));
        // Queue first, then SortingOrder, then far to near, as blending needs what lies behind to
        // be there already. An item of order 1 is drawn over one of order 0 in the same queue,
        // even if it is farther away.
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

    /// <summary>
    /// Sends a value only when it differs from the last one sent. These three uniforms must
    /// therefore be changed only through here, or the remembered values no longer match the shader.
    /// </summary>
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
        // With more materials than sub-meshes the extra ones draw the last sub-mesh again: with
        // two parts, slot 2 draws part 1.
        var part = parts[Math.Min(slot, parts.Length - 1)];
        var blend = m.Blend;
        var color = m.Color;
        if (blend == SurfaceBlend.Opaque) color = color with { A = 1 };
        // The premultiply flag goes with the AlphaPremultiply blend mode chosen below; the two
        // must change together.
        SetMode(m.Shader.IsLit ? 1 : 0, blend == SurfaceBlend.Transparent ? 1 : 0, blend == SurfaceBlend.Cutout ? m.AlphaCutoff : -1f);
        if (!opaque)
        {
            RL.Raylib.BeginBlendMode(blend == SurfaceBlend.Transparent ? RL.BlendMode.AlphaPremultiply : RL.BlendMode.Alpha);
            if (m.WritesDepth) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask();
        }
        _material.Maps[0].Color = TextRenderer.ToRl(color);
        _material.Maps[0].Texture = _gpu.GetTexture(m.MainTexture);
        var model = mr.Transform.LocalToWorldMatrix * Mirror;
        // System.Numerics multiplies row vectors, so the steps read left to right: local to world,
        // then mirrored. raylib expects the column-vector layout, hence the transpose.
        RL.Raylib.DrawMesh(part, _material, Matrix4x4.Transpose(model));
        DrawnMeshes++;
        // Back to the blended pass's default, so that one depth-writing material does not affect
        // the items after it.
        if (!opaque) RL.Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// Draws each mesh again, slightly enlarged and in one flat colour, showing only its back
    /// faces. The size added is worked out from the distance, so that the outline keeps about the
    /// same width in pixels.
    /// </summary>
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
                // World units covered by one pixel at the mesh's distance. At 60 degrees, distance
                // 10 and height 1080 this is 2 * 10 * 0.577 / 1080, about 0.0107, so a width of 3
                // grows the mesh by about 0.032 units.
                float worldPerPixel = cam.Orthographic ? cam.OrthographicSize * 2f / Math.Max(1, height) : 2f * dist * tan / Math.Max(1, height);
                float grow = o.OutlineWidth * worldPerPixel;
                var b = mesh.Bounds;
                var s = mr.Transform.LossyScale;
                // A factor per axis that adds the same world length to each half size: a half
                // extent of 0.5 at scale 2 is 1 unit, and growing by 0.03 gives 1.03. The lower
                // limit avoids dividing by zero for flat meshes.
                Vector3 k = new(
                    1f + grow / Math.Max(1e-4f, b.Extents.X * MathF.Abs(s.X)),
                    1f + grow / Math.Max(1e-4f, b.Extents.Y * MathF.Abs(s.Y)),
                    1f + grow / Math.Max(1e-4f, b.Extents.Z * MathF.Abs(s.Z)));
                // Scales about the centre of the bounds rather than the mesh origin, so a mesh
                // whose origin is at its foot grows evenly on all sides.
                var local = Matrix4x4.CreateTranslation(-b.Center) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(b.Center);
                var model = local * mr.Transform.LocalToWorldMatrix * Mirror;
                _material.Maps[0].Color = TextRenderer.ToRl(o.OutlineColor);
                _material.Maps[0].Texture = _gpu.White;
                foreach (var p in parts) RL.Raylib.DrawMesh(p, _material, Matrix4x4.Transpose(model));
            }
        }
        // The blended meshes that follow need the normal culling again.
        RL.Rlgl.SetCullFace(CullCounterClockwise);
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite!;
        var tex = _gpu.GetTexture(sprite.Texture);
        var b = sprite.Bounds;
        float x0 = b.Min.X, x1 = b.Max.X, y0 = b.Min.Y, y1 = b.Max.Y;
        // Swapping the corners while the texture coordinates stay put mirrors the picture. It also
        // reverses the winding, which does no harm as Quad3D draws without culling.
        if (sr.FlipX) (x0, x1) = (x1, x0);
        if (sr.FlipY) (y0, y1) = (y1, y0);
        var r = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var m = sr.Transform.LocalToWorldMatrix;
        var tint = sr.Color * (sr.SharedMaterial?.Color ?? Color.White);
        RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
        // The sprite's pixel rectangle becomes a fraction of the texture: 64 to 128 in a texture
        // 256 wide gives 0.25 to 0.5.
        Quad3D(tex.Id, m, x0, y0, x1, y1, r.XMin / tw, r.YMin / th, r.XMax / tw, r.YMax / th, tint);
    }

    private TextLayout Layout3D(LabelBase label, float wrap)
    {
        if (_layouts3D.TryGetValue(label, out var e) && e.Version == label.Version && e.Wrap == wrap) return e.Layout;
        var layout = _text.Layout(label.Lines, 1f, label.LineSpacing, wrap);
        _layouts3D[label] = (label.Version, wrap, layout);
        return layout;
    }

    /// <summary>
    /// Draws a 3D label's glyphs straight into the world: laid out in points, a tenth of a local unit
    /// each, round its origin or in its rect, kept within its on-screen size limits and on the screen
    /// when it asks for that.
    /// </summary>
    private void DrawLabel(LabelBase label)
    {
        const float UnitsPerPoint = 0.1f;
        if (_cam is null) return;
        LayoutRect? box = label.RectTransform?.Rect;
        // The wrap width is in points: a rect 5 units wide wraps at 50. Zero stands for no
        // wrapping.
        float wrap = box is { } b0 && label.WordWrap ? b0.Width / UnitsPerPoint : 0;
        var layout = Layout3D(label, wrap);
        if (layout.Glyphs.Count == 0) return;
        float boxW, boxH;
        Matrix4x4 toLocal;
        if (box is { } b)
        {
            boxW = b.Width / UnitsPerPoint;
            boxH = b.Height / UnitsPerPoint;
            // Maps layout points (from the top left, y down) to local units (y up). With XMin -5
            // and YMax 2 the point (20, 10) lands at (-5 + 2, 2 - 1) = (-3, 1).
            toLocal = new Matrix4x4(UnitsPerPoint, 0, 0, 0, 0, -UnitsPerPoint, 0, 0, 0, 0, 1, 0, b.XMin, b.YMax, 0, 1);
        }
        else
        {
            boxW = layout.Width;
            boxH = layout.Height;
            // The alignment counts row by row through a 3 by 3 grid. Value 5 is column 2, row 1:
            // the text ends at the origin and is centred on it vertically.
            int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
            float x0 = col switch { 0 => 0, 1 => -boxW / 2, _ => -boxW };
            float top = row switch { 0 => 0, 1 => boxH / 2, _ => boxH };
            toLocal = new Matrix4x4(UnitsPerPoint, 0, 0, 0, 0, -UnitsPerPoint, 0, 0, 0, 0, 1, 0, x0 * UnitsPerPoint, top * UnitsPerPoint, 0, 1);
        }
        var world = label.Transform.LocalToWorldMatrix;
        if (label.MinScreenLineHeight > 0 || label.MaxScreenLineHeight > 0 || label.KeepOnScreen)
            world = FitToScreen(label, layout, toLocal, boxW, boxH, world);
        float a = label.GroupAlpha;
        var tint = label.TintColor with { A = label.TintColor.A * a };
        var toTarget = toLocal * world * Mirror;
        // The plate goes in before the glyphs so that they are drawn over it. It covers only the
        // lines that hold text, plus padding that grows with the point size.
        if (label.BackgroundColor.A > 0 && TextBounds(layout, boxW, boxH, label.Alignment) is { } tb)
        {
            float p = label.BackgroundPadding * label.PointSize;
            var plate = label.BackgroundColor with { A = label.BackgroundColor.A * a };
            _text.Solid(Vector3.Transform(new Vector3(tb.X0 - p, tb.Y1 + p, 0), toTarget), Vector3.Transform(new Vector3(tb.X0 - p, tb.Y0 - p, 0), toTarget),
                Vector3.Transform(new Vector3(tb.X1 + p, tb.Y0 - p, 0), toTarget), Vector3.Transform(new Vector3(tb.X1 + p, tb.Y1 + p, 0), toTarget), plate);
        }
        _text.Draw(layout, boxW, boxH, label.Alignment, tint, toTarget);
        // Recording projects through the engine's camera, so it gets the matrix without the
        // mirror.
        if (RecordDrawn) Record(label, null, layout, boxW, boxH, label.Alignment, toLocal * world);
    }

    /// <summary>
    /// Screen pixels per world unit at a point's depth, or 0 when it is not beyond the near plane.
    /// At height 1080, 60 degrees and depth 10 it is 1080 / 11.55, about 93.5. An orthographic
    /// camera gives the same value at any depth.
    /// </summary>
    private float PixelsPerUnitAt(Vector3 world)
    {
        var cam = _cam!;
        if (cam.Orthographic) return _height / Math.Max(1e-4f, 2f * cam.OrthographicSize);
        float depth = Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
        if (depth <= cam.NearClipPlane) return 0;
        return _height / (2f * depth * MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad));
    }

    // Scales the label about its origin so that its first line stays within its pixel limits and
    // the whole label within the screen, then moves it inside the screen when it sticks out.
    private Matrix4x4 FitToScreen(LabelBase label, TextLayout layout, Matrix4x4 toLocal, float boxW, float boxH, Matrix4x4 world)
    {
        var cam = _cam!;
        var origin = world.Translation;
        float ppu = PixelsPerUnitAt(origin);
        if (ppu <= 0) return world;
        // The lengths of the matrix's first two rows are the world scale along the label's x and y
        // axes.
        float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sy = new Vector3(world.M21, world.M22, world.M23).Length();
        // The 0.1 must match UnitsPerPoint in DrawLabel. The height of a line is the average over
        // the layout.
        float lineHeight = (layout.LineWidths.Count > 0 ? layout.Height / layout.LineWidths.Count : layout.Height) * 0.1f * sy * ppu;
        float k = 1f;
        // The limits are fractions of the screen height: 0.05 at 1080 pixels is 54. Zero turns a
        // limit off.
        float most = label.MaxScreenLineHeight * _height, least = label.MinScreenLineHeight * _height;
        if (most > 0 && lineHeight > most) k = most / lineHeight;
        if (least > 0 && lineHeight < least) k = least / lineHeight;
        if (label.KeepOnScreen)
        {
            float w = layout.Width * 0.1f * sx * ppu * k, h = layout.Height * 0.1f * sy * ppu * k;
            // Shrinks the label to at most 94% of the screen, which leaves room for the 3% margin
            // used below. It never enlarges, and it may take a line below its minimum height.
            float fit = Math.Min(0.94f * _width / Math.Max(1f, w), 0.94f * _height / Math.Max(1f, h));
            if (fit < 1f) k *= fit;
        }
        // Multiplied in front of the world matrix, so the label scales about its own origin and
        // stays in place.
        if (k != 1f) world = Matrix4x4.CreateScale(k) * world;
        if (!label.KeepOnScreen) return world;
        // the drawn rectangle on the screen; move it back inside by what sticks out
        var (l, t, r, btm) = ScreenRect(toLocal * world, 0, 0, boxW, boxH);
        // The margin is 3% of the height on all four sides. When both sides stick out, the left
        // and the top win.
        float margin = 0.03f * _height, dx = 0, dy = 0;
        if (l < margin) dx = margin - l; else if (r > _width - margin) dx = _width - margin - r;
        if (t < margin) dy = margin - t; else if (btm > _height - margin) dy = _height - margin - btm;
        if (dx == 0 && dy == 0) return world;
        var ct = cam.Transform;
        // Turns pixels into world units in the plane of the camera, so the label's depth and size
        // stay the same. Screen y runs down, hence the minus: dx of 20 at 100 pixels per unit
        // moves it 0.2 to the right.
        var shift = (ct.Right * dx - ct.Up * dy) / ppu;
        return world * Matrix4x4.CreateTranslation(shift);
    }

    /// <summary>What a layout box covers on the screen; null when a corner lies behind the camera.</summary>
    private DrawnText? OnScreen(Component source, Canvas? canvas, Matrix4x4 layoutToWorld, float x0, float y0, float x1, float y1)
    {
        var ct = _cam!.Transform;
        Vector2[] box = [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];
        var corners = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var wp = Vector3.Transform(new Vector3(box[i].X, box[i].Y, 0), layoutToWorld);
            // Projecting a point behind the camera gives a meaningless place on the screen, so the
            // whole shape is given up.
            if (Vector3.Dot(wp - ct.Position, ct.Forward) <= _cam.NearClipPlane) return null;
            var sp = _cam.WorldToScreenPoint(wp, _width, _height);
            // The camera's screen points have y running up; the subtraction turns them into the
            // y-down pixels of DrawnText.
            corners[i] = new Vector2(sp.X, _height - sp.Y);
        }
        // The sides are the bounding box of the four corners, while Corners keeps the true,
        // possibly slanted shape for Overlaps.
        return new DrawnText(source, canvas, corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y)) { Corners = corners };
    }

    /// <summary>
    /// The same projection as OnScreen, but it returns only the bounds and leaves out the
    /// near-plane test. FitToScreen calls it after checking that the label's origin is in front of
    /// the camera.
    /// </summary>
    private (float Left, float Top, float Right, float Bottom) ScreenRect(Matrix4x4 layoutToWorld, float x0, float y0, float x1, float y1)
    {
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        Span<Vector2> corners = [new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1)];
        foreach (var c in corners)
        {
            var wp = Vector3.Transform(new Vector3(c.X, c.Y, 0), layoutToWorld);
            var sp = _cam!.WorldToScreenPoint(wp, _width, _height);
            float sx = sp.X, sy = _height - sp.Y;
            l = Math.Min(l, sx); r = Math.Max(r, sx); t = Math.Min(t, sy); b = Math.Max(b, sy);
        }
        return (l, t, r, b);
    }

    /// <summary>The text's own rectangle in layout units (its lines that hold something, as aligned in the box), not the whole box.</summary>
    private static (float X0, float Y0, float X1, float Y1)? TextBounds(TextLayout layout, float boxW, float boxH, TextAnchor align)
    {
        int col = (int)align % 3, row = (int)align / 3;
        float oy = row switch { 0 => 0, 1 => (boxH - layout.Height) * 0.5f, _ => boxH - layout.Height };
        float x0 = float.MaxValue, x1 = float.MinValue;
        int first = -1, last = -1;
        for (int i = 0; i < layout.LineWidths.Count; i++)
        {
            float lw = layout.LineWidths[i];
            // Blank lines do not widen the bounds. They count for the height only when they lie
            // between lines with text.
            if (lw <= 0) continue;
            float ox = col switch { 0 => 0, 1 => (boxW - lw) * 0.5f, _ => boxW - lw };
            x0 = Math.Min(x0, ox); x1 = Math.Max(x1, ox + lw);
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0) return null;
        // Lines share the height equally. With three lines, a height of 30 and text only in the
        // middle one, the bounds run from 10 to 20 below the block's top.
        float lineH = layout.Height / layout.LineWidths.Count;
        return (x0, oy + first * lineH, x1, oy + (last + 1) * lineH);
    }

    /// <summary>
    /// Adds nothing when the layout has no visible line or when a corner lies behind the near
    /// plane.
    /// </summary>
    private void Record(Component source, Canvas? canvas, TextLayout layout, float boxW, float boxH, TextAnchor align, Matrix4x4 layoutToWorld)
    {
        if (TextBounds(layout, boxW, boxH, align) is not { } tb) return;
        if (OnScreen(source, canvas, layoutToWorld, tb.X0, tb.Y0, tb.X1, tb.Y1) is { } d) Drawn.Add(d);
    }

    /// <summary>
    /// UiPainter hands over a matrix that ends in OpenGL space. Mirroring twice changes nothing, so
    /// multiplying by Mirror once more leads back to engine space.
    /// </summary>
    private void RecordCanvasText(LabelBase label, Canvas canvas, TextLayout layout, float boxW, float boxH, Matrix4x4 layoutToGl) =>
        Record(label, canvas, layout, boxW, boxH, label.Alignment, layoutToGl * Mirror);

    private void DrawWorldCanvas(Canvas c)
    {
        _ui.DrawWorld(c);
        if (!RecordDrawn) return;
        var r = c.RectTransform.Rect;
        // The canvas is recorded as its own source, with its whole rect, after any text that
        // UiPainter reported for it.
        if (OnScreen(c, c, c.Transform.LocalToWorldMatrix, r.XMin, r.YMin, r.XMax, r.YMax) is { } d) Drawn.Add(d);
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
        // Flushes while culling is still off, since the quad is only queued until then and a
        // sprite seen from behind would vanish.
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
        // Higher orders are drawn later and so on top. List.Sort does not keep the order of equal
        // items, so InstanceId settles ties the same way each frame.
        _overlays.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId));
        foreach (var c in _overlays)
        {
            // Comes before drawing so that the canvas is painted with its size for the current
            // screen.
            c.FitToScreen();
            _ui.DrawOverlay(c, width, height);
        }
    }

    /// <summary>
    /// The painter goes first because it was built on the text renderer and the GPU cache. Call
    /// this while the OpenGL context still exists.
    /// </summary>
    public void Dispose()
    {
        _layouts3D.Clear();
        _ui.Dispose();
        _text.Dispose();
        _gpu.Dispose();
        // Drops the material's reference to the shader, which is owned and unloaded here.
        _material.Shader = default;
        if (_shader.Id != 0) RL.Raylib.UnloadShader(_shader);
    }
}
