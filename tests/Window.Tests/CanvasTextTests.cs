using System.Numerics;
using Engine;
using Engine.Desktop;
using Color = Engine.Color;

namespace Window.Tests;

/// <summary>Text on world-space canvases: whole on a turned board, and turned along with its element.</summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasTextTests(WindowFixture w)
{
    private const string Row = "MMMMMMMMMM";

    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = so.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
        so.Transform.Position = position;
        so.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>A white world-space board of 400 × 200 canvas units (2 × 1 in the world) round the origin, facing the camera at −Z.</summary>
    private static RectTransform Board()
    {
        var board = new SceneObject("Board");
        board.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)board.Transform;
        rt.SizeDelta = new Vector2(400, 200);
        rt.LocalScale = new Vector3(0.005f);
        board.AddComponent<Image>().Color = Color.White;
        return rt;
    }

    private static TextLabel Text(Transform parent, string text, Vector2 size, TextAnchor alignment)
    {
        var so = new SceneObject("Text", parent);
        var rt = so.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var label = so.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 40;
        label.Color = Color.Black;
        label.Alignment = alignment;
        label.WordWrap = false;
        return label;
    }

    /// <summary>Ink: the black text on the white board (the red marker and the white board are not).</summary>
    private static bool Dark(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 0.45f;

    /// <summary>The screenshot pixel (rows from the top) where a point of an element's plane lands.</summary>
    private static (int X, int Y) PixelOf(ScreenImage shot, Camera cam, Transform element, float x, float y)
    {
        var sp = cam.WorldToScreenPoint(element.TransformPoint(new Vector3(x, y, 0)), shot.Width, shot.Height);
        return ((int)MathF.Round(sp.X), shot.Height - 1 - (int)MathF.Round(sp.Y));
    }

    /// <summary>Dark pixels along a local horizontal band of an element, from x0 to x1, over the text's height.</summary>
    private static int DarkInBand(ScreenImage shot, Camera cam, Transform element, float x0, float x1)
    {
        var seen = new HashSet<(int, int)>();
        int dark = 0;
        for (float x = x0; x <= x1; x += 0.5f)
            for (float y = -12; y <= 12; y += 0.5f)
            {
                var (px, py) = PixelOf(shot, cam, element, x, y);
                if (px < 0 || py < 0 || px >= shot.Width || py >= shot.Height || !seen.Add((px, py))) continue;
                if (Dark(shot[px, py])) dark++;
            }
        return dark;
    }

    /// <summary>The outermost dark pixels in a screen box (columns x0..x1, rows y0..y1 from the top).</summary>
    private static (int Left, int Right, int Top, int Bottom) Ink(ScreenImage shot, int x0, int x1, int y0, int y1)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = Math.Max(0, y0); y <= Math.Min(shot.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(shot.Width - 1, x1); x++)
                if (Dark(shot[x, y])) { left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
        return (left, right, top, bottom);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(8f)]
    [InlineData(9.3f)]
    public void Small_text_keeps_every_thin_stroke(float distance)
    {
        // ten thin strokes at 7.5 to 10 pixels of font size, as the menu's small texts are seen
        Camera cam = null!;
        TextLabel label = null!;
        w.Show(_ =>
        {
            cam = MainCamera(new Vector3(0.013f, 0.007f, -distance), new Vector3(0.013f, 0.007f, 0));
            label = Text(Board(), "l l l l l l l l l l", new Vector2(380, 60), TextAnchor.MiddleCenter);
        });

        var shot = w.Shot($"small-strokes-{distance}");
        var (x0, row) = PixelOf(shot, cam, label.Transform, -190, 0);
        var (x1, _) = PixelOf(shot, cam, label.Transform, 190, 0);
        int most = 0;
        for (int y = row - 6; y <= row + 6; y++)
        {
            int strokes = 0;
            bool inStroke = false;
            for (int x = x0; x <= x1; x++)
            {
                var c = shot[x, y];
                bool ink = Math.Max(c.R, Math.Max(c.G, c.B)) < 0.7f;
                if (ink && !inStroke) strokes++;
                inStroke = ink;
            }
            most = Math.Max(most, strokes);
        }

        Assert.Equal(10, most);
    }

    [Fact]
    public void Text_on_a_canvas_turned_20_degrees_about_y_shows_its_first_and_its_last_glyph()
    {
        Camera cam = null!;
        RectTransform board = null!;
        TextLabel label = null!;
        w.Show(_ =>
        {
            cam = MainCamera(new Vector3(0, 0, -1.8f), Vector3.Zero);
            board = Board();
            label = Text(board, Row, new Vector2(380, 60), TextAnchor.MiddleCenter);
        });

        // facing the camera, the plane maps linearly to the screen: find where the ink begins and ends on it
        var flat = w.Shot("canvas-text-flat");
        var (xMin, row) = PixelOf(flat, cam, label.Transform, -190, 0);
        var (xMax, _) = PixelOf(flat, cam, label.Transform, 190, 0);
        var (left, right, _, _) = Ink(flat, xMin, xMax, row - 12, row + 12);
        Assert.True(right > left, "no text on the board facing the camera");
        float first = -190 + 380f * (left - xMin) / (xMax - xMin);
        float last = -190 + 380f * (right - xMin) / (xMax - xMin);
        Assert.True(last - first > 250, $"the text runs from {first} to {last} only");
        int firstFlat = DarkInBand(flat, cam, label.Transform, first, first + 12);
        int lastFlat = DarkInBand(flat, cam, label.Transform, last - 12, last);
        Assert.True(firstFlat > 10 && lastFlat > 10, $"the ends of the flat text have {firstFlat} and {lastFlat} dark pixels");

        foreach (float yaw in new[] { 20f, -20f })
        {
            board.Rotation = MathEx.Euler(0, yaw, 0);
            var turned = w.Shot($"canvas-text-turned-{yaw}");
            int firstGlyph = DarkInBand(turned, cam, label.Transform, first, first + 12);
            int lastGlyph = DarkInBand(turned, cam, label.Transform, last - 12, last);
            Assert.True(firstGlyph > firstFlat / 3, $"turned {yaw}°: the first glyph has {firstGlyph} dark pixels ({firstFlat} facing the camera)");
            Assert.True(lastGlyph > lastFlat / 3, $"turned {yaw}°: the last glyph has {lastGlyph} dark pixels ({lastFlat} facing the camera)");
            // and nothing beyond the ends: the text sits where it sat on the flat board
            int beyond = DarkInBand(turned, cam, label.Transform, -192, first - 6) + DarkInBand(turned, cam, label.Transform, last + 6, 192);
            Assert.True(beyond < 6, $"turned {yaw}°: {beyond} dark pixels outside the text's ends");
        }
    }

    [Fact]
    public void Text_under_a_rect_turned_90_degrees_about_the_canvas_normal_is_drawn_vertically_like_an_image()
    {
        Camera cam = null!;
        Transform board = null!, turner = null!, marker = null!;
        w.Show(_ =>
        {
            cam = MainCamera(new Vector3(0, 0, -1.8f), Vector3.Zero);
            var b = Board();
            b.SizeDelta = new Vector2(400, 400);
            board = b;
            var rect = new SceneObject("Turned", b);
            var rt = rect.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(340, 60);
            rt.LocalRotation = MathEx.Euler(0, 0, 90);
            turner = rt;
            Text(rt, "MMMMMMM", new Vector2(340, 60), TextAnchor.MiddleLeft);
            // a red square at the left end of the rect, to see where an image on it goes
            var m = new SceneObject("Marker", rt);
            var mrt = m.AddComponent<RectTransform>();
            mrt.SizeDelta = new Vector2(10, 10);
            mrt.LocalPosition = new Vector3(-165, 25, 0);
            m.AddComponent<Image>().Color = Color.Red;
            marker = mrt;
        });
        var shot = w.Shot("canvas-text-turned-90");

        var (bx0, by0) = PixelOf(shot, cam, board, -192, 192);
        var (bx1, by1) = PixelOf(shot, cam, board, 192, -192);
        var (left, right, top, bottom) = Ink(shot, bx0, bx1, by0, by1);
        Assert.True(bottom > top, "no text drawn");
        int width = right - left + 1, height = bottom - top + 1;
        var (_, endA) = PixelOf(shot, cam, turner, -170, 0);
        var (_, endB) = PixelOf(shot, cam, turner, 170, 0);
        int rectLength = Math.Abs(endB - endA);
        Assert.True(height > 3 * width, $"the text's ink is {width} wide and {height} high: not vertical");
        Assert.True(height > rectLength / 2, $"the text is {height} pixels long on a rect of {rectLength}: shrunk instead of turned");

        // left aligned, it begins at the end of the rect where the image marker sits and leaves the other end empty
        int nearStart = DarkInBand(shot, cam, turner, -165, -135), nearEnd = DarkInBand(shot, cam, turner, 135, 165);
        Assert.True(nearStart > 20, $"{nearStart} dark pixels at the rect's start");
        Assert.Equal(0, nearEnd);
        var (mx, my) = PixelOf(shot, cam, marker, 0, 0);
        var red = shot[mx, my];
        Assert.True(red.R > 0.6f && red.G < 0.3f, $"the marker pixel is {red}");
    }
}
