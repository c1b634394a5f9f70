/*
 * Runs PseudonymProvider against a local HTTP server and checks its answers, events, stored
 * preference, request lines and log. LoadProvider creates the component and subscribes to its
 * event; Generate starts a request whose callback fills _answers and signals _answered. A reply
 * arrives in a later frame, so tests call WaitForOutcome before asserting, except where a stored
 * pseudonym answers within the call itself.
 */
using Engine;
using Quorvel;

namespace Framework.Tests;

public class PseudonymProviderTests : SceneTest
{
    /// <summary>
    /// The part of the address that follows the base; log lines name a request by it. The capital
    /// in "True" is how .NET formats a bool.
    /// </summary>
    private const string Page = "en?capitalize=True";
    /// <summary>
    /// Set by the callback and not reset in this class, so it stays signalled after the first
    /// answer.
    /// </summary>
    private readonly ManualResetEventSlim _answered = new();
    private readonly List<string> _answers = new();
    private readonly List<string> _events = new();

    private PseudonymProvider LoadProvider(string baseUrl)
    {
        PseudonymProvider? provider = null;
        Test.Load(_ =>
        {
            provider = new SceneObject("Tracking").AddComponent<PseudonymProvider>();
            provider.baseUrl = baseUrl;
        });
        // Subscribed after loading, so only events raised from then on are recorded.
        provider!.OnSetPseudonym += _events.Add;
        return provider;
    }

    private void Generate(PseudonymProvider provider) => provider.GeneratePseudonym(p =>
    {
        _answers.Add(p);
        _answered.Set();
    });

    private void WaitForOutcome(string what) =>
        Test.UntilAnswered(() => _answers.Count > 0 || Test.Errors.Length > 0, what, _answered);

    /// <summary>
    /// The final slash matters: without it the last segment would be replaced when the page is
    /// appended.
    /// </summary>
    private static string Service(LocalHttpServer server) => server.BaseUrl + "pseudo/pseudonym/";

