/*
 * Tests what selectable widgets share, such as state, tint, selection and whether they react at
 * all, along with toggle groups, scrollbar steps and widget lookup. The constructor loads a scene
 * with an event system and an empty overlay canvas, and each test adds its own widgets to that
 * canvas. Input goes through ProcessPointer, mostly by way of Click, so hit testing and groups
 * take part as they do at run time. Positions are in canvas units from the screen centre.
 */
namespace Engine.Tests.UI;

public sealed class SelectableTests : IDisposable
{
    private readonly TestHost _t = new();
    private EventSystem _es = null!;
    private Canvas _canvas = null!;

    public SelectableTests() => _t.Load(_ =>
    {
        _es = UiTestScene.Events();
        _canvas = UiTestScene.Overlay();
    });

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Press and release are separate samples, since a click is only raised on the release.
    /// </summary>
    private void Click(Vector2 canvasPos)
    {
        _es.ProcessPointer(new PointerInput(-1, UiTestScene.ScreenOf(canvasPos), null, true));
        _es.ProcessPointer(new PointerInput(-1, UiTestScene.ScreenOf(canvasPos), null, false));
    }

    [Fact]
    public void State_follows_hover_press_and_selection_and_tints_the_target_graphic()
    {
        var b = UiTestScene.Widget<Button>(_canvas.Transform, "B", new(100, 40), Vector2.Zero);
        b.Colors.HighlightedColor = Color.Yellow;
        b.Colors.PressedColor = Color.Red;
        b.Colors.SelectedColor = Color.Blue;
        var image = b.GetComponent<Image>()!;
        var states = new List<SelectionState>();
        var at = UiTestScene.ScreenOf(Vector2.Zero);
        var away = UiTestScene.ScreenOf(new(400, 300));
        // Four samples in turn: hover, press, release, leave. The state is read after each one, as
        // later samples overwrite it.
        foreach (var (pos, held) in new[] { (at, false), (at, true), (at, false), (away, false) })
        {
            _es.ProcessPointer(new PointerInput(-1, pos, null, held));
            states.Add(b.CurrentSelectionState);
        }
        // After the release the button is selected, which outranks the hover, and moving away does
        // not end the selection.
        Assert.Equal([SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Selected, SelectionState.Selected], states);
        Assert.Equal(Color.Blue, image.TintColor);
        // The state colour goes to TintColor; the image's own colour is left as it was.
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_sits_in_a_non_interactable_group_does_not_click()
    {
        var b = UiTestScene.Widget<Button>(_canvas.Transform, "B", new(100, 40), Vector2.Zero);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        Click(Vector2.Zero);
        // Submit does not pass through the pointer, so it is checked separately: it must be
        // refused as well.
        b.OnSubmit(null);
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
        b.Interactable = true;
        // The group sits on the canvas, above the button, so its setting has to reach down the
        // hierarchy.
        var group = _canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(Vector2.Zero);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        Click(Vector2.Zero);
        b.OnSubmit(null);
        // One from the click and one from the submit; none of the earlier attempts were counted.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_pointer_through_to_what_lies_below()
    {
        var below = UiTestScene.Widget<Button>(_canvas.Transform, "Below", new(100, 40), Vector2.Zero);
        var coverObj = UiTestScene.Element(_canvas.Transform, "Cover", new(300, 300), Vector2.Zero);
        // The image has no click handler, yet being hit first is enough to keep the click from the
        // button.
        coverObj.AddComponent<Image>();
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        Click(Vector2.Zero);
        Assert.Equal(0, clicks);                 // the cover is drawn later, so it is on top
        coverObj.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Click(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Selecting_another_object_deselects_the_first_and_making_the_selected_one_non_interactable_clears_the_selection()
    {
        var a = UiTestScene.Widget<Button>(_canvas.Transform, "A", new(100, 40), new(-100, 0));
        var b = UiTestScene.Widget<Toggle>(_canvas.Transform, "B", new(100, 40), new(100, 0));
        a.Select();
        Assert.True(a.HasSelection);
        b.Select();
        // The event system holds one selected object, so selecting B takes the selection from A.
        Assert.Equal((false, true), (a.HasSelection, b.HasSelection));
        Assert.Equal(b.SceneObject, _es.SelectedObject);
        // The selection is cleared at once, without a frame being run.
        b.Interactable = false;
        Assert.Null(_es.SelectedObject);
        Assert.False(b.HasSelection);
        a.Select();
        a.Deselect();
        Assert.Equal((false, null), (a.HasSelection, _es.SelectedObject));
    }

    [Fact]
    public void Toggles_of_a_group_without_switch_off_keep_exactly_one_on()
    {
        // Both toggles start off, and the group does not force one on; the rule holds from the
        // first click onwards.
        var group = _canvas.SceneObject.AddComponent<ToggleGroup>();
        var t1 = UiTestScene.Widget<Toggle>(_canvas.Transform, "T1", new(40, 40), new(-100, 0));
        var t2 = UiTestScene.Widget<Toggle>(_canvas.Transform, "T2", new(40, 40), new(100, 0));
        t1.Group = group;
        t2.Group = group;
        var changes = new List<string>();
        t1.OnValueChanged.AddListener(v => changes.Add("T1 " + v));
        t2.OnValueChanged.AddListener(v => changes.Add("T2 " + v));
        Click(new(-100, 0));
        Click(new(100, 0));
        Click(new(100, 0));  // the only one on cannot be switched off
        // The toggle that loses reports its change before the new one does. The third click leaves
        // T2 on and so reports nothing.
        Assert.Equal(["T1 True", "T1 False", "T2 True"], changes);
        Assert.Equal((false, true), (t1.IsOn, t2.IsOn));
    }

    [Fact]
    public void Scrollbar_value_is_clamped_and_snaps_to_steps()
    {
        var s = UiTestScene.Widget<Scrollbar>(_canvas.Transform, "S", new(200, 20), Vector2.Zero);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 1.7f;
        // Five steps lie 0.25 apart. The value 1 is already on a step, so nothing is reported
        // here, and 0.3 below goes to the nearest step, 0.25.
        s.NumberOfSteps = 5;
        s.Value = 0.3f;
        Assert.Equal([1f, 0.25f], seen);
    }

    [Fact]
    public void Widgets_of_the_loaded_scenes_are_found_whether_active_or_not()
    {
        var shown = UiTestScene.Widget<Button>(_canvas.Transform, "Shown", new(10, 10), Vector2.Zero);
        var hidden = UiTestScene.Widget<Button>(_canvas.Transform, "Hidden", new(10, 10), Vector2.Zero);
        hidden.SceneObject.SetActive(false);
        var slider = UiTestScene.Widget<Slider>(_canvas.Transform, "Slider", new(10, 10), Vector2.Zero);
        slider.Enabled = false;
        // An inactive object and a disabled component are both found, and results come in
        // hierarchy order.
        Assert.Equal([shown, hidden], Selectable.FindAll<Button>());
        Assert.Equal([slider], Selectable.FindAll<Slider>());
        // Asking for the base type returns the derived widgets too: two buttons and one slider.
        Assert.Equal(3, Selectable.FindAll<Selectable>().Length);
    }
}
