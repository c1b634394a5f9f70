using Engine;
using Engine.Testing;
using Quorvel.xAPI;
using Xapi;
using xAPI.Registry;

namespace Tracking.Tests.Tracking;

/// <summary>The tracking's start-up warm-up: one dry run of the real id, journal line, queue and sender code.</summary>
public sealed class TrackingWarmUpTests
{
    [Fact]
    public void The_dry_run_goes_through_ids_journal_line_queue_and_sender_and_stores_nothing()
    {
        using var host = new TestHost();
        var builder = new Quorvel.xAPI.xAPI();
        var statement = new Statement
        {
            Actor = builder.CreateAgent(new xAPI_Actor(null, null)),
            Verb = builder.CreateVerb(TrackingScene.BaseUri, xAPI_Definitions.seriousGames.verbs.started),
            Object = builder.CreateActivity(TrackingScene.BaseUri, xAPI_Definitions.seriousGames.activities.game, null),
            Timestamp = DateTimeOffset.Now,
            Version = Statement.XapiVersion,
        };

        var prepared = TrackingWarmUp.Run(statement);

        // Both throw-away statements went through each step; a warm-up that prepares nothing fails here.
        Assert.Equal(new TrackingWarmUp.Prepared(Queued: 2, Delivered: 2, Written: 2), prepared);
        Assert.Empty(host.Errors);
        Assert.False(Directory.Exists(Application.PersistentDataPath) && Directory.EnumerateFileSystemEntries(Application.PersistentDataPath, "*", SearchOption.AllDirectories).Any(),
            "the warm-up wrote into the data folder");
    }
}
