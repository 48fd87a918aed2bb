using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Balade.Tests.Download;

/// <summary>How the server answers one path.</summary>
internal enum Fault
{
    None,
    NotFound,
    ServerError,

    /// <summary>Announces the whole length, sends half, then drops the connection.</summary>
    Truncated,

    /// <summary>Announces the whole length, sends a little, then sends nothing more.</summary>
    Stall,

    /// <summary>Drops the connection before any response.</summary>
    Reset,

    /// <summary>Accepts the request and never answers, not even the headers.</summary>
    Silent,

    /// <summary>Announces the whole length, then sends one byte every 50 ms.</summary>
    Trickle,

    /// <summary>Announces no length and sends zeros without end.</summary>
    Endless,

    /// <summary>Answers 302 with the body as the Location.</summary>
    Redirect,
}

/// <summary>
/// A content server on 127.0.0.1 (Kestrel, a free port) publishing files held in memory under exact,
/// case-sensitive paths, each of which can be made to fail in one of the ways of <see cref="Fault"/>.
/// </summary>
internal sealed class FaultyContentServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, (byte[] Body, Fault Fault)> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The paths asked for, in order, without the leading "/".</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public static async Task<FaultyContentServer> StartAsync()
    {
        var server = new FaultyContentServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Run(server.Answer);
        await app.StartAsync();
        server._app = app;
        server.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        return server;
    }

    public void Publish(string path, byte[] body, Fault fault = Fault.None) => _files[path.TrimStart('/')] = (body, fault);

    public void Publish(string path, string text) => Publish(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Publishes every file of a folder (as the packager wrote it) under its relative path.</summary>
    public void PublishFolder(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            Publish(Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
    }

    public void SetFault(string path, Fault fault)
    {
        var key = path.TrimStart('/');
        _files[key] = (_files.TryGetValue(key, out var existing) ? existing.Body : [], fault);
    }

    public byte[] Body(string path) => _files[path.TrimStart('/')].Body;

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        _stopping.Dispose();
    }

    // The faults that hold the connection until the client gives up or the server stops.
    private async Task Linger(HttpContext context, Fault fault, byte[] body)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            switch (fault)
            {
                case Fault.Silent:
                    await Task.Delay(Timeout.Infinite, linked.Token);
                    break;
                case Fault.Trickle:
                    context.Response.ContentLength = body.Length;
                    for (var i = 0; i < body.Length; i++)
                    {
                        await context.Response.Body.WriteAsync(body.AsMemory(i, 1), linked.Token);
                        await context.Response.Body.FlushAsync(linked.Token);
                        await Task.Delay(50, linked.Token);
                    }

                    break;
                default:
                    var zeros = new byte[1 << 16];
                    while (true)
                    {
                        await context.Response.Body.WriteAsync(zeros, linked.Token);
                    }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client went away or the server stops: nothing more to send.
        }

        context.Abort();
    }

    private async Task Answer(HttpContext context)
    {
        var path = context.Request.Path.Value?.TrimStart('/') ?? string.Empty;
        _requests.Enqueue(path);
        if (!_files.TryGetValue(path, out var file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var body = file.Body;
        switch (file.Fault)
        {
            case Fault.NotFound:
                context.Response.StatusCode = 404;
                return;
            case Fault.ServerError:
                context.Response.StatusCode = 500;
                return;
            case Fault.Reset:
                context.Abort();
                return;
            case Fault.Silent:
            case Fault.Trickle:
            case Fault.Endless:
                await Linger(context, file.Fault, body);
                return;
            case Fault.Redirect:
                context.Response.StatusCode = 302;
                context.Response.Headers.Location = System.Text.Encoding.UTF8.GetString(body);
                return;
            case Fault.Truncated:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.Body.FlushAsync();
                context.Abort();
                return;
            case Fault.Stall:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(100, body.Length / 4)));
                await context.Response.Body.FlushAsync();
                using (var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, linked.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }

                context.Abort();
                return;
            default:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body);
                return;
        }
    }
}
