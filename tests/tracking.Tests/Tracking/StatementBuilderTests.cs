/*
 * Builds xAPI statements through the tracking builder and checks them in two ways: by storing them
 * on the LRS the fixture provides and reading them back, and by inspecting their fields or JSON
 * directly. A table of named factory functions supplies the statements, and several tests draw on
 * it. Each test that needs a configured builder creates its own scene with no endpoint, so
 * whatever goes to the LRS goes through the fixture's client instead. The remaining tests pin down
 * single rules, such as mailbox clean-up, the text form of extension values, duplicate
 * identifiers, and the platform and language in the context.
 */
using System.Numerics;
using Quorvel;
using Quorvel.Timeline.MultiLanguage;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Tracking.Tests.Xapi;
using Xapi;
using xAPI.Registry;
using XapiBuilder = Quorvel.xAPI.xAPI;

namespace Tracking.Tests.Tracking;

/// <summary>Every statement shape the builder makes, checked against the real LRS.</summary>
[Collection(LrsCollection.Name)]
public sealed class StatementBuilderTests
{
    /// <summary>
    /// Expected identifiers are appended to this with no separator, as in Base +
    /// "virtualReality/verbs/interacted".
    /// </summary>
    private const string Base = TrackingScene.BaseUri;

    private readonly LrsFixture _fixture;

