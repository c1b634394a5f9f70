/*
 * Checks the blink controllers by counting physics steps of 0.02 s, so that one second is 50 steps
 * and half a second 25. The fixed-step base class builds a scene through Start, which places a
 * step counter beside the objects under test, and then moves time on with Steps. Start has to come
 * first, because it creates the counter that Steps reads. The tests look at state and colour on
 * both sides of a phase change, as at steps 49 and 50, so a controller that switches one step
 * early or late fails.
 */
using Engine;
using Quorvel.Effects;

namespace Framework.Tests.Helpers;

/// <summary>Counts physics steps, to speak of time in steps.</summary>
public sealed class StepCounter : Behaviour
{
    public int Steps;
    protected override void OnPhysicsStep() => Steps++;
}

/// <summary>Scene tests whose frames are exactly one physics step of 0.02 s.</summary>
public abstract class FixedStepTest : HelperSceneTest
{
    /// <summary>
    /// With a longer frame, two physics steps could fall into one frame and Steps would run past
    /// its target.
    /// </summary>
    protected FixedStepTest() => Test.Host.FrameDelta = 0.02f;

    /// <summary>
    /// Stays null until Start has run its build callback, so calling Steps before Start throws.
    /// </summary>
    protected StepCounter Counter { get; private set; } = null!;

    /// <summary>Builds the scene with a step counter beside it and runs its first frame.</summary>
    protected T Start<T>(Func<T> build)
    {
        var made = Build(() =>
        {
            Counter = new SceneObject("Steps").AddComponent<StepCounter>();
            return build();
        });
        Test.Frames(1);
        // The first frame runs no physics step, so the step numbers in the tests count from zero.
        Assert.Equal(0, Counter.Steps);
        return made;
    }

    /// <summary>
    /// Runs frames until the counter is n higher. The wait accepts any count at or above the
    /// target, so the equality check after it is what catches a frame that ran more than one step.
    /// </summary>
    protected void Steps(int n)
    {
        int target = Counter.Steps + n;
        Test.Until(() => Counter.Steps >= target, $"{n} physics steps");
        Assert.Equal(target, Counter.Steps);
    }
}

public class BlinkTests : FixedStepTest
{
    private static readonly Color Red = Color.Red, Blue = Color.Blue;

    /// <summary>
    /// Builds a red image that blinks blue. With the default durations one cycle is 50 held + 25
    /// fading in + 50 blink + 25 fading out = 150 steps.
    /// </summary>
    private Image Image(out BlinkImageController blink, float hold = 1f, float fade = 0.5f)
    {
        // A lambda cannot capture an out parameter, so the controller goes through this local.
        BlinkImageController? made = null;
        var image = Start(() =>
        {
            var so = new SceneObject("Image");
            var i = so.AddComponent<Image>();
            i.Color = Red;
            made = so.AddComponent<BlinkImageController>();
            made.blinkColor = Blue;
            made.holdDuration = hold;
            made.fadeDuration = fade;
            return i;
        });
        blink = made!;
        return image;
    }

