/*
 * Builds small scenes by hand and checks two widgets, a button group that marks one option by
 * colour and a label that shows a slider's value as text. Each scene is put together inside the
 * Host.Load callback, and one frame is then run so that the widgets' start-up code has finished
 * before anything is asserted. The label tests share the Label helper, which passes the new label
 * to a callback for the settings of that test. Fades are followed by letting Host run for a number
 * of seconds and reading the alpha of the canvas group.
 */
using Animui;
using Engine;

/// <summary>The button group and the slider label of the settings screens.</summary>
public class SettingsWidgetTests : ScriptsTest
{
    private static readonly Color Pressed = new(0.1f, 0.6f, 0.9f);
    private static readonly Color Default = new(0.3f, 0.3f, 0.3f);

    [Fact]
    public void The_group_marks_its_first_button_when_created_and_calls_its_handler_only_for_a_new_mark()
    {
        // The probe's lambda captures this variable, not its value, so it may be set up before the
        // group exists as long as no frame runs in between.
        MultipleButtonsSetting group = null!;
        var calls = new List<int>();
        // Starts at a number that is not the expected 0, so the assertion fails if the probe never
        // runs.
        int markedBeforeFirstFrame = -2;
        Host.Load(_ =>
        {
            // made first, so its first frame comes before any other
            new SceneObject("Probe").AddComponent<FirstFrameProbe>().Read = () => markedBeforeFirstFrame = group.CurrentValue;
            var obj = new SceneObject("Group");
            var options = new Button[3];
            for (int i = 0; i < 3; i++)
            {
                var b = new SceneObject("Option " + i, obj.Transform);
                b.AddComponent<Image>();
                options[i] = b.AddComponent<Button>();
            }

            group = obj.AddComponent<MultipleButtonsSetting>();
            group.ButtonOptions = options;
            group.ButtonPressedColor = Pressed;
            group.ButtonDefaultColor = Default;
            // The index is passed as an argument here, not captured by a lambda, so each button
            // hands its own number 0, 1 or 2 to ButtonClicked.
            for (int i = 0; i < 3; i++) options[i].OnClick.AddSceneListener(group, nameof(MultipleButtonsSetting.ButtonClicked), i);
        });
        Host.Frames(1);
        Assert.Equal(0, markedBeforeFirstFrame);
        Assert.Equal([Pressed, Default, Default], Colors(group));

        // Added only after the first frame, so the list holds clicks made from here on and not the
        // marking at start-up.
        group.OnValueChanged.AddListener(calls.Add);
        group.ButtonOptions[0].OnClick.Invoke();
        Assert.Empty(calls);

        group.ButtonOptions[2].OnClick.Invoke();
        Assert.Equal([2], calls);
        Assert.Equal(2, group.CurrentValue);
        Assert.Equal([Default, Default, Pressed], Colors(group));

        // Clicking the marked button a second time must leave the list at its single entry.
        group.ButtonOptions[2].OnClick.Invoke();
        Assert.Equal([2], calls);
    }

    /// <summary>
    /// Reads the Image beside each button, in the order of ButtonOptions, so a position in the
    /// result equals the option's index.
    /// </summary>
    private static Color[] Colors(MultipleButtonsSetting group) =>
        group.ButtonOptions.Select(b => b.GetComponent<Image>()!.Color).ToArray();

    /// <summary>
    /// Runs a callback in its own first frame, which lets a test read a state from before the other
    /// objects' first frames.
    /// </summary>
    private sealed class FirstFrameProbe : Behaviour
    {
        public Action? Read;

        protected override void OnFirstFrame() => Read?.Invoke();
    }

    // ------------------------------------------------------------------ the slider label

    private SliderValue Label(float min, float max, Action<SliderValue> configure)
    {
        SliderValue label = null!;
        Host.Load(_ =>
        {
            var sliderObject = new SceneObject("Slider");
            sliderObject.AddComponent<RectTransform>();
            var slider = sliderObject.AddComponent<Slider>();
            slider.MinValue = min;
            slider.MaxValue = max;
            var text = new SceneObject("Value");
            text.AddComponent<RectTransform>();
            label = text.AddComponent<SliderValue>();
            label.text = text.AddComponent<TextLabel>();
            label.cg = text.AddComponent<CanvasGroup>();
            label.slider = slider;
            // Runs after the references are set, so a callback may already use label.slider, and
            // before the first frame, so start-up sees the configured values.
            configure(label);
        });
        Host.Frames(1);
        return label;
    }

