/*
 * Checks polled input and input actions by scripting a device and stepping frames. Both test
 * classes put a ScriptedInputSource into the host's world; a test presses, releases or moves on
 * it, and the next frame turns that into held, down and up states. InputProbe reads those states
 * from inside a frame, where game components would, and keeps one line per frame for comparison.
 * Action tests instead count the Performed and Canceled calls, and check who keeps an action
 * enabled across components and scenes. Script calls made before one Frames call are all seen by
 * its first frame.
 */
namespace Engine.Tests.Input;

/// <summary>Samples the polled input in its every-frame step, as game components do.</summary>
public sealed class InputProbe : Behaviour
{
    public readonly List<string> Lines = new();
    public Func<string?>? Sample;
    protected internal override void OnFrame()
    {
        var line = Sample?.Invoke();
        // A sampler that returns null records nothing, which lets a test use the probe just to run
        // code inside a frame.
        if (line != null) Lines.Add(line);
    }
}

public class InputTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly ScriptedInputSource _src = new();

    public InputTests() => _t.World.Input.Source = _src;
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The sampler is set after the scene is loaded and before the first frame is stepped, so Lines
    /// holds exactly one entry per stepped frame when the sampler returns text.
    /// </summary>
    private InputProbe Probe(Func<string?> sample)
    {
        InputProbe p = null!;
        _t.Load(_ => p = new SceneObject("Probe").AddComponent<InputProbe>());
        p.Sample = sample;
        return p;
    }

    /// <summary>
    /// Gives the three states in fixed places, for example "held down -" in the frame of a press
    /// and "- - up" in the frame of a release.
    /// </summary>
    private static string Keys(Key k) =>
        $"{(Engine.Input.GetKey(k) ? "held" : "-")} {(Engine.Input.GetKeyDown(k) ? "down" : "-")} {(Engine.Input.GetKeyUp(k) ? "up" : "-")}";

    [Fact]
    public void Key_is_down_in_one_frame_held_while_pressed_and_up_in_the_frame_it_is_let_go()
    {
        var p = Probe(() => Keys(Key.W));
        _t.Frames(1);
        _src.Press(Key.W);
        _t.Frames(3);
        _src.Release(Key.W);
        _t.Frames(2);
        // One frame before the press, three with the key down and two after the release. "down"
        // and "up" each last a single frame, and the key no longer counts as held in its "up"
        // frame.
        Assert.Equal(new[] { "- - -", "held down -", "held - -", "held - -", "- - up", "- - -" }, p.Lines);
    }

    [Fact]
    public void A_tap_between_two_frames_is_down_and_up_in_the_same_frame()
    {
        var p = Probe(() => Keys(Key.Escape));
        _src.Tap(Key.Escape);
        _t.Frames(2);
        // Press and release both arrived before the poll, so the key ends up not held, yet both
        // edges are reported. Code that only looks at GetKey would miss the tap.
        Assert.Equal(new[] { "- down up", "- - -" }, p.Lines);
    }

    /// <summary>
    /// The names cover the rules of the lookup: case does not matter, spaces are dropped, "enter"
    /// is another name for Return and a single digit means the key in the number row.
    /// </summary>
    [Theory]
    [InlineData("Escape", Key.Escape)]
    [InlineData("Return", Key.Return)]
    [InlineData("enter", Key.Return)]
    [InlineData("W", Key.W)]
    [InlineData("s", Key.S)]
    [InlineData("Space", Key.Space)]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("7", Key.Alpha7)]
    public void Keys_are_found_by_name(string name, Key key)
    {
        Assert.Equal(key, KeyNames.Parse(name));
        var p = Probe(() => Engine.Input.GetKey(name) ? "held" : "-");
        _src.Press(key);
        _t.Frames(1);
        Assert.Equal(new[] { "held" }, p.Lines);
    }

    /// <summary>
    /// "12" is the tricky one: .NET's own enum parsing accepts any number as a value, so a lookup
    /// that relied on it alone would let this through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Shiftt")]
    [InlineData("12")]
    public void Unknown_key_names_are_a_programming_error(string name)
    {
        var ex = Assert.Throws<ArgumentException>(() => KeyNames.Parse(name));
        Assert.Contains("Unknown key name", ex.Message);
    }

    [Fact]
    public void Typed_characters_and_any_key_and_space_with_p_in_one_frame()
    {
        var p = Probe(() => $"'{Engine.Input.InputString}' {Engine.Input.AnyKeyDown} {Engine.Input.GetKeyDown(Key.Space) && Engine.Input.GetKeyDown(Key.P)}");
        _src.Type("a");
        _t.Frames(1);
        _src.Press(Key.Space).Press(Key.P);
        _t.Frames(1);
        _src.Press(Key.LeftArrow);
        _t.Frames(1);
        _t.Frames(1);
        // Typed text counts for AnyKeyDown even without a key press, while pressing keys types no
        // text. In the third frame only the arrow is new, so Space and P no longer count as down;
        // in the last one all three are still held but nothing is new.
        Assert.Equal(new[] { "'a' True False", "'' True True", "'' True False", "'' False False" }, p.Lines);
    }

    [Fact]
    public void Mouse_buttons_axes_wheel_and_cursor_position()
    {
        var p = Probe(() =>
            $"{Engine.Input.GetMouseButton(0)} {Engine.Input.GetMouseButtonDown(1)} {Engine.Input.GetMouseButtonUp(0)} " +
            $"{Engine.Input.GetAxis("Mouse X"):0.0} {Engine.Input.GetAxis("Mouse Y"):0.0} {Engine.Input.MouseScrollDelta.Y} {Engine.Input.MousePosition}");
        _src.SetMousePosition(new Vector2(100, 50));
        _src.PressButton(MouseButton.Left).PressButton(MouseButton.Right);
        // Moving shifts the cursor as well as the axes: (100, 50) plus (20, -10) is (120, 40). The
        // axes give a tenth of the movement, so 20 becomes 2.0 and -10 becomes -1.0.
        _src.MoveMouse(20, -10).Scroll(2);
        _t.Frames(1);
        _src.ReleaseButton(MouseButton.Left);
        _t.Frames(1);
        Assert.Equal(new[]
        {
            "True True False 2.0 -1.0 2 <120, 40>",
            "False False True 0.0 0.0 0 <120, 40>",
        }, p.Lines);
        Assert.Throws<ArgumentException>(() => Engine.Input.GetAxis("Mouse Z"));
    }

    [Fact]
    public void A_locked_cursor_sits_in_the_middle_of_the_screen_and_the_mouse_still_moves()
    {
        var p = Probe(() => $"{Engine.Input.MousePosition} {Engine.Input.GetAxis("Mouse X")}");
        _src.SetMousePosition(new Vector2(10, 10));
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
        _src.MoveMouse(5, 0);
        _t.Frames(1);
        Cursor.LockState = CursorLockMode.None;
        _t.Frames(1);
        // While locked, the position reads as the middle of the screen, but the 5 units of
        // movement still reach the axis as 0.5.
        Assert.Equal($"{new Vector2(Screen.Width / 2f, Screen.Height / 2f)} 0.5", p.Lines[0]);
        // The movement made under the lock was added to the real position, (10, 10) plus (5, 0),
        // and shows once the lock is off.
        Assert.Equal($"{new Vector2(15, 10)} 0", p.Lines[1]);
        Assert.False(Cursor.Visible);
    }

    [Fact]
    public void Horizontal_and_vertical_axes_follow_the_walking_keys()
    {
        var p = Probe(() => $"{Engine.Input.GetAxis("Horizontal")} {Engine.Input.GetAxis("Vertical")}");
        _src.Press(Key.W).Press(Key.S).Press(Key.D);
        _t.Frames(1);
        // D alone gives 1; W and S pull in opposite directions and cancel out to 0.
        Assert.Equal(new[] { "1 0" }, p.Lines);
    }

    [Fact]
    public void Without_a_source_nothing_is_pressed()
    {
        // Takes away the source that the constructor has set.
        _t.World.Input.Source = null;
        var p = Probe(() => $"{Engine.Input.AnyKey} {Engine.Input.MouseDelta}");
        _t.Frames(1);
        Assert.Equal(new[] { $"False {Vector2.Zero}" }, p.Lines);
    }

    [Fact]
    public void A_failing_source_is_logged_and_the_frame_goes_on()
    {
        _t.World.Input.Source = new Failing();
        var p = Probe(() => "ran");
        _t.Frames(2);
        // Poll throws in both frames, and the probe's step must still run each time.
        Assert.Equal(new[] { "ran", "ran" }, p.Lines);
        Assert.NotEmpty(_t.Errors);
    }

    private sealed class Failing : IInputSource
    {
        public void Poll(InputFrame frame) => throw new InvalidOperationException("device gone");
    }
}

