/*
 * Exercises `HttpRequest` against real sockets and local files, from body decoding to errors,
 * progress, cancelling, limits and downloads to disk. Each test starts a request, which proceeds
 * while the test thread polls it through `WaitDone` or `WaitUntil`, and then reads its result.
 * Failures are reported in `Error` and not thrown, so the tests compare that text. The server is
 * one fixture shared by the class, and its gate keeps its state between tests: a test that uses
 * the gate must reset it before sending its request.
 */
using System.Net;
using System.Net.Sockets;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Tests.Storage;

namespace Balade.Platform.Tests.Net;

public sealed class HttpRequestTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void Text_body_is_decoded_as_utf8_without_its_byte_order_mark()
    {
        using var request = HttpRequest.Get(server.Url("text"));
        WaitDone(request);

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("Forêt de Solvanes\n", request.Text);
        // The counts are of raw bytes: 3 for the mark and 19 for the text, whose ê takes two, so
        // 22 although `Text` has 18 characters.
        Assert.Equal(request.ContentLength, request.BytesReceived);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Picture_body_decodes_to_its_pixels_and_a_non_picture_reports_why()
    {
        using var picture = HttpRequest.Get(server.Url("picture.png"));
        using var words = HttpRequest.Get(server.Url("notapicture.png"));
        WaitDone(picture);
        WaitDone(words);

        var texture = picture.Texture;
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Pixels are four bytes each, row by row. The last one, x = 2 and y = 1 in a width of 3,
        // starts at byte 20, and the server's formula gives it 200, 200, 7, 255.
        var last = (1 * 3 + 2) * 4;
        Assert.Equal([200, 200, 7, 255], texture.Pixels[last..(last + 4)]);

        // The transfer itself succeeded, so `Error` stays empty; the decoding failure is reported
        // only by `TryGetTexture`.
        Assert.Equal(string.Empty, words.Error);
        Assert.False(words.TryGetTexture(out var none, out var error));
        Assert.Null(none);
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("status/404", "HTTP/1.1 404 Not Found")]
    [InlineData("status/500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("status/503", "HTTP/1.1 503 Service Unavailable")]
    [InlineData("truncated", "Body truncated: received 4000 of 10000 bytes")]
    public void Faulty_responses_end_with_an_error_text_and_no_body(string path, string expected)
    {
        // The truncated case comes from a separate listener with its own port, so here the path
        // only selects which URL to use.
        using var request = HttpRequest.Get(path == "truncated" ? server.TruncatedUrl : server.Url(path));
        WaitDone(request);

        Assert.Equal(expected, request.Error);
        Assert.False(request.Succeeded);
        // In the truncated case 4000 bytes did arrive, yet a failed request must not hand out part
        // of a body.
        Assert.Empty(request.Bytes);
        Assert.Equal(string.Empty, request.Text);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void A_refused_connection_is_a_transport_error()
    {
        // Binding to port 0 obtains a free port, and stopping the listener leaves nobody there, so
        // the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = HttpRequest.Get($"http://127.0.0.1:{port}/x");
        WaitDone(request);

        Assert.Equal($"Cannot connect to destination host 127.0.0.1:{port}: connection refused", request.Error);
        // No response arrived, so there is no HTTP status to report and the value is 0.
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void Unsupported_urls_fail_without_a_request(string url)
    {
        using var request = HttpRequest.Get(url);
        WaitDone(request);

        Assert.StartsWith("Unsupported URL", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Progress_moves_with_the_bytes_received_and_stays_pollable_while_the_body_waits()
    {
        // The handler picks up the gate when the request arrives. A gate left open by an earlier
        // test would let the whole body through and the half-way state would not hold.
        server.ResetGate();
        using var request = HttpRequest.Get(server.Url("gated"));
        // The server stops after 100,000 of 200,000 bytes, so from here the request stays at half
        // until the gate opens.
        WaitUntil(() => request.BytesReceived >= LoopbackServer.GatedLength / 2);

        Assert.False(request.IsDone);
        Assert.Equal(LoopbackServer.GatedLength, request.ContentLength);
        Assert.Equal(0.5f, request.Progress, 0.01f);
        Assert.Equal(string.Empty, request.Error);

        server.OpenGate();
        WaitDone(request);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(LoopbackServer.Pattern(LoopbackServer.GatedLength), request.Bytes);
    }

    [Fact]
    public void Unknown_length_gives_zero_progress_until_done()
    {
        using var request = HttpRequest.Get(server.Url("chunked/50000"));
        WaitDone(request);

        // A chunked response announces no length, which shows as -1; without a total, progress can
        // reach 1 only through completion.
        Assert.Equal(-1, request.ContentLength);
        Assert.Equal(LoopbackServer.Pattern(50_000), request.Bytes);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_stalled_body_stays_pollable_and_can_be_cancelled()
    {
        using var request = HttpRequest.Get(server.Url("stall"));
        // 100 of the announced 10,000 bytes arrive and then nothing, hence the progress of 0.01
        // below.
        WaitUntil(() => request.BytesReceived == 100);
        Assert.False(request.IsDone);
        Assert.Equal(0.01f, request.Progress, 0.001f);

        request.Cancel();
        WaitDone(request);

        Assert.Equal("Request cancelled", request.Error);
        Assert.True(request.IsCancelled);
        // The 100 bytes already received are dropped on cancelling, as they are after an error.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_stalled_body_ends_with_a_timeout_when_an_idle_limit_is_set()
    {
        using var request = HttpRequest.Get(server.Url("stall"), new HttpGetOptions { IdleTimeout = TimeSpan.FromMilliseconds(300) });
        WaitDone(request);

        Assert.Equal("Request timeout: nothing received for 0.3 s", request.Error);
    }

    /// <summary>
    /// The cap is inclusive: 5000 bytes pass a cap of 5000 and fail one of 4999. An announced
    /// length is refused with its exact size, whereas a chunked body can only be refused once the
    /// count passes the cap, so that message gives no total.
    /// </summary>
    [Theory]
    [InlineData("bytes/5000", 4999L, "Response too large: 5000 bytes announced, at most 4999 accepted")]
    [InlineData("chunked/5000", 3000L, "Response too large: more than 3000 bytes")]
    [InlineData("bytes/5000", 5000L, "")]
    public void The_size_cap_refuses_announced_and_received_excess(string path, long cap, string expected)
    {
        using var request = HttpRequest.Get(server.Url(path), new HttpGetOptions { MaxBytes = cap });
        WaitDone(request);

        Assert.Equal(expected, request.Error);
    }

    [Fact]
    public void A_download_to_file_lands_whole_and_a_failed_one_leaves_the_previous_file()
    {
        using var folder = new TempFolder();
        var target = folder.Combine("archives", "visit.zip");

        using (var good = HttpRequest.Get(server.Url("bytes/300000"), new HttpGetOptions { DestinationFile = target }))
        {
            WaitDone(good);
            Assert.Equal(string.Empty, good.Error);
            Assert.Equal(target, good.FilePath);
            // The body went to disk, so it is not held in memory too.
            Assert.Empty(good.Bytes);
        }

        Assert.Equal(LoopbackServer.Pattern(300_000), File.ReadAllBytes(target));

        // The same target is used again, so a download that wrote straight into the file would
        // destroy the good archive when it broke off after 4000 bytes.
        using (var broken = HttpRequest.Get(server.TruncatedUrl, new HttpGetOptions { DestinationFile = target }))
        {
            WaitDone(broken);
            Assert.StartsWith("Body truncated", broken.Error, StringComparison.Ordinal);
            Assert.Null(broken.FilePath);
        }

        Assert.Equal(LoopbackServer.Pattern(300_000), File.ReadAllBytes(target));
        // The listing must show the target alone, so a partial or temporary file left beside it
        // also fails the test.
        Assert.Equal(["visit.zip"], Directory.GetFiles(folder.Combine("archives")).Select(Path.GetFileName));
    }

    [Fact]
    public void File_urls_read_local_files_including_the_four_slash_form_and_parent_steps()
    {
        using var folder = new TempFolder();
        folder.WriteFile("configfiles/visit.config", "<application/>");
        Directory.CreateDirectory(folder.Combine("bundles", "android"));

        using var plain = HttpRequest.Get(new Uri(folder.Combine("configfiles", "visit.config")).AbsoluteUri);
        using var climbing = HttpRequest.Get("file:///" + folder.Combine("bundles", "android") + "/../../configfiles/visit.config");
        using var missing = HttpRequest.Get("file:///" + folder.Combine("nothing.config"));
        WaitDone(plain);
        WaitDone(climbing);
        WaitDone(missing);

        Assert.Equal("<application/>", plain.Text);
        Assert.Equal("<application/>", climbing.Text);
        Assert.Equal(1f, climbing.Progress);
        Assert.Contains("no such file", missing.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_routine_waits_for_the_request_across_frames()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        var host = new SceneObject(engine, "host").AddComponent<RoutineHost>();
        server.ResetGate();
        var request = HttpRequest.Get(server.Url("gated"));
        string? seen = null;
        host.StartRoutine(Body());

        IEnumerator<Wait?> Body()
        {
            yield return Wait.For(request);
            seen = request.Error + ":" + request.Bytes.Length;
        }

        // Three frames pass with the gate shut, and the routine must stay parked at its yield in
        // each of them.
        for (var i = 0; i < 3; i++)
        {
            clock.Advance(0.05);
            engine.Tick();
        }

        Assert.Null(seen);
        server.OpenGate();
        WaitDone(request);
        // Waiting for the request does not run the engine, so the routine resumes only in this
        // further tick. An empty error and a full body give ":200000".
        clock.Advance(0.05);
        engine.Tick();
        Assert.Equal(":" + LoopbackServer.GatedLength, seen);
    }

    /// <summary>
    /// Adds nothing to `Behaviour`; it is a concrete component on which the test can start a
    /// routine.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }

    /// <summary>
    /// Returns for failed and cancelled requests as well, so callers must still check `Error`.
    /// </summary>
    private static void WaitDone(HttpRequest request) => WaitUntil(() => request.IsDone);

    // A guard against a hang, not a timing check: the loopback server answers in milliseconds.
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not get there in 20 s");
            Thread.Sleep(5);
        }
    }
}
