/*
 * Runs an EmbeddedContentServer over the fixture folder in each test and checks what reaches the
 * client: statuses, headers, bodies, connection reuse, timeouts, the connection limit and
 * shutdown. RawHttp is used where the exact bytes or the closing of the connection matter, and the
 * shared HttpClient where ordinary requests will do. Each test case has its own folder, logger and
 * log list, and its server is disposed before Dispose deletes the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Balade.Core.Package;
using Balade.Platform.Diagnostics;
using Balade.Tests.Download;

namespace Balade.Tests.ContentServer;

/// <summary>The content server on 127.0.0.1, asked by raw connections and by HttpClient.</summary>
public sealed class ContentServerRequestTests : IDisposable
{
    /// <summary>
    /// Stops after the Host line, without the blank line that ends a head, so that cases can append
    /// headers. A case must add the closing "\r\n" itself.
    /// </summary>
    private const string Ok = "GET /mirelande/a.dat HTTP/1.1\r\nHost: x\r\n";

    private static readonly HttpClient Client = new();

    private readonly string _temp = Directory.CreateTempSubdirectory("balade-serve-").FullName;
    private readonly string _root;
    /// <summary>
    /// Filled through ListSink. Several tests assert that it stays empty, which shows that a bad
    /// request or a timed-out client leaves no entry here.
    /// </summary>
    private readonly List<LogEntry> _logged = [];
    private readonly Logger _log = new();

    public ContentServerRequestTests()
    {
        ContentServerFixture.Write(_temp);
        _root = Path.Combine(_temp, "published");
        _log.AddSink(new ListSink(_logged));
    }

    public void Dispose() => TestFolders.TryDelete(_temp);

    /// <summary>
    /// The test expects the server to close the connection after every case. The 404 and 405 cases
    /// therefore ask for it with "Connection: close", because those answers alone keep the
    /// connection open; the 400 and 505 cases leave it out, because the server closes by itself
    /// after them. The HTTP/1.0 case needs no header either, since closing is that version's
    /// default.
    /// </summary>
    [Theory]
    [InlineData(Ok + "Connection: close\r\n\r\n", 200)]
    [InlineData("\r\n" + Ok + "Connection: close\r\n\r\n", 200)]
    [InlineData("GET /mirelande/a.dat HTTP/1.1\nHost: x\nConnection: close\n\n", 200)]
    [InlineData("GET /mirelande/a.dat HTTP/1.0\r\n\r\n", 200)]
    [InlineData("GET http://127.0.0.1/mirelande/a.dat HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 200)]
    [InlineData("GET /mirelande/a.dat?v=../../secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 200)]
    [InlineData("GET /../secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande/../../secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /%2e%2e/secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande%2f..%2f..%2fsecret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande\\..\\..\\secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /%5c..%5csecret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET //tmp/secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET http://x/../secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande/a.dat%00.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /outside/secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande/ HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande/noext HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande/tool.exe HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande/.hidden.dat HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 404)]
    [InlineData("GET /mirelande/a%zz HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET /mirelande/%C3%28.dat HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET * HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET /mirelande/a.dat HTTP/1.1\r\n\r\n", 400)]
    [InlineData(Ok + "Host: y\r\n\r\n", 400)]
    [InlineData("GET  /mirelande/a.dat HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET /mirelande/a.dat\r\n\r\n", 400)]
    [InlineData("GET /mirelande/a.dat HTTP/2.0\r\nHost: x\r\n\r\n", 505)]
    [InlineData(Ok + "X : y\r\n\r\n", 400)]
    [InlineData(Ok + "X: y\r\n folded\r\n\r\n", 400)]
    [InlineData(Ok + "X: a\rb\r\n\r\n", 400)]
    [InlineData(Ok + "Content-Length: 3x\r\n\r\n", 400)]
    [InlineData(Ok + "Content-Length: 3\r\nContent-Length: 4\r\n\r\nabcd", 400)]
    [InlineData(Ok + "Content-Length: 3\r\nTransfer-Encoding: chunked\r\n\r\nabc", 400)]
    [InlineData("POST /mirelande/a.dat HTTP/1.1\r\nHost: x\r\nContent-Length: 3\r\nConnection: close\r\n\r\nabc", 405)]
    [InlineData("DELETE /mirelande/a.dat HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 405)]
    [InlineData("PUT /mirelande/a.dat HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\n3\r\nabc\r\n0\r\n\r\n", 405)]
    public async Task EachRequest_GetsItsStatus_AndOnlyTheFileItNames(string request, int status)
    {
        await using var server = EmbeddedContentServer.Start(_root, _log);
        using var client = new RawHttp(server.BaseUrl);

        client.Send(request);
        var response = client.Read();

        Assert.Equal(status, response.Status);
        // The files that must not be served contain "secret", so an empty text shows both that
        // nothing of them leaked and that error answers carry no body.
        Assert.Equal(status == 200 ? ContentServerFixture.Digits : string.Empty, response.Text);
        // GetValueOrDefault gives null when the header is absent, so this also checks that
        // statuses other than 405 send no Allow header.
        Assert.Equal(status == 405 ? "GET, HEAD" : null, response.Headers.GetValueOrDefault("allow"));
        Assert.True(client.IsClosedByServer(), "the connection stays open after a request that ends it");
        Assert.Empty(_logged);
    }

    /// <summary>
    /// The first case has no HTTP version after its target, yet expects 414 and not 400, so length
    /// must be judged before form. The other two pass the head limits in different ways: one very
    /// long header value, and 101 short headers on top of Host.
    /// </summary>
    [Theory]
    [InlineData("GET /" + "a", 9000, "\r\n\r\n", 414)]
    [InlineData(Ok + "X: ", 40000, "\r\n\r\n", 431)]
    [InlineData(Ok, 101, "\r\n", 431)]
    public async Task AHeadPastTheLimits_IsRefusedWithItsStatus(string start, int repeat, string end, int status)
    {
        await using var server = EmbeddedContentServer.Start(_root, _log);
        using var client = new RawHttp(server.BaseUrl);

        // A repeat of 101 also selects the many-headers form; other values repeat the letter "a".
        // Each generated header ends its own line, which is why that case needs only one more
        // "\r\n" to finish the head.
        client.Send(start + (repeat == 101 ? string.Concat(Enumerable.Range(0, repeat).Select(i => $"X-{i}: v\r\n")) : new string('a', repeat)) + end);

        Assert.Equal(status, client.Read().Status);
        Assert.True(client.IsClosedByServer());
    }

    [Fact]
    public async Task AHeadCutShortByTheClient_IsABadRequest()
    {
        await using var server = EmbeddedContentServer.Start(_root, _log);
        using var client = new RawHttp(server.BaseUrl);

        client.Send(Ok);
        // Ends only the sending direction: the client can still read the 400 afterwards. The head
        // is incomplete at this point because Ok lacks its final blank line.
        client.EndSending();

        Assert.Equal(400, client.Read().Status);
        Assert.True(client.IsClosedByServer());
    }

    [Fact]
    public async Task OneConnection_CarriesRequestsOneAfterTheOther_AndPipelined_UntilTheClientClosesIt()
    {
        await using var server = EmbeddedContentServer.Start(_root, _log);
        using var client = new RawHttp(server.BaseUrl);

        client.Send(Ok + "\r\n");
        Assert.Equal(ContentServerFixture.Digits, client.Read().Text);
        // A 404 must leave the connection usable, since the pipelined requests below go over the
        // same one.
        client.Send("GET /mirelande/missing.dat HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.Equal(404, client.Read().Status);

        // Pipelined: a body to step over, an error that keeps the connection, a HEAD, a range, then an HTTP/1.0 request that keeps it alive.
        client.Send("OPTIONS /mirelande/a.dat HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\n\r\nhello"
            + "HEAD /mirelande/a.dat HTTP/1.1\r\nHost: x\r\n\r\n"
            + Ok + "Range: bytes=3-4\r\n\r\n"
            + "GET /mirelande/a.dat HTTP/1.0\r\nConnection: keep-alive\r\n\r\n");
        // The server has to skip the five bytes of "hello" although it refuses the method;
        // otherwise they would be taken for the start of the HEAD request.
        Assert.Equal(405, client.Read().Status);
        // A HEAD answer announces 10 bytes but sends none. Without headOnly the reader would take
        // the next response's bytes for this body.
        var head = client.Read(headOnly: true);
        Assert.Equal((200, "10"), (head.Status, head.Headers["content-length"]));
        var part = client.Read();
        Assert.Equal((206, "34"), (part.Status, part.Text));
        // HTTP/1.0 closes by default, so the server must confirm "keep-alive" for the client to
        // know that it may go on.
        var old = client.Read();
        Assert.Equal((200, "keep-alive"), (old.Status, old.Headers["connection"]));

        client.Send(Ok + "Connection: close\r\n\r\n");
        var last = client.Read();
        Assert.Equal((200, "close"), (last.Status, last.Headers["connection"]));
        Assert.True(client.IsClosedByServer());
    }

    /// <summary>
    /// Lengths are in bytes, not characters: "café" has four letters but takes 5 bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("mirelande/a.dat", "text/plain", 10)]
    [InlineData("mirelande/solvanes.config", "application/xml", 14)]
    [InlineData("mirelande/bundles/android/map.android", "application/zip", 4)]
    [InlineData("mirelande/espace%20caf%C3%A9.txt", "text/plain", 5)]
    public async Task GetAndHead_GiveTheFileWithItsTypeLengthAndDate(string path, string type, long length)
    {
        await using var server = EmbeddedContentServer.Start(_root, _log);
        // The path is escaped for the URL, so it has to be unescaped to name the file on disk.
        var file = Path.Combine(_root, Uri.UnescapeDataString(path));
        var modified = new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero);
        // HTTP dates hold whole seconds. The extra 535 ms must be dropped, so Last-Modified is
        // expected to equal the time without them.
        File.SetLastWriteTimeUtc(file, modified.UtcDateTime.AddMilliseconds(535));

        using var get = await Client.GetAsync(new Uri(server.BaseUrl + path));
        using var head = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(server.BaseUrl + path)));

        Assert.Equal(await File.ReadAllBytesAsync(file), await get.Content.ReadAsByteArrayAsync());
        foreach (var response in new[] { get, head })
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(length, response.Content.Headers.ContentLength);
            Assert.Equal(modified, response.Content.Headers.LastModified);
            Assert.Contains("bytes", response.Headers.AcceptRanges);
            Assert.NotNull(response.Headers.Date);
        }

        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AFileLargerThanOneChunk_ArrivesWhole_AndItsPartsFromAnyOffset()
    {
        await using var server = EmbeddedContentServer.Start(_root, _log);
        var url = new Uri(server.BaseUrl + "mirelande/big.zip");
        var big = ContentServerFixture.Big;

        Assert.Equal(big, await Client.GetByteArrayAsync(url));
        // The first part starts at 65535, one byte before a 64 KiB boundary, and spans 134466
        // bytes; the second is the last 70000 bytes of the file. Neither starts at a round offset,
        // so a slip in seeking or in counting chunks would show in the bytes.
        foreach (var (from, to) in new[] { (65535L, 200000L), (big.Length - 70000L, big.Length - 1L) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(from, to);
            using var part = await Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            // The end of an HTTP range is included and that of a C# range is not, hence the added
            // 1.
            Assert.Equal(big[(int)from..(int)(to + 1)], await part.Content.ReadAsByteArrayAsync());
        }
    }

    [Theory]
    [InlineData("bytes=2-5", null, 206, "2345", "bytes 2-5/10")]
    [InlineData("bytes=7-", null, 206, "789", "bytes 7-9/10")]
    [InlineData("bytes=-3", null, 206, "789", "bytes 7-9/10")]
    [InlineData("bytes=5-100", null, 206, "56789", "bytes 5-9/10")]
    [InlineData("bytes=10-", null, 416, "", "bytes */10")]
    [InlineData("bytes=-0", null, 416, "", "bytes */10")]
    [InlineData("bytes=0-1,4-5", null, 200, ContentServerFixture.Digits, null)]
    [InlineData("bytes=5-2", null, 200, ContentServerFixture.Digits, null)]
    [InlineData("bytes=2-5", "Sat, 14 Mar 2026 15:09:26 GMT", 206, "2345", "bytes 2-5/10")]
    [InlineData("bytes=2-5", "Sat, 14 Mar 2026 15:09:27 GMT", 200, ContentServerFixture.Digits, null)]
    [InlineData("bytes=2-5", "\"an-etag\"", 200, ContentServerFixture.Digits, null)]
    public async Task ARange_GivesItsPart_OrTheWholeFileWhenItCannotBeHonoured(string range, string? ifRange, int status, string body, string? contentRange)
    {
        await using var server = EmbeddedContentServer.Start(_root, _log);
        File.SetLastWriteTimeUtc(Path.Combine(_root, "mirelande", "a.dat"), new DateTime(2026, 3, 14, 15, 9, 26, DateTimeKind.Utc));
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl + "mirelande/a.dat"));
        // Added without validation so that values the typed header refuses, such as "bytes=5-2",
        // go out as written.
        request.Headers.TryAddWithoutValidation("Range", range);
        if (ifRange is not null)
        {
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
        }

        using var response = await Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
    }

    [Theory]
    [InlineData("Sat, 14 Mar 2026 15:09:26 GMT", HttpStatusCode.NotModified)]
    [InlineData("Sun, 15 Mar 2026 00:00:00 GMT", HttpStatusCode.NotModified)]
    [InlineData("Sat, 14 Mar 2026 15:09:25 GMT", HttpStatusCode.OK)]
    [InlineData("not a date", HttpStatusCode.OK)]
    public async Task AnUnchangedFile_IsNotSentAgain(string since, HttpStatusCode status)
    {
        await using var server = EmbeddedContentServer.Start(_root, _log);
        // The file is 400 ms past the second named in the first case. That case still expects
        // NotModified, so the comparison must ignore the fraction; otherwise the file would look
        // newer than the date the server itself had sent and would be sent again each time.
        File.SetLastWriteTimeUtc(Path.Combine(_root, "mirelande", "a.dat"), new DateTime(2026, 3, 14, 15, 9, 26, 400, DateTimeKind.Utc));
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl + "mirelande/a.dat"));
        request.Headers.TryAddWithoutValidation("If-Modified-Since", since);

        using var response = await Client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(status == HttpStatusCode.OK ? ContentServerFixture.Digits : string.Empty, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task SilentAndStalledClients_HoldOnlyTheirOwnConnection_UntilTheIdleTimeoutClosesIt()
    {
        // Two seconds is the idle timeout and 64 the connection limit, well above the 3 slow
        // clients and 12 fetches, so no fetch is turned away for lack of room.
        await using var server = EmbeddedContentServer.Start(_root, _log, ContentServerLimits.Waiting(TimeSpan.FromSeconds(2), 64));
        using var silent = new RawHttp(server.BaseUrl);
        using var halfHead = new RawHttp(server.BaseUrl);
        halfHead.Send("GET /mirelande/a.dat HTTP/1.1\r\nHo");

        // Asks for a file larger than the socket buffers can hold, and never reads it.
        using var stalled = new RawHttp(server.BaseUrl);
        var huge = Path.Combine(_root, "mirelande", "huge.zip");
        await using (var file = File.Create(huge))
        {
            // SetLength gives the file its 64 MiB without writing any content.
            file.SetLength(64L << 20);
        }

        stalled.Send("GET /mirelande/huge.zip HTTP/1.1\r\nHost: x\r\n\r\n");

        // A lifetime of zero stops connections from being reused, so the fetches open new ones
        // while the three slow clients hold theirs.
        using var noKeepAlive = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });
        var fetches = Enumerable.Range(0, 12).Select(_ => noKeepAlive.GetStringAsync(new Uri(server.BaseUrl + "mirelande/a.dat"))).ToArray();
        Assert.All(await Task.WhenAll(fetches).WaitAsync(RawHttp.Limit), text => Assert.Equal(ContentServerFixture.Digits, text));

        // Only once the server has given up on all three may the stalled client start reading.
        var limit = DateTime.UtcNow + RawHttp.Limit;
        while (server.ConnectionCount > 0 && DateTime.UtcNow < limit)
        {
            await Task.Delay(10);
        }

        // The loop above also ends when its time runs out, so this is the check that the
        // connections were really given up.
        Assert.Equal(0, server.ConnectionCount);
        Assert.True(silent.IsClosedByServer());
        // The server drops an unfinished head on timeout without answering, so the read fails
        // instead of returning a status.
        Assert.Throws<IOException>(() => halfHead.Read());
        // Depending on what the system had buffered, the client sees either an early end or a
        // reset, so both exception types are accepted.
        var cut = Record.Exception(() => stalled.Read());
        Assert.True(cut is IOException or SocketException, $"a whole response reached a client that read nothing while it was sent ({cut})");
        Assert.Empty(_logged);
    }

    [Fact]
    public async Task ConnectionsPastTheLimit_AreClosedAtOnce_AndTheOthersServed()
    {
        // The limit is 2 connections. The five-minute timeout keeps an idle one from being closed
        // during the test, which would free a place for the third.
        await using var server = EmbeddedContentServer.Start(_root, _log, ContentServerLimits.Waiting(TimeSpan.FromMinutes(5), 2));
        using var first = new RawHttp(server.BaseUrl);
        using var second = new RawHttp(server.BaseUrl);
        first.Send(Ok + "\r\n");
        second.Send(Ok + "\r\n");
        // Reading both answers proves that the server has accepted both connections before the
        // third one arrives.
        Assert.Equal(200, first.Read().Status);
        Assert.Equal(200, second.Read().Status);

        using var third = new RawHttp(server.BaseUrl);

        Assert.True(third.IsClosedByServer());
        // Looks at the log as soon as the close has been seen, so it relies on the server writing
        // the warning before it closes the socket.
        Assert.Contains(_logged, e => e.Level == LogLevel.Warning && e.Message.StartsWith("EmbeddedContentServer.Accept: ", StringComparison.Ordinal));
        first.Send(Ok + "\r\n");
        Assert.Equal(200, first.Read().Status);
    }

    [Fact]
    public async Task Dispose_ClosesTheOpenConnections_AndStopsListening()
    {
        // Not declared with "await using", because disposing is what the test examines.
        var server = EmbeddedContentServer.Start(_root, _log);
        var port = new Uri(server.BaseUrl).Port;
        // The three clients cover the states in which a connection can be waiting: between two
        // requests, before the first byte, and in the middle of a head.
        using var idle = new RawHttp(server.BaseUrl);
        idle.Send(Ok + "\r\n");
        Assert.Equal(200, idle.Read().Status);
        using var silent = new RawHttp(server.BaseUrl);
        using var halfHead = new RawHttp(server.BaseUrl);
        halfHead.Send("GET /mirelande/a.dat HTTP/1.1\r\n");

        // Dispose blocks its caller, so it runs on another thread where WaitAsync can turn a hang
        // into a failure.
        await Task.Run(server.Dispose).WaitAsync(RawHttp.Limit);

        Assert.True(idle.IsClosedByServer());
        Assert.True(silent.IsClosedByServer());
        Assert.True(halfHead.IsClosedByServer());
        using var late = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = Assert.Throws<SocketException>(() => late.Connect(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        // Disposing again, in either form, must do nothing and not throw.
        server.Dispose();
        await server.DisposeAsync();
    }

    private sealed class ListSink(List<LogEntry> entries) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            // Entries can come from several connections at the same time, and List is not made for
            // concurrent writes.
            lock (entries)
            {
                entries.Add(entry);
            }
        }
    }
}
