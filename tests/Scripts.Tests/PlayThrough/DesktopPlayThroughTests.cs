using System.Numerics;
using System.Reflection;
using Engine;
using Quorvel.Adapters.EngineXR;

/// <summary>
/// The game played from the menu to the end of the scripted run with the desktop controls only:
/// scripted mouse movement and the left button drive the desktop rig; the cross-hair picks the
/// table-room opener, grabs each package, and letting go of the button while the cross-hair points
/// at a tube throws the package there.
/// </summary>
public class DesktopPlayThroughTests : PlayRoomTest
{
    /// <summary>Where the eighteen scripted packages belong: client tubes 0 to 3 (192.168.0.2 to .5), WAN 4.</summary>
    private static readonly int[] ScriptedTubes = [4, 0, 1, 2, 4, 4, 2, 0, 3, 1, 4, 0, 0, 2, 0, 4, 3, 4];

    private readonly ScriptedInputSource _input = new();
    private readonly List<(string Type, int TubeIndex)> _placements = new();
    private int _finished;
    private List<Tube> _tubes = [];

    public DesktopPlayThroughTests()
    {
        MenuScene.Register();
        Host.World.Input.Source = _input;
    }

    private static NonXRController Rig => SceneObject.FindFirstOfType<NonXRController>()!;

    private float DegreesPerPixel => Host.World.Input.MouseSensitivity * Rig.lookSpeed;

    [Fact]
    public void From_the_menu_through_the_whole_scripted_run_and_back_with_mouse_and_cross_hair()
    {
        Host.Host.LoadScene(MenuScene.BuildIndex);
        Host.Frames(5);
        var learner = Quorvel.Learner.Instance!;
        Assert.IsType<NonXRPlayer>(learner.Player);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        // The cross-hair on the table-room opener, one click with the left button.
        var button = SceneObject.Find("Menu Canvas/Start Table")!;
        LookAt(button.Transform.Position);
        Host.Frames(2);
        var camera = Rig.playerCamera!.Transform;
        Assert.True(((RectTransform)button.Transform).RayHitsRect(new Ray(camera.Position, camera.Forward)), "the cross-hair is not on the table button");
        Click();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room to load");
        Host.Frames(2);
        ListenToRun();

        for (int k = 0; k < 18; k++)
        {
            PackageScript package = WaitForPackage(k);
            Package model = package.GetDataPackage()!;
            int correct = CorrectTubeFor(model);
            int before = _placements.Count;
            GrabWithCrossHair(package);
            ThrowTowards(correct);
            Host.Until(() => _placements.Count > before, $"the judgement of package {k + 1}");
            Assert.Equal(correct, _placements[^1].TubeIndex);
            Assert.StartsWith("Correct", _placements[^1].Type);
        }

        Assert.Equal(ScriptedTubes, _placements.Select(p => p.TubeIndex));
        Assert.Equal(1, _finished);
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == MenuScene.BuildIndex, "the menu after the run");
        Host.Frames(3);

        // the kept learner stands on the new menu's desktop rig, ready for the next round
        Assert.Same(learner, Quorvel.Learner.Instance);
        var player = Assert.IsType<NonXRPlayer>(learner.Player);
        Assert.Same(Rig.playerCamera, player.GetCamera());
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.Single(SceneObject.FindAllOfType<PersistentContainer>());
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_wrong_throw_comes_back_out_of_the_tube_and_is_grabbed_again()
    {
        Host.Host.LoadScene(PlayRooms.TableRoomIndex);
        Host.Frames(2);
        ListenToRun();

        PackageScript first = WaitForPackage(0);
        Package model = first.GetDataPackage()!;
        int correct = CorrectTubeFor(model);
        int wrong = correct == 0 ? 1 : 0;

        GrabWithCrossHair(first);
        ThrowTowards(wrong);
        Host.Until(() => _placements.Count == 1, "the wrong placement");
        Assert.StartsWith("Wrong", _placements[0].Type);
        Assert.Equal(wrong, _placements[0].TubeIndex);
        Assert.True(Vector3.Distance(PackageInPlay!.Transform.Position, TubeAt(wrong).Transform.Position) < 0.5f,
            "the package does not come back out of the tube it was thrown into");

        PackageScript bounced = WaitForPackage(0);
        Assert.NotSame(first, bounced);
        Assert.Same(model, bounced.GetDataPackage());
        GrabWithCrossHair(bounced);
        ThrowTowards(correct);
        Host.Until(() => _placements.Count == 2, "the placement of the bounced package");
        Assert.Equal(("Correct Outgoing", correct), _placements[1]);
        Assert.Empty(Host.Errors);
    }

    // ------------------------------------------------------------------ the learner's hands

