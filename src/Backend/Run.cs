/// <summary>
/// A play run: its tubes, its player and the process-wide run events. Every new run stores a
/// random NAT table.
/// </summary>
public class Run
{
    public Run(int tubeCount)
    {
        Player = new Player { Name = "DemoPlayer", Score = 0 };
        Tubes = Tube.CreateTubes(tubeCount);
        NatTable.Entries = NatTable.GenerateRandomTableEntries(5, Tubes, IpUtils.ExternalRouterIP);
        foreach (Tube tube in Tubes)
        {
            tube.CorrectPackageReceived += OnCorrectPackageReceived;
            tube.WrongPackageReceived += OnWrongPackageReceived;
        }
    }

    // Raises of these events call the handlers attached when the raise begins, in attach order
    // (delegate invocation lists are immutable snapshots).
    public static event EventHandler<RunEventArgs>? RunStarted;

    public static event EventHandler<RunEventArgs>? CorrectPackagePlacement;

    public static event EventHandler<RunEventArgs>? WrongPackagePlacement;

    public static event EventHandler<RunEventArgs>? RunFinished;

    /// <summary>The run in progress, or null.</summary>
    public static Run? CurrentRun { get; private set; }

    /// <summary>The client tubes in order, the WAN tube last.</summary>
    public List<Tube> Tubes { get; }

    public Player Player { get; set; }

    /// <summary>
    /// Drops every handler of the run events and the current run. The static state outlives
    /// scenes; hosts and test fixtures use this to start from a clean process state.
    /// </summary>
    public static void ClearStaticState()
    {
        RunStarted = null;
        CorrectPackagePlacement = null;
        WrongPackagePlacement = null;
        RunFinished = null;
        CurrentRun = null;
    }

    /// <summary>Makes this run current, then raises <see cref="RunStarted"/>.</summary>
    public void Start()
    {
        CurrentRun = this;
        RunStarted?.Invoke(this, new RunEventArgs("Run Started", null, null, null));
    }

    /// <summary>Raises <see cref="RunFinished"/> while this run is still current, then clears it.</summary>
    public void End()
    {
        RunFinished?.Invoke(this, new RunEventArgs("Rund Finished", null, null, null));
        CurrentRun = null;
    }

    /// <summary>A new package of the given kind; kinds outside the four known ones give null.</summary>
    public virtual Package? GenerateNextPackage(Difficulty difficulty)
    {
        int clientCount = Tubes.Count - 1;
        switch (difficulty)
        {
            case Difficulty.Random:
                return GenerateNextPackage((Difficulty)ModelRandom.Range(1, 4));

            case Difficulty.Internal:
            {
                ushort port = (ushort)ModelRandom.Range(21, 800);
                int source = ModelRandom.Range(0, clientCount);
                uint sourceIp = Tubes[source].IpAddress;
                if (!Tubes.Take(clientCount).Any(t => t.IpAddress != sourceIp))
                {
                    throw new InvalidOperationException(
                        "Internal packages need at least two client tubes with different addresses.");
                }

                int destination;
                do
                {
                    destination = ModelRandom.Range(0, clientCount);
                }
                while (Tubes[destination].IpAddress == sourceIp);

                return new Package(new Address(sourceIp, port), new Address(Tubes[destination].IpAddress, port));
            }

            case Difficulty.Outgoing:
            {
                int source = ModelRandom.Range(0, clientCount);
                uint target = IpUtils.GenerateRandomExternalIP();
                ushort port = (ushort)ModelRandom.Range(0, 300);
                return new Package(new Address(Tubes[source].IpAddress, port), new Address(target, port));
            }

            case Difficulty.Incoming:
            {
                List<NatTableEntry> entries = NatTable.Entries;
                if (entries.Count == 0)
                {
                    throw new InvalidOperationException("Incoming packages need a NAT table with at least one entry.");
                }

                NatTableEntry entry = entries[ModelRandom.Range(0, entries.Count)];
                // The destination is the table's own object, not a copy.
                return new Package(IpUtils.GenerateRandomExternalAddress(), entry.ExternalAddress);
            }

            default:
                return null;
        }
    }

    /// <summary>A package of a kind drawn from Internal, Outgoing and Incoming.</summary>
    public Package? GenerateRandomPackage() => GenerateNextPackage((Difficulty)ModelRandom.Range(1, 4));

    private void OnCorrectPackageReceived(object? sender, RunEventArgs e) =>
        CorrectPackagePlacement?.Invoke(sender, e);

    private void OnWrongPackageReceived(object? sender, RunEventArgs e)
    {
        // The score is unsigned: it stays at 0 instead of wrapping around.
        if (Player.Score > 0)
        {
            Player.Score--;
        }

        WrongPackagePlacement?.Invoke(sender, e);
    }
}
