using Engine;
using Engine.Testing;
using Quorvel.xAPI;
using xAPI.Registry;

/// <summary>The game's start-up warm-up: it builds and writes a statement of its own and throws it away.</summary>
public sealed class GameWarmUpTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose()
    {
        TrackingSettings.Reload();
        _test.Dispose();
    }

    [Fact]
    public void The_warm_up_stores_nothing_and_the_learners_statements_are_built_as_without_it()
    {
        int prepared = GameWarmUp.Run();

        Assert.True(prepared > 0, "no generic code was prepared");
        Assert.Empty(_test.Errors);
        Assert.Empty(_test.Warnings);
        Assert.False(Directory.Exists(Application.PersistentDataPath) && Directory.EnumerateFileSystemEntries(Application.PersistentDataPath, "*", SearchOption.AllDirectories).Any(),
            "the warm-up wrote into the data folder");

        // The warm-up's own statement (anonymous, the default base identifier) leaves nothing behind
        // in the builder's caches that a learner's statement would take up.
        const string baseUri = "https://xapi.natgame.test/definitions/";
        var statement = new Quorvel.xAPI.xAPI().CreateStatement(
            baseUri,
            new xAPI_Actor("Learner", "learner@natgame.test"),
            xAPI_Definitions.seriousGames.verbs.started,
            xAPI_Definitions.seriousGames.activities.game,
            null, null, false, false);
        Assert.Equal("mailto:learner@natgame.test", statement.Actor.Mbox);
        Assert.StartsWith(baseUri, statement.Verb.Id);
        Assert.StartsWith(baseUri, statement.Object.Id);
    }
}
