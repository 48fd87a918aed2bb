using System.Globalization;
using System.Text;

namespace Balade.Core.Package;

/// <summary>The status line and headers of one response, written as the bytes that go on the wire.</summary>
internal sealed class HttpResponseHead
{
    private readonly StringBuilder _text = new(256);

    public HttpResponseHead(int status, DateTime now)
    {
        _text.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Reason(status)).Append("\r\n");
        Add("Date", HttpDate(now));
    }

    public HttpResponseHead Add(string name, string value)
    {
        _text.Append(name).Append(": ").Append(value).Append("\r\n");
        return this;
    }

    public HttpResponseHead Add(string name, long value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    public byte[] ToBytes() => Encoding.ASCII.GetBytes(_text.ToString() + "\r\n");

    /// <summary>The IMF-fixdate form every HTTP date is sent in ("Sun, 06 Nov 1994 08:49:37 GMT").</summary>
    public static string HttpDate(DateTime utc) => utc.ToString("r", CultureInfo.InvariantCulture);

    public static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        304 => "Not Modified",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        414 => "URI Too Long",
        416 => "Range Not Satisfiable",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        505 => "HTTP Version Not Supported",
        _ => "Unknown",
    };
}
