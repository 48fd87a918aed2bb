namespace Balade.Core.Package;

/// <summary>What one read of a request head gave.</summary>
internal enum HeadReadKind
{
    /// <summary>The client closed the connection between two requests.</summary>
    Closed = 1,

    /// <summary>A whole head, up to and including its empty line.</summary>
    Head,

    /// <summary>The request line is longer than allowed (414).</summary>
    LineTooLong,

    /// <summary>The headers are larger than allowed (431).</summary>
    HeadersTooLarge,

    /// <summary>The connection closed in the middle of a head (400).</summary>
    Truncated,
}

/// <summary>
/// Reads request heads from a connection into one fixed buffer: a head larger than the limits is refused as soon
/// as it passes them, never buffered further. Bytes after a head (a pipelined request, a body) stay for the next read.
/// </summary>
internal sealed class HttpHeadReader(Stream stream)
{
    // The request line, its line end, the headers and the final empty line.
    public const int Capacity = HttpHeadParser.MaxRequestLine + 2 + HttpHeadParser.MaxHeaderBytes + 2;

    // Empty lines before a request line are skipped (a client may end a body with an extra line end), but not without end.
    private const int MaxLeadingEmptyBytes = 64;

    private readonly byte[] _buffer = new byte[Capacity];
    private int _start;
    private int _end;
    private int _consumed;

    /// <summary>Reads the next head; the memory handed out stays valid until the next call.</summary>
    public async ValueTask<(HeadReadKind Kind, ReadOnlyMemory<byte> Head)> ReadAsync(CancellationToken cancel)
    {
        Discard(_consumed);
        _consumed = 0;
        var skipped = 0;
        var searched = 0;
        while (true)
        {
            while (_start < _end && _buffer[_start] is (byte)'\r' or (byte)'\n' && skipped < MaxLeadingEmptyBytes)
            {
                _start++;
                skipped++;
            }

            var filled = _buffer.AsSpan(_start, _end - _start);
            var headEnd = FindHeadEnd(filled, Math.Max(0, searched - 2));
            searched = filled.Length;
            if (headEnd > 0)
            {
                _consumed = headEnd;
                return (HeadReadKind.Head, _buffer.AsMemory(_start, headEnd));
            }

            var firstLine = filled.IndexOf((byte)'\n');
            if ((firstLine < 0 && filled.Length > HttpHeadParser.MaxRequestLine + 1) || firstLine > HttpHeadParser.MaxRequestLine + 1)
            {
                return (HeadReadKind.LineTooLong, ReadOnlyMemory<byte>.Empty);
            }

            if (filled.Length == Capacity)
            {
                return (HeadReadKind.HeadersTooLarge, ReadOnlyMemory<byte>.Empty);
            }

            if (_start > 0 && _end == _buffer.Length)
            {
                Compact();
                continue;
            }

            var read = await stream.ReadAsync(_buffer.AsMemory(_end), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return (_end > _start ? HeadReadKind.Truncated : HeadReadKind.Closed, ReadOnlyMemory<byte>.Empty);
            }

            _end += read;
        }
    }

    /// <summary>Skips <paramref name="count"/> bytes of a request body, those already read first; false when the connection ends first.</summary>
    public async ValueTask<bool> SkipAsync(long count, CancellationToken cancel)
    {
        Discard(_consumed);
        _consumed = 0;
        var buffered = Math.Min(count, _end - _start);
        Discard((int)buffered);
        count -= buffered;
        while (count > 0)
        {
            Compact();
            var read = await stream.ReadAsync(_buffer.AsMemory(0, (int)Math.Min(count, _buffer.Length)), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return false;
            }

            count -= read;
        }

        return true;
    }

    // The index just past the empty line ending the head, else -1; from is where the previous search stopped.
    private static int FindHeadEnd(ReadOnlySpan<byte> data, int from)
    {
        for (var i = data[from..].IndexOf((byte)'\n'); i >= 0;)
        {
            var at = from + i;
            if (at + 1 < data.Length && data[at + 1] == (byte)'\n')
            {
                return at + 2;
            }

            if (at + 2 < data.Length && data[at + 1] == (byte)'\r' && data[at + 2] == (byte)'\n')
            {
                return at + 3;
            }

            from = at + 1;
            i = data[from..].IndexOf((byte)'\n');
        }

        return -1;
    }

    private void Discard(int count)
    {
        _start += count;
        if (_start == _end)
        {
            _start = _end = 0;
        }
    }

    private void Compact()
    {
        if (_start == 0)
        {
            return;
        }

        _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
        _end -= _start;
        _start = 0;
    }
}
