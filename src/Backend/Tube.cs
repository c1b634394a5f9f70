/// <summary>A model tube: the computer or network behind one pipe of the room; judges what is thrown in.</summary>
public class Tube
{
    /// <summary>The address of the computer or network behind the tube.</summary>
    public uint IpAddress { get; set; }

    /// <summary>"Client" + index, or "WAN".</summary>
    public object? Client { get; set; }

    public event EventHandler<RunEventArgs>? CorrectPackageReceived;

    public event EventHandler<RunEventArgs>? WrongPackageReceived;

    /// <summary>
    /// The client tubes "Client0" … with the next addresses of the counter, then the WAN tube.
    /// A count of 1 or less gives the WAN tube alone.
    /// </summary>
    public static List<Tube> CreateTubes(int tubeCount)
    {
        var tubes = new List<Tube>();
        for (int i = 0; i < tubeCount - 1; i++)
        {
            tubes.Add(new Tube { Client = "Client" + i, IpAddress = IpUtils.CreateInternalIPAddress() });
        }

        tubes.Add(new Tube { Client = "WAN", IpAddress = IpUtils.IspIP });
        return tubes;
    }

    /// <summary>
    /// Judges a package thrown into this tube by its destination and raises
    /// <see cref="CorrectPackageReceived"/> or <see cref="WrongPackageReceived"/>.
    /// </summary>
    public void HandlePackage(Package p)
    {
        ArgumentNullException.ThrowIfNull(p);
        Address d = p.Destination;

        if (d.IpAddress == IpAddress)
        {
            Raise(CorrectPackageReceived, "Correct Direct", p);
        }
        else if (NatTable.Entries.Any(e => e.ExternalAddress.Equals(d) && e.InternalAddress.IpAddress == IpAddress))
        {
            Raise(CorrectPackageReceived, "Correct Incoming", p);
        }
        else if (BelongsToWan(d))
        {
            Raise(CorrectPackageReceived, "Correct Outgoing", p);
        }
        else if (d.StrAddress.Contains("192.168."))
        {
            Raise(WrongPackageReceived, "Wrong Direct", p);
        }
        else if (d.IpAddress == IpUtils.ExternalRouterIP)
        {
            Raise(WrongPackageReceived, "Wrong Incoming", p);
        }
        else
        {
            Raise(WrongPackageReceived, "Wrong Outgoing", p);
        }
    }

    // Outgoing: no tube of the current run has the address, it is not the router's external one,
    // and this is the run's last (WAN) tube. Without a current run nothing is outgoing.
    private bool BelongsToWan(Address d)
    {
        List<Tube>? tubes = Run.CurrentRun?.Tubes;
        return tubes is { Count: > 0 }
            && !tubes.Any(t => t.IpAddress == d.IpAddress)
            && d.IpAddress != IpUtils.ExternalRouterIP
            && ReferenceEquals(tubes[^1], this);
    }

    private void Raise(EventHandler<RunEventArgs>? handlers, string type, Package p) =>
        handlers?.Invoke(this, new RunEventArgs(type, p, this, null));
}
