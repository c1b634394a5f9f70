/*
 * Checks the settings record in three steps: its conversions and setters alone, its life inside a
 * container that outlasts scene changes, and its effect on an audio mixer. The container tests
 * register a menu and a table scene, whose callbacks build new objects on each load, and then
 * compare the static Instance properties before and after. The mixer tests write the fields while
 * the scene is being built and use the properties afterwards, because a property notifies
 * listeners and a field does not.
 */
using Engine;

public class SettingsTests : ScriptsTest
{
    /// <summary>
    /// Above the bottom the expected values follow 60 times the position minus 40: 0.5 gives -10, 1
    /// gives 20 and 0.002 gives -39.88. At 0.0016 that line would give -39.904, but -80 is
    /// expected, so the jump to silence lies between 0.0016 and 0.002. The last argument of the
    /// assertion compares to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.0016f, -80f)]
    [InlineData(0.002f, -39.88f)]
    [InlineData(0.5f, -10f)]
    [InlineData(1f, 20f)]
    public void Slider_positions_map_to_decibels_with_silence_at_the_bottom(float position, float decibels) =>
        Assert.Equal(decibels, Settings.FloatToVolume(position), 3);

    [Fact]
    public void Every_setter_stores_the_value_before_it_notifies()
    {
        Settings settings = null!;
        Host.Load(_ => settings = new SceneObject("Settings").AddComponent<Settings>());
        var seen = new List<string>();
        // Formats the fields at the moment of the notification, so a setter that notified first
        // would record its old value.
        Settings.OnSettingChange += () => seen.Add(
            $"{settings.instructionVisibility} {settings.aimAssist} {settings.volume} {settings.musicVolume} {settings.speechVolume} {settings.language}");

        settings.InstructionVisibility = Settings.TextMode.VISIBLE;
        settings.AimAssist = Settings.AimAssistMode.OFF;
        settings.Volume = 0.5f;
        settings.MusicVolume = 0.25f;
        settings.SpeechVolume = 1f;
        settings.Language = 1;

        // One row per setter, so each notifies exactly once. The first row still has aim assist ON
        // because only the visibility had been set by then.
        Assert.Equal(
        [
            "VISIBLE ON 0 0 0 0",
            "VISIBLE OFF 0 0 0 0",
            "VISIBLE OFF 0.5 0 0 0",
            "VISIBLE OFF 0.5 0.25 0 0",
            "VISIBLE OFF 0.5 0.25 1 0",
            "VISIBLE OFF 0.5 0.25 1 1",
        ], seen);
    }
}

public class PersistentContainerTests : ScriptsTest
{
    /// <summary>
    /// Counts how often the menu scene was built, which proves that a second load really produced a
    /// second container.
    /// </summary>
    private int _menuLoads;

    public PersistentContainerTests()
    {
        SceneManager.Register(0, "Menu", _ =>
        {
            _menuLoads++;
            var container = new SceneObject("PersistentContainer");
            container.AddComponent<PersistentContainer>();
            var settings = new SceneObject("Settings", container.Transform).AddComponent<Settings>();
            settings.volume = 0.75f;
            new SceneObject("StartArguments", container.Transform).AddComponent<StartArguments>();
            // Stands outside the container, so its presence tells whether the menu scene itself is
            // loaded.
            new SceneObject("MenuOnly");
        });
        SceneManager.Register(1, "TableRoom", _ => new SceneObject("Table"));
    }

    [Fact]
    public void The_first_container_publishes_its_records_and_survives_scene_loads()
    {
        Host.Host.LoadScene(0);
        var container = PersistentContainer.Instance;
        var settings = Settings.Instance;
        var arguments = StartArguments.Instance;
        Assert.NotNull(container);
        Assert.NotNull(settings);
        Assert.NotNull(arguments);
        // Both values differ from what the menu callback sets up, so a freshly built record could
        // not pass for the kept one.
        settings.Volume = 0.3f;
        arguments.mode = StartArguments.StartMode.TUTORIAL;

        SceneManager.LoadSceneAsync(1);
        Host.Frames(3);

        Assert.Equal("TableRoom", SceneManager.ActiveScene!.Name);
        // The menu's own object is gone, so the records outlived their scene and did not merely
        // stay because it was still loaded.
        Assert.Null(SceneObject.Find("MenuOnly"));
        Assert.Same(container, PersistentContainer.Instance);
        Assert.Same(settings, Settings.Instance);
        Assert.Same(arguments, StartArguments.Instance);
        // A reference can still be the same after its object was destroyed, so being alive is
        // checked separately.
        Assert.True(settings.IsAlive && arguments.IsAlive);
        Assert.Equal(0.3f, settings.volume);
        Assert.Equal(StartArguments.StartMode.TUTORIAL, arguments.mode);
    }

