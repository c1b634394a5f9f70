using System.Numerics;
using Engine;
using Game.Testing;

/// <summary>
/// The headset rig driven by the device simulator, as <c>--xr-simulator</c> starts the game: from
/// the menu into the table room, the right hand brought onto the package by turning the head with
/// the mouse (nothing else: no wheel, no raising or lowering the head, no step), grabbed with the
/// left button through the rig's own hand interactor, and thrown with the flick key toward the tube
/// the view points at.
/// </summary>
public class SimulatorThrowTests : PlayRoomTest
{
    private readonly LearnerDriver _learner;
    private readonly List<(string Type, int Tube)> _placements = new();

    public SimulatorThrowTests() => _learner = LearnerDriver.Headless(Host.Host);

    private static DirectInteractor RightHand => LearnerDriver.RightHand;

    [Fact]
    public void With_the_simulator_the_headset_hand_grabs_a_package_and_the_flick_throws_it_into_the_right_tube()
    {
        DeviceSimulator.SwitchedOn = true;
        try
        {
            GameScenes.Start(Host.Host);
            _learner.Frames(3);
            SettingsPointer.Click(SceneObject.Find("Menu Canvas/Start Table")!.GetComponent<Button>()!);
            _learner.UntilScene(PlayRooms.TableRoomIndex, "the table room");
            Assert.NotNull(SceneObject.FindFirstOfType<PicoPlayerAdapter>());
            List<Tube> tubes = [];
            Run.RunStarted += (s, _) => tubes = ((Run)s!).Tubes;
            Run.CorrectPackagePlacement += (s, e) => _placements.Add((e.Type, tubes.IndexOf((Tube)s!)));
            Run.WrongPackagePlacement += (s, e) => _placements.Add((e.Type, tubes.IndexOf((Tube)s!)));

            _learner.Until(() => PackageInPlay is { } p && !p.GetComponent<SplineWalker>()!.Enabled, "the package at the end of its ride");
            _learner.Seconds(1f);
            PackageScript package = PackageInPlay!;
            Package model = package.GetDataPackage()!;
            int correct = tubes.FindIndex(t => t.IpAddress == model.Destination.IpAddress);
            if (correct < 0) correct = tubes.Count - 1;

            // the hands start above the table, in view, and a turn of the head (the mouse with the
            // right button held) brings the right hand to the package
            float tableTop = SceneObject.Find("Table Top")!.GetComponent<BoxCollider>()!.Bounds.Max.Y;
            Vector3 startView = Camera.Main!.Transform.Forward;
            foreach (var hand in new[] { PicoPlayerAdapter.LeftHandName, PicoPlayerAdapter.RightHandName })
            {
                Vector3 at = SceneObject.Find("XR Rig/" + hand)!.Transform.Position;
                Assert.True(at.Y > tableTop + 0.1f, $"the {hand} starts at {at}, not above the table top ({tableTop})");
                Vector3 seen = Camera.Main!.WorldToScreenPoint(at, 1280, 720);
                Assert.True(seen is { X: > 0f and < 1280f, Y: > 0f and < 720f, Z: > 0f }, $"the {hand} starts out of view ({seen} on a 1280x720 screen)");
            }

            _learner.SteerRightHandTo(package.Transform.Position);
            Assert.True(Vector3.Distance(RightHand.Transform.Position, package.Transform.Position) < RightHand.Radius,
                $"the right hand ({RightHand.Transform.Position}) does not reach the package ({package.Transform.Position})");
            float turned = MathF.Acos(Math.Clamp(Vector3.Dot(startView, Camera.Main!.Transform.Forward), -1f, 1f)) * MathEx.Rad2Deg;
            Assert.True(turned < 30f, $"the head turned by {turned:0} degrees to reach the package");
            _learner.Press();
            _learner.Frames(2);
            var grab = package.GetComponent<GrabInteractable>()!;
            Assert.True(grab.IsSelected, "the right hand did not grab the package");
            Assert.Same(RightHand, grab.FirstInteractorSelecting);

            // look at the tube, then the flick: the hand moves along the view and lets go
            _learner.LookWithHeadAt(TubeAt(correct).Transform.Position);
            _learner.Frames(10);
            Assert.True(grab.IsSelected, "turning the head dropped the package");
            _learner.Input.Tap(Key.F);
            _learner.Until(() => !grab.IsSelected, "the flick to let go");
            Assert.True(package.kinematicPrecisionThrow, "the flick gave no assisted throw");
            _learner.Until(() => _placements.Count > 0, "the judgement of the package");
            Assert.StartsWith("Correct", _placements[0].Type);
            Assert.Equal(correct, _placements[0].Tube);

            // the grip stays open until the button is let go: the hand grabs nothing on its own
            _learner.Until(() => PackageInPlay is { } p && p != package, "the next package");
            _learner.Release();
            _learner.Frames(2);
            Assert.All(Host.Errors, e => Assert.StartsWith("[LocalStorageController] Cannot send", e));
        }
        finally
        {
            DeviceSimulator.SwitchedOn = false;
        }
    }
}
