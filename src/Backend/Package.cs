/// <summary>A data package with a source and a destination address.</summary>
public class Package
{
    public Package(Address givenSource, Address givenDestination)
    {
        ArgumentNullException.ThrowIfNull(givenSource);
        ArgumentNullException.ThrowIfNull(givenDestination);
        Source = givenSource;
        Destination = givenDestination;
    }

    /// <summary>
    /// Each side is either the next client address of the counter or a random internet address;
    /// client sides share one port drawn from [20, 5000).
    /// </summary>
    public Package(bool internalSource, bool internalDestination)
    {
        ushort port = DrawFactoryPort();
        Source = MakeSide(internalSource, port);
        Destination = MakeSide(internalDestination, port);
    }

    public Package(bool internalSource, Address givenDestination)
    {
        ArgumentNullException.ThrowIfNull(givenDestination);
        ushort port = DrawFactoryPort();
        Source = MakeSide(internalSource, port);
        Destination = givenDestination;
    }

    public Package(Address givenSource, bool internalDestination)
    {
        ArgumentNullException.ThrowIfNull(givenSource);
        ushort port = DrawFactoryPort();
        Source = givenSource;
        Destination = MakeSide(internalDestination, port);
    }

    // Packages without real addresses get 0.0.0.0:0 on both sides.
    private Package()
    {
        Source = new Address(0, 0);
        Destination = new Address(0, 0);
    }

    public Address Source { get; set; }

    public Address Destination { get; set; }

    public object? Content { get; set; }

    /// <summary>
    /// <paramref name="tripleCount"/> client-to-client packages, then as many pairs of a
    /// client-to-internet and an internet-to-client package.
    /// </summary>
    public static List<Package> CreatePackages(int tripleCount, List<Tube>? tubes)
    {
        if (tripleCount == 0 || tubes == null)
        {
            throw new ArgumentException("Cannot create Packages with given Parameters.");
        }

        var result = new List<Package>();
        for (int i = 0; i < tripleCount; i++)
        {
            result.Add(new Package(true, true));
        }

        for (int i = 0; i < tripleCount; i++)
        {
            result.Add(new Package(true, false));
            result.Add(new Package(false, true));
        }

        return result;
    }

    public static List<Package> CreateEmptyPackages(int count)
    {
        var result = new List<Package>(Math.Max(count, 0));
        for (int i = 0; i < count; i++)
        {
            result.Add(new Package());
        }

        return result;
    }

    private static ushort DrawFactoryPort() => (ushort)ModelRandom.NewOwnSource().Range(20, 5000);

    private static Address MakeSide(bool isInternal, ushort port) =>
        isInternal ? new Address(IpUtils.CreateInternalIPAddress(), port) : IpUtils.GenerateRandomExternalAddress();
}
