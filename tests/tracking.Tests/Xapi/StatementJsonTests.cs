/*
 * Checks the JSON form of statements without any record store: the exact text, round trips, and
 * the errors for bad input. Statements from Samples are written with ToJson, read with Statement
 * or StatementJson, and compared by content. Hand-written JSON covers input the writer does not
 * produce, such as other timestamp forms, unknown properties and broken parts, for which a
 * JsonException has to name the place. The tests share no changing state, so they can run in any
 * order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Xapi;

namespace Tracking.Tests.Xapi;

public class StatementJsonTests
{
    [Fact]
    public void Writes_the_xapi_format_with_markers_offset_and_absent_parts_left_out()
    {
        // Replaces everything Minimal sets except Timestamp and Version, which is why the expected
        // text ends with the time and version from Samples.
        var statement = Samples.Minimal() with
        {
            Actor = new Agent("Ann", "mailto:ann@natgame.test"),
            Verb = new Verb("https://x.test/v", new LanguageMap("en-US", "threw")),
            Object = new Activity("https://x.test/a", new ActivityDefinition { Name = new LanguageMap("de-DE", "Röhre") }),
            Context = new Context
            {
                Team = new Group("Blue", "mailto:blue@natgame.test"),
                Extensions = new Extensions { { "https://x.test/e", "null" } },
                Platform = "Quorvel:Desktop:Linux",
                Language = "en",
            },
            Result = new Result { Score = new Score { Raw = 2, Max = 4 }, Success = true },
        };

        // Comparing the whole text fixes the property order too. Parts that are not set, such as
        // the score's min or the response, must be absent and not written as null, while the
        // extension value "null" stays a quoted string.
        Assert.Equal(
            "{\"actor\":{\"objectType\":\"Agent\",\"name\":\"Ann\",\"mbox\":\"mailto:ann@natgame.test\"}," +
            "\"verb\":{\"id\":\"https://x.test/v\",\"display\":{\"en-US\":\"threw\"}}," +
            "\"object\":{\"objectType\":\"Activity\",\"id\":\"https://x.test/a\",\"definition\":{\"name\":{\"de-DE\":\"Röhre\"}}}," +
            "\"context\":{\"team\":{\"objectType\":\"Group\",\"name\":\"Blue\",\"mbox\":\"mailto:blue@natgame.test\"}," +
            "\"extensions\":{\"https://x.test/e\":\"null\"},\"platform\":\"Quorvel:Desktop:Linux\",\"language\":\"en\"}," +
            "\"result\":{\"score\":{\"raw\":2,\"max\":4},\"success\":true}," +
            "\"timestamp\":\"2024-03-09T09:05:03.1230000+01:00\",\"version\":\"1.0.3\"}",
            statement.ToJson());
    }

    [Fact]
    public void Read_back_parts_of_the_record_store_are_written_only_when_present()
    {
        var stored = Samples.Minimal() with
        {
            Id = Guid.Parse("111bf6cc-62e1-4a99-9631-dfd6ddf22e37"),
            Stored = new DateTimeOffset(2024, 3, 9, 8, 5, 4, TimeSpan.Zero),
            Authority = new Agent(null, "mailto:client@natgame.test"),
        };

        // Parsed into nodes, so these checks do not depend on where the three properties stand in
        // the text.
        var json = Samples.Node(stored.ToJson());
        Assert.Equal("111bf6cc-62e1-4a99-9631-dfd6ddf22e37", (string?)json["id"]);
        // A zero offset is written as +00:00, not as Z, and a time without a fraction still gets
        // seven digits.
        Assert.Equal("2024-03-09T08:05:04.0000000+00:00", (string?)json["stored"]);
        Assert.Equal("mailto:client@natgame.test", (string?)json["authority"]!["mbox"]);

        var built = Samples.Node(Samples.Minimal().ToJson());
        // ContainsKey also finds a key whose value is null, so this fails if an unset part is
        // written as null instead of being left out.
        Assert.False(built.ContainsKey("id") || built.ContainsKey("stored") || built.ContainsKey("authority"));
        Assert.Equal(stored, Statement.FromJson(stored.ToJson()));
    }

    public static TheoryData<string> ShapeNames => new(Samples.Shapes.Keys);

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Every_shape_survives_a_round_trip(string shape)
    {
        var statement = Samples.Shapes[shape]();

        var read = Statement.FromJson(statement.ToJson());

        Assert.Equal(statement, read);
        Assert.Equal(statement.Timestamp?.Offset, read.Timestamp?.Offset);
        // Writing the result again catches what equality passes over, for example the order of
        // languages in a map.
        Assert.Equal(statement.ToJson(), read.ToJson());
    }

    [Fact]
    public void An_array_line_reads_back_into_its_statements_in_order_with_their_actor_names()
    {
        var statements = Samples.Shapes.Values.Select(make => make()).ToList();
        string line = StatementJson.ToJson(statements);

        // The "full result" shape has a line break in its response, so the array stays on one line
        // only because the writer escapes it.
        Assert.DoesNotContain('\n', line);
        var read = Statement.ListFromJson(line);

        Assert.Equal(statements, read);
        // Names are compared separately, so the check does not rely on how the equality of actors
        // treats a null and an empty name.
        Assert.Equal(statements.Select(s => s.Actor.Name), read.Select(s => s.Actor.Name));
        // A name that is there but empty is not the same as no name.
        Assert.Equal("", read[2].Actor.Name);
        // Indexes follow the order of Samples.Shapes: 1 is "agent without name" and 2 is "agent
        // with empty name". A shape inserted before them would break these two checks.
        Assert.Null(read[1].Actor.Name);
        Assert.Equal(statements, StatementJson.ParseStatements(line));
    }

    [Fact]
    public void Single_statement_text_and_joined_texts_read_back()
    {
        var a = Samples.Minimal("a");
        var b = Samples.Shapes["full result"]();

        // ParseStatements turns a bare object into a list of one and also takes an array, whereas
        // ParseArray insists on the brackets.
        Assert.Equal([a], StatementJson.ParseStatements(a.ToJson()));
        Assert.Equal([a, b], StatementJson.ParseArray("[" + a.ToJson() + "," + b.ToJson() + "]"));
        Assert.Empty(StatementJson.ParseArray("[]"));
        // The array text is exactly the single texts joined by commas without spaces, so an array
        // can be put together from statements already written.
        Assert.Equal(StatementJson.ToJson([a, b]), "[" + a.ToJson() + "," + b.ToJson() + "]");
    }

    [Fact]
    public void Extension_values_keep_their_json_kind_and_order()
    {
        // The text "null" and a real JSON null are both present and must not be mixed up. The key
        // "a-last" comes last and "b" stands before "a" in the nested object, so a writer or
        // reader that sorts keys would be noticed.
        var extensions = new Extensions
        {
            { "https://x.test/text-null", "null" },
            { "https://x.test/json-null", (string?)null },
            { "https://x.test/number", JsonValue.Create(12.5) },
            { "https://x.test/object", Samples.Node("{\"b\":[1,\"2\",true],\"a\":{}}") },
            { "https://x.test/a-last", "z" },
        };
        var statement = Samples.Minimal() with { Result = new Result { Extensions = extensions } };

        string json = statement.ToJson();
        var read = Statement.FromJson(json).Result!.Extensions!;

        Assert.Contains("{\"https://x.test/text-null\":\"null\",\"https://x.test/json-null\":null,\"https://x.test/number\":12.5," +
                        "\"https://x.test/object\":{\"b\":[1,\"2\",true],\"a\":{}},\"https://x.test/a-last\":\"z\"}", json);
        Assert.Equal(extensions, read);
        // The value kind separates the string "null" from a JSON null, which is read back as a
        // null node.
        Assert.Equal(JsonValueKind.String, read["https://x.test/text-null"]!.GetValueKind());
        Assert.Null(read["https://x.test/json-null"]);
        // Compares the keys as sequences, so the order counts here whatever the equality of
        // Extensions makes of it.
        Assert.Equal(extensions.Select(e => e.Key), read.Select(e => e.Key));
        Assert.NotEqual(extensions, new Extensions { { "https://x.test/text-null", (string?)null } });
    }

    [Fact]
    public void A_second_extension_with_the_same_identifier_is_refused()
    {
        var extensions = new Extensions { { "https://x.test/e", "1" } };

        var error = Assert.Throws<ArgumentException>(() => extensions.Add("https://x.test/e", "2"));
        Assert.Contains("https://x.test/e", error.Message);
        // The refused Add must leave the first value untouched.
        Assert.Equal("1", (string?)extensions["https://x.test/e"]);
    }

    [Fact]
    public void Text_is_escaped_where_json_needs_it_and_letters_stay_readable()
    {
        // Brings together quotes, angle brackets, a backslash, a line break, a tab and the control
        // character U+0001, plus letters outside ASCII.
        var statement = Samples.Minimal() with
        {
            Actor = new Agent("Jörg \"J\" <Ä>\\", "mailto:j@natgame.test"),
            Result = new Result { Response = "line\nbreak\ttab\u0001" },
        };

        string json = statement.ToJson();

        Assert.Contains("Jörg", json);
        Assert.DoesNotContain('\n', json);
        Assert.Equal(statement, Statement.FromJson(json));
    }

    [Theory]
    [InlineData("2024-03-09T09:05:03Z", 0)]
    [InlineData("2024-03-09T09:05:03.123Z", 0)]
    [InlineData("2024-03-09T10:05:03.123+01:00", 60)]
    [InlineData("2024-03-09T04:35:03-04:30", -270)]
    public void Reads_timestamps_in_iso_8601_with_their_offset(string text, int offsetMinutes)
    {
        // Swaps the time inside text written from Samples.Time. If the written format changed,
        // Replace would find nothing and the rows would read the unchanged time, which matches
        // none of them.
        string json = Samples.Minimal().ToJson().Replace("2024-03-09T09:05:03.1230000+01:00", text);

        var timestamp = Statement.FromJson(json).Timestamp!.Value;

        Assert.Equal(TimeSpan.FromMinutes(offsetMinutes), timestamp.Offset);
        // All rows mean the same second in UTC: 04:35:03 at -04:30 is 09:05:03. Taking off the
        // remainder of a second removes the .123 that two of the rows carry, so one expected value
        // fits all.
        Assert.Equal(new DateTime(2024, 3, 9, 9, 5, 3, DateTimeKind.Utc), timestamp.UtcDateTime.AddTicks(-(timestamp.UtcDateTime.Ticks % TimeSpan.TicksPerSecond)));
    }

    [Fact]
    public void Reading_skips_unknown_properties_and_takes_what_a_record_store_adds()
    {
        // Here account, registration and attachments are the properties to skip. The object has no
        // objectType, and the actor's objectType follows its mailbox, so reading must not depend
        // on that property coming first.
        const string json = """
            {"actor":{"mbox":"mailto:a@natgame.test","objectType":"Agent","account":{"name":"x","homePage":"https://x.test"}},
             "verb":{"id":"https://x.test/v"},"object":{"id":"https://x.test/a"},
             "context":{"registration":"6aed6a64-5e7b-46d6-955e-c63add99d921","language":"en"},
             "id":"6aed6a64-5e7b-46d6-955e-c63add99d921","stored":"2026-12-26T07:06:36.579Z",
             "authority":{"objectType":"Agent","mbox":"mailto:client@example.org"},"version":"1.0.0","attachments":[]}
            """;

        var statement = Statement.FromJson(json);

        Assert.Equal(new Agent(null, "mailto:a@natgame.test"), statement.Actor);
        // An object without objectType is read as an activity.
        Assert.Equal(new Activity("https://x.test/a"), statement.Object);
        Assert.Equal("en", statement.Context!.Language);
        Assert.Equal(Guid.Parse("6aed6a64-5e7b-46d6-955e-c63add99d921"), statement.Id);
        Assert.Equal(TimeSpan.Zero, statement.Stored!.Value.Offset);
        Assert.Equal("mailto:client@example.org", statement.Authority!.Mbox);
        // A missing timestamp stays null; the stored time is not put in its place.
        Assert.Null(statement.Timestamp);
    }

    /// <summary>
    /// The expected text is mostly a dotted path from the statement to the bad part: a string as
    /// raw score gives "statement.result.score.raw". The rows cover cut-off text, missing required
    /// parts, unsupported object types and values of the wrong kind. A team without objectType does
    /// not pass as a group.
    /// </summary>
    [Theory]
    [InlineData("{\"actor\":", "")]
    [InlineData("[1]", "must be an object")]
    [InlineData("{\"verb\":{\"id\":\"v\"},\"object\":{\"id\":\"a\"}}", "no \"actor\"")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"object\":{\"id\":\"a\"}}", "no \"verb\"")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"verb\":{\"id\":\"v\"}}", "no \"object\"")]
    [InlineData("{\"actor\":\"Ann\",\"verb\":{\"id\":\"v\"},\"object\":{\"id\":\"a\"}}", "statement.actor must be an object")]
    [InlineData("{\"actor\":{\"objectType\":\"Robot\"},\"verb\":{\"id\":\"v\"},\"object\":{\"id\":\"a\"}}", "\"Robot\"")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"verb\":{\"id\":\"v\"},\"object\":{\"objectType\":\"StatementRef\",\"id\":\"a\"}}", "\"StatementRef\"")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"verb\":{},\"object\":{\"id\":\"a\"}}", "statement.verb has no \"id\"")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"verb\":{\"id\":\"v\"},\"object\":{\"id\":\"a\"},\"result\":{\"success\":\"yes\"}}", "statement.result.success")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"verb\":{\"id\":\"v\"},\"object\":{\"id\":\"a\"},\"result\":{\"score\":{\"raw\":\"2\"}}}", "statement.result.score.raw")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"verb\":{\"id\":\"v\"},\"object\":{\"id\":\"a\"},\"timestamp\":\"yesterday\"}", "statement.timestamp")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"verb\":{\"id\":\"v\"},\"object\":{\"id\":\"a\"},\"context\":{\"team\":{\"mbox\":\"mailto:t@b.c\"}}}", "statement.context.team must be a group")]
    [InlineData("{\"actor\":{\"mbox\":\"mailto:a@b.c\"},\"verb\":{\"id\":\"v\",\"display\":{\"en\":1}},\"object\":{\"id\":\"a\"}}", "statement.verb.display.en")]
    public void Bad_statement_json_is_a_json_exception_naming_the_part(string json, string expected)
    {
        // ThrowsAny also accepts derived types, which is needed because System.Text.Json reports
        // malformed text with a subclass of JsonException.
        var error = Assert.ThrowsAny<JsonException>(() => Statement.FromJson(json));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_bad_statement_in_an_array_names_its_index()
    {
        // The first element is valid and the second is not, so the zero-based index in the message
        // has to be 1.
        string line = "[" + Samples.Minimal().ToJson() + ",{\"actor\":{}}]";

        var error = Assert.ThrowsAny<JsonException>(() => Statement.ListFromJson(line));

        Assert.Contains("statement [1]", error.Message);
        // A single object is refused here, although ParseStatements would take it.
        Assert.ThrowsAny<JsonException>(() => StatementJson.ParseArray(Samples.Minimal().ToJson()));
    }

    [Fact]
    public void Writing_a_statement_with_missing_parts_or_an_unwritable_score_fails_clearly()
    {
        var noActor = Samples.Minimal() with { Actor = null! };
        // JSON has no notation for NaN, so this score cannot be written, and the message has to
        // name the field.
        var nanScore = Samples.Minimal() with { Result = new Result { Score = new Score { Scaled = double.NaN } } };

        // Throws accepts exactly JsonException and no derived type, so both failures must come out
        // as that type, whatever caused them.
        Assert.Contains("no actor", Assert.Throws<JsonException>(() => noActor.ToJson()).Message);
        Assert.Contains("scaled", Assert.Throws<JsonException>(() => nanScore.ToJson()).Message);
        // The writer of the thread is still good after a failure.
        Assert.Equal(Samples.Minimal(), Statement.FromJson(Samples.Minimal().ToJson()));
    }

    [Fact]
    public void Writing_is_safe_from_many_threads_at_once()
    {
        var statements = Samples.Shapes.Values.Select(make => make()).ToArray();
        // The expected texts are written one after another on this thread, before the parallel
        // run, to have something undisturbed to compare with.
        string[] expected = statements.Select(s => s.ToJson()).ToArray();

        Parallel.For(0, 2000, i =>
        {
            // With 15 shapes, 2000 rounds write each one at least 133 times while other threads
            // write different ones, so text that leaks from one thread to another shows as a
            // mismatch.
            int k = i % statements.Length;
            Assert.Equal(expected[k], statements[k].ToJson());
        });
    }

    [Fact]
    public void Language_maps_keep_order_and_compare_by_content()
    {
        var map = new LanguageMap { { "en-US", "threw" }, { "de-DE", "warf" } };
        // Setting an existing key changes the value but keeps its place, and setting a new key
        // puts it at the end. That gives the order en-US, de-DE, fr-FR checked below.
        map["en-US"] = "tossed";
        map["fr-FR"] = "a lancé";

        Assert.Equal(["en-US", "de-DE", "fr-FR"], map.Keys);
        // The expected map lists the same pairs in reverse, so equality must ignore the order,
        // though the map itself keeps it.
        Assert.Equal(new LanguageMap { { "fr-FR", "a lancé" }, { "de-DE", "warf" }, { "en-US", "tossed" } }, map);
        Assert.NotEqual(new LanguageMap { { "en-US", "tossed" }, { "de-DE", "warf" } }, map);
        // Add refuses a key that exists, unlike the indexer, which replaces the value.
        Assert.Throws<ArgumentException>(() => map.Add("de-DE", "x"));
        // The languages are written in the order of the map, with the replaced value in its old
        // place.
        Assert.Contains("\"en-US\":\"tossed\",\"de-DE\":\"warf\",\"fr-FR\"", (Samples.Minimal() with { Verb = new Verb("v", map) }).ToJson());
    }
}