public class InputActionTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly ScriptedInputSource _src = new();

    public InputActionTests() => _t.World.Input.Source = _src;
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Performed_once_per_press_and_pressed_this_frame_only_in_that_frame()
    {
        // Either key triggers the action; the bindings are given here as key names rather than Key
        // values.
        var menu = new InputAction("Menu", "M", "Escape");
        var log = new List<string>();
        menu.Performed += c => log.Add($"performed {c.Action.Name}");
        menu.Canceled += _ => log.Add("canceled");
        var frames = new List<bool>();
        // Returning null keeps the probe's own list empty; only the answers of WasPressedThisFrame
        // are collected, one per frame.
        _t.Load(_ => new SceneObject("P").AddComponent<InputProbe>().Sample = () => { frames.Add(menu.WasPressedThisFrame()); return null; });
        menu.Enable();
        _src.Press(Key.M);
        _t.Frames(3);
        _src.Press(Key.Escape);  // a second binding while the first is held changes nothing
        _t.Frames(1);
        // Both bindings have to be let go before the action is cancelled. Releasing them together
        // gives one cancel, not two.
        _src.Release(Key.M).Release(Key.Escape);
        _t.Frames(1);
        _src.Tap(Key.Escape);
        _t.Frames(1);
        Assert.Equal(new[] { "performed Menu", "canceled", "performed Menu", "canceled" }, log);
        // Six frames: three with M, one with Escape added, one after the release and one with the
        // tap. The tap performs and cancels within its single frame and still counts as pressed in
        // it.
        Assert.Equal(new[] { true, false, false, false, false, true }, frames);
    }

    [Fact]
    public void A_disabled_action_reports_nothing_and_enabling_does_not_fire_for_a_held_key()
    {
        var exit = new InputAction("Exit", Key.Escape);
        int performed = 0;
        exit.Performed += _ => performed++;
        _t.Load(_ => { });
        _src.Press(Key.Escape);
        _t.Frames(2);
        Assert.Equal(0, performed);
        Assert.False(exit.IsPressed());
        exit.Enable();
        _t.Frames(2);
        // The key went down before Enable, so the action reads as pressed but has not been
        // performed. It takes a release and a fresh press to raise Performed.
        Assert.True(exit.IsPressed());
        Assert.Equal(0, performed);
        _src.Release(Key.Escape);
        _t.Frames(1);
        _src.Press(Key.Escape);
        _t.Frames(1);
        Assert.Equal(1, performed);
        exit.Disable();
        _src.Release(Key.Escape);
        _t.Frames(1);
        // A full release and press while disabled, which would have counted as a second
        // performance otherwise.
        _src.Press(Key.Escape);
        _t.Frames(1);
        Assert.Equal(1, performed);
    }

    [Fact]
    public void Scene_listeners_bound_through_action_events_are_called_and_detach_with_the_component()
    {
        var exit = new InputAction("Exit", Key.Escape);
        Target target = null!;
        InputActionEvents events = null!;
        _t.Load(_ =>
        {
            var so = new SceneObject("Exit");
            target = so.AddComponent<Target>();
            events = so.AddComponent<InputActionEvents>();
            // Set while the scene is still being built, before enable steps run, so the component
            // finds its action when it is enabled. The test itself never enables the action.
            events.Action = exit;
            events.Performed.AddSceneListener(target, nameof(Target.OnExitPerformed));
        });
        _src.Tap(Key.Escape);
        _t.Frames(1);
        Assert.Equal(1, target.Calls);
        // Disabling the component both unhooks its listeners and lets go of the action.
        events.Enabled = false;
        _src.Tap(Key.Escape);
        _t.Frames(1);
        Assert.Equal(1, target.Calls);
    }

    /// <summary>Enables its action in its enable step, as interactors and action sets do.</summary>
    public sealed class EnablesInEnableStep : Behaviour
    {
        public InputAction? Action;
        /// <summary>
        /// There is no matching Disable here, so when the component goes away the engine itself has
        /// to release what was enabled during this step.
        /// </summary>
        protected internal override void OnEnabled() => Action?.Enable();
    }

    // How the action was enabled besides the scene's component, and whether it is still enabled
    // once the scene that held it is left.
    [Theory]
    [InlineData("events", false)]
    [InlineData("enable step", false)]
    [InlineData("events and enable step", false)]
    [InlineData("events, then outright", true)]
    public void An_action_a_left_scenes_component_enabled_is_released_with_it(string how, bool stillEnabled)
    {
        var exit = new InputAction("Exit", Key.Escape);
        int performed = 0;
        exit.Performed += _ => performed++;
        _t.Load(_ =>
        {
            var so = new SceneObject("Exit");
            // The words in the case name pick the components: "events and enable step" adds both,
            // and "events, then outright" adds just the first.
            if (how.Contains("events")) so.AddComponent<InputActionEvents>().Action = exit;
            if (how.Contains("enable step")) so.AddComponent<EnablesInEnableStep>().Action = exit;
        });
        // Enabled outside any component's enable step, so this hold belongs to no scene and
        // outlives the load below.
        if (how.EndsWith("outright")) exit.Enable();
        int enabledInScene = _t.World.Input.EnabledActionCount;
        _src.Tap(Key.Escape);
        _t.Frames(1);
        Assert.Equal(1, performed);
        // Two components holding the same action still make one enabled action, not two.
        Assert.Equal(1, enabledInScene);

        _t.Load(_ => new SceneObject("Next"));
        _src.Tap(Key.Escape);
        _t.Frames(1);
        Assert.Equal(stillEnabled, exit.Enabled);
        Assert.Equal(stillEnabled ? 1 : 0, _t.World.Input.EnabledActionCount);
        // The second tap reaches the action only in the outright case, which makes 2 performances;
        // in the others the count stays at 1.
        Assert.Equal(stillEnabled ? 2 : 1, performed);
    }

    [Fact]
    public void An_action_held_by_two_components_stays_enabled_until_both_let_go()
    {
        var menu = new InputAction("Menu", Key.M);
        InputActionEvents first = null!, second = null!;
        _t.Load(_ =>
        {
            first = new SceneObject("A").AddComponent<InputActionEvents>();
            first.Action = menu;
            second = new SceneObject("B").AddComponent<InputActionEvents>();
            second.Action = menu;
        });
        // The second component still holds the action, so letting go of one hold must not switch
        // it off.
        first.Enabled = false;
        Assert.True(menu.Enabled);
        second.Enabled = false;
        Assert.False(menu.Enabled);
        first.Enabled = true;
        Assert.True(menu.Enabled);
        // Destroying the object has to release the hold just as disabling the component does.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.False(menu.Enabled);
    }

    public sealed class Target : Behaviour
    {
        public int Calls;
        public void OnExitPerformed() => Calls++;
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var a = new InputAction("Tutorial", Key.N);
        int after = 0;
        // An ordinary .NET event call stops at the first handler that throws, so listeners have to
        // be called one by one for the second to run.
        a.Performed += _ => throw new InvalidOperationException("boom");
        a.Performed += _ => after++;
        _t.Load(_ => { });
        a.Enable();
        _src.Tap(Key.N);
        _t.Frames(1);
        Assert.Equal(1, after);
        Assert.Contains(_t.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Control_bindings_use_the_press_threshold()
    {
        float trigger = 0f;
        // The control is a function, read again in each frame, so changing the local variable
        // moves the trigger.
        var grab = new InputAction("Grab").AddBinding("Right trigger", () => trigger);
        int performed = 0;
        grab.Performed += _ => performed++;
        _t.Load(_ => { });
        grab.Enable();
        trigger = 0.4f;
        _t.Frames(1);
        Assert.Equal(0, performed);
        // ReadValue gives the raw value even below the threshold, which lies between 0.4 and 0.6.
        Assert.Equal(0.4f, grab.ReadValue());
        trigger = 0.6f;
        _t.Frames(1);
        Assert.Equal(1, performed);
    }

    [Fact]
    public void Action_sets_find_actions_by_name_and_reject_duplicates()
    {
        var set = new InputActionAsset("Game");
        set.Add(new InputAction("Menu", Key.M));
        Assert.NotNull(set.FindAction("menu"));
        // The name alone decides, whatever its case; binding a different key does not make the
        // action a new one.
        Assert.Throws<InvalidOperationException>(() => set.Add(new InputAction("MENU", Key.P)));
    }
}
