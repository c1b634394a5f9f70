// Draws a scene of 300 meshes, 60 labels and 3 world-space canvases through the engine's window
// backend and prints its frame time next to a bare Raylib loop that draws the same scene in the
// same window: the same meshes lit by the same sun, the labels and the canvases as textured quads
// (their text drawn into textures once, one label's again every second as the engine's changes).
// The window is opened as the game opens it, with multisampling as the game chooses it for the
// renderer. The two frames alternate in one run after a warm-up of each. Goal: the engine frame at most 1.3
// times the bare one (medians).
//   dotnet run -c Release --project bench/RenderBench [-- frames]
// Needs a display (DISPLAY, e.g. an Xvfb).
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using RL = Raylib_cs;

// A missing or unreadable argument gives 600 frames.
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
const int Meshes = 300, Labels = 60, Canvases = 3, Width = 1280, Height = 720;

var host = new HeadlessHost();
DesktopWindow window;
try
{
    // TargetFps 0 means no frame-rate cap, so the times show work and not waiting for the next
    // frame.
    window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, TargetFps = 0, Audio = false, Resizable = false, Title = "RenderBench" });
}
catch (WindowUnavailableException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}

// Filled while the engine scene is built and then handed to BareScene, so both loops draw the same
// shapes, matrices and colours. A mesh added to the scene must be added here too.
var placed = new List<(PrimitiveType Type, Matrix4x4 Model, Color Colour)>();
var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.Cyan, Color.Magenta };
var labels = new List<TextLabel>();
host.LoadScene("Bench", _ =>
{
    var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
    cam.AddComponent<Camera>();
    // BareScene has this camera written out with z negated, so a change here must be made there as
    // well.
    cam.Transform.Position = new Vector3(0, 6, -22);
    cam.Transform.LookAt(new Vector3(0, 0, 6));
    var sun = new SceneObject("Sun").AddComponent<Light>();
    sun.Type = LightType.Directional;
    sun.Transform.Rotation = MathEx.Euler(50, 30, 0);
    // Six materials are shared by all the meshes.
    var materials = colours.Select(c => new Material(Shader.Standard) { Color = c }).ToArray();
    var types = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder };
    for (int i = 0; i < Meshes; i++)
    {
        var type = types[i % types.Length];
        var so = Primitive.Create(type);
        // Rows of 20 along x, 15 rows deep. Mesh 45 is column 5 of row 2: x = -6.75, z = 3, a cube
        // (45 % 3 = 0) in yellow (45 % 6 = 3).
        so.Transform.Position = new Vector3(i % 20 * 1.5f - 14.25f, 0, i / 20 * 1.5f);
        so.Transform.LocalScale = new Vector3(0.8f);
        so.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % materials.Length];
        // Taken after position and scale are set, because the matrix is stored as a value and
        // would not follow later changes.
        placed.Add((type, so.Transform.LocalToWorldMatrix, colours[i % colours.Length]));
    }
    for (int i = 0; i < Labels; i++)
    {
        var so = new SceneObject("Label " + i);
        // Twelve labels to a row, five rows, each row 0.1 higher and 4.5 further away. Label 30
        // stands at x = 1.25, y = 1.6, z = 9. BareScene's drawing order relies on later labels
        // never being nearer.
        so.Transform.Position = new Vector3(i % 12 * 2.5f - 13.75f, 1.4f + i / 12 * 0.1f, i / 12 * 4.5f);
        var l = so.AddComponent<TextLabel>();
        // BareScene cannot read these colour tags and removes exactly this spelling; another tag
        // would appear there as plain text.
        l.Text = $"Quelle: 192.168.0.{i + 2}:80\n<color=\"green\">Ziel: 142.67.42.1:{6000 + i}</color>";
        l.FontSize = 2.5f;
        l.Alignment = TextAnchor.MiddleCenter;
        labels.Add(l);
    }
    for (int c = 0; c < Canvases; c++)
    {
        var board = new SceneObject("Board " + c);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // The cast holds only because the canvas has been added by now and the board's transform
        // is a RectTransform.
        var rt = (RectTransform)board.Transform;
        rt.SizeDelta = new Vector2(500, 300);
        rt.Position = new Vector3(c * 9f - 9f, 5f, 30f);
        // 500 by 300 units at 0.015 make a board of 7.5 by 4.5, the size BareScene uses for its
        // canvas quads.
        rt.LocalScale = new Vector3(0.015f);
        board.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f, 0.9f);
        var text = new SceneObject("Table", board.Transform);
        text.AddComponent<RectTransform>().SizeDelta = new Vector2(480, 200);
        text.Transform.LocalPosition = new Vector3(0, 40, 0);
        text.AddComponent<TextLabel>().Text = "  192.168.0.2 |     80     |   6052\n  192.168.0.3 |    443     |   6053\n  192.168.0.4 |  8080     |   6054";
        var b = new SceneObject("Button", board.Transform);
        b.AddComponent<RectTransform>().SizeDelta = new Vector2(160, 50);
        b.Transform.LocalPosition = new Vector3(0, -100, 0);
        b.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.3f);
        b.AddComponent<Button>();
    }
});

