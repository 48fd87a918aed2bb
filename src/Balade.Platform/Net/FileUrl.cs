namespace Balade.Platform.Net;

/// <summary>
/// Turns file: URLs into local paths. Content builds them by gluing "file:///" to an absolute path, so
/// "file:////data/x" (four slashes) must mean "/data/x", not a network share; ".." steps are resolved.
/// </summary>
public static class FileUrl
{
    public static bool IsFileUrl(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    public static bool TryGetLocalPath(string url, out string path)
    {
        path = string.Empty;
        if (!IsFileUrl(url))
        {
            return false;
        }

        var rest = url["file:".Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            if (!rest.StartsWith('/'))
            {
                // file://host/path: only this machine is reachable this way.
                var slash = rest.IndexOf('/', StringComparison.Ordinal);
                var host = slash < 0 ? rest : rest[..slash];
                if (!host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                {
                    return false;
                }

                rest = slash < 0 ? "/" : rest[slash..];
            }
        }

        var local = Uri.UnescapeDataString(rest.TrimStart('/'));
        if (local.Length >= 2 && local[1] == ':' && char.IsAsciiLetter(local[0]))
        {
            // file:///C:/x on Windows.
        }
        else
        {
            local = "/" + local;
        }

        if (local.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        path = Path.GetFullPath(local);
        return true;
    }
}
