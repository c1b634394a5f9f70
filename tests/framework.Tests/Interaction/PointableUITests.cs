/*
 * These tests check how PointableUI turns laser pointer events into changes of UI controls: its
 * collider, hover and selection state, button clicks, toggle flips, and slider or scrollbar values
 * taken from where the pointer's ray meets the element's plane. Scene loads a headset or desktop
 * learner with a pointer handler and runs two frames, and Element builds a control centred at z =
 * 10. Tests then call In, Out, Click or Holding on the test pointer, which act at once without a
 * frame in between. For Holding, the ray has to be set first, usually with PointAt.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Interaction;

namespace Framework.Tests.Interaction;

/// <summary>
/// The four derived controls add nothing to their base types, so where an element treats them
/// differently, the exact type alone is the reason.
/// </summary>
public class DerivedButton : Button;

public class DerivedToggle : Toggle;

public class DerivedSlider : Slider;

public class DerivedScrollbar : Scrollbar;

/// <summary>
/// Panel elements 10 units ahead of a headset player's right laser pointer, which sits at the
/// origin and points along +z; elements face the pointer with their plane at z = 10.
/// </summary>
public sealed class PointableUITests : SceneTest
{
    private LaserPointerHandler _handler = null!;
    private TestLaserPointer _pointer = null!;

    /// <summary>Loads a scene with the learner, the pointer handler and whatever <paramref name="build"/> adds.</summary>
    private void Scene(Action build, bool headset = true, bool eventSystem = false)
    {
        Test.Load(_ =>
        {
            _pointer = new TestLaserPointer(new SceneObject("Right Hand"));
            var player = new PointerPlayer(null, _pointer);
            // The headset flag changes only the learner's player; the handler below is initialised
            // with the pointer player either way.
            new SceneObject("Learner").AddComponent<Learner>().AssignPlayer(headset ? player : new FakePlayer("Desk"));
            _handler = new SceneObject("Pointers").AddComponent<LaserPointerHandler>();
            _handler.Init(player);
            if (eventSystem) new SceneObject("EventSystem").AddComponent<EventSystem>();
            // The elements are built last, so the learner, the handler and any event system
            // already exist when they are added.
            build();
        });
        // These frames let the first-frame steps finish, so a generated collider and a preset
        // isDisabled are already in effect when Scene returns.
        Test.Frames(2);
    }

    private static (T Control, PointableUI Element) Element<T>(string name, Vector2 size, Transform? parent = null) where T : Selectable
    {
        var so = new SceneObject(name, parent);
        // The element goes on before the cast below because adding it is what gives the object a
        // RectTransform. The control is added last, so the element has to find it after its own
        // creation.
        var element = so.AddComponent<PointableUI>();
        var rt = (RectTransform)so.Transform;
        rt.SizeDelta = size;
        rt.Position = new Vector3(0, 0, 10);
        return (so.AddComponent<T>(), element);
    }

    /// <summary>
    /// The ray runs straight along +z, so it meets an element's plane at z = 10 in the same x and
    /// y. This only aims; nothing is raised until a pointer call follows.
    /// </summary>
    private void PointAt(float x, float y = 0) => _pointer.Ray = new Ray(new Vector3(x, y, 0), Vector3.UnitZ);

    /// <summary>
    /// Each row gives pivot, size, expected centre and expected collider size. The centre is (0.5 -
    /// pivot) * size: a pivot of 1 and a width of 80 give -40. For a width of -10 with pivot 0.5
    /// the rect starts at -0.5 * -10 = 5, and with no width left that start is also the centre.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 200f, 50f, 0f, 0f, 200f, 50f)]
    [InlineData(0f, 0f, 200f, 50f, 100f, 25f, 200f, 50f)]
    [InlineData(1f, 0.5f, 80f, 20f, -40f, 0f, 80f, 20f)]
    [InlineData(0.5f, 0.5f, -10f, 30f, 5f, 0f, 0f, 30f)] // a negative width counts as none, from where the rect starts
    public void An_element_gets_one_thin_collider_from_its_rect_one_frame_after_it_is_enabled(
        float px, float py, float w, float h, float cx, float cy, float sx, float sy)
    {
        PointableUI element = null!;
        // The scene starts empty and the element is added to it afterwards, so the frames since
        // its creation can be counted exactly.
        Scene(() => { });
        var so = new SceneObject("Element");
        element = so.AddComponent<PointableUI>();
        var rt = Assert.IsType<RectTransform>(so.Transform);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(w, h);
        // The rect was changed after the element was added, so the collider has to be sized from
        // the rect as it stands a frame later, not at the moment of adding.
        Assert.Null(so.GetComponent<BoxCollider>());

        Test.Frames(1);
        var box = Assert.Single(so.GetComponents<BoxCollider>());
        Assert.Equal(new Vector3(cx, cy, 0), box.Center);
        Assert.Equal(new Vector3(sx, sy, 0.05f), box.Size);

        // the routine of the first-frame step finds the collider there and adds none
        Test.Frames(3);
        Assert.Single(so.GetComponents<BoxCollider>());
        Assert.Same(element, Pointable.From(so.Transform));
    }

    [Fact]
    public void Elements_of_a_loaded_scene_end_with_one_collider_and_one_that_has_its_own_keeps_it()
    {
        SceneObject fresh = null!, own = null!;
        BoxCollider mine = null!;
        Scene(() =>
        {
            fresh = Element<Button>("Fresh", new Vector2(200, 50)).Element.SceneObject;
            own = new SceneObject("Own");
            mine = own.AddComponent<BoxCollider>();
            own.AddComponent<PointableUI>();
        });
        // Scene has already run two frames; two more give a late step the chance to add a second
        // collider, which the checks below would catch.
        Test.Frames(2);
        Assert.Single(fresh.GetComponents<BoxCollider>());
        Assert.Same(mine, Assert.Single(own.GetComponents<BoxCollider>()));
        // A collider that was there first keeps its size of one unit and is not fitted to the
        // rect.
        Assert.Equal(Vector3.One, mine.Size);
    }

    [Fact]
    public void Hover_highlights_the_control_once_per_entry_and_unhover_ends_it()
    {
        Selectable control = null!;
        PointableUI element = null!;
        Scene(() => (control, element) = Element<Button>("Button", new Vector2(200, 50)));
        var t = element.Transform;

        _pointer.In(t);
        Assert.True(control.IsPointerInside);
        Assert.True(element.IsAlreadyInside);
        // a second enter on the same element: still one entry, and one leave ends it for the control
        _pointer.In(t);
        // The count follows each enter, while the control's inside state is a single flag. After
        // one leave the count is 2 - 1 = 1, so IsHover stays true although the control has let go.
        Assert.Equal(2, element.HoverCount);
        _pointer.Out(t);
        Assert.False(control.IsPointerInside);
        Assert.False(element.IsAlreadyInside);
        Assert.True(element.IsHover); // the pointable still counts the other pointer
    }

    [Fact]
    public void A_click_submits_only_an_exact_button_and_releases_the_selection()
    {
        Button button = null!, derived = null!;
        PointableUI a = null!, b = null!;
        Scene(() =>
        {
            (button, a) = Element<Button>("Button", new Vector2(200, 50));
            (derived, b) = Element<DerivedButton>("Derived", new Vector2(200, 50));
        });
        int clicks = 0, derivedClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        derived.OnClick.AddListener(() => derivedClicks++);

        // The pointer is told which transform to hit, so it does not matter that both buttons lie
        // in the same place.
        _pointer.Click(a.Transform);
        _pointer.Click(b.Transform);
        Assert.Equal(1, clicks);
        // The click event is submitted only when the control's type is Button itself; a subclass
        // receives the pointer's click without raising OnClick.
        Assert.Equal(0, derivedClicks);
        Assert.False(button.HasSelection);

        // With the release off and selectOnClick on, the click still submits once and now leaves
        // the button selected.
        a.releaseSelectionAfterClick = false;
        a.selectOnClick = true;
        _pointer.Click(a.Transform);
        Assert.Equal(2, clicks);
        Assert.True(button.HasSelection);
    }

    [Fact]
    public void A_click_in_a_named_group_deselects_the_others_of_that_group_under_the_holder()
    {
        Button clicked = null!, same = null!, other = null!, outside = null!;
        PointableUI element = null!;
        Scene(() =>
        {
            // The holder limits the search: "Outside" has the same group name but is not below it,
            // so it keeps its selection.
            var holder = new SceneObject("Holder");
            (clicked, element) = Element<Button>("Clicked", new Vector2(100, 30), holder.Transform);
            PointableUI p;
            (same, p) = Element<Button>("Same", new Vector2(100, 30), holder.Transform);
            p.pointableGroup = "menu";
            (other, p) = Element<Button>("Other", new Vector2(100, 30), holder.Transform);
            p.pointableGroup = "Menu"; // names are compared exactly
            (outside, p) = Element<Button>("Outside", new Vector2(100, 30));
            p.pointableGroup = "menu";
            element.pointableGroup = "menu";
            element.groupHolder = holder;
        });
        int clicks = 0;
        clicked.OnClick.AddListener(() => clicks++);
        // Each control keeps its own selection, so several can be selected together. Selecting
        // them up front means that a false below is the click's doing.
        foreach (var b in new[] { clicked, same, other, outside }) b.Select();

        _pointer.Click(element.Transform);
        Assert.Equal(1, clicks);
        Assert.False(clicked.HasSelection);
        Assert.False(same.HasSelection);
        Assert.True(other.HasSelection);
        Assert.True(outside.HasSelection);

        // the empty group never deselects others
        same.Select();
        // The clicked element and "Other" now have different group names again, and "Same" still
        // belongs to "menu", so only a rule that treats the empty name as matching others could
        // deselect it.
        element.pointableGroup = "";
        _pointer.Click(element.Transform);
        Assert.True(same.HasSelection);
    }

    [Fact]
    public void A_toggle_flips_on_press_not_on_click_and_a_derived_toggle_does_not_flip()
    {
        Toggle toggle = null!, derived = null!;
        PointableUI a = null!, b = null!;
        Scene(() =>
        {
            (toggle, a) = Element<Toggle>("Toggle", new Vector2(50, 50));
            (derived, b) = Element<DerivedToggle>("Derived", new Vector2(50, 50));
            a.releaseSelectionAfterClick = false;
        });

        _pointer.Click(a.Transform);
        Assert.False(toggle.IsOn);
        // The press is raised straight on the event, so flipping on press is tested apart from the
        // click above, which left the toggle off.
        a.onPressed.Invoke(_pointer.At(a.Transform));
        Assert.True(toggle.IsOn);
        Assert.True(toggle.HasSelection);

        b.onPressed.Invoke(_pointer.At(b.Transform));
        Assert.False(derived.IsOn);
        Assert.True(derived.HasSelection); // selected on press all the same

        // With selectOnClick on, a press no longer selects the toggle but still flips it, here
        // from on back to off.
        a.selectOnClick = true;
        // The selection left by the earlier press is cleared first, or the last check would see
        // that one.
        toggle.Deselect();
        a.onPressed.Invoke(_pointer.At(a.Transform));
        Assert.False(toggle.IsOn);
        Assert.False(toggle.HasSelection);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.37f, 0.4f)]
    [InlineData(0.25f, 0.3f)] // halves away from zero
    [InlineData(0.04f, 0f)]
    [InlineData(1.3f, 1f)]    // the slider keeps its own limits
    public void Holding_a_slider_sets_the_value_where_the_pointer_meets_it(float fromLeft, float expected)
    {
        Slider slider = null!;
        PointableUI element = null!;
        Scene(() => (slider, element) = Element<Slider>("Slider", new Vector2(200, 50)));
        // The slider spans x from -100 to 100, so 0.25 aims at x = -50. The value is then rounded
        // to one decimal by default: 0.25 becomes 0.3, 0.37 becomes 0.4 and 0.04 becomes 0. At 1.3
        // the ray passes the edge at x = 160 and still meets the plane, which gives the upper
        // limit of 1.
        PointAt(-100 + 200 * fromLeft);
        _pointer.Holding(element.Transform);
        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void Slider_precision_and_range_shape_the_value()
    {
        Slider slider = null!;
        PointableUI element = null!;
        Scene(() => (slider, element) = Element<Slider>("Slider", new Vector2(200, 50)));
        slider.MinValue = 10;
        slider.MaxValue = 20;
        // At no decimals, 10 + 0.25 * 10 = 12.5 becomes 13; rounding halves to even would give 12.
        element.sliderPrecision = 0;
        PointAt(-100 + 200 * 0.25f); // 12.5
        _pointer.Holding(element.Transform);
        Assert.Equal(13f, slider.Value);
        element.sliderPrecision = 2;
        // Two decimals keep 10 + 0.123 * 10 = 11.23 as it is.
        PointAt(-100 + 200 * 0.123f);
        _pointer.Holding(element.Transform);
        Assert.Equal(11.23f, slider.Value, 4);
        // a precision below zero rounds to whole numbers instead of failing
        element.sliderPrecision = -1;
        // The raw value is 10 + 0.77 * 10 = 17.7, which as a whole number is 18.
        PointAt(-100 + 200 * 0.77f);
        _pointer.Holding(element.Transform);
        Assert.Equal(18f, slider.Value);
    }

    /// <summary>
    /// The bar is 200 by 100 and centred, so the share along its direction is (50 + 100) / 200 =
    /// 0.75 for x = 50 and (25 + 50) / 100 = 0.75 for y = 25. Reversed directions take 1 minus that
    /// share, so TopToBottom gives 0.25. At x = 300 or -300 the result is held between 0 and 1.
    /// Unlike the slider's default, 0.75 is not rounded to one decimal.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.RightToLeft, 100f, 0f, 0f)]
    [InlineData(ScrollbarDirection.RightToLeft, -100f, 0f, 1f)]
    [InlineData(ScrollbarDirection.RightToLeft, 300f, 0f, 0f)]
    [InlineData(ScrollbarDirection.RightToLeft, -300f, 0f, 1f)]
    [InlineData(ScrollbarDirection.LeftToRight, 50f, 0f, 0.75f)]
    [InlineData(ScrollbarDirection.BottomToTop, 0f, 25f, 0.75f)]
    [InlineData(ScrollbarDirection.TopToBottom, 0f, 25f, 0.25f)]
    public void Holding_a_scrollbar_sets_the_value_along_its_direction(ScrollbarDirection direction, float x, float y, float expected)
    {
        Scrollbar bar = null!;
        PointableUI element = null!;
        Scene(() => (bar, element) = Element<Scrollbar>("Scrollbar", new Vector2(200, 100)));
        bar.Direction = direction;
        // The start value of 0.5 is no row's expected result, so a bar that does not move fails.
        bar.Value = 0.5f;
        PointAt(x, y);
        _pointer.Holding(element.Transform);
        Assert.Equal(expected, bar.Value, 5);
    }

    [Fact]
    public void Holding_moves_nothing_for_derived_controls_parallel_rays_planes_behind_or_a_ray_of_no_direction()
    {
        Slider derived = null!, slider = null!;
        Scrollbar derivedBar = null!;
        PointableUI a = null!, b = null!, c = null!;
        Scene(() =>
        {
            (derived, a) = Element<DerivedSlider>("Derived", new Vector2(200, 50));
            (derivedBar, b) = Element<DerivedScrollbar>("Derived Bar", new Vector2(200, 50));
            (slider, c) = Element<Slider>("Slider", new Vector2(200, 50));
        });
        // On a plain slider x = 60 would give (60 + 100) / 200 = 0.8, so a value of 0 shows that
        // the derived controls were left alone.
        PointAt(60);
        _pointer.Holding(a.Transform);
        _pointer.Holding(b.Transform);
        Assert.Equal(0f, derived.Value);
        Assert.Equal(0f, derivedBar.Value);

        // A parallel ray has no crossing point. The other two would cross at distances -10 and 0,
        // and if those counted as hits the slider would show 0.5 and 0.8.
        foreach (var ray in new[]
        {
            new Ray(new Vector3(0, 0, 0), Vector3.UnitX),          // parallel to the plane
            new Ray(new Vector3(0, 0, 20), Vector3.UnitZ),         // the plane lies behind
            new Ray(new Vector3(50, 0, 10), Vector3.UnitZ),        // the origin lies on the plane
        })
        {
            _pointer.Ray = ray;
            _pointer.Holding(c.Transform);
            Assert.Equal(0f, slider.Value);
        }

        // a slider without width has nowhere to be pointed at: its value stays a number
        ((RectTransform)c.Transform).SizeDelta = new Vector2(0, 50);
        // This ray does meet the plane, at the element's centre, so the result depends on how the
        // missing width is handled: an offset of 0 divided by a width of 0 would be NaN.
        _pointer.Ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        _pointer.Holding(c.Transform);
        Assert.Equal(0f, slider.Value);

        // a pointer that points nowhere never touches a plane
        var nowhere = new SceneObject("Nowhere").AddComponent<NonVRPointer>();
        // A miss returns false and leaves the point at zero, which could also be a real touch
        // point, so callers have to go by the return value.
        Assert.False(PointableUI.GetPlaneTouchPoint(nowhere, c.Transform, out var p));
        Assert.Equal(Vector3.Zero, p);
        // nor does a degenerate element whose axes are parallel
        Assert.False(PointableUI.ProjectOnPlane(Vector3.UnitX, Vector3.UnitX * 2, Vector3.Zero, out _, new Ray(Vector3.Zero, Vector3.UnitZ)));
    }

    [Fact]
    public void Holding_follows_the_element_plane_when_it_is_turned_and_moved()
    {
        Slider slider = null!;
        PointableUI element = null!;
        Scene(() => (slider, element) = Element<Slider>("Slider", new Vector2(200, 50)));
        // turned half around the up axis: its right axis points along -x, so x = 50 lies left of the centre
        element.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        element.Transform.Position = new Vector3(0, 3, 10);
        // The ray is raised to y = 3 with the element. If the turn were ignored, x = 50 would give
        // 0.75 and round to 0.8, so the expected 0.3 shows that the element's own right axis is
        // used.
        PointAt(50, 3);
        _pointer.Holding(element.Transform);
        Assert.Equal(0.3f, slider.Value, 5); // 0.25 of the width from its left edge, rounded away from zero
    }

    [Fact]
    public void A_disabled_element_reacts_to_nothing_and_SetDisabled_reports_and_applies_the_flag()
    {
        Button button = null!;
        PointableUI element = null!;
        Scene(() =>
        {
            (button, element) = Element<Button>("Button", new Vector2(200, 50));
            // The flag is set during the load, before the first frame, and has to reach the
            // control without a call to SetDisabled.
            element.isDisabled = true;
        });
        Assert.False(button.Interactable);
        Assert.False(element.IsValidUIElement);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _pointer.In(element.Transform);
        _pointer.Click(element.Transform);
        Assert.Equal(0, clicks);
        Assert.False(element.IsAlreadyInside);

        var said = new List<string>();
        element.onEnabled.AddListener(() => said.Add("enabled"));
        element.onDisabled.AddListener(() => said.Add("disabled"));
        // The change applies immediately: the control is interactable again and the next click
        // counts, with no frame in between.
        element.SetDisabled(false);
        Assert.True(button.Interactable);
        _pointer.Click(element.Transform);
        Assert.Equal(1, clicks);
        element.SetDisabled(true);
        // Each SetDisabled call raises one event, matching the new state.
        Assert.Equal(["enabled", "disabled"], said);
        Assert.True(element.isDisabled);
        Assert.False(button.Interactable);

        // without a control, SetDisabled still reports and stores the flag
        var bare = new SceneObject("Bare").AddComponent<PointableUI>();
        // One frame lets the element go through its first-frame step with no control on the
        // object.
        Test.Frames(1);
        bare.onEnabled.AddListener(() => said.Add("bare enabled"));
        bare.SetDisabled(false);
        Assert.False(bare.isDisabled);
        Assert.Equal("bare enabled", said[^1]);
    }

    [Fact]
    public void On_the_desktop_pointer_events_leave_the_control_alone_and_the_event_system_drives_the_inside_state()
    {
        Button button = null!;
        PointableUI element = null!;
        Scene(() =>
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.RectTransform.SizeDelta = new Vector2(400, 400);
            canvas.RectTransform.Position = new Vector3(0, 0, 10);
            (button, element) = Element<Button>("Button", new Vector2(200, 50), canvas.Transform);
            // Only this test adds an image to its button, because here the event system has to
            // find the button by a ray instead of being given its transform.
            button.SceneObject.AddComponent<Image>();
        }, headset: false, eventSystem: true);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Fire calls still reach the element on the desktop, but they change neither the control
        // nor IsAlreadyInside; only the event system input below does.
        element.FireHover(LaserPointerEventArgs.Empty);
        element.FireClick();
        Assert.False(button.IsPointerInside);
        Assert.Equal(0, clicks);
        Assert.False(element.IsAlreadyInside);

        var es = EventSystem.Current!;
        es.ProcessPointer(new PointerInput(3, null, new Ray(Vector3.Zero, Vector3.UnitZ), false));
        Assert.True(element.IsAlreadyInside);
        Assert.True(button.IsPointerInside);
        // This input differs from the one before only in its ray, which now points away from the
        // canvas, so the same pointer leaves the button.
        es.ProcessPointer(new PointerInput(3, null, new Ray(Vector3.Zero, -Vector3.UnitZ), false));
        Assert.False(element.IsAlreadyInside);
    }

    [Fact]
    public void An_element_selected_before_its_first_frame_becomes_the_selected_object()
    {
        Button button = null!;
        Scene(() =>
        {
            PointableUI element;
            (button, element) = Element<Button>("Button", new Vector2(200, 50));
            // The selection is fired during the load, before a frame has run, so the element has
            // to carry it over to the event system in the frames that Scene runs afterwards.
            element.FireSelect();
        }, eventSystem: true);
        Assert.Same(button.SceneObject, EventSystem.Current!.SelectedObject);
    }
}
