using System.Numerics;
using Engine;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Xapi;

/// <summary>
/// What the statements of a room record, as the README lists it: a learner at the desktop enters
/// the table room from the menu, walks, turns, presses keys and the mouse buttons, throws packages
/// into a wrong and the right tube, leaves with Escape and quits in the menu. The journal then holds
/// the game's start, the session's start and end, the walking and turning, the keys and the
/// buttons, and nothing of the placements or their judgements (those are in the statistics file).
/// The game's end is recorded only when the game is closed in a room.
/// </summary>
public sealed class RecordedKindsTests : PlayRoomTest, IDisposable
{
    private const string BaseUri = "https://xapi.natgame.test/definitions/";

    private readonly ScriptedInputSource _input = new();

    public RecordedKindsTests()
    {
        GameScenes.RegisterAll();
        Host.World.Input.Source = _input;
        TrackingSettings.Current = new TrackingSettings { BaseIdentifier = BaseUri };
    }

    public new void Dispose()
    {
        TrackingSettings.Reload();
        base.Dispose();
    }

    [Fact]
    public void A_desktop_session_records_sessions_walking_turning_keys_and_buttons_and_no_placement()
    {
        GameScenes.Start(Host.Host);
        Host.Frames(3);
        SettingsPointer.Click(SceneObject.Find("Menu Canvas/Start Table")!.GetComponent<Button>()!);
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room");
        Host.Until(() => Run.CurrentRun is not null && PackageInPlay is not null, "the run's first package");
        string journal = SceneObject.FindFirstOfType<LocalStorageController>()!.JournalFilePath;
        Assert.NotEmpty(journal);

        // walk back a little, turn, press a key and both mouse buttons
        _input.Press(Key.S);
        Host.Seconds(0.4f);
        _input.Release(Key.S);
        _input.MoveMouse(60f, -20f);
        Host.Seconds(0.5f);
        _input.Tap(Key.N);
        _input.PressButton(MouseButton.Right);
        Host.Frames(3);
        _input.ReleaseButton(MouseButton.Right);
        _input.PressButton(MouseButton.Left);
        Host.Frames(3);
        _input.ReleaseButton(MouseButton.Left);
        Host.Frames(3);

        // the first package of the script into a wrong tube, then into its own (the WAN tube)
        int placements = 0;
        Run.WrongPackagePlacement += (_, _) => placements++;
        Run.CorrectPackagePlacement += (_, _) => placements++;
        Package package = PackageInPlay!.GetDataPackage()!;
        Run.CurrentRun!.Tubes[0].HandlePackage(package);
        Run.CurrentRun!.Tubes[^1].HandlePackage(package);
        Assert.Equal(2, placements);
        Host.Seconds(1f);

        _input.Tap(Key.Escape);
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == GameScenes.MenuIndex, "the menu", 1000);
        Host.Frames(2);
        Host.Host.Quit();

        List<Statement> statements = File.ReadAllLines(journal).Where(l => l.Trim().Length > 0).SelectMany(StatementJson.ParseArray).ToList();
        string[] kinds = statements.Select(s => Short(s.Verb.Id) + " " + Short(s.Object.Id)).Distinct().Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(
            [
                "generic/verbs/clicked generic/activities/mouse",
                "generic/verbs/pressed generic/activities/keyboard",
                "generic/verbs/pressed generic/activities/mouse",
                "generic/verbs/released generic/activities/keyboard",
                "generic/verbs/released generic/activities/mouse",
                "seriousGames/verbs/started seriousGames/activities/game",
                "seriousGames/verbs/started seriousGames/activities/session",
                "systemControl/verbs/ended systemControl/activities/session",
                "virtualReality/verbs/moved seriousGames/activities/player",
                "virtualReality/verbs/rotated seriousGames/activities/player",
            ],
            kinds);
    }

    private static string Short(string id) => id.StartsWith(BaseUri, StringComparison.Ordinal) ? id[BaseUri.Length..] : id;
}
