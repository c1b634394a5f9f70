/// <summary>
/// Covers the address helpers: IpUtils converts between dotted text and a 32-bit number, hands out
/// client addresses from a counter and picks random external hosts, while Address pairs such a
/// number with a port. The counter and the ModelRandom.NewOwnSource factory are static, so a test's
/// outcome depends on what ran before it; the counter test even expects the start value 2 without
/// resetting first. Random picks are checked twice, once with scripted draws for exact results and
/// once with a seeded source for the range.
/// </summary>
public class AddressTests : StaticStateTest
{
    [Theory]
    [InlineData("192.168.0.2", 0xC0A80002u)]
    [InlineData("142.67.42.5", 0x8E432A05u)]
    [InlineData("0.0.0.0", 0u)]
    [InlineData("255.255.255.255", 0xFFFFFFFFu)]
    public void Dotted_text_and_number_convert_both_ways(string text, uint number)
    {
        Assert.Equal(number, IpUtils.GetUInt32FromIPAddress(text));
        Assert.Equal(text, IpUtils.ConvertUIntToString(number));
    }

    /// <summary>
    /// For the first row, 258 is 0x102, and its low byte 0x02 is what ends up in the number.
    /// </summary>
    [Theory]
    [InlineData("258.1.1.1", 0x02010101u)] // only the low byte of a part counts
    [InlineData("1.2.3.4.5", 0x01020304u)] // parts after the fourth are ignored
    [InlineData("010.0.0.1", 0x0A000001u)] // decimal, not octal
    public void Parsing_keeps_low_bytes_of_the_first_four_parts(string text, uint number) =>
        Assert.Equal(number, IpUtils.GetUInt32FromIPAddress(text));

    /// <summary>
    /// Assert.Throws accepts only the exact type, so too few parts must surface as FormatException
    /// too, not as an index error.
    /// </summary>
    [Theory]
    [InlineData("1.2.3")]
    [InlineData("a.b.c.d")]
    [InlineData("")]
    public void Malformed_text_is_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => IpUtils.GetUInt32FromIPAddress(text));

    [Fact]
    public void Router_and_provider_constants()
    {
        Assert.Equal("142.67.42.5", IpUtils.ConvertUIntToString(IpUtils.ExternalRouterIP));
        // Shifting out the lower 24 bits leaves the first part, which pins the byte order without
        // the text conversion.
        Assert.Equal(142u, IpUtils.ExternalRouterIP >> 24);
        Assert.Equal("192.168.0.1", IpUtils.ConvertUIntToString(IpUtils.InternalRouterIP));
        Assert.Equal("142.67.42.1", IpUtils.ConvertUIntToString(IpUtils.IspIP));
    }

    [Fact]
    public void Client_counter_starts_at_two_and_wraps_after_255()
    {
        // The query is deferred: the counter advances only while the next assertion enumerates it,
        // and a second enumeration would yield further addresses.
        var first = Enumerable.Range(0, 5).Select(_ => IpUtils.ConvertUIntToString(IpUtils.CreateInternalIPAddress()));
        Assert.Equal(["192.168.0.2", "192.168.0.3", "192.168.0.4", "192.168.0.5", "192.168.0.6"], first);

        IpUtils.ResetIpCounter();
        // 253 calls use up .2 to .254, so the next address is .255.
        for (int i = 2; i < 255; i++)
        {
            IpUtils.CreateInternalIPAddress();
        }

        Assert.Equal("192.168.0.255", IpUtils.ConvertUIntToString(IpUtils.CreateInternalIPAddress()));
        // The wrap goes to 0, not back to the start value 2, and leaves the 192.168.0 prefix
        // untouched.
        Assert.Equal("192.168.0.0", IpUtils.ConvertUIntToString(IpUtils.CreateInternalIPAddress()));

        IpUtils.ResetIpCounter();
        Assert.Equal("192.168.0.2", IpUtils.ConvertUIntToString(IpUtils.CreateInternalIPAddress()));
    }

    [Theory]
    [InlineData(6052, "142.67.42.5:6052")]
    [InlineData(0, "142.67.42.5:0")]
    [InlineData(65535, "142.67.42.5:65535")]
    public void Address_text_is_dotted_address_colon_port(int port, string expected) =>
        Assert.Equal(expected, IpUtils.ConvertAddressToString(new Address(IpUtils.ExternalRouterIP, (ushort)port)));

    [Fact]
    public void Setting_the_number_refreshes_the_text_but_not_the_other_way_round()
    {
        var address = new Address(Ip("192.168.0.2"), 80);
        Assert.Equal("192.168.0.2", address.StrAddress);

        address.IpAddress = Ip("10.0.0.7");
        Assert.Equal("10.0.0.7", address.StrAddress);

        address.StrAddress = "1.1.1.1";
        Assert.Equal(Ip("10.0.0.7"), address.IpAddress);
    }

    [Theory]
    [InlineData("192.168.0.2", 80, true)]
    [InlineData("192.168.0.2", 81, false)]
    [InlineData("192.168.0.3", 80, false)]
    public void Equality_compares_address_and_port(string other, int port, bool equal)
    {
        var a = new Address(Ip("192.168.0.2"), 80);
        var b = new Address(Ip(other), (ushort)port);
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, a.Equals((object)b));
        // Hash codes are compared only for equal addresses, since unequal ones may collide.
        if (equal)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }

        Assert.False(a.Equals(null));
    }

    [Fact]
    public void Random_external_addresses_stay_within_the_three_hosts_and_ports_21_to_299()
    {
        // Each address takes two draws, host index then port: 0 and 21, then 2 and 299. The upper
        // bounds in the recorded calls are exclusive, so 300 allows 299.
        var own = new ScriptedRandom(0, 21, 2, 299);
        ModelRandom.NewOwnSource = () => own;

        Address low = IpUtils.GenerateRandomExternalAddress();
        Address high = IpUtils.GenerateRandomExternalAddress();

        Assert.Equal("172.217.20.109:21", Text(low));
        Assert.Equal("208.65.153.238:299", Text(high));
        Assert.Equal([(0, 3), (21, 300), (0, 3), (21, 300)], own.Calls);

        // One source is shared by all requests; a factory building a new one from seed 1234 each
        // time would restart the same sequence at every request.
        var seeded = new SystemRandomSource(1234);
        ModelRandom.NewOwnSource = () => seeded;
        var hosts = new HashSet<string>();
        for (int i = 0; i < 2000; i++)
        {
            Address a = IpUtils.GenerateRandomExternalAddress();
            Assert.InRange(a.Port, 21, 299);
            hosts.Add(a.StrAddress);
        }

        Assert.Equal(new HashSet<string> { "172.217.20.109", "66.220.149.25", "208.65.153.238" }, hosts);
    }
}
