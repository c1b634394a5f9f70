// Draws a scene of 300 meshes, 60 labels and 3 world-space canvases through the engine's window
// backend and prints its frame time next to a bare Raylib loop that draws the same 300 meshes in
// the same window, measured in the same run. Goal: the engine frame at most 1.3 times the bare one.
//   dotnet run -c Release --project bench/RenderBench [-- frames]
// Needs a display (DISPLAY, e.g. an Xvfb).
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using RL = Raylib_cs;

int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
const int Meshes = 300, Labels = 60, Canvases = 3, Width = 1280, Height = 720;

var host = new HeadlessHost();
DesktopWindow window;
try
{
    window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, TargetFps = 0, Audio = false, Resizable = false, Msaa = false, Title = "RenderBench" });
}
catch (WindowUnavailableException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}

var placed = new List<(PrimitiveType Type, Matrix4x4 Model, Color Colour)>();
var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.Cyan, Color.Magenta };
var labels = new List<TextLabel>();
host.LoadScene("Bench", _ =>
{
    var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
    cam.AddComponent<Camera>();
    cam.Transform.Position = new Vector3(0, 6, -22);
    cam.Transform.LookAt(new Vector3(0, 0, 6));
    var sun = new SceneObject("Sun").AddComponent<Light>();
    sun.Type = LightType.Directional;
    sun.Transform.Rotation = MathEx.Euler(50, 30, 0);
    var materials = colours.Select(c => new Material(Shader.Standard) { Color = c }).ToArray();
    var types = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder };
    for (int i = 0; i < Meshes; i++)
    {
        var type = types[i % types.Length];
        var so = Primitive.Create(type);
        so.Transform.Position = new Vector3(i % 20 * 1.5f - 14.25f, 0, i / 20 * 1.5f);
        so.Transform.LocalScale = new Vector3(0.8f);
        so.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % materials.Length];
        placed.Add((type, so.Transform.LocalToWorldMatrix, colours[i % colours.Length]));
    }
    for (int i = 0; i < Labels; i++)
    {
        var so = new SceneObject("Label " + i);
        so.Transform.Position = new Vector3(i % 12 * 2.5f - 13.75f, 1.4f + i / 12 * 0.1f, i / 12 * 4.5f);
        var l = so.AddComponent<TextLabel>();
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
        var rt = (RectTransform)board.Transform;
        rt.SizeDelta = new Vector2(500, 300);
        rt.Position = new Vector3(c * 9f - 9f, 5f, 30f);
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

for (int i = 0; i < 60; i++) window.Frame(1f / 60f);
var engineTimes = new double[frames];
var sw = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    // one label a second changes its text, as the hint blinks of the game do
    if (i % 60 == 0) labels[i / 60 % labels.Count].Text = $"Quelle: 10.0.0.{i % 250}\nZiel: 142.67.42.5:{6000 + i}";
    sw.Restart();
    window.Frame(1f / 60f);
    engineTimes[i] = sw.Elapsed.TotalMilliseconds;
}
int drawn = window.DrawnMeshes;
var shotPath = Path.Combine(AppContext.BaseDirectory, "renderbench.png");
window.FrameAndCapture(1f / 60f, shotPath);

// the bare loop: the same meshes with Raylib's own meshes, material and shader, no engine
var camPos = new Vector3(0, 6, 22);
var rlCam = new RL.Camera3D { Position = camPos, Target = new Vector3(0, 0, -6), Up = Vector3.UnitY, FovY = 60, Projection = RL.CameraProjection.Perspective };
var mirror = Matrix4x4.CreateScale(1, 1, -1);
var rlMeshes = new Dictionary<PrimitiveType, RL.Mesh>
{
    [PrimitiveType.Cube] = RL.Raylib.GenMeshCube(1, 1, 1),
    [PrimitiveType.Sphere] = RL.Raylib.GenMeshSphere(0.5f, 16, 24),
    [PrimitiveType.Cylinder] = RL.Raylib.GenMeshCylinder(0.5f, 2, 24),
};
var material = RL.Raylib.LoadMaterialDefault();
var bareTimes = new double[frames];
for (int i = -60; i < frames; i++)
{
    sw.Restart();
    RL.Raylib.BeginDrawing();
    RL.Raylib.ClearBackground(new RL.Color(48, 56, 72, 255));
    RL.Raylib.BeginMode3D(rlCam);
    foreach (var (type, model, colour) in placed)
    {
        var (r, g, b, a) = colour.ToBytes();
        unsafe { material.Maps[0].Color = new RL.Color(r, g, b, a); }
        RL.Raylib.DrawMesh(rlMeshes[type], material, Matrix4x4.Transpose(model * mirror));
    }
    RL.Raylib.EndMode3D();
    RL.Raylib.EndDrawing();
    if (i >= 0) bareTimes[i] = sw.Elapsed.TotalMilliseconds;
}
foreach (var m in rlMeshes.Values) RL.Raylib.UnloadMesh(m);

static (double Mean, double Median) Stats(double[] t)
{
    var s = t.Order().ToArray();
    return (t.Average(), s[s.Length / 2]);
}

var e = Stats(engineTimes);
var bare = Stats(bareTimes);
Console.WriteLine($"RenderBench: {Meshes} meshes, {Labels} labels, {Canvases} world-space canvases, {Width}x{Height}, {frames} frames each");
Console.WriteLine($"  engine frame (step + draw): mean {e.Mean:F3} ms, median {e.Median:F3} ms ({drawn} meshes drawn)");
Console.WriteLine($"  bare Raylib loop (meshes):  mean {bare.Mean:F3} ms, median {bare.Median:F3} ms");
Console.WriteLine($"  ratio (median): {e.Median / bare.Median:F2} (goal: at most 1.30)");
Console.WriteLine($"  last engine frame: {shotPath}");
window.Dispose();
host.Dispose();
return 0;
