using System.Numerics;
using System.Reflection;
using Engine;
using Game.Testing;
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

    private readonly LearnerDriver _learner;
    private readonly List<(string Type, int TubeIndex)> _placements = new();
    private int _finished;
    private List<Tube> _tubes = [];

    public DesktopPlayThroughTests()
    {
        _learner = LearnerDriver.Headless(Host.Host);
        GameScenes.Start(Host.Host);
        _learner.Frames(5);
    }

    private static NonXRController Rig => LearnerDriver.Rig;

    [Fact]
    public void From_the_menu_through_the_whole_scripted_run_and_back_with_mouse_and_cross_hair()
    {
        var learner = Quorvel.Learner.Instance!;
        Assert.IsType<NonXRPlayer>(learner.Player);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        // The cross-hair on the table-room opener, one click with the left button.
        _learner.ClickMenuButton("Start Table");
        _learner.UntilScene(PlayRooms.TableRoomIndex, "the table room to load");
        _learner.Frames(2);
        ListenToRun();

        for (int k = 0; k < 18; k++)
        {
            PackageScript package = _learner.WaitForPackageAtRest($"package {k + 1} at the end of its ride");
            Package model = package.GetDataPackage()!;
            int correct = CorrectTubeFor(model);
            int before = _placements.Count;
            GrabWithCrossHair(package);
            ThrowTowards(correct);
            _learner.Until(() => _placements.Count > before, $"the judgement of package {k + 1}");
            Assert.Equal(correct, _placements[^1].TubeIndex);
            Assert.StartsWith("Correct", _placements[^1].Type);
        }

        Assert.Equal(ScriptedTubes, _placements.Select(p => p.TubeIndex));
        Assert.Equal(1, _finished);
        _learner.UntilScene(MenuScene.BuildIndex, "the menu after the run");
        _learner.Frames(3);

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
        _learner.ClickMenuButton("Start Table");
        _learner.UntilScene(PlayRooms.TableRoomIndex, "the table room to load");
        _learner.Frames(2);
        ListenToRun();

        PackageScript first = _learner.WaitForPackageAtRest();
        Package model = first.GetDataPackage()!;
        int correct = CorrectTubeFor(model);
        int wrong = correct == 0 ? 1 : 0;

        GrabWithCrossHair(first);
        ThrowTowards(wrong);
        _learner.Until(() => _placements.Count == 1, "the wrong placement");
        Assert.StartsWith("Wrong", _placements[0].Type);
        Assert.Equal(wrong, _placements[0].TubeIndex);
        Assert.True(Vector3.Distance(PackageInPlay!.Transform.Position, TubeAt(wrong).Transform.Position) < 0.5f,
            "the package does not come back out of the tube it was thrown into");

        PackageScript bounced = _learner.WaitForPackageAtRest("the bounced package at rest");
        Assert.NotSame(first, bounced);
        Assert.Same(model, bounced.GetDataPackage());
        GrabWithCrossHair(bounced);
        ThrowTowards(correct);
        _learner.Until(() => _placements.Count == 2, "the placement of the bounced package");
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

    /// <summary>Points the cross-hair at the package and presses the left button: the rig's hand holds it.</summary>
    private void GrabWithCrossHair(PackageScript package)
    {
        GrabInteractable grab = _learner.Grab(package);
        Vector3 hand = Rig.interactionPoint!.Transform.Position;
        Assert.True(Vector3.Distance(hand, package.Transform.Position) < 0.3f, $"the interaction point ({hand}) is not on the package ({package.Transform.Position})");
        Assert.Same(Rig.interactor, grab.FirstInteractorSelecting);
        Assert.Equal(Physics.IgnoreRaycastLayer, package.SceneObject.Layer);
    }

    /// <summary>
    /// Points the cross-hair at the mouth of tube <paramref name="tubeIndex"/>, holds still a moment
    /// and lets go of the left button.
    /// </summary>
    private void ThrowTowards(int tubeIndex)
    {
        PackageScript package = PackageInPlay!;
        _learner.ThrowAt(TubeAt(tubeIndex).Transform.Position);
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
