/// <summary>
/// Checks how a tube judges a package. HandlePackage raises the tube's correct or wrong event with
/// a text such as "Wrong Direct"; once a run is started, the static Run events pass the same
/// arguments on and a wrong placement costs a point. Direct packages are judged by destination
/// address, incoming ones by looking up the destination port in the NAT table, outgoing ones by
/// whether the tube is the WAN. The scripted run supplies the packages, tubes and table entries
/// that the expected results rest on.
/// </summary>
public class JudgementTests : StaticStateTest
{
    private static readonly string[] TubeNames = ["Client0", "Client1", "Client2", "Client3", "WAN"];

    // The script as the learner sees it: number, source, destination, the one correct tube and the
    // word that every judgement of that package carries.
    private static readonly (int Number, string Source, string Destination, string Correct, string Word)[] Script =
    [
        (1, "192.168.0.3:81", "69.63.176.15:81", "WAN", "Outgoing"),
        (2, "192.168.0.5:21", "192.168.0.2:21", "Client0", "Direct"),
        (3, "69.63.176.15:82", "142.67.42.5:6052", "Client1", "Incoming"),
        (4, "99.84.146.81:244", "142.67.42.5:6053", "Client2", "Incoming"),
        (5, "192.168.0.2:5005", "172.217.19.78:54", "WAN", "Outgoing"),
        (6, "192.168.0.3:42", "69.63.176.15:6500", "WAN", "Outgoing"),
        (7, "192.168.0.5:21", "192.168.0.4:22", "Client2", "Direct"),
        (8, "172.217.19.78:46", "142.67.42.5:6054", "Client0", "Incoming"),
        (9, "192.168.0.4:28", "192.168.0.5:98", "Client3", "Direct"),
        (10, "69.63.176.15:6054", "142.67.42.5:6052", "Client1", "Incoming"),
        (11, "192.168.0.2:550", "99.84.146.81:54", "WAN", "Outgoing"),
        (12, "192.168.0.3:5607", "192.168.0.2:21", "Client0", "Direct"),
        (13, "192.168.0.5:6001", "192.168.0.2:25", "Client0", "Direct"),
        (14, "172.217.19.78:6003", "142.67.42.5:6055", "Client2", "Incoming"),
        (15, "69.63.176.15:24", "142.67.42.5:6056", "Client0", "Incoming"),
        (16, "192.168.0.3:98", "99.84.146.81:54", "WAN", "Outgoing"),
        (17, "192.168.0.2:24", "192.168.0.5:98", "Client3", "Direct"),
        (18, "192.168.0.4:24", "172.217.19.78:54", "WAN", "Outgoing"),
    ];

