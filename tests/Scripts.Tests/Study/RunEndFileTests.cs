using Engine;

/// <summary>
/// When the run statistics file is written, for runs started from the menu as the game starts: at
/// the end of a run that has begun, Escape in a run and in the tutorial included; not when the
/// settings panel's "Back to menu" leaves the room (it loads the menu without ending the run), nor
/// for a run left before it began or a game closed in the middle of a run.
/// </summary>
public sealed class RunEndFileTests : PlayRoomTest
{
    private readonly ScriptedInputSource _input = new();

    public RunEndFileTests()
    {
        GameScenes.RegisterAll();
        Host.World.Input.Source = _input;
    }

    private static string[] CsvFiles =>
        Directory.Exists(Application.PersistentDataPath) ? Directory.GetFiles(Application.PersistentDataPath, "*.csv") : [];

    private void EnterFromTheMenu(string button)
    {
        GameScenes.Start(Host.Host);
        Host.Frames(3);
        SettingsPointer.Click(SceneObject.Find("Menu Canvas/" + button)!.GetComponent<Button>()!);
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room");
    }

    private void UntilTheRunBegins() => Host.Until(() => Run.CurrentRun is not null, "the run's beginning");

    private void BackInTheMenu() => Host.Until(() => SceneManager.ActiveScene?.BuildIndex == GameScenes.MenuIndex, "the menu", 1000);

    public static TheoryData<string, string, bool> Ends => new()
    {
        { "Start Table", "Escape", true },
        { "Start Tutorial", "Escape", true },
        { "Start Table", "Back to menu", false },
        { "Start Tutorial", "Back to menu", false },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_begun_run_ended_with_escape_leaves_its_file_one_left_through_the_panel_none(string button, string end, bool file)
    {
        EnterFromTheMenu(button);
        UntilTheRunBegins();
        Host.Seconds(3f);
        Assert.Empty(CsvFiles);
        if (end == "Escape")
        {
            _input.Tap(Key.Escape);
        }
        else
        {
            _input.Tap(Key.M);
            Host.Frames(2);
            SettingsPointer.Click(SceneObject.Find(SettingsScreens.PanelName + "/Back To Menu")!.GetComponent<Button>()!);
        }

        BackInTheMenu();
        if (file)
        {
            Assert.StartsWith(LocalTrackerScript.Header, File.ReadAllText(Assert.Single(CsvFiles)));
        }
        else
        {
            Assert.Empty(CsvFiles);
        }
    }

    [Fact]
    public void Escape_before_the_first_package_or_closing_the_game_in_a_run_leaves_no_file()
    {
        // the scripted run begins two seconds after the room: Escape before that ends none
        EnterFromTheMenu("Start Table");
        Host.Frames(2);
        Assert.Null(Run.CurrentRun);
        _input.Tap(Key.Escape);
        BackInTheMenu();
        Assert.Empty(CsvFiles);

        // closing the game in the middle of a run
        SettingsPointer.Click(SceneObject.Find("Menu Canvas/Start Table")!.GetComponent<Button>()!);
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room again");
        UntilTheRunBegins();
        Host.Seconds(3f);
        Host.Host.Quit();
        Assert.Empty(CsvFiles);
    }
}