    /// <summary>
    /// Number rows show value times multiplier, cut and not rounded: 7.6 times 1 gives "7 %". A
    /// maximum key replaces the number at the upper end, so 1 of 1 reads "Full" while 0.99 still
    /// reads "99 %". An empty key leaves the number. With a minimum key, 0.99 in a range up to 1
    /// already reads "Muted", so that phrase covers more than exactly 0.
    /// </summary>
    public static TheoryData<float, float, float, string, string, string> TextCases => new()
    {
        // slider range, multiplier, min and max overwrite keys, value -> shown
        { 1f, 100f, 1f, "", "max_volume", "Full" },
        { 1f, 100f, 0.99f, "", "max_volume", "99 %" },
        { 1f, 100f, 0.5f, "", "", "50 %" },
        { 1f, 100f, 0.99f, "muted", "max_volume", "Muted" },
        { 1f, 100f, 0f, "muted", "max_volume", "Muted" },
        { 10f, 1f, 10f, "", "max_volume", "Full" },
        { 10f, 1f, 7.6f, "", "max_volume", "7 %" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void The_label_shows_the_number_with_its_addendum_or_the_phrase_of_an_end(float max, float multiply, float value, string minKey, string maxKey, string shown)
    {
        SliderValue label = Label(0f, max, l =>
        {
            l.MultiplySliderValue = multiply;
            l.MinValueOverwrite = minKey;
            l.MaxValueOverwrite = maxKey;
        });

        label.SetText(value);
        Assert.Equal(shown, label.text!.Text);
    }

    [Fact]
    public void An_addendum_the_language_lacks_shows_as_itself()
    {
        SliderValue label = Label(0f, 30f, l =>
        {
            // 12 times 1 stays 12 and lies inside the range 0 to 30, so neither end phrase applies
            // and the raw addendum follows with its leading space.
            l.MultiplySliderValue = 1f;
            l.Addendum = " packages or so";
        });
        label.SetText(12f);
        Assert.Equal("12 packages or so", label.text!.Text);
    }

    [Fact]
    public void Two_changes_half_a_second_apart_fade_the_label_once_a_second_after_the_second()
    {
        SliderValue label = Label(0f, 1f, l => l.fadeOutDelay = 1f);
        Assert.Equal(0f, label.cg!.Alpha);

        label.slider!.Value = 0.3f;
        // Label connects nothing to the slider, so the test asks for the redraw itself after
        // setting the value.
        label.UpdateVisuals();
        Assert.Equal(1f, label.cg.Alpha);
        Assert.Equal("30 %", label.text!.Text);
        Host.Seconds(0.5f);
        label.slider.Value = 0.4f;
        label.UpdateVisuals();

        // the first change's fade would start now: it gives way to the second
        Host.Seconds(0.6f);
        Assert.Equal(1f, label.cg.Alpha);
        // Alpha 1 alone could also mean a fade in its first instant; the empty collection shows
        // that none is running.
        Assert.Empty(Blending.runningBlendRoutines);

        // a second after the second change the fade starts, and takes two seconds
        Host.Seconds(0.5f);
        // Counted from the first change, this is 1.6 s. The second change came at 0.5 s, so its
        // fade began at about 1.5 s and is only 0.1 s old. The next checks fall about 1.1 s and
        // 2.1 s into the two-second fade, hence a middle value and then 0.
        Assert.InRange(label.cg.Alpha, 0.6f, 0.99f);
        Host.Seconds(1f);
        Assert.InRange(label.cg.Alpha, 0.1f, 0.6f);
        Host.Seconds(1f);
        Assert.Equal(0f, label.cg.Alpha);
        Assert.Equal("40 %", label.text.Text);
    }

    [Fact]
    public void Without_fade_out_the_label_is_shown_from_the_start_and_stays()
    {
        SliderValue label = Label(0f, 1f, l =>
        {
            l.fadeOut = false;
            // Set before the first frame and without notifying, so the "25 %" below can only come
            // from the label's own start-up.
            l.slider!.SetValueWithoutNotify(0.25f);
        });
        Assert.Equal(1f, label.cg!.Alpha);
        Assert.Equal("25 %", label.text!.Text);

        label.UpdateVisuals();
        Host.Seconds(4f);
        Assert.Equal(1f, label.cg.Alpha);
    }

    [Fact]
    public void A_language_change_rewrites_the_label_until_it_is_destroyed()
    {
        SliderValue label = Label(0f, 1f, l =>
        {
            l.fadeOut = false;
            // The slider rests at its minimum of 0, so the label shows a phrase that differs
            // between languages instead of a number.
            l.MinValueOverwrite = "muted";
        });
        Localization localization = Localization.Get;
        Assert.Equal(1, localization.OnLanguageChanged.RunTimeListenerCount);

        localization.LoadLanguage("german");
        // Loading alone is not relied on to redraw: the label is checked only after this call too.
        localization.UpdateAllLocalization();
        Assert.Equal("Stumm", label.text!.Text);

        EngineObject.Destroy(label.SceneObject);
        // Lets a frame pass so that the destruction has taken effect before the listeners are
        // counted.
        Host.Frames(1);
        Assert.Equal(0, localization.OnLanguageChanged.RunTimeListenerCount);
    }
}
