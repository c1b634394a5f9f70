using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Xapi;

/// <summary>
/// Client of a learning record store: saves one statement or a batch at the statements resource
/// (the endpoint followed by "statements"), with HTTP Basic authentication and the xAPI version
/// header 1.0.3. Any 2xx reply is success. Saving never throws for a bad endpoint, an HTTP error,
/// a network failure or a time-out: every such case comes back as a failed <see cref="LrsResult"/>.
/// The instance is cheap to make; all instances share one HTTP connection pool.
/// The secret only ever goes into the Authorization header: it is in no text this class produces.
/// </summary>
public sealed class RemoteLrs
{
    public const string VersionHeader = "X-Experience-API-Version";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private const int MaxErrorTextLength = 2000;

    private static readonly MediaTypeHeaderValue JsonMediaType = new("application/json");

    // One handler for the process. Idle connections are dropped before the usual five-second
    // keep-alive of servers runs out, so a request seldom lands on a connection being closed.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(4),
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each request has its own time-out; see Timeout.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Uri? _statementsUri;
    private readonly string? _endpointError;
    private readonly string _authorization;
    private readonly bool _hasSecret;
    private readonly string _secret;
    private TimeSpan _timeout = DefaultTimeout;

    /// <param name="endpoint">The xAPI endpoint, with or without a trailing "/"; an empty or malformed one makes every save fail.</param>
    /// <param name="key">The client key, sent as the Basic user name.</param>
    /// <param name="secret">The client secret, sent as the Basic password.</param>
    public RemoteLrs(string? endpoint, string? key, string? secret)
    {
        Endpoint = endpoint ?? "";
        Key = key ?? "";
        _hasSecret = !string.IsNullOrEmpty(secret);
        _secret = secret ?? "";
        _authorization = Convert.ToBase64String(Encoding.UTF8.GetBytes(Key + ":" + (secret ?? "")));
        (_statementsUri, _endpointError) = ResolveStatements(Endpoint);
    }

    /// <summary>The endpoint as given.</summary>
    public string Endpoint { get; }

    /// <summary>The client key.</summary>
    public string Key { get; }

    /// <summary>The statements resource, or null when the endpoint is empty or not an http(s) address.</summary>
    public Uri? StatementsUri => _statementsUri;