    // Every scripted package in every tube: 18 x 5 cases.
    public static TheoryData<int, string, string, string, string> EveryPackageInEveryTube()
    {
        var data = new TheoryData<int, string, string, string, string>();
        foreach (var row in Script)
        {
            foreach (string tube in TubeNames)
            {
                // The word depends on the package alone; the tube decides just the verdict. Row 1
                // gives "Correct Outgoing" in WAN and "Wrong Outgoing" in the four client tubes.
                string expected = (tube == row.Correct ? "Correct " : "Wrong ") + row.Word;
                data.Add(row.Number, row.Source, row.Destination, tube, expected);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryPackageInEveryTube))]
    public void Scripted_package_in_tube(int number, string source, string destination, string tubeName, string expected)
    {
        var run = new ScriptedRun(5);
        run.Start();
        // A score above zero lets a lost point show as 9.
        run.Player.Score = 10;
        // Script numbers start at 1, list positions at 0.
        Package package = run.packages[number - 1];
        Tube tube = run.Tubes[Array.IndexOf(TubeNames, tubeName)];
        // Confirms that the run's package is the one described by the row, so a shifted script
        // fails here and not as a puzzling verdict further down.
        Assert.Equal(source, Text(package.Source));
        Assert.Equal(destination, Text(package.Destination));

        // Tube events and static run events are recorded apart, so that each level can be shown to
        // fire exactly once per package.
        var tubeEvents = new List<(string Kind, object? Sender, RunEventArgs Args)>();
        var runEvents = new List<(string Kind, object? Sender, RunEventArgs Args)>();
        tube.CorrectPackageReceived += (s, e) => tubeEvents.Add(("correct", s, e));
        tube.WrongPackageReceived += (s, e) => tubeEvents.Add(("wrong", s, e));
        Run.CorrectPackagePlacement += (s, e) => runEvents.Add(("correct", s, e));
        Run.WrongPackagePlacement += (s, e) => runEvents.Add(("wrong", s, e));

        tube.HandlePackage(package);

        bool correct = expected.StartsWith("Correct", StringComparison.Ordinal);
        var (kind, sender, args) = Assert.Single(tubeEvents);
        Assert.Equal(correct ? "correct" : "wrong", kind);
        Assert.Same(tube, sender);
        Assert.Equal(expected, args.Type);
        Assert.Same(package, args.Package);
        Assert.Same(tube, args.Tube);
        Assert.Null(args.Extra);

        // The run must forward the very same argument object and keep the tube as sender, rather
        // than raise an event of its own making.
        var forwarded = Assert.Single(runEvents);
        Assert.Equal(kind, forwarded.Kind);
        Assert.Same(tube, forwarded.Sender);
        Assert.Same(args, forwarded.Args);

        // A correct placement earns nothing here; a wrong one takes the score from 10 to 9.
        Assert.Equal(correct ? 10u : 9u, run.Player.Score);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(22)]
    [InlineData(6053)]
    [InlineData(65535)]
    public void Direct_judgement_ignores_the_port(int port)
    {
        var run = new ScriptedRun(5);
        run.Start();
        var package = new Package(new Address(Ip("192.168.0.5"), 1), new Address(Ip("192.168.0.4"), (ushort)port));

        Assert.Equal("Correct Direct", Judge(run.Tubes[2], package));
        Assert.Equal("Wrong Direct", Judge(run.Tubes[0], package));
        Assert.Equal("Wrong Direct", Judge(run.Tubes[4], package));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Incoming_to_a_port_without_entry_is_wrong_everywhere(int tube)
    {
        var run = new ScriptedRun(5);
        run.Start();
        // The scripted incoming packages use ports 6052 to 6056, so 6057 finds no entry, and even
        // the WAN tube must refuse the package.
        var package = new Package(new Address(Ip("69.63.176.15"), 82), new Address(IpUtils.ExternalRouterIP, 6057));

        Assert.Equal("Wrong Incoming", Judge(run.Tubes[tube], package));
    }

    [Fact]
    public void Incoming_ignores_the_internal_port_of_the_entry()
    {
        var run = new ScriptedRun(5);
        run.Start();
        // Entry 6053 maps to 192.168.0.4:24; the package's own ports play no part.
        var package = new Package(new Address(Ip("1.2.3.4"), 9999), new Address(IpUtils.ExternalRouterIP, 6053));

        Assert.Equal("Correct Incoming", Judge(run.Tubes[2], package));
    }

    [Fact]
    public void Without_a_current_run_nothing_counts_as_outgoing()
    {
        // Constructing a run does not make it the current one; Start does. Package and tube stay
        // the same across both judgements, so Start alone turns the verdict, while the word is
        // "Outgoing" both times.
        var run = new ScriptedRun(5);
        var package = new Package(new Address(Ip("192.168.0.3"), 81), new Address(Ip("69.63.176.15"), 81));

        Assert.Equal("Wrong Outgoing", Judge(run.Tubes[4], package));

        run.Start();
        Assert.Equal("Correct Outgoing", Judge(run.Tubes[4], package));
    }

    /// <summary>
    /// Hands the package to the tube and returns the text of the event it raises. One recorder
    /// listens to both events, since the caller does not know the verdict beforehand, and it is
    /// removed in the finally block so that repeated calls on a tube do not pile up handlers.
    /// </summary>
    private static string Judge(Tube tube, Package package)
    {
        string? type = null;
        void Record(object? sender, RunEventArgs e) => type = e.Type;
        tube.CorrectPackageReceived += Record;
        tube.WrongPackageReceived += Record;
        try
        {
            tube.HandlePackage(package);
        }
        finally
        {
            tube.CorrectPackageReceived -= Record;
            tube.WrongPackageReceived -= Record;
        }

        return type ?? throw new InvalidOperationException("The tube raised no judgement.");
    }
}
