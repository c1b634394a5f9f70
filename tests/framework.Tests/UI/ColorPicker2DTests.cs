/*
 * Drives a colour picker through the event system and checks the picked colour, the marker
 * position and the order of its events. Overlay or a test's own scene calls Field, which builds
 * the picker and records its events in two lists. Tests then move or press a pointer and step
 * frames, since input takes effect when a frame runs. Picking happens while the pointer is held,
 * whereas OnChanged waits until the colour has settled, so the two are asserted at different
 * moments.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.UI;

namespace Framework.Tests.UI;

/// <summary>
/// A 100 × 100 colour field on an overlay canvas, its lower left corner at the screen's centre
/// (640, 360), over a 2 × 2 texture: red lower left, green lower right, blue upper left, white
/// upper right. The mouse of the engine input drives the event system.
/// </summary>
public sealed class ColorPicker2DTests : SceneTest
{
    private static readonly Color White = new(1, 1, 1, 1);
    private readonly ScriptedInputSource _input = new();
    private ColorPicker2D _picker = null!;
    private RectTransform _marker = null!;
    private readonly List<string> _events = new();
    private readonly List<Color> _changes = new();

    /// <summary>
    /// Screen size and UiMouse are static and outlive a test, so they are set before any scene
    /// exists. Half of 1280 × 720 gives the (640, 360) that MouseAt adds to its arguments.
    /// </summary>
    public ColorPicker2DTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        UiMouse.Reset();
        Test.World.Input.Source = _input;
    }

    private static Texture2D Quadrants()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Green);
        texture.SetPixel(0, 1, Color.Blue);
        texture.SetPixel(1, 1, White);
        return texture;
    }

    /// <summary>
    /// Ends with one frame, so the components have started before the first pointer input.
    /// </summary>
    private void Overlay(bool withMarker = true, bool withSprite = true)
    {
        Test.Load(_ =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            Field(canvas.Transform, withMarker, withSprite);
        });
        Test.Frames(1);
    }

    private void Field(Transform parent, bool withMarker = true, bool withSprite = true)
    {
        var so = new SceneObject("Picker", parent);
        // Added first: the cast to RectTransform and the Image lookup below rely on what the
        // object has once the picker is on it.
        _picker = so.AddComponent<ColorPicker2D>();
        var rt = (RectTransform)so.Transform;
        // With the pivot at the lower left corner, local coordinates run from 0 to 100 and can be
        // compared directly with the arguments of MouseAt.
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.LocalPosition = Vector3.Zero;
        if (withSprite) so.GetComponent<Image>()!.Sprite = Sprite.Create(Quadrants());
        if (withMarker)
        {
            var marker = new SceneObject("Marker", so.Transform);
            _marker = marker.AddComponent<RectTransform>();
            _picker.picker = marker;
        }
        _picker.OnStartInteraction += () => _events.Add("start");
        _picker.OnEndInteraction += () => _events.Add("end");
        _picker.OnChanged += (sender, colour) =>
        {
            Assert.Same(_picker, sender);
            _changes.Add(colour);
        };
    }

    /// <summary>The mouse over a point of the field (local units, origin at its lower left corner).</summary>
    private void MouseAt(float x, float y) => _input.SetMousePosition(new Vector2(640 + x, 360 + y));

    /// <summary>
    /// The point (30, 30) is 0.3 of the width, which is 0.6 of a two-texel row and so texel 0, red;
    /// at (70, 30) the column is 1.4, so texel 1, green. Both points lie about 28 units from the
    /// centre, inside the circle of radius 50.
    /// </summary>
    [Fact]
    public void A_drag_picks_every_frame_and_the_colour_is_reported_once_half_a_second_after_the_release()
    {
        Overlay();
        MouseAt(30, 30);
        Test.Frames(1);
        _input.PressButton(MouseButton.Left);
        Test.Frames(1);
        Assert.Equal(Color.Red, _picker.ActiveColor);
        Assert.Equal(new Vector3(30, 30, 0), _marker.LocalPosition);

        MouseAt(70, 30);
        Test.Frames(1);
        Assert.Equal(Color.Green, _picker.ActiveColor);
        Assert.Equal(new Vector3(70, 30, 0), _marker.LocalPosition);
        Test.Seconds(2);
        Assert.Empty(_changes); // never while the button is held inside the field

        _input.ReleaseButton(MouseButton.Left);
        // These 25 frames fall short of the half second, and the 15 that follow carry the count
        // past it.
        Test.Frames(25);
        Assert.Empty(_changes);
        Test.Frames(15);
        Assert.Equal([Color.Green], _changes);
        Assert.Equal(Color.Green, _picker.SavedColor);
        Test.Seconds(2);
        Assert.Single(_changes);

        // picking the colour reported last again raises nothing; another one is reported
        _input.PressButton(MouseButton.Left);
        Test.Frames(2);
        _input.ReleaseButton(MouseButton.Left);
        Test.Seconds(1);
        Assert.Single(_changes);
        MouseAt(30, 70);
        _input.PressButton(MouseButton.Left);
        Test.Frames(2);
        _input.ReleaseButton(MouseButton.Left);
        Test.Seconds(1);
        Assert.Equal([Color.Green, Color.Blue], _changes);
    }

    [Fact]
    public void Leaving_the_field_with_the_button_down_settles_the_colour_too()
    {
        Overlay();
        MouseAt(70, 70);
        Test.Frames(1);
        _input.PressButton(MouseButton.Left);
        Test.Frames(1);
        MouseAt(300, 300);
        // The button is never released here; being outside the field is enough for the count to
        // run.
        Test.Frames(40);
        Assert.Equal([White], _changes);
        Assert.Equal(new Vector3(70, 70, 0), _marker.LocalPosition);
    }

    /// <summary>
    /// The corner (5, 5) is inside the square but about 64 units from its centre, beyond the radius
    /// of 50. The colour and marker therefore keep their starting values.
    /// </summary>
    [Fact]
    public void In_a_corner_outside_the_circle_nothing_is_picked_and_the_settling_waits()
    {
        Overlay();
        MouseAt(5, 5);
        Test.Frames(1);
        _input.PressButton(MouseButton.Left);
        Test.Frames(5);
        Assert.Equal(new Color(0, 0, 0, 0), _picker.ActiveColor);
        Assert.Equal(Vector3.Zero, _marker.LocalPosition);

        // a pick, then the corner while the button stays down: the count does not run
        MouseAt(30, 30);
        Test.Frames(1);
        MouseAt(95, 95);
        // Two seconds would be ample to settle. Nothing is reported because the pointer is still
        // over the square with the button down.
        Test.Seconds(2);
        Assert.Empty(_changes);
        Assert.Equal(Color.Red, _picker.ActiveColor);
        Assert.Equal(new Vector3(30, 30, 0), _marker.LocalPosition);

        _input.ReleaseButton(MouseButton.Left);
        Test.Frames(40);
        Assert.Equal([Color.Red], _changes);
    }

    [Fact]
    public void Start_comes_with_every_press_and_end_when_both_the_press_and_the_hover_are_over()
    {
        Overlay();
        // pointer down, leave the field, pointer up: the end comes at the up
        MouseAt(30, 30);
        Test.Frames(1);
        _input.PressButton(MouseButton.Left);
        Test.Frames(1);
        MouseAt(300, 300);
        Test.Frames(1);
        // The exit alone does not end the interaction while the press lasts.
        Assert.Equal(["start"], _events);
        Assert.True(_picker.isPointerInteractingWith);
        Assert.False(_picker.hoveredOver);
        _input.ReleaseButton(MouseButton.Left);
        Test.Frames(1);
        Assert.Equal(["start", "end"], _events);
        Assert.False(_picker.isPointerInteractingWith);

        // passing over the field without a press: one end at the exit, no start
        _events.Clear();
        MouseAt(50, 50);
        Test.Frames(1);
        Assert.True(_picker.hoveredOver);
        // Left of the field, with no button down, so the exit is already the end.
        MouseAt(-50, 50);
        Test.Frames(1);
        Assert.Equal(["end"], _events);
    }

    [Fact]
    public void Without_a_marker_or_a_sprite_the_picker_keeps_working_or_picks_nothing()
    {
        Overlay(withMarker: false);
        MouseAt(70, 30);
        Test.Frames(1);
        _input.PressButton(MouseButton.Left);
        Test.Frames(1);
        Assert.Equal(Color.Green, _picker.ActiveColor);
        _input.ReleaseButton(MouseButton.Left);
        Test.Frames(40);
        Assert.Equal([Color.Green], _changes);

        // Without a sprite there is no texture to read. The press at (30, 70) would otherwise pick
        // blue, so an unchanged green shows that nothing was picked.
        _picker.GetComponent<Image>()!.Sprite = null;
        Assert.Null(_picker.Texture);
        MouseAt(30, 70);
        _input.PressButton(MouseButton.Left);
        Test.Frames(2);
        _input.ReleaseButton(MouseButton.Left);
        Test.Frames(40);
        Assert.Equal(Color.Green, _picker.ActiveColor);
        Assert.Single(_changes);
    }

    /// <summary>
    /// Coordinates from -1 to 1 are spread over the texels: -0.01 gives 0.99 and stays in column 0,
    /// while 0 gives exactly 1 and falls in column 1. The upper edge 1 would give 2, one past the
    /// end, and has to yield the last column. Colours are passed by name because attribute
    /// arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f, "red")]
    [InlineData(-0.01f, -0.01f, "red")]
    [InlineData(0f, -1f, "green")]
    [InlineData(1f, -1f, "green")]
    [InlineData(-1f, 1f, "blue")]
    [InlineData(0.5f, 0.5f, "white")]
    public void PickColor_reads_the_texture_over_minus_one_to_one(float x, float y, string expected)
    {
        Overlay();
        var colours = new Dictionary<string, Color> { ["red"] = Color.Red, ["green"] = Color.Green, ["blue"] = Color.Blue, ["white"] = White };
        Assert.Equal(colours[expected], _picker.PickColor(x, y));
        Assert.Equal(colours[expected], _picker.PickColor(new Vector2(x, y)));
    }

    [Fact]
    public void A_ray_pointer_picks_where_its_ray_meets_a_field_on_a_world_space_canvas()
    {
        EventSystem events = null!;
        Test.Load(_ =>
        {
            events = new SceneObject("EventSystem").AddComponent<EventSystem>();
            // Leaves ProcessPointer as the source of pointer input, so the mouse cannot add hovers
            // or presses.
            events.UseMouse = false;
            var canvasObject = new SceneObject("Board");
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            var rt = (RectTransform)canvasObject.Transform;
            rt.SizeDelta = new Vector2(400, 400);
            // The field's lower left corner sits at the board's centre (0, 0, 10). A ray along +Z
            // from (70, 70, 0) thus meets it at local (70, 70).
            rt.Position = new Vector3(0, 0, 10);
            Field(canvasObject.Transform);
        });
        Test.Frames(1);

        // Feeds the pointer first and then runs a frame, so the picker updates with the new hit.
        // Calls with the same id continue one pointer, which lets held going from true to false
        // act as a release.
        void Point(float x, float y, bool held)
        {
            events.ProcessPointer(new PointerInput(3, null, new Ray(new Vector3(x, y, 0), Vector3.UnitZ), held));
            Test.Frames(1);
        }

        Point(70, 70, false);
        Point(70, 70, true);
        Assert.Equal(["start"], _events);
        Assert.Equal(White, _picker.ActiveColor);
        Point(30, 70, true);
        Assert.Equal(Color.Blue, _picker.ActiveColor);
        Assert.Equal(new Vector3(30, 70, 0), _marker.LocalPosition);
        Point(30, 70, false);
        Test.Frames(40);
        Assert.Equal([Color.Blue], _changes);
    }

    public override void Dispose()
    {
        // Clears the static mouse state again, so it does not carry over into whichever test runs
        // next.
        UiMouse.Reset();
        base.Dispose();
    }
}
