/// <summary>
/// Pins down the fixed script of a ScriptedRun: its 18 packages in order, its own NAT table, and
/// its refusal to generate packages at runtime. Constructing the run is enough to load packages and
/// table, and GetNextScriptedPackage then walks the list by moving currentPackage. The table is
/// static and shared with ordinary runs, so whichever run was constructed last decides its content.
/// </summary>
public class ScriptedRunTests : StaticStateTest
{
    [Fact]
    public void Script_hands_out_eighteen_packages_then_nothing_for_good()
    {
        var run = new ScriptedRun(5);
        // The index names the package handed out last, so it starts one before the list and stands
        // at 17 after 18 calls.
        Assert.Equal(-1, run.currentPackage);

        var handedOut = new List<Package?>();
        for (int i = 0; i < 18; i++)
        {
            handedOut.Add(run.GetNextScriptedPackage());
        }

        Assert.Equal(run.packages.Cast<Package?>(), handedOut);
        Assert.Equal("192.168.0.3:81 -> 69.63.176.15:81", Describe(handedOut[0]!));
        Assert.Equal("192.168.0.4:24 -> 172.217.19.78:54", Describe(handedOut[17]!));
        Assert.Equal(17, run.currentPackage);

        for (int i = 0; i < 5; i++)
        {
            Assert.Null(run.GetNextScriptedPackage());
        }

        // Only a lower bound is checked, so the index may stay or move on once the script has run
        // out.
        Assert.True(run.currentPackage >= 17);
    }

    [Fact]
    public void Every_scripted_package_has_addresses_of_its_own()
    {
        var run = new ScriptedRun(5);
        var addresses = run.packages.SelectMany(p => new[] { p.Source, p.Destination }).ToList();

        // 18 packages with a source and a destination each make 36. Comparing by reference counts
        // objects, so two addresses with equal values still pass, while one Address object shared
        // by two packages would fail.
        Assert.Equal(36, addresses.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void Fixed_table_replaces_the_random_one()
    {
        // Filling the table with random entries first proves that the scripted run replaces them
        // instead of adding to them.
        _ = new Run(5);
        Assert.Equal([6000, 6001, 6002, 6003, 6004], NatTable.Entries.Select(e => (int)e.ExternalAddress.Port));

        var run = new ScriptedRun(5);

        Assert.Equal(
            [
                "142.67.42.5:6052 -> 192.168.0.3:82",
                "142.67.42.5:6053 -> 192.168.0.4:24",
                "142.67.42.5:6054 -> 192.168.0.2:42",
                "142.67.42.5:6055 -> 192.168.0.4:82",
                "142.67.42.5:6056 -> 192.168.0.2:24",
            ],
            NatTable.Entries.Select(e => Text(e.ExternalAddress) + " -> " + Text(e.InternalAddress)));

        // The next run of any kind brings a random table again.
        _ = new Run(5);
        Assert.Equal(6000, NatTable.Entries[0].ExternalAddress.Port);
    }

    [Fact]
    public void Scripted_run_starts_with_a_fresh_demo_player_and_is_not_current_yet()
    {
        var run = new ScriptedRun(5);

        Assert.Equal("DemoPlayer", run.Player.Name);
        Assert.Equal(0u, run.Player.Score);
        Assert.Equal(5, run.Tubes.Count);
        Assert.Null(Run.CurrentRun);
    }

    [Theory]
    [InlineData(Difficulty.Random)]
    [InlineData(Difficulty.Internal)]
    [InlineData(Difficulty.Outgoing)]
    [InlineData(Difficulty.Incoming)]
    public void Scripted_run_refuses_to_generate_packages(Difficulty kind)
    {
        // The variable is typed as the base Run, so the call must reach the scripted refusal
        // through virtual dispatch; a method that merely hid the base one would not be found here.
        Run run = new ScriptedRun(5);

        var error = Assert.Throws<InvalidOperationException>(() => run.GenerateNextPackage(kind));
        Assert.Equal("Runtime Generation of Packages not possible in scripted Runs!", error.Message);
    }

    private static string Describe(Package p) => Text(p.Source) + " -> " + Text(p.Destination);
}
