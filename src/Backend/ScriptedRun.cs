/// <summary>
/// The play run of eighteen fixed packages, six of each kind, with its fixed NAT table in place of
/// the random one.
/// </summary>
public class ScriptedRun : Run
{
    // (source, source port, destination, destination port), in play order.
    private static readonly (string Source, ushort SourcePort, string Destination, ushort DestinationPort)[] Script =
    [
        ("192.168.0.3", 81, "69.63.176.15", 81),
        ("192.168.0.5", 21, "192.168.0.2", 21),
        ("69.63.176.15", 82, "142.67.42.5", 6052),
        ("99.84.146.81", 244, "142.67.42.5", 6053),
        ("192.168.0.2", 5005, "172.217.19.78", 54),
        ("192.168.0.3", 42, "69.63.176.15", 6500),
        ("192.168.0.5", 21, "192.168.0.4", 22),
        ("172.217.19.78", 46, "142.67.42.5", 6054),
        ("192.168.0.4", 28, "192.168.0.5", 98),
        ("69.63.176.15", 6054, "142.67.42.5", 6052),
        ("192.168.0.2", 550, "99.84.146.81", 54),
        ("192.168.0.3", 5607, "192.168.0.2", 21),
        ("192.168.0.5", 6001, "192.168.0.2", 25),
        ("172.217.19.78", 6003, "142.67.42.5", 6055),
        ("69.63.176.15", 24, "142.67.42.5", 6056),
        ("192.168.0.3", 98, "99.84.146.81", 54),
        ("192.168.0.2", 24, "192.168.0.5", 98),
        ("192.168.0.4", 24, "172.217.19.78", 54),
    ];

    // (public port on the router's external address, internal address, internal port).
    private static readonly (ushort ExternalPort, string Internal, ushort InternalPort)[] FixedTable =
    [
        (6052, "192.168.0.3", 82),
        (6053, "192.168.0.4", 24),
        (6054, "192.168.0.2", 42),
        (6055, "192.168.0.4", 82),
        (6056, "192.168.0.2", 24),
    ];

    public ScriptedRun(int tubeCount)
        : base(tubeCount)
    {
        Player = new Player { Name = "DemoPlayer", Score = 0 };

        packages.Clear();
        foreach (var (source, sourcePort, destination, destinationPort) in Script)
        {
            packages.Add(new Package(
                new Address(IpUtils.GetUInt32FromIPAddress(source), sourcePort),
                new Address(IpUtils.GetUInt32FromIPAddress(destination), destinationPort)));
        }

        var entries = new List<NatTableEntry>(FixedTable.Length);
        foreach (var (externalPort, internalAddress, internalPort) in FixedTable)
        {
            entries.Add(new NatTableEntry(
                new Address(IpUtils.GetUInt32FromIPAddress(internalAddress), internalPort),
                new Address(IpUtils.ExternalRouterIP, externalPort)));
        }

        NatTable.Entries = entries;
    }

    /// <summary>Index of the package handed out last; -1 before the first. Never goes back.</summary>
    public int currentPackage { get; private set; } = -1;

    /// <summary>The script, in play order.</summary>
    public List<Package> packages { get; } = [];

    /// <summary>The next package of the script, or null once the script is exhausted.</summary>
    public Package? GetNextScriptedPackage()
    {
        // Stops counting one past the end, so endless calls after the script cannot overflow.
        if (currentPackage < packages.Count)
        {
            currentPackage++;
        }

        return currentPackage < packages.Count ? packages[currentPackage] : null;
    }

    public override Package? GenerateNextPackage(Difficulty difficulty) =>
        throw new InvalidOperationException("Runtime Generation of Packages not possible in scripted Runs!");
}
