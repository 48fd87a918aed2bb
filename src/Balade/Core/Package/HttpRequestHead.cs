namespace Balade.Core.Package;

/// <summary>One header line of a request, its name as sent.</summary>
internal readonly record struct HttpHeader(string Name, string Value);

/// <summary>The request line and headers of one HTTP/1.x request, as <see cref="HttpHeadParser"/> read them.</summary>
internal sealed record HttpRequestHead(string Method, string Target, int MinorVersion, IReadOnlyList<HttpHeader> Headers)
{
    /// <summary>The value of the first header of that name (names compare without case), else null.</summary>
    public string? Header(string name)
    {
        foreach (var header in Headers)
        {
            if (header.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }

        return null;
    }

    /// <summary>How many headers of that name the request holds.</summary>
    public int Count(string name) => Headers.Count(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether one of the Connection headers lists <paramref name="option"/> ("close", "keep-alive").</summary>
    public bool HasConnectionOption(string option)
    {
        foreach (var header in Headers)
        {
            if (!header.Name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            foreach (var token in header.Value.Split(',', StringSplitOptions.TrimEntries))
            {
                if (token.Equals(option, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>HTTP/1.1 keeps the connection unless told to close it; HTTP/1.0 only when asked to keep it.</summary>
    public bool WantsKeepAlive => MinorVersion >= 1 ? !HasConnectionOption("close") : HasConnectionOption("keep-alive");
}
