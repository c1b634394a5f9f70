using System.Collections;
using System.Text.Json;

namespace Quorvel.Helpers;

/// <summary>HTTP GET requests as routines: the request runs in the HTTP client, the routine resumes and calls back on the main thread.</summary>
public static class WebRequestHelper
{
    /// <summary>Time a request may take before it is given up, unless the caller says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient s_client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>
    /// A routine that sends a GET to <paramref name="uri"/> and calls <paramref name="callback"/> with the
    /// HTTP status code and the body text; after a connection error (or a timeout) the status is 0 and
    /// the body is missing.
    /// </summary>
    public static IEnumerator GetRequest(string uri, Action<long, string?> callback, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(callback);
        var request = SendAsync(uri, timeout ?? DefaultTimeout);
        yield return request;

        var page = PageOf(uri);
        var result = request.Result;
        if (result.Error is not null)
        {
            DebugLog.Quorvel.Error(page + ": Network Error: " + result.Error);
            callback(result.Status, null);
            yield break;
        }
        DebugLog.Quorvel.Print(page + ":\nReceived: " + result.Body);
        callback(result.Status, result.Body);
    }

    /// <summary>
    /// <see cref="GetRequest"/> whose body is read as JSON into a <typeparamref name="T"/>. Without a body,
    /// or when the body is not JSON of that shape, the callback is not called (the latter is logged).
    /// </summary>
    public static IEnumerator GetJsonRequest<T>(string uri, Action<long, T> callback, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return GetRequest(uri, (status, body) =>
        {
            if (body is null) return;
            T? value;
            try
            {
                value = JsonSerializer.Deserialize<T>(body, s_json);
            }
            catch (JsonException e)
            {
                DebugLog.Quorvel.Error(PageOf(uri) + ": Cannot read the reply (status " + status + ") as " + typeof(T).Name + ": " + e.Message);
                return;
            }
            if (value is null)
            {
                DebugLog.Quorvel.Error(PageOf(uri) + ": The reply (status " + status + ") holds no " + typeof(T).Name + ".");
                return;
            }
            callback(status, value);
        }, timeout);
    }

    /// <summary>The last part of the address split at "/".</summary>
    internal static string PageOf(string uri)
    {
        int slash = uri.LastIndexOf('/');
        return slash < 0 ? uri : uri[(slash + 1)..];
    }

    private readonly record struct Result(long Status, string? Body, string? Error);

    private static async Task<Result> SendAsync(string uri, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            return new Result((long)response.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new Result(0, null, "The request timed out after " + timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s.");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException or IOException)
        {
            return new Result(0, null, e.Message);
        }
    }
}
