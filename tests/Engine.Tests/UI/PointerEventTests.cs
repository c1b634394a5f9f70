/*
 * Checks which objects receive enter, exit, down, up and click, and in what order. PointerRecorder
 * components on a panel and its two children write to one shared log, so the order across objects
 * can be compared as a whole. Most tests feed pointer samples straight to the event system; two
 * let it read the mouse while frames run. WorldCanvasPointerTests does the same with rays aimed at
 * canvases standing in the world.
 */
namespace Engine.Tests.UI;

/// <summary>Records the pointer callbacks an object receives, as "name event" lines.</summary>
internal sealed class PointerRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Has to be assigned before the first event arrives, since the handlers use it without a null
    /// check.
    /// </summary>
    public List<string>? Log;
    public void OnPointerEnter(PointerEventData e) => Log!.Add(Name + " enter");
    public void OnPointerExit(PointerEventData e) => Log!.Add(Name + " exit");
    public void OnPointerDown(PointerEventData e) => Log!.Add(Name + " down");
    public void OnPointerUp(PointerEventData e) => Log!.Add(Name + " up");
    public void OnPointerClick(PointerEventData e) => Log!.Add(Name + " click");
}

public sealed class PointerEventTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _log = new();
    private EventSystem _es = null!;

    /// <summary>
    /// The panel spans 400 by 300 around the screen centre; A covers x from -150 to -50 and B x
    /// from 50 to 150, both within y of -25 to 25.
    /// </summary>
    public PointerEventTests()
    {
        _t.Load(_ =>
        {
            _es = UiTestScene.Events();
            var canvas = UiTestScene.Overlay();
            var panel = UiTestScene.Element(canvas.Transform, "Panel", new(400, 300), Vector2.Zero);
            panel.AddComponent<Image>();
            panel.AddComponent<PointerRecorder>().Log = _log;
            var a = UiTestScene.Element(panel.Transform, "A", new(100, 50), new(-100, 0));
            a.AddComponent<Image>();
            a.AddComponent<PointerRecorder>().Log = _log;
            var b = UiTestScene.Element(panel.Transform, "B", new(100, 50), new(100, 0));
            b.AddComponent<Image>();
            b.AddComponent<PointerRecorder>().Log = _log;
        });
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Passes the state of the button, not a change: a press or release is found by comparing with
    /// the sample before it.
    /// </summary>
    private void Mouse(Vector2 canvasPos, bool held) =>
        _es.ProcessPointer(new PointerInput(-1, UiTestScene.ScreenOf(canvasPos), null, held));

    /// <summary>
    /// OverPanel lies above both children but inside the panel, and Outside is still on the screen,
    /// whose half size is 640 by 360.
    /// </summary>
    private static readonly Vector2 OverA = new(-100, 0), OverB = new(100, 0), OverPanel = new(0, 100), Outside = new(600, 340);

    [Fact]
    public void Press_and_release_over_an_object_enter_down_up_click_then_exit_outermost_last()
    {
        Mouse(OverA, false);
        Mouse(OverA, true);
        Mouse(OverA, false);
        Mouse(Outside, false);
        // Enter and exit reach the object and its parent, inner one first. Down, up and click stop
        // at A, although the panel has handlers for them too.
        Assert.Equal(["A enter", "Panel enter", "A down", "A up", "A click", "A exit", "Panel exit"], _log);
    }

    [Fact]
    public void Moving_between_siblings_exits_and_enters_only_below_the_common_parent()
    {
        Mouse(OverA, false);
        // Drops the two enter lines, so that the log holds only what the moves cause.
        _log.Clear();
        Mouse(OverB, false);
        Mouse(OverPanel, false);
        // The panel stays under the pointer throughout, so it hears nothing, not even when the
        // pointer moves from B onto the panel itself.
        Assert.Equal(["A exit", "B enter", "B exit"], _log);
    }

    [Fact]
    public void Release_over_another_object_gives_up_to_the_pressed_one_and_no_click()
    {
        Mouse(OverA, true);
        Mouse(OverB, true);
        Mouse(OverB, false);
        // Hover follows the pointer while the button is held, but up goes to A, where the press
        // began. A click needs both on the same object.
        Assert.Equal(["A enter", "Panel enter", "A down", "A exit", "B enter", "A up"], _log);
    }

    [Fact]
    public void Press_outside_then_release_over_an_object_gives_no_down_up_or_click()
    {
        // The press starts over nothing, so moving onto A with the button still held counts as
        // hover alone.
        Mouse(Outside, true);
        Mouse(OverA, true);
        Mouse(OverA, false);
        Assert.Equal(["A enter", "Panel enter"], _log);
    }

    [Fact]
    public void Mouse_is_read_every_frame_when_present()
    {
        // UiMouse is static, so the finally block resets it even if a frame throws; otherwise
        // later tests would find a mouse present.
        UiMouse.Present = true;
        try
        {
            UiMouse.Position = UiTestScene.ScreenOf(OverB);
            UiMouse.LeftHeld = true;
            _t.Frames(1);
            UiMouse.LeftHeld = false;
            _t.Frames(1);
        }
        finally { UiMouse.Reset(); }
        Assert.Equal(["B enter", "Panel enter", "B down", "B up", "B click"], _log);
    }

    [Fact]
    public void Without_a_window_the_mouse_of_the_engine_input_drives_the_pointer()
    {
        // UiMouse is left absent here, so the pointer takes its position and button from the
        // world's input source. A frame runs after each change so that each one is seen.
        var source = new ScriptedInputSource();
        _t.World.Input.Source = source;
        source.SetMousePosition(UiTestScene.ScreenOf(OverA));
        _t.Frames(1);
        source.PressButton(MouseButton.Left);
        _t.Frames(1);
        source.ReleaseButton(MouseButton.Left);
        _t.Frames(1);
        _t.World.Input.CursorLockState = CursorLockMode.Locked;   // the pointer goes to the screen's centre: over the panel only
        _t.Frames(1);
        // The centre lies between A and B but on the panel, hence an exit for A and none for the
        // panel.
        Assert.Equal(["A enter", "Panel enter", "A down", "A up", "A click", "A exit"], _log);
    }
}

