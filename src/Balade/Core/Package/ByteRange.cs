namespace Balade.Core.Package;

/// <summary>What a Range header asks of a file: all of it, one part of it, or a part it does not have.</summary>
internal enum ByteRangeKind
{
    /// <summary>No range, or one that is ignored (another unit, several ranges, bad syntax): the whole file, 200.</summary>
    Whole = 1,

    /// <summary>One satisfiable range: 206.</summary>
    Part,

    /// <summary>A range starting past the end: 416.</summary>
    Unsatisfiable,
}

/// <summary>
/// One byte range of a file of known length, as a single range "bytes=a-b", "bytes=a-" or "bytes=-n" asks it.
/// Several ranges at once are answered with the whole file (allowed, and no client of ours asks for them).
/// </summary>
internal readonly record struct ByteRange(ByteRangeKind Kind, long Start, long Length)
{
    public static ByteRange Whole(long length) => new(ByteRangeKind.Whole, 0, length);

    public long Last => Start + Length - 1;

    public static ByteRange Parse(string? header, long length)
    {
        var whole = Whole(length);
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return whole;
        }

        var range = header["bytes=".Length..].Trim(' ', '\t');
        var dash = range.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || range.Contains(',', StringComparison.Ordinal))
        {
            return whole;
        }

        var first = range[..dash];
        var last = range[(dash + 1)..];
        if (first.Length == 0)
        {
            // The last n bytes.
            if (!TryNumber(last, out var suffix))
            {
                return whole;
            }

            return suffix == 0 || length == 0
                ? new ByteRange(ByteRangeKind.Unsatisfiable, 0, 0)
                : new ByteRange(ByteRangeKind.Part, length - Math.Min(suffix, length), Math.Min(suffix, length));
        }

        if (!TryNumber(first, out var start))
        {
            return whole;
        }

        var end = long.MaxValue;
        if (last.Length > 0 && (!TryNumber(last, out end) || end < start))
        {
            return whole;
        }

        if (start >= length)
        {
            return new ByteRange(ByteRangeKind.Unsatisfiable, 0, 0);
        }

        return new ByteRange(ByteRangeKind.Part, start, Math.Min(end, length - 1) - start + 1);
    }

    // Digits only; a number too large for a long reads as the largest one (past any file's end either way).
    private static bool TryNumber(string text, out long value)
    {
        value = 0;
        if (text.Length == 0)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            value = value > (long.MaxValue - 9) / 10 ? long.MaxValue : (value * 10) + (c - '0');
        }

        return true;
    }
}
