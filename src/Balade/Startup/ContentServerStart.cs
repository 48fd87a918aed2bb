using Balade.Core.Package;
using Balade.Platform.Diagnostics;
using Balade.Platform.Net;

namespace Balade.Startup;

/// <summary>
/// The embedded content server, started on a worker thread so that its start-up overlaps the window's
/// opening, and stopped on one so that its shutdown overlaps the window's closing.
/// </summary>
internal sealed class ContentServerStart
{
    // The probe only warms the request path; a server slow to answer it is left to the version check.
    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(2);

    private readonly Task<EmbeddedContentServer?> _start;
    private Task? _stop;

    private ContentServerStart(Task<EmbeddedContentServer?> start) => _start = start;

    /// <param name="listening">
    /// Sends the first request once the server listens (start-up's version request), given the server's base URL;
    /// without it a probe warms the request path.
    /// </param>
    public static ContentServerStart Begin(Logger log, Action<string>? listening = null)
    {
        var start = Task.Run(() => StartServer(log));

        // The address is handed out as soon as the server listens; the first request only runs alongside.
        _ = start.ContinueWith(
            started =>
            {
                if (started.Result is not { } server)
                {
                    return;
                }

                if (listening is not null)
                {
                    listening(server.BaseUrl);
                    StartupTrace.Mark("version request sent");
                }
                else
                {
                    Probe(server.BaseUrl);
                    StartupTrace.Mark("server probed");
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion,
            TaskScheduler.Default);
        return new ContentServerStart(start);
    }

    /// <summary>The running server, or null when it could not start; waits for the start to end.</summary>
    public EmbeddedContentServer? Server => _start.GetAwaiter().GetResult();

    /// <summary>Starts stopping the server (when it started) without waiting.</summary>
    public void BeginStop() => _stop ??= _start.ContinueWith(
        static started =>
        {
            if (started.IsCompletedSuccessfully)
            {
                started.Result?.Dispose();
            }
        },
        CancellationToken.None,
        TaskContinuationOptions.None,
        TaskScheduler.Default);

    /// <summary>Stops the server and waits until it has stopped.</summary>
    public void Stop()
    {
        BeginStop();
        _stop!.GetAwaiter().GetResult();
    }

    private static EmbeddedContentServer? StartServer(Logger log)
    {
        EmbeddedContentServer server;
        try
        {
            StartupTrace.Mark("server start");
            server = EmbeddedContentServer.Start(log: log);
            StartupTrace.Mark("server started");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            log.Error($"AppBoot.Run: the embedded content server cannot start: {e.Message}");
            return null;
        }

        log.Info($"AppBoot.Run: the demo content is served at {server.BaseUrl}");
        return server;
    }

    // A first request costs both ends a good tenth of a second of one-time set-up; paid here, while the
    // window opens, it is off the start-up's path, and the version check finds the client's connection open.
    private static void Probe(string baseUrl)
    {
        using var request = HttpRequest.Get(baseUrl);
        var limit = DateTime.UtcNow + ProbeLimit;
        while (!request.IsDone && DateTime.UtcNow < limit)
        {
            Thread.Sleep(1);
        }
    }
}
