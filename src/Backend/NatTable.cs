/// <summary>One row of the NAT table: a client's address and port, and the public side it maps to.</summary>
public class NatTableEntry
{
    public NatTableEntry(Address internalAddress, Address externalAddress)
    {
        InternalAddress = internalAddress;
        ExternalAddress = externalAddress;
    }

    public Address InternalAddress { get; set; }

    public Address ExternalAddress { get; set; }
}

/// <summary>
/// The NAT table of the current run. The list is replaced as a whole, never edited; its order is
/// the order shown on the board and the order lookups search.
/// </summary>
public static class NatTable
{
    private static List<NatTableEntry> entries = [];

    public static List<NatTableEntry> Entries
    {
        get => entries;
        set => entries = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// A random table of <paramref name="count"/> entries with the public ports 6000, 6001, …
    /// on <paramref name="gateway"/>, each mapped to a random port of a tube other than the last.
    /// Does not store the table.
    /// </summary>
    public static List<NatTableEntry> GenerateRandomTableEntries(int count, List<Tube> tubes, uint gateway)
    {
        ArgumentNullException.ThrowIfNull(tubes);
        if (tubes.Count == 0)
        {
            throw new ArgumentException("A NAT table needs at least one tube to map to.", nameof(tubes));
        }

        var addresses = new List<uint>(tubes.Count);
        foreach (Tube tube in tubes)
        {
            addresses.Add(tube.IpAddress);
        }

        var result = new List<NatTableEntry>(Math.Max(count, 0));
        for (int i = 0; i < count; i++)
        {
            var external = new Address(gateway, (ushort)(6000 + i));
            uint client = addresses[ModelRandom.Range(0, addresses.Count - 1)];
            ushort port = (ushort)ModelRandom.Range(21, 800);
            result.Add(new NatTableEntry(new Address(client, port), external));
        }

        return result;
    }

    /// <summary>
    /// A table derived from packages: every package that comes from outside the tubes to a tube's
    /// address gets an entry for its destination, and is readdressed to the new public port
    /// (6000, 6001, … on <paramref name="gateway"/>).
    /// </summary>
    public static List<NatTableEntry> GenerateTableEntries(List<Package> packages, List<Tube> tubes, uint gateway)
    {
        ArgumentNullException.ThrowIfNull(packages);
        ArgumentNullException.ThrowIfNull(tubes);
        var addresses = new HashSet<uint>();
        foreach (Tube tube in tubes)
        {
            addresses.Add(tube.IpAddress);
        }

        var result = new List<NatTableEntry>();
        ushort port = 6000;
        foreach (Package package in packages)
        {
            if (addresses.Contains(package.Source.IpAddress) || !addresses.Contains(package.Destination.IpAddress))
            {
                continue;
            }

            var external = new Address(gateway, port);
            result.Add(new NatTableEntry(package.Destination, external));
            package.Destination = external;
            port++;
        }

        return result;
    }
}
