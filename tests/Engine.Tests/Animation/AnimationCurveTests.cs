/*
 * Checks how an animation curve turns a time into a value between its keys, outside the keyed
 * range, and after keys are added, moved or smoothed. The curves are small enough to work out by
 * hand, and interpolated results are compared to four decimals to allow for float rounding. The
 * test of copied components also opens a headless host, since it instantiates a template.
 */
namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // before the first key: held
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 4f)]    // after the last key: held
    public void A_linear_curve_interpolates_straight_and_holds_its_end_values(float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_and_hit_every_key()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        Assert.True(curve.Evaluate(0.1f) < 0.1f, "starts slower than a straight line");
        Assert.True(curve.Evaluate(0.9f) > 0.9f, "ends slower than a straight line");

        var pop = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.2f), new Keyframe(1f, 1f));
        Assert.Equal(1.2f, pop.Evaluate(0.6f), 4);
        Assert.Equal(1f, pop.Evaluate(1f), 4);
        // flat tangent at the overshoot key: it is the maximum of its neighbourhood
        Assert.True(pop.Evaluate(0.55f) < 1.2f && pop.Evaluate(0.65f) < 1.2f);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_second_key_at_the_same_time_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(5f));
        // AddKey returns the index the key lands on in time order: 2 s goes in first at 0, 1 s
        // then takes 0 and pushes it to 1, and 3 s gets 2.
        Assert.Equal(0, curve.AddKey(2f, 20f));
        Assert.Equal(20f, curve.Evaluate(-3f));
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(2, curve.AddKey(3f, 30f));
        // A refused key returns -1 and leaves the old one alone, so the curve still gives 20 at 2
        // s, not 99.
        Assert.Equal(-1, curve.AddKey(2f, 99f));
        Assert.Equal([1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        Assert.Equal(20f, curve.Evaluate(2f));

        // Moving the key at index 2 from 3 s to 0 s re-sorts the list, so it comes back as index
        // 0.
        Assert.Equal(0, curve.MoveKey(2, new Keyframe(0f, 0f)));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
    }

    [Theory]
    [InlineData(CurveWrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.25f)]
    [InlineData(CurveWrapMode.Clamp, 5f, 1f)]
    public void Wrap_modes_continue_the_keyed_range(CurveWrapMode mode, float time, float expected)
    {
        // Value equals time on this curve, so each expected number is simply the wrapped time:
        // 2.25 loops to 0.25, and 1.25 ping-pongs back to 0.75.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.PreWrapMode = curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Smoothed_tangents_make_a_line_through_collinear_keys()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f), new Keyframe(2f, 4f));
        curve.SmoothAllTangents();
        // The sample at 0.25 is the telling one: flat tangents would also meet the line halfway
        // between keys, at 0.5 and 1.5.
        foreach (var t in new[] { 0.25f, 0.5f, 1.5f })
            Assert.Equal(2f * t, curve.Evaluate(t), 4);
    }

    [Fact]
    public void A_copied_component_gets_its_own_curve()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("label");
        var holder = template.AddComponent<CurveHolder>();
        holder.Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        host.Load(_ => { });
        var copy = EngineObject.Instantiate(template).GetComponent<CurveHolder>()!;
        copy.Curve.AddKey(0.5f, 5f);
        // If both components held one curve object, the key added through the copy would make this
        // 5.
        Assert.Equal(0.5f, holder.Curve.Evaluate(0.5f), 4);
        Assert.Equal(5f, copy.Curve.Evaluate(0.5f), 4);
    }

    public sealed class CurveHolder : Behaviour
    {
        public AnimationCurve Curve = new();
    }
}
