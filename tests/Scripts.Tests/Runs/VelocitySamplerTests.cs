/*
 * Checks that a hand's velocity sampler forgets a move made while it was off, and that a desktop
 * hand at rest still yields a gentle throw along its view.
 */
using System.Numerics;
using Engine;

public class VelocitySamplerTests : PlayRoomTest
{
    [Fact]
    public void A_sampler_switched_on_after_its_object_moved_starts_from_rest_and_the_desktop_hand_throws_along_the_view()
    {
        XRVelocityInteractor? hand = null;
        DesktopThrowSampler? desktop = null;
        Host.Load(_ =>
        {
            hand = new SceneObject("Hand").AddComponent<XRVelocityInteractor>();
            var view = new SceneObject("View");
            view.Transform.EulerAngles = new Vector3(0, 90, 0);
            desktop = new SceneObject("Point", view.Transform).AddComponent<DesktopThrowSampler>();
        });
        Host.Frames(3);
        hand!.Enabled = false;
        // Counted as one 0.02 s step, these five metres would read as 250 m/s and send the next
        // package flying.
        hand.Transform.Position = new Vector3(5, 0, 0);   // moved while switched off (between two grips)
        hand.Enabled = true;
        hand.Reset();
        // Lets new samples come in, so the check covers measured values and not just the state
        // after Reset.
        Host.Frames(2);
        Assert.True(hand.velocity.Length() < 1e-3f, $"the first samples jumped: {hand.velocity}");

        // without any movement the desktop hand throws gently along its view (turned to +X)
        Assert.True(Vector3.Distance(new Vector3(desktop!.restingThrowSpeed, 0, 0), desktop.velocity) < 1e-3f, $"got {desktop.velocity}");
    }
}
