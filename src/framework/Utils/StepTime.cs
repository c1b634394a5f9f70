namespace Quorvel;

/// <summary>Comparing accumulated step times with a duration.</summary>
internal static class StepTime
{
    // Sums of float steps fall just short of whole durations (fifty steps of 0.02 s add up to
    // 0.99999994 s); a duration counts as reached within this margin so that a whole number of
    // steps lasts exactly as long as it should.
    private const float Margin = 1e-5f;

    public static bool Reached(float elapsed, float duration) => elapsed >= duration - Margin;
}
