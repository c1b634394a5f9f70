/*
 * Checks how a hand's movement becomes a velocity, how an assisted flight loses its spin and ends
 * in a new grip, and how long the respawn glow lasts. The sampler test moves a bare object, while
 * the other two use the first package of the pedestal room. Each relies on one physics step per
 * frame of 0.02 s.
 */
using System.Numerics;
using Engine;

/// <summary>The hand sampler, the assisted flight and the respawn effect.</summary>
public class PackageMotionTests : PlayRoomTest
{
    [Fact]
    public void The_sampler_averages_the_samples_it_has_and_keeps_the_last_eight()
    {
        Host.Load(_ => new SceneObject("Hand").AddComponent<XRVelocityInteractor>());
        var sampler = SceneObject.FindFirstOfType<XRVelocityInteractor>()!;
        Host.Frames(1);
        // Drops the sample of the frame just run, so that exactly the two movements below are
        // counted.
        sampler.Reset();

        sampler.Transform.Position += new Vector3(0.02f, 0f, 0f);
        Host.Frames(1);
        sampler.Transform.Position += new Vector3(0.06f, 0f, 0f);
        Host.Frames(1);
        Assert.Equal(2, sampler.SampledVelocities.Count);
        // 0.02 m in 0.02 s is 1 m/s and 0.06 m is 3 m/s; the mean of the two samples is 2, not a
        // sum divided by eight.
        Assert.Equal(2f, sampler.velocity.X, 3);

        // Twenty frames at rest push both movements out of the window of eight, so the mean is
        // exactly zero.
        Host.Frames(20);
        Assert.Equal(8, sampler.SampledVelocities.Count);
        Assert.Equal(Vector3.Zero, sampler.velocity);
    }

    [Fact]
    public void The_spin_of_a_flight_fades_by_the_damping_every_physics_step_and_a_grip_stops_the_flight()
    {
        Host.EnterScene(PlayRooms.PedestalRoomIndex);
        Host.Until(() => PackageInPlay is { } p && !p.GetComponent<SplineWalker>()!.Enabled, "the first package");
        PackageScript package = PackageInPlay!;
        ScriptedHand hand = ScriptedHand.Make();
        hand.Grab(package);
        hand.velocity = Vector3.Normalize(TubeAt(2).Transform.Position - package.Transform.Position) * 2f;
        Host.Frames(12);
        hand.Interactor.EndManualSelect();
        hand.velocity = Vector3.Zero;
        // Replaces the spin from the release with a known one. Five steps leave 30 * 0.95^5, about
        // 23.2.
        Vector3 spin = new(30f, 0f, 0f);
        package.throwRotation = spin;

        Host.Frames(5);
        Assert.True(Vector3.Distance(spin * MathF.Pow(0.95f, 5), package.throwRotation) < 1e-3f);
        Assert.True(package.kinematicPrecisionThrow);

        hand.Transform.Position = package.Transform.Position;
        hand.Grab(package);
        Assert.False(package.kinematicPrecisionThrow);
        Vector3 held = package.Transform.Position;
        // The hand stands still after Grab, so any movement now would come from the flight still
        // running.
        Host.Frames(3);
        Assert.True(Vector3.Distance(held, package.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_respawn_effect_goes_off_three_seconds_after_the_first_of_quick_respawns()
    {
        Host.EnterScene(PlayRooms.PedestalRoomIndex);
        Host.Until(() => PackageInPlay is not null, "the first package");
        PackageScript package = PackageInPlay!;
        SceneObject glow = package.respawnAnimationScript!.children[0];

        package.Respawn();
        Assert.True(glow.ActiveSelf);
        Assert.True(package.respawnAnimationScript.GetComponent<Animator>()!.IsTriggerSet(RespawnAnimationScript.Trigger));
        Host.Seconds(1.5f);
        package.Respawn();
        // The second respawn came at 1.5 s, and this reaches 2.9 s. The glow goes out by 3.1 s, so
        // the second call did not restart the three seconds, which would have lasted until 4.5 s.
        Host.Seconds(1.4f);
        Assert.True(glow.ActiveSelf);
        Host.Seconds(0.2f);
        Assert.False(glow.ActiveSelf);
    }
}
