using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Platform.Net;

/// <summary>
/// One GET, run on a worker thread and polled once a frame (a routine can wait for it). Read the results
/// once <see cref="IsDone"/> is true: <see cref="Error"/> is empty on success and otherwise says what went
/// wrong, a transport fault ("connection refused", a truncated body, a time-out) or a status that is not
/// 2xx ("HTTP/1.1 404 Not Found"). Redirects are followed (at most <see cref="MaxRedirects"/>) only to the
/// same scheme, host and port as the URL asked for; one leading elsewhere fails the request, naming both.
/// Besides http and https it reads file: URLs, as content names local files by URL.
/// </summary>
public sealed class HttpRequest : IAsyncOperation, IDisposable
{
    private const int BufferSize = 1 << 16;
    private const int InitialMemoryCapacity = 64 << 20;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly CancellationTokenSource _cancel = new();
    private readonly HttpGetOptions _options;
    private long _received;
    private long _contentLength = -1;
    private volatile bool _done;
    private string _error = string.Empty;
    private int _statusCode;
    private byte[] _body = [];
    private string? _text;
    private Texture2D? _texture;
    private string? _textureError;
    private Task _run = Task.CompletedTask;

    private HttpRequest(string url, HttpGetOptions options)
    {
        Url = url;
        _options = options;
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>Bytes received over the content length; 0 while the length is unknown, 1 once done without error.</summary>
    public float Progress
    {
        get
        {
            if (_done && _error.Length == 0)
            {
                return 1f;
            }

            var length = Interlocked.Read(ref _contentLength);
            return length > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref _received) / length) : 0f;
        }
    }

    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The announced body length, or -1 when the server did not announce one.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>The HTTP status once known; 0 for a transport fault and for file: URLs.</summary>
    public int StatusCode => _done ? _statusCode : 0;

    /// <summary>Empty while running and on success; otherwise the reason the request failed.</summary>
    public string Error => _done ? _error : string.Empty;

    public bool Succeeded => _done && _error.Length == 0;

    public bool IsCancelled => _cancel.IsCancellationRequested;

    /// <summary>The body (empty until done, on failure, and when it went to <see cref="HttpGetOptions.DestinationFile"/>).</summary>
    public byte[] Bytes => Succeeded ? _body : [];

    /// <summary>The body as UTF-8 text, byte order mark dropped.</summary>
    public string Text => Succeeded ? _text ??= FileStore.DecodeUtf8(_body) : string.Empty;

    /// <summary>Where the body was saved, once done with success, when a destination file was asked for.</summary>
    public string? FilePath => Succeeded ? _options.DestinationFile : null;

    public static HttpRequest Get(string url, HttpGetOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new HttpRequest(url, options ?? new HttpGetOptions());
        request._run = Task.Run(request.RunAsync);
        return request;
    }

    /// <summary>
    /// Blocks the calling thread until the request is done or <paramref name="timeout"/> has passed; true when done.
    /// For a local file, whose read is shorter than a frame, so that its text is there in the frame that asked.
    /// </summary>
    public bool WaitDone(TimeSpan timeout)
    {
        // The run turns every fault into the request's error: it does not throw.
        _run.Wait(timeout);
        return _done;
    }

    /// <summary>The body decoded as a picture, or null with <paramref name="error"/> saying why.</summary>
    public bool TryGetTexture(out Texture2D? texture, out string error)
    {
        if (!Succeeded)
        {
            texture = null;
            error = _done ? _error : "the request is not done";
            return false;
        }

        if (_texture is null && _textureError is null)
        {
            if (ImageDecoder.TryDecode(_body, NameFromUrl(), out var decoded, out var decodeError))
            {
                _texture = decoded;
            }
            else
            {
                _textureError = decodeError;
            }
        }

        texture = _texture;
        error = _textureError ?? string.Empty;
        return texture is not null;
    }

    public Texture2D? Texture => TryGetTexture(out var texture, out _) ? texture : null;

    /// <summary>Stops the transfer; the request ends with the error "Request cancelled".</summary>
    public void Cancel()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => Cancel();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by hand, and only within the origin asked for (see SendFollowingSameOriginAsync).
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(20),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Balade/1.0");
        return client;
    }

    private async Task RunAsync()
    {
        using var idle = new CancellationTokenSource();
        using var total = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, idle.Token, total.Token);
        if (_options.Timeout is { } limit)
        {
            total.CancelAfter(limit);
        }

        string? temporary = null;
        try
        {
            string? localPath = null;
            Uri? uri = null;
            if (FileUrl.IsFileUrl(Url) ? !FileUrl.TryGetLocalPath(Url, out localPath)
                : !Uri.TryCreate(Url, UriKind.Absolute, out uri) || uri.Scheme is not ("http" or "https"))
            {
                _error = $"Unsupported URL '{Url}'";
                return;
            }

            KeepAlive(idle);
            Stream body;
            HttpResponseMessage? response = null;
            if (localPath is not null)
            {
                body = OpenFile(localPath);
                Interlocked.Exchange(ref _contentLength, body.Length);
            }
            else
            {
                response = await SendFollowingSameOriginAsync(uri!, linked.Token).ConfigureAwait(false);
                if (response is null)
                {
                    return;
                }

                _statusCode = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    _error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                    response.Dispose();
                    return;
                }

                Interlocked.Exchange(ref _contentLength, response.Content.Headers.ContentLength ?? -1);
                body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            }

            using (response)
            await using (body.ConfigureAwait(false))
            {
                var cap = _options.MaxBytes ?? (_options.DestinationFile is null ? HttpGetOptions.DefaultMemoryCap : long.MaxValue);
                var length = ContentLength;
                if (length > cap)
                {
                    _error = $"Response too large: {length} bytes announced, at most {cap} accepted";
                    return;
                }

                Stream sink;
                if (_options.DestinationFile is { } destination)
                {
                    var full = Path.GetFullPath(destination);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    temporary = AtomicFile.TemporaryPathFor(full);
                    sink = new FileStream(temporary, new FileStreamOptions
                    {
                        Mode = FileMode.CreateNew,
                        Access = FileAccess.Write,
                        BufferSize = 0,
                        Options = FileOptions.Asynchronous,
                        PreallocationSize = Math.Max(0, length),
                    });
                }
                else
                {
                    // An announced length is only a hint: a forged one must not reserve memory that never fills.
                    sink = new MemoryStream(length > 0 ? (int)Math.Min(length, InitialMemoryCapacity) : 0);
                }

                await using (sink.ConfigureAwait(false))
                {
                    if (!await CopyBodyAsync(body, sink, cap, idle, linked.Token).ConfigureAwait(false))
                    {
                        return;
                    }

                    if (sink is MemoryStream memory)
                    {
                        _body = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
                    }
                    else
                    {
                        await sink.FlushAsync(linked.Token).ConfigureAwait(false);
                    }
                }

                if (temporary is not null)
                {
                    File.Move(temporary, Path.GetFullPath(_options.DestinationFile!), overwrite: true);
                    temporary = null;
                }
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            _error = "Request cancelled";
        }
        catch (OperationCanceledException) when (total.IsCancellationRequested)
        {
            _error = string.Create(CultureInfo.InvariantCulture, $"Request timeout: not complete after {_options.Timeout!.Value.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            _error = idle.IsCancellationRequested
                ? string.Create(CultureInfo.InvariantCulture, $"Request timeout: nothing received for {_options.IdleTimeout!.Value.TotalSeconds:0.###} s")
                : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            _error = Describe(e);
        }
        catch (IOException e) when (ContentLength >= 0 && BytesReceived < ContentLength && (e is HttpIOException || e.InnerException is SocketException))
        {
            _error = TruncatedMessage();
        }
        catch (IOException e) when (e is HttpIOException || e.InnerException is SocketException)
        {
            _error = $"Connection lost: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error = e.Message;
        }
        catch (Exception e)
        {
            // A worker thread has nobody to raise to: the fault becomes the request's error.
            _error = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            if (temporary is not null)
            {
                AtomicFile.TryDelete(temporary);
            }

            if (_error.Length > 0)
            {
                _body = [];
            }

            _done = true;
        }
    }

    /// <summary>At most this many redirects are followed for one request.</summary>
    public const int MaxRedirects = 5;

    // A redirect may only lead elsewhere on the same scheme, host and port: a content server that hands its
    // packages to another host is refused, said in the error, rather than followed silently.
    private async Task<HttpResponseMessage?> SendFollowingSameOriginAsync(Uri uri, CancellationToken token)
    {
        var current = uri;
        for (var hops = 0; ; hops++)
        {
            HttpResponseMessage response;
            using (var message = new HttpRequestMessage(HttpMethod.Get, current))
            {
                response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }

            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                return response;
            }

            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (Uri.Compare(next, uri, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                _statusCode = status;
                _error = $"Redirect to another origin refused: {current} leads to {next}";
                return null;
            }

            if (hops == MaxRedirects)
            {
                _statusCode = status;
                _error = $"Too many redirects: more than {MaxRedirects} from {uri}";
                return null;
            }

            current = next;
        }
    }

    private async Task<bool> CopyBodyAsync(Stream body, Stream sink, long cap, CancellationTokenSource idle, CancellationToken token)
    {
        var buffer = new byte[BufferSize];
        int read;
        while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            KeepAlive(idle);
            var total = Interlocked.Add(ref _received, read);
            if (total > cap)
            {
                _error = $"Response too large: more than {cap} bytes";
                return false;
            }

            await sink.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
        }

        var length = ContentLength;
        if (length >= 0 && BytesReceived != length)
        {
            _error = TruncatedMessage();
            return false;
        }

        return true;
    }

    private void KeepAlive(CancellationTokenSource idle)
    {
        if (_options.IdleTimeout is { } timeout)
        {
            idle.CancelAfter(timeout);
        }
    }

    private static FileStream OpenFile(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new IOException($"Cannot read file '{path}': no such file", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read file '{path}': {e.Message}", e);
        }
    }

    private string TruncatedMessage() =>
        $"Body truncated: received {BytesReceived} of {ContentLength} bytes";

    private string Describe(HttpRequestException e)
    {
        var host = Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? $"{uri.Host}:{uri.Port}" : Url;
        if (e.HttpRequestError == HttpRequestError.NameResolutionError)
        {
            return $"Cannot resolve destination host {host}";
        }

        if (e.InnerException is SocketException socket)
        {
            return socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => $"Cannot connect to destination host {host}: connection refused",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"Cannot resolve destination host {host}",
                SocketError.TimedOut => $"Cannot connect to destination host {host}: timeout",
                _ => $"Cannot connect to destination host {host}: {socket.Message}",
            };
        }

        if (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            return BytesReceived > 0 || ContentLength >= 0 ? TruncatedMessage() : $"Connection closed by {host} before a response";
        }

        return e.Message;
    }

    private string NameFromUrl()
    {
        var path = Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : Url;
        return Path.GetFileNameWithoutExtension(path);
    }
}
