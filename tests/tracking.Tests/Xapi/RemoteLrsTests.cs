/*
 * Tests the RemoteLrs client against a running test LRS, either directly or through a fault proxy
 * that forwards, answers with an error, hangs or refuses. The theme throughout is that a save
 * reports trouble in its LrsResult instead of throwing: a status code when a reply came, 0 when
 * none did. LRS and proxy are shared by the whole collection, so tests compare request counts with
 * a value taken beforehand and look up statements by id. The constructor and Dispose put the proxy
 * back to forwarding around each test, and Dispose also brings a stopped LRS back.
 */
using System.Text;
using Engine.Testing.Lrs;
using Xapi;

namespace Tracking.Tests.Xapi;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the before-and-after counts of
/// requests and stored statements depend on.
/// </summary>
[Collection(LrsCollection.Name)]
public sealed class RemoteLrsTests : IDisposable
{
    private readonly LrsFixture _fixture;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one of them.
    /// </summary>
    public RemoteLrsTests(LrsFixture fixture)
    {
        _fixture = fixture;
        _fixture.Proxy.Mode = FaultMode.Forward;
    }

    /// <summary>
    /// Runs after a failed test as well, so a test that breaks off between stopping and restarting
    /// the LRS does not take the following ones down with it.
    /// </summary>
    public void Dispose()
    {
        _fixture.Proxy.Mode = FaultMode.Forward;
        if (!_fixture.Lrs.IsRunning)
        {
            _fixture.Lrs.Restart();
        }
    }

    /// <summary>
    /// Passes names, not statements; the test builds the statement from its name. A shape added to
    /// Samples gets a case here without further work.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(Samples.Shapes.Keys);

    // What the record store gets: an actor with an empty name goes without one.
    private static Statement AsSent(Statement statement) =>
        statement.Actor.Name is { Length: 0 } ? statement with { Actor = statement.Actor with { Name = null } } : statement;

    /// <summary>
    /// Saves a shape, reads it back and compares by value. ReadBack clears Id, Stored and
    /// Authority, so a shape must come without these to be equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Every_statement_shape_is_stored_and_reads_back_equal(string shape)
    {
        var statement = Samples.Shapes[shape]();

        var result = _fixture.Client().SaveStatement(statement);

        Assert.True(result.Success, result.ToString());
        string id = Assert.Single(result.StatementIds);
        var read = _fixture.ReadBack(id);
        if (statement.Timestamp is null)
        {
            // The LRS stamps a statement that comes without a time.
            Assert.NotNull(read.Timestamp);
            read = read with { Timestamp = null };
        }
        Assert.Equal(AsSent(statement), read);
        // Equality of two times compares the instant, not the offset: 12:00 +02:00 equals 10:00
        // +00:00. The offset is therefore checked on its own.
        Assert.Equal(statement.Timestamp?.Offset, read.Timestamp?.Offset);
    }

    [Fact]
    public async Task The_async_save_stores_the_statement_too()
    {
        // This sample needs a timestamp of its own: one stamped by the LRS would stay in the
        // statement read back and break the equality.
        var statement = Samples.Shapes["full result"]();

        var result = await _fixture.Client().SaveStatementAsync(statement);

        Assert.True(result.Success, result.ToString());
        Assert.Equal(statement, _fixture.ReadBack(Assert.Single(result.StatementIds)));
    }

    /// <summary>
    /// Goes through the proxy because its request count shows that five statements travelled in one
    /// request, not five. The first five shapes need timestamps for the plain comparison to hold.
    /// </summary>
    [Fact]
    public void A_batch_is_stored_in_one_request_and_in_order()
    {
        var batch = Samples.Shapes.Values.Take(5).Select(make => make()).ToList();
        int before = _fixture.Proxy.RequestCount;

        var result = _fixture.ProxiedClient().SaveStatements(batch);

        Assert.True(result.Success, result.ToString());
        Assert.Equal(before + 1, _fixture.Proxy.RequestCount);
        Assert.Equal(5, result.StatementIds.Count);
        Assert.Equal(batch.Select(AsSent), result.StatementIds.Select(_fixture.ReadBack));
        // Read through the list of all statements as well: the batch is there once, in the order sent.
        // The LRS is shared with the other tests, whose statements may come before and after it.
        var ids = result.StatementIds.ToHashSet(StringComparer.Ordinal);
        var all = _fixture.Lrs.ReadStatements().Select(Statement.FromJson).ToList();
        // Keeps just this batch's ids from the full list and compares in sequence, so a statement
        // stored twice or out of order fails.
        Assert.Equal(result.StatementIds, all.Select(s => s.Id!.Value.ToString()).Where(ids.Contains));
    }

