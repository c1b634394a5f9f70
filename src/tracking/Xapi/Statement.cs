namespace Xapi;

/// <summary>
/// An xAPI 1.0.3 statement. The statement builder gives every statement its own id, which it keeps
/// on every way to the record store, so a statement sent twice is stored once; stored time and
/// authority are only filled when a statement is read back from a record store.
/// </summary>
public sealed record Statement
{
    public const string XapiVersion = "1.0.3";

    /// <summary>The statement's own id; left out of the JSON when null (the record store then gives one).</summary>
    public Guid? Id { get; set; }

    /// <summary>The actor, an agent or a group.</summary>
    public required Agent Actor { get; set; }

    public required Verb Verb { get; set; }

    public required Activity Object { get; set; }

    public Context? Context { get; set; }

    public Result? Result { get; set; }

    /// <summary>When the experience happened, with its offset; written in ISO 8601.</summary>
    public DateTimeOffset? Timestamp { get; set; }

    /// <summary>Set by the record store; left out of the JSON when null.</summary>
    public DateTimeOffset? Stored { get; set; }

    /// <summary>Set by the record store; left out of the JSON when null.</summary>
    public Agent? Authority { get; set; }

    public string? Version { get; set; }

    /// <summary>The statement as one line of xAPI JSON.</summary>
    public string ToJson() => StatementJson.ToJson(this);

    /// <summary>Reads one statement from its JSON object.</summary>
    public static Statement FromJson(string json) => StatementJson.Parse(json);

    /// <summary>Reads a JSON array of statements.</summary>
    public static List<Statement> ListFromJson(string json) => StatementJson.ParseArray(json);

    public override string ToString()
    {
        try
        {
            return StatementJson.ToJson(this);
        }
        catch (System.Text.Json.JsonException e)
        {
            return $"Statement (not writable: {e.Message})";
        }
    }
}
