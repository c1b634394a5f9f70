/*
 * Builds the statements that the client tests and the JSON tests share. Minimal gives a small
 * statement with fixed values, and the other entries of Shapes start from it and replace one part,
 * so a failing shape points to that part. Shapes holds factories, so each call builds a new
 * statement and tests do not share changeable maps. Its keys also serve as theory data, and some
 * tests pick entries by key or position.
 */
using System.Text.Json.Nodes;
using Xapi;

namespace Tracking.Tests.Xapi;

/// <summary>Statements of every shape the tracking sends, by name.</summary>
internal static class Samples
{
    public const string Base = "https://xapi.natgame.test/definitions";

    /// <summary>
    /// The milliseconds and the offset of one hour expose a writer that drops the fraction or
    /// converts to UTC. Written as JSON it is 2024-03-09T09:05:03.1230000+01:00, which the JSON
    /// tests rely on literally.
    /// </summary>
    public static readonly DateTimeOffset Time = new(2024, 3, 9, 9, 5, 3, 123, TimeSpan.FromHours(1));

    /// <summary>
    /// Nothing here comes from the clock or a random id, so two calls with the same activity give
    /// equal statements. Tests use this to compare a statement read back with a second call.
    /// </summary>
    public static Statement Minimal(string activity = "package") => new()
    {
        Actor = new Agent("Learner 7", "mailto:learner7@natgame.test"),
        Verb = new Verb($"{Base}/nat/verbs/threw", new LanguageMap { { "en-US", "threw" }, { "de-DE", "warf" } }),
        Object = new Activity($"{Base}/nat/activities/{activity}"),
        Timestamp = Time,
        Version = Statement.XapiVersion,
    };

    /// <summary>
    /// Add new shapes at the end: the tests expect the agent without name at index 1 and the one
    /// with an empty name at index 2, and the batch test takes the first five. The ticks entry has
    /// the fraction .1234567, which uses all seven digits a DateTimeOffset can hold.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Statement>> Shapes = new Dictionary<string, Func<Statement>>
    {
        ["minimal"] = () => Minimal(),
        ["agent without name"] = () => Minimal() with { Actor = new Agent(null, "mailto:anon@natgame.test") },
        ["agent with empty name"] = () => Minimal() with { Actor = new Agent("", "mailto:anon@natgame.test") },
        ["verb without display"] = () => Minimal() with { Verb = new Verb($"{Base}/nat/verbs/grabbed") },
        ["identified group actor"] = () => Minimal() with
        {
            Actor = new Group("Team A", "mailto:team-a@natgame.test",
                [new Agent("Ann", "mailto:ann@natgame.test"), new Agent(null, "mailto:bob@natgame.test")]),
        },
        ["anonymous group actor"] = () => Minimal() with
        {
            Actor = new Group(null, null, [new Agent("Ann", "mailto:ann@natgame.test"), new Agent("Cem", "mailto:cem@natgame.test")]),
        },
        ["activity with definition"] = () => Minimal() with
        {
            Object = new Activity($"{Base}/nat/activities/tube", new ActivityDefinition
            {
                Name = new LanguageMap { { "en-US", "Tube" }, { "de-DE", "Röhre" } },
                Description = new LanguageMap { { "en-US", "A tube the package is thrown into" } },
                Extensions = Ext(("tube/name", "Tube \"WAN\" 2"), ("tube/position", "(1.00, -2.50, 0.00)")),
            }),
        },
        ["activity with empty definition parts"] = () => Minimal() with
        {
            Object = new Activity($"{Base}/nat/activities/tube", new ActivityDefinition
            {
                Name = new LanguageMap(),
                Extensions = new Extensions(),
            }),
        },
        ["full context"] = () => Minimal() with
        {
            Context = new Context
            {
                Instructor = new Agent("Dr. Weiß", "mailto:instructor@natgame.test"),
                Team = new Group("Blue", "mailto:blue@natgame.test"),
                Extensions = Ext(("game", "NAT Game"), ("version", "1.2.0"), ("value", "null"), ("duration", "00:00:00.3000000")),
                Platform = "Quorvel:Desktop:Linux",
                Language = "de",
            },
        },
        ["context with platform and language only"] = () => Minimal() with
        {
            Context = new Context { Platform = "Quorvel:VR:Android", Language = "en" },
        },
        ["full result"] = () => Minimal() with
        {
            Result = new Result
            {
                Score = new Score { Scaled = 0.333333, Raw = 2, Min = 0, Max = 6 },
                Success = false,
                Response = "192.168.0.2:5000 -> tube 3\nsecond line",
                Extensions = Ext(("fails", "3"), ("hand", "Left"), ("empty", "")),
            },
        },
        ["result with completion and partial score"] = () => Minimal() with
        {
            Result = new Result { Score = new Score { Raw = 4 }, Completion = true, Success = true },
        },
        ["result with scaled score only"] = () => Minimal() with
        {
            Result = new Result { Score = new Score { Scaled = -0.25 }, Completion = false, Success = true },
        },
        ["utc timestamp with ticks"] = () => Minimal() with
        {
            Timestamp = new DateTimeOffset(2024, 12, 31, 23, 59, 59, TimeSpan.Zero).AddTicks(1234567),
        },
        ["no timestamp"] = () => Minimal() with { Timestamp = null },
    };

    /// <summary>
    /// Keeps the order of the pairs and puts the same prefix before each key, for activities and
    /// results too: "fails" becomes Base followed by "/nat/extensions/context/fails".
    /// </summary>
    public static Extensions Ext(params (string Key, string? Value)[] pairs)
    {
        var extensions = new Extensions();
        foreach (var (key, value) in pairs)
        {
            // Add throws an ArgumentException for a key that is already there, so the keys of one
            // call must differ.
            extensions.Add($"{Base}/nat/extensions/context/{key}", value);
        }
        return extensions;
    }

    /// <summary>
    /// Accepts a JSON object only: AsObject throws for an array or a plain value, and Parse throws
    /// for text that is not JSON.
    /// </summary>
    public static JsonObject Node(string json) => JsonNode.Parse(json)!.AsObject();
}
