using System.Numerics;
using System.Reflection;
using Engine;

/// <summary>
/// The tutorial in the table room: played from start to end by a scripted learner in tutorial
/// mode, and gone at once in every other start mode, where the scripted run plays as before.
/// </summary>
public class TutorialRoomTests : PlayRoomTest
{
    private readonly ScriptedInputSource _input = new();
    private readonly List<(string Type, Package? Package, float Time)> _placements = new();
    private readonly List<Run> _started = new();
    private int _finished;
    private float _roomStart;

    public TutorialRoomTests() => Host.World.Input.Source = _input;

    private static RunTutorialController? Tutorial => SceneObject.FindFirstOfType<RunTutorialController>();

    private static TutorialAgent Agent => SceneObject.FindFirstOfType<TutorialAgent>()!;

    private static TextLabel Label => Tutorial!.InstructionText!;

    private static string Phrase(string key) => Localization.Get.Phrase(key);

    private static TutorialStep Step(int i) => Tutorial!.TutorialManager!.steps[i];

    [Fact]
    public void The_whole_tutorial_plays_from_the_greeting_to_the_menu()
    {
        Enter(StartArguments.StartMode.TUTORIAL);
        ScriptedRunController scripted = Controller;
        RunTutorialController tutorial = Tutorial!;

        // First frame: the tutorial's free run is started and current, its first step speaks.
        Assert.Same(tutorial, RunController.CurrentRunController);
        Run run = Assert.Single(_started);
        Assert.Same(run, Run.CurrentRun);
        Assert.IsNotType<ScriptedRun>(run);
        Assert.Equal(5 + 3, tutorial.packageCount);
        Assert.Equal(run.Tubes, Enumerable.Range(0, 5).Select(i => TubeAt(i).tube));
        Assert.Equal(Phrase("tutorial_welcome"), Label.Text);
        Assert.Equal(1f, Label.Alpha);
        Assert.Same(Step(0).Sound, Agent.Source!.Clip);
        Assert.True(Agent.Source.IsPlaying);
        Assert.Equal(Step(0).Transform.Position, Agent.DesiredLocation);

        // The guide talks while its voice sounds and stops when the voice has ended.
        Host.Until(() => Agent.Animator!.GetBool("Talk"), "the guide talking", 25);
        Assert.True(Agent.Source.IsPlaying);
        Host.Until(() => !Agent.Source.IsPlaying, "the end of the greeting");
        Host.Frames(3);
        Assert.False(Agent.Animator!.GetBool("Talk"));

        // The timed steps follow each other; the guide walks to each step's place.
        float welcomeEnd = UntilText(Phrase("tutorial_client_tubes"));
        Assert.InRange(welcomeEnd - _roomStart, Step(0).TimeInSeconds, Step(0).TimeInSeconds + (2 * Dt));

        // The scripted run of the room has given way: nothing of it started or came out of a tube.
        Assert.Single(_started);
        Assert.Same(run, Run.CurrentRun);
        Assert.Null(PackageInPlay);
        Assert.Empty(scripted.CurrentPackages);
        Host.Until(() => Agent.Transform.Position == Step(1).Transform.Position, "the guide at the client tubes");
        UntilText(Phrase("tutorial_internet_tube"));
        UntilText(Phrase("tutorial_nat_table"));

        // Waiting for the key: the reminder comes every ten seconds until it is pressed.
        float askedAt = UntilText(Phrase("tutorial_ready"));
        InputAction continueAction = Step(4).ListenToAction[0].Action;
        Assert.True(continueAction.Enabled);
        float remindedAt = UntilText(Phrase("tutorial_ready_reminder"));
        Assert.InRange(remindedAt - askedAt, 10f, 10f + (2 * Dt));
        Assert.Null(PackageInPlay);
        _input.Tap(Key.Return);
        float spawnAt = UntilText(Phrase("tutorial_first_package"));
        // The reminder moved the step's start: the rest of its time is counted from the reminder.
        Assert.InRange(spawnAt - remindedAt, Step(4).TimeInSeconds, Step(4).TimeInSeconds + (3 * Dt));

        // A package of the home network, from a client tube to another one.
        ScriptedHand hand = ScriptedHand.Make();
        PackageScript first = WaitForRideEnd("the internal package");
        Package internalPackage = first.GetDataPackage()!;
        int correct = CorrectTube(internalPackage);
        Assert.InRange(correct, 0, 3);
        Assert.InRange(SourceTube(internalPackage), 0, 3);
        UntilText(Phrase("tutorial_deliver_internal"));

        // A wrong throw: the same package comes back out of the receiving tube; the step waits on.
        int wrong = correct == 0 ? 1 : 0;
        Throw(hand, first, wrong, "the wrong placement");
        Assert.StartsWith("Wrong", _placements[^1].Type);
        Host.Frames(1);
        PackageScript bounced = Assert.Single(LivePackages());
        Assert.Same(internalPackage, bounced.GetDataPackage());
        Assert.True(Vector3.Distance(bounced.Transform.Position, TubeAt(wrong).Transform.Position) < 0.5f);
        Assert.Equal(Phrase("tutorial_deliver_internal"), Label.Text);

        // The correct throw ends the delivery step; the correct placement itself brings no package.
        bounced = WaitForRideEnd("the bounced package");
        Throw(hand, bounced, correct, "the correct placement");
        Assert.Equal("Correct Direct", _placements[^1].Type);

        DeliverNext(hand, "tutorial_outgoing", "Correct Outgoing", expectedTube: 4);
        DeliverNext(hand, "tutorial_incoming", "Correct Incoming", expectedTube: null);

        // The farewell, then the message step: the run ends once and the menu comes.
        // A correct placement brings no package of its own: none is in play during the farewell.
        float doneAt = UntilText(Phrase("tutorial_done"));
        Host.Frames(2);
        Assert.Empty(LivePackages());
        Assert.Equal(0, _finished);
        Host.Until(() => _finished > 0, "the end of the tutorial run");
        Assert.InRange(Time.GameTime - doneAt, Step(9).TimeInSeconds, Step(9).TimeInSeconds + (2 * Dt));
        Assert.Equal("", Label.Text);
        Assert.Null(Run.CurrentRun);
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu", 20);
        Host.Frames(2);

        Assert.Equal(["Wrong Direct", "Correct Direct", "Correct Outgoing", "Correct Incoming"], _placements.Select(p => p.Type));
        Assert.Equal(1, _finished);
        // the tutorial's run leaves its statistics file like every other run
        Assert.Single(Directory.GetFiles(Application.PersistentDataPath, "*.csv"));
        Assert.False(continueAction.Enabled, "the tutorial's key is still read after the room has gone");
        Assert.Equal([1, 1, 1, 1], RunEvents.Select(HandlerCount));
        Assert.DoesNotContain(SettingsListeners(), l => l is RunTutorialController);
        Assert.DoesNotContain(Host.Warnings, w => w.StartsWith("Requested key", StringComparison.Ordinal));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void The_menu_start_button_opens_the_table_room_with_the_tutorial_running()
    {
        GameScenes.Start(Host.Host);
        Host.Frames(3);

        SceneObject.FindFirstOfType<MenuPanel>()!.StartTutorial();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room");
        Host.Frames(2);

        Assert.Equal(StartArguments.StartMode.TUTORIAL, StartArguments.Instance!.mode);
        Assert.IsType<RunTutorialController>(RunController.CurrentRunController);
        Assert.Equal(Phrase("tutorial_welcome"), Label.Text);
        Assert.Equal(1f, Label.Alpha);
        Assert.NotNull(SceneObject.FindFirstOfType<TutorialAgent>());
    }

    // The room's fourteen voice clips are there from the load on, but only what the guide has said is made.
    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "Voice tutorial_welcome" })]
    public void The_guides_voice_is_made_only_when_the_tutorial_says_it(bool tutorial, string[] made)
    {
        GameScenes.Start(Host.Host);
        Host.Frames(3);
        var voices = new List<AudioClip>();
        SceneManager.SceneLoaded += _ => voices.AddRange(SceneObject.FindAllOfType<TutorialStep>(includeInactive: true)
            .SelectMany(s => new[] { s.Sound, s.SecondarySound }).OfType<AudioClip>());

        var menu = SceneObject.FindFirstOfType<MenuPanel>()!;
        if (tutorial)
        {
            menu.StartTutorial();
        }
        else
        {
            menu.StartGameTable();
        }

        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room");
        Host.Seconds(1f);

        Assert.Equal(14, voices.Count);
        Assert.All(voices, v => Assert.True(v.Samples > 0));
        Assert.Equal(made, voices.Where(v => v.IsGenerated).Select(v => v.Name));
        Assert.Equal(tutorial, Tutorial is not null);
    }

    [Theory]
    [InlineData(StartArguments.StartMode.RANDOM)]
    [InlineData(StartArguments.StartMode.STUDY)]
    [InlineData(null)]
    public void In_another_start_mode_the_tutorial_goes_and_the_scripted_run_plays(StartArguments.StartMode? mode)
    {
        Enter(mode);

        // Gone with the first frame: controller, guide, label and steps.
        Assert.Null(Tutorial);
        Assert.Null(SceneObject.FindFirstOfType<TutorialAgent>());
        Assert.Null(SceneObject.FindFirstOfType<TutorialStep>());
        Assert.Null(SceneObject.Find("TutorialController/Instruction Text"));
        Assert.Same(Controller, RunController.CurrentRunController);
        Assert.Empty(_started);

        // The scripted run starts two seconds later with its first package at the Client1 tube.
        Host.Until(() => _started.Count > 0, "the scripted run start");
        Assert.IsType<ScriptedRun>(Run.CurrentRun);
        PackageScript first = WaitForRideEnd("the first scripted package");
        Assert.Equal("192.168.0.3", first.GetDataPackage()!.Source.StrAddress);

        // A wrong throw comes back once, from the one scripted controller.
        ScriptedHand hand = ScriptedHand.Make();
        Throw(hand, first, 1, "the wrong placement");
        Assert.Equal("Wrong Outgoing", _placements[^1].Type);
        Host.Frames(2);
        PackageScript bounced = Assert.Single(LivePackages());
        Assert.Same(first.GetDataPackage(), bounced.GetDataPackage());

        Assert.DoesNotContain(SettingsListeners(), l => l is RunTutorialController);
        Assert.Empty(Host.Errors);
    }

    // ------------------------------------------------------------------ helpers

    private void Enter(StartArguments.StartMode? mode)
    {
        if (mode is { } startMode)
        {
            Host.Load(_ =>
            {
                var container = new SceneObject("PersistentContainer");
                container.AddComponent<PersistentContainer>();
                new SceneObject("Settings", container.Transform).AddComponent<Settings>().instructionVisibility = Settings.TextMode.VISIBLE;
                new SceneObject("StartArguments", container.Transform).AddComponent<StartArguments>().mode = startMode;
            });
            Host.Frames(1);
        }

        Run.RunStarted += (sender, _) => _started.Add((Run)sender!);
        Run.CorrectPackagePlacement += (_, e) => _placements.Add((e.Type, e.Package as Package, Time.GameTime));
        Run.WrongPackagePlacement += (_, e) => _placements.Add((e.Type, e.Package as Package, Time.GameTime));
        Run.RunFinished += (_, _) => _finished++;
        Host.EnterScene(PlayRooms.TableRoomIndex);
        Host.Frames(1);
        _roomStart = Time.GameTime;
    }

    private void DeliverNext(ScriptedHand hand, string key, string judgement, int? expectedTube)
    {
        UntilText(Phrase(key));
        PackageScript package = WaitForRideEnd(key);
        Package model = package.GetDataPackage()!;
        int correct = CorrectTube(model);
        if (expectedTube is { } tube)
        {
            Assert.Equal(tube, correct);
        }

        Throw(hand, package, correct, judgement);
        Assert.Equal(judgement, _placements[^1].Type);
        Assert.Same(model, _placements[^1].Package);
    }

    // Runs until the label shows the text; returns the game time at which it appeared.
    private float UntilText(string text)
    {
        Host.Until(() => Label.Text == text, "the instruction \"" + text + "\"", 5000);
        return Time.GameTime;
    }

    private PackageScript WaitForRideEnd(string what)
    {
        Host.Until(
            () => PackageInPlay is { } p && !p.GetComponent<SplineWalker>()!.Enabled && p.IntakeTube is null,
            what + " at the end of its ride");
        return PackageInPlay!;
    }

    private static PackageScript[] LivePackages() =>
        SceneObject.FindAllOfType<PackageScript>().Where(p => p.IsAlive && !p.SceneObject.IsTemplate).ToArray();

    // Grabs the package, moves the hand toward the tube at 2 m/s for a dozen physics steps, lets go
    // and runs until the tube has judged it.
    private void Throw(ScriptedHand hand, PackageScript package, int tube, string what)
    {
        int before = _placements.Count;
        hand.Grab(package);
        hand.velocity = Vector3.Normalize(TubeAt(tube).Transform.Position - package.Transform.Position) * 2f;
        Host.Frames(12);
        hand.Release();
        Host.Until(() => _placements.Count > before, what);
    }

    private static int SourceTube(Package p) => Run.CurrentRun!.Tubes.FindIndex(t => t.IpAddress == p.Source.IpAddress);

    // Where the router sends the package: the tube of the destination, the client of the NAT
    // entry for the router's external address, else the internet.
    private static int CorrectTube(Package p)
    {
        List<Tube> tubes = Run.CurrentRun!.Tubes;
        int direct = tubes.FindIndex(t => t.IpAddress == p.Destination.IpAddress);
        if (direct >= 0)
        {
            return direct;
        }

        NatTableEntry? entry = NatTable.Entries.FirstOrDefault(e => e.ExternalAddress.Equals(p.Destination));
        return entry is null ? tubes.Count - 1 : tubes.FindIndex(t => t.IpAddress == entry.InternalAddress.IpAddress);
    }

    private static object?[] SettingsListeners()
    {
        FieldInfo field = typeof(Settings).GetField(nameof(Settings.OnSettingChange), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (field.GetValue(null) as Delegate)?.GetInvocationList().Select(d => d.Target).ToArray() ?? [];
    }
}
