using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Balade.Platform.Diagnostics;

namespace Balade.Core.Package;

/// <summary>
/// A static file server on 127.0.0.1 with a port of the system's choosing, publishing one folder (the demo
/// content shipped next to the binary as "server/"), so that with no content server configured the app still
/// goes through the real download path. Files only: no directory listing, nothing outside the folder (see
/// <see cref="ContentPathMap"/>), GET and HEAD, single byte ranges. Written on plain sockets: a web framework
/// costs the start-up a tenth of a second and the process megabytes, for a few kinds of file served on loopback.
/// </summary>
public sealed class EmbeddedContentServer : IAsyncDisposable, IDisposable
{
    // Dispose waits this long for the connections to notice they are closed; a stuck file read is not waited for.
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(2);

    private readonly Socket _listener;
    private readonly ContentPathMap _map;
    private readonly ContentServerLimits _limits;
    private readonly Logger? _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<ContentConnection> _connections = [];
    private readonly Task _accepting;
    private int _disposed;

    private EmbeddedContentServer(Socket listener, string root, ContentServerLimits limits, Logger? log)
    {
        _listener = listener;
        _map = new ContentPathMap(root);
        _limits = limits;
        _log = log;
        Root = root;
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>The published demo folder next to the running binary.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "server");

    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT/", ready to be followed by "mirelande/...".</summary>
    public string BaseUrl { get; }

    /// <summary>How many client connections are open.</summary>
    internal int ConnectionCount
    {
        get
        {
            lock (_connections)
            {
                return _connections.Count;
            }
        }
    }

    /// <param name="rootFolder">The folder to publish; the demo folder next to the binary when null.</param>
    /// <param name="log">Where the server's own failures go (a file it cannot read, an unexpected error).</param>
    public static EmbeddedContentServer Start(string? rootFolder = null, Logger? log = null) =>
        Start(rootFolder, log, ContentServerLimits.Default);

    internal static EmbeddedContentServer Start(string? rootFolder, Logger? log, ContentServerLimits limits)
    {
        var root = Path.GetFullPath(rootFolder ?? DefaultRoot);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"EmbeddedContentServer.Start: the content folder {root} does not exist");
        }

        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(128);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException($"EmbeddedContentServer.Start: no port on 127.0.0.1 could be opened: {e.Message}", e);
        }

        return new EmbeddedContentServer(listener, root, limits, log);
    }

    public async ValueTask DisposeAsync()
    {
        if (BeginStop() is { } stopping)
        {
            try
            {
                await stopping.WaitAsync(StopLimit).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                _log?.Warning("EmbeddedContentServer.Dispose: connections still open after the stop; left to end on their own");
            }
        }
    }

    public void Dispose()
    {
        if (BeginStop() is { } stopping && !stopping.Wait(StopLimit))
        {
            _log?.Warning("EmbeddedContentServer.Dispose: connections still open after the stop; left to end on their own");
        }
    }

    // Stops accepting and closes every connection; the task ends when they all have. Null when already stopped.
    private Task? BeginStop()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return null;
        }

        _stop.Cancel();
        _listener.Dispose();
        ContentConnection[] open;
        lock (_connections)
        {
            open = [.. _connections];
        }

        foreach (var connection in open)
        {
            connection.Dispose();
        }

        return Task.WhenAll(open.Select(c => c.Completion).Append(_accepting));
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                // Out of file handles, say: wait a little rather than spin on the same failure.
                _log?.Error($"EmbeddedContentServer.Accept: a connection could not be accepted: {e.GetType().Name}: {e.Message}");
                await Task.Delay(50).ConfigureAwait(false);
                continue;
            }

            if (ConnectionCount >= _limits.MaxConnections)
            {
                _log?.Warning($"EmbeddedContentServer.Accept: {_limits.MaxConnections} connections already open; one more is closed");
                client.Dispose();
                continue;
            }

            Serve(client);
        }
    }

    private void Serve(Socket client)
    {
        ContentConnection connection;
        try
        {
            connection = new ContentConnection(client, _map, _limits, _log, _stop.Token);
        }
        catch (Exception e)
        {
            _log?.Error($"EmbeddedContentServer.Accept: a connection could not be set up: {e.Message}");
            client.Dispose();
            return;
        }

        lock (_connections)
        {
            _connections.Add(connection);
        }

        if (_stop.IsCancellationRequested)
        {
            // Accepted while the server stopped, after it closed the others.
            connection.Dispose();
        }

        _ = Task.Run(async () =>
        {
            await connection.RunAsync().ConfigureAwait(false);
            lock (_connections)
            {
                _connections.Remove(connection);
            }
        });
    }
}