    /// <summary>
    /// Runs the same statement through the single and the batch path, with empty names at each
    /// place an agent can stand here: actor, instructor, team and team member. One member has a
    /// real name, to show that names as such are kept.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_agent_name_is_left_out_of_what_goes_to_the_lrs_and_kept_in_the_local_form(bool asBatch)
    {
        // The id is set beforehand, so the stored statement can be read back by it whichever path
        // sent it.
        var statement = Samples.Minimal() with
        {
            Id = Guid.NewGuid(),
            Actor = new Agent("", "mailto:anon@natgame.test"),
            Context = new Context
            {
                Instructor = new Agent("", "mailto:instructor@natgame.test"),
                Team = new Group("", "mailto:blue@natgame.test", [new Agent("", "mailto:ann@natgame.test"), new Agent("Cem", "mailto:cem@natgame.test")]),
            },
        };
        int before = _fixture.Proxy.RequestCount;

        var result = asBatch ? _fixture.ProxiedClient().SaveStatements([statement]) : _fixture.ProxiedClient().SaveStatement(statement);

        Assert.True(result.Success, result.ToString());
        // Single also proves that the save made exactly one request.
        string body = _fixture.Proxy.Requests.Skip(before).Single().BodyText;
        // A batch body is a JSON array, even with one statement in it, so that statement is
        // unwrapped first; both forms then go through the same checks.
        string sent = asBatch ? System.Text.Json.Nodes.JsonNode.Parse(body)!.AsArray().Single()!.ToJsonString() : body;
        Assert.DoesNotContain("\"name\":\"\"", sent);
        Assert.Contains("\"name\":\"Cem\"", sent);
        Assert.Equal("", StatementValidator.Report([sent]));
        var read = _fixture.ReadBack(statement.Id!.Value.ToString());
        Assert.Equal(new string?[] { null, null, null, null, "Cem" }, new[] { read.Actor.Name, read.Context!.Instructor!.Name, read.Context.Team!.Name, read.Context.Team.Member[0].Name, read.Context.Team.Member[1].Name });

        // The journal's and the unsent files' form keeps the actor as made, and reads back so.
        string local = statement.ToJson();
        Assert.Contains("\"name\":\"\"", local);
        // The local form is expected to fail the strict check, which reports an empty name as a
        // fault. This also shows that the empty report for the sent form means something.
        Assert.NotEqual("", StatementValidator.Report([local]));
        var again = Statement.FromJson(local);
        Assert.Equal(new string?[] { "", "", "", "" }, new[] { again.Actor.Name, again.Context!.Instructor!.Name, again.Context.Team!.Name, again.Context.Team.Member[0].Name });
    }

    /// <summary>
    /// Zero statements count as success with no ids, so callers need no special case for an empty
    /// list.
    /// </summary>
    [Fact]
    public void An_empty_batch_succeeds()
    {
        var result = _fixture.Client().SaveStatements([]);

        Assert.True(result.Success, result.ToString());
        Assert.Empty(result.StatementIds);
    }

    /// <summary>
    /// Both spellings must lead to the same path. Plain relative resolution would drop the last
    /// segment of an endpoint without a slash and give "/statements" instead of "/xAPI/statements".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void The_statements_resource_follows_the_endpoint_with_or_without_a_slash(string end)
    {
        string endpoint = _fixture.Proxy.Endpoint.TrimEnd('/') + end;
        var client = new RemoteLrs(endpoint, "key", "secret");
        // The count before the save doubles as the index of the request it is about to make.
        int before = _fixture.Proxy.RequestCount;

        var result = client.SaveStatement(Samples.Minimal());

        Assert.True(result.Success, result.ToString());
        Assert.Equal("/xAPI/statements", _fixture.Proxy.Requests[before].Target);
    }

