/*
 * Follows statements through the tracking pipeline and checks what ends up in its queue and
 * journal, with no record store taking part. Each test opens its own TrackingScene, sends through
 * scene.Send or scene.Lrs.SendStatement, and then reads the queued statements back. Numbers given
 * to Send are recovered with NumberOf, which shows which statements were kept and in what order.
 * GameVariant is static and outlives a scene, so the test that sets it has to put it back.
 */
using Engine;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Xapi;
using xAPI.Registry;

namespace Tracking.Tests.Tracking;

/// <summary>The pipeline without an LRS: what is built, journalled, queued or dropped.</summary>
public class StatementPipelineTests
{
    /// <summary>
    /// Builds the full key of an extension: "generic", "context", "task" gives the base address
    /// followed by "generic/extensions/context/task".
    /// </summary>
    private static string Ext(string context, string type, string key) => TrackingScene.BaseUri + context + "/extensions/" + type + "/" + key;

    [Fact]
    public void Before_the_first_start_statements_are_built_journalled_and_queued()
    {
        // StartTracking is not called in this test, so the scene stays in its state before the
        // first start.
        using var scene = new TrackingScene(endpoint: null);

        scene.Send(1);
        scene.Send(2);

        Assert.Equal([1, 2], scene.Lrs.GetQueuedStatements().Select(TrackingScene.NumberOf));
        Assert.Equal([1, 2], scene.Journal().Select(TrackingScene.NumberOf));
    }

    [Fact]
    public void After_a_stop_and_while_paused_statements_reach_neither_journal_nor_queue()
    {
        using var scene = new TrackingScene(endpoint: null);
        scene.Lrs.StartTracking();
        scene.Lrs.PauseTracking();
        // Sent while paused, this statement is dropped and not held back: it is still missing
        // after ResumeTracking.
        scene.Send(1);
        scene.Lrs.ResumeTracking();
        scene.Lrs.StopTracking();
        scene.Send(2);

        // A stopped pipeline also reports itself as paused, although ResumeTracking was called
        // before the stop.
        Assert.True(scene.Lrs.IsTrackingPaused);
        Assert.Empty(scene.Lrs.GetQueuedStatements());
        Assert.Empty(scene.Journal());
    }

    /// <summary>
    /// An unset completion becomes true when min has reached max, as in 4 and 4 or 5 and 4. It
    /// becomes false when min is lower or a bound is missing. A value from the caller wins in both
    /// directions, as the last two rows show.
    /// </summary>
    public static TheoryData<double?, double?, bool?, bool?> CompletionCases => new()
    {
        // min, max, caller's completion, expected completion
        { 0, 4, null, false },
        { 4, 4, null, true },
        { 5, 4, null, true },
        { 0, null, null, false },
        { null, null, null, false },
        { 4, 4, false, false },
        { 0, 4, true, true },
    };

    [Theory]
    [MemberData(nameof(CompletionCases))]
    public void Completion_follows_the_score_bounds_only_when_the_caller_leaves_it_unset(double? min, double? max, bool? given, bool? expected)
    {
        using var scene = new TrackingScene(endpoint: null);

        // Raw is 2 in all rows, so the differing results come from the bounds and the caller's
        // value alone.
        scene.Send(1, score: new Score { Min = min, Max = max, Raw = 2 }, completion: given);

        var result = Assert.Single(scene.Lrs.GetQueuedStatements()).Result!;
        Assert.Equal(expected, result.Completion);
        // Success does not follow completion: it is true even in the rows where completion is
        // false.
        Assert.True(result.Success);
    }

    [Fact]
    public void Without_any_score_completion_stays_unset_and_the_default_score_fills_in()
    {
        using var scene = new TrackingScene(endpoint: null);

        scene.Send(1);
        // Set between the two sends, so only the second statement can pick it up.
        scene.Lrs.DefaultScore = new Score { Min = 3, Max = 3, Raw = 3 };
        scene.Send(2);

        var queued = scene.Lrs.GetQueuedStatements();
        Assert.Null(queued[0].Result!.Score);
        // Null here, not false: a score without bounds gives false, but having no score at all
        // leaves completion unstated.
        Assert.Null(queued[0].Result!.Completion);
        Assert.Equal(new Score { Min = 3, Max = 3, Raw = 3 }, queued[1].Result!.Score);
        // Completion is derived from the default score as well: min 3 has reached max 3.
        Assert.True(queued[1].Result!.Completion);
    }

