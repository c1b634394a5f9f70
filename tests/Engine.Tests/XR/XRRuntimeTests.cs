/*
 * Checks how the XR runtime gets and loses its active loader, and how simulated devices drive
 * tracked poses, the rig and the character controller. Simulation is started in three ways here:
 * by a DeviceSimulator in the scene, by the static SwitchedOn setting or its command line switch,
 * and by calling StartSimulation. The runtime is reached through static members, so state can
 * outlast a single world and Dispose has to reset the setting. Pose checks need at least one frame
 * after the simulation starts or the input changes.
 */
namespace Engine.Tests.XR;

/// <summary>Notes whether the runtime had an active loader when its creation step ran.</summary>
public sealed class LoaderProbe : Behaviour
{
    public bool SawLoader;
    /// <summary>
    /// Read once during creation and kept, so a loader that becomes active later does not change
    /// the answer.
    /// </summary>
    protected internal override void OnCreate() => SawLoader = XRRuntime.HasActiveLoader;
}

public class XRRuntimeTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly ScriptedInputSource _src = new();

    public XRRuntimeTests() => _t.World.Input.Source = _src;

    public void Dispose()
    {
        // The setting is static and applies to worlds made later, so leaving it on would start the
        // simulator in other tests.
        DeviceSimulator.SwitchedOn = false;
        _t.Dispose();
    }

    [Fact]
    public void Without_a_headset_there_is_no_active_loader_and_xr_is_off()
    {
        _t.Load(_ => { });
        Assert.NotNull(XRRuntime.LoaderManager);
        Assert.False(XRRuntime.HasActiveLoader);
        Assert.False(XRRuntime.IsEnabled);
        Assert.Empty(XRRuntime.Devices);
        // Without settings the manager itself is null, and HasActiveLoader must still answer false
        // instead of throwing.
        XRRuntime.RemoveSettings();
        Assert.Null(XRRuntime.LoaderManager);
        Assert.False(XRRuntime.HasActiveLoader);
    }

    [Fact]
    public void The_scene_simulator_switches_the_runtime_to_an_active_loader_before_other_creation_steps()
    {
        LoaderProbe probe = null!;
        _t.Load(_ =>
        {
            // The probe is added before the simulator on purpose: it can only see a loader if the
            // simulator's start does not depend on the order in which objects were made.
            probe = new SceneObject("Probe").AddComponent<LoaderProbe>();
            new SceneObject("Simulator").AddComponent<DeviceSimulator>().StartSimulation = true;
        });
        Assert.True(probe.SawLoader);
        Assert.True(XRRuntime.HasActiveLoader);
        Assert.True(XRRuntime.IsEnabled);
        Assert.Equal("Device Simulator", XRRuntime.LoaderManager!.ActiveLoader!.Name);
    }

    [Fact]
    public void A_simulator_in_the_scene_that_is_not_switched_on_leaves_the_desktop()
    {
        // StartSimulation keeps its default here, which shows that the component's presence alone
        // starts nothing.
        _t.Load(_ => new SceneObject("Simulator").AddComponent<DeviceSimulator>());
        Assert.False(XRRuntime.HasActiveLoader);
    }

    [Theory]
    [InlineData(new[] { "--xr-simulator" }, true)]
    [InlineData(new[] { "--windowed", "--XR-SIMULATOR" }, true)]
    [InlineData(new[] { "--xr-sim" }, false)]
    [InlineData(new string[0], false)]
    public void The_command_line_switch_turns_the_simulator_on(string[] args, bool on)
    {
        // The whole argument has to match, ignoring case and position: the shortened --xr-sim does
        // not count. The return value tells whether the switch was found.
        Assert.Equal(on, DeviceSimulator.ApplyCommandLine(args));
        _t.Load(_ => { });
        Assert.Equal(on, XRRuntime.HasActiveLoader);
    }

    [Fact]
    public void The_setting_holds_for_worlds_made_after_it_was_switched_on()
    {
        DeviceSimulator.SwitchedOn = true;
        // Made after the setting was switched on and given no scene, so the loader must come from
        // the setting alone.
        using var second = new TestHost();
        Assert.True(XRRuntime.HasActiveLoader);
        Assert.Equal(3, XRRuntime.Devices.Count);
    }

    [Fact]
    public void Devices_are_found_by_characteristics_and_turn_invalid_when_gone()
    {
        _t.Load(_ => { });
        XRRuntime.StartSimulation();
        var found = new List<XRDevice>();
        // Combined flags must all be present: both controllers are held in hand, but only one is
        // also Left.
        XRRuntime.GetDevicesWithCharacteristics(XRDeviceCharacteristics.Controller | XRDeviceCharacteristics.Left, found);
        var left = Assert.Single(found);
        Assert.Equal("Simulated Left Controller", left.Name);
        Assert.True(left.IsValid);
        // The list still holds the left controller. A count of 2 instead of 3 shows that the call
        // clears the list before filling it.
        XRRuntime.GetDevicesWithCharacteristics(XRDeviceCharacteristics.HeldInHand, found);
        Assert.Equal(2, found.Count);
        XRRuntime.GetDevicesWithCharacteristics(XRDeviceCharacteristics.HeadMounted, found);
        Assert.Single(found);
        // True means that the device has the feature, even though the trigger is at rest and its
        // value is 0.
        Assert.True(left.TryGetFeatureValue(XRFeatures.Trigger, out float trig));
        Assert.Equal(0f, trig);

        XRRuntime.StopSimulation();
        Assert.False(XRRuntime.HasActiveLoader);
        // The reference taken before the stop is still held, and it must report itself invalid
        // rather than give old values.
        Assert.False(left.IsValid);
        Assert.False(left.TryGetFeatureValue(XRFeatures.Trigger, out _));
        XRRuntime.GetDevicesWithCharacteristics(XRDeviceCharacteristics.Controller, found);
        Assert.Empty(found);
    }

    [Fact]
    public void The_simulated_head_and_hands_follow_keyboard_and_mouse()
    {
        TrackedPose head = null!, right = null!;
        _t.Load(_ =>
        {
            var rig = new SceneObject("Rig");
            rig.AddComponent<DeviceSimulator>().StartSimulation = true;
            head = new SceneObject("Main Camera", rig.Transform).AddComponent<TrackedPose>();
            right = new SceneObject("RightHand Controller", rig.Transform).AddComponent<TrackedPose>();
            // The head's component keeps its default node, while the hand has to be told which
            // device to follow.
            right.Node = XRNode.RightHand;
        });
        _t.Frames(1);
        Assert.Equal(1.6f, head.Transform.LocalPosition.Y, 3);
        Assert.True(right.Transform.LocalPosition.Z > 0.2f, "the hand is held in front");
        Assert.True(right.Transform.LocalPosition.X > 0.1f, "the right hand is on the right");

        // look right by moving the mouse with the right button held
        _src.PressButton(MouseButton.Right).MoveMouse(450, 0);  // 45 axis units x 2 degrees
        _t.Frames(1);
        Assert.Equal(90f, head.Transform.LocalEulerAngles.Y, 1);
        // After a right turn of 90 degrees the hand's forward reach, which was along +Z, points
        // along +X.
        Assert.True(right.Transform.LocalPosition.X > 0.3f, "the hands turned with the head");

        // the stick and the right trigger
        _src.ReleaseButton(MouseButton.Right).Press(Key.W).PressButton(MouseButton.Left);
        _t.Frames(1);
        var dev = XRRuntime.GetDeviceAtNode(XRNode.RightHand)!;
        Assert.True(dev.TryGetFeatureValue(XRFeatures.Primary2DAxis, out var stick));
        Assert.Equal(new Vector2(0, 1), stick);
        Assert.True(dev.TryGetFeatureValue(XRFeatures.Trigger, out float t) && t == 1f);
        Assert.True(dev.TryGetFeatureValue(XRFeatures.GripButton, out bool grip) && grip);
        // The W key moves the sticks of both controllers, not just the right one.
        Assert.True(XRRuntime.GetDeviceAtNode(XRNode.LeftHand)!.TryGetFeatureValue(XRFeatures.Primary2DAxis, out var ls) && ls.Y == 1f);
    }

    [Fact]
    public void The_simulation_goes_on_when_the_desktop_rig_deactivates_the_simulator_object()
    {
        DeviceSimulator sim = null!;
        TrackedPose head = null!;
        _t.Load(_ =>
        {
            sim = new SceneObject("Simulator").AddComponent<DeviceSimulator>();
            sim.StartSimulation = true;
            head = new SceneObject("Head").AddComponent<TrackedPose>();
        });
        // Done after the load, when the simulation is already running, so only its continuing is
        // tested.
        sim.SceneObject.SetActive(false);
        // By the same scale as for looking sideways, 100 units of movement give 10 axis units and
        // 20 degrees.
        _src.PressButton(MouseButton.Right).MoveMouse(0, -100);
        _t.Frames(1);
        Assert.True(XRRuntime.HasActiveLoader);
        Assert.Equal(20f, head.Transform.LocalEulerAngles.X, 1); // moving the mouse down tilts the head down
    }

    [Fact]
    public void A_disabled_tracked_pose_stays_where_it_is()
    {
        TrackedPose pose = null!;
        _t.Load(_ => pose = new SceneObject("Head").AddComponent<TrackedPose>());
        XRRuntime.StartSimulation();
        // Disabled before any frame has run, so the pose is still at zero although the simulated
        // head is at a height of 1.6.
        pose.Enabled = false;
        _t.Frames(2);
        Assert.Equal(Vector3.Zero, pose.Transform.LocalPosition);
        Assert.False(pose.IsTracking);
        pose.Enabled = true;
        _t.Frames(1);
        Assert.True(pose.IsTracking);
    }

    [Fact]
    public void Rig_reports_the_camera_height_and_the_driver_fits_the_character_controller_to_it()
    {
        XRRig rig = null!;
        CharacterController cc = null!;
        _t.Load(_ =>
        {
            var so = new SceneObject("XR Rig");
            // The rig is raised by 1 so that the height in rig space, 1.6, differs from the
            // camera's world height of 2.6.
            so.Transform.Position = new Vector3(3, 1, 0);
            rig = so.AddComponent<XRRig>();
            cc = so.AddComponent<CharacterController>();
            so.AddComponent<CharacterControllerDriver>();
            var offset = new SceneObject("Camera Offset", so.Transform);
            var cam = new SceneObject("Main Camera", offset.Transform);
            cam.AddComponent<Camera>();
            cam.AddComponent<TrackedPose>();
        });
        XRRuntime.StartSimulation();
        // With two frames the driver sees the tracked height even if it runs before the pose
        // within a frame.
        _t.Frames(2);
        Assert.NotNull(rig.Camera);
        Assert.Equal("Camera Offset", rig.CameraOffset!.Name);
        Assert.Equal(1.6f, rig.CameraInRigSpaceHeight, 3);
        Assert.Equal(1.6f, cc.Height, 3);
        // The centre is half the height, 1.6 / 2 = 0.8, plus the skin width, so the capsule's
        // lower end sits one skin width above the rig's origin.
        Assert.Equal(0.8f + cc.SkinWidth, cc.Center.Y, 3);
    }
}