    [Fact]
    public void Requests_carry_basic_auth_the_version_header_and_a_json_body()
    {
        // Basic authentication splits key and secret at the first colon, so a secret may contain
        // one. The space and colon here check that the pair is encoded as it stands.
        var client = new RemoteLrs(_fixture.Proxy.Endpoint, "natgame-key", "s3cret:with colon");
        int before = _fixture.Proxy.RequestCount;
        var statement = Samples.Minimal();

        Assert.True(client.SaveStatement(statement).Success);

        var request = _fixture.Proxy.Requests[before];
        Assert.Equal("POST", request.Method);
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("natgame-key:s3cret:with colon")), request.Header("Authorization"));
        Assert.Equal("1.0.3", request.Header("X-Experience-API-Version"));
        Assert.StartsWith("application/json", request.Header("Content-Type"));
        // Holds because the minimal statement has no empty agent name; with one, the sent form
        // would differ from ToJson.
        Assert.Equal(statement.ToJson(), request.BodyText);
    }

    /// <summary>
    /// Holds a label, a factory for the faulty statement and the part of the LRS's reason that must
    /// come back in ErrorMessage.
    /// </summary>
    public static TheoryData<string, Func<Statement>, string> Rejected => new()
    {
        { "mailbox without address", () => Samples.Minimal() with { Actor = new Agent("Ann", "mailto:") }, "actor.mbox" },
        { "agent without mailbox", () => Samples.Minimal() with { Actor = new Agent("Ann", null) }, "actor" },
        { "scaled score above 1", () => Samples.Minimal() with { Result = new Result { Score = new Score { Scaled = 3 } } }, "score.scaled" },
        { "language that is no tag", () => Samples.Minimal() with { Context = new Context { Language = "not a tag!" } }, "context.language" },
    };

    /// <summary>
    /// These statements can be written as JSON, so the client sends them and the refusal is a real
    /// 400 from the LRS, unlike the cases the client stops itself. The label appears only when the
    /// first check fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_statement_the_lrs_rejects_gives_a_failed_result_with_its_reason(string why, Func<Statement> make, string part)
    {
        var result = _fixture.Client().SaveStatement(make());

        Assert.False(result.Success, why);
        Assert.Equal(400, result.StatusCode);
        Assert.Equal("400 Bad Request", result.HttpError);
        Assert.Contains(part, result.ErrorMessage);
    }

    [Fact]
    public void One_rejected_statement_fails_the_whole_batch_and_nothing_is_stored()
    {
        int stored = _fixture.Lrs.ReadStatements().Count;
        var batch = new[] { Samples.Minimal("kept-out"), Samples.Minimal() with { Actor = new Agent("Ann", "mailto:") } };

        var result = _fixture.Client().SaveStatements(batch);

        Assert.False(result.Success);
        Assert.Equal(400, result.StatusCode);
        // The index in the path counts from zero, so 1 is the second statement, the one without an
        // address.
        Assert.Contains("statements.1.actor.mbox", result.ErrorMessage);
        // An unchanged count means the valid first statement was not stored either.
        Assert.Equal(stored, _fixture.Lrs.ReadStatements().Count);
    }

    /// <summary>
    /// Checks that single and batch saves report an error reply in the same way, with code, status
    /// line and the reason from the body.
    /// </summary>
    [Fact]
    public void A_500_reply_gives_a_failed_result_with_the_status()
    {
        _fixture.Proxy.Mode = FaultMode.Error500;

        var single = _fixture.ProxiedClient().SaveStatement(Samples.Minimal());
        var batch = _fixture.ProxiedClient().SaveStatements([Samples.Minimal(), Samples.Minimal()]);

        foreach (var result in new[] { single, batch })
        {
            Assert.False(result.Success);
            Assert.Equal(500, result.StatusCode);
            Assert.Equal("500 Internal Server Error", result.HttpError);
            Assert.Contains("internal server error", result.ErrorMessage);
        }
    }

    [Fact]
    public async Task A_hanging_lrs_gives_a_failed_result_after_the_timeout_and_the_client_recovers()
    {
        // A proxy of its own: disposing it drops the held requests, so they never reach the LRS later.
        using (var hanging = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Hang))
        {
            // The 300 ms set here come back as "0.3 s" in the error message checked below.
            var client = new RemoteLrs(hanging.Endpoint, "key", "secret") { Timeout = TimeSpan.FromMilliseconds(300) };

            var sync = client.SaveStatement(Samples.Minimal());
            var async = await client.SaveStatementsAsync([Samples.Minimal()]);

            // Both requests arrived at the proxy, so the saves failed waiting for an answer, not
            // while connecting.
            Assert.True(hanging.WaitForRequests(2, TimeSpan.FromSeconds(5)));
            foreach (var result in new[] { sync, async })
            {
                Assert.False(result.Success);
                // Status 0 with an empty HttpError marks a save that got no HTTP reply.
                Assert.Equal(0, result.StatusCode);
                Assert.Equal("", result.HttpError);
                Assert.Contains("did not answer within 0.3 s", result.ErrorMessage);
            }
        }

        var recovered = _fixture.ProxiedClient(TimeSpan.FromMilliseconds(300)).SaveStatement(Samples.Minimal());
        Assert.True(recovered.Success, recovered.ToString());
    }

    [Fact]
    public async Task A_held_request_goes_on_when_the_proxy_stops_hanging()
    {
        using var proxy = new FaultProxy(_fixture.Lrs.Endpoint, FaultMode.Hang);
        // The time-out is longer than the two 5 s waits below, so the save cannot expire before
        // the proxy lets it go.
        var client = new RemoteLrs(proxy.Endpoint, "key", "secret") { Timeout = TimeSpan.FromSeconds(10) };

        // SaveStatement blocks until it has a result, so it runs on another thread while the test
        // switches the proxy.
        var save = Task.Run(() => client.SaveStatement(Samples.Minimal("held")));
        Assert.True(proxy.WaitForRequests(1, TimeSpan.FromSeconds(5)));
        // Checked after the request has reached the proxy; before that, an unfinished save would
        // say nothing about it being held.
        Assert.False(save.IsCompleted);
        proxy.Mode = FaultMode.Forward;

        var result = await save.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(result.Success, result.ToString());
        // Builds the sample anew, which works because the same argument gives an equal statement.
        Assert.Equal(Samples.Minimal("held"), _fixture.ReadBack(Assert.Single(result.StatementIds)));
    }

    [Fact]
    public async Task A_refused_connection_gives_a_failed_result_and_switching_back_recovers()
    {
        var client = _fixture.ProxiedClient();
        // A successful save first, so that refusing must also take effect for a client that has
        // already talked to the proxy.
        Assert.True(client.SaveStatement(Samples.Minimal()).Success);
        _fixture.Proxy.Mode = FaultMode.Refuse;
        int before = _fixture.Proxy.RequestCount;

        var sync = client.SaveStatement(Samples.Minimal());
        var async = await client.SaveStatementAsync(Samples.Minimal());

        foreach (var result in new[] { sync, async })
        {
            Assert.False(result.Success);
            Assert.Equal(0, result.StatusCode);
            Assert.Contains("refused", result.ErrorMessage, StringComparison.OrdinalIgnoreCase);
        }
        // Refused connections do not add to the count, which shows that neither save got as far as
        // a request.
        Assert.Equal(before, _fixture.Proxy.RequestCount);

        _fixture.Proxy.Mode = FaultMode.Forward;
        Assert.True(client.SaveStatement(Samples.Minimal()).Success);
    }

    /// <summary>
    /// One client lives through the whole cycle: it works, fails with status 0 while the LRS is
    /// down, and works again with no reset.
    /// </summary>
    [Fact]
    public void The_same_client_works_again_after_the_lrs_is_stopped_and_restarted()
    {
        var client = _fixture.Client();
        string endpoint = _fixture.Lrs.Endpoint;
        Assert.True(client.SaveStatement(Samples.Minimal()).Success);

        _fixture.Lrs.Stop();
        var whileStopped = client.SaveStatement(Samples.Minimal());
        _fixture.Lrs.Restart();
        var afterRestart = client.SaveStatement(Samples.Minimal("after-restart"));

        Assert.False(whileStopped.Success);
        Assert.Equal(0, whileStopped.StatusCode);
        // The client keeps the endpoint it was built with, so the restarted LRS must listen on the
        // same address for it to recover.
        Assert.Equal(endpoint, _fixture.Lrs.Endpoint);
        Assert.True(afterRestart.Success, afterRestart.ToString());
        Assert.Equal(Samples.Minimal("after-restart"), _fixture.ReadBack(Assert.Single(afterRestart.StatementIds)));
    }

    /// <summary>
    /// The last two fail for different reasons: one has no scheme and so is not absolute, the other
    /// is absolute but neither http nor https.
    /// </summary>
    public static TheoryData<string?, string> BadEndpoints => new()
    {
        { null, "No LRS endpoint" },
        { "", "No LRS endpoint" },
        { "   ", "No LRS endpoint" },
        { "lrs.natgame.test/xAPI", "not an absolute http or https address" },
        { "ftp://lrs.natgame.test/xAPI/", "not an absolute http or https address" },
    };

    /// <summary>
    /// The constructor accepts a bad endpoint without throwing. StatementsUri stays null, and the
    /// problem comes out in the result of a save.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEndpoints))]
    public void A_missing_or_malformed_endpoint_gives_a_failed_result_without_a_request(string? endpoint, string expected)
    {
        var client = new RemoteLrs(endpoint, "key", "secret");

        var result = client.SaveStatement(Samples.Minimal());

        Assert.False(result.Success);
        Assert.Equal(0, result.StatusCode);
        Assert.Contains(expected, result.ErrorMessage);
        Assert.Null(client.StatementsUri);
    }

    /// <summary>
    /// Uses the proxy although nothing should arrive there, since its unchanged count is the proof.
    /// In the batch, the null entry also keeps the valid statement before it from being sent.
    /// </summary>
    [Fact]
    public void A_statement_that_cannot_be_written_gives_a_failed_result_without_a_request()
    {
        int before = _fixture.Proxy.RequestCount;
        var client = _fixture.ProxiedClient();

        var single = client.SaveStatement(Samples.Minimal() with { Verb = null! });
        var batch = client.SaveStatements([Samples.Minimal(), null!]);

        Assert.False(single.Success);
        Assert.Contains("no verb", single.ErrorMessage);
        Assert.False(batch.Success);
        Assert.Contains("null", batch.ErrorMessage);
        Assert.Equal(before, _fixture.Proxy.RequestCount);
    }

    /// <summary>
    /// Collects results from several ways a save can fail: an error reply, a refused connection, a
    /// bad endpoint, a reply that repeats the credentials and a rejected statement. Their texts and
    /// the client's own must not show the secret.
    /// </summary>
    [Fact]
    public void The_secret_appears_in_no_text_of_the_client_or_its_results()
    {
        const string secret = "Very-Secret-7f3a";
        var results = new List<LrsResult>();
        _fixture.Proxy.Mode = FaultMode.Error500;
        results.Add(new RemoteLrs(_fixture.Proxy.Endpoint, "key", secret).SaveStatement(Samples.Minimal()));
        _fixture.Proxy.Mode = FaultMode.Refuse;
        results.Add(new RemoteLrs(_fixture.Proxy.Endpoint, "key", secret).SaveStatement(Samples.Minimal()));
        results.Add(new RemoteLrs("not an endpoint", "key", secret).SaveStatement(Samples.Minimal()));
        // A record store that echoes the credentials in its reason.
        _fixture.Proxy.Mode = FaultMode.Status;
        _fixture.Proxy.Status = 422;
        _fixture.Proxy.StatusBody = "{\"message\":\"refused for {authorization}, password " + secret + "\"}";
        var echoed = new RemoteLrs(_fixture.Proxy.Endpoint, "key", secret).SaveStatement(Samples.Minimal());
        // Dispose resets the proxy's mode but not this body, so it is cleared here, ahead of the
        // assertion, where a failure cannot skip it.
        _fixture.Proxy.StatusBody = null;
        Assert.Equal("refused for Basic ****, password ****", echoed.ErrorMessage);
        results.Add(echoed);
        var client = new RemoteLrs(_fixture.Lrs.Endpoint, "key", secret);
        results.Add(client.SaveStatement(Samples.Minimal() with { Actor = new Agent("x", "mailto:") }));

        Assert.Contains("****", client.ToString());
        // The key stays readable in the client's text; only the secret is masked.
        Assert.Contains("key", client.ToString());
        foreach (string text in results.Select(r => r.ToString() + r.ErrorMessage).Append(client.ToString()))
        {
            Assert.DoesNotContain(secret, text);
            // The Base64 form from the Authorization header is searched for too, as it decodes
            // straight back to key and secret.
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes("key:" + secret)), text);
        }
    }

    [Fact]
    public void Timeout_must_be_positive_or_infinite()
    {
        // Nothing is sent to this address: the test only sets the property.
        var client = new RemoteLrs("http://127.0.0.1:1/xAPI/", "k", "s");

        Assert.Throws<ArgumentOutOfRangeException>(() => client.Timeout = TimeSpan.Zero);
        // InfiniteTimeSpan is −1 ms, so a plain check for positive values would reject it; it
        // needs an exception of its own.
        client.Timeout = Timeout.InfiniteTimeSpan;
        Assert.Equal(RemoteLrs.DefaultTimeout, new RemoteLrs("", null, null).Timeout);
    }
}
