/*
 * Runs ContinuousMovement on a small rig built in code and compares capsule, walking distance and
 * falling speed with hand-worked values. Build fills _movement and _rig, so it comes first in a
 * test; Stick then feeds the left thumbstick, and Host.Frames lets time pass. The frame length set
 * in the constructor is what turns frame counts into seconds in the expected values.
 */
using System.Numerics;
using Engine;

public sealed class ContinuousMovementTests : ScriptsTest
{
    private ContinuousMovement _movement = null!;
    private XRRig _rig = null!;

    public ContinuousMovementTests() => Host.Host.FrameDelta = 0.02f; // one physics step per frame

    private void Build(bool floor = true, float rigYaw = 30f, float headYaw = 90f)
    {
        Host.Load(_ =>
        {
            if (floor)
            {
                var f = new SceneObject("Floor");
                // The box is 1 high and centred at -0.5, so its top lies at y = 0 and the rig,
                // placed at 0.02, starts just above it.
                f.Transform.Position = new Vector3(0, -0.5f, 0);
                f.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            }

            var root = new SceneObject("XR Rig");
            root.Transform.SetPositionAndRotation(new Vector3(0, floor ? 0.02f : 20f, 0), MathEx.Euler(0, rigYaw, 0));
            _rig = root.AddComponent<XRRig>();
            root.AddComponent<CharacterController>().Radius = 0.25f;
            _movement = root.AddComponent<ContinuousMovement>();
            _movement.speed = 2f;
            _movement.inputSource = XRNode.LeftHand;
            var head = new SceneObject("Head", root.Transform);
            head.Transform.LocalPosition = new Vector3(0.1f, 1.6f, -0.2f);
            // This sets the world rotation after parenting, so headYaw is the final view direction
            // and rigYaw does not add to it.
            head.Transform.Rotation = MathEx.Euler(0, headYaw, 0);
            _rig.Camera = head.AddComponent<Camera>();
        });
    }

    private static void Stick(Vector2 value) =>
        XRRuntime.ConnectDevice("Left Controller", XRDeviceCharacteristics.Controller | XRDeviceCharacteristics.Left, XRNode.LeftHand)
            .SetFeatureValue(XRFeatures.Primary2DAxis, value);

    [Fact]
    public void The_capsule_follows_the_head()
    {
        Build();
        Host.Frames(2);
        var capsule = _movement.character!;
        // The head sits at local height 1.6, so the capsule reaches 0.2 above it; its centre is
        // half of 1.8 plus the skin width, under the head in X and Z.
        Assert.Equal(1.8f, capsule.Height, 3);
        Assert.Equal(0.1f, capsule.Center.X, 3);
        Assert.Equal(-0.2f, capsule.Center.Z, 3);
        Assert.Equal(0.9f + capsule.SkinWidth, capsule.Center.Y, 3);
    }

    [Fact]
    public void Full_stick_forward_walks_where_the_head_looks_whatever_the_rig_rotation()
    {
        Build(rigYaw: 30f, headYaw: 90f);
        Stick(new Vector2(0, 1));
        Host.Frames(5); // settle on the floor and read the stick
        var from = _rig.Transform.Position;
        Host.Frames(10);
        var moved = _rig.Transform.Position - from;
        // A head yaw of 90 looks along +X: 10 frames of 0.02 s at speed 2 give 0.4. Steering by
        // the rig's yaw of 30 would show up in Z.
        Assert.Equal(10 * 0.02f * 2f, moved.X, 2);
        Assert.Equal(0f, moved.Z, 2);
        Assert.Equal(0f, _movement.fallingSpeed);
    }

    [Fact]
    public void Falling_speed_grows_with_gravity_in_the_air_and_resets_on_landing()
    {
        Build(floor: false);
        Host.Frames(1); // first frame: the rig takes its parts; its first physics step ran before
        float before = _movement.fallingSpeed;
        Host.Frames(10);
        Assert.Equal(before - 9.81f * 10 * 0.02f, _movement.fallingSpeed, 3);

        var floor = new SceneObject("Floor");
        // The slab is 0.2 thick and centred 0.3 below the rig, so its top waits 0.2 beneath the
        // falling capsule.
        floor.Transform.Position = _rig.Transform.Position + new Vector3(0, -0.3f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 0.2f, 100);
        Host.Until(() => _movement.fallingSpeed == 0f, "landing", 200);
    }

    [Fact]
    public void Without_a_device_the_stick_reads_zero_and_nothing_walks()
    {
        Build();
        Host.Frames(5);
        var from = _rig.Transform.Position;
        Host.Frames(10);
        Assert.Equal(Vector2.Zero, _movement.inputAxis);
        Assert.True(Vector3.Distance(from, _rig.Transform.Position) < 1e-3f);
    }
}
