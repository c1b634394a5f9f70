using Engine.Testing.Lrs;
using Xapi;

namespace Tracking.Tests.Xapi;

/// <summary>One test LRS and one fault proxy in front of it, shared by the tests of the collection.</summary>
public sealed class LrsFixture : IDisposable
{
    public LrsFixture()
    {
        Lrs = LrsProcess.Start();
        Proxy = new FaultProxy(Lrs.Endpoint);
    }

    public LrsProcess Lrs { get; }

    public FaultProxy Proxy { get; }

    public RemoteLrs Client() => new(Lrs.Endpoint, Lrs.Key, Lrs.Secret);

    /// <summary>A client talking through the proxy, with a short time-out for the hang cases.</summary>
    public RemoteLrs ProxiedClient(TimeSpan? timeout = null) =>
        new(Proxy.Endpoint, Lrs.Key, Lrs.Secret) { Timeout = timeout ?? TimeSpan.FromSeconds(5) };

    /// <summary>Reads a stored statement back, without the parts the LRS adds.</summary>
    public Statement ReadBack(string id)
    {
        string json = Lrs.ReadStatement(id) ?? throw new Xunit.Sdk.XunitException($"The LRS has no statement {id}.");
        var statement = Statement.FromJson(json);
        Assert.NotNull(statement.Id);
        Assert.NotNull(statement.Stored);
        Assert.NotNull(statement.Authority);
        return statement with { Id = null, Stored = null, Authority = null };
    }

    public void Dispose()
    {
        Proxy.Dispose();
        Lrs.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class LrsCollection : ICollectionFixture<LrsFixture>
{
    public const string Name = "test LRS";
}
