namespace Xapi;

/// <summary>What a reply of the record store means for the statements that were sent.</summary>
public enum LrsOutcome
{
    /// <summary>2xx: the record store holds the statements.</summary>
    Stored,

    /// <summary>409: the record store already holds a statement with that id (for a batch, at least one of them).</summary>
    Conflict,

    /// <summary>A 4xx that refuses the content (400, 413, 422 and the like): sending it again unchanged never succeeds.</summary>
    Refused,

    /// <summary>401 or 403: the record store does not take the key and secret; the statements are fine.</summary>
    CredentialsRefused,

    /// <summary>No reply, a time-out, 408, 429, 5xx, or a reply about the endpoint rather than the content: try again later.</summary>
    TryAgain,
}

/// <summary>
/// The outcome of saving statements at a record store: success, or failure with the HTTP status
/// (0 when no reply came) and an error text.
/// </summary>
public sealed record LrsResult
{
    private LrsResult(bool success, int statusCode, string? reasonPhrase, string? errorMessage, IReadOnlyList<string> statementIds)
    {
        Success = success;
        StatusCode = statusCode;
        ReasonPhrase = reasonPhrase;
        ErrorMessage = errorMessage;
        StatementIds = statementIds;
    }

    /// <summary>True when the record store answered with a 2xx status.</summary>
    public bool Success { get; }

    /// <summary>The HTTP status of the reply, 0 when there was none (no endpoint, network failure, time-out).</summary>
    public int StatusCode { get; }

    /// <summary>The reason phrase of the reply, when there was one.</summary>
    public string? ReasonPhrase { get; }

    /// <summary>What went wrong, from the reply's body or from the failure; null on success.</summary>
    public string? ErrorMessage { get; }

    /// <summary>The identifiers the record store gave the saved statements, in order, when it sent them.</summary>
    public IReadOnlyList<string> StatementIds { get; }

    /// <summary>The HTTP error as text, for example "400 Bad Request"; empty when there was no HTTP error.</summary>
    public string HttpError =>
        Success || StatusCode == 0 ? "" : string.IsNullOrEmpty(ReasonPhrase) ? StatusCode.ToString() : $"{StatusCode} {ReasonPhrase}";

    /// <summary>What this reply means for the statements sent.</summary>
    public LrsOutcome Outcome => Success ? LrsOutcome.Stored : Classify(StatusCode);

    /// <summary>
    /// The meaning of a failed reply's status. 404, 405 and 407 speak of the endpoint or the way
    /// to it, not of the statements: they are tried again like a record store that is down.
    /// </summary>
    public static LrsOutcome Classify(int statusCode) => statusCode switch
    {
        >= 200 and < 300 => LrsOutcome.Stored,
        409 => LrsOutcome.Conflict,
        401 or 403 => LrsOutcome.CredentialsRefused,
        404 or 405 or 407 or 408 or 429 => LrsOutcome.TryAgain,
        >= 400 and < 500 => LrsOutcome.Refused,
        _ => LrsOutcome.TryAgain,
    };

    public static LrsResult Succeeded(int statusCode, IReadOnlyList<string>? statementIds = null) =>
        new(true, statusCode, null, null, statementIds ?? []);

    public static LrsResult Failed(int statusCode, string? reasonPhrase, string errorMessage) =>
        new(false, statusCode, reasonPhrase, errorMessage, []);

    /// <summary>A failure without any reply.</summary>
    public static LrsResult Failed(string errorMessage) => new(false, 0, null, errorMessage, []);

    public override string ToString() =>
        Success
            ? $"saved ({StatusCode}, {StatementIds.Count} ids)"
            : StatusCode == 0 ? $"failed: {ErrorMessage}" : $"failed with HTTP {HttpError}: {ErrorMessage}";
}
