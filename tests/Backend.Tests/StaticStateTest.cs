/// <summary>
/// The run events, the current run, the NAT table, the address counter and the random sources are
/// process-wide: every test that touches them runs in this one collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendStateCollection
{
    public const string Name = "Backend process state";
}

/// <summary>Starts and leaves every test with clean process-wide state.</summary>
[Collection(BackendStateCollection.Name)]
public abstract class StaticStateTest : IDisposable
{
    protected StaticStateTest() => ResetAll();

    public void Dispose()
    {
        ResetAll();
        GC.SuppressFinalize(this);
    }

    private static void ResetAll()
    {
        Run.ClearStaticState();
        NatTable.Entries = [];
        IpUtils.ResetIpCounter();
        ModelRandom.Reset();
    }

    protected static uint Ip(string text) => IpUtils.GetUInt32FromIPAddress(text);

    protected static string Text(Address address) => IpUtils.ConvertAddressToString(address);
}

/// <summary>
/// Hands out prepared draws and records every range asked for. A draw outside the asked range
/// fails the test, so wrong bounds show up at once.
/// </summary>
public sealed class ScriptedRandom(params int[] values) : IRandomSource
{
    private readonly Queue<int> values = new(values);

    public List<(int Min, int Max)> Calls { get; } = [];

    public int Range(int minInclusive, int maxExclusive)
    {
        Calls.Add((minInclusive, maxExclusive));
        if (values.Count == 0)
        {
            throw new InvalidOperationException($"No scripted draw left for [{minInclusive}, {maxExclusive}).");
        }

        int value = values.Dequeue();
        Assert.InRange(value, minInclusive, maxExclusive - 1);
        return value;
    }
}