    /// <summary>
    /// Compares channel by channel, alpha included, because a blended float need not land exactly
    /// on its end value.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance
            && MathF.Abs(expected.B - actual.B) < tolerance && MathF.Abs(expected.A - actual.A) < tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// The phase changes are expected at steps 50, 75, 125 and 150, and in the second cycle at 200,
    /// 225 and 300.
    /// </summary>
    [Fact]
    public void The_first_cycle_holds_towards_white_and_the_second_holds_the_own_colour()
    {
        var image = Image(out var blink);
        Assert.Equal((BlinkState.Idle, true), (blink.state, blink.isRunning));
        Assert.Equal(Red, blink.defaultColor);
        Assert.Equal(Color.White, blink.nextColor);

        // First cycle: the held phase after the start moves towards white.
        Steps(2);
        // Two of the 25 fade steps are 0.08 of the way. The bounds rule out both a colour that
        // stands still and one that jumps.
        Assert.True(image.Color.G is > 0.05f and < 0.5f, $"leaving the own colour: {image.Color}");
        Steps(23);
        AssertColor(Color.White, image.Color);
        // The fade is over at step 25, but the held phase lasts to step 50, so white has to stay
        // for the rest of it.
        Steps(24);
        Assert.Equal(BlinkState.Idle, blink.state);
        AssertColor(Color.White, image.Color);
        Steps(1);
        Assert.Equal(BlinkState.FadeIn, blink.state);
        Steps(25);
        Assert.Equal(BlinkState.Blink, blink.state);
        AssertColor(Blue, image.Color);
        // The hold duration also times the blink phase, and the colour is still blue at the moment
        // fading out begins.
        Steps(50);
        Assert.Equal(BlinkState.FadeOut, blink.state);
        AssertColor(Blue, image.Color);
        Steps(25);
        Assert.Equal(BlinkState.Idle, blink.state);
        AssertColor(Red, image.Color);

        // Second cycle: the held phase holds the own colour, then the same pulse again.
        Steps(49);
        Assert.Equal(BlinkState.Idle, blink.state);
        AssertColor(Red, image.Color);
        Steps(1);
        Assert.Equal(BlinkState.FadeIn, blink.state);
        Steps(2);
        Assert.True(image.Color.B is > 0.05f and < 0.5f, $"fading: {image.Color}");
        Steps(23);
        Assert.Equal(BlinkState.Blink, blink.state);
        AssertColor(Blue, image.Color);
        // 50 steps of blink and 25 of fading out.
        Steps(75);
        Assert.Equal(BlinkState.Idle, blink.state);
        AssertColor(Red, image.Color);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void Without_fade_time_each_step_lands_on_the_colour_and_fades_last_one_step()
    {
        var image = Image(out var blink, hold: 0f, fade: 0f);
        // The first held step lands on the initial white, the later ones on the own colour.
        var seen = new List<(BlinkState, Color)>();
        // Each entry pairs the state after a step with the colour written during it, so the state
        // is already one phase ahead: step 2 lands on blue for the fade in and reports Blink.
        for (int i = 0; i < 5; i++)
        {
            Steps(1);
            seen.Add((blink.state, image.Color));
        }
        Assert.Equal(
            [(BlinkState.FadeIn, Color.White), (BlinkState.Blink, Blue), (BlinkState.FadeOut, Blue), (BlinkState.Idle, Red), (BlinkState.FadeIn, Red)],
            seen);
    }

    [Fact]
    public void Pausing_keeps_the_blended_colour_and_resuming_goes_on_fading()
    {
        var image = Image(out var blink);
        blink.FadeIn();
        Steps(5);
        var blended = image.Color;
        Assert.True(blended.B is > 0f and < 1f);
        blink.Pause();
        // Paused steps must not count: 5 steps before and 20 after make up the 25 of the fade. The
        // colour is compared exactly, since nothing may write it meanwhile.
        Steps(10);
        Assert.Equal(blended, image.Color);
        Assert.Equal(BlinkState.FadeIn, blink.state);
        blink.Resume();
        Steps(20);
        Assert.Equal(BlinkState.Blink, blink.state);
        AssertColor(Blue, image.Color);
    }

    [Fact]
    public void Fading_out_from_the_blink_goes_back_to_the_own_colour_and_on_to_idle()
    {
        var image = Image(out var blink);
        blink.FadeIn();
        Steps(25);
        Assert.Equal(BlinkState.Blink, blink.state);
        // Called as the blink phase begins, so its 50 steps are skipped and the fade out starts at
        // once.
        blink.FadeOut();
        Steps(25);
        Assert.Equal(BlinkState.Idle, blink.state);
        AssertColor(Red, image.Color);
    }

    // A cycle in steps of 0.02 s: held 1-50, fading in 51-75, blink 76-125, fading out 126-150, held again 151-200.
    [Theory]
    [InlineData(10, "white")]  // first held phase: the colour faded towards is still the initial white
    [InlineData(60, "blue")]   // fading in
    [InlineData(100, "blue")]  // blink
    [InlineData(140, "red")]   // fading out
    [InlineData(170, "red")]   // second held phase
    public void Stop_restores_the_own_colour_and_keeps_the_colour_faded_towards(int stopAfter, string heldTowards)
    {
        var image = Image(out var blink);
        Steps(stopAfter);
        blink.Stop();
        Assert.Equal((BlinkState.Idle, false, 0f), (blink.state, blink.isRunning, blink.elapsedSeconds));
        Assert.Equal(Red, image.Color);
        // A stopped controller must not write the colour on later steps either.
        Steps(5);
        Assert.Equal(Red, image.Color);

        // After a restart the held phase moves towards whatever was faded towards when it stopped.
        blink.Play();
        Assert.True(blink.isRunning);
        Assert.Equal(Red, image.Color);
        // 25 steps complete the fade but are half of the held phase, so the state is still Idle.
        Steps(25);
        Assert.Equal(BlinkState.Idle, blink.state);
        AssertColor(heldTowards switch { "white" => Color.White, "blue" => Blue, _ => Red }, image.Color);
    }

    [Fact]
    public void Restoring_the_colour_and_holding_a_state_change_nothing_else()
    {
        var image = Image(out var blink);
        blink.FadeIn();
        // 25 steps of fading and 5 of blink, which leaves blue as the colour faded towards.
        Steps(30);
        // White is neither the own nor the blink colour, so the red checked below can come from
        // RestoreColor alone.
        image.Color = Color.White;
        blink.RestoreColor();
        Assert.Equal(Red, image.Color);
        Assert.Equal(Blue, blink.nextColor);
        // Hold sets the state and clears the elapsed time but leaves nextColor blue, even for the
        // fade out.
        blink.Hold(BlinkState.FadeOut);
        Assert.Equal((BlinkState.FadeOut, 0f, Blue), (blink.state, blink.elapsedSeconds, blink.nextColor));
    }

    [Fact]
    public void A_text_label_blinks_and_missing_parts_are_handled()
    {
        var (label, bare, plain) = Start(() =>
        {
            var so = new SceneObject("Text");
            var l = so.AddComponent<TextLabel>();
            l.Color = Red;
            var b = so.AddComponent<BlinkTextController>();
            b.blinkColor = Blue;
            b.fadeDuration = 0f;
            b.holdDuration = 0f;
            var noImage = new SceneObject("No image").AddComponent<BlinkImageController>();
            var baseOnly = new SceneObject("Base").AddComponent<BlinkController>();
            return (l, noImage, baseOnly);
        });
        // With both durations zero, step 1 ends the held phase and step 2 lands on the blink
        // colour.
        Steps(2);
        Assert.Equal(Blue, label.Color);
        Assert.True(bare.isRunning);
        // the plain controller has no colour of its own: its first frame fails
        Assert.Equal(["NotImplementedException: Coming soon"], Test.Errors);
        Assert.False(plain.isRunning);
    }

    [Fact]
    public void Switching_a_component_on_and_off_every_hold_duration()
    {
        var (blink, target) = Start(() =>
        {
            var so = new SceneObject("Blinking");
            // Comes before the outline on the same object, to show that the controller still picks
            // the outline.
            so.AddComponent<Camera>();
            var t = so.AddComponent<Outline>();
            return (so.AddComponent<BlinkEnableController>(), t);
        });
        Assert.Same(target, blink._component);
        Assert.True(blink.IsRunning);

        // No duration is set here, so this also pins the default hold at 50 steps.
        Steps(49);
        Assert.True(target.Enabled);
        Steps(1);
        Assert.False(target.Enabled);
        Assert.Equal(BlinkState.FadeOut, blink.State);
        Steps(49);
        Assert.False(target.Enabled);
        Steps(1);
        Assert.True(target.Enabled);

        blink.Pause();
        // Longer than one hold, so a controller that was still running would have switched the
        // outline off.
        Steps(60);
        Assert.True(target.Enabled);
        blink.Play();
        // Stop leaves the target switched off, although it was on just before.
        blink.Stop();
        Assert.Equal((false, false, 0f), (target.Enabled, blink.IsRunning, blink._elapsedSeconds));
        blink.ChangeState(BlinkState.FadeIn);
        Assert.True(target.Enabled);
        blink.ChangeState(BlinkState.Blink);
        Assert.False(target.Enabled);
    }

    [Fact]
    public void Switching_with_nothing_to_switch_does_nothing()
    {
        var blink = Start(() => new SceneObject("Alone").AddComponent<BlinkEnableController>());
        Assert.Null(blink._component);
        // More than two default holds, so at least two switches fall due with no component to act
        // on.
        Steps(120);
        Assert.Empty(Test.Errors);
    }
}