public sealed class WorldCanvasPointerTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_ray_pointer_clicks_a_button_on_a_world_space_canvas_and_the_nearer_canvas_wins()
    {
        Button near = null!, far = null!;
        int nearClicks = 0, farClicks = 0;
        _t.Load(_ =>
        {
            UiTestScene.Events();
            // Builds a world-space board at depth z. The canvas is added before the cast because
            // the object's transform must be a RectTransform by then. At a scale of 0.01, 200 by
            // 100 units become 2 by 1 in the world.
            Canvas Board(string name, float z)
            {
                var so = new SceneObject(name);
                var c = so.AddComponent<Canvas>();
                c.RenderMode = RenderMode.WorldSpace;
                var rt = (RectTransform)so.Transform;
                rt.SizeDelta = new(200, 100);
                rt.Position = new(0, 0, z);
                rt.LocalScale = new(0.01f, 0.01f, 0.01f);
                return c;
            }
            near = UiTestScene.Widget<Button>(Board("Near", 2).Transform, "NearButton", new(100, 40), Vector2.Zero);
            far = UiTestScene.Widget<Button>(Board("Far", 5).Transform, "FarButton", new(100, 40), Vector2.Zero);
        });
        near.OnClick.AddListener(() => nearClicks++);
        far.OnClick.AddListener(() => farClicks++);
        var es = EventSystem.Current!;
        // The ray passes through both buttons, at distance 3 on the near board and 6 on the far
        // one, so only distance decides which is clicked.
        var ray = new Ray(new Vector3(0.3f, 0.1f, -1), Vector3.UnitZ);    // 30 canvas units right of the centre: on the button
        es.ProcessPointer(new PointerInput(3, null, ray, true));
        Assert.Equal(SelectionState.Pressed, near.CurrentSelectionState);
        es.ProcessPointer(new PointerInput(3, null, ray, false));
        Assert.Equal((1, 0), (nearClicks, farClicks));
        Assert.Equal(near.SceneObject, es.SelectedObject);
        // 0.8 is 80 canvas units: inside the board's half width of 100 but past the button's 50.
        // The press finds no graphic there, which also clears the selection.
        var miss = new Ray(new Vector3(0.8f, 0.1f, -1), Vector3.UnitZ);   // on the near board, beside its button
        es.ProcessPointer(new PointerInput(3, null, miss, true));
        es.ProcessPointer(new PointerInput(3, null, miss, false));
        Assert.Equal((1, 0), (nearClicks, farClicks));
        Assert.Null(es.SelectedObject);
    }
}
