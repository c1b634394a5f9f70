namespace Xapi;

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