int drawnMeshes = 0;
string fontPath = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
// Needs the window to be open, since its constructor loads meshes, a shader and textures into the
// window's graphics context, and needs the scene loaded, since it reads the meshes and labels
// collected there.
var bare = new BareScene(placed, labels.Select(l => (l.Transform.Position, l.Text)).ToList(), Canvases, fontPath);

var engineTimes = new double[frames];
var bareTimes = new double[frames];
var sw = new Stopwatch();
// The 60 negative rounds warm up both loops and are not recorded.
for (int i = -60; i < frames; i++)
{
    // one label a second changes its text, as the hint blinks of the game do (in both loops)
    int frame = Math.Max(i, 0);
    if (i >= 0 && i % 60 == 0)
    {
        string text = $"Quelle: 10.0.0.{i % 250}\nZiel: 142.67.42.5:{6000 + i}";
        // Frame 0 changes label 0, frame 60 label 1 and so on, going round again after the last
        // label. Both scenes get the same text, so they keep showing the same picture.
        labels[i / 60 % labels.Count].Text = text;
        bare.SetLabel(i / 60 % labels.Count, text);
    }
    sw.Restart();
    window.Frame(1f / 60f);
    double engine = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    bare.Frame();
    double plain = sw.Elapsed.TotalMilliseconds;
    if (i < 0) continue;
    engineTimes[i] = engine;
    bareTimes[i] = plain;
    drawnMeshes = window.DrawnMeshes;
}
var shotPath = Path.Combine(AppContext.BaseDirectory, "renderbench.png");
// Drawn after the last timed frame, so that saving the picture is in none of the figures.
window.FrameAndCapture(1f / 60f, shotPath);

static (double Mean, double Median) Stats(double[] t)
{
    // Sorts a copy and takes the upper of the two middle values when the count is even: index 300
    // of 600.
    var s = t.Order().ToArray();
    return (t.Average(), s[s.Length / 2]);
}

var e = Stats(engineTimes);
var b = Stats(bareTimes);
// Medians, so that a few slow frames do not decide the ratio.
double ratio = e.Median / b.Median;
Console.WriteLine($"RenderBench: {Meshes} meshes, {Labels} labels, {Canvases} world-space canvases, {Width}x{Height}, {frames} frames each, alternating");
Console.WriteLine($"  renderer: {window.Renderer?.ToString() ?? "unknown"}; multisampling {(window.Multisampled ? "on" : "off")}, as the game chooses it");
Console.WriteLine($"  engine frame (step + draw): mean {e.Mean:F3} ms, median {e.Median:F3} ms ({drawnMeshes} meshes drawn)");
Console.WriteLine($"  bare Raylib loop (same scene): mean {b.Mean:F3} ms, median {b.Median:F3} ms");
Console.WriteLine($"RenderBench frame time: goal <= 1.30 x, figure {e.Median:F3} ms, baseline {b.Median:F3} ms, ratio {ratio:F2} x");
Console.WriteLine($"  last engine frame: {shotPath}");
// Must come before the window is disposed, as the textures, meshes and shader belong to its
// graphics context.
bare.Dispose();
window.Dispose();
host.Dispose();
return 0;

