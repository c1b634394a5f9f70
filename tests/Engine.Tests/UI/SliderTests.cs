/*
 * Tests how a slider keeps its value within its range, when it reports a change and how the
 * pointer moves it. Make loads a scene with one slider and sets its range before a test attaches
 * listeners, so the set-up is not recorded. The pointer test loads its own scene because it also
 * needs an event system. FloatSink is the target for a listener that is bound by method name.
 */
namespace Engine.Tests.UI;

public sealed class SliderTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds the slider inside the load, then applies the settings from outside it, where the
    /// slider already limits its value.
    /// </summary>
    private Slider Make(float min, float max, bool whole)
    {
        Slider s = null!;
        _t.Load(_ =>
        {
            var canvas = UiTestScene.Overlay();
            s = UiTestScene.Widget<Slider>(canvas.Transform, "Slider", new(200, 20), Vector2.Zero);
        });
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        return s;
    }

    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 4.25f, 4.25f)]
    [InlineData(0f, 10f, true, 4.4f, 4f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]   // halves go to the even neighbour
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(1f, 5f, true, 99f, 5f)]
    [InlineData(-1f, 1f, false, -0.5f, -0.5f)]
    public void Value_is_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var s = Make(min, max, whole);
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Value_changed_is_raised_by_a_set_from_code_with_the_clamped_value_and_only_on_a_change()
    {
        var s = Make(0, 1, false);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 0.5f;
        s.Value = 0.5f;
        s.Value = 7f;
        s.SetValueWithoutNotify(0.25f);
        // The repeated 0.5 is no change, 7 is reported as the clamped 1, and the last set is
        // silent although it takes effect.
        Assert.Equal([0.5f, 1f], seen);
        Assert.Equal(0.25f, s.Value);
    }

    [Fact]
    public void Narrowing_the_range_or_switching_to_whole_numbers_moves_the_value_and_reports_it()
    {
        var s = Make(0, 10, false);
        s.Value = 7.4f;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // 7.4 no longer fits and drops to 5, which listeners hear although nobody set the value
        // itself.
        s.MaxValue = 5;
        s.MaxValue = 6;   // the value stays at 5, nothing to report
        // Raising the minimum pushes 5 up to 5.5. Whole numbers then round that half to the even
        // neighbour, 6.
        s.MinValue = 5.5f;
        s.WholeNumbers = true;
        Assert.Equal([5f, 5.5f, 6f], seen);
        // The value 6 is the maximum of the range 5.5 to 6, so it normalizes to 1.
        Assert.Equal(1f, s.NormalizedValue);
    }

    [Fact]
    public void Scene_bound_listener_gets_the_value_of_a_set_from_code()
    {
        var s = Make(0, 100, true);
        var target = new SceneObject("Target").AddComponent<FloatSink>();
        s.OnValueChanged.AddSceneListener(target, nameof(FloatSink.Take));
        s.Value = 42.2f;
        // The listener gets the value after rounding, 42, not the 42.2 that was set.
        Assert.Equal([42f], target.Values);
    }

    [Fact]
    public void Pressing_on_a_horizontal_slider_sets_the_value_at_the_pointer_and_dragging_follows()
    {
        Slider s = null!;
        _t.Load(_ =>
        {
            UiTestScene.Events();
            var canvas = UiTestScene.Overlay();
            s = UiTestScene.Widget<Slider>(canvas.Transform, "Slider", new(200, 20), Vector2.Zero);
        });
        s.MaxValue = 10;
        var es = EventSystem.Current!;
        // The slider is 200 wide and runs from -100 to 100, so -50 is 50 / 200 = 0.25 of the way,
        // or 2.5 out of 10.
        es.ProcessPointer(new PointerInput(-1, UiTestScene.ScreenOf(new(-50, 0)), null, true)); // a quarter along
        Assert.Equal(2.5f, s.Value, 3);
        es.ProcessPointer(new PointerInput(-1, UiTestScene.ScreenOf(new(150, 0)), null, true));  // dragged past the end
        // The button is still held, so the slider keeps following outside its rectangle, and 150
        // is clamped to the end.
        Assert.Equal(10f, s.Value);
        s.Direction = SliderDirection.RightToLeft;
        // With the direction reversed the distance counts from the right edge: 50 is again a
        // quarter of the way, so the value is 2.5.
        es.ProcessPointer(new PointerInput(-1, UiTestScene.ScreenOf(new(50, 0)), null, true));
        Assert.Equal(2.5f, s.Value, 3);
    }

    private sealed class FloatSink : Behaviour
    {
        public List<float> Values { get; } = new();
        /// <summary>
        /// Found by name when the listener is bound, so it has to stay a public method taking one
        /// float.
        /// </summary>
        public void Take(float v) => Values.Add(v);
    }
}
