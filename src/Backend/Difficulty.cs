/// <summary>The kind of a package.</summary>
public enum Difficulty
{
    /// <summary>Any of the three kinds below.</summary>
    Random = 0,

    /// <summary>Client to client inside the home network.</summary>
    Internal = 1,

    /// <summary>Client to an internet address.</summary>
    Outgoing = 2,

    /// <summary>Internet address to the router's external address and a public port of the NAT table.</summary>
    Incoming = 3,
}
