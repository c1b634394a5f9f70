using System.Numerics;
using Engine;

/// <summary>
/// The desktop hand's velocity sampler. With a mouse the hand moves where the view turns, not
/// where the learner throws, so the hand's velocity is turned along the view: letting go of the
/// left button throws the package where the cross-hair points, at least as fast as a gentle throw
/// and faster with a quick swing of the mouse.
/// </summary>
public class DesktopThrowSampler : XRVelocityInteractor
{
    /// <summary>Speed of a throw without any mouse movement, m/s.</summary>
    public float restingThrowSpeed = 2f;

    /// <summary>The view the throw follows; the parent's transform when not set.</summary>
    public Transform? view;

    protected override void AfterSample()
    {
        var look = view.Exists() ? view! : Transform.Parent;
        if (look is null) return;
        float speed = MathF.Max(velocity.Length(), restingThrowSpeed);
        velocity = look.Forward * speed;
    }
}
