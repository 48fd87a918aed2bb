/*
 * Feeds whole request heads, written as text, to HttpHeadParser.Parse and checks either the parsed
 * head or the status it is refused with. A parse result carries a Head when the input is accepted;
 * when it is refused, Head is null and Status holds the HTTP error code. The cases cover field
 * extraction, keep-alive, malformed input and the size limits, which are read from the parser's
 * own constants so the tests follow them if they change.
 */
using System.Text;
using Balade.Core.Package;

namespace Balade.Tests.ContentServer;

public sealed class HttpHeadParserTests
{
    [Fact]
    public void AWellFormedHead_GivesItsMethodTargetVersionAndHeaders()
    {
        var parse = Parse("GET /mirelande/bundles/solvanes.dat?v12.5 HTTP/1.1\r\nHost: 127.0.0.1:5000\r\nRange:  bytes=0-9 \t\r\nX-Note: caf\u00e9\r\n\r\n");

        var head = Assert.IsType<HttpRequestHead>(parse.Head);
        Assert.Equal("GET", head.Method);
        Assert.Equal("/mirelande/bundles/solvanes.dat?v12.5", head.Target);
        Assert.Equal(1, head.MinorVersion);
        Assert.Equal("127.0.0.1:5000", head.Header("HOST"));
        Assert.Equal("bytes=0-9", head.Header("range"));
        Assert.Equal("caf\u00e9", head.Header("X-Note"));
        Assert.Null(head.Header("Content-Length"));
    }

    /// <summary>
    /// HTTP/1.1 keeps the connection unless told to close, HTTP/1.0 the reverse. Options are
    /// compared as whole comma-separated words in any case and across repeated Connection headers,
    /// so "TE, Close" closes but "closed" does not. The last case also shows that bare line feeds
    /// are accepted as line ends.
    /// </summary>
    [Theory]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\n\r\n", true)]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\nConnection: close\r\n\r\n", false)]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\nConnection: TE, Close\r\n\r\n", false)]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\nConnection: te\r\nConnection: close\r\n\r\n", false)]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\nConnection: closed\r\n\r\n", true)]
    [InlineData("GET / HTTP/1.0\r\n\r\n", false)]
    [InlineData("GET / HTTP/1.0\r\nConnection: Keep-Alive\r\n\r\n", true)]
    [InlineData("GET / HTTP/1.1\nHost: a\n\n", true)]
    public void KeepAlive_FollowsTheVersionAndTheConnectionOptions(string text, bool keepAlive)
    {
        var head = Assert.IsType<HttpRequestHead>(Parse(text).Head);
        Assert.Equal(keepAlive, head.WantsKeepAlive);
    }

    /// <summary>
    /// A version shaped as digit, dot, digit but other than 1.0 or 1.1 gives 505; one that does not
    /// have that shape, such as "1.x" or "11", gives 400. The last two cases show that the input
    /// must be exactly one head: a missing blank line is refused, and so are bytes after it.
    /// </summary>
    [Theory]
    [InlineData("GET  / HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1 \r\n\r\n", 400)]
    [InlineData("GET /\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1 extra\r\n\r\n", 400)]
    [InlineData(" GET / HTTP/1.1\r\n\r\n", 400)]
    [InlineData("G(T / HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET /a\tb HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET /caf\u00e9 HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET / HTTX/1.1\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.x\r\n\r\n", 400)]
    [InlineData("GET / HTTP/11\r\n\r\n", 400)]
    [InlineData("GET / HTTP/2.0\r\n\r\n", 505)]
    [InlineData("GET / HTTP/1.2\r\n\r\n", 505)]
    [InlineData("GET / HTTP/0.9\r\n\r\n", 505)]
    [InlineData("GET / HTTP/1.1\r\nHost : a\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\n Host: a\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\n folded\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\nNoColon\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\n: empty name\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\nX: a\rb\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\nX: a\0b\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\nX: a\u007fb\r\n\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\n", 400)]
    [InlineData("GET / HTTP/1.1\r\n\r\nGET / HTTP/1.1\r\n\r\n", 400)]
    public void AMalformedHead_IsRefusedWithItsStatus(string text, int status)
    {
        var parse = Parse(text);
        Assert.Null(parse.Head);
        Assert.Equal(status, parse.Status);
    }

    [Fact]
    public void TheLimits_AreExactLengthsAndCounts()
    {
        // The 14 is the fixed text around the padding: 5 characters of "GET /" and 9 of "
        // HTTP/1.1". The line end is not counted in the limit.
        var longest = "GET /" + new string('a', HttpHeadParser.MaxRequestLine - 14) + " HTTP/1.1";
        Assert.Equal(HttpHeadParser.MaxRequestLine, longest.Length);
        Assert.NotNull(Parse(longest + "\r\n\r\n").Head);
        Assert.Equal(414, Parse(longest.Insert(5, "a") + "\r\n\r\n").Status);

        var fullest = string.Concat(Enumerable.Range(0, HttpHeadParser.MaxHeaderCount).Select(i => $"X-{i}: v\r\n"));
        Assert.NotNull(Parse("GET / HTTP/1.1\r\n" + fullest + "\r\n").Head);
        Assert.Equal(431, Parse("GET / HTTP/1.1\r\n" + fullest + "X-more: v\r\n\r\n").Status);

        // The value alone fills the whole byte allowance, so the name and separator push this
        // single header over it.
        var large = "X: " + new string('v', HttpHeadParser.MaxHeaderBytes) + "\r\n";
        Assert.Equal(431, Parse("GET / HTTP/1.1\r\n" + large + "\r\n").Status);
    }

    private static HttpHeadParse Parse(string text) => HttpHeadParser.Parse(Encoding.Latin1.GetBytes(text));
}
