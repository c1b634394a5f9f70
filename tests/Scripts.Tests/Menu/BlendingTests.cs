/*
 * Checks Blending.BlendCanvasGroupAlpha by starting fades on a CanvasGroup, advancing the host's
 * time and reading the alpha. A running fade lives on a helper object in the scene and has an
 * entry in the static runningBlendRoutines, so the tests also count helpers to see when a fade
 * begins, is replaced or ends.
 */
using Animui;
using Engine;

public sealed class BlendingTests : MenuTest
{
    private CanvasGroup _group = null!;

    /// <summary>
    /// The collection is static and outlives a test, so entries left by an earlier one are removed
    /// first.
    /// </summary>
    public BlendingTests() => Blending.runningBlendRoutines.Clear();

    private void Build(float alpha)
    {
        Host.Load(_ => _group = new SceneObject("Panel").AddComponent<CanvasGroup>());
        _group.Alpha = alpha;
    }

    private static int Helpers => SceneObject.FindAllOfType<Blending.BlendingDummyClass>().Length;

    [Fact]
    public void A_blend_fades_over_its_time_and_removes_its_helper()
    {
        Build(0f);
        Blending.BlendCanvasGroupAlpha(_group, 1f, 1f, false);
        Assert.Equal(1, Helpers);
        Assert.Equal(Blending.HelperObjectName, SceneObject.FindFirstOfType<Blending.BlendingDummyClass>()!.Name);
        Host.Seconds(0.5f);
        Assert.InRange(_group.Alpha, 0.45f, 0.55f);
        // Together with the half second before, 1.1 seconds have passed, just over the one-second
        // fade, so the alpha must be exactly 1.
        Host.Seconds(0.6f);
        Assert.Equal(1f, _group.Alpha);
        // The helper is expected to be gone one frame after the fade has ended.
        Host.Frames(1);
        Assert.Equal(0, Helpers);
        Assert.Empty(Blending.runningBlendRoutines);
    }

    [Fact]
    public void Blending_to_the_alpha_it_has_or_in_no_time_makes_no_helper()
    {
        Build(0.3f);
        Blending.BlendCanvasGroupAlpha(_group, 0.3f, 1f, false);
        Assert.Equal(0, Helpers);
        // A duration of zero sets the alpha within the call, without waiting for a frame.
        Blending.BlendCanvasGroupAlpha(_group, 0.8f, 0f, false);
        Assert.Equal(0.8f, _group.Alpha);
        Assert.Equal(0, Helpers);
    }

    [Fact]
    public void A_second_blend_stops_the_first_at_its_alpha_and_fades_from_there()
    {
        Build(0f);
        Blending.BlendCanvasGroupAlpha(_group, 1f, 1f, false);
        Host.Seconds(0.5f);
        float halfway = _group.Alpha;
        Blending.BlendCanvasGroupAlpha(_group, 0f, 1f, false);
        Host.Frames(1);
        Assert.Equal(1, Helpers);
        Assert.True(_group.Alpha <= halfway, $"{_group.Alpha} after {halfway}");
        Host.Seconds(0.5f);
        // The new fade starts from halfway, so after about half its time about half of that is
        // left: from 0.5, a value between 0.2 and 0.3.
        Assert.InRange(_group.Alpha, halfway * 0.4f, halfway * 0.6f);
        Host.Seconds(0.6f);
        Assert.Equal(0f, _group.Alpha);
    }

    [Fact]
    public void A_blend_that_ignores_the_time_scale_runs_on_real_time()
    {
        Build(0f);
        // Scaled time stands still here, so just a fade on real time can reach 1 within the 40
        // frames.
        Time.TimeScale = 0f;
        try
        {
            Blending.BlendCanvasGroupAlpha(_group, 1f, 0.5f, true);
            Host.Frames(40);
            Assert.Equal(1f, _group.Alpha);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Without_a_canvas_group_the_blend_logs_an_error()
    {
        Build(0f);
        Blending.BlendCanvasGroupAlpha(null, 1f, 1f, false);
        Assert.Contains("Cannot blend alpha values as passed canvasGroup is <b>Null Pointer</b>", Host.Errors);
    }
}