    private void ListenToRun()
    {
        // The last placement ends the run before these handlers hear of it: the tubes are kept from the start.
        Run.RunStarted += (s, _) => _tubes = (s as Run)?.Tubes ?? [];
        Run.CorrectPackagePlacement += (s, e) => _placements.Add((e.Type, _tubes.IndexOf((Tube)s!)));
        Run.WrongPackagePlacement += (s, e) => _placements.Add((e.Type, _tubes.IndexOf((Tube)s!)));
        Run.RunFinished += (_, _) => _finished++;
    }

    /// <summary>Turns the view so that the cross-hair points at <paramref name="point"/>.</summary>
    private void LookAt(Vector3 point)
    {
        Vector3 to = point - Rig.playerCamera!.Transform.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * MathEx.Rad2Deg;
        float pitch = MathF.Asin(to.Y / to.Length()) * MathEx.Rad2Deg;
        Turn(yaw, pitch);
    }

    /// <summary>Mouse movement that turns the body to <paramref name="yaw"/> and tilts the view to <paramref name="pitch"/> (degrees, up positive).</summary>
    private void Turn(float yaw, float pitch)
    {
        Vector3 forward = Rig.Transform.Forward;
        float current = MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg;
        float dyaw = yaw - current;
        while (dyaw > 180f) dyaw -= 360f;
        while (dyaw < -180f) dyaw += 360f;
        _input.MoveMouse(dyaw / DegreesPerPixel, (pitch - Rig.rotX) / DegreesPerPixel);
    }

    private void Click()
    {
        _input.PressButton(MouseButton.Left);
        Host.Frames(2);
        _input.ReleaseButton(MouseButton.Left);
        Host.Frames(1);
    }

    /// <summary>Waits until the package in play lies at the end of its ride.</summary>
    private PackageScript WaitForPackage(int k)
    {
        Host.Until(
            () => PackageInPlay is { } p && !p.GetComponent<SplineWalker>()!.Enabled && p.IntakeTube is null,
            $"package {k + 1} at the end of its ride");
        Host.Frames(5);
        return PackageInPlay!;
    }

    /// <summary>Points the cross-hair at the package and presses the left button: the rig's hand holds it.</summary>
    private void GrabWithCrossHair(PackageScript package)
    {
        LookAt(package.Transform.Position);
        Host.Frames(2);
        SceneObject hand = Rig.interactionPoint!;
        Assert.True(Vector3.Distance(hand.Transform.Position, package.Transform.Position) < 0.3f,
            $"the interaction point ({hand.Transform.Position}) is not on the package ({package.Transform.Position})");
        _input.PressButton(MouseButton.Left);
        Host.Frames(2);
        var grab = package.GetComponent<GrabInteractable>()!;
        Assert.True(grab.IsSelected, "the package under the cross-hair was not grabbed");
        Assert.Same(Rig.interactor, grab.FirstInteractorSelecting);
        Assert.Equal(Physics.IgnoreRaycastLayer, package.SceneObject.Layer);
    }

    /// <summary>
    /// Points the cross-hair at the mouth of tube <paramref name="tubeIndex"/>, holds still a moment
    /// and lets go of the left button.
    /// </summary>
    private void ThrowTowards(int tubeIndex)
    {
        Vector3 mouth = TubeAt(tubeIndex).Transform.Position;
        LookAt(mouth);
        Host.Seconds((XRVelocityInteractor.PhysicsFramesToSample + 2) * Time.FixedDelta);
        PackageScript package = PackageInPlay!;
        Host.Frames(1);
        _input.ReleaseButton(MouseButton.Left);
        Host.Frames(1);
        Assert.False(package.GetComponent<GrabInteractable>()!.IsSelected);
        Assert.True(package.kinematicPrecisionThrow, "letting go gave no assisted throw");
        Assert.Equal(0, package.SceneObject.Layer);
        Assert.Empty(Rig.savedlayers);
    }

    // ------------------------------------------------------------------ the model's judgement

    /// <summary>The index of the tube whose model tube judges the package correct (asked without raising the run's events).</summary>
    private static int CorrectTubeFor(Package package)
    {
        List<Tube> tubes = Run.CurrentRun!.Tubes;
        var accepting = Enumerable.Range(0, tubes.Count).Where(i => Accepts(tubes[i], package)).ToList();
        Assert.Single(accepting);
        return accepting[0];
    }

    private static readonly FieldInfo CorrectField = typeof(Tube).GetField(nameof(Tube.CorrectPackageReceived), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo WrongField = typeof(Tube).GetField(nameof(Tube.WrongPackageReceived), BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static bool Accepts(Tube tube, Package package)
    {
        object? correctHandlers = CorrectField.GetValue(tube);
        object? wrongHandlers = WrongField.GetValue(tube);
        bool accepted = false;
        CorrectField.SetValue(tube, (EventHandler<RunEventArgs>)((_, _) => accepted = true));
        WrongField.SetValue(tube, null);
        try
        {
            tube.HandlePackage(package);
        }
        finally
        {
            CorrectField.SetValue(tube, correctHandlers);
            WrongField.SetValue(tube, wrongHandlers);
        }

        return accepted;
    }
}
