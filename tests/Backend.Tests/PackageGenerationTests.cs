/// <summary>
/// Checks how packages are made: by Run.GenerateNextPackage for a requested Difficulty, by the
/// Package constructors and by the bulk factories. Two random sources are involved:
/// ModelRandom.Global decides kind, client, shared port and table entry, while sources from
/// ModelRandom.NewOwnSource decide external hosts and the constructors' ports. Scripted sources fix
/// the results and record the ranges asked for, so adding, dropping or reordering a draw breaks
/// these tests. Client addresses come from the static counter or the run's tubes, and incoming
/// packages need the static NAT table.
/// </summary>
public class PackageGenerationTests : StaticStateTest
{
    /// <summary>
    /// Notes each requested kind before delegating, so a call that the base method makes on itself
    /// is recorded as well.
    /// </summary>
    private sealed class RecordingRun(int tubeCount) : Run(tubeCount)
    {
        public List<Difficulty> Asked { get; } = [];

        public override Package? GenerateNextPackage(Difficulty difficulty)
        {
            Asked.Add(difficulty);
            return base.GenerateNextPackage(difficulty);
        }
    }

    [Fact]
    public void Internal_draws_port_source_then_destinations_until_they_differ()
    {
        var run = new Run(5);
        // The draws are port 100, source 1, destination 1, which equals the source and is
        // rejected, then destination 3.
        var draws = new ScriptedRandom(100, 1, 1, 3);
        ModelRandom.Global = draws;

        Package p = run.GenerateNextPackage(Difficulty.Internal)!;

        Assert.Equal("192.168.0.3:100", Text(p.Source));
        Assert.Equal("192.168.0.5:100", Text(p.Destination));
        Assert.Equal([(21, 800), (0, 4), (0, 4), (0, 4)], draws.Calls);
    }

    [Fact]
    public void Outgoing_goes_from_a_client_to_an_internet_host_on_one_port()
    {
        var run = new Run(5);
        var draws = new ScriptedRandom(2, 299);
        var own = new ScriptedRandom(1);
        ModelRandom.Global = draws;
        ModelRandom.NewOwnSource = () => own;

        Package p = run.GenerateNextPackage(Difficulty.Outgoing)!;

        Assert.Equal("192.168.0.4:299", Text(p.Source));
        Assert.Equal("66.220.149.25:299", Text(p.Destination));
        Assert.Equal([(0, 4), (0, 300)], draws.Calls);
    }

    [Fact]
    public void Incoming_targets_the_very_address_object_of_a_table_entry()
    {
        var run = new Run(5);
        // Index 3 selects the table entry. The table was filled when the run was constructed,
        // before this source was installed, so its own draws do not appear in the recorded calls.
        var draws = new ScriptedRandom(3);
        var own = new ScriptedRandom(0, 21);
        ModelRandom.Global = draws;
        ModelRandom.NewOwnSource = () => own;

        Package p = run.GenerateNextPackage(Difficulty.Incoming)!;

        Assert.Same(NatTable.Entries[3].ExternalAddress, p.Destination);
        Assert.Equal("172.217.20.109:21", Text(p.Source));
        Assert.Equal([(0, 5)], draws.Calls);
    }

    [Fact]
    public void Random_kind_is_decided_through_the_virtual_slot()
    {
        var run = new RecordingRun(5);
        // The first draw, 2, settles on Outgoing; 0 and 50 then choose the client and the port.
        ModelRandom.Global = new ScriptedRandom(2, 0, 50);
        ModelRandom.NewOwnSource = () => new ScriptedRandom(2);

        Package p = run.GenerateNextPackage(Difficulty.Random)!;

        // Random is resolved by a second call through the overridable method, so an override sees
        // both the request and the chosen kind.
        Assert.Equal([Difficulty.Random, Difficulty.Outgoing], run.Asked);
        Assert.Equal("192.168.0.2:50 -> 208.65.153.238:50", Text(p.Source) + " -> " + Text(p.Destination));
    }

    [Fact]
    public void Random_kinds_over_many_draws_are_all_three_and_well_formed()
    {
        var run = new Run(5);
        // Without a started run, outgoing packages would be judged wrong in the WAN tube too, and
        // no tube would accept them.
        run.Start();
        ModelRandom.Seed(42);
        // Each new source takes its seed from the global one, so the whole sequence follows from
        // seed 42 while the sources still differ.
        ModelRandom.NewOwnSource = () => new SystemRandomSource(ModelRandom.Range(0, int.MaxValue));
        var seen = new HashSet<string>();

        for (int i = 0; i < 300; i++)
        {
            Package p = run.GenerateNextPackage(Difficulty.Random)!;
            string type = JudgeInAllTubes(run, p);
            seen.Add(type);
        }

        Assert.Equal(new HashSet<string> { "Direct", "Incoming", "Outgoing" }, seen);
    }

