using System.Text;

namespace Balade.Core.Package;

/// <summary>What parsing a request head gave: the head, or the status to answer with.</summary>
internal readonly record struct HttpHeadParse(HttpRequestHead? Head, int Status)
{
    public static HttpHeadParse Fail(int status) => new(null, status);
}

/// <summary>
/// Reads the request line and headers of an HTTP/1.0 or 1.1 request from the bytes up to and including the empty
/// line that ends them. Strict where leniency lets two readers of one request disagree (spaces in the request line,
/// white space before a header's colon, folded lines, bare CR, control characters): those are 400.
/// </summary>
internal static class HttpHeadParser
{
    /// <summary>The longest request line accepted, without its line end (longer: 414).</summary>
    public const int MaxRequestLine = 8 * 1024;

    /// <summary>The most bytes of header lines accepted, line ends included (more: 431).</summary>
    public const int MaxHeaderBytes = 32 * 1024;

    /// <summary>The most header lines accepted (more: 431).</summary>
    public const int MaxHeaderCount = 100;

    private static readonly Encoding Latin1 = Encoding.Latin1;

    public static HttpHeadParse Parse(ReadOnlySpan<byte> head)
    {
        var lineEnd = head.IndexOf((byte)'\n');
        if (lineEnd < 0)
        {
            return HttpHeadParse.Fail(head.Length > MaxRequestLine ? 414 : 400);
        }

        var requestLine = TrimCr(head[..lineEnd]);
        if (requestLine.Length > MaxRequestLine)
        {
            return HttpHeadParse.Fail(414);
        }

        if (!TryParseRequestLine(requestLine, out var method, out var target, out var minor, out var lineStatus))
        {
            return HttpHeadParse.Fail(lineStatus);
        }

        var headers = new List<HttpHeader>();
        var rest = head[(lineEnd + 1)..];
        if (rest.Length > MaxHeaderBytes + 2)
        {
            return HttpHeadParse.Fail(431);
        }

        while (true)
        {
            var end = rest.IndexOf((byte)'\n');
            if (end < 0)
            {
                // The head must end with an empty line.
                return HttpHeadParse.Fail(400);
            }

            var line = TrimCr(rest[..end]);
            rest = rest[(end + 1)..];
            if (line.IsEmpty)
            {
                break;
            }

            if (headers.Count == MaxHeaderCount)
            {
                return HttpHeadParse.Fail(431);
            }

            if (!TryParseHeader(line, out var header))
            {
                return HttpHeadParse.Fail(400);
            }

            headers.Add(header);
        }

        return rest.IsEmpty ? new HttpHeadParse(new HttpRequestHead(method, target, minor, headers), 0) : HttpHeadParse.Fail(400);
    }

    private static ReadOnlySpan<byte> TrimCr(ReadOnlySpan<byte> line) => line.Length > 0 && line[^1] == (byte)'\r' ? line[..^1] : line;

    private static bool TryParseRequestLine(ReadOnlySpan<byte> line, out string method, out string target, out int minor, out int status)
    {
        method = target = string.Empty;
        minor = 0;
        status = 400;
        var first = line.IndexOf((byte)' ');
        var last = line.LastIndexOf((byte)' ');
        if (first <= 0 || last == first)
        {
            return false;
        }

        var methodBytes = line[..first];
        var targetBytes = line[(first + 1)..last];
        var version = line[(last + 1)..];
        if (!IsToken(methodBytes) || targetBytes.IsEmpty)
        {
            return false;
        }

        foreach (var b in targetBytes)
        {
            // Visible ASCII only: a space here would mean a second space in the line, non-ASCII must come percent-encoded.
            if (b is <= 0x20 or >= 0x7F)
            {
                return false;
            }
        }

        if (version.Length != 8 || !version.StartsWith("HTTP/"u8) || version[6] != (byte)'.'
            || !char.IsAsciiDigit((char)version[5]) || !char.IsAsciiDigit((char)version[7]))
        {
            return false;
        }

        if (version[5] != (byte)'1' || version[7] is not ((byte)'0' or (byte)'1'))
        {
            status = 505;
            return false;
        }

        method = Encoding.ASCII.GetString(methodBytes);
        target = Encoding.ASCII.GetString(targetBytes);
        minor = version[7] - (byte)'0';
        return true;
    }

    private static bool TryParseHeader(ReadOnlySpan<byte> line, out HttpHeader header)
    {
        header = default;
        var colon = line.IndexOf((byte)':');
        if (colon <= 0 || !IsToken(line[..colon]))
        {
            // Also a line starting with white space: folding is obsolete and refused.
            return false;
        }

        var value = line[(colon + 1)..];
        foreach (var b in value)
        {
            if (b is < 0x20 and not (byte)'\t' or 0x7F)
            {
                return false;
            }
        }

        value = value.Trim(" \t"u8);
        header = new HttpHeader(Encoding.ASCII.GetString(line[..colon]), Latin1.GetString(value));
        return true;
    }

    private static bool IsToken(ReadOnlySpan<byte> text)
    {
        if (text.IsEmpty)
        {
            return false;
        }

        foreach (var b in text)
        {
            if (!(char.IsAsciiLetterOrDigit((char)b) || "!#$%&'*+-.^_`|~"u8.Contains(b)))
            {
                return false;
            }
        }

        return true;
    }
}
