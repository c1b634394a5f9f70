/*
 * Checks how a canvas sizes its rectangle and which graphics it hands out for drawing. A
 * world-space canvas keeps the rectangle it was given, while an overlay canvas takes its size from
 * the screen and its scale factor. The last test builds a small tree, collects its graphics and
 * reads the alpha that nested groups produce.
 */
namespace Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_canvas_added_at_run_time_and_switched_to_world_space_keeps_its_rectangle()
    {
        // The scene is loaded empty first, so the objects below are created after loading and not
        // as part of it.
        _t.Load(_ => { });
        var so = new SceneObject("Board");
        var rt = so.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(400, 200);
        rt.Position = new Vector3(1, 2, 3);
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // Called directly as well as running a frame, to show that neither changes size or
        // position in world space.
        canvas.FitToScreen();
        _t.Frames(1);
        Assert.Equal(new Vector2(400, 200), rt.SizeDelta);
        Assert.Equal(new Vector3(1, 2, 3), rt.Position);
    }

    [Fact]
    public void An_overlay_canvas_covers_the_screen_in_pixels_divided_by_its_scale()
    {
        Canvas canvas = null!;
        _t.Load(_ => canvas = UiTestScene.Overlay());
        // Overlay sets the screen to 1280 by 720, so the new size must be set after the load and
        // applied with FitToScreen.
        Screen.Width = 800;
        Screen.Height = 600;
        canvas.ScaleFactor = 2;
        canvas.FitToScreen();
        var rt = canvas.RectTransform;
        Assert.Equal(new Vector2(400, 300), rt.SizeDelta);
        // a canvas point maps to the screen pixel it is drawn at
        Assert.Equal(new Vector3(800, 600, 0), rt.TransformPoint(new Vector3(200, 150, 0)));
    }

    [Fact]
    public void Graphics_are_drawn_in_hierarchy_order_nested_canvases_included_and_groups_multiply_alpha()
    {
        Canvas canvas = null!;
        Image a = null!, c = null!;
        _t.Load(_ =>
        {
            canvas = UiTestScene.Overlay();
            a = UiTestScene.Element(canvas.Transform, "A", new(10, 10), Vector2.Zero).AddComponent<Image>();
            var b = UiTestScene.Element(a.Transform, "B", new(10, 10), Vector2.Zero).AddComponent<Image>();
            // B is left out because its object is inactive, D below because its component is
            // disabled.
            b.SceneObject.SetActive(false);
            c = UiTestScene.Element(a.Transform, "C", new(10, 10), Vector2.Zero).AddComponent<Image>();
            var d = UiTestScene.Element(canvas.Transform, "D", new(10, 10), Vector2.Zero).AddComponent<Image>();
            d.Enabled = false;
            var nested = UiTestScene.Element(canvas.Transform, "Nested", new(10, 10), Vector2.Zero);
            nested.AddComponent<Canvas>();
            UiTestScene.Element(nested.Transform, "E", new(10, 10), Vector2.Zero).AddComponent<Image>();
            a.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            c.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        });
        var list = new List<Graphic>();
        canvas.CollectGraphics(list);
        // Parents come before their children and siblings keep their order; E is reached through
        // the nested canvas, yet it reports that canvas as its own.
        Assert.Equal(["A", "C", "E"], list.Select(g => g.Name));
        Assert.False(list[2].Canvas!.IsRootCanvas);
        Assert.True(canvas.IsRootCanvas);
        // The alpha of C's group is multiplied by that of A's group above it: 0.5 * 0.5. Ignoring
        // parent groups leaves only C's own 0.5.
        Assert.Equal(0.25f, c.GroupAlpha);
        c.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        Assert.Equal(0.5f, c.GroupAlpha);
    }
}