    public StatementBuilderTests(LrsFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Shared by the shapes and the single tests. The full-statement test spells out the identifier
    /// paths of this verb and the activity below, so a change here needs one there too.
    /// </summary>
    private static readonly xAPI_Verb Verb = xAPI_Definitions.virtualReality.verbs.interacted;
    private static readonly xAPI_Activity Activity = xAPI_Definitions.virtualReality.activities.vrObject;

    /// <summary>
    /// Serves as an enum extension value, which is expected to be sent as its member name:
    /// Hand.Right becomes "Right".
    /// </summary>
    private enum Hand
    {
        Unknown,
        Left,
        Right,
    }

    /// <summary>
    /// The cases are passed by name because the test runner can serialize and display strings, but
    /// not delegates. This must stay a computed property: static fields initialize in textual
    /// order, so a field initializer here would find Shapes still null.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    /// <summary>
    /// Each entry is a function, so a statement is built only once a test has a scene, and anew on
    /// each call. The full-statement test looks up "actor form, every part" by key and asserts its
    /// values, so renaming or editing that entry breaks it. The mixed form puts a result extension
    /// and a context extension into one list.
    /// </summary>
    private static readonly Dictionary<string, Func<XapiBuilder, Statement>> Shapes = new()
    {
        ["actor form, every part"] = b => b.CreateStatement(
            Base, new xAPI_Actor("Ann", "ann@natgame.test"), Verb, Activity,
            xAPI_Definitions.seriousGames.extensions.activity.buttontype("button"),
            xAPI_Definitions.generic.extensions.context.task("T1").learningUnit(null),
            xAPI_Definitions.virtualReality.extensions.result.position(new Vector3(1, -2.5f, 0.126f)).rotation(TimeSpan.FromMilliseconds(300)),
            new Score { Raw = 2, Min = 0, Max = 4, Scaled = 0.5 }, false, true, "192.168.0.2:5000",
            new xAPI_Actor("Dr. Weiß", "instructor@natgame.test"), new xAPI_Actor("Blue", "blue@natgame.test")),
        ["actor form, nothing optional"] = b => b.CreateStatement(
            Base, new xAPI_Actor("Ann", "ann@natgame.test"), Verb, Activity, null, null, null, null, null, false),
        ["mixed form"] = b => b.CreateStatement(
            Base, new xAPI_Actor("Ann", "mailto:ann@natgame.test"), Verb, Activity,
            new xAPI_Extensions(
                xAPI_Definitions.seriousGames.extensions.result.level(3),
                xAPI_Definitions.seriousGames.extensions.context.level(Hand.Left)),
            null, true, false),
        ["group form"] = b => b.CreateStatement(
            Base, new xAPI_Actor("Team A", "team-a@natgame.test"),
            [new xAPI_Actor("Ann", "ann@natgame.test"), new xAPI_Actor(null, "bob@natgame.test")],
            Verb, Activity, null, null, null, new Score { Raw = 1 }, null, true),
        ["no name, no e-mail address, empty extension lists"] = b => b.CreateStatement(
            Base, new xAPI_Actor("", null), Verb, Activity, new xAPI_Extensions(), new xAPI_Extensions(), new xAPI_Extensions(), null, null, true),
        ["untidy mailbox"] = b => b.CreateStatement(
            Base, new xAPI_Actor("Ann", " MAILTO: ann@natgame.test "), Verb, Activity, null, null, null, null, null, true),
    };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Every_shape_is_stored_by_the_lrs_and_reads_back_equal(string shape)
    {
        using var scene = new TrackingScene(endpoint: null);
        var statement = Shapes[shape](scene.Lrs.XAPIAdapter);

        var result = _fixture.Client().SaveStatement(statement);

        Assert.True(result.Success, result.ToString());
        // The LRS keeps the id the statement was built with.
        Assert.Equal(statement.Id.ToString(), Assert.Single(result.StatementIds));
        // An actor with an empty name goes to the LRS without one.
        var sent = statement.Actor.Name is { Length: 0 } ? statement with { Actor = statement.Actor with { Name = null } } : statement;
        // The id is cleared because the read-back statement is expected to carry none; it was
        // compared separately above. The rest is compared by value.
        Assert.Equal(sent with { Id = null }, _fixture.ReadBack(Assert.Single(result.StatementIds)));
    }

    [Fact]
    public void Every_shape_and_the_pipeline_without_settings_make_statements_that_pass_the_strict_xapi_check()
    {
        using var scene = new TrackingScene(endpoint: null);
        // ToList builds the shapes at once, before the scene's settings change below, and gives a
        // list the queued statements can join.
        var statements = Shapes.Values.Select(make => make(scene.Lrs.XAPIAdapter)).ToList();
        // The pipeline with nothing set, and with a relative base identifier and an untidy address.
        scene.Lrs.statementIdUri = "";
        scene.Lrs.eMail = "";
        scene.Lrs.userName = "";
        // Sent before the settings change again, so the empty values are exercised apart from the
        // relative base and untidy address.
        scene.Send(1);
        scene.Lrs.statementIdUri = "definitions/";
        scene.Lrs.eMail = " MAILTO:ann@natgame.test";
        scene.Send(2);
        statements.AddRange(scene.Lrs.GetQueuedStatements());
        // As they go to the LRS.
        var json = statements.Select(st => System.Text.Encoding.UTF8.GetString(StatementJson.ToLrsUtf8(st))).ToList();

        string faults = Engine.Testing.Lrs.StatementValidator.Report(json);
        Assert.True(faults.Length == 0, faults);
        // An empty extension list has to be left out, not written as an empty object; the shape
        // with three empty lists exercises this.
        Assert.All(json, text => Assert.DoesNotContain("\"extensions\":{}", text));
        // Neither an empty base identifier nor the relative "definitions/" may reach the verb id:
        // both must give way to the default.
        Assert.All(scene.Lrs.GetQueuedStatements(), st => Assert.StartsWith(TrackingSettings.DefaultBaseIdentifier, st.Verb.Id));
    }

    [Fact]
    public void The_full_statement_carries_each_part_as_the_xapi_format_wants_it()
    {
        using var scene = new TrackingScene(endpoint: null);
        var s = Shapes["actor form, every part"](scene.Lrs.XAPIAdapter);

        Assert.Equal(new Agent("Ann", "mailto:ann@natgame.test"), s.Actor);
        Assert.Equal(Base + "virtualReality/verbs/interacted", s.Verb.Id);
        Assert.Equal(["en-US", "de-DE"], s.Verb.Display!.Keys);
        Assert.Equal(Base + "virtualReality/activities/vrObject", s.Object.Id);
        Assert.Equal(Activity.Names["de-DE"], s.Object.Definition!.Name!["de-DE"]);
        Assert.Equal(Activity.Descriptions["en-US"], s.Object.Definition.Description!["en-US"]);
        Assert.Equal("button", (string?)s.Object.Definition.Extensions![Base + "seriousGames/extensions/activity/buttontype"]);
        var context = s.Context!;
        Assert.Equal("Quorvel:Desktop:" + Engine.Application.PlatformName, context.Platform);
        Assert.Equal("en", context.Language);
        Assert.Equal(new Agent("Dr. Weiß", "mailto:instructor@natgame.test"), context.Instructor);
        // The team is handed to the builder as an actor but must come out as a group.
        Assert.Equal(new Group("Blue", "mailto:blue@natgame.test"), context.Team);
        // An absent value is the text "null", not the JSON literal.
        Assert.Equal("null", (string?)context.Extensions![Base + "generic/extensions/context/learningUnit"]);
        Assert.Equal(System.Text.Json.JsonValueKind.String, context.Extensions[Base + "generic/extensions/context/learningUnit"]!.GetValueKind());
        // Vector components carry two decimals: -2.5 is padded to -2.50 and 0.126 rounds to 0.13.
        Assert.Equal("(1.00, -2.50, 0.13)", (string?)s.Result!.Extensions![Base + "virtualReality/extensions/result/position"]);
        Assert.Equal("00:00:00.3000000", (string?)s.Result.Extensions[Base + "virtualReality/extensions/result/rotation"]);
        // Completion and success were given opposite values, so swapping the two arguments would
        // show here.
        Assert.False(s.Result.Completion);
        Assert.True(s.Result.Success);
        Assert.Equal("192.168.0.2:5000", s.Result.Response);
        Assert.Equal("1.0.3", s.Version);
        // A missing id becomes Guid.Empty through GetValueOrDefault, so this rules out both a null
        // and an empty id.
        Assert.NotEqual(Guid.Empty, s.Id.GetValueOrDefault());
        Assert.NotNull(s.Timestamp);
    }

    [Theory]
    [InlineData("ann@natgame.test", "mailto:ann@natgame.test")]
    [InlineData("mailto:ann@natgame.test", "mailto:ann@natgame.test")]
    [InlineData("MAILTO:ann@natgame.test", "mailto:ann@natgame.test")]
    [InlineData("  Mailto: ann@natgame.test \n", "mailto:ann@natgame.test")]
    [InlineData(" ann@natgame.test ", "mailto:ann@natgame.test")]
    [InlineData("", "mailto:" + MainTrackingSystem.AnonymousEmail)]
    [InlineData("mailto:", "mailto:" + MainTrackingSystem.AnonymousEmail)]
    [InlineData(" ", "mailto:" + MainTrackingSystem.AnonymousEmail)]
    [InlineData(null, "mailto:" + MainTrackingSystem.AnonymousEmail)]
    public void The_mailbox_carries_mailto_once_in_lower_case_with_the_address_trimmed_and_defaults_to_the_anonymous_one(string? email, string mbox)
    {
        Assert.Equal(mbox, new XapiBuilder().CreateAgent("Ann", email).Mbox);
    }

    [Theory]
    [InlineData(3, "3")]
    [InlineData(-12L, "-12")]
    [InlineData(Hand.Right, "Right")]
    [InlineData(true, "True")]
    [InlineData("null", "null")]
    public void Extension_values_are_sent_as_their_text(object value, string text)
    {
        Assert.Equal(text, StatementModelConversions.ValueText(value));
        // TimeSpan and Vector3 values can't be attribute arguments, so they are checked in the
        // body, again with each case. One day, 2 hours, 3 minutes and 4 seconds gives
        // "1.02:03:04".
        Assert.Equal("1.02:03:04", StatementModelConversions.ValueText(new TimeSpan(1, 2, 3, 4)));
        Assert.Equal("(0.00, 359.99, -0.01)", StatementModelConversions.ValueText(new Vector3(0, 359.994f, -0.006f)));
    }

    [Fact]
    public void Without_score_or_completion_the_result_has_only_success_and_a_list_without_pairs_stays_out_of_the_split()
    {
        var builder = new XapiBuilder();
        var result = builder.CreateResult(Base, null, null, null, null, null);

        Assert.Null(result.Score);
        Assert.Null(result.Completion);
        // Unlike completion, which stays null when not given, success comes out as false.
        Assert.False(result.Success);
        Assert.Equal((null, null, null), builder.SplitExtensions(null));
    }

    [Fact]
    public void Two_pairs_with_one_identifier_fail_the_statement()
    {
        using var scene = new TrackingScene(endpoint: null);
        // Chaining puts both pairs in one list under the same identifier; the builder must throw
        // instead of letting one value replace the other.
        var twice = xAPI_Definitions.generic.extensions.context.task("a").task("b");

        var error = Assert.Throws<ArgumentException>(() =>
            scene.Lrs.XAPIAdapter.CreateStatement(Base, new xAPI_Actor("Ann", "ann@natgame.test"), Verb, Activity, null, twice, null, null, null, true));
        // The message has to name the identifier, so that the clashing pair can be found.
        Assert.Contains("generic/extensions/context/task", error.Message);
    }

    [Fact]
    public void A_headset_player_and_german_give_the_vr_platform_and_de()
    {
        using var scene = new TrackingScene(endpoint: null, vr: true);
        // Set before the statement is created, since the context's language is expected to follow
        // it.
        scene.Environment.language = MultiLanguageLanguages.German;

        var s = scene.Lrs.XAPIAdapter.CreateStatement(Base, new xAPI_Actor("Ann", "ann@natgame.test"), Verb, Activity, null, null, null, null, null, true);

        Assert.Equal("Quorvel:VR:" + Engine.Application.PlatformName, s.Context!.Platform);
        Assert.Equal("de", s.Context.Language);
        Assert.Equal(8, Gesture.GetAvailableGestures().Count);
        var saved = _fixture.Client().SaveStatement(s);
        Assert.True(saved.Success, saved.ToString());
    }

    [Fact]
    public void The_desktop_player_has_six_gestures_available()
    {
        // Without the vr argument the scene has a desktop learner, as the last assertion confirms.
        using var scene = new TrackingScene(endpoint: null);

        Assert.Equal(6, Gestures.GetAvailableGestures().Length);
        Assert.False(scene.Learner.IsVR);
    }
}