    [Fact]
    public void A_later_menu_load_brings_a_container_that_removes_itself_and_the_values_stay()
    {
        Host.Host.LoadScene(0);
        var settings = Settings.Instance!;
        var arguments = StartArguments.Instance!;
        settings.Language = 1;
        arguments.version = StartArguments.Version.WALKING;
        SceneManager.LoadSceneAsync(1);
        Host.Frames(4); // a load's three steps, then the scene's first frame

        SceneManager.LoadSceneAsync(0);
        Host.Frames(4);

        Assert.Equal(2, _menuLoads);
        Assert.NotNull(SceneObject.Find("MenuOnly"));
        Assert.Single(SceneObject.FindAllOfType<PersistentContainer>(true));
        // The second menu load also built a Settings below its container; finding one shows that
        // it went together with that container.
        Assert.Single(SceneObject.FindAllOfType<Settings>(true));
        Assert.Same(settings, Settings.Instance);
        Assert.Same(arguments, StartArguments.Instance);
        // The newly built record would have language 0, so 1 shows that the first record's value
        // won.
        Assert.Equal(1, settings.language);
        Assert.Equal(0.75f, settings.volume);
        Assert.Equal(StartArguments.Version.WALKING, arguments.version);
    }

    [Fact]
    public void A_disabled_container_gives_up_its_place()
    {
        Host.Host.LoadScene(0);
        var first = PersistentContainer.Instance!;

        first.Enabled = false;
        // Holds at once, without a frame in between, and enabling it again restores the same
        // object without a reload.
        Assert.Null(PersistentContainer.Instance);

        first.Enabled = true;
        Assert.Same(first, PersistentContainer.Instance);
    }

    [Fact]
    public void Only_active_records_are_set_up()
    {
        Host.Load(_ =>
        {
            var container = new SceneObject("PersistentContainer");
            container.AddComponent<PersistentContainer>();
            var inactive = new SceneObject("Settings", container.Transform);
            inactive.AddComponent<Settings>();
            inactive.SetActive(false);
            new SceneObject("StartArguments", container.Transform).AddComponent<StartArguments>();
        });

        // No frame has been run: the active record is published and the inactive one left out by
        // the time Load returns.
        Assert.Null(Settings.Instance);
        Assert.NotNull(StartArguments.Instance);
    }
}

public class SettingsMixerTests : ScriptsTest
{
    private readonly AudioMixer _mixer = new("Main");

    public SettingsMixerTests()
    {
        foreach (var name in new[] { "MainVolume", "MusicVolume", "SpeechVolume" })
        {
            // Each parameter starts at 0 dB, a value that none of the volumes used here maps to,
            // so an untouched parameter can be told from a written one.
            _mixer.ExposeParameter(name, 0f, _mixer.AddGroup(name));
        }
    }

    /// <summary>
    /// A missing parameter gives NaN, which equals none of the expected decibel values and so
    /// cannot pass unnoticed.
    /// </summary>
    private float Parameter(string name) => _mixer.GetFloat(name, out float v) ? v : float.NaN;

    private Settings LoadMenu(Action<Settings>? configure = null)
    {
        Host.Load(_ =>
        {
            var container = new SceneObject("PersistentContainer");
            container.AddComponent<PersistentContainer>();
            var settings = new SceneObject("Settings", container.Transform).AddComponent<Settings>();
            settings.MainMixer = _mixer;
            // Written to the fields, so building the scene sends no change notification. The
            // speech volume stays at 0, and the callback runs last so that it may replace the
            // mixer.
            settings.volume = 1f;
            settings.musicVolume = 0.5f;
            configure?.Invoke(settings);
        });
        return Settings.Instance!;
    }

    [Fact]
    public void The_mixer_keeps_its_values_until_the_first_change_of_any_setting()
    {
        var settings = LoadMenu();
        Host.Frames(2);
        Assert.Equal([0f, 0f, 0f], new[] { Parameter("MainVolume"), Parameter("MusicVolume"), Parameter("SpeechVolume") });

        // Aim assist has nothing to do with sound, yet its change sends all three volumes: 1
        // becomes 20 dB, 0.5 becomes -10 dB and the untouched 0 becomes -80 dB.
        settings.AimAssist = Settings.AimAssistMode.OFF;

        Assert.Equal([20f, -10f, -80f], new[] { Parameter("MainVolume"), Parameter("MusicVolume"), Parameter("SpeechVolume") });

        settings.SpeechVolume = 0.5f;
        Assert.Equal(-10f, Parameter("SpeechVolume"));
    }

    [Fact]
    public void Destroyed_settings_no_longer_drive_the_mixer()
    {
        var settings = LoadMenu();

        EngineObject.Destroy(PersistentContainer.Instance!.SceneObject);
        Host.Frames(1);
        // The setter is called on the destroyed object through the kept reference. Had it still
        // reached the mixer, the main volume would read -80 instead of 0.
        settings.Volume = 0f;

        Assert.Null(Settings.Instance);
        Assert.Equal(0f, Parameter("MainVolume"));
    }

    [Fact]
    public void A_mixer_without_the_parameters_is_reported()
    {
        var bare = new AudioMixer("Bare");
        var settings = LoadMenu(s => s.MainMixer = bare);

        settings.Volume = 0.5f;

        // The warning names both the mixer and the parameter, so changing either name or the
        // wording breaks this check.
        Assert.Contains("The audio mixer Bare exposes no parameter MainVolume.", Host.Warnings);
    }
}
