/*
 * Checks how MenuPanel turns slider values and button clicks into StartArguments and a scene load.
 * Build makes a scene with the kept arguments, a transition, the buttons and both sliders; tests
 * then move sliders or start a game and read the arguments, going on to the loaded build index
 * where the scene matters. Some tests run a frame first, so that the panel has set up its sliders
 * and button listeners. The start methods share one timeout, which makes a second start soon after
 * the first do nothing.
 */
using Engine;

public sealed class MenuPanelTests : MenuTest
{
    private MenuPanel _panel = null!;
    private StartArguments _arguments = null!;
    private SceneTransitionScript _transition = null!;

    /// <summary>
    /// Passing true marks the transition as already running, so a start still changes the arguments
    /// but loads no scene and the panel stays alive for more clicks.
    /// </summary>
    private void Build(bool transitionBusy = false)
    {
        Host.Load(_ =>
        {
            _arguments = Container();
            // Both values lie inside their slider ranges, 7 in 1 to 11 and 12 in 5 to 50, so the
            // sliders can show them unclamped.
            _arguments.TimeInMinutes = 7;
            _arguments.MaxPackages = 12;
            _transition = new SceneObject("Transition").AddComponent<SceneTransitionScript>();
            _transition.sceneTransitioning = transitionBusy;
            var obj = new SceneObject("Menu Panel");
            // The panel is added before its fields are filled. That works because the whole
            // callback finishes before the panel's first frame.
            _panel = obj.AddComponent<MenuPanel>();
            _panel.SceneTransitionScript = _transition;
            _panel.StartGameTableButton = new SceneObject("Table").AddComponent<Button>();
            _panel.StartGamePedestalsButton = new SceneObject("Pedestals").AddComponent<Button>();
            _panel.StartGameWalkingButton = new SceneObject("Walking").AddComponent<Button>();
            _panel.CloseGameButton = new SceneObject("Close").AddComponent<Button>();
            _panel.LengthSettingSlider = Slider("Length", 1, 11);
            _panel.FloodSettingSlider = Slider("Flood", 5, 50);
        });
    }

    private static Slider Slider(string name, float min, float max)
    {
        var slider = new SceneObject(name).AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = true;
        return slider;
    }

    [Fact]
    public void The_sliders_show_the_start_arguments_from_the_first_frame()
    {
        Build();
        Host.Frames(1);
        Assert.Equal(7f, _panel.LengthSettingSlider!.Value);
        Assert.Equal(12f, _panel.FloodSettingSlider!.Value);
    }

    /// <summary>
    /// The two ends of the slider are special: 11 means unlimited, and 1 means a fixed count of 5
    /// packages. The value between them, 4, gives a timed run with a package count of 0. The
    /// minutes take the slider value in all three cases.
    /// </summary>
    [Theory]
    [InlineData(11f, StartArguments.LenghtMode.UNLIMITED, 0)]
    [InlineData(1f, StartArguments.LenghtMode.PACKAGE_COUNT, 5)]
    [InlineData(4f, StartArguments.LenghtMode.TIME, 0)]
    public void The_length_slider_chooses_the_length_mode_and_always_sets_the_minutes(float value, StartArguments.LenghtMode mode, int packages)
    {
        Build();
        _panel.LengthSettingSliderMoved(value);
        Assert.Equal(mode, _arguments.lenghtMode);
        Assert.Equal(value, _arguments.TimeInMinutes);
        Assert.Equal(packages, _arguments.PackageCount);
    }

    [Fact]
    public void The_flood_slider_sets_the_maximum_packages_truncated()
    {
        Build();
        // The fraction is cut off, not rounded: 7.9 gives 7.
        _panel.FloodSettingSliderMoved(7.9f);
        Assert.Equal(7, _arguments.MaxPackages);
    }

    [Fact]
    public void A_table_button_click_applies_the_length_and_loads_the_table_room_in_random_mode()
    {
        Build();
        Host.Frames(1);
        // The slider changes without raising its event, so the UNLIMITED mode asserted below has
        // to come from the click reading the slider.
        _panel.LengthSettingSlider!.SetValueWithoutNotify(11);
        _panel.StartGameTableButton!.OnClick.Invoke();
        Assert.Equal(StartArguments.LenghtMode.UNLIMITED, _arguments.lenghtMode);
        Assert.Equal(StartArguments.StartMode.RANDOM, _arguments.mode);
        UntilLoaded();
        Assert.Equal(1, ActiveIndex);
    }

    [Fact]
    public void Start_clicks_within_a_second_of_a_start_do_nothing_whichever_button()
    {
        Build(transitionBusy: true); // the transition never loads, so the menu stays
        Host.Frames(1);
        _panel.StartGameTable();
        // The start mode is set even though the busy transition refuses to load.
        Assert.Equal(StartArguments.StartMode.RANDOM, _arguments.mode);
        Assert.Equal(1f, _panel.ButtonTimeout);

        // Puts in values that a start would overwrite, so that a click that is wrongly accepted
        // shows up in the assertions.
        _arguments.mode = StartArguments.StartMode.STUDY;
        _arguments.lenghtMode = StartArguments.LenghtMode.OVERFLOW;
        // Half a second of the one-second timeout is still left, so the other two start methods
        // must be ignored as well.
        Host.Seconds(0.5f);
        _panel.StartGamePedestals();
        _panel.StartGameWalking();
        Assert.Equal(StartArguments.StartMode.STUDY, _arguments.mode);
        Assert.Equal(StartArguments.LenghtMode.OVERFLOW, _arguments.lenghtMode);

        // Brings the total to 1.1 seconds, past the timeout, and the next start is accepted.
        Host.Seconds(0.6f);
        _panel.StartGamePedestals();
        Assert.Equal(StartArguments.StartMode.RANDOM, _arguments.mode);
    }

    [Theory]
    [InlineData(StartArguments.Version.WALKING, 2)]
    [InlineData(StartArguments.Version.THROWING, 1)]
    public void The_flood_start_runs_the_chosen_version_in_overflow_with_the_start_mode_unchanged(StartArguments.Version version, int index)
    {
        Build();
        _arguments.version = version;
        // Unlike the table start, this one keeps the STUDY mode that Container set and changes
        // only the length mode to OVERFLOW.
        _panel.StartFlood();
        Assert.Equal(StartArguments.LenghtMode.OVERFLOW, _arguments.lenghtMode);
        UntilLoaded();
        Assert.Equal(index, ActiveIndex);
        Assert.Equal(StartArguments.StartMode.STUDY, _arguments.mode);
    }

    [Fact]
    public void The_tutorial_start_and_the_close_button()
    {
        Build();
        _panel.CloseGameButton!.OnClick.Invoke();
        // Closing only raises a request on the host, so the test can go on to start the tutorial
        // in the same scene.
        Assert.True(Host.Host.QuitRequested);
        _panel.StartTutorial();
        UntilLoaded();
        Assert.Equal(1, ActiveIndex);
        Assert.Equal(StartArguments.StartMode.TUTORIAL, _arguments.mode);
    }
}
