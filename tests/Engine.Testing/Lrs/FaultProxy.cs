/*
 * Runs a small HTTP proxy on the loopback address that can misbehave on demand, so tests can see
 * how a client copes with errors, silence, lost replies or refused connections. An accept loop
 * starts one serving task per connection, which reads a request, records it, and answers it
 * according to the mode in force at that moment. Forwarding goes through a shared HttpClient to
 * the target. Settings, recorded requests and open connections are guarded by one lock, and a
 * replaceable signal wakes held requests when the mode changes. Disposal stops the listener, drops
 * connections and releases whatever still waits.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Testing.Lrs;

/// <summary>What the fault proxy does with the requests it gets.</summary>
public enum FaultMode
{
    /// <summary>Pass requests on to the target and its replies back.</summary>
    Forward,

    /// <summary>Answer every request with 500 Internal Server Error.</summary>
    Error500,

    /// <summary>Read requests and never answer, until the mode changes or the proxy is disposed.</summary>
    Hang,

    /// <summary>Stop listening and drop open connections: connecting is refused.</summary>
    Refuse,

    /// <summary>Pass requests on at once, and hold each reply for <see cref="FaultProxy.ReplyDelay"/> before passing it back.</summary>
    DelayReply,

    /// <summary>Pass requests on, then close the connection without passing the reply back: the target has acted, the client never hears.</summary>
    DropReply,

    /// <summary>Answer every request with <see cref="FaultProxy.Status"/> and a JSON message, without passing it on.</summary>
    Status,
}

/// <summary>A request the proxy read.</summary>
public sealed record ProxiedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>The first value of a header, by case-insensitive name, or null.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>
    /// Bytes that are not valid UTF-8 turn into replacement characters here, so compare Body when
    /// the exact bytes matter.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP/1.1 proxy on 127.0.0.1 in front of another HTTP server (the test LRS). Its mode
/// can be switched at any time; requests held by <see cref="FaultMode.Hang"/> go on under the new
/// mode. It counts and keeps the requests it read.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    /// <summary>
    /// Checked before each further read while the end of the headers is still missing, so the
    /// buffer can pass this figure by one read. Bodies are not held to it.
    /// </summary>
    private const int MaxHeaderBytes = 64 * 1024;

    /// <summary>
    /// Left out when copying headers in either direction. Most of them concern a single connection;
    /// Host and Content-Length are dropped because HttpClient and WriteResponseAsync produce their
    /// own, and copying them would send conflicting or duplicate values.
    /// </summary>
    private static readonly HashSet<string> HopByHop = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Proxy-Connection", "Proxy-Authenticate", "Proxy-Authorization",
        "TE", "Trailer", "Transfer-Encoding", "Upgrade", "Host", "Content-Length",
    };

    private readonly Uri _target;
    private readonly HttpClient _upstream;
    private readonly CancellationTokenSource _disposing = new();
    /// <summary>
    /// Guards the mutable fields below except _heldReplies, which uses atomic operations. It is
    /// also the monitor that WaitForRequests sleeps on, so code that adds a request must pulse it.
    /// </summary>
    private readonly object _gate = new();
    private readonly HashSet<TcpClient> _connections = new();
    private readonly List<ProxiedRequest> _requests = new();
    private TcpListener? _listener;
    /// <summary>
    /// Completed and replaced at each mode change. A held request awaits the instance it read
    /// together with the mode, so a change cannot slip in unnoticed between reading and waiting.
    /// </summary>
    private TaskCompletionSource _modeChanged = NewSignal();
    private FaultMode _mode;
    private bool _disposed;
    private TimeSpan _replyDelay = TimeSpan.FromSeconds(12);
    private int _status = 422;
    private string? _statusBody;
    private int _heldReplies;

    /// <param name="target">Where to forward; its path is kept in <see cref="Endpoint"/>.</param>
    public FaultProxy(Uri target, FaultMode mode = FaultMode.Forward)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        // Redirects, cookies and system proxies are switched off so that the client sees the
        // target's own replies, such as a 302, and no state carries over between requests.
        _upstream = new HttpClient(new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2),
        })
        {
            // When this runs out, SendAsync throws a cancellation exception, not
            // HttpRequestException, so the client gets no 502: ServeAsync catches it and closes
            // the connection.
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Port 0 lets the system pick a free port. The listener is started even for Refuse,
        // because only a bound listener reveals the number that Endpoint needs.
        var listener = StartListener(0);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _mode = mode;
        if (mode == FaultMode.Refuse)
        {
            listener.Stop();
        }
        else
        {
            _listener = listener;
            _ = AcceptLoopAsync(listener);
        }
    }

    public FaultProxy(string target, FaultMode mode = FaultMode.Forward)
        : this(new Uri(target), mode)
    {
    }

    /// <summary>
    /// Stays the same for the proxy's lifetime; leaving Refuse listens on it again, so a client can
    /// keep using the Endpoint it was given.
    /// </summary>
    public int Port { get; }

    /// <summary>The proxy's address with the target's path, e.g. http://127.0.0.1:6123/xAPI/.</summary>
    public string Endpoint => new UriBuilder(_target) { Host = "127.0.0.1", Port = Port }.Uri.ToString();

    /// <summary>
    /// Setting a new mode affects requests not yet dispatched and those held by Hang; a forward
    /// already under way finishes under the old one unless Refuse cuts its connection. Setting the
    /// current mode again does nothing, and after disposal the setter throws.
    /// </summary>
    public FaultMode Mode
    {
        get
        {
            lock (_gate)
            {
                return _mode;
            }
        }
        set
        {
            TaskCompletionSource changed;
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (_mode == value)
                {
                    return;
                }
                var old = _mode;
                _mode = value;
                if (value == FaultMode.Refuse)
                {
                    _listener?.Stop();
                    _listener = null;
                    // Disposing a client makes its pending read or write fail, which ServeAsync
                    // catches. Its later Remove finds the set already cleared and has no effect.
                    foreach (var connection in _connections)
                    {
                        connection.Dispose();
                    }
                    _connections.Clear();
                }
                else if (old == FaultMode.Refuse)
                {
                    // The old listener was stopped on entering Refuse, and its accept loop ends
                    // with it, so a new listener needs a new loop.
                    _listener = StartListener(Port);
                    _ = AcceptLoopAsync(_listener);
                }
                // Swapped inside the lock, so a request that reads the new mode also gets the new
                // signal. The old one is completed only after the lock is released.
                changed = _modeChanged;
                _modeChanged = NewSignal();
            }
            changed.TrySetResult();
        }
    }

    /// <summary>How long <see cref="FaultMode.DelayReply"/> holds a reply.</summary>
    public TimeSpan ReplyDelay
    {
        get
        {
            lock (_gate)
            {
                return _replyDelay;
            }
        }
        set
        {
            lock (_gate)
            {
                _replyDelay = value;
            }
        }
    }

    /// <summary>The status <see cref="FaultMode.Status"/> answers with.</summary>
    public int Status
    {
        get
        {
            lock (_gate)
            {
                return _status;
            }
        }
        set
        {
            lock (_gate)
            {
                _status = value;
            }
        }
    }

    /// <summary>
    /// The body <see cref="FaultMode.Status"/> answers with, "{authorization}" standing for the
    /// request's Authorization header (a record store echoing the request); a JSON message when null.
    /// </summary>
    public string? StatusBody
    {
        get
        {
            lock (_gate)
            {
                return _statusBody;
            }
        }
        set
        {
            lock (_gate)
            {
                _statusBody = value;
            }
        }
    }

    /// <summary>How many requests the proxy has read, in any mode.</summary>
    public int RequestCount
    {
        get
        {
            lock (_gate)
            {
                return _requests.Count;
            }
        }
    }

    /// <summary>The requests read so far, in order.</summary>
    public IReadOnlyList<ProxiedRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a test can go through it while serving tasks keep adding requests.
                return _requests.ToArray();
            }
        }
    }

    /// <summary>How many replies <see cref="FaultMode.DelayReply"/> has held so far.</summary>
    public int HeldReplies => Volatile.Read(ref _heldReplies);

    /// <summary>Waits until at least <paramref name="count"/> requests were read; false when the time ran out first.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout)
    {
        // Fixed once, so each wake-up waits only for the time left. With a 5 second timeout and a
        // request arriving after 2, the next wait lasts at most 3.
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_requests.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                // Monitor.Wait gives up the lock while sleeping, which lets ServeAsync add
                // requests. The count is compared once more on a timeout, since the last request
                // may have arrived just as the time ran out.
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    return _requests.Count >= count;
                }
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            // Set under the lock before anything is torn down: the accept loop then drops late
            // connections, the Mode setter throws, and AnswerAsync treats the mode as Refuse.
            _disposed = true;
            _listener?.Stop();
            _listener = null;
            foreach (var connection in _connections)
            {
                connection.Dispose();
            }
            _connections.Clear();
        }
        _disposing.Cancel();
        // Hang awaits only this signal and not the cancellation token, so without it held requests
        // would stay pending. Reading the field outside the lock works because the Mode setter can
        // no longer replace it once _disposed is set.
        _modeChanged.TrySetResult();
        _upstream.Dispose();
    }

    public override string ToString() => $"fault proxy {Endpoint} -> {_target} ({Mode})";

    /// <summary>
    /// Continuations run asynchronously so that held requests do not resume on the thread that sets
    /// the mode or disposes the proxy.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static TcpListener StartListener(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        // Must come before Start, which binds the socket. It helps the same port to be bound again
        // after Refuse, when earlier connections may still linger on it.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        return listener;
    }

    /// <summary>
    /// Accepts for one listener until that listener is stopped or the proxy is disposed; both
    /// surface as exceptions that end the loop quietly.
    /// </summary>
    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_disposing.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }
            lock (_gate)
            {
                // A connection may be accepted just as the mode turns to Refuse. Checking and
                // adding under one lock means it is either in the set when the setter clears it or
                // dropped here.
                if (_disposed || _mode == FaultMode.Refuse)
                {
                    client.Dispose();
                    continue;
                }
                _connections.Add(client);
            }
            // Not awaited, so a connection stuck in Hang or DelayReply does not keep others from
            // being accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new RequestReader(stream);
            while (true)
            {
                var request = await reader.ReadAsync(_disposing.Token).ConfigureAwait(false);
                if (request is null)
                {
                    return;
                }
                lock (_gate)
                {
                    // Recorded before it is answered, so requests that hang, fail or lose their
                    // reply count too. The pulse wakes WaitForRequests to compare the count again.
                    _requests.Add(request);
                    Monitor.PulseAll(_gate);
                }
                if (!await AnswerAsync(stream, request).ConfigureAwait(false))
                {
                    return;
                }
                // Otherwise the connection stays open and the loop reads the next request from the
                // same reader, which may already hold its first bytes.
                if (string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase))
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidDataException)
        {
            // The client went away, the proxy was disposed or the request was not HTTP we understand.
        }
        finally
        {
            lock (_gate)
            {
                _connections.Remove(client);
            }
            client.Dispose();
        }
    }

    // Answers one request under the current mode; false closes the connection.
    private async Task<bool> AnswerAsync(NetworkStream stream, ProxiedRequest request)
    {
        while (true)
        {
            Task changed;
            FaultMode mode;
            TimeSpan delay;
            int status;
            string? statusBody;
            // Mode, signal and settings are read in one go, so the answer rests on a single
            // consistent state even if a test changes them meanwhile.
            lock (_gate)
            {
                statusBody = _statusBody;
                mode = _disposed ? FaultMode.Refuse : _mode;
                changed = _modeChanged.Task;
                delay = _replyDelay;
                status = _status;
            }
            switch (mode)
            {
                case FaultMode.Forward:
                    await ForwardAsync(stream, request).ConfigureAwait(false);
                    return true;
                case FaultMode.DelayReply:
                    // Goes up before the request is forwarded, so a test can see it rise before
                    // the target has replied and the delay has begun.
                    Interlocked.Increment(ref _heldReplies);
                    await ForwardAsync(stream, request, delay).ConfigureAwait(false);
                    return true;
                case FaultMode.DropReply:
                    await ForwardAsync(stream, request, drop: true).ConfigureAwait(false);
                    return false;
                case FaultMode.Status:
                    // A request without an Authorization header puts an empty string in the
                    // placeholder's spot. With no body set and status 422, the message reads
                    // "fault proxy: status 422".
                    string body = statusBody?.Replace("{authorization}", request.Header("Authorization") ?? "", StringComparison.Ordinal)
                                  ?? $"{{\"message\":\"fault proxy: status {status}\"}}";
                    await WriteResponseAsync(stream, status, "Fault Proxy Status", [new("Content-Type", "application/json")],
                        Encoding.UTF8.GetBytes(body)).ConfigureAwait(false);
                    return true;
                case FaultMode.Error500:
                    await WriteResponseAsync(stream, 500, "Internal Server Error", [new("Content-Type", "application/json")],
                        Encoding.UTF8.GetBytes("{\"message\":\"fault proxy: internal server error\"}")).ConfigureAwait(false);
                    return true;
                case FaultMode.Hang:
                    // After the wake-up the loop reads the state afresh, so the held request is
                    // forwarded, failed or dropped as the new mode says, without being recorded
                    // twice.
                    await changed.ConfigureAwait(false);
                    continue;
                // Reached for Refuse, which also stands for a disposed proxy; false makes
                // ServeAsync close the connection.
                default:
                    return false;
            }
        }
    }

    private async Task ForwardAsync(NetworkStream stream, ProxiedRequest request, TimeSpan delay = default, bool drop = false)
    {
        // Only scheme, host and port come from the target; the path comes from the request. As
        // Endpoint already carries the target's path, a request for /xAPI/statements goes out with
        // /xAPI/ once, not twice.
        var uri = new Uri(new Uri(_target.GetLeftPart(UriPartial.Authority)), request.Target);
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        // POST, PUT and PATCH get a content object even when the body is empty, so that content
        // headers such as Content-Type have somewhere to go.
        if (request.Body.Length > 0 || request.Method is "POST" or "PUT" or "PATCH")
        {
            message.Content = new ByteArrayContent(request.Body);
        }
        foreach (var (name, value) in request.Headers)
        {
            if (HopByHop.Contains(name))
            {
                continue;
            }
            // HttpClient keeps content headers apart and rejects them on the message, so a refusal
            // here sends the header to the content. On a request without content it is left out.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        HttpResponseMessage response;
        try
        {
            response = await _upstream.SendAsync(message, _disposing.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            await WriteResponseAsync(stream, 502, "Bad Gateway", [new("Content-Type", "text/plain")],
                Encoding.UTF8.GetBytes("fault proxy: " + e.Message)).ConfigureAwait(false);
            return;
        }
        using (response)
        {
            // Read to the end before drop or delay is considered, so the target has completed its
            // reply by the time the client is cut off or kept waiting.
            byte[] body = await response.Content.ReadAsByteArrayAsync(_disposing.Token).ConfigureAwait(false);
            if (drop)
            {
                return;
            }
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, _disposing.Token).ConfigureAwait(false);
            }
            // Response and content headers are joined again, and a header with several values
            // becomes one line per value, which keeps repeated headers such as Set-Cookie
            // separate.
            var headers = response.Headers.Concat(response.Content.Headers)
                .Where(h => !HopByHop.Contains(h.Key))
                .SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v)))
                .ToList();
            await WriteResponseAsync(stream, (int)response.StatusCode, response.ReasonPhrase ?? "", headers, body).ConfigureAwait(false);
        }
    }

    private async Task WriteResponseAsync(NetworkStream stream, int status, string reason, IEnumerable<KeyValuePair<string, string>> headers, byte[] body)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
        foreach (var (name, value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        // Computed from the bytes actually sent, which is why callers must not pass a
        // Content-Length of their own. The empty line after it ends the headers.
        head.Append("Content-Length: ").Append(body.Length).Append("\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _disposing.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, _disposing.Token).ConfigureAwait(false);
        await stream.FlushAsync(_disposing.Token).ConfigureAwait(false);
    }

    // Reads HTTP/1.1 requests with a Content-Length body (or none) from one connection.
    private sealed class RequestReader(NetworkStream stream)
    {
        /// <summary>
        /// Unread bytes lie from _start up to but not including _end. They outlive a call to
        /// ReadAsync, so whatever arrives beyond one request is kept for the next.
        /// </summary>
        private byte[] _buffer = new byte[16 * 1024];
        private int _start;
        private int _end;

        /// <summary>
        /// Returns null when the client closes the connection, even halfway through a request, so
        /// an incomplete request is never recorded. Input it cannot parse as a supported request
        /// raises InvalidDataException, which closes the connection without a reply.
        /// </summary>
        public async Task<ProxiedRequest?> ReadAsync(CancellationToken cancellationToken)
        {
            int headerEnd;
            while ((headerEnd = FindHeaderEnd()) < 0)
            {
                if (_end - _start > MaxHeaderBytes)
                {
                    throw new InvalidDataException("Request headers are too long.");
                }
                if (!await FillAsync(cancellationToken).ConfigureAwait(false))
                {
                    return null;
                }
            }
            string head = Encoding.ASCII.GetString(_buffer, _start, headerEnd - _start);
            // Skips the four bytes of the blank-line marker, leaving _start at the first byte of
            // the body.
            _start = headerEnd + 4;
            string[] lines = head.Split("\r\n");
            string[] requestLine = lines[0].Split(' ');
            if (requestLine.Length < 3)
            {
                throw new InvalidDataException("Not an HTTP request line: " + lines[0]);
            }
            var headers = new List<KeyValuePair<string, string>>();
            foreach (string line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                // Splits at the first colon only, so "Host: localhost:80" keeps the value
                // "localhost:80". Lines without a name before the colon are ignored.
                if (colon > 0)
                {
                    headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
                }
            }
            // The body is measured by Content-Length alone. Taking a chunked body as length 0
            // would make its chunks look like the next request.
            if (headers.Any(h => h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)))
            {
                throw new InvalidDataException("Chunked request bodies are not supported.");
            }
            string? lengthText = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
            int length = lengthText is null ? 0 : int.Parse(lengthText, System.Globalization.CultureInfo.InvariantCulture);
            // Part of the body may have arrived with the headers. FillAsync can move the data, so
            // the loop compares a difference that stays valid and not a saved position.
            while (_end - _start < length)
            {
                if (!await FillAsync(cancellationToken).ConfigureAwait(false))
                {
                    return null;
                }
            }
            // Copied out because the buffer is reused, and later reads would overwrite a body that
            // a test still holds.
            byte[] body = _buffer.AsSpan(_start, length).ToArray();
            _start += length;
            return new ProxiedRequest(requestLine[0], requestLine[1], headers, body);
        }

        private int FindHeaderEnd()
        {
            int index = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8);
            // The search runs on a slice, so _start is added to turn its result into a position in
            // the whole buffer.
            return index < 0 ? -1 : _start + index;
        }

        private async Task<bool> FillAsync(CancellationToken cancellationToken)
        {
            // Moves the unread bytes to the front to regain space: with _start 100 and _end 300,
            // 200 bytes move to 0 and _end becomes 200. Positions saved before the call no longer
            // hold.
            if (_start > 0)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            // Grows only when the buffer is full even after the move. A read into an empty slice
            // would return 0, which the callers take for a closed connection.
            if (_end == _buffer.Length)
            {
                Array.Resize(ref _buffer, _buffer.Length * 2);
            }
            int read = await stream.ReadAsync(_buffer.AsMemory(_end), cancellationToken).ConfigureAwait(false);
            _end += read;
            return read > 0;
        }
    }
}