    /// <summary>
    /// Values outside the known kinds yield null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(99)]
    public void Unknown_kinds_give_nothing(int kind) =>
        Assert.Null(new Run(5).GenerateNextPackage((Difficulty)kind));

    [Fact]
    public void Internal_without_two_different_clients_fails_instead_of_looping()
    {
        // With a single client, redrawing the destination could never produce a different one, so
        // the method has to notice this and throw.
        var run = new Run(2); // one client and the WAN tube

        Assert.Throws<InvalidOperationException>(() => run.GenerateNextPackage(Difficulty.Internal));
    }

    [Fact]
    public void Incoming_without_table_entries_fails_clearly()
    {
        var run = new Run(5);
        // Must come after the constructor, which fills the table.
        NatTable.Entries = [];

        Assert.Throws<InvalidOperationException>(() => run.GenerateNextPackage(Difficulty.Incoming));
    }

    [Fact]
    public void Factories_take_client_sides_from_the_counter_with_one_shared_port()
    {
        // The draws in order: port 20 for the first package, 4999 for the second, then 300 for the
        // third package's client side, followed by host 1 and port 100 for its external side.
        var own = new ScriptedRandom(20, 4999, 300, 1, 100);
        ModelRandom.NewOwnSource = () => own;

        var both = new Package(true, true);
        Assert.Equal("192.168.0.2:20 -> 192.168.0.3:20", Text(both.Source) + " -> " + Text(both.Destination));

        var given = new Address(Ip("8.8.8.8"), 53);
        var toInternet = new Package(true, given);
        Assert.Equal("192.168.0.4:4999", Text(toInternet.Source));
        Assert.Same(given, toInternet.Destination);

        // Here the ends do not share a port, because the external address brings its own. The
        // client side continues the counter at .5, after .2 and .3 for the first package and .4
        // for the second.
        var fromInternet = new Package(false, true);
        Assert.Equal("66.220.149.25:100", Text(fromInternet.Source));
        Assert.Equal("192.168.0.5:300", Text(fromInternet.Destination));
        Assert.Equal([(20, 5000), (20, 5000), (20, 5000), (0, 3), (21, 300)], own.Calls);
    }

    [Fact]
    public void Create_packages_makes_internals_then_outgoing_incoming_pairs()
    {
        ModelRandom.NewOwnSource = () => new SystemRandomSource(5);
        // A count of 2 gives two internal packages and then two outgoing-incoming pairs, six in
        // all.
        List<Package> packages = Package.CreatePackages(2, Tube.CreateTubes(5));

        bool IsClient(Address a) => a.StrAddress.StartsWith("192.168.0.", StringComparison.Ordinal);
        Assert.Equal(
            ["in-in", "in-in", "in-out", "out-in", "in-out", "out-in"],
            packages.Select(p => (IsClient(p.Source) ? "in" : "out") + "-" + (IsClient(p.Destination) ? "in" : "out")));
    }

    [Fact]
    public void Create_packages_rejects_zero_triples_or_missing_tubes()
    {
        // The whole message is compared, so passing a parameter name to the exception would break
        // this: .NET appends it to Message.
        Assert.Equal(
            "Cannot create Packages with given Parameters.",
            Assert.Throws<ArgumentException>(() => Package.CreatePackages(0, Tube.CreateTubes(5))).Message);
        Assert.Equal(
            "Cannot create Packages with given Parameters.",
            Assert.Throws<ArgumentException>(() => Package.CreatePackages(1, null)).Message);
    }

    [Fact]
    public void Empty_packages_are_distinct_and_carry_address_zero()
    {
        List<Package> packages = Package.CreateEmptyPackages(3);

        // Compares by reference, so three equal-looking packages still count as three separate
        // objects.
        Assert.Equal(3, packages.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(packages, p => Assert.Equal("0.0.0.0:0 -> 0.0.0.0:0", Text(p.Source) + " -> " + Text(p.Destination)));
    }

    // Exactly one tube must take a generated package; returns the judgement's word.
    private static string JudgeInAllTubes(Run run, Package p)
    {
        var types = new List<string>();
        void Record(object? s, RunEventArgs e) => types.Add(e.Type);
        foreach (Tube t in run.Tubes)
        {
            t.CorrectPackageReceived += Record;
            t.WrongPackageReceived += Record;
            t.HandlePackage(p);
            // The same tubes serve 300 packages in one test; handlers left behind would keep
            // adding to the lists of earlier calls.
            t.CorrectPackageReceived -= Record;
            t.WrongPackageReceived -= Record;
        }

        string correct = Assert.Single(types, t => t.StartsWith("Correct ", StringComparison.Ordinal));
        // Cuts the verdict off, so "Correct Direct" becomes "Direct".
        return correct["Correct ".Length..];
    }
}
