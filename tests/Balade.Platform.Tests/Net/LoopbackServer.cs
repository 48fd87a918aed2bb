/*
 * Gives the HTTP tests a local peer whose good and bad behaviour is fixed by the path requested.
 * `InitializeAsync` must finish before a URL is used, since both ports are chosen by the system
 * and known only once the servers listen. Kestrel serves the ordinary, gated and stalled routes,
 * while a raw `TcpListener` writes the truncated response by hand. The gate is shared state:
 * `ResetGate` shuts it for requests yet to arrive, and `OpenGate` releases those waiting on the
 * current one. `DisposeAsync` opens the gate, ends the accept loop and stops Kestrel.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Balade.Platform.Tests.Assets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Balade.Platform.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a free port, serving well-behaved and deliberately broken responses.
/// "/gated" sends half its body, then waits for <see cref="OpenGate"/>; "/stall" sends a little and never more.
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime, IDisposable
{
    public const int GatedLength = 200_000;
    public static readonly byte[] Picture = TestPng.Create(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));

    private WebApplication? _app;
    /// <summary>
    /// Asynchronous continuations keep a waiting handler from running inside the `OpenGate` call on
    /// the test's thread.
    /// </summary>
    private TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>
    /// A field and not a property, because `Interlocked.Increment` needs a reference to it.
    /// </summary>
    public int GatedRequests;

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>
    /// `TrySetResult` accepts repeated calls, so disposal can open a gate that a test has already
    /// opened.
    /// </summary>
    public void OpenGate() => _gate.TrySetResult();

    /// <summary>
    /// Replaces the gate and does not release the old one: a request already waiting holds the old
    /// task and a later `OpenGate` will not reach it. Call this before sending the request.
    /// </summary>
    public void ResetGate() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();

        app.MapGet("/text", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. "Forêt de Solvanes\n"u8.ToArray()], "text/plain"));
        app.MapGet("/picture.png", () => Results.Bytes(Picture, "image/png"));
        app.MapGet("/notapicture.png", () => Results.Text("plain words", "image/png"));
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/bytes/{count:int}", async (HttpContext context, int count) =>
        {
            context.Response.ContentLength = count;
            await context.Response.Body.WriteAsync(Pattern(count));
        });
        app.MapGet("/chunked/{count:int}", async (HttpContext context, int count) =>
        {
            // No Content-Length: the body is sent chunked and its length is unknown until the end.
            await context.Response.Body.WriteAsync(Pattern(count).AsMemory(0, count / 2));
            // Flushing sends the headers and first half before the rest is written, so the client
            // has to start reading without a length.
            await context.Response.Body.FlushAsync();
            await context.Response.Body.WriteAsync(Pattern(count).AsMemory(count / 2));
        });
        app.MapGet("/gated", async context =>
        {
            Interlocked.Increment(ref GatedRequests);
            // Taken once on arrival, so a reset during this request does not change which gate it
            // waits for.
            var gate = _gate.Task;
            context.Response.ContentLength = GatedLength;
            var body = Pattern(GatedLength);
            await context.Response.Body.WriteAsync(body.AsMemory(0, GatedLength / 2));
            await context.Response.Body.FlushAsync();
            // The wait also ends when the client drops the connection, so an abandoned request
            // does not hold its handler.
            await gate.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(body.AsMemory(GatedLength / 2));
        });
        app.MapGet("/stall", async context =>
        {
            context.Response.ContentLength = 10_000;
            await context.Response.Body.WriteAsync(Pattern(100));
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });

        await app.StartAsync();
        _app = app;
        // Kestrel replaces port 0 with the real one at start, so the address can be read only now.
        // `Url` relies on the single trailing slash.
        BaseUrl = app.Urls.First().TrimEnd('/') + "/";

        // The listener must be started first; until it is bound, its endpoint has no real port.
        _truncating.Start();
        TruncatedUrl = $"http://127.0.0.1:{((IPEndPoint)_truncating.LocalEndpoint).Port}/truncated";
        // The accept loop runs in the background until stopping the listener makes its accept call
        // throw.
        _ = Task.Run(ServeTruncatedAsync);
    }

    /// <summary>A server that announces 10000 bytes, sends 4000 and closes its side cleanly.</summary>
    public string TruncatedUrl { get; private set; } = string.Empty;

    private readonly TcpListener _truncating = new(IPAddress.Loopback, 0);

    private async Task ServeTruncatedAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _truncating.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new byte[4096];
                    var seen = 0;
                    // Reads up to the blank line that ends the request headers, or until the
                    // 4096-byte buffer is full; the headers may come in several pieces.
                    while (seen < request.Length && !Encoding.ASCII.GetString(request, 0, seen).Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var n = await stream.ReadAsync(request.AsMemory(seen));
                        if (n == 0)
                        {
                            return;
                        }

                        seen += n;
                    }

                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10000\r\nContent-Type: application/zip\r\n\r\n"u8.ToArray());
                    await stream.WriteAsync(Pattern(4_000));
                    await stream.FlushAsync();
                    // Only the sending side is closed, so the client sees an orderly end 6000
                    // bytes early. Reading on until the client closes avoids a connection reset,
                    // which could cost it bytes not yet read.
                    client.Client.Shutdown(SocketShutdown.Send);
                    while (await stream.ReadAsync(request) > 0)
                    {
                    }
                }
            });
        }
    }

    public void Dispose() => _truncating.Dispose();

    public async Task DisposeAsync()
    {
        // A handler still waiting at the gate would hold up the server's stop, so the gate is
        // opened first; the stop is limited to two seconds for handlers that still run.
        OpenGate();
        _truncating.Stop();
        if (_app is not null)
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(stop.Token);
            await _app.DisposeAsync();
        }
    }

    /// <summary>Body bytes whose value depends on the position, so a shifted or short copy shows.</summary>
    public static byte[] Pattern(int count)
    {
        // Mixing in the higher bits breaks the 256-byte repeat of the product alone: position 0
        // gives 0, and position 256 gives 1.
        var bytes = new byte[count];
        for (var i = 0; i < count; i++)
        {
            bytes[i] = (byte)((i * 31) ^ (i >> 8));
        }

        return bytes;
    }
}
