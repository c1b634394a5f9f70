using System.Numerics;
using Engine;

/// <summary>
/// The headset rig driven by the device simulator, as <c>--xr-simulator</c> starts the game: from
/// the menu into the table room, the right hand brought onto the package by turning the head with
/// the mouse (nothing else: no wheel, no raising or lowering the head, no step), grabbed with the
/// left button through the rig's own hand interactor, and thrown with the flick key toward the tube
/// the view points at.
/// </summary>
public class SimulatorThrowTests : PlayRoomTest
{
    private readonly ScriptedInputSource _input = new();
    private readonly List<(string Type, int Tube)> _placements = new();

    public SimulatorThrowTests()
    {
        GameScenes.RegisterAll();
        Host.World.Input.Source = _input;
    }

    private static Transform Head => Camera.Main!.Transform;

    private static DirectInteractor RightHand =>
        SceneObject.FindAllOfType<DirectInteractor>().Single(d => d.ControllerNode == XRNode.RightHand && d.SceneObject.ActiveInHierarchy);

    [Fact]
    public void With_the_simulator_the_headset_hand_grabs_a_package_and_the_flick_throws_it_into_the_right_tube()
    {
        DeviceSimulator.SwitchedOn = true;
        try
        {
            GameScenes.Start(Host.Host);
            Host.Frames(3);
            SettingsPointer.Click(SceneObject.Find("Menu Canvas/Start Table")!.GetComponent<Button>()!);
            Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room");
            Assert.NotNull(SceneObject.FindFirstOfType<PicoPlayerAdapter>());
            List<Tube> tubes = [];
            Run.RunStarted += (s, _) => tubes = ((Run)s!).Tubes;
            Run.CorrectPackagePlacement += (s, e) => _placements.Add((e.Type, tubes.IndexOf((Tube)s!)));
            Run.WrongPackagePlacement += (s, e) => _placements.Add((e.Type, tubes.IndexOf((Tube)s!)));

            Host.Until(() => PackageInPlay is { } p && !p.GetComponent<SplineWalker>()!.Enabled, "the package at the end of its ride");
            Host.Seconds(1f);
            PackageScript package = PackageInPlay!;
            Package model = package.GetDataPackage()!;
            int correct = tubes.FindIndex(t => t.IpAddress == model.Destination.IpAddress);
            if (correct < 0) correct = tubes.Count - 1;

            // the hands start above the table, in view, and a turn of the head (the mouse with the
            // right button held) brings the right hand to the package
            float tableTop = SceneObject.Find("Table Top")!.GetComponent<BoxCollider>()!.Bounds.Max.Y;
            Vector3 startView = Head.Forward;
            foreach (var hand in new[] { PicoPlayerAdapter.LeftHandName, PicoPlayerAdapter.RightHandName })
            {
                Vector3 at = SceneObject.Find("XR Rig/" + hand)!.Transform.Position;
                Assert.True(at.Y > tableTop + 0.1f, $"the {hand} starts at {at}, not above the table top ({tableTop})");
                Vector3 seen = Camera.Main!.WorldToScreenPoint(at, 1280, 720);
                Assert.True(seen is { X: > 0f and < 1280f, Y: > 0f and < 720f, Z: > 0f }, $"the {hand} starts out of view ({seen} on a 1280x720 screen)");
            }

            SteerRightHandTo(package.Transform.Position);
            Assert.True(Vector3.Distance(RightHand.Transform.Position, package.Transform.Position) < RightHand.Radius,
                $"the right hand ({RightHand.Transform.Position}) does not reach the package ({package.Transform.Position})");
            float turned = MathF.Acos(Math.Clamp(Vector3.Dot(startView, Head.Forward), -1f, 1f)) * MathEx.Rad2Deg;
            Assert.True(turned < 30f, $"the head turned by {turned:0} degrees to reach the package");
            _input.PressButton(MouseButton.Left);
            Host.Frames(2);
            var grab = package.GetComponent<GrabInteractable>()!;
            Assert.True(grab.IsSelected, "the right hand did not grab the package");
            Assert.Same(RightHand, grab.FirstInteractorSelecting);

            // look at the tube, then the flick: the hand moves along the view and lets go
            LookAt(TubeAt(correct).Transform.Position);
            Host.Frames(10);
            Assert.True(grab.IsSelected, "turning the head dropped the package");
            _input.Tap(Key.F);
            Host.Until(() => !grab.IsSelected, "the flick to let go", 200);
            Assert.True(package.kinematicPrecisionThrow, "the flick gave no assisted throw");
            Host.Until(() => _placements.Count > 0, "the judgement of the package", 1000);
            Assert.StartsWith("Correct", _placements[0].Type);
            Assert.Equal(correct, _placements[0].Tube);

            // the grip stays open until the button is let go: the hand grabs nothing on its own
            Host.Until(() => PackageInPlay is { } p && p != package, "the next package");
            _input.ReleaseButton(MouseButton.Left);
            Host.Frames(2);
            Assert.All(Host.Errors, e => Assert.StartsWith("[LocalStorageController] Cannot send", e));
        }
        finally
        {
            DeviceSimulator.SwitchedOn = false;
        }
    }

    // Degrees of head turn per pixel: the simulator's look speed times the mouse axis per pixel.
    private float DegreesPerPixel => 2f * Host.World.Input.MouseSensitivity;

    private static (float Yaw, float Pitch) HeadAngles()
    {
        Vector3 f = Head.Forward;
        return (MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg, MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathEx.Rad2Deg);
    }

    /// <summary>Moves the mouse with the right button held until the view has the given yaw and pitch (up positive).</summary>
    private void Turn(float yaw, float pitch)
    {
        _input.PressButton(MouseButton.Right);
        for (int i = 0; i < 6; i++)
        {
            var (y, p) = HeadAngles();
            float dy = yaw - y;
            while (dy > 180f) dy -= 360f;
            while (dy < -180f) dy += 360f;
            _input.MoveMouse(dy / DegreesPerPixel, (pitch - p) / DegreesPerPixel);
            Host.Frames(1);
        }

        _input.ReleaseButton(MouseButton.Right);
        Host.Frames(1);
    }

    private void LookAt(Vector3 point)
    {
        Vector3 to = point - Head.Position;
        Turn(MathF.Atan2(to.X, to.Z) * MathEx.Rad2Deg, MathF.Asin(to.Y / to.Length()) * MathEx.Rad2Deg);
    }

    /// <summary>Turns the head step by step so that the right hand comes to <paramref name="point"/>.</summary>
    private void SteerRightHandTo(Vector3 point)
    {
        for (int round = 0; round < 8; round++)
        {
            Vector3 hand = RightHand.Transform.Position, head = Head.Position;
            float reach = Vector3.Distance(hand, head);
            Vector3 miss = point - hand;
            if (miss.Length() < 0.03f) return;

            // turn the view by the angle the miss makes seen from the head
            var (yaw, pitch) = HeadAngles();
            Vector3 toHand = hand - head, toPoint = toHand + miss;
            float dyaw = (MathF.Atan2(toPoint.X, toPoint.Z) - MathF.Atan2(toHand.X, toHand.Z)) * MathEx.Rad2Deg;
            float dpitch = (MathF.Asin(toPoint.Y / toPoint.Length()) - MathF.Asin(toHand.Y / reach)) * MathEx.Rad2Deg;
            Turn(yaw + dyaw, pitch + dpitch);
        }
    }
}
