using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A record store that stores nothing and answers every statements POST at once with 200 and an
/// empty id list: HTTP/1.1 with keep-alive on a loopback socket, one thread per connection, one
/// buffer per connection. Against it the client's own cost per request shows, which a real record
/// store's much longer work hides.
/// </summary>
internal sealed class StubLrs : IDisposable
{
    private static readonly byte[] Reply = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n[]");
    private static readonly byte[] BadRequest = Encoding.ASCII.GetBytes(
        "HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    private readonly Socket _listener;
    private readonly Thread _acceptor;
    private long _requests;
    private long _bodyBytes;
    private volatile bool _disposed;

    public StubLrs()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(64);
        Endpoint = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndPoint!).Port}/xAPI/";
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "Stub LRS" };
        _acceptor.Start();
    }

    /// <summary>The xAPI endpoint, ending in "/".</summary>
    public string Endpoint { get; }

    /// <summary>Requests answered so far.</summary>
    public long Requests => Interlocked.Read(ref _requests);

    /// <summary>Request body bytes read so far.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    public void Dispose()
    {
        _disposed = true;
        _listener.Dispose();
    }

    private void Accept()
    {
        while (!_disposed)
        {
            Socket connection;
            try
            {
                connection = _listener.Accept();
            }
            catch (Exception) when (_disposed)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            connection.NoDelay = true;
            new Thread(() => Serve(connection)) { IsBackground = true, Name = "Stub LRS connection" }.Start();
        }
    }

    // Reads requests one after another: the header up to the blank line, then Content-Length bytes.
    private void Serve(Socket connection)
    {
        using (connection)
        {
            var buffer = new byte[64 * 1024];
            int filled = 0;
            try
            {
                while (!_disposed)
                {
                    int headerEnd;
                    while ((headerEnd = IndexOfBlankLine(buffer, filled)) < 0)
                    {
                        if (filled == buffer.Length)
                        {
                            connection.Send(BadRequest);
                            return;
                        }
                        int read = connection.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                        if (read == 0)
                        {
                            return;
                        }
                        filled += read;
                    }
                    long length = ContentLength(buffer, headerEnd);
                    if (length < 0)
                    {
                        connection.Send(BadRequest);
                        return;
                    }
                    // The body: what came with the header first, the rest straight from the socket.
                    int start = headerEnd + 4;
                    long inBuffer = Math.Min(length, filled - start);
                    long left = length - inBuffer;
                    int consumed = start + (int)inBuffer;
                    Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                    filled -= consumed;
                    while (left > 0)
                    {
                        int read = connection.Receive(buffer, 0, (int)Math.Min(left, buffer.Length), SocketFlags.None);
                        if (read == 0)
                        {
                            return;
                        }
                        left -= read;
                    }
                    Interlocked.Add(ref _bodyBytes, length);
                    Interlocked.Increment(ref _requests);
                    connection.Send(Reply);
                }
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private static int IndexOfBlankLine(byte[] buffer, int filled) =>
        buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);

    // -1 when there is none or it is not a number.
    private static long ContentLength(byte[] buffer, int headerEnd)
    {
        string header = Encoding.ASCII.GetString(buffer, 0, headerEnd);
        foreach (string line in header.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)
                && long.TryParse(line.AsSpan("Content-Length:".Length).Trim(), out long length) && length >= 0)
            {
                return length;
            }
        }
        return -1;
    }
}