/// <summary>The bench scene drawn with Raylib alone: lit meshes, then labels and canvases as textured quads from back to front, in one batch.</summary>
sealed unsafe class BareScene : IDisposable
{
    /// <summary>
    /// Raylib finds these attributes and the mvp and matNormal uniforms by their names, and
    /// DrawMesh fills them in for each mesh. A renamed one would no longer be fed.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points from the sun into the scene, hence the minus sign. A face turned 60 degrees
    /// from the light has d = 0.5 and, with ambient 0.3, shows 0.8 of its colour; one facing the
    /// light reaches 1.3 and is cut off at full brightness. Faces turned away keep the ambient
    /// part.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + vec3(d)), 1.0);
        }
        """;

    private readonly List<(PrimitiveType Type, Matrix4x4 Model, Color Colour)> _meshes;
    private readonly Dictionary<PrimitiveType, RL.Mesh> _rlMeshes;
    private readonly RL.Material _material;
    private readonly RL.Shader _shader;
    private readonly RL.Font _font;
    private readonly List<(Vector3 Position, RL.Texture2D Texture, float W, float H)> _labels = new();
    private readonly List<(Vector3 Position, RL.Texture2D Texture)> _canvases = new();
    /// <summary>
    /// The engine's camera position and target with z negated.
    /// </summary>
    private readonly RL.Camera3D _camera = new() { Position = new Vector3(0, 6, 22), Target = new Vector3(0, 0, -6), Up = Vector3.UnitY, FovY = 60, Projection = RL.CameraProjection.Perspective };
    /// <summary>
    /// Everything drawn here has its z negated: meshes through this matrix, and camera, sun, labels
    /// and canvases where their values are set. All must agree, or the picture no longer matches
    /// the engine's.
    /// </summary>
    private readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// 64 texture pixels stand for 0.25 world units, so a texture 256 pixels wide makes a label 1
    /// unit wide.
    /// </summary>
    private const float LabelSize = 0.25f, TexturePx = 64f;

    public BareScene(List<(PrimitiveType, Matrix4x4, Color)> meshes, List<(Vector3, string)> labels, int canvases, string fontPath)
    {
        _meshes = meshes;
        // One mesh of unit size for each type; the model matrices bring the scale of 0.8. A type
        // missing here makes Frame's lookup throw.
        _rlMeshes = new()
        {
            [PrimitiveType.Cube] = RL.Raylib.GenMeshCube(1, 1, 1),
            [PrimitiveType.Sphere] = RL.Raylib.GenMeshSphere(0.5f, 16, 24),
            [PrimitiveType.Cylinder] = RL.Raylib.GenMeshCylinder(0.5f, 2, 24),
        };
        _shader = RL.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // The same angles as the scene's sun, applied to +Z and then mirrored like the rest.
        // Turning the sun there means changing them here.
        var sun = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(50, 30, 0));
        // Uniform values stay with the shader, so setting them once is enough for every frame.
        RL.Raylib.SetShaderValue(_shader, RL.Raylib.GetShaderLocation(_shader, "lightDir"), Vector3.Normalize(sun with { Z = -sun.Z }), RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(_shader, RL.Raylib.GetShaderLocation(_shader, "ambient"), new Vector3(0.3f), RL.ShaderUniformDataType.Vec3);
        _material = RL.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // With no character list Raylib loads its default set, the printable ASCII characters,
        // which covers the texts used here.
        _font = RL.Raylib.LoadFontEx(fontPath, (int)TexturePx, null, 0);
        RL.Raylib.SetTextureFilter(_font.Texture, RL.TextureFilter.Bilinear);
        foreach (var (position, text) in labels)
        {
            var (tex, w, h) = Render(text);
            _labels.Add((position with { Z = -position.Z }, tex, w, h));
        }
        for (int c = 0; c < canvases; c++)
        {
            // Two pixels for each canvas unit, so 500 by 300 becomes 1000 by 600. The colour is
            // the engine board's in bytes: 0.1, 0.1, 0.2 and 0.9 times 255, rounded.
            var image = RL.Raylib.GenImageColor(1000, 600, new RL.Color(26, 26, 51, 230));
            RL.Raylib.ImageDrawTextEx(ref image, _font, "  192.168.0.2 |     80     |   6052\n  192.168.0.3 |    443     |   6053\n  192.168.0.4 |  8080     |   6054", new Vector2(20, 60), 72, 0, RL.Color.White);
            // The button of 160 by 50 units becomes 320 by 100 pixels, centred across the board:
            // (1000 - 320) / 2 = 340.
            RL.Raylib.ImageDrawRectangle(ref image, 340, 440, 320, 100, new RL.Color(51, 153, 77, 255));
            _canvases.Add((new Vector3(c * 9f - 9f, 5f, -30f), Upload(image)));
        }
    }

    // the text drawn into a plain texture with mipmaps (a render texture of its own per label is
    // slow to sample on the software rasteriser), once and again when it changes
    private (RL.Texture2D Texture, float W, float H) Render(string text)
    {
        string plain = text.Replace("<color=\"green\">", "").Replace("</color>", "");
        var size = RL.Raylib.MeasureTextEx(_font, plain, TexturePx, 0);
        // The 4 extra pixels, with the text drawn at (2, 2), leave a clear border of 2 on each
        // side, so that filtering at the quad's edge does not cut into the letters.
        var image = RL.Raylib.GenImageColor((int)size.X + 4, (int)size.Y + 4, new RL.Color(0, 0, 0, 0));
        RL.Raylib.ImageDrawTextEx(ref image, _font, plain, new Vector2(2, 2), (int)TexturePx, 0, RL.Color.White);
        var texture = Upload(image);
        float scale = LabelSize / TexturePx;
        // The size comes from the texture and includes the border, so the quad keeps the texture's
        // proportions.
        return (texture, texture.Width * scale, texture.Height * scale);
    }

    /// <summary>
    /// Takes over the image and frees it once its pixels are in the texture; the caller must not
    /// use it again but has to unload the texture. Mipmaps are made before the trilinear filter is
    /// set, because that filter blends between them.
    /// </summary>
    private static RL.Texture2D Upload(RL.Image image)
    {
        var texture = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.GenTextureMipmaps(ref texture);
        RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Trilinear);
        return texture;
    }

    public void SetLabel(int i, string text)
    {
        var l = _labels[i];
        // The old texture is freed first, since nothing refers to it once the entry is replaced
        // and each text change would otherwise leave one behind. The position is kept; only the
        // texture and its size change.
        RL.Raylib.UnloadTexture(l.Texture);
        var (tex, w, h) = Render(text);
        _labels[i] = (l.Position, tex, w, h);
    }


    /// <summary>
    /// A complete Raylib frame of its own: EndDrawing sends out what is queued and swaps the
    /// buffers, so the swap is part of the bare time as well.
    /// </summary>
    public void Frame()
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(new RL.Color(48, 56, 72, 255));
        RL.Raylib.BeginMode3D(_camera);
        foreach (var (type, model, colour) in _meshes)
        {
            var (r, g, b, a) = colour.ToBytes();
            // Map 0 is the albedo map, whose colour DrawMesh passes to the shader as colDiffuse.
            // Maps is a pointer, so this writes to the material's own memory even though the field
            // is readonly, and one material serves all the meshes.
            _material.Maps[0].Color = new RL.Color(r, g, b, a);
            // Model first, then the mirror, as System.Numerics multiplies row vectors. Raylib
            // expects the translation in the last column and not the last row, hence the
            // transpose.
            RL.Raylib.DrawMesh(_rlMeshes[type], _material, Matrix4x4.Transpose(model * _mirror));
        }
        // DrawMesh draws at once, while the quads below are collected in Raylib's batch; this
        // flush lets them start with an empty one.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
        // The canvases stand at z = -30, behind the furthest labels at -18, so they go first and
        // the see-through edges of the labels blend over them.
        foreach (var (p, tex) in _canvases) Quad(tex.Id, p, 7.5f, 4.5f);
        // labels from back to front (they stand in rows towards the camera)
        for (int i = _labels.Count - 1; i >= 0; i--)
        {
            // Counting down starts with the last row, which is the furthest from the camera.
            var l = _labels[i];
            Quad(l.Texture.Id, l.Position, l.W, l.H);
        }
        RL.Raylib.EndBlendMode();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RL.Raylib.EndMode3D();
        RL.Raylib.EndDrawing();
    }

    // a quad facing the camera's side of the scene, centred on p
    private static void Quad(uint texture, Vector3 p, float w, float h)
    {
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        // Corners run from top left down and round to top right. Row 0 of an image is its top, so
        // texture height 0 belongs to the upper edge; swapping them would turn the text upside
        // down.
        RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(p.X - w / 2, p.Y + h / 2, p.Z);
        RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(p.X - w / 2, p.Y - h / 2, p.Z);
        RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(p.X + w / 2, p.Y - h / 2, p.Z);
        RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(p.X + w / 2, p.Y + h / 2, p.Z);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var m in _rlMeshes.Values) RL.Raylib.UnloadMesh(m);
        _rlMeshes.Clear();
        // These are the textures now in the list; SetLabel has already freed the ones it replaced.
        foreach (var l in _labels) RL.Raylib.UnloadTexture(l.Texture);
        _labels.Clear();
        foreach (var c in _canvases) RL.Raylib.UnloadTexture(c.Texture);
        _canvases.Clear();
        if (_font.Texture.Id != 0) RL.Raylib.UnloadFont(_font);
        if (_shader.Id != 0) RL.Raylib.UnloadShader(_shader);
    }
}
