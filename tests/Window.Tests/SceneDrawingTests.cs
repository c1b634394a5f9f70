/*
 * Draws small scenes in the hidden test window and checks the pixels that come out. Each test
 * builds its scene in the callback given to w.Show, which replaces the last scene and draws three
 * frames, then takes a picture with w.Shot, which draws one more. Where a pixel's place depends on
 * perspective, the camera's WorldToScreenPoint supplies it. The cameras and components a test
 * needs later are locals filled by the callback, so they are usable only after w.Show has
 * returned.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Color = Engine.Color;

namespace Window.Tests;

/// <summary>
/// The collection hands this class the one WindowFixture the window tests share, and tests within a
/// collection run one after another. Window, host and mouse are shared too, so a test must set up
/// what it needs; Show goes back to the real mouse, which ends a simulation left by an earlier
/// test.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests(WindowFixture w)
{
    /// <summary>
    /// The near-black background sums to 0.15 over its channels, so empty picture passes none of
    /// IsRed, IsBlue and Ink. The position is set before LookAt because the direction depends on
    /// where the object stands.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = so.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
        so.Transform.Position = position;
        so.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// Each cube gets a material of its own, so its colour does not touch another cube. It reaches
    /// half a unit to each side of the position: at (0, 0, 4) the face towards a camera at the
    /// origin lies at z = 3.5.
    /// </summary>
    private static SceneObject Cube(Vector3 position, Color colour, string shader = "Standard")
    {
        var cube = Primitive.Create(PrimitiveType.Cube);
        cube.Transform.Position = position;
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(shader)!) { Color = colour };
        return cube;
    }

    /// <summary>The pixel where a world point lands (screenshot rows count from the top).</summary>
    private static Color PixelOf(ScreenImage shot, Camera cam, Vector3 world)
    {
        // Screen points count y from the bottom, so the row is flipped: at height 400, a y of
        // 150.7 becomes row 400 - 1 - 150 = 249. The point must lie in view, as nothing here
        // clamps it to the picture.
        var sp = cam.WorldToScreenPoint(world, shot.Width, shot.Height);
        return shot[(int)sp.X, shot.Height - 1 - (int)sp.Y];
    }

    /// <summary>
    /// The limits leave room for shading: a red darkened to 0.6 still passes, while white fails on
    /// green and blue, and the background fails on red.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.5f && c.G < 0.25f && c.B < 0.25f;
    private static bool IsBlue(Color c) => c.B > 0.5f && c.R < 0.25f && c.G < 0.25f;

    [Fact]
    public void A_red_cube_ahead_is_red_at_its_centre_and_a_cube_at_plus_x_is_drawn_on_the_right()
    {
        Camera cam = null!;
        w.Show(_ =>
        {
            cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
            Cube(new Vector3(0, 0, 4), Color.Red);
            Cube(new Vector3(2, 0, 4), Color.Blue, "Unlit/Color");
        });
        var shot = w.Shot("red-cube");
        Assert.True(IsRed(shot[shot.Width / 2, shot.Height / 2]), $"centre pixel is {shot[shot.Width / 2, shot.Height / 2]}");
        // At a width of 640 the projected point must lie right of column 384. This tests the
        // projection alone; the pixel checks after it test the drawing.
        var blue = cam.WorldToScreenPoint(new Vector3(2, 0, 4), shot.Width, shot.Height);
        Assert.True(blue.X > shot.Width * 0.6f);
        Assert.True(IsBlue(PixelOf(shot, cam, new Vector3(2, 0, 4))), "the cube at +X is not blue where it should be");
        // Counts blue along the middle row on both sides of column 320. A mirrored picture would
        // put the blue on the left, which one sample at the expected place could not tell from a
        // missing cube.
        int blueLeft = 0, blueRight = 0;
        for (int x = 0; x < shot.Width; x++)
        {
            if (!IsBlue(shot[x, shot.Height / 2])) continue;
            if (x < shot.Width / 2) blueLeft++; else blueRight++;
        }
        Assert.Equal(0, blueLeft);
        Assert.True(blueRight > 20);
    }

    [Fact]
    public void A_3d_label_with_german_text_is_drawn_with_real_umlauts()
    {
        // Checked first, so that a font that failed to load is reported as such and not as a label
        // without ink.
        Assert.True(w.Window.HasFont, "the game's font did not load");
        TextLabel label = null!;
        w.Show(_ =>
        {
            MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
            label = new SceneObject("Label").AddComponent<TextLabel>();
            label.Text = "Größe";
            label.FontSize = 8;
            label.Alignment = TextAnchor.MiddleCenter;
        });
        var withDots = Ink(w.Shot("label-groesse"));
        // The count comes before the edges, which mean nothing when no pixel is bright enough.
        Assert.True(withDots.Count > 200, $"only {withDots.Count} bright pixels for the label");
        Assert.True(withDots.Right > w.Window.Width / 2 && withDots.Left < w.Window.Width / 2, "the label is not centred on its origin");
        label.Text = "Grosse";
        // Gives the changed text one frame before Shot draws and captures the next.
        w.Window.Frame(1f / 60f);
        var plain = Ink(w.Shot("label-grosse"));
        // the dots of the ö reach above the plain o, and ß is narrower than ss
        Assert.True(withDots.Top < plain.Top || withDots.Count != plain.Count);
        Assert.True(withDots.Right - withDots.Left < plain.Right - plain.Left);
    }

    /// <summary>
    /// Counts the bright pixels and finds their outermost columns and topmost row. With no such
    /// pixel, right stays -1 and left int.MaxValue, so right - left is hugely negative; the label
    /// test's width comparison therefore fails too if the second label draws nothing.
    /// </summary>
    private static (int Count, int Left, int Right, int Top) Ink(ScreenImage shot)
    {
        int count = 0, left = int.MaxValue, right = -1, top = int.MaxValue;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot[x, y];
                // The channels sum to 3 for white, so 2.2 keeps the strokes and drops the
                // background and the fainter blended rims.
                if (c.R + c.G + c.B < 2.2f) continue;
                count++;
                left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y);
            }
        return (count, left, right, top);
    }

    [Fact]
    public void A_world_space_canvas_button_is_visible_and_a_pointer_click_on_it_raises_its_click()
    {
        Camera cam = null!;
        Button button = null!;
        int clicks = 0;
        w.Show(_ =>
        {
            cam = MainCamera(new Vector3(0, 1, -2), new Vector3(0, 1, 0));
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var board = new SceneObject("Board");
            var canvas = board.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            // No RectTransform is added by hand to the board; the cast relies on its transform
            // being one once the Canvas is there.
            var rt = (RectTransform)board.Transform;
            rt.SizeDelta = new Vector2(300, 200);
            rt.Position = new Vector3(0, 1, 0);
            // Turns 300 by 200 canvas units into a board of 1.5 by 1 world units.
            rt.LocalScale = new Vector3(0.005f, 0.005f, 0.005f);
            board.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.3f);
            var b = new SceneObject("Button", board.Transform);
            var brt = b.AddComponent<RectTransform>();
            brt.SizeDelta = new Vector2(120, 60);
            brt.LocalPosition = new Vector3(60, -30, 0);
            b.AddComponent<Image>().Color = new Color(0.1f, 0.8f, 0.2f);
            button = b.AddComponent<Button>();
            button.Colors.PressedColor = new Color(0.5f, 0.5f, 0.5f);
            var caption = new SceneObject("Text", b.Transform);
            caption.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 60);
            var text = caption.AddComponent<TextLabel>();
            text.Text = "Los";
            text.FontSize = 30;
            text.Color = Color.Black;
            text.Alignment = TextAnchor.MiddleCenter;
            // Keeps the caption, which covers the whole button, from taking the pointer in the
            // button's place.
            text.RaycastTarget = false;
        });
        button.OnClick.AddListener(() => clicks++);
        var shot = w.Shot("canvas-button");
        // the button's centre: 60 right of and 30 below the board's centre, in canvas units
        var centre = new Vector3(0.3f, 0.85f, 0);
        // This is 60 left of and 40 above the board's centre in canvas units. The button covers x
        // from 0 to 120 and y from -60 to 0, so only the board's colour can show here.
        var besideButton = new Vector3(-0.3f, 1.2f, 0);   // upper left part of the board
        var sp = cam.WorldToScreenPoint(centre, shot.Width, shot.Height);
        bool Green(Color c) => c.G > 0.5f && c.R < 0.35f && c.B < 0.4f;
        // Sampled 25 pixels right of the centre to miss the black caption.
        var atButton = shot[(int)sp.X + 25, shot.Height - 1 - (int)sp.Y];
        Assert.True(Green(atButton), $"button pixel is {atButton}");
        var board = PixelOf(shot, cam, besideButton);
        Assert.True(board.B > board.G && board.B > 0.2f, $"board pixel is {board}");
        Assert.True(sp.X > shot.Width / 2f, "the button right of the board's centre is drawn on the left");

        var mouse = w.Window.Input.Simulate();
        // The mouse takes the screen point as it is, with y from the bottom; only picture rows
        // need the flip.
        mouse.Position = new Vector2(sp.X, sp.Y);
        w.Window.Frame(1f / 60f);
        // The button state is read frame by frame, so moving, pressing and releasing each get a
        // frame. The click is counted after the release, and the picture of the pressed colour
        // must be taken before it.
        mouse.LeftHeld = true;
        w.Window.Frame(1f / 60f);
        var pressed = w.Shot("canvas-button-pressed");
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.NotEqual(atButton, pressed[(int)sp.X + 25, shot.Height - 1 - (int)sp.Y]);
        mouse.LeftHeld = false;
        w.Window.Frame(1f / 60f);
        Assert.Equal(1, clicks);
        // A full press and release in the bottom left corner, away from the button, must leave the
        // count at 1.
        mouse.Position = new Vector2(5, 5);
        mouse.LeftHeld = true;
        w.Window.Frame(1f / 60f);
        mouse.LeftHeld = false;
        w.Window.Frame(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_enabled_outline_surrounds_the_object_and_a_disabled_one_is_not_drawn()
    {
        Camera cam = null!;
        Outline outline = null!;
        w.Show(_ =>
        {
            cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
            var cube = Cube(new Vector3(0, 0, 4), Color.Red);
            outline = cube.AddComponent<Outline>();
            outline.OutlineColor = Color.Yellow;
            outline.OutlineWidth = 6;
        });
        // just right of the front face's right edge, at mid height
        var edge = cam.WorldToScreenPoint(new Vector3(0.5f, 0, 3.5f), WindowFixture.Width, WindowFixture.Height);
        // Three pixels beyond the cube's edge is background without an outline, yet well inside an
        // outline 6 wide.
        int x = (int)edge.X + 3, y = WindowFixture.Height / 2;
        bool Yellow(Color c) => c.R > 0.6f && c.G > 0.6f && c.B < 0.3f;
        var on = w.Shot("outline-on")[x, y];
        Assert.True(Yellow(on), $"pixel beside the edge is {on}");
        // Shot draws a new frame, so the second picture already shows the change.
        outline.Enabled = false;
        var off = w.Shot("outline-off")[x, y];
        Assert.False(Yellow(off), $"pixel beside the edge is {off} without the outline");
    }

    [Fact]
    public void An_overlay_canvas_draws_over_the_scene_and_the_screenshot_is_saved()
    {
        w.Show(_ =>
        {
            MainCamera(Vector3.Zero, Vector3.UnitZ);
            // The cube fills the middle of the view behind the panel, so blue there proves that
            // the canvas is drawn over the scene.
            Cube(new Vector3(0, 0, 2), Color.Red, "Unlit/Color");
            var hud = new SceneObject("HUD");
            hud.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
            var panel = new SceneObject("Panel", hud.Transform);
            panel.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            panel.AddComponent<Image>().Color = Color.Blue;
            var faded = new SceneObject("Faded", hud.Transform);
            var frt = faded.AddComponent<RectTransform>();
            frt.SizeDelta = new Vector2(100, 100);
            // Puts the second panel 150 to 250 units right of the centre, clear of the first,
            // which ends at 50. The sample 200 pixels to the right would be blue if the group's
            // alpha of 0 were ignored.
            frt.LocalPosition = new Vector3(200, 0, 0);
            faded.AddComponent<Image>().Color = Color.Blue;
            faded.AddComponent<CanvasGroup>().Alpha = 0f;
        });
        var shot = w.Shot("overlay");
        Assert.True(IsBlue(shot[shot.Width / 2, shot.Height / 2]));
        Assert.False(IsBlue(shot[shot.Width / 2 + 200, shot.Height / 2]));
        Assert.True(File.Exists(Path.Combine(w.ShotFolder, "overlay.png")));
    }
}
