/*
 * Drives HttpHeadReader over in-memory streams to check how it cuts a byte stream into request
 * heads. ReadAsync returns one head, or a kind saying why there is none; the caller must pass over
 * a body with SkipAsync before asking for the next head. Two hand-written streams supply the hard
 * cases: one gives a single byte per read, the other never ends and counts what was taken from it.
 */
using System.Text;
using Balade.Core.Package;

namespace Balade.Tests.ContentServer;

public sealed class HttpHeadReaderTests
{
    [Fact]
    public async Task PipelinedHeadsDeliveredAByteAtATime_AreReadOneByOne_WithTheirBodiesSkipped()
    {
        // The leading empty line must be dropped, since the first head is expected to start at
        // "GET /a". The 4 body bytes run straight into the next request, which ends its lines with
        // bare line feeds.
        var text = "\r\nGET /a HTTP/1.1\r\nHost: x\r\nContent-Length: 4\r\n\r\nbodyGET /b HTTP/1.1\nHost: x\n\nGET /c HTTP/1.1\r\n\r\n";
        var reader = new HttpHeadReader(new TrickleStream(Encoding.ASCII.GetBytes(text)));

        var first = await reader.ReadAsync(CancellationToken.None);
        Assert.Equal(HeadReadKind.Head, first.Kind);
        Assert.Equal("GET /a HTTP/1.1\r\nHost: x\r\nContent-Length: 4\r\n\r\n", Encoding.ASCII.GetString(first.Head.Span));
        // Without this skip the next head would begin with "bodyGET /b", as the reader does not
        // act on Content-Length by itself.
        Assert.True(await reader.SkipAsync(4, CancellationToken.None));

        var second = await reader.ReadAsync(CancellationToken.None);
        Assert.Equal("GET /b HTTP/1.1\nHost: x\n\n", Encoding.ASCII.GetString(second.Head.Span));
        var third = await reader.ReadAsync(CancellationToken.None);
        Assert.Equal("GET /c HTTP/1.1\r\n\r\n", Encoding.ASCII.GetString(third.Head.Span));
        // An end of stream between two requests is Closed; the next test shows that an end inside
        // a head is Truncated.
        Assert.Equal(HeadReadKind.Closed, (await reader.ReadAsync(CancellationToken.None)).Kind);
    }

    [Fact]
    public async Task AHeadCutShort_IsTruncated_AndABodyCutShortIsReported()
    {
        var cut = new HttpHeadReader(new MemoryStream(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n")));
        Assert.Equal(HeadReadKind.Truncated, (await cut.ReadAsync(CancellationToken.None)).Kind);

        // Two body bytes follow the head, so skipping three runs into the end of the stream and
        // returns false.
        var body = new HttpHeadReader(new MemoryStream(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n\r\nab")));
        Assert.Equal(HeadReadKind.Head, (await body.ReadAsync(CancellationToken.None)).Kind);
        Assert.False(await body.SkipAsync(3, CancellationToken.None));
    }

    /// <summary>
    /// The three inputs never finish, in turn, the request line, the list of headers and a single
    /// header's value.
    /// </summary>
    [Theory]
    [InlineData("GET /", "a", nameof(HeadReadKind.LineTooLong))]
    [InlineData("GET / HTTP/1.1\r\n", "X: v\r\n", nameof(HeadReadKind.HeadersTooLarge))]
    [InlineData("GET / HTTP/1.1\r\nX: ", "v", nameof(HeadReadKind.HeadersTooLarge))]
    public async Task AClientSendingWithoutEnd_IsStoppedAtTheLimit_NotBufferedFurther(string start, string repeated, string expected)
    {
        var endless = new EndlessStream(Encoding.ASCII.GetBytes(start), Encoding.ASCII.GetBytes(repeated));
        var reader = new HttpHeadReader(endless);

        Assert.Equal(Enum.Parse<HeadReadKind>(expected), (await reader.ReadAsync(CancellationToken.None)).Kind);
        // Served counts the bytes handed to the reader, so this bounds what it took in, beyond the
        // kind it reported.
        Assert.InRange(endless.Served, 1, HttpHeadReader.Capacity);
    }

    /// <summary>Hands out its bytes one per read, so that every line end falls across two reads.</summary>
    private sealed class TrickleStream(byte[] bytes) : ReadOnlyStream
    {
        private int _at;

        /// <summary>
        /// Stream's default asynchronous reads end up in this synchronous method, so it is the only
        /// read to override. Returning fewer bytes than asked is allowed; 0 for a non-empty request
        /// means the end.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_at == bytes.Length || count == 0)
            {
                return 0;
            }

            buffer[offset] = bytes[_at++];
            return 1;
        }
    }

    /// <summary>A start, then the same bytes over and over, counting what it served.</summary>
    private sealed class EndlessStream(byte[] start, byte[] repeated) : ReadOnlyStream
    {
        public long Served { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Served doubles as the read position. With a 16-byte start and the 6 bytes of "X:
                // v\r\n" repeated, position 23 gives (23 - 16) % 6 = 1, the colon.
                buffer[offset + i] = Served < start.Length ? start[Served] : repeated[(Served - start.Length) % repeated.Length];
                Served++;
            }

            return count;
        }
    }

    /// <summary>What the two test streams share: read only, forward only.</summary>
    private abstract class ReadOnlyStream : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
