using System.Numerics;
using Engine;
using Engine.Desktop;
using Color = Engine.Color;

namespace Window.Tests;

/// <summary>Text on world-space canvases: whole on a turned board, and turned with its element.</summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasTextTests(WindowFixture w)
{
    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = so.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
        so.Transform.Position = position;
        so.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>A white world-space board of 400 × 200 canvas units, 2 × 1 in the world, at the origin.</summary>
    private static RectTransform Board(Quaternion rotation)
    {
        var board = new SceneObject("Board");
        board.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)board.Transform;
        rt.SizeDelta = new Vector2(400, 200);
        rt.LocalScale = new Vector3(0.005f);
        rt.Rotation = rotation;
        board.AddComponent<Image>().Color = Color.White;
        return rt;
    }

    private static TextLabel Text(RectTransform parent, string text, Vector2 size, Quaternion rotation)
    {
        var so = new SceneObject("Text", parent);
        var rt = so.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.LocalRotation = rotation;
        var label = so.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 40;
        label.Color = Color.Black;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        return label;
    }

    private static bool Dark(Color c) => c.R + c.G + c.B < 1.2f;

    /// <summary>Dark pixels in a box round a screen point given with y up.</summary>
    private static int DarkAround(ScreenImage shot, Vector3 screen, int half)
    {
        int cx = (int)screen.X, cy = shot.Height - 1 - (int)screen.Y, n = 0;
        for (int y = Math.Max(0, cy - half); y <= Math.Min(shot.Height - 1, cy + half); y++)
            for (int x = Math.Max(0, cx - half); x <= Math.Min(shot.Width - 1, cx + half); x++)
                if (Dark(shot[x, y])) n++;
        return n;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(-20f)]
    [InlineData(21f)]
    public void Debug5(float yaw)
    {
        SceneManager.ClearRegistry();
        PlayRooms.Register();
        w.Test.Host.LoadScene(PlayRooms.TableRoomIndex);
        for (int i = 0; i < 5; i++) w.Window.Frame(1f / 60f);
        foreach (var n in new[] { "Router Status Board", "NAT Table Board" })
        {
            var b = SceneObject.Find(n)!;
            b.Transform.Rotation = MathEx.Euler(0, yaw, 0);
        }
        if (yaw == 21f) SceneObject.Find("Far Wall")!.GetComponent<MeshRenderer>()!.Enabled = false;
        var cam = Camera.Main!;
        cam.Transform.Position = new Vector3(0, 3.9f, 4f);
        cam.Transform.LookAt(new Vector3(0, 3.9f, 10f));
        for (int i = 0; i < 5; i++) w.Window.Frame(1f / 60f);
        w.Shot($"dbg5-{yaw}");
        var sb = SceneObject.Find("Router Status Board")!;
        var lines = new List<string>();
        foreach (var g in sb.GetComponentsInChildren<Graphic>())
        {
            var m = g.Transform.LocalToWorldMatrix * sb.Transform.WorldToLocalMatrix;
            lines.Add($"{g.SceneObject.Name} {g.GetType().Name} T=({m.M41:F2},{m.M42:F2},{m.M43:F2}) X=({m.M11:F3},{m.M12:F3},{m.M13:F3}) rect={g.Rect} lp={g.Transform.LocalPosition} parent={g.Transform.Parent?.SceneObject.Name} '{(g as LabelBase)?.Text}'");
        }
        foreach (var r in SceneObject.FindAllOfType<MeshRenderer>()) lines.Add($"MR {r.SceneObject.Name} pos={r.Transform.Position} scale={r.Transform.LossyScale} q={r.SharedMaterial?.RenderQueue} blend={r.SharedMaterial?.Blend}");
        File.WriteAllLines($"/tmp/dbg5-{yaw}.txt", lines);
        var img = Raylib_cs.Raylib.LoadImage(Path.Combine(w.ShotFolder, $"dbg5-{yaw}.png"));
        Raylib_cs.Raylib.ImageCrop(ref img, new Raylib_cs.Rectangle(360, 140, 200, 120));
        Raylib_cs.Raylib.ImageResizeNN(ref img, 800, 480);
        Raylib_cs.Raylib.ExportImage(img, $"/tmp/crop{yaw}.png");
        var bf = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var rend = typeof(DesktopWindow).GetField("_renderer", bf)!.GetValue(w.Window)!;
        var ui = rend.GetType().GetField("_ui", bf)!.GetValue(rend)!;
        var args = new object?[] { sb.GetComponent<Canvas>(), null };
        ui.GetType().GetMethod("TryGetWorldCanvas")!.Invoke(ui, args);
        var tex = (Raylib_cs.Texture2D)args[1]!;
        var ti = Raylib_cs.Raylib.LoadImageFromTexture(tex);
        Raylib_cs.Raylib.ExportImage(ti, $"/tmp/tex{yaw}.png");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug4(bool look)
    {
        w.Show(_ =>
        {
            var at = new Vector3(2.4f, 1.55f, -1.6f);
            var eye = new Vector3(0, 1.6f, -2.4f);
            MainCamera(eye, look ? at : eye + Vector3.UnitZ);
            var sign = new SceneObject("Sign");
            sign.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
            var rect = (RectTransform)sign.Transform;
            rect.SizeDelta = new Vector2(500, 60);
            rect.Position = at;
            var away = at - eye;
            rect.Rotation = MathEx.LookRotation(new Vector3(away.X, 0, away.Z));
            rect.LocalScale = new Vector3(0.002f);
            sign.AddComponent<Image>().Color = Color.White;
            var l = Text(rect, "Throw the package into a tube", new Vector2(500, 60), Quaternion.Identity);
            l.FontSize = 26;
            l.WordWrap = true;
        });
        w.Shot($"dbg4-{look}");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(8f)]
    public void Debug3(float yaw)
    {
        RectTransform board = null!;
        w.Show(_ =>
        {
            MainCamera(new Vector3(0, 0, -2.2f), Vector3.Zero);
            board = Board(Quaternion.Identity);
            board.SceneObject.GetComponent<Canvas>()!.ResolutionScale = 2;
            var l = Text(board, "Router (intern): 192.168.0.1", new Vector2(380, 46), Quaternion.Identity);
            l.Alignment = TextAnchor.MiddleLeft;
            l.FontSize = 24;
        });
        board.Rotation = MathEx.Euler(0, yaw, 0);
        w.Window.Frame(1f/60f);
        w.Shot($"dbg3-{yaw}");
    }

    [Theory]
    [InlineData(-3.1f, 0f)]
    [InlineData(-3.1f, -16.3f)]
    [InlineData(3.1f, 16.3f)]
    public void Debug2(float x, float yaw)
    {
        w.Show(_ =>
        {
            MainCamera(new Vector3(0, 1.6f, 0), new Vector3(0, 3.9f, 10.6f));
            var board = Board(MathEx.Euler(0, yaw, 0));
            board.SceneObject.GetComponent<Canvas>()!.ResolutionScale = 2;
            board.SizeDelta = new Vector2(520, 300);
            board.LocalScale = new Vector3(0.0075f);
            board.Position = new Vector3(x, 3.9f, 10.6f);
            var l = Text(board, "Router (intern): 192.168.0.1", new Vector2(500, 46), Quaternion.Identity);
            l.Alignment = TextAnchor.MiddleLeft;
            l.FontSize = 24;
            l.Transform.LocalPosition = new Vector3(0, 118, 0);
            var l2 = Text(board, "Router (extern): 142.67.42.5 and more text", new Vector2(500, 236), Quaternion.Identity);
            l2.Alignment = TextAnchor.UpperLeft;
            l2.FontSize = 22;
            l2.Transform.LocalPosition = new Vector3(0, -28, 0);
        });
        w.Shot($"dbg2-{x}-{yaw}");
    }

    [Theory]
    [InlineData(20f, 1f, 0)]
    [InlineData(-20f, 1f, 0)]
    [InlineData(20f, 2f, 0)]
    [InlineData(20f, 2f, 3)]
    [InlineData(20f, 2f, 5)]
    [InlineData(5f, 2f, 3)]
    public void Debug(float angle, float res, int align)
    {
        w.Show(_ =>
        {
            MainCamera(new Vector3(0, 0, -2.2f), Vector3.Zero);
            var board = Board(MathEx.Euler(0, angle, 0));
            board.SceneObject.GetComponent<Canvas>()!.ResolutionScale = res;
            var l = Text(board, "Router (intern): 192.168.0.1", new Vector2(380, 100), Quaternion.Identity);
            l.Alignment = (TextAnchor)align;
            l.FontSize = 24;
        });
        w.Shot($"dbg-{angle}-{res}-{align}");
    }
}
