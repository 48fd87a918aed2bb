using System.Text;

namespace Balade.Core.Package;

/// <summary>What a request target maps to.</summary>
internal enum ContentPathKind
{
    /// <summary>A file of the published folder.</summary>
    File = 1,

    /// <summary>Nothing that is served: missing, a folder, hidden, outside the folder, through a link (404).</summary>
    NotFound,

    /// <summary>A target that is no path (bad percent-encoding, not UTF-8, not origin- or absolute-form: 400).</summary>
    Malformed,
}

/// <summary>
/// Maps request targets to files of one folder. Each path segment is percent-decoded on its own, and a decoded
/// segment that could name anything but a plain entry of its folder is refused: empty, "." or "..", hidden (a
/// leading dot), or holding a slash, a backslash, a colon, NUL or another control character. Symbolic links below
/// the folder are not followed at all, wherever they point: checking a link's target would have to resolve every
/// folder on its way, and the published content never holds links.
/// </summary>
internal sealed class ContentPathMap
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _root;

    /// <param name="root">The published folder, a full path.</param>
    public ContentPathMap(string root) => _root = Path.TrimEndingDirectorySeparator(root);

    public (ContentPathKind Kind, string? Path) Map(string target)
    {
        if (!TryPathOf(target, out var path))
        {
            return (ContentPathKind.Malformed, null);
        }

        var current = _root;
        var segments = path.Split('/');

        // segments[0] is the empty text before the leading slash.
        for (var i = 1; i < segments.Length; i++)
        {
            if (!TryDecode(segments[i], out var name))
            {
                return (ContentPathKind.Malformed, null);
            }

            if (!IsPlainName(name))
            {
                return (ContentPathKind.NotFound, null);
            }

            current = Path.Join(current, name);
            var entry = new FileInfo(current);
            if (entry.LinkTarget is not null)
            {
                return (ContentPathKind.NotFound, null);
            }
        }

        return File.Exists(current) ? (ContentPathKind.File, current) : (ContentPathKind.NotFound, null);
    }

    // The path of an origin-form target ("/a/b?q") or an absolute-form one ("http://host/a/b?q"), without its query.
    private static bool TryPathOf(string target, out string path)
    {
        path = target;
        if (target.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            var slash = target.IndexOf('/', "http://".Length);
            path = slash < 0 ? "/" : target[slash..];
        }

        var query = path.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            path = path[..query];
        }

        return path.StartsWith('/');
    }

    private static bool TryDecode(string segment, out string name)
    {
        name = segment;
        if (!segment.Contains('%', StringComparison.Ordinal))
        {
            return true;
        }

        var bytes = new byte[segment.Length];
        var count = 0;
        for (var i = 0; i < segment.Length; i++)
        {
            if (segment[i] != '%')
            {
                bytes[count++] = (byte)segment[i];
                continue;
            }

            if (i + 2 >= segment.Length || !char.IsAsciiHexDigit(segment[i + 1]) || !char.IsAsciiHexDigit(segment[i + 2]))
            {
                return false;
            }

            bytes[count++] = (byte)((HexValue(segment[i + 1]) << 4) | HexValue(segment[i + 2]));
            i += 2;
        }

        try
        {
            name = StrictUtf8.GetString(bytes, 0, count);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name[0] == '.')
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' or < ' ' or '\x7F')
            {
                return false;
            }
        }

        return true;
    }
}
