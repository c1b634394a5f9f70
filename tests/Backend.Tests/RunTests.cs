/// <summary>
/// Checks how a run is built, started, scored and ended, and the order in which its events reach
/// handlers. The tests construct a Run or ScriptedRun, attach handlers that log what they see, then
/// trigger one action and compare the log. The run events, CurrentRun and NatTable.Entries are
/// static, so the handlers stay attached beyond the test body and the base class resets that state
/// around each test. Tests that place packages call Start first and then hand a package to a tube.
/// </summary>
public class RunTests : StaticStateTest
{
    [Fact]
    public void Run_has_four_clients_then_the_wan_tube_a_demo_player_and_a_random_table()
    {
        // The count includes the WAN tube: 5 gives four clients, Client0 to Client3, with the WAN
        // last at index 4. Constructing the run also fills the static NatTable, but leaves
        // CurrentRun null until Start.
        var run = new Run(5);

        Assert.Equal(
            ["Client0 192.168.0.2", "Client1 192.168.0.3", "Client2 192.168.0.4", "Client3 192.168.0.5", "WAN 142.67.42.1"],
            run.Tubes.Select(t => t.Client + " " + IpUtils.ConvertUIntToString(t.IpAddress)));
        Assert.Equal("DemoPlayer", run.Player.Name);
        Assert.Equal(0u, run.Player.Score);
        Assert.Equal([6000, 6001, 6002, 6003, 6004], NatTable.Entries.Select(e => (int)e.ExternalAddress.Port));
        Assert.Null(Run.CurrentRun);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void One_tube_or_fewer_is_the_wan_tube_alone(int count)
    {
        // Assert.Single fails on an empty list as well as on two tubes, so counts of 0 and -3 must
        // still produce the WAN tube.
        Tube wan = Assert.Single(Tube.CreateTubes(count));
        Assert.Equal("WAN", wan.Client);
        Assert.Equal(IpUtils.IspIP, wan.IpAddress);
    }

    [Fact]
    public void Start_makes_the_run_current_before_raising_run_started()
    {
        var run = new Run(5);
        var seen = new List<(object? Sender, RunEventArgs Args, Run? Current)>();
        // CurrentRun is captured inside the handler because a check after Start could not tell
        // whether it was set before or after the raise.
        Run.RunStarted += (s, e) => seen.Add((s, e, Run.CurrentRun));

        run.Start();

        var (sender, args, current) = Assert.Single(seen);
        Assert.Same(run, sender);
        Assert.Same(run, current);
        Assert.Equal("Run Started", args.Type);
        Assert.Null(args.Package);
        Assert.Null(args.Tube);
        Assert.Null(args.Extra);
    }

    [Fact]
    public void End_raises_run_finished_while_the_run_is_still_current()
    {
        var run = new Run(5);
        run.Start();
        var seen = new List<(object? Sender, RunEventArgs Args, Run? Current)>();
        // The captured value shows the run still current during the raise, while the last assert
        // shows it cleared once End returns. Handlers can therefore still reach the finishing run
        // through CurrentRun.
        Run.RunFinished += (s, e) => seen.Add((s, e, Run.CurrentRun));

        run.End();

        var (sender, args, current) = Assert.Single(seen);
        Assert.Same(run, sender);
        Assert.Same(run, current);
        Assert.Equal("Rund Finished", args.Type);
        Assert.Null(args.Package);
        Assert.Null(args.Tube);
        Assert.Null(Run.CurrentRun);
    }

    [Theory]
    [InlineData(2u, 1u)]
    [InlineData(1u, 0u)]
    [InlineData(0u, 0u)] // stays at 0, never wraps around
    public void Wrong_placement_lowers_the_score_by_one_down_to_zero(uint before, uint after)
    {
        var run = new ScriptedRun(5);
        run.Start();
        run.Player.Score = before;

        run.Tubes[0].HandlePackage(run.packages[0]); // an outgoing package in a client tube

        Assert.Equal(after, run.Player.Score);
    }

    [Theory]
    [InlineData(4, "correct")] // package 1 in the WAN tube
    [InlineData(0, "wrong")]
    public void Run_handlers_come_first_and_forward_the_tube_event_unchanged(int tubeIndex, string kind)
    {
        var run = new ScriptedRun(5);
        run.Start();
        run.Player.Score = 5;
        Tube tube = run.Tubes[tubeIndex];
        var order = new List<string>();
        RunEventArgs? forwarded = null;
        RunEventArgs? received = null;
        // Reading the score inside the handler shows what the run had done by then: a wrong
        // placement has already taken 5 down to 4, and a correct one leaves 5.
        Run.CorrectPackagePlacement += (s, e) => { order.Add("run correct, score " + run.Player.Score); forwarded = e; };
        Run.WrongPackagePlacement += (s, e) => { order.Add("run wrong, score " + run.Player.Score); forwarded = e; };
        // Attached after the run's own handler, as the scene tube does.
        tube.CorrectPackageReceived += (s, e) => { order.Add("tube correct"); received = e; };
        tube.WrongPackageReceived += (s, e) => { order.Add("tube wrong"); received = e; };

        tube.HandlePackage(run.packages[0]);

        string[] expected = kind == "correct"
            ? ["run correct, score 5", "tube correct"]
            : ["run wrong, score 4", "tube wrong"];
        Assert.Equal(expected, order);
        Assert.NotNull(received);
        Assert.Same(received, forwarded);
    }

    [Fact]
    public void A_raise_calls_the_handlers_attached_when_it_began_in_attach_order()
    {
        var run = new Run(5);
        var calls = new List<string>();
        void Late(object? s, RunEventArgs e) => calls.Add("late");
        void Third(object? s, RunEventArgs e) => calls.Add("third");
        void First(object? s, RunEventArgs e)
        {
            calls.Add("first");
            // Delegate lists are immutable, so changing the event during a raise builds a new list
            // while the running raise keeps the old one. Late is therefore missing from the first
            // log and Third still appears in it.
            Run.RunStarted += Late;  // takes effect from the next raise
            Run.RunStarted -= Third; // still called in this raise
        }

        Run.RunStarted += First;
        Run.RunStarted += (s, e) => calls.Add("second");
        Run.RunStarted += Third;

        run.Start();
        Assert.Equal(["first", "second", "third"], calls);

        calls.Clear();
        // Without this, First would run again in the second raise and attach Late a second time.
        Run.RunStarted -= First;
        run.Start();
        Assert.Equal(["second", "late"], calls);
    }

    [Fact]
    public void A_handler_that_ends_the_run_finishes_before_later_handlers_of_the_same_raise()
    {
        var run = new ScriptedRun(5);
        run.Start();
        var order = new List<string>();
        Run.RunFinished += (s, e) => order.Add("finished");
        // Handlers run synchronously, so End raises RunFinished and clears CurrentRun inside this
        // call, before the next placement handler gets its turn. Handlers attached later must cope
        // with a null CurrentRun.
        Run.CorrectPackagePlacement += (s, e) => { order.Add("controller"); run.End(); };
        Run.CorrectPackagePlacement += (s, e) => order.Add("board, current run " + (Run.CurrentRun is null ? "none" : "set"));

        run.Tubes[4].HandlePackage(run.packages[0]);

        Assert.Equal(["controller", "finished", "board, current run none"], order);
    }
}