    public override void Dispose()
    {
        _answered.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_stored_pseudonym_answers_at_once_without_a_request()
    {
        using var server = new LocalHttpServer(_ => new(200, "{\"pseudonym\":\"New One\"}"));
        var provider = LoadProvider(Service(server));
        // Stored after the provider was loaded, so the test also shows that a value written later
        // is still picked up.
        Preferences.SetString("pseudonym", "Kept Owl");

        Generate(provider);

        Assert.Equal(["Kept Owl"], _answers);
        Assert.Equal(["Kept Owl"], _events);
        // A few frames give a request started by mistake the chance to reach the server before the
        // count is checked.
        Test.Frames(3);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_received_pseudonym_is_announced_stored_and_used_next_time()
    {
        using var server = new LocalHttpServer(_ => new(200, "{\"pseudonym\":\"Brave Fox\",\"other\":1}"));
        var provider = LoadProvider(Service(server));

        Generate(provider);
        Assert.Empty(_answers); // the reply comes in a later frame
        WaitForOutcome("the pseudonym reply");

        Assert.Equal(["Brave Fox"], _answers);
        Assert.Equal(["Brave Fox"], _events);
        Assert.Equal("Brave Fox", Preferences.GetString("pseudonym"));
        Assert.Equal(["GET /pseudo/pseudonym/en?capitalize=True HTTP/1.1"], server.Requests);
        // The whole body is logged, including the field "other", which the provider otherwise
        // ignores.
        Assert.Equal(["[Quorvel]: " + Page + ":\nReceived: {\"pseudonym\":\"Brave Fox\",\"other\":1}"], Test.InfoLines);
        Assert.Empty(Test.Errors);

        // The second call is answered from the preference before it returns: there is no wait, and
        // the server has still seen one request.
        Generate(provider);
        Assert.Equal(["Brave Fox", "Brave Fox"], _answers);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Without_remembering_the_stored_pseudonym_is_neither_used_nor_updated()
    {
        using var server = new LocalHttpServer(_ => new(200, "{\"pseudonym\":\"Quiet Elk\"}"));
        var provider = LoadProvider(Service(server));
        // Turns off both directions: the stored "Kept Owl" is not used as an answer, and the
        // received "Quiet Elk" does not overwrite it.
        provider.rememberName = false;
        provider.capitalize = false;
        Preferences.SetString("pseudonym", "Kept Owl");

        Generate(provider);
        WaitForOutcome("the pseudonym reply");

        Assert.Equal(["Quiet Elk"], _answers);
        Assert.Equal("Kept Owl", Preferences.GetString("pseudonym"));
        Assert.Equal(["GET /pseudo/pseudonym/en?capitalize=False HTTP/1.1"], server.Requests);
    }

    [Fact]
    public void A_base_address_without_the_final_slash_loses_its_last_segment()
    {
        using var server = new LocalHttpServer(_ => new(200, "{\"pseudonym\":\"Calm Yak\"}"));
        var provider = LoadProvider(server.BaseUrl + "pseudo/pseudonym");
        provider.languageCode = "de";
        // Relative resolution replaces everything after the last slash, so "pseudo/pseudonym" with
        // "de" becomes "pseudo/de".
        Assert.Equal(server.BaseUrl + "pseudo/de", provider.url);

        Generate(provider);
        WaitForOutcome("the pseudonym reply");
        Assert.Equal(["GET /pseudo/de?capitalize=True HTTP/1.1"], server.Requests);
    }

    /// <summary>
    /// The body is parsed whatever the status: HTML with 404 fails as unreadable, while valid JSON
    /// with 500 is read and then refused for its status, although it holds a name. A JSON array
    /// counts as unreadable too, and an absent and an empty name give the same message.
    /// </summary>
    [Theory]
    [InlineData(200, "{not json", "[Quorvel]: " + Page + ": Cannot read the reply (status 200) as PseudonymResponse: ")]
    [InlineData(200, "[\"a\",\"b\"]", "[Quorvel]: " + Page + ": Cannot read the reply (status 200) as PseudonymResponse: ")]
    [InlineData(200, "{\"name\":\"Brave Fox\"}", "[Quorvel]: " + Page + ": The reply of the pseudonym service holds no \"pseudonym\".")]
    [InlineData(200, "{\"pseudonym\":\"\"}", "[Quorvel]: " + Page + ": The reply of the pseudonym service holds no \"pseudonym\".")]
    [InlineData(500, "{\"pseudonym\":\"Error Fox\"}", "[Quorvel]: " + Page + ": The pseudonym service answered with HTTP status 500; no pseudonym was received.")]
    [InlineData(404, "<html>Not here</html>", "[Quorvel]: " + Page + ": Cannot read the reply (status 404) as PseudonymResponse: ")]
    public void A_bad_reply_is_logged_and_answers_nothing(int status, string body, string error)
    {
        using var server = new LocalHttpServer(_ => new(status, body));
        var provider = LoadProvider(Service(server));

        Generate(provider);
        WaitForOutcome("the error about the reply");

        var line = Assert.Single(Test.Errors);
        // Compares the start only, since the messages about unreadable replies go on with details
        // of the parse failure.
        Assert.StartsWith(error, line);
        Assert.Empty(_answers);
        Assert.Empty(_events);
        Assert.False(Preferences.HasKey("pseudonym"));
        // The request routine must have ended after the error, not merely have stopped answering.
        Assert.Equal(0, Test.World.RoutineCount);
    }

    [Fact]
    public void Without_a_service_the_network_error_names_the_page_and_nothing_else_happens()
    {
        // Nothing listens on this port, so the connection itself fails and there is no HTTP status
        // to report.
        var provider = LoadProvider($"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/pseudo/pseudonym/");

        Generate(provider);
        WaitForOutcome("the network error");

        var line = Assert.Single(Test.Errors);
        Assert.StartsWith("[Quorvel]: " + Page + ": Network Error: ", line);
        // The text after the prefix depends on the system, so the test only requires that there is
        // some.
        Assert.True(line.Length > ("[Quorvel]: " + Page + ": Network Error: ").Length);
        Assert.Empty(_answers);
        Assert.Empty(_events);
        Assert.False(Preferences.HasKey("pseudonym"));
        Assert.Empty(Test.InfoLines);
    }

    [Fact]
    public void A_slow_service_is_given_up_after_the_timeout()
    {
        // A null reply leaves the request unanswered, so only the timeout can end it.
        using var server = new LocalHttpServer(_ => null);
        var provider = LoadProvider(Service(server));
        provider.timeoutSeconds = 0.2f;

        Generate(provider);
        WaitForOutcome("the timeout");

        Assert.Equal(["[Quorvel]: " + Page + ": Network Error: The request timed out after 0.2 s."], Test.Errors);
        // The request did reach the server, so the time ran out while waiting for the reply.
        Assert.Single(server.Requests);
        Assert.Empty(_answers);
        Assert.False(Preferences.HasKey("pseudonym"));
    }

    [Fact]
    public void Parallel_requests_answer_their_own_callbacks()
    {
        int served = 0;
        // Requests may be served on different threads; the atomic increment gives each reply its
        // own number.
        using var server = new LocalHttpServer(_ => new(200, "{\"pseudonym\":\"Fox " + Interlocked.Increment(ref served) + "\"}"));
        var provider = LoadProvider(Service(server));
        // With remembering on, a call could be answered from the store instead of by its own
        // request.
        provider.rememberName = false;
        var first = new List<string>();
        var second = new List<string>();
        provider.GeneratePseudonym(first.Add);
        provider.GeneratePseudonym(p => { second.Add(p); _answered.Set(); });

        // Only the second callback signals, but the condition requires both lists to be filled, so
        // either reply may come first.
        Test.UntilAnswered(() => first.Count == 1 && second.Count == 1, "both replies", _answered);

        Assert.Equal(2, server.Requests.Length);
        // Which caller gets which number is not fixed, so the names are sorted before comparing.
        Assert.Equal(["Fox 1", "Fox 2"], first.Concat(second).Order().ToArray());
        Assert.Equal(2, _events.Count);
    }
}
