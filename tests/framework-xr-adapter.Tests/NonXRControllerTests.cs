/*
 * Checks the keyboard-and-mouse rig in small loaded scenes: walking, looking, placing the
 * interaction point, grabbing, and the set-up and tear-down around enabling. Build adds a floor
 * and the rig and lets the body settle; other tests load a scene themselves, for instance to
 * change the rig before its set-up. Input is scripted between frames, so a test presses or moves,
 * steps frames, then reads the rig's fields and transforms. Tests with a headset start a loader
 * before loading, because the mode is chosen at scene start.
 */
using System.Numerics;
using Engine;
using Quorvel.Adapters.EngineXR;

namespace Adapters.Tests;

public sealed class NonXRControllerTests : AdapterTest
{
    private NonXRController _rig = null!;

    private void Build(Action? extra = null)
    {
        Test.Load(_ =>
        {
            Floor();
            _rig = DesktopRig();
            // Runs after the rig exists but still inside the load callback, so extra content can
            // attach to _rig before its set-up.
            extra?.Invoke();
        });
        Test.Frames(5); // the body settles on the floor
    }

    private Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Theory]
    [InlineData(new[] { "W" }, 0f, 1f)]
    [InlineData(new[] { "S" }, 0f, -1f)]
    [InlineData(new[] { "A" }, -1f, 0f)]
    [InlineData(new[] { "D" }, 1f, 0f)]
    [InlineData(new[] { "W", "S" }, 0f, 0f)]
    [InlineData(new[] { "A", "D" }, 0f, 0f)]
    [InlineData(new[] { "W", "D" }, 1f, 1f)]
    public void Walking_keys_move_the_body_at_walk_speed_along_its_own_axes(string[] keys, float x, float z)
    {
        Build();
        var start = _rig.Transform.Position;
        foreach (var key in keys) Input.Press(key);
        Test.Frames(1); // the keys show from this frame on
        // Taken after the frame that first shows the keys, so the distance covers just the 60
        // frames that follow, which make one second of walking.
        var from = _rig.Transform.Position;
        Test.Frames(60);
        var moved = Flat(_rig.Transform.Position - from);
        // The two axes add up without being normalised: at a walk speed of 5, W and D together
        // give (5, 0, 5), about 7.07 units in the second, while opposite keys cancel to zero.
        var expected = new Vector3(x, 0, z) * _rig.walkSpeed;
        Assert.True(Vector3.Distance(expected, moved) < 0.05f, $"moved {moved}, expected {expected}");
        Assert.True(MathF.Abs(_rig.Transform.Position.Y - start.Y) < 0.05f, "the body stays on the floor");
    }

    [Fact]
    public void Walking_follows_the_body_after_it_turned()
    {
        Build();
        Input.MoveMouse(450, 0); // 450 px * 0.1 axis units * 2 degrees = 90 degrees to the right
        Test.Frames(1);
        Assert.True(Vector3.Distance(Vector3.UnitX, _rig.Transform.Forward) < 1e-3f, $"forward {_rig.Transform.Forward}");
        Input.Press("W");
        Test.Frames(1);
        var from = _rig.Transform.Position;
        Test.Frames(30);
        var moved = Flat(_rig.Transform.Position - from);
        // Thirty frames are half a second, so a speed of 5 gives 2.5 units, now along world x
        // because the body faces that way.
        Assert.True(Vector3.Distance(new Vector3(2.5f, 0, 0), moved) < 0.05f, $"moved {moved}");
    }

    [Fact]
    public void A_body_in_the_air_drops_to_the_ground()
    {
        Test.Load(_ =>
        {
            Floor();
            _rig = DesktopRig();
            _rig.Transform.Position = new Vector3(0, 4, 0);
        });
        // Three frames are about 0.05 s, in which free fall from rest covers roughly a centimetre.
        // Getting from height 4 to about 1 in that time means the body is put down on the ground
        // rather than falling gradually.
        Test.Frames(3);
        Assert.InRange(_rig.Transform.Position.Y, 0.95f, 1.1f);
        Assert.True(_rig.characterController!.IsGrounded);
    }

    /// <summary>Elevation of the camera's view in degrees, positive up.</summary>
    private float Elevation() => MathF.Asin(_rig.playerCamera!.Transform.Forward.Y) * 180f / MathF.PI;

    /// <summary>
    /// Mouse pixels become degrees by 0.1 * 2, so 100 px tilt the view by 20 degrees. 1000 px would
    /// be 200 degrees and stop at 80 upward or 85 downward; the two limits differ, so each has its
    /// own case.
    /// </summary>
    [Theory]
    [InlineData(1000f, 80f)]
    [InlineData(-1000f, -85f)]
    [InlineData(100f, 20f)]
    public void Looking_up_and_down_stops_at_the_limits(float mouseY, float elevation)
    {
        Build();
        Input.MoveMouse(0, mouseY);
        Test.Frames(1);
        Assert.Equal(elevation, _rig.rotX, 3);
        // rotX is just the stored angle; this compares it with where the camera really points,
        // which also catches a wrong sign.
        Assert.Equal(elevation, Elevation(), 2);
        // Sideways turning belongs to the body. Yaw on the camera as well would make the view and
        // the walking direction drift apart.
        Assert.True(MathF.Abs(_rig.playerCamera!.Transform.LocalEulerAngles.Y) < 1e-3f, "no yaw on the camera itself");
    }

    [Fact]
    public void With_the_right_button_held_the_mouse_turns_the_interaction_point_not_the_view()
    {
        Build();
        var bodyRotation = _rig.Transform.Rotation;
        var pointRotation = _rig.interactionPoint!.Transform.Rotation;
        Input.PressButton(MouseButton.Right);
        Input.MoveMouse(100, 50);
        Test.Frames(1);
        // The same mouse movement without the button would have tilted the view by 10 degrees and
        // turned the body by 20, so unchanged values show that the input was redirected.
        Assert.Equal(0f, _rig.rotX);
        Assert.Equal(bodyRotation, _rig.Transform.Rotation);
        Assert.True(MathEx.Angle(pointRotation, _rig.interactionPoint.Transform.Rotation) > 10f);
    }

    /// <summary>
    /// One notch changes the factor by 0.05 from its starting 1: four notches back give 0.8, which
    /// puts the point at 2 * 0.8 = 1.6 units. A hundred notches would lead to -4 or 6 and are held
    /// at 0.1 and 1.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0.1f, 0.2f)]
    [InlineData(100f, 1f, 2f)]
    [InlineData(-4f, 0.8f, 1.6f)]
    public void The_wheel_sets_the_distance_factor_within_its_range(float notches, float factor, float pointDistance)
    {
        // The point moves when the view ray hits something, so a wall is needed. Its front face is
        // at z = 5, beyond the 2 units of reach, so the factor and not the wall decides the
        // distance.
        Build(() => Box("Wall", new Vector3(0, 1.62f, 5.5f), new Vector3(10, 5, 1)));
        Input.Scroll(notches);
        Test.Frames(1);
        Assert.Equal(factor, _rig.distanceMultiplier, 4);
        var camera = _rig.playerCamera!.Transform.Position;
        Assert.Equal(pointDistance, Vector3.Distance(camera, _rig.interactionPoint!.Transform.Position), 3);
    }

    [Fact]
    public void The_interaction_point_goes_onto_a_near_box_and_stops_at_the_maximum_before_a_far_wall()
    {
        Build(() => Box("Wall", new Vector3(0, 1.62f, 5.5f), new Vector3(10, 5, 1)));
        var camera = _rig.playerCamera!.Transform;
        var point = _rig.interactionPoint!.Transform;
        Test.Frames(1);
        Assert.True(Vector3.Distance(camera.Position + 2f * camera.Forward, point.Position) < 1e-3f, $"point at {point.Position}");

        // The front face lies at z = 1.25 - 0.25 = 1, nearer than the 2 units of reach, so the
        // point must land on that surface.
        var near = Box("Near Box", new Vector3(0, 1.62f, 1.25f), new Vector3(0.5f, 0.5f, 0.5f));
        Test.Frames(2);
        Assert.True(Vector3.Distance(new Vector3(0, camera.Position.Y, 1f), point.Position) < 1e-3f, $"point at {point.Position}");
    }

    [Fact]
    public void Nothing_hit_leaves_the_interaction_point_where_it_is()
    {
        // No wall this time: the camera looks level above the floor, so its ray meets nothing.
        Build();
        var point = _rig.interactionPoint!.Transform;
        var before = point.Position;
        Test.Frames(3);
        Assert.Equal(before, point.Position);
    }

    [Fact]
    public void The_interaction_point_is_on_the_ignored_layer_so_the_view_ray_passes_it()
    {
        Build(() => Box("Wall", new Vector3(0, 1.62f, 5.5f), new Vector3(10, 5, 1)));
        // Passing true includes inactive children. One child left on another layer could stop the
        // view ray, and the point would then be placed on itself.
        Assert.All(_rig.interactionPoint!.GetComponentsInChildren<Transform>(true), t => Assert.Equal(2, t.SceneObject.Layer));
    }

    [Fact]
    public void The_cursor_is_locked_and_hidden_while_the_rig_is_active()
    {
        Build();
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.False(Cursor.Visible);
        Assert.True(_rig.interactionPoint!.ActiveSelf);

        // Switching off must give the cursor back and hide the point, and switching on must take
        // both again; otherwise the desktop would be left without a usable cursor.
        _rig.Enabled = false;
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.True(Cursor.Visible);
        Assert.False(_rig.interactionPoint.ActiveSelf);

        _rig.Enabled = true;
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.True(_rig.interactionPoint.ActiveSelf);
    }

    [Fact]
    public void Set_up_runs_once_at_scene_start_and_again_at_every_enabling()
    {
        int uses = 0, notUses = 0;
        Test.Load(_ =>
        {
            Floor();
            _rig = DesktopRig();
            // The listeners are added inside the load callback because the first set-up runs at
            // scene start; added later, they would miss it and the count would begin at 0.
            _rig.OnUse.AddListener(() => uses++);
            _rig.OnNotUse.AddListener(() => notUses++);
        });
        Assert.Equal((1, 0), (uses, notUses));
        Assert.Single(Test.InfoLines, l => l == "[EngineXR Adapter > NonXRController]: Using non-xr-controller!");
        Assert.Single(Test.InfoLines, l => l == "[EngineXR Adapter > NonXRController]: No headset detected!");
        _rig.Enabled = false;
        _rig.Enabled = true;
        // Disabling raises OnNotUse once and enabling raises OnUse a second time, hence (2, 1).
        Assert.Equal((2, 1), (uses, notUses));
    }

    [Fact]
    public void The_camera_goes_back_to_its_pose_from_creation_at_every_set_up()
    {
        Build();
        Input.MoveMouse(0, 200);
        Test.Frames(1);
        // Shows that the view really was tilted, here by 40 degrees; without this the reset below
        // could pass with nothing to undo.
        Assert.NotEqual(Quaternion.Identity, _rig.playerCamera!.Transform.LocalRotation);
        _rig.Enabled = false;
        _rig.Enabled = true;
        Assert.Equal(Quaternion.Identity, _rig.playerCamera.Transform.LocalRotation);
        Assert.Equal(new Vector3(0, 0.6f, 0), _rig.playerCamera.Transform.LocalPosition);
    }

    /// <summary>
    /// Each case supplies one reference and leaves out the other; the logged error has to name the
    /// one left out.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_rig_without_a_camera_or_an_interaction_point_reports_the_missing_reference(bool camera, bool point)
    {
        Test.Load(_ =>
        {
            var body = new SceneObject("Player");
            var rig = body.AddComponent<NonXRController>();
            if (camera) rig.playerCamera = new SceneObject("Camera", body.Transform).AddComponent<Camera>();
            if (point) rig.interactionPoint = new SceneObject("Point", body.Transform);
        });
        Test.Frames(2);
        Assert.Contains(Test.Errors, e => e.Contains(camera ? "interactionPoint" : "playerCamera"));
    }

    [Fact]
    public void Grabbing_puts_the_held_object_on_the_ignored_layer_and_letting_go_restores_every_layer()
    {
        DirectInteractor hand = null!;
        GrabInteractable package = null!;
        SceneObject label = null!, inner = null!;
        Build(() =>
        {
            hand = _rig.interactionPoint!.AddComponent<DirectInteractor>();
            var obj = Box("Package", new Vector3(3, 0.5f, 3), new Vector3(0.3f, 0.3f, 0.3f));
            // Parent, child and grandchild get different layers, so restoring one common layer to
            // all of them would be noticed. The 0 checks that the default layer is restored like
            // any other.
            obj.Layer = 5;
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            package = obj.AddComponent<GrabInteractable>();
            label = new SceneObject("Label", obj.Transform) { Layer = 7 };
            inner = new SceneObject("Inner", label.Transform) { Layer = 0 };
        });
        // Nobody assigns the interactor here: the rig finds it on its interaction point during
        // set-up, and the grab handling depends on it.
        Assert.Same(hand, _rig.interactor);

        hand.StartManualSelect(package);
        Assert.Equal([2, 2, 2], new[] { package.SceneObject.Layer, label.Layer, inner.Layer });
        Assert.Equal(3, _rig.savedlayers.Count);

        hand.EndManualSelect();
        Assert.Equal([5, 7, 0], new[] { package.SceneObject.Layer, label.Layer, inner.Layer });
        // Entries left over from this grab would mix with those of the next one, so the store must
        // be empty after letting go.
        Assert.Empty(_rig.savedlayers);

        // a second grab after a disable and enable still saves each layer once and restores it
        _rig.Enabled = false;
        _rig.Enabled = true;
        hand.StartManualSelect(package);
        hand.EndManualSelect();
        Assert.Equal([5, 7, 0], new[] { package.SceneObject.Layer, label.Layer, inner.Layer });
    }

    [Fact]
    public void Letting_go_skips_held_parts_that_were_destroyed_meanwhile()
    {
        DirectInteractor hand = null!;
        GrabInteractable package = null!;
        SceneObject part = null!;
        Build(() =>
        {
            hand = _rig.interactionPoint!.AddComponent<DirectInteractor>();
            var obj = Box("Package", new Vector3(3, 0.5f, 3), new Vector3(0.3f, 0.3f, 0.3f));
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            package = obj.AddComponent<GrabInteractable>();
            part = new SceneObject("Part", obj.Transform) { Layer = 4 };
        });
        hand.StartManualSelect(package);
        EngineObject.Destroy(part);
        // Destruction takes effect by the end of the frame. After it the saved layers still refer
        // to a part that is gone, and restoring has to pass over it and still reach the package.
        Test.Frames(1);
        hand.EndManualSelect();
        Assert.Equal(0, package.SceneObject.Layer);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void With_a_headset_loader_the_rig_switches_itself_off_unless_told_to_ignore_the_headset()
    {
        // Must come before Build, since the rig looks for a running loader when the scene starts.
        XRRuntime.StartLoader(new XRLoader("Test Loader"));
        Build();
        Assert.False(_rig.Enabled);
        Assert.True(_rig.IsHmdAvailable);
        Assert.Contains("[EngineXR Adapter > NonXRController]: Headset detected!", Test.InfoLines);
        Assert.Contains("[EngineXR Adapter > NonXRController]: Disabling non-xr-controller!", Test.InfoLines);
        Assert.DoesNotContain("[EngineXR Adapter > NonXRController]: Using non-xr-controller!", Test.InfoLines);
        Assert.NotEqual(CursorLockMode.Locked, Cursor.LockState);
    }

    [Fact]
    public void Ignoring_the_headset_keeps_the_desktop_set_up_without_testing_for_one()
    {
        XRRuntime.StartLoader(new XRLoader("Test Loader"));
        Test.Load(_ =>
        {
            Floor();
            _rig = DesktopRig();
            _rig.ignoreHeadsetConnection = true;
        });
        Assert.True(_rig.Enabled);
        // Stays false although a loader is running, because ignoring the headset skips the test
        // that would set it.
        Assert.False(_rig.IsHmdAvailable);
        Assert.DoesNotContain(Test.InfoLines, l => l.Contains("detected!"));
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
    }

    [Fact]
    public void The_desktop_set_up_hides_tracked_objects_and_shows_simulators_and_the_headset_set_up_the_reverse()
    {
        SceneObject controller = null!, simulator = null!;
        TrackedPose cameraPose = null!;
        Test.Load(_ =>
        {
            Floor();
            _rig = DesktopRig();
            // The camera carries a tracked pose too, but the desktop needs its object. So that
            // component alone is disabled, while the controller's whole object is switched off.
            cameraPose = _rig.playerCamera!.SceneObject.AddComponent<TrackedPose>();
            controller = new SceneObject("Right Controller");
            controller.AddComponent<TrackedPose>().Node = XRNode.RightHand;
            simulator = new SceneObject("Simulator");
            simulator.AddComponent<DeviceSimulator>();
            // Starts inactive, so that finding it active later proves the set-up switched it on
            // and that inactive objects are searched as well.
            simulator.SetActive(false);
        });
        Assert.False(controller.ActiveSelf);
        Assert.True(simulator.ActiveSelf);
        Assert.False(cameraPose.Enabled);
        Assert.True(_rig.playerCamera!.SceneObject.ActiveSelf);

        // Calls the headset arrangement directly, without a loader, on the state the desktop
        // set-up left behind; each of its changes must be reversed.
        _rig.PrepareMode(false);
        Assert.True(controller.ActiveSelf);
        Assert.False(simulator.ActiveSelf);
        Assert.True(cameraPose.Enabled);
        Assert.False(_rig.interactionPoint!.ActiveSelf);
    }

    [Fact]
    public void The_left_button_grabs_what_the_view_points_at_the_held_object_follows_the_view_and_release_lets_it_fly()
    {
        DirectInteractor hand = null!;
        GrabInteractable package = null!;
        Build(() =>
        {
            hand = _rig.interactionPoint!.AddComponent<DirectInteractor>();
            hand.Radius = 0.15f;
            hand.SelectAction = new InputAction("Grab").AddBinding(MouseButton.Left);
            var obj = Box("Package", new Vector3(0, 1.62f, 1.5f), new Vector3(0.3f, 0.3f, 0.3f));
            obj.Layer = 4;
            // Without gravity the package stays at eye height in the view ray. It is not
            // kinematic, so it can carry a velocity after release.
            obj.AddComponent<Rigidbody>().UseGravity = false;
            package = obj.AddComponent<GrabInteractable>();
        });
        Test.Frames(2); // the interaction point is on the package's surface now
        Input.PressButton(MouseButton.Left);
        Test.Frames(2);
        Assert.True(package.IsSelected);
        Assert.Equal(2, package.SceneObject.Layer);

        // nothing behind the package: the view ray passes through it, so the point keeps its place
        Input.MoveMouse(-100, 0); // turn 20 degrees to the left
        Test.Frames(3);
        // The point is about 1.35 units ahead, so a turn of 20 degrees takes it to x = -1.35 * sin
        // 20, about -0.46. The bound of -0.2 leaves room for the package to lag behind.
        Assert.True(package.Transform.Position.X < -0.2f, $"package at {package.Transform.Position}");

        Input.MoveMouse(-200, 0);
        Test.Frames(1);
        // Released one frame into a further turn of 40 degrees, while the package is still moving;
        // after a longer wait there might be no motion left to keep.
        Input.ReleaseButton(MouseButton.Left);
        Test.Frames(2);
        Assert.False(package.IsSelected);
        Assert.Equal(4, package.SceneObject.Layer);
        Assert.True(package.GetComponent<Rigidbody>()!.Velocity.Length() > 0.5f, "the released package keeps the hand's motion");
    }

    [Fact]
    public void A_rig_created_switched_off_keeps_its_camera_pose_when_it_is_switched_on()
    {
        Test.Load(_ =>
        {
            Floor();
            _rig = DesktopRig();
            // Switched off before any set-up has run. Enabling puts the camera back to its stored
            // pose, so that pose must have been recorded by then, or the camera would lose its
            // height of 0.6.
            _rig.Enabled = false;
        });
        Test.Frames(1);
        Assert.NotEqual(CursorLockMode.Locked, Cursor.LockState);
        _rig.Enabled = true;
        Assert.Equal(new Vector3(0, 0.6f, 0), _rig.playerCamera!.Transform.LocalPosition);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.True(_rig.interactionPoint!.ActiveSelf);
    }
}
