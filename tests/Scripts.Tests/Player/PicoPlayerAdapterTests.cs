/*
 * Checks how PicoPlayerAdapter presents a headset rig as the player, and how it registers with the
 * Learner. BuildRig loads a scene with the rig and, by flag, the Learner with its framework
 * adapter and a competing desktop player. Pose and hand queries are asked straight after loading,
 * while registration needs Host.Frames to run first.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Adapters.EngineXR;

public sealed class PicoPlayerAdapterTests : ScriptsTest
{
    private PicoPlayerAdapter _player = null!;
    private SceneObject _rig = null!;

    private void BuildRig(bool withLearner = true, bool withDesktopRig = false)
    {
        Host.Load(_ =>
        {
            if (withLearner)
            {
                new SceneObject("Learner").AddComponent<Learner>();
                new SceneObject("Adapter").AddComponent<EngineXRAdapter>();
            }

            if (withDesktopRig)
            {
                var body = new SceneObject("Desktop Player");
                // This gives the framework adapter a desktop player to find, so the Learner
                // already has a player when the rig is assigned.
                var desk = body.AddComponent<NonXRController>();
                var cam = new SceneObject("Desk Camera", body.Transform);
                desk.playerCamera = cam.AddComponent<Camera>();
                desk.interactionPoint = new SceneObject("Interaction Point", cam.Transform);
            }

            _rig = new SceneObject("XR Rig");
            _rig.Transform.SetPositionAndRotation(new Vector3(1, 0, 2), MathEx.Euler(0, -90, 0));
            var camera = new SceneObject("Main Camera", _rig.Transform) { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            new SceneObject(PicoPlayerAdapter.LeftHandName, _rig.Transform);
            new SceneObject(PicoPlayerAdapter.RightHandName, camera.Transform); // not a direct child of the rig
            _player = new SceneObject("Player").AddComponent<PicoPlayerAdapter>();
            // The rig is handed over inside the load callback, so it is set before the first frame
            // in which the adapter registers.
            _player.XR_Rig = _rig;
        });
    }

    [Fact]
    public void The_rig_reports_its_pose_hands_camera_and_actions()
    {
        BuildRig(withLearner: false);
        Assert.True(_player.IsVR);
        Assert.Equal(new Vector3(1, 0, 2), _player.WorldPosition);
        // The rig was turned by -90 degrees, but the angles are reported from 0 to 360, hence 270.
        // The distance check allows for rounding in the quaternion conversion.
        Assert.True(Vector3.Distance(new Vector3(0, 270, 0), _player.WorldRotation) < 1e-3f, $"rotation {_player.WorldRotation}");
        Assert.Same(Camera.Main, _player.GetCamera());
        Assert.Same(Camera.Main!.Transform, _player.GetHead());
        Assert.Same(Camera.Main.Transform, _player.GetTransform());
        Assert.Same(_rig.Transform, _player.GetBody());
        Assert.Equal(PicoPlayerAdapter.LeftHandName, _player.GetLeftHand()!.Name);
        // The right hand exists under the camera, yet the result is null because a hand counts
        // only as a direct child of the rig.
        Assert.Null(_player.GetRightHand());
        Assert.Equal(["Grab", "Throw", "UI Press"], _player.GetControllerActions());
        Assert.Throws<NotImplementedException>(() => _player.GetLeftPointer());
        Assert.Throws<NotImplementedException>(() => _player.GetRightPointer());
    }

    [Fact]
    public void Assigned_after_the_framework_adapter_the_rig_stands_as_the_player()
    {
        BuildRig(withDesktopRig: true);
        var assigned = new List<IPlayer>();
        // The handler is added after loading but before the first frame, so it records both
        // assignments in order: the desktop player, then the rig, which replaces it.
        Learner.Instance!.OnLoadPlayer += assigned.Add;
        Host.Frames(1);
        Assert.Equal(2, assigned.Count);
        Assert.IsType<NonXRPlayer>(assigned[0]);
        Assert.Same(_player, assigned[1]);
        Assert.Same(_player, Learner.Instance.Player);
        Assert.Same(_player.GetLeftHand(), Learner.Instance.leftHand);
    }

    [Fact]
    public void Without_a_learner_the_rig_logs_the_learner_error_and_carries_on()
    {
        BuildRig(withLearner: false);
        // Registration fails in these frames with a logged error and no exception, so reaching the
        // assertion is part of the check.
        Host.Frames(2);
        Assert.Contains(Host.Errors, e => e.Contains("Cannot find Learner instance", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_rig_object_the_player_answers_with_nothing()
    {
        // XR_Rig stays unset here, and the queries have to fall back to zero or null instead of
        // throwing.
        Host.Load(_ => _player = new SceneObject("Player").AddComponent<PicoPlayerAdapter>());
        Assert.Equal(Vector3.Zero, _player.WorldPosition);
        Assert.Null(_player.GetBody());
        Assert.Null(_player.GetLeftHand());
    }
}
