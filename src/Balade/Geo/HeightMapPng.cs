/*
 * Turns the bytes of a PNG into a row-major array of heights. Decode walks the chunks, taking size
 * and depth from the header chunk and gathering the compressed data chunks into one stream, since
 * a single zlib stream may be split across them. It then inflates the whole picture and restores
 * it row by row through Unfilter, which calls Paeth for filter 4. Rows must be processed from the
 * top because each may depend on the restored row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Balade.Geo;

/// <summary>
/// Reads a grey PNG height map at its full depth (the engine's picture decoder gives 8 bits a channel, too
/// coarse for a terrain: 2.4 m steps over the park's 600 m). Non-interlaced grey pictures of 8 or 16 bits;
/// samples come back from 0 to 1, rows from the top.
/// </summary>
public static class HeightMapPng
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes <paramref name="png"/>; anything else raises <see cref="InvalidDataException"/> naming <paramref name="name"/>.</summary>
    public static (int Width, int Height, float[] Samples) Decode(ReadOnlySpan<byte> png, string name)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException($"'{name}' is not a PNG file");
        }

        int width = 0, height = 0, depth = 0;
        using var compressed = new MemoryStream();
        var at = Signature.Length;
        // A chunk takes 12 bytes besides its data: 4 of length, 4 of kind and 4 of checksum after
        // the data.
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // The sum is done in long, so a length near the int maximum cannot wrap round and pass
            // the check.
            if (length < 0 || at + 12 + (long)length > png.Length)
            {
                throw new InvalidDataException($"'{name}' has a chunk that runs past the end of the file");
            }

            var kind = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (kind.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                if (data[9] != 0 || (depth != 8 && depth != 16) || data[12] != 0)
                {
                    throw new InvalidDataException($"'{name}' is not a non-interlaced grey picture of 8 or 16 bits");
                }

                // The cap also keeps the int arithmetic below in range: 16,777,216 samples of 2
                // bytes, plus a filter byte per row, stay far below the int maximum.
                if (width < 2 || height < 2 || (long)width * height > 16_777_216)
                {
                    throw new InvalidDataException($"'{name}' has an unusable size {width}x{height}");
                }
            }
            else if (kind.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }
            else if (kind.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12 + length;
        }

        if (width == 0)
        {
            throw new InvalidDataException($"'{name}' has no header");
        }

        var bytesPerSample = depth / 8;
        var stride = width * bytesPerSample;
        // Each row is preceded by its filter byte: 3 samples of 16 bits make a stride of 6 and 7
        // bytes per row.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            var read = 0;
            int n;
            // Read may return fewer bytes than asked before the end, so it repeats until the
            // buffer is full or the stream gives 0.
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0)
            {
                read += n;
            }

            if (read < raw.Length)
            {
                throw new InvalidDataException($"'{name}' holds fewer rows than its header says");
            }
        }

        var samples = new float[width * height];
        // Stays all zeros for the first row, as the format's filters expect above the top.
        var previous = new byte[stride];
        var row = new byte[stride];
        var max = depth == 16 ? 65535f : 255f;
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, row, 0, stride);
            Unfilter(filter, row, previous, bytesPerSample, name);
            for (var x = 0; x < width; x++)
            {
                // 16-bit samples are stored high byte first: bytes 1 and 2 give 258.
                var v = depth == 16 ? (row[x * 2] << 8) | row[(x * 2) + 1] : row[x];
                samples[(y * width) + x] = v / max;
            }

            (previous, row) = (row, previous);
        }

        return (width, height, samples);
    }

    /// <summary>
    /// Restores the row in place from left to right, so the byte read at i - bpp is already
    /// restored.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] previous, int bpp, string name)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            // The byte casts wrap modulo 256, as the filters require: 200 + 100 gives 44.
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) >> 1)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"'{name}' uses an unknown row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties must go to a, then b. With 10, 20 and 12 the
    /// estimate is 18, the gaps are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
