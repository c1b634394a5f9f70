/*
 * Pins down the plain data types behind a session: the lookups of a tracking context, the text
 * forms of configuration and scenario, and the argument order of an identity. The values are built
 * by hand; a TestHost is created only in the tests that need scene objects, and before the first
 * of them.
 */
using Engine;
using Engine.Testing;
using Quorvel.xAPI.Core;
using Quorvel.xAPI.Tracking;

namespace Tracking.Tests.Tracking;

public class ConfigTypesTests
{
    /// <summary>
    /// Adds nothing to its base, so the two kinds differ in type alone and a lookup that accepted
    /// derived types would be exposed.
    /// </summary>
    private sealed class DerivedTestGesture : TestGesture;

    private class TestGesture() : Gesture("Test", false, false);

    [Fact]
    public void Every_lookup_on_the_empty_context_is_false()
    {
        var empty = TrackingContext.Empty;

        Assert.False(empty.HasGesture<InteractingGesture>());
        Assert.False(empty.HasGesture(typeof(PointingGesture)));
        Assert.False(empty.HasGesture(Gestures.Mouse));
        Assert.False(empty.IsTracking(Gestures.Mouse));
        Assert.False(empty.IsTracking("Grab"));
        using var host = new TestHost();
        Assert.False(empty.IsTracking(new SceneObject("cube")));
    }

    [Fact]
    public void Lookups_compare_exact_kinds_instances_and_case_sensitive_action_names()
    {
        using var host = new TestHost();
        var tracked = new SceneObject("tube");
        var derived = new DerivedTestGesture();
        var context = new TrackingContext(default, [Gestures.Pointing, derived], [tracked], ["Grab"]);

        Assert.True(context.IsTracking(tracked));
        // A second object of the same name is not tracked, because the name plays no part in the
        // comparison.
        Assert.False(context.IsTracking(new SceneObject("tube")));
        Assert.True(context.IsTracking("Grab"));
        Assert.False(context.IsTracking("grab"));
        Assert.True(context.HasGesture<PointingGesture>());
        Assert.True(context.IsTracking(Gestures.Pointing));
        Assert.False(context.IsTracking(Gestures.Interacting));
        Assert.True(context.HasGesture<DerivedTestGesture>());
        // A gesture of a derived kind does not count for its base kind.
        Assert.False(context.HasGesture<TestGesture>());
        Assert.False(context.HasGesture(typeof(Gesture)));
    }

    [Fact]
    public void Text_forms_render_arrays_and_never_show_the_secret()
    {
        var config = new TrackingConfig
        {
            lrs = "https://lrs.natgame.test/data/xAPI",
            uri = "https://xapi.natgame.test/definitions/",
            auth = new ClientAuth("key-1", "Very-Secret-7f3a"),
            identity = new TrackingIdentity("Ann", "mailto:ann@natgame.test"),
            sceneObjects = ["Tube", "Package"],
            actions = null!,
            gestures = [],
        };

        // The actions are null and the gestures empty, and both must come out as "[Array: []]"
        // without an exception.
        string text = config.ToString();

        Assert.Equal(
            "[TrackingConfig: lrs=https://lrs.natgame.test/data/xAPI, uri=https://xapi.natgame.test/definitions/, " +
            "auth=[ClientAuth: key=key-1, secret=" + ClientAuth.SecretMask + "], identity=[TrackingIdentity email=mailto:ann@natgame.test, name=Ann], " +
            "sceneObjects=[Array: [Tube,Package]], actions=[Array: []], gestures=[Array: []]]",
            text);
        // Needed besides the full comparison, which takes the mask from ClientAuth itself and
        // would still pass if the mask contained this part of the secret.
        Assert.DoesNotContain("Very-Secret", text);
        Assert.Equal("[Array: []]", TrackingConfig.Array(null));
        Assert.Equal("[Array: [a,b]]", TrackingScenario.Array(["a", "b"]));
        var scenario = new TrackingScenario { name = "Table room", actions = ["Grab"], gestures = ["Pointing"], sceneObjects = null! };
        Assert.Equal("[TrackingScenario name=Table room, actions=[Array: [Grab]], gestures=[Array: [Pointing]], sceneObjects=[Array: []]]", scenario.ToString());
    }

    [Fact]
    public void Identity_takes_the_name_first_and_stores_the_email_first()
    {
        // Both arguments are strings, so the compiler would not notice a swap; the text form,
        // which prints the email first, makes one easy to write.
        var identity = new TrackingIdentity("Ann", "ann@natgame.test");

        Assert.Equal("Ann", identity.name);
        Assert.Equal("ann@natgame.test", identity.email);
        // Pins the numbers and not just the names, so reordering the enum's members or inserting
        // one before Success fails here.
        Assert.Equal(0, (int)Quorvel.xAPI.TransferCode.UnknownLrs);
        Assert.Equal(2, (int)Quorvel.xAPI.TransferCode.Success);
    }
}
