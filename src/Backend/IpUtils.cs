using System.Globalization;

/// <summary>Router and provider addresses, the client address counter and address texts.</summary>
public static class IpUtils
{
    private static readonly uint[] ExternalIPs =
    [
        GetUInt32FromIPAddress("172.217.20.109"),
        GetUInt32FromIPAddress("66.220.149.25"),
        GetUInt32FromIPAddress("208.65.153.238"),
    ];

    /// <summary>The router's address toward the internet; every NAT entry's external address.</summary>
    public static readonly uint ExternalRouterIP = GetUInt32FromIPAddress("142.67.42.5");

    /// <summary>The router's address on the home network.</summary>
    public static readonly uint InternalRouterIP = GetUInt32FromIPAddress("192.168.0.1");

    /// <summary>The provider's address; the address of the WAN tube.</summary>
    public static readonly uint IspIP = GetUInt32FromIPAddress("142.67.42.1");

    // Last octet of the next client address; 8 bits, so 255 is followed by 0.
    private static byte ipCounter = 2;

    public static void ResetIpCounter() => ipCounter = 2;

    /// <summary>The next client address 192.168.0.n; advances the counter.</summary>
    public static uint CreateInternalIPAddress()
    {
        uint address = GetUInt32FromIPAddress("192.168.0." + ipCounter.ToString(CultureInfo.InvariantCulture));
        ipCounter++;
        return address;
    }

    /// <summary>
    /// Dotted text to address. Each of the first four parts is read as a decimal integer of which
    /// only the low byte counts; further parts are ignored.
    /// </summary>
    /// <exception cref="FormatException">Fewer than four parts, or a part that is not a number.</exception>
    public static uint GetUInt32FromIPAddress(string ipAddress)
    {
        ArgumentNullException.ThrowIfNull(ipAddress);
        string[] parts = ipAddress.Split('.');
        if (parts.Length < 4)
        {
            throw new FormatException($"'{ipAddress}' is not a dotted IPv4 address: it needs four parts.");
        }

        uint result = 0;
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int part))
            {
                throw new FormatException($"'{ipAddress}' is not a dotted IPv4 address: '{parts[i]}' is not a number.");
            }

            result = (result << 8) | (byte)part;
        }

        return result;
    }

    /// <summary>"a.b.c.d", first octet from the most significant byte.</summary>
    public static string ConvertUIntToString(uint address) =>
        string.Create(CultureInfo.InvariantCulture, $"{address >> 24}.{(address >> 16) & 0xFF}.{(address >> 8) & 0xFF}.{address & 0xFF}");

    /// <summary>Dotted address, ":" and the port, e.g. "142.67.42.5:6052".</summary>
    public static string ConvertAddressToString(Address address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.StrAddress + ":" + address.Port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One of the game's three internet addresses, drawn by a generator of its own.</summary>
    public static uint GenerateRandomExternalIP()
    {
        IRandomSource own = ModelRandom.NewOwnSource();
        return ExternalIPs[own.Range(0, ExternalIPs.Length)];
    }

    /// <summary>A new address of <see cref="GenerateRandomExternalIP"/> with a port in [21, 300).</summary>
    public static Address GenerateRandomExternalAddress()
    {
        IRandomSource own = ModelRandom.NewOwnSource();
        uint ip = GenerateRandomExternalIP();
        return new Address(ip, (ushort)own.Range(21, 300));
    }
}
