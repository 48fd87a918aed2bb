using System.Buffers.Binary;
using System.IO.Compression;

namespace Balade.Platform.Assets;

/// <summary>Takes rows <paramref name="firstRow"/> to <paramref name="firstRow"/> + <paramref name="rowCount"/> − 1 of a picture, as RGBA8, top first.</summary>
public delegate void RowBandSink(int firstRow, int rowCount, ReadOnlySpan<byte> rgba);

/// <summary>
/// Decodes the common PNG files (8 bits a channel, grey, grey and alpha, RGB or RGBA, not interlaced) row by
/// row straight into their RGBA pixels. The general decoder inflates the whole file into one buffer and builds
/// the picture in another before copying it out: for a 4096×2048 panorama that is three times its pixels in
/// memory at once. Any other file is left to the general decoder.
/// </summary>
internal static class PngRowDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The file's RGBA pixels, or false when it is not a PNG this decoder reads (or it is damaged).</summary>
    public static bool TryDecode(byte[] file, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (!TryReadLayout(file, out var header, out var data))
        {
            return false;
        }

        var pixels = new byte[header.Width * header.Height * 4];
        if (!TryInflate(file, header, data, pixels, header.Height, sink: null))
        {
            return false;
        }

        (width, height, rgba) = (header.Width, header.Height, pixels);
        return true;
    }

    /// <summary>The size of a PNG this decoder reads, from its header alone; false for any other file.</summary>
    public static bool TryReadSize(byte[] file, out int width, out int height)
    {
        var ok = TryReadLayout(file, out var header, out _);
        (width, height) = (header.Width, header.Height);
        return ok;
    }

    /// <summary>
    /// Decodes the file <paramref name="bandRows"/> rows at a time into one reused band of RGBA rows, handing each
    /// band to <paramref name="sink"/> as it fills, so the whole picture is never in memory at once. False when the
    /// file is not a PNG this decoder reads or turns out damaged part way (the bands already handed over stay).
    /// </summary>
    public static bool TryStream(byte[] file, int bandRows, RowBandSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!TryReadLayout(file, out var header, out var data))
        {
            return false;
        }

        var rows = Math.Clamp(bandRows, 1, header.Height);
        return TryInflate(file, header, data, new byte[rows * header.Width * 4], rows, sink);
    }

    private static bool TryReadLayout(byte[] file, out Header header, out List<(int Offset, int Length)> data)
    {
        header = default;
        data = [];
        if (file.Length < 8 + 25 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            return false;
        }

        var at = 8;
        var first = true;
        while (at + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = file.AsSpan(at + 4, 4);
            if (length < 0 || at + 12L + length > file.Length)
            {
                return false;
            }

            var body = file.AsSpan(at + 8, length);
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 13 || !TryReadHeader(body, out header))
                {
                    return false;
                }

                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data.Add((at + 8, length));
            }
            else if (type.SequenceEqual("tRNS"u8) || type.SequenceEqual("CgBI"u8))
            {
                // A transparent colour key, or Apple's reordered variant: the general decoder knows them.
                return false;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12 + length;
        }

        return !first && data.Count > 0;
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> body, out Header header)
    {
        var width = BinaryPrimitives.ReadInt32BigEndian(body);
        var height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        var channels = body[9] switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        header = new Header(width, height, channels);

        // 8 bits a channel, deflate, the standard filters, no interlacing; at most 16384 a side, as the GPU takes.
        return channels > 0 && body[8] == 8 && body[10] == 0 && body[11] == 0 && body[12] == 0
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }

    // Row y goes to row y % bandRows of the band; a full band (and the last, shorter one) goes to the sink.
    private static bool TryInflate(byte[] file, Header header, List<(int Offset, int Length)> data, byte[] band, int bandRows, RowBandSink? sink)
    {
        var stride = header.Width * header.Channels;
        var rowBytes = header.Width * 4;
        var previous = new byte[stride];
        var current = new byte[stride];
        var filter = new byte[1];
        try
        {
            using var inflater = new ZLibStream(new SegmentStream(data, file), CompressionMode.Decompress);
            for (var y = 0; y < header.Height; y++)
            {
                inflater.ReadExactly(filter);
                inflater.ReadExactly(current);
                Unfilter(filter[0], current, previous, header.Channels);
                var inBand = y % bandRows;
                Expand(current, band.AsSpan(inBand * rowBytes, rowBytes), header.Channels);
                (previous, current) = (current, previous);
                if (sink is not null && (inBand == bandRows - 1 || y == header.Height - 1))
                {
                    sink(y - inBand, inBand + 1, band.AsSpan(0, (inBand + 1) * rowBytes));
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return false;
        }

        return true;
    }

    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                for (var i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }

                return;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += above[i];
                }

                return;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    row[i] += (byte)((left + above[i]) >> 1);
                }

                return;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int left = i >= bpp ? row[i - bpp] : 0;
                    int upLeft = i >= bpp ? above[i - bpp] : 0;
                    row[i] += Paeth(left, above[i], upLeft);
                }

                return;
            default:
                throw new InvalidDataException($"row filter {filter} is not a PNG filter");
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static void Expand(ReadOnlySpan<byte> row, Span<byte> rgba, int channels)
    {
        switch (channels)
        {
            case 4:
                row.CopyTo(rgba);
                return;
            case 3:
                for (int i = 0, o = 0; i < row.Length; i += 3, o += 4)
                {
                    rgba[o] = row[i];
                    rgba[o + 1] = row[i + 1];
                    rgba[o + 2] = row[i + 2];
                    rgba[o + 3] = 255;
                }

                return;
            case 2:
                for (int i = 0, o = 0; i < row.Length; i += 2, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                    rgba[o + 3] = row[i + 1];
                }

                return;
            default:
                for (int i = 0, o = 0; i < row.Length; i++, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                    rgba[o + 3] = 255;
                }

                return;
        }
    }

    private readonly record struct Header(int Width, int Height, int Channels);

    /// <summary>The IDAT chunks' bodies read one after the other, without copying them together.</summary>
    private sealed class SegmentStream(List<(int Offset, int Length)> segments, byte[] file) : Stream
    {
        private int _segment;
        private int _at;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_segment < segments.Count && _at == segments[_segment].Length)
            {
                _segment++;
                _at = 0;
            }

            if (_segment == segments.Count || buffer.IsEmpty)
            {
                return 0;
            }

            var (offset, length) = segments[_segment];
            var n = Math.Min(buffer.Length, length - _at);
            file.AsSpan(offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
