/*
 * Checks which player the engine-XR adapter builds for the learner, and what it logs when a part
 * of the scene is missing. Most tests load a scene and run one frame, in which the adapter builds
 * the player, then read the result from the learner, the adapter or Test.Errors. The static
 * DeviceSimulator.SwitchedOn stands in for a headset and has to be set before the player is built;
 * the base class switches it off again after each test.
 */
using Engine;
using Quorvel;
using Quorvel.Adapters.EngineXR;

namespace Adapters.Tests;

public sealed class EngineXRAdapterTests : AdapterTest
{
    /// <summary>
    /// With no headset and the simulator off, CanVR is false and the adapter takes the
    /// NonXRController. The desktop rig has one interaction point, so both of the learner's hands
    /// are that same object.
    /// </summary>
    [Fact]
    public void Without_an_active_loader_the_learner_gets_the_desktop_player_over_the_rig()
    {
        Learner learner = null!;
        EngineXRAdapter adapter = null!;
        NonXRController rig = null!;
        Test.Load(_ =>
        {
            Floor();
            (learner, adapter) = LearnerWithAdapter();
            rig = DesktopRig();
        });
        Test.Frames(1);

        Assert.False(EngineXRAdapter.CanVR);
        var player = Assert.IsType<NonXRPlayer>(learner.Player);
        Assert.False(learner.IsVR);
        Assert.Same(rig, adapter.nonXRController);
        Assert.Same(rig.interactionPoint, learner.leftHand);
        Assert.Same(rig.interactionPoint, learner.rightHand);
        Assert.Same(rig.playerCamera, player.GetCamera());
        Assert.Same(adapter, EngineXRAdapter.Instance);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void With_the_device_simulator_on_the_learner_gets_the_headset_player()
    {
        Test.Load(_ =>
        {
            Floor();
            LearnerWithAdapter();
            HeadsetRig();
            // Here the simulator is switched on by a component in the scene and not by the static
            // switch. It is added last, which still works because the player is built only when
            // the first frame runs.
            new SceneObject("Simulator").AddComponent<DeviceSimulator>().StartSimulation = true;
        });
        Test.Frames(1);

        Assert.True(EngineXRAdapter.CanVR);
        Assert.IsType<XRPlayer>(Learner.Instance!.Player);
        Assert.True(Learner.Instance.IsVR);
    }

    [Fact]
    public void The_headset_player_takes_camera_offset_head_and_both_hands_from_the_rig()
    {
        DeviceSimulator.SwitchedOn = true;
        XRRig origin = null!;
        Test.Load(_ =>
        {
            Floor();
            LearnerWithAdapter();
            origin = HeadsetRig();
        });
        Test.Frames(1);

        var learner = Learner.Instance!;
        var player = Assert.IsType<XRPlayer>(learner.Player);
        Assert.True(learner.IsVR);
        Assert.Same(origin.Camera!.Transform, player.GetHead());
        // GetTransform gives the head camera's transform, the same as GetHead, and not the rig's
        // origin; the camera offset is the body.
        Assert.Same(origin.Camera.Transform, player.GetTransform());
        Assert.Same(origin.CameraOffset, player.GetBody());
        Assert.Equal("LeftHand Controller", learner.leftHand!.Name);
        Assert.Equal("RightHand Controller", learner.rightHand!.Name);
        Assert.Equal(["Position", "Rotation", "Select", "Activate", "UI Press", "Grab"], player.GetControllerActions());
        // The list is the same object at each call, so a caller that changed it would change it
        // for later callers.
        Assert.Same(player.GetControllerActions(), player.GetControllerActions());
        Assert.Equal("Coming soon", Assert.Throws<NotImplementedException>(() => player.GetLeftPointer()).Message);
        Assert.Empty(Test.Errors);
    }

    /// <summary>
    /// Builds the XRPlayer directly, without learner or adapter. The body is the object between
    /// origin and camera; with the camera right under the origin there is none, so GetBody gives
    /// null while the head is still found.
    /// </summary>
    [Fact]
    public void A_camera_right_under_the_origin_gives_no_body()
    {
        DeviceSimulator.SwitchedOn = true;
        XRPlayer player = null!;
        Test.Load(_ =>
        {
            var origin = new SceneObject("XR Rig").AddComponent<XRRig>();
            new SceneObject("Head", origin.Transform).AddComponent<Camera>();
        });
        player = new XRPlayer(SceneObject.FindFirstOfType<XRRig>()!);
        Assert.Null(player.GetBody());
        Assert.Equal("Head", player.GetHead()!.Name);
    }

    /// <summary>
    /// The arguments are the two object names, then whether each hand should be found. A hand whose
    /// name does not match stays null and does not stop the other from being assigned.
    /// </summary>
    [Theory]
    [InlineData("LEFT hand", "Right Hand", true, true)]
    [InlineData("controller_Left", "rIgHt", true, true)]
    [InlineData("Hand A", "Hand B", false, false)]
    [InlineData("Left", "Hand B", true, false)]
    public void Hands_are_the_tracked_objects_whose_names_contain_left_and_right_in_any_case(string left, string right, bool hasLeft, bool hasRight)
    {
        DeviceSimulator.SwitchedOn = true;
        Test.Load(_ =>
        {
            LearnerWithAdapter();
            HeadsetRig(left, right);
        });
        Test.Frames(1);
        var learner = Learner.Instance!;
        Assert.Equal(hasLeft ? left : null, learner.leftHand?.Name);
        Assert.Equal(hasRight ? right : null, learner.rightHand?.Name);
        // One error is logged per missing hand, with the same text for either: "Hand A" with "Hand
        // B" gives 2, "Left" with "Hand B" gives 1.
        int expectedErrors = (hasLeft ? 0 : 1) + (hasRight ? 0 : 1);
        Assert.Equal(expectedErrors, Test.Errors.Count(e =>
            e == "[EngineXR Adapter > XRPlayer]: Cannot find a tracked-pose component, which is important to identify hands."));
    }

    /// <summary>
    /// ignoreHeadsetConnection governs only whether the desktop controls stay enabled. The
    /// adapter's choice of player does not follow it, so the learner is in VR all the same.
    /// </summary>
    [Fact]
    public void A_headset_with_the_rig_told_to_ignore_it_keeps_desktop_controls_but_the_player_is_the_headset_player()
    {
        DeviceSimulator.SwitchedOn = true;
        NonXRController rig = null!;
        Test.Load(_ =>
        {
            Floor();
            LearnerWithAdapter();
            // one rig for both: the desktop controls sit on the XR rig and share its head camera
            var origin = HeadsetRig();
            // The start height DesktopRig uses: half of the 2-unit body capsule plus 0.02 above
            // the floor's top at y = 0.
            origin.Transform.Position = new System.Numerics.Vector3(0, 1.02f, 0);
            rig = origin.SceneObject.AddComponent<NonXRController>();
            rig.playerCamera = origin.Camera;
            rig.interactionPoint = new SceneObject("Interaction Point", origin.Camera!.Transform);
            rig.ignoreHeadsetConnection = true;
        });
        Test.Frames(1);
        Assert.True(rig.Enabled);
        Assert.True(Learner.Instance!.IsVR);
    }

    /// <summary>
    /// Two errors are expected, one from the load in the first frame and one from the direct
    /// LoadPlayer call. The scene does hold a desktop rig, so the null nonXRController shows that
    /// nothing is assigned without a learner.
    /// </summary>
    [Fact]
    public void Without_a_learner_the_adapter_logs_the_error_at_each_load_and_assigns_nothing()
    {
        EngineXRAdapter adapter = null!;
        Test.Load(_ =>
        {
            Floor();
            adapter = new SceneObject("Adapter").AddComponent<EngineXRAdapter>();
            DesktopRig();
        });
        Test.Frames(1);
        Assert.Null(adapter.LoadPlayer());
        const string line = "[EngineXR Adapter]: Please add a 'Learner' object to the scene.";
        Assert.Equal(2, Test.Errors.Count(e => e == line));
        Assert.Null(adapter.nonXRController);
    }

    [Fact]
    public void Without_a_rig_for_the_platform_the_adapter_logs_and_assigns_nothing()
    {
        Learner learner = null!;
        Test.Load(s => (learner, _) = LearnerWithAdapter());
        Test.Frames(1);
        Assert.False(learner.IsPlayerLoaded);
        Assert.Contains("[EngineXR Adapter]: Cannot build the desktop player: the scene holds no NonXRController.", Test.Errors);

        // LoadPlayer looks at the platform anew at each call, so switching the simulator on in
        // mid-test leads to the headset branch and its own message.
        DeviceSimulator.SwitchedOn = true;
        Assert.Null(EngineXRAdapter.Instance!.LoadPlayer());
        Assert.False(learner.IsPlayerLoaded);
        Assert.Contains("[EngineXR Adapter]: Cannot build the headset player: the scene holds no XR rig.", Test.Errors);
    }

    /// <summary>
    /// LoadPlayer returns the object that carries a CharacterControllerDriver if there is one, else
    /// the rig's object. Only a driver is kept in playerReference, so that stays null after the
    /// fallback to the rig.
    /// </summary>
    [Fact]
    public void The_result_is_the_character_driver_object_first_then_the_desktop_rig()
    {
        EngineXRAdapter adapter = null!;
        NonXRController rig = null!;
        SceneObject driverObject = null!;
        Test.Load(s =>
        {
            Floor();
            (_, adapter) = LearnerWithAdapter();
            rig = DesktopRig();
        });
        Test.Frames(1);
        Assert.Same(rig.SceneObject, adapter.LoadPlayer());
        Assert.Null(adapter.playerReference);

        // Added after the first load, so the next call has to search the scene again to find it.
        driverObject = new SceneObject("Driver");
        driverObject.AddComponent<CharacterControllerDriver>();
        Assert.Same(driverObject, adapter.LoadPlayer());
        Assert.Same(driverObject, adapter.playerReference);
    }

    /// <summary>
    /// Instance gives null instead of throwing. It is read before Test.Errors is checked, as this
    /// scene holds no component that could log the line.
    /// </summary>
    [Fact]
    public void A_missing_adapter_is_reported()
    {
        Test.Load(_ => new SceneObject("Nothing"));
        Assert.Null(EngineXRAdapter.Instance);
        Assert.Contains("[EngineXR Adapter]: Cannot find EngineXR Adapter component.", Test.Errors);
    }

    [Fact]
    public void The_adapter_brings_its_teleport_adapter_and_one_player_is_built_per_first_frame()
    {
        int loads = 0;
        Test.Load(_ =>
        {
            Floor();
            var (learner, adapter) = LearnerWithAdapter();
            // Checked while the scene is still being built: the TeleportAdapter is there as soon
            // as the adapter has been added, before any frame.
            Assert.NotNull(adapter.GetComponent<TeleportAdapter>());
            // Subscribed before the first frame, so the first load is counted; the nine frames
            // after it must not build another player.
            learner.OnLoadPlayer += _ => loads++;
            DesktopRig();
        });
        Test.Frames(10);
        Assert.Equal(1, loads);
    }
}
