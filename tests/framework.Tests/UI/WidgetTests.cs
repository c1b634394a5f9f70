/*
 * Covers small interface widgets: a slider dragged by a knob, a menu panel entered by a laser
 * pointer, labels that cycle or format text, and a gradient colour source. Each class builds its
 * scene in a helper or in the test, setting the widget's fields before the first frame because
 * start-up reads them. Most tests then raise events or call methods by hand and do not simulate a
 * device. Listeners append to lists, so the assertions cover how often and in what order events
 * come, not just the final state.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Framework.Tests.Interaction;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.UI;

namespace Framework.Tests.UI;

public sealed class SliderInteractionTests : SceneTest
{
    private SliderInteraction _slider = null!;
    private RectTransform _over = null!;
    private RectTransform _start = null!;
    private Pointable _knob = null!;
    private MenuPanel _panel = null!;
    private readonly List<float> _values = new();

    /// <summary>A panel holding a slider with its bar, its start reference and a knob with a sphere collider.</summary>
    private void Scene(float min = 0, float max = 100, float raw = 0, bool visuals = true)
    {
        Test.Load(_ =>
        {
            new SceneObject("Learner").AddComponent<Learner>();
            _panel = new SceneObject("Panel").AddComponent<MenuPanel>();
            // Parented to the panel, which is how the slider comes to report it as its MenuPanel.
            var so = new SceneObject("Volume", _panel.Transform);
            _slider = so.AddComponent<SliderInteraction>();
            _slider.minValue = min;
            _slider.maxValue = max;
            _slider.rawValue = raw;
            _over = new SceneObject("Over", so.Transform).AddComponent<RectTransform>();
            _start = new SceneObject("Start", so.Transform).AddComponent<RectTransform>();
            // Three different coordinates, so a mixed-up axis shows in the knob's expected
            // position.
            _start.Position = new Vector3(10, 20, 30);
            var knob = new SceneObject("Knob", so.Transform);
            knob.AddComponent<SphereCollider>();
            _knob = knob.AddComponent<Pointable>();
            _knob.enableDefaultMouseInteractions = false;
            // Without visuals the bar, start and knob still exist but are not linked, so a test
            // can check that they stay untouched.
            if (visuals)
            {
                _slider.over = _over;
                _slider.start = _start;
                _slider.point = _knob;
            }
            // Attached before the first frame, so an event raised during start-up would be
            // recorded as well.
            _slider.OnValueChanged.AddListener(_values.Add);
        });
        Test.Frames(1);
    }

    /// <summary>
    /// The percentage is the clamped value's place in the range: for 5 in -10 to 10 it is (5 + 10)
    /// / 20 = 0.75. In the row with -3 the value is clamped to the 0 it already had, and the event
    /// is still raised once.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 150f, 100f, 1f)]
    [InlineData(0f, 100f, 25f, 25f, 0.25f)]
    [InlineData(0f, 100f, -3f, 0f, 0f)]
    [InlineData(-10f, 10f, 5f, 5f, 0.75f)]
    public void SetValue_clamps_into_the_range_and_moves_bar_and_knob(float min, float max, float v, float raw, float percentage)
    {
        Scene(min, max);
        _slider.SetValue(v);

        Assert.Equal((raw, percentage), (_slider.rawValue, _slider.Percentage));
        Assert.Equal([raw], _values);
        Assert.Equal(new Vector3(percentage, 1, 1), _over.LocalScale);
        // The knob is placed relative to the start reference: its x moves by the percentage
        // itself, from 10 to 11 over the whole range, while y and the z offset do not depend on
        // the value.
        Assert.Equal(new Vector3(10 + percentage, 20, 30 - 40.49697f), _knob.Transform.Position);
        Assert.Equal("SliderInteraction Volume " + raw, Test.InfoLines[^1]);
    }

    [Fact]
    public void SetPercentage_scales_by_the_negative_clamp_and_a_degenerate_range_is_widened()
    {
        Scene();
        _slider.SetPercentage(0.5f); // −22.1, clamped to 0
        Assert.Equal((0f, 0f), (_slider.rawValue, _slider.Percentage));

        // Equal limits would make the percentage a division by zero. The maximum is raised to 6,
        // so 5 gives 0 / 1 = 0 and 6 gives 1 / 1 = 1. The second SetValue must not widen the range
        // again.
        Scene(5, 5);
        _slider.SetValue(5);
        Assert.Equal(6f, _slider.maxValue);
        Assert.Equal((5f, 0f), (_slider.rawValue, _slider.Percentage));
        _slider.SetValue(6);
        Assert.Equal(6f, _slider.maxValue);
        Assert.Equal(1f, _slider.Percentage);
    }

    [Fact]
    public void Without_bar_knob_or_start_the_value_and_the_event_still_follow()
    {
        Scene(visuals: false);
        // Taken after the first frame and before the value changes, as the reference for a knob
        // that must not move.
        var knobAt = _knob.Transform.Position;
        _slider.SetValue(40);
        Assert.Equal((40f, 0.4f), (_slider.rawValue, _slider.Percentage));
        Assert.Equal([40f], _values);
        Assert.Equal(Vector3.One, _over.LocalScale);
        Assert.Equal(knobAt, _knob.Transform.Position);
    }

    /// <summary>
    /// The value to return to is the 30 present when the first frame ran. Only rawValue goes back:
    /// Percentage keeps the 0.8 from SetValue(80), and listeners are not told.
    /// </summary>
    [Fact]
    public void ResetValue_puts_back_the_first_frame_value_without_an_event()
    {
        Scene(raw: 30);
        _slider.SetValue(80);
        _values.Clear();
        _slider.ResetValue();
        Assert.Equal(30f, _slider.rawValue);
        Assert.Equal(0.8f, _slider.Percentage);
        Assert.Empty(_values);
    }

    [Fact]
    public void Between_press_and_release_the_knob_follows_the_panel_hit_point()
    {
        Scene();
        Assert.Same(_panel, _slider.MenuPanel);
        // Set before any press, so the frame that follows shows that a hit point alone does not
        // move the slider.
        _panel.HitPoint = new Vector3(10 + 60, 0, 0); // 60 along the start's x
        Test.Frames(1);
        Assert.Empty(_values);

        _knob.onPressed.Invoke(LaserPointerEventArgs.Empty);
        Test.Frames(1);
        Assert.True(_slider.IsDragging);
        Assert.Equal(60f, _slider.rawValue);
        _panel.HitPoint = new Vector3(10 + 75, 0, 0);
        Test.Frames(1);
        Assert.Equal(75f, _slider.rawValue);

        // After the release the hit point moves on to 20 over two frames. The list still ends at
        // 75, so the drag has really ended.
        _knob.FireRelease();
        _panel.HitPoint = new Vector3(10 + 20, 0, 0);
        Test.Frames(2);
        Assert.False(_slider.IsDragging);
        Assert.Equal([60f, 75f], _values);
    }

    /// <summary>
    /// The collider follows the selection: off from select to unselect.
    /// </summary>
    [Fact]
    public void Selecting_the_knob_switches_its_sphere_collider_off_until_it_is_unselected()
    {
        Scene();
        var collider = _knob.GetComponent<SphereCollider>()!;
        _knob.FireSelect();
        Assert.False(collider.Enabled);
        _knob.onUnselect.Invoke(LaserPointerEventArgs.Empty);
        Assert.True(collider.Enabled);
    }
}

public sealed class MenuPanelTests : SceneTest
{
    private TestLaserPointer _pointer = null!;
    private LaserPointerHandler _handler = null!;
    private MenuPanel _panel = null!;
    private readonly List<string> _events = new();

    /// <summary>
    /// The handler is optional because the panel has to work without one. Panel and handler events
    /// go into the same list, which lets a test check that the panel's own event comes before the
    /// handler's.
    /// </summary>
    private void Scene(string group, bool withHandler = true)
    {
        Test.Load(_ =>
        {
            _pointer = new TestLaserPointer(new SceneObject("Right Hand"));
            if (withHandler)
            {
                _handler = new SceneObject("Pointers").AddComponent<LaserPointerHandler>();
                _handler.Init(new PointerPlayer(null, _pointer));
                _handler.OnEnterAnyPanel += p => _events.Add("any enter " + p.Name);
                _handler.OnLeaveAnyPanel += p => _events.Add("any leave " + p.Name);
            }
            _panel = new SceneObject("Menu").AddComponent<MenuPanel>();
            _panel.GetComponent<PointableUI>()!.pointableGroup = group;
            _panel.onEnterGroup.AddListener(() => _events.Add("enter"));
            _panel.onLeaveGroup.AddListener(() => _events.Add("leave"));
        });
        Test.Frames(1);
    }

    /// <summary>
    /// Builds a hit on a new object. With a null group the object gets no PointableUI at all, like
    /// a plain wall, which differs from having another group.
    /// </summary>
    private static RaycastHit HitOn(string name, string? group)
    {
        var so = new SceneObject(name);
        var collider = so.AddComponent<BoxCollider>();
        if (group is not null) so.AddComponent<PointableUI>().pointableGroup = group;
        return new RaycastHit(new Vector3(1, 2, 3), -Vector3.UnitZ, 3, collider);
    }

    [Theory]
    [InlineData("Settings", "Settings", "Other")]
    [InlineData("", "", "settings")]
    public void Hits_in_the_own_group_enter_once_and_a_hit_elsewhere_leaves_once(string group, string same, string other)
    {
        Scene(group);
        var a = HitOn("A", same);
        var b = HitOn("B", same);
        _pointer.EnterSomething(a);
        // Another object of the same group: the pointer has not left the panel, so no second enter
        // is expected.
        _pointer.EnterSomething(b);
        Assert.Equal(["enter", "any enter Menu"], _events);
        Assert.True(_panel.isEntered);

        _pointer.EnterSomething(HitOn("Elsewhere", other));
        // The panel was already left with the previous hit, so this one must add nothing.
        _pointer.EnterSomething(HitOn("Wall", null));
        Assert.Equal(["enter", "any enter Menu", "leave", "any leave Menu"], _events);

        _pointer.EnterSomething(a);
        _pointer.LeaveSomething();
        _pointer.LeaveSomething();
        Assert.Equal(6 + 2, _events.Count);
        // Skips the four events of the first round. The second round adds one enter pair and,
        // despite two LeaveSomething calls, one leave pair.
        Assert.Equal(["enter", "any enter Menu", "leave", "any leave Menu"], _events[4..]);
        Assert.False(_panel.isEntered);
    }

    [Fact]
    public void Without_a_pointer_handler_the_panel_stays_left_and_OnHit_keeps_only_its_own_hits()
    {
        Scene("G", withHandler: false);
        Assert.False(_panel.isEntered);
        Assert.Equal(Vector3.Zero, _panel.HitPoint);

        // The same group is not enough for OnHit: the collider has to sit on the panel's own
        // object, as the next one does.
        _panel.OnHit(HitOn("Other", "G"));
        Assert.Equal(Vector3.Zero, _panel.HitPoint);
        var own = _panel.SceneObject.AddComponent<BoxCollider>();
        _panel.OnHit(new RaycastHit(new Vector3(4, 5, 6), Vector3.UnitZ, 1, own));
        Assert.Equal(new Vector3(4, 5, 6), _panel.HitPoint);
        _panel.OnPoint(default); // a hit without a collider counts as elsewhere
        // The panel was never entered, so a hit elsewhere has nothing to leave.
        Assert.Empty(_events);
    }
}

public sealed class LabelWidgetTests : SceneTest
{
    /// <summary>
    /// Builds a button object with its caption as a child, but runs no frame. The first frame
    /// already steps the text, so callers can subscribe to OnNextText before it.
    /// </summary>
    private (ButtonTextIterator Iterator, Button Button, TextLabel Label) Iterator(string shown, bool auto = true, params string[] texts)
    {
        ButtonTextIterator iterator = null!;
        TextLabel label = null!;
        Test.Load(_ =>
        {
            var so = new SceneObject("Mode");
            iterator = so.AddComponent<ButtonTextIterator>();
            iterator.texts.AddRange(texts);
            iterator.autoReactOnButton = auto;
            label = new SceneObject("Caption", so.Transform).AddComponent<TextLabel>();
            label.Text = shown;
        });
        return (iterator, iterator.GetComponent<Button>()!, label);
    }

    /// <summary>
    /// The first frame counts as a step: from "A" it shows "B", and the two clicks give "C" and
    /// then "A" again, past the end of the list.
    /// </summary>
    [Fact]
    public void The_label_steps_through_the_texts_with_each_click_and_wraps()
    {
        var (iterator, button, label) = Iterator("A", true, "A", "B", "C");
        var shown = new List<string>();
        iterator.OnNextText += shown.Add;
        Test.Frames(1);
        Assert.Equal("B", label.Text);
        Assert.Same(label, iterator.textMesh);
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal("A", label.Text);
        Assert.Equal(["B", "C", "A"], shown);
    }

    [Theory]
    [InlineData("X", true, "A")]    // a text not in the list starts from the first
    [InlineData("A", false, "B")]   // without the button binding only the first frame steps
    public void Unlisted_texts_start_over_and_without_auto_reaction_clicks_do_nothing(string shown, bool auto, string expected)
    {
        var (_, button, label) = Iterator(shown, auto, "A", "B", "C");
        Test.Frames(1);
        Assert.Equal(expected, label.Text);
        if (!auto)
        {
            button.OnClick.Invoke();
            Assert.Equal(expected, label.Text);
        }
    }

    /// <summary>
    /// No texts are passed, so there is nothing to step to, either in the first frame or in the
    /// direct call.
    /// </summary>
    [Fact]
    public void An_empty_list_leaves_the_label_alone()
    {
        var (iterator, _, label) = Iterator("Keep", true);
        Test.Frames(1);
        iterator.UpdateText();
        Assert.Equal("Keep", label.Text);
    }

    /// <summary>
    /// The multiplier is applied before formatting: 0.25 × 100 = 25, written with the culture's own
    /// decimal separator. The format then rounds, so 42.4 becomes 42.
    /// </summary>
    [Theory]
    [InlineData("en-US", "{0:0.00}", 100f, 0.25f, "25.00")]
    [InlineData("de-DE", "{0:0.00}", 100f, 0.25f, "25,00")]
    [InlineData("en-US", "{0:0} %", 1f, 42.4f, "42 %")]
    public void The_value_label_formats_the_multiplied_value_in_the_current_culture(string culture, string format, float multiplier, float value, string expected)
    {
        // The current culture outlives the test body, so it is restored in the finally block even
        // when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            TextValueUpdater updater = null!;
            Test.Load(_ =>
            {
                updater = new SceneObject("Value").AddComponent<TextValueUpdater>();
                updater.textFormat = format;
                updater.multiplier = multiplier;
            });
            Test.Frames(1);
            updater.UpdateText(value);
            Assert.Equal(expected, updater.GetComponent<TextLabel>()!.Text);
            Assert.Same(updater.GetComponent<TextLabel>(), updater.textMesh);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_gradient_colour_source_shows_its_sprite_on_a_child_and_reads_its_texture()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Blue);
        var sprite = Sprite.Create(texture);
        ColorPicker source = null!;
        Test.Load(_ =>
        {
            var so = new SceneObject("Gradient");
            so.Transform.Position = new Vector3(1, 2, 3);
            source = so.AddComponent<ColorPicker>();
            // Set before the first frame. The test never creates the child object it looks for, so
            // that has to come from the component.
            source.gradientSprite = sprite;
        });
        Test.Frames(1);

        var child = Assert.IsType<SceneObject>(source.gradientObject);
        Assert.Equal("GradientObject", child.Name);
        Assert.Same(source.Transform, child.Transform.Parent);
        Assert.Same(sprite, child.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(Color.Red, source.PickColor(-1, 0));
        // Over two columns, 0.2 maps to (0.2 + 1) / 2 × 2 = 1.2, so column 1, blue; -1 maps to
        // column 0, red. With a single row, y makes no difference.
        Assert.Equal(Color.Blue, source.PickColor(new Vector2(0.2f, 0)));
    }
}
