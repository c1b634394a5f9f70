/// <summary>
/// Checks the two ways NatTable builds its entries: from random draws, and from a list of packages.
/// Both number the external ports upwards from 6000 on the given router address. The random way
/// picks a client tube and a port for each internal side; the package way takes the internal side
/// from each incoming package and redirects that package to the entry's external address.
/// </summary>
public class NatTableTests : StaticStateTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    public void Random_table_maps_ports_6000_on_to_client_tubes(int seed)
    {
        List<Tube> tubes = Tube.CreateTubes(5);
        ModelRandom.Seed(seed);

        List<NatTableEntry> table = NatTable.GenerateRandomTableEntries(5, tubes, IpUtils.ExternalRouterIP);

        Assert.Equal(
            ["142.67.42.5:6000", "142.67.42.5:6001", "142.67.42.5:6002", "142.67.42.5:6003", "142.67.42.5:6004"],
            table.Select(e => Text(e.ExternalAddress)));
        // Of five tubes the last is the WAN, so the first four are the permitted internal targets.
        var clients = tubes.Take(4).Select(t => t.IpAddress).ToHashSet();
        Assert.All(table, e =>
        {
            Assert.Contains(e.InternalAddress.IpAddress, clients);
            Assert.InRange(e.InternalAddress.Port, 21, 799);
        });
        Assert.Empty(NatTable.Entries); // generating does not store
    }

    [Fact]
    public void Random_table_draws_the_tube_before_the_port()
    {
        List<Tube> tubes = Tube.CreateTubes(5);
        var draws = new ScriptedRandom(3, 21, 0, 799);
        ModelRandom.Global = draws;

        List<NatTableEntry> table = NatTable.GenerateRandomTableEntries(2, tubes, IpUtils.ExternalRouterIP);

        Assert.Equal([(0, 4), (21, 800), (0, 4), (21, 800)], draws.Calls);
        Assert.Equal(["192.168.0.5:21", "192.168.0.2:799"], table.Select(e => Text(e.InternalAddress)));
    }

    [Fact]
    public void Table_from_packages_maps_incoming_packages_and_readdresses_them()
    {
        List<Tube> tubes = Tube.CreateTubes(5);
        var clientDestination = new Address(Ip("192.168.0.3"), 80);
        var incoming = new Package(new Address(Ip("8.8.8.8"), 53), clientDestination);
        var outgoing = new Package(new Address(Ip("192.168.0.2"), 99), new Address(Ip("8.8.8.8"), 99));
        var internalOne = new Package(new Address(Ip("192.168.0.2"), 5), new Address(Ip("192.168.0.4"), 5));
        var incomingTwo = new Package(new Address(Ip("9.9.9.9"), 1), new Address(Ip("192.168.0.5"), 22));

        List<NatTableEntry> table = NatTable.GenerateTableEntries(
            [incoming, outgoing, internalOne, incomingTwo], tubes, IpUtils.ExternalRouterIP);

        Assert.Equal(2, table.Count);
        // Address objects are handed over, not copied: the entry keeps the package's former
        // destination, and the package then points at the entry's external address. Changing
        // either object later shows on both sides.
        Assert.Same(clientDestination, table[0].InternalAddress);
        Assert.Equal("142.67.42.5:6000", Text(table[0].ExternalAddress));
        Assert.Same(table[0].ExternalAddress, incoming.Destination);
        Assert.Equal("192.168.0.5:22", Text(table[1].InternalAddress));
        // The outgoing and internal packages between the two incoming ones use up no port, so the
        // second entry gets 6001.
        Assert.Equal("142.67.42.5:6001", Text(incomingTwo.Destination));
        Assert.Equal("8.8.8.8:99", Text(outgoing.Destination));
        Assert.Equal("192.168.0.4:5", Text(internalOne.Destination));
    }
}
