/*
 * Builds a bare settings panel in code, without a game scene, and checks what it does to the
 * objects around it. Panel puts a canvas, the panel and a time label into a loaded world, lets the
 * test's callback wire further references, and runs one frame. From there a test moves the spawn
 * point, starts or destroys a run, or closes the panel, and reads the outcome from transforms,
 * label text and active flags. The format of the run time needs no world and is checked by calling
 * FormatRunTime directly.
 */
using System.Numerics;
using Engine;

/// <summary>The in-game settings panel on its own: run time, following its spawn point, the rig switch, closing.</summary>
public class SettingsPanelTests : ScriptsTest
{
    /// <summary>
    /// Seconds are cut, not rounded: 59.99 stays "0:59", and 75.9 is one minute with 15.9 left,
    /// shown as "1:15".
    /// </summary>
    [Theory]
    [InlineData(0.4f, "0:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(75.9f, "1:15")]
    [InlineData(600f, "10:00")]
    public void The_run_time_shows_whole_minutes_and_two_digit_seconds(float elapsed, string shown) =>
        Assert.Equal(shown, SettingsPanel.FormatRunTime(elapsed));

    /// <summary>
    /// The callback runs inside the load and before the first frame, so the references it sets are
    /// there when that frame runs. TimeText is set before it and may be used in it.
    /// </summary>
    private SettingsPanel Panel(Action<SettingsPanel, SceneObject> configure)
    {
        SettingsPanel panel = null!;
        Host.Load(_ =>
        {
            var obj = new SceneObject("Panel");
            obj.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
            panel = obj.AddComponent<SettingsPanel>();
            var time = new SceneObject("Time", obj.Transform);
            time.AddComponent<RectTransform>();
            panel.TimeText = time.AddComponent<TextLabel>();
            configure(panel, obj);
        });
        Host.Frames(1);
        return panel;
    }

    [Fact]
    public void The_timer_counts_from_the_current_run_start_and_is_empty_without_a_run()
    {
        StartedRunController run = null!;
        SettingsPanel panel = Panel((_, _) => run = new SceneObject("Run").AddComponent<StartedRunController>());
        Assert.Equal("", panel.TimeText!.Text);

        // The controller has existed since the load, yet the label stayed empty until a start was
        // given. 61.5 seconds lies half a second from either change of the text, so small clock
        // errors cannot alter "1:01".
        run.StartedAt(Time.GameTime);
        Host.Seconds(61.5f);
        Assert.Equal("1:01", panel.TimeText.Text);

        EngineObject.Destroy(run.SceneObject);
        Host.Frames(2);
        Assert.Equal("", panel.TimeText.Text);
    }

    [Fact]
    public void The_panel_follows_its_spawn_point_no_lower_than_its_minimum_height_and_without_roll()
    {
        Transform spawn = null!;
        SettingsPanel panel = Panel((p, _) =>
        {
            spawn = new SceneObject("Spawn").Transform;
            spawn.Position = new Vector3(1f, 0.2f, 2f);
            spawn.Rotation = MathEx.Euler(30f, 90f, 20f);
            p.SpawnPosition = spawn;
        });

        // when enabled it stands level, turned only about the up axis
        Assert.Equal(new Vector3(1f, 0.5f, 2f), panel.Transform.Position);
        // The spawn moves while the panel is inactive, and no frame runs before the next check, so
        // enabling alone must place the panel. A height of 1.4 is above the minimum of 0.5 and is
        // kept.
        panel.SceneObject.SetActive(false);
        spawn.Position = new Vector3(-1f, 1.4f, 0f);
        panel.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(-1f, 1.4f, 0f), panel.Transform.Position);
        Vector3 opened = MathEx.ToEuler(panel.Transform.Rotation);
        Assert.Equal(0f, opened.X, 0.01f);
        Assert.Equal(90f, opened.Y, 0.01f);

        // then it turns towards the spawn's rotation, at most 360 degrees a second, and drops the roll
        spawn.Rotation = MathEx.Euler(30f, 270f, 20f);
        Host.Frames(1);
        // At 360 degrees a second, a frame of a sixtieth of a second turns 6 degrees; the lower
        // bound shows that the turn has begun.
        Assert.InRange(MathEx.Angle(panel.Transform.Rotation, MathEx.Euler(0f, 90f, 0f)), 1f, 6.1f);
        Host.Seconds(1f);
        Vector3 followed = MathEx.ToEuler(panel.Transform.Rotation);
        Assert.Equal(30f, followed.X, 0.5f);
        Assert.Equal(270f, followed.Y, 0.5f);
        Assert.Equal(0f, followed.Z, 0.01f);

        // Unlike the rotation, the position arrives within one frame; only the height of -3 is
        // raised, to 0.5.
        spawn.Position = new Vector3(0f, -3f, 4f);
        Host.Frames(1);
        Assert.Equal(new Vector3(0f, 0.5f, 4f), panel.Transform.Position);
    }

    [Fact]
    public void Opening_switches_the_rig_to_rays_closing_back_to_direct_interactors()
    {
        SceneObject ray = null!;
        DirectInteractor direct = null!;
        SettingsPanel panel = Panel((p, obj) =>
        {
            var rig = new SceneObject("Rig");
            ray = new SceneObject("Ray", rig.Transform);
            // Starts inactive, so finding it active later proves that opening the panel switched
            // it on.
            ray.SetActive(false);
            direct = new SceneObject("Hand", rig.Transform).AddComponent<DirectInteractor>();
            var toggle = rig.AddComponent<ToggleInteractorMode>();
            toggle.RayInteractors = [ray];
            toggle.DirectInteractors = [direct];
            p.toggleInteractorMode = toggle;
            p.SpawnPosition = new SceneObject("Spawn").Transform;
            var close = new SceneObject("Close", obj.Transform);
            close.AddComponent<RectTransform>();
            close.AddComponent<Image>();
            p.CloseButton = close.AddComponent<Button>();
        });
        Assert.True(ray.ActiveSelf);
        Assert.False(direct.Enabled);

        panel.CloseButton!.OnClick.Invoke();
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(ray.ActiveSelf);
        Assert.True(direct.Enabled);
    }

    [Fact]
    public void The_panel_in_the_menu_hides_what_belongs_to_a_run()
    {
        SceneObject back = null!;
        SettingsPanel panel = Panel((p, obj) =>
        {
            p.FollowPlayerView = false;
            back = new SceneObject("Back", obj.Transform);
            p.HideInMainMenu = [back, p.TimeText!.SceneObject];
        });
        Assert.False(back.ActiveSelf);
        Assert.False(panel.TimeText!.SceneObject.ActiveSelf);
        Assert.True(panel.SceneObject.ActiveSelf);
    }
}