    [Fact]
    public void Context_extensions_come_as_game_version_defaults_then_the_callers()
    {
        using var scene = new TrackingScene(endpoint: null);
        // Confirms that the game name equals the product name, which the check of the "game"
        // extension below relies on.
        Assert.Equal(Application.ProductName, LearningScenarioName());
        scene.Lrs.DefaultContextExtensions = (xAPI_Extensions_Context)xAPI_Definitions.generic.extensions.context
            .learningScenario("NAT").learningUnit("Unit 1").assignment("A1").task("T1");

        // The first null stands for the activity extensions; the level is passed in the context
        // place that follows it.
        scene.Lrs.SendStatement(
            xAPI_Definitions.virtualReality.verbs.interacted, xAPI_Definitions.virtualReality.activities.vrObject,
            null, xAPI_Definitions.seriousGames.extensions.context.level("3"), null);

        var extensions = Assert.Single(scene.Lrs.GetQueuedStatements()).Context!.Extensions!;
        // Compares the whole key list in order, so an extra, missing or moved context extension
        // fails the test.
        Assert.Equal(
            [
                Ext("seriousGames", "context", "game"), Ext("generic", "context", "version"),
                Ext("generic", "context", "learningScenario"), Ext("generic", "context", "learningUnit"),
                Ext("generic", "context", "assignment"), Ext("generic", "context", "task"),
                Ext("seriousGames", "context", "level"),
            ],
            extensions.Select(e => e.Key));
        Assert.Equal(Application.ProductName, (string?)extensions[Ext("seriousGames", "context", "game")]);
        Assert.Equal(Application.Version, (string?)extensions[Ext("generic", "context", "version")]);
    }

    [Fact]
    public void The_game_variant_is_sent_as_game_mode_when_set()
    {
        using var scene = new TrackingScene(endpoint: null);
        LrsController.GameVariant = "walking";
        try
        {
            scene.Send(1);
        }
        finally
        {
            // The field is static, so a value left behind would add a "gamemode" extension to
            // statements of later tests, including the one that compares the exact key list.
            LrsController.GameVariant = "";
        }

        var extensions = Assert.Single(scene.Lrs.GetQueuedStatements()).Context!.Extensions!;
        Assert.Equal("walking", (string?)extensions[Ext("seriousGames", "context", "gamemode")]);
    }

    /// <summary>
    /// Each row leaves out one of user name, e-mail address and endpoint; lacking any one of them
    /// is enough to make the record store settings invalid.
    /// </summary>
    [Theory]
    [InlineData("", "learner7@natgame.test", "http://127.0.0.1:1/xAPI/")]
    [InlineData("Learner 7", "", "http://127.0.0.1:1/xAPI/")]
    [InlineData("Learner 7", "learner7@natgame.test", "")]
    public void An_immediate_statement_without_a_valid_lrs_is_queued(string name, string email, string endpoint)
    {
        using var scene = new TrackingScene(endpoint);
        scene.Lrs.userName = name;
        scene.Lrs.eMail = email;

        // Immediate sending is asked for, yet the statement must land in the queue and not get
        // lost.
        scene.Send(1, immediate: true);

        Assert.False(scene.Lrs.IsValidLrs);
        Assert.Single(scene.Lrs.GetQueuedStatements());
    }

    [Fact]
    public void The_mixed_form_splits_the_list_by_extension_type()
    {
        using var scene = new TrackingScene(endpoint: null);
        // The list is deliberately not in activity, context, result order, so the split has to go
        // by each extension's type. The added pair has the type "other", which matches none of the
        // three and is left out.
        var mixed = new xAPI_Extensions(
            xAPI_Definitions.seriousGames.extensions.result.level("r1"),
            xAPI_Definitions.seriousGames.extensions.activity.buttontype("a1"),
            xAPI_Definitions.seriousGames.extensions.context.level("c1"))
            .Add(new xAPI_Extension("seriousGames", "other", "odd", xAPI.Registry.LanguageMap.Empty, xAPI.Registry.LanguageMap.Empty), "dropped");

        scene.Lrs.SendStatement(xAPI_Definitions.virtualReality.verbs.interacted, xAPI_Definitions.virtualReality.activities.vrObject, mixed, null, true, false);

        var statement = Assert.Single(scene.Lrs.GetQueuedStatements());
        Assert.Equal("a1", (string?)statement.Object.Definition!.Extensions![Ext("seriousGames", "activity", "buttontype")]);
        Assert.Equal("c1", (string?)statement.Context!.Extensions![Ext("seriousGames", "context", "level")]);
        // Assert.Single also proves that the activity and context pairs did not leak into the
        // result.
        Assert.Equal("r1", (string?)Assert.Single(statement.Result!.Extensions!).Value);
        Assert.True(statement.Result.Completion);
        Assert.False(statement.Result.Success);
        // Searches the whole JSON text, so the dropped key may not turn up in any part of the
        // statement.
        Assert.DoesNotContain("odd", statement.ToJson());
    }

    private static string LearningScenarioName() => Quorvel.InstructionalDesign.LearningScenario.GetGameName();
}
