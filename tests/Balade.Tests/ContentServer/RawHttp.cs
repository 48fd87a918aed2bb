using System.Net.Sockets;
using System.Text;

namespace Balade.Tests.ContentServer;

/// <summary>One response as read off a raw connection: status, headers (names in lower case), body.</summary>
internal sealed record RawResponse(int Status, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A client connection on raw sockets, to send what no HTTP client would (broken heads, traversal targets kept as
/// written, pipelined requests) and to read responses exactly as the server wrote them.
/// </summary>
internal sealed class RawHttp : IDisposable
{
    // Generous: the machine running the tests may be loaded; a wait is only ever cut short by the server's answer.
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<byte> _pending = [];

    public RawHttp(string baseUrl)
    {
        var uri = new Uri(baseUrl);
        _socket.ReceiveTimeout = (int)Limit.TotalMilliseconds;
        _socket.Connect("127.0.0.1", uri.Port);
    }

    public void Send(string text) => _socket.Send(Encoding.Latin1.GetBytes(text));

    public void Send(byte[] bytes) => _socket.Send(bytes);

    public void EndSending() => _socket.Shutdown(SocketShutdown.Send);

    /// <summary>Reads one response; <paramref name="headOnly"/> for the answer to a HEAD, which has no body.</summary>
    public RawResponse Read(bool headOnly = false)
    {
        var end = -1;
        while ((end = HeadEnd()) < 0)
        {
            if (!Fill())
            {
                throw new IOException("the connection closed before a whole response head: " + Encoding.Latin1.GetString([.. _pending]));
            }
        }

        var lines = Encoding.Latin1.GetString(_pending.GetRange(0, end).ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        _pending.RemoveRange(0, end);
        var status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith("HTTP/1.1 ", lines[0], StringComparison.Ordinal);
        var headers = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            Assert.True(headers.TryAdd(line[..colon].ToLowerInvariant(), line[(colon + 1)..].Trim()), "one header sent twice: " + line);
        }

        var length = headOnly || status == 304 ? 0 : int.Parse(headers["content-length"], System.Globalization.CultureInfo.InvariantCulture);
        while (_pending.Count < length)
        {
            if (!Fill())
            {
                throw new IOException($"the connection closed after {_pending.Count} of {length} body bytes");
            }
        }

        var body = _pending.GetRange(0, length).ToArray();
        _pending.RemoveRange(0, length);
        return new RawResponse(status, headers, body);
    }

    /// <summary>Whether the server closed the connection (an orderly end or a reset) with nothing more sent.</summary>
    public bool IsClosedByServer()
    {
        try
        {
            return !Fill() && _pending.Count == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted)
        {
            return true;
        }
    }

    public void Dispose() => _socket.Dispose();

    private int HeadEnd()
    {
        for (var i = 0; i + 3 < _pending.Count; i++)
        {
            if (_pending[i] == '\r' && _pending[i + 1] == '\n' && _pending[i + 2] == '\r' && _pending[i + 3] == '\n')
            {
                return i + 4;
            }
        }

        return -1;
    }

    // False at the end of the connection; a read waiting past the limit throws (the receive timeout).
    private bool Fill()
    {
        var buffer = new byte[65536];
        var read = _socket.Receive(buffer);
        _pending.AddRange(buffer.AsSpan(0, read));
        return read > 0;
    }
}