    /// <summary>Time allowed for one request, from sending to the whole reply.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time-out must be positive or infinite.");
            }
            _timeout = value;
        }
    }

    // The statements go out in the record store's form: an empty agent name is left out.

    /// <summary>Saves one statement, blocking the calling thread.</summary>
    public LrsResult SaveStatement(Statement statement) => Save(() => StatementJson.ToLrsUtf8(statement));

    /// <summary>Saves the statements as one batch (a JSON array), blocking the calling thread.</summary>
    public LrsResult SaveStatements(IEnumerable<Statement> statements) => Save(() => StatementJson.ToLrsUtf8(statements));

    /// <summary>Saves one statement.</summary>
    public Task<LrsResult> SaveStatementAsync(Statement statement, CancellationToken cancellationToken = default) =>
        SaveAsync(() => StatementJson.ToLrsUtf8(statement), cancellationToken);

    /// <summary>Saves the statements as one batch (a JSON array).</summary>
    public Task<LrsResult> SaveStatementsAsync(IEnumerable<Statement> statements, CancellationToken cancellationToken = default) =>
        SaveAsync(() => StatementJson.ToLrsUtf8(statements), cancellationToken);

    public override string ToString() =>
        $"RemoteLrs(endpoint \"{Endpoint}\", key \"{Key}\", secret {(_hasSecret ? "\"****\"" : "none")})";

    private LrsResult Save(Func<byte[]> body)
    {
        if (!TryPrepare(body, out var request, out var failure))
        {
            return failure;
        }
        using (request)
        {
            using var timeout = NewTimeout(CancellationToken.None);
            try
            {
                using var response = SharedClient.Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
                string text;
                using (var reader = new StreamReader(response.Content.ReadAsStream(timeout.Token), Encoding.UTF8))
                {
                    text = reader.ReadToEnd();
                }
                return FromReply(response, text);
            }
            catch (Exception e)
            {
                return FromException(e, timeout, CancellationToken.None);
            }
        }
    }

    private async Task<LrsResult> SaveAsync(Func<byte[]> body, CancellationToken cancellationToken)
    {
        if (!TryPrepare(body, out var request, out var failure))
        {
            return failure;
        }
        using (request)
        {
            using var timeout = NewTimeout(cancellationToken);
            try
            {
                using var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                return FromReply(response, text);
            }
            catch (Exception e)
            {
                return FromException(e, timeout, cancellationToken);
            }
        }
    }

    private bool TryPrepare(Func<byte[]> body, out HttpRequestMessage request, out LrsResult failure)
    {
        request = null!;
        failure = null!;
        if (_statementsUri is null)
        {
            failure = LrsResult.Failed(_endpointError!);
            return false;
        }
        byte[] content;
        try
        {
            content = body();
        }
        catch (Exception e)
        {
            failure = LrsResult.Failed("The statements could not be written as JSON: " + e.Message);
            return false;
        }
        request = new HttpRequestMessage(HttpMethod.Post, _statementsUri)
        {
            Content = new ByteArrayContent(content) { Headers = { ContentType = JsonMediaType } },
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", _authorization);
        request.Headers.TryAddWithoutValidation(VersionHeader, Statement.XapiVersion);
        return true;
    }

    private CancellationTokenSource NewTimeout(CancellationToken cancellationToken)
    {
        var source = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (_timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            source.CancelAfter(_timeout);
        }
        return source;
    }

    private LrsResult FromReply(HttpResponseMessage response, string body)
    {
        int status = (int)response.StatusCode;
        if (status is >= 200 and < 300)
        {
            return LrsResult.Succeeded(status, ReadIds(body));
        }
        string error = WithoutCredentials(ReadError(body));
        if (error.Length == 0)
        {
            error = string.IsNullOrEmpty(response.ReasonPhrase) ? $"HTTP {status}" : response.ReasonPhrase;
        }
        return LrsResult.Failed(status, response.ReasonPhrase, error);
    }

    private LrsResult FromException(Exception e, CancellationTokenSource timeout, CancellationToken caller)
    {
        if (e is OperationCanceledException && caller.IsCancellationRequested)
        {
            return LrsResult.Failed("The save was cancelled.");
        }
        if (e is OperationCanceledException && timeout.IsCancellationRequested)
        {
            return LrsResult.Failed($"The LRS did not answer within {_timeout.TotalSeconds:0.###} s.");
        }
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            text.Append(" (").Append(inner.Message).Append(')');
        }
        return LrsResult.Failed(text.ToString());
    }

    private static IReadOnlyList<string> ReadIds(string body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return [];
        }
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                return [];
            }
            var ids = new List<string>();
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String)
                {
                    ids.Add(item.GetString()!);
                }
            }
            return ids;
        }
        catch (JsonException)
        {
            return [];
        }
    }

    // Record stores explain a refusal in the body, as JSON with a message or warnings, or as text.
    private static string ReadError(string body)
    {
        body = body.Trim();
        if (body.Length == 0)
        {
            return "";
        }
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                var parts = new List<string>();
                if (root.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String)
                {
                    parts.Add(message.GetString()!);
                }
                if (root.TryGetProperty("warnings", out var warnings) && warnings.ValueKind == JsonValueKind.Array)
                {
                    parts.AddRange(warnings.EnumerateArray().Where(w => w.ValueKind == JsonValueKind.String).Select(w => w.GetString()!));
                }
                if (parts.Count > 0)
                {
                    return Shorten(string.Join("; ", parts));
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON: the text itself is the message.
        }
        return Shorten(body);
    }

    // A record store may echo the request in its error text: the secret and the Authorization value never leave here.
    private string WithoutCredentials(string text)
    {
        if (_hasSecret && _secret.Length >= 3)
        {
            text = text.Replace(_secret, "****", StringComparison.Ordinal);
        }
        return text.Replace(_authorization, "****", StringComparison.Ordinal);
    }

    private static string Shorten(string text) =>
        text.Length <= MaxErrorTextLength ? text : text[..MaxErrorTextLength] + "…";

    private static (Uri? Uri, string? Error) ResolveStatements(string endpoint)
    {
        string trimmed = endpoint.Trim();
        if (trimmed.Length == 0)
        {
            return (null, "No LRS endpoint is set.");
        }
        string statements = trimmed.EndsWith('/') ? trimmed + "statements" : trimmed + "/statements";
        if (!Uri.TryCreate(statements, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (null, $"The LRS endpoint \"{endpoint}\" is not an absolute http or https address.");
        }
        return (uri, null);
    }
}
