/*
 * Drives mouse input frame by frame and checks which events a box in the scene raises, and in
 * which order. Build loads the scene and hooks listeners that write into one list, while the
 * scripted input source supplies cursor and button state. A test sets the input first and then
 * calls Frame, which runs a single frame and returns the events of that frame alone. Each
 * assertion therefore describes the effect of one input step.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Interaction;

namespace Framework.Tests.MousePicking;

/// <summary>
/// Ignores the highlight call and answers false to IsHovering, so hover results in the tests come
/// from the handler and not from here.
/// </summary>
public sealed class FakeInteractable : Behaviour, IInteractable
{
    public void SetHighlightOnHover(bool highlightValue) { }
    public bool IsHovering() => false;
}

/// <summary>
/// A camera at the origin looking along +z, a mouse-picking handler and a box 5 units ahead that
/// the middle of the screen hits; the box records its mouse events.
/// </summary>
public sealed class MousePickingTests : SceneTest
{
    private readonly ScriptedInputSource _input = new();
    private readonly List<string> _events = new();
    /// <summary>
    /// Null until Build has run its load callback, as is _mouse; Record and the tests need both.
    /// </summary>
    private SceneObject _box = null!;
    private MouseInteractionEvents _mouse = null!;

    private static readonly Vector2 Centre = new(Screen.Width / 2f, Screen.Height / 2f);
    private static readonly Vector2 Corner = new(5, 5);

    /// <summary>
    /// xUnit creates a new instance per test, so the scripted input is in place before Build loads
    /// a scene, and no input or events carry over.
    /// </summary>
    public MousePickingTests() => Test.World.Input.Source = _input;

    /// <summary>
    /// The defaults describe a box that is hit; each test case changes the one condition it is
    /// about.
    /// </summary>
    private void Build(bool withInteractable = true, int boxLayer = 0, float distance = 5f, bool withLearner = false)
    {
        Test.Load(_ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            new SceneObject("Mouse").AddComponent<MouseInteractionHandler>();
            if (withLearner) new SceneObject("Learner").AddComponent<Learner>();
            _box = new SceneObject("Box");
            _box.Transform.Position = new Vector3(0, 0, distance);
            _box.AddComponent<BoxCollider>();
            _box.Layer = boxLayer;
            if (withInteractable) _box.AddComponent<FakeInteractable>();
            _mouse = _box.AddComponent<MouseInteractionEvents>();
            // The listeners are attached during loading, before the first frame, so an enter
            // raised in that frame is already recorded.
            _mouse.onMouseEnter.AddListener(e => Record("enter", e));
            _mouse.onMouseLeave.AddListener(e => Record("leave", e));
            _mouse.onMouseDown.AddListener(e => Record("down", e));
            _mouse.onMouseUp.AddListener(e => Record("up", e));
            _mouse.onMouseClick.AddListener(e => Record("click", e));
        });
    }

    private void Record(string what, MouseInteractionEvents sender)
    {
        Assert.Same(_mouse, sender);
        _events.Add($"{Time.FrameCount}:{what}");
    }

    /// <summary>Runs one frame and returns the events of that frame, without their frame numbers.</summary>
    private string[] Frame()
    {
        // Clearing first also drops events raised between two Frame calls, for example while a
        // player is assigned.
        _events.Clear();
        Test.Frames(1);
        // Cuts after the first colon: "7:enter" has it at index 1, so the slice from 2 gives
        // "enter".
        return _events.Select(e => e[(e.IndexOf(':') + 1)..]).ToArray();
    }

    private void Point(Vector2 at) => _input.SetMousePosition(at);

    [Fact]
    public void Press_and_release_over_the_object_gives_down_then_up_and_click()
    {
        Point(Centre);
        Build();
        // The cursor was over the box before the first frame, and that still counts as entering.
        Assert.Equal(["enter"], Frame());
        _input.PressButton(MouseButton.Left);
        Assert.Equal(["down"], Frame());
        // A held button raises nothing more: down marks the change, not the state.
        Assert.Empty(Frame());
        _input.ReleaseButton(MouseButton.Left);
        Assert.Equal(["up", "click"], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void Press_over_the_object_move_off_and_release_gives_no_click()
    {
        Point(Centre);
        Build();
        Frame();
        _input.PressButton(MouseButton.Left);
        Assert.Equal(["down"], Frame());
        Point(Corner);
        Assert.Equal(["leave"], Frame());
        _input.ReleaseButton(MouseButton.Left);
        // The box still gets the up after the cursor has left it, but the click is withheld
        // because the release happened elsewhere.
        Assert.Equal(["up"], Frame());
    }

    [Fact]
    public void Press_elsewhere_then_release_over_the_object_gives_enter_up_and_click_but_no_down()
    {
        Point(Corner);
        Build();
        Assert.Empty(Frame());
        _input.PressButton(MouseButton.Left);
        Assert.Empty(Frame());
        Point(Centre);
        Assert.Equal(["enter"], Frame());
        _input.ReleaseButton(MouseButton.Left);
        // The click depends on where the button is released; it needs no earlier down on the box.
        Assert.Equal(["up", "click"], Frame());
    }

    [Fact]
    public void Entering_and_pressing_in_the_same_frame_gives_enter_then_down()
    {
        Point(Corner);
        Build();
        Frame();
        Point(Centre);
        _input.PressButton(MouseButton.Left);
        Assert.Equal(["enter", "down"], Frame());
    }

    [Fact]
    public void A_release_anywhere_raises_up_on_an_object_that_is_not_hovered()
    {
        Point(Corner);
        Build();
        Frame();
        _input.PressButton(MouseButton.Left);
        Frame();
        _input.ReleaseButton(MouseButton.Left);
        Assert.Equal(["up"], Frame());
    }

    [Theory]
    [InlineData(true, 2, 5f)]   // on the layer default casts skip
    [InlineData(true, 0, 120f)] // beyond the ray's reach
    [InlineData(false, 0, 5f)]  // no interactable on the object
    public void Objects_out_of_reach_or_without_an_interactable_raise_nothing(bool withInteractable, int layer, float distance)
    {
        Point(Centre);
        Build(withInteractable, layer, distance);
        Assert.Empty(Frame());
        _input.Click();
        // Two frames are checked after the click, so an event that came one frame late would be
        // caught too.
        Assert.Empty(Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void The_handler_reports_what_the_cursor_points_at_and_nothing_without_a_camera()
    {
        Point(Centre);
        Build();
        Frame();
        var handler = MouseInteractionHandler.Instance!;
        Assert.True(handler.IsHovering(_box));
        Assert.False(handler.IsHovering(null));
        _input.PressButton(MouseButton.Left);
        Frame();
        Assert.True(handler.IsMouseDown());

        // The helper clears whatever its own settling frame raised, so the leave expected next
        // must come one frame later. The button is still held, and no up goes with it.
        DestroyAndSettle(Camera.Main!.SceneObject);
        Assert.Equal(["leave"], Frame());
        Assert.Null(handler.HoveringTransform);
    }

    private void DestroyAndSettle(SceneObject so)
    {
        // Destruction is completed by running a frame, which is why one follows before the test
        // goes on.
        EngineObject.Destroy(so);
        Test.Frames(1);
        _events.Clear();
    }

    [Fact]
    public void A_headset_player_switches_the_events_off_and_a_desktop_player_on_again_with_fresh_state()
    {
        Point(Centre);
        Build(withLearner: true);
        Frame();
        var learner = Learner.Instance!;

        learner.AssignPlayer(new FakePlayer("Headset", vr: true));
        // Assigning the player switches the component at once; no frame runs before this check.
        Assert.False(_mouse.Enabled);
        _input.Click();
        Assert.Empty(Frame());

        // The press happens and a frame passes while the events are off, so the down expected at
        // the end belongs to a button that was already held.
        _input.PressButton(MouseButton.Left);
        Frame();
        learner.AssignPlayer(new FakePlayer("Desk"));
        Assert.True(_mouse.Enabled);
        // both remembered states were cleared: the held button over the object is a new enter and down
        Assert.Equal(["enter", "down"], Frame());
    }
}
