using System.Buffers;
using System.Globalization;
using System.Net.Sockets;
using Balade.Platform.Diagnostics;

namespace Balade.Core.Package;

/// <summary>
/// One client connection of the content server: requests one after the other (kept alive as HTTP/1.1 does),
/// each answered with a file of the folder or an error status. Every wait on the client is bounded by the idle
/// timeout, so a silent or stalled client only ever holds its own connection.
/// </summary>
internal sealed class ContentConnection : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    // After answering a request whose rest was not read, how long and how much of it is read and dropped before
    // closing: closing with unread bytes resets the connection, and a reset can destroy the answer before it is read.
    private static readonly TimeSpan LingerTime = TimeSpan.FromSeconds(1);
    private const int LingerBytes = 256 * 1024;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly HttpHeadReader _reader;
    private readonly ContentPathMap _map;
    private readonly ContentServerLimits _limits;
    private readonly Logger? _log;
    private readonly CancellationTokenSource _cancel;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ContentConnection(Socket socket, ContentPathMap map, ContentServerLimits limits, Logger? log, CancellationToken stop)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _reader = new HttpHeadReader(_stream);
        _map = map;
        _limits = limits;
        _log = log;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
    }

    /// <summary>Completes when the connection has closed.</summary>
    public Task Completion => _done.Task;

    /// <summary>Closes the connection now; a request being answered ends there, and <see cref="RunAsync"/> with it.</summary>
    public void Dispose()
    {
        try
        {
            _socket.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public async Task RunAsync()
    {
        try
        {
            await ServeRequestsAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away, stayed silent past the idle timeout, or the server is stopping.
        }
        catch (Exception e)
        {
            _log?.Error($"EmbeddedContentServer.Serve: a connection ended on an unexpected error: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _stream.Dispose();
            _cancel.Dispose();
            _done.TrySetResult();
        }
    }

    private async Task ServeRequestsAsync()
    {
        for (var first = true; ; first = false)
        {
            _cancel.CancelAfter(first ? _limits.IdleTimeout : _limits.KeepAliveTimeout);
            var (kind, bytes) = await _reader.ReadAsync(_cancel.Token).ConfigureAwait(false);
            if (kind == HeadReadKind.Closed)
            {
                return;
            }

            var parse = kind switch
            {
                HeadReadKind.Head => HttpHeadParser.Parse(bytes.Span),
                HeadReadKind.LineTooLong => HttpHeadParse.Fail(414),
                HeadReadKind.HeadersTooLarge => HttpHeadParse.Fail(431),
                _ => HttpHeadParse.Fail(400),
            };
            if (parse.Head is not { } head)
            {
                await RefuseAsync(parse.Status).ConfigureAwait(false);
                await CloseGracefullyAsync().ConfigureAwait(false);
                return;
            }

            if (!await AnswerAsync(head).ConfigureAwait(false))
            {
                await CloseGracefullyAsync().ConfigureAwait(false);
                return;
            }
        }
    }

    // Answers one request; false when the connection is to close after it.
    private async Task<bool> AnswerAsync(HttpRequestHead head)
    {
        var hosts = head.Count("Host");
        if (hosts > 1 || (hosts == 0 && head.MinorVersion >= 1))
        {
            await RefuseAsync(400).ConfigureAwait(false);
            return false;
        }

        if (!TryBodyLength(head, out var body))
        {
            await RefuseAsync(400).ConfigureAwait(false);
            return false;
        }

        var keepAlive = head.WantsKeepAlive;
        if (body is null or > ContentServerLimits.MaxSkippedBody)
        {
            keepAlive = false;
        }
        else if (body > 0)
        {
            _cancel.CancelAfter(_limits.IdleTimeout);
            if (!await _reader.SkipAsync(body.Value, _cancel.Token).ConfigureAwait(false))
            {
                return false;
            }
        }

        var isHead = head.Method == "HEAD";
        if (head.Method != "GET" && !isHead)
        {
            await SendHeadAsync(Head(405, keepAlive, head).Add("Allow", "GET, HEAD").Add("Content-Length", 0)).ConfigureAwait(false);
            return keepAlive;
        }

        var (kind, path) = _map.Map(head.Target);
        if (kind == ContentPathKind.Malformed)
        {
            await RefuseAsync(400).ConfigureAwait(false);
            return false;
        }

        var type = path is null ? null : ContentTypes.Of(path);
        var file = type is null ? null : Open(path!);
        if (file is null)
        {
            await SendHeadAsync(Head(404, keepAlive, head).Add("Content-Length", 0)).ConfigureAwait(false);
            return keepAlive;
        }

        await using (file.ConfigureAwait(false))
        {
            await SendFileAsync(head, isHead, keepAlive, file, type!).ConfigureAwait(false);
        }

        return keepAlive;
    }

    private async Task SendFileAsync(HttpRequestHead head, bool isHead, bool keepAlive, FileStream file, string type)
    {
        var length = file.Length;
        var modified = Truncate(File.GetLastWriteTimeUtc(file.SafeFileHandle));
        var lastModified = HttpResponseHead.HttpDate(modified);
        if (head.Header("If-None-Match") is null && ReadDate(head.Header("If-Modified-Since")) is { } since && modified <= since)
        {
            await SendHeadAsync(Head(304, keepAlive, head).Add("Last-Modified", lastModified)).ConfigureAwait(false);
            return;
        }

        // Range requests are defined for GET alone; an If-Range naming another version asks for the whole file.
        var range = isHead || (head.Header("If-Range") is { } ifRange && ReadDate(ifRange) != modified)
            ? ByteRange.Whole(length)
            : ByteRange.Parse(head.Header("Range"), length);
        if (range.Kind == ByteRangeKind.Unsatisfiable)
        {
            await SendHeadAsync(Head(416, keepAlive, head)
                .Add("Content-Range", "bytes */" + length.ToString(CultureInfo.InvariantCulture))
                .Add("Content-Length", 0)).ConfigureAwait(false);
            return;
        }

        var response = Head(range.Kind == ByteRangeKind.Part ? 206 : 200, keepAlive, head)
            .Add("Content-Type", type)
            .Add("Content-Length", range.Length)
            .Add("Last-Modified", lastModified)
            .Add("Accept-Ranges", "bytes");
        if (range.Kind == ByteRangeKind.Part)
        {
            response.Add("Content-Range", string.Create(CultureInfo.InvariantCulture, $"bytes {range.Start}-{range.Last}/{length}"));
        }

        var headBytes = response.ToBytes();
        if (isHead)
        {
            await WriteAsync(headBytes).ConfigureAwait(false);
            return;
        }

        // The head goes out with the first part of the file: one write for a small file, the file never whole in memory.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(ChunkSize, headBytes.Length + 1));
        try
        {
            headBytes.CopyTo(buffer, 0);
            var filled = headBytes.Length;
            var left = range.Length;
            file.Position = range.Start;
            while (true)
            {
                var read = left == 0 ? 0 : await file.ReadAsync(buffer.AsMemory(filled, (int)Math.Min(buffer.Length - filled, left)), _cancel.Token).ConfigureAwait(false);
                if (read == 0 && left > 0)
                {
                    // The file shrank while it was sent: the announced length can no longer be met.
                    throw new IOException("the file shrank while it was sent");
                }

                left -= read;
                filled += read;
                if (filled == buffer.Length || left == 0)
                {
                    await WriteAsync(buffer.AsMemory(0, filled)).ConfigureAwait(false);
                    filled = 0;
                }

                if (left == 0)
                {
                    return;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private FileStream? Open(string path)
    {
        try
        {
            return new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.ReadWrite | FileShare.Delete,
                BufferSize = 0,
                Options = FileOptions.Asynchronous | FileOptions.SequentialScan,
            });
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed since it was mapped.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"EmbeddedContentServer.Serve: {path} cannot be read ({e.Message}); answered 404");
            return null;
        }
    }

    // The body length a request announces: 0 without one, null when it cannot be known without reading a chunked
    // body; false when the announcement is broken or ambiguous (both headers, lengths that differ).
    private static bool TryBodyLength(HttpRequestHead head, out long? length)
    {
        length = 0;
        var chunked = head.Count("Transfer-Encoding") > 0;
        string? value = null;
        foreach (var header in head.Headers)
        {
            if (!header.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (chunked || (value is not null && value != header.Value) || header.Value.Length is 0 or > 18
                || !header.Value.All(char.IsAsciiDigit))
            {
                return false;
            }

            value = header.Value;
        }

        length = chunked ? null : value is null ? 0 : long.Parse(value, CultureInfo.InvariantCulture);
        return true;
    }

    private static HttpResponseHead Head(int status, bool keepAlive, HttpRequestHead? request)
    {
        var head = new HttpResponseHead(status, DateTime.UtcNow);
        if (!keepAlive)
        {
            head.Add("Connection", "close");
        }
        else if (request?.MinorVersion == 0)
        {
            head.Add("Connection", "keep-alive");
        }

        return head;
    }

    private static DateTime Truncate(DateTime utc) => new(utc.Ticks - (utc.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);

    private static DateTime? ReadDate(string? value) =>
        value is not null && DateTime.TryParseExact(value, "r", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? DateTime.SpecifyKind(date, DateTimeKind.Utc)
            : null;

    // An error after which the connection closes (the caller closes it).
    private Task RefuseAsync(int status) => SendHeadAsync(Head(status, keepAlive: false, null).Add("Content-Length", 0));

    private Task SendHeadAsync(HttpResponseHead head) => WriteAsync(head.ToBytes()).AsTask();

    private ValueTask WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        _cancel.CancelAfter(_limits.IdleTimeout);
        return _stream.WriteAsync(bytes, _cancel.Token);
    }

    // Closing once the client has had the time to read the answer.
    private async Task CloseGracefullyAsync()
    {
        _socket.Shutdown(SocketShutdown.Send);
        _cancel.CancelAfter(LingerTime);
        var scratch = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            for (var total = 0; total < LingerBytes;)
            {
                var read = await _stream.ReadAsync(scratch, _cancel.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }

                total += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }
}
