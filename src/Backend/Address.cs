/// <summary>
/// An IPv4 address (first octet in the most significant byte) with a port.
/// A reference object: holders may share one instance.
/// </summary>
public class Address : IEquatable<Address>
{
    private uint ipAddress;

    public Address(uint address, ushort port)
    {
        IpAddress = address;
        Port = port;
    }

    /// <summary>The address; setting it also refreshes <see cref="StrAddress"/>.</summary>
    public uint IpAddress
    {
        get => ipAddress;
        set
        {
            ipAddress = value;
            StrAddress = IpUtils.ConvertUIntToString(value);
        }
    }

    public ushort Port { get; set; }

    /// <summary>Dotted text of the address without the port, e.g. "192.168.0.2".</summary>
    public string StrAddress { get; set; } = "";

    /// <summary>Same address and same port.</summary>
    public bool Equals(Address? other) =>
        other is not null && other.IpAddress == IpAddress && other.Port == Port;

    public override bool Equals(object? obj) => Equals(obj as Address);

    // Addresses are mutable: do not keep one as a dictionary key while changing it.
    public override int GetHashCode() => HashCode.Combine(IpAddress, Port);
}
