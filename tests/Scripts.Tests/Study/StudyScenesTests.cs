using System.Globalization;
using Engine;
using Quorvel.InstructionalDesign;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using xAPI.Registry;

/// <summary>
/// The study support as the scenes hold it: the code shown in the menu, the code as the learner's
/// name of each play room's transfer, the study scenario, and the statistics file of runs played
/// in the rooms (placements judged through the model tubes, the wall clock faked).
/// </summary>
public sealed class StudyScenesTests : PlayRoomTest, IDisposable
{
    // Where each package of the script belongs: client tubes 0 to 3, WAN 4.
    private static readonly int[] CorrectTube = [4, 0, 1, 2, 4, 4, 2, 0, 3, 1, 4, 0, 0, 2, 0, 4, 3, 4];

    private readonly StudyClock _clock = new(new DateTime(2026, 11, 23, 9, 41, 0, DateTimeKind.Utc));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public StudyScenesTests()
    {
        Time.Clock = _clock;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        TrackingSettings.Current = new TrackingSettings { LearnerName = "Configured Learner", BaseIdentifier = "https://xapi.natgame.test/definitions/" };
        MenuScene.Register();
    }

    public new void Dispose()
    {
        Time.Clock = TimeProvider.System;
        CultureInfo.CurrentCulture = _culture;
        TrackingSettings.Reload();
        base.Dispose();
    }

    private static string MenuCodeText => SceneObject.Find("Study Info Canvas/Study Code")!.GetComponent<TextLabel>()!.Text;

    private static string[] CsvFiles => Directory.GetFiles(Application.PersistentDataPath, "*.csv");

    private void WaitForRunStart() =>
        Host.Until(() => Run.CurrentRun is not null && Controller.CurrentPackages.Count > 0, "the run start and its first package");

    /// <summary>The model package of the package object made last.</summary>
    private static Package NewestPackage => Controller.CurrentPackages[^1].GetDataPackage()!;

    private static void Place(Package package, int tube) => Run.CurrentRun!.Tubes[tube].HandlePackage(package);

    [Fact]
    public void The_code_shown_in_the_menu_is_the_learner_name_in_the_room_and_a_whole_run_leaves_its_file()
    {
        GameScenes.Start(Host.Host);
        Host.Frames(2);
        string code = Preferences.GetString("HMD-Code");
        Assert.Matches("^[ABCDEFGHJKLMNOPQRSTUVWXYZ1-9]{4}$", code);
        Assert.Equal("Brillen-Code: " + code, MenuCodeText);

        Host.EnterScene(PlayRooms.TableRoomIndex);
        Host.Frames(1);
        LrsController lrs = LrsController.Instance!;
        Assert.Equal(code, lrs.userName);
        Assert.True(lrs.IsTracking);
        lrs.SendStatement(xAPI_Definitions.virtualReality.verbs.interacted, xAPI_Definitions.virtualReality.activities.vrObject, null, null, null);
        // the background sender may hold the statement for a moment (no LRS is set, so it goes back)
        Xapi.Statement[] queued = [];
        Host.Until(() => (queued = lrs.GetQueuedStatements()).Length > 0, "the statement to be in the queue", 500);
        Assert.Equal(code, queued[^1].Actor.Name);

        // The first package goes into tubes 3 and 1 before its own; the other seventeen go straight in.
        WaitForRunStart();
        _clock.Advance(21.5);
        Package first = NewestPackage;
        Place(first, 3);
        Place(first, 1);
        Place(first, CorrectTube[0]);
        for (int k = 1; k < CorrectTube.Length; k++)
        {
            _clock.Advance(k);
            Place(NewestPackage, CorrectTube[k]);
        }

        // The last correct placement ends the run at once; the tracker heard it before the end.
        Assert.Null(Run.CurrentRun);
        string file = Assert.Single(CsvFiles);
        Assert.Equal("11-23_0943.csv", Path.GetFileName(file));
        string[] expected = ["Number;Time[s];Fails", "1;21.5;31", .. Enumerable.Range(2, 17).Select(n => $"{n};{n - 1};")];
        Assert.Equal(string.Concat(expected.Select(l => l + Environment.NewLine)), File.ReadAllText(file));

        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == MenuScene.BuildIndex, "the menu after the run");
        Host.Frames(2);
        Assert.Equal("Brillen-Code: " + code, MenuCodeText);
        Assert.Equal(code, Preferences.GetString("HMD-Code"));
        Assert.Equal(0, HandlerCount("RunFinished"));
    }

    [Theory]
    [InlineData(PlayRooms.TableRoomIndex)]
    [InlineData(PlayRooms.PedestalRoomIndex)]
    [InlineData(PlayRooms.WalkingRoomIndex)]
    public void Each_play_room_holds_the_study_support_and_an_aborted_run_keeps_its_delivered_package(int room)
    {
        Preferences.SetString("HMD-Code", "K7QX");
        Host.EnterScene(room);
        Host.Frames(1);

        var randomizer = SceneObject.FindFirstOfType<StudyActorRandomizer>()!;
        Assert.Same(SceneObject.Find("Tracking")!.GetComponent<LrsController>(), randomizer.LRSController);
        Assert.Equal("K7QX", randomizer.LRSController!.userName);
        Assert.IsType<StudyLearningScenario>(LearningScenario.Instance);
        Assert.Empty(LearningScenario.Instance!.GetSteps());
        Assert.Contains("Im starting up", Host.InfoLines);
        Assert.Contains("[LearningScenario] Found following learning units: ", Host.InfoLines);
        Assert.NotNull(SceneObject.FindFirstOfType<LocalTrackerScript>());

        WaitForRunStart();
        _clock.Advance(8);
        Place(NewestPackage, CorrectTube[0]);
        // The second package is thrown into a wrong tube and is still in play at the abort.
        _clock.Advance(3);
        Place(NewestPackage, 3);
        Controller.BackToMainMenu();

        string file = Assert.Single(CsvFiles);
        Assert.Equal("Number;Time[s];Fails" + Environment.NewLine + "1;8;" + Environment.NewLine, File.ReadAllText(file));
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == MenuScene.BuildIndex, "the menu after the aborted run");
        Assert.All(RunEvents, e => Assert.Equal(0, HandlerCount(e)));
    }
}
