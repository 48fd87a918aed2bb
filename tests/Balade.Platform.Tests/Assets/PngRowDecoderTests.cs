/*
 * Compares PngRowDecoder with StbImageSharp, the general decoder, on generated PNGs and on
 * pictures from the project's content folder. The Png helper builds its files from scratch: it
 * filters a byte pattern row by row, compresses it and wraps it in chunks, so a test can pick the
 * colour type, row filter, interlace flag or number of IDAT pieces. Whole decoding is tested
 * first, then files the decoder must decline, then streaming in bands, where the whole decode
 * serves as the reference.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Balade.Platform.Assets;
using StbImageSharp;

namespace Balade.Platform.Tests.Assets;

/// <summary>The row decoder gives exactly the general decoder's pixels, or declines the file.</summary>
public sealed class PngRowDecoderTests
{
    public static TheoryData<int, int> ColourTypesAndFilters()
    {
        var data = new TheoryData<int, int>();
        // Colour type 3, the palette, is left out because the decoder declines it. Four types by
        // six filter choices give 24 cases.
        foreach (var colourType in new[] { 0, 2, 4, 6 })
        {
            // Filter 5 stands for every row with its own filter, in turn.
            foreach (var filter in new[] { 0, 1, 2, 3, 4, 5 })
            {
                data.Add(colourType, filter);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ColourTypesAndFilters))]
    public void Every_colour_type_and_row_filter_decodes_as_the_general_decoder_does(int colourType, int filter)
    {
        // Three IDAT pieces make the decoder carry the compressed stream across chunk borders,
        // which need not fall between rows.
        var file = Png(13, 7, colourType, filter, idatPieces: 3);

        Assert.True(PngRowDecoder.TryDecode(file, out var width, out var height, out var rgba));

        var expected = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expected.Width, expected.Height), (width, height));
        Assert.Equal(expected.Data, rgba);
    }

    /// <summary>
    /// Each generated file departs from a readable one in one respect. The interlaced case sets
    /// just the header flag, so the refusal has to come from the header. The cut file keeps 60
    /// bytes: 33 of signature and IHDR, 8 of IDAT length and type, and 19 of compressed data.
    /// </summary>
    public static TheoryData<string, byte[]> Declined => new()
    {
        { "16 bits a channel", Png(4, 4, 2, 0, bitDepth: 16) },
        { "a palette", Png(4, 4, 3, 0) },
        { "interlaced", Png(4, 4, 6, 0, interlace: 1) },
        { "a colour key", Png(4, 4, 2, 0, extraChunk: "tRNS") },
        { "a row filter that does not exist", Png(4, 4, 6, 9) },
        { "cut short", Png(16, 16, 6, 0)[..60] },
        { "not a PNG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 74, 70, 73, 70, 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Declined))]
    public void A_file_it_does_not_read_is_left_to_the_general_decoder(string why, byte[] file)
    {
        Assert.False(PngRowDecoder.TryDecode(file, out _, out _, out _), why);
    }

    [Fact]
    public void The_projects_own_pictures_decode_as_the_general_decoder_does()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the nearest parent holding a content folder.
        // GetDirectoryName gives null above the drive root, which ends the loop and fails the
        // check below.
        while (root is not null && !Directory.Exists(Path.Combine(root, "content")))
        {
            root = Path.GetDirectoryName(root);
        }

        Assert.NotNull(root);
        // The size limit and the count of 80 bound the running time, and the ordinal sort picks
        // the same files on every machine with the same content.
        var files = Directory.EnumerateFiles(Path.Combine(root, "content"), "*.png", SearchOption.AllDirectories)
            .Where(f => new FileInfo(f).Length < 4_000_000).OrderBy(f => f, StringComparer.Ordinal).Take(80).ToList();
        Assert.NotEmpty(files);
        var read = 0;
        foreach (var path in files)
        {
            var file = File.ReadAllBytes(path);
            if (!PngRowDecoder.TryDecode(file, out var width, out var height, out var rgba))
            {
                // Declining is a valid answer, so such a file is skipped rather than failed.
                continue;
            }

            read++;
            var expected = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((expected.Width, expected.Height), (width, height));
            Assert.True(expected.Data.AsSpan().SequenceEqual(rgba), $"{path} decodes differently");
        }

        // Without this check the test would pass if the decoder declined every file.
        Assert.True(read > 0, "the row decoder read none of the project's pictures");
    }

    /// <summary>
    /// The picture has 7 rows: bands of 3 come as 3, 3 and 1, while a band size of 50 gives one
    /// band of 7.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(50)]
    public void Streamed_bands_put_together_are_the_whole_picture_and_cover_every_row_once(int bandRows)
    {
        // Filter 5 gives row 3 the averaging filter, which needs row 2. With bands of 3 that row
        // belongs to the band before, so the decoder must carry it over.
        var file = Png(13, 7, 2, 5, idatPieces: 2);
        Assert.True(PngRowDecoder.TryDecode(file, out _, out _, out var whole));

        var joined = new byte[whole.Length];
        var rows = new List<(int First, int Count)>();
        Assert.True(PngRowDecoder.TryStream(file, bandRows, (first, count, rgba) =>
        {
            Assert.Equal(count * 13 * 4, rgba.Length);
            rgba.CopyTo(joined.AsSpan(first * 13 * 4));
            rows.Add((first, count));
        }));

        Assert.Equal(whole, joined);
        // Spreads each band into its row numbers; the result must be 0 to 6 in order, with no gap
        // or repeat.
        Assert.Equal(Enumerable.Range(0, 7), rows.SelectMany(r => Enumerable.Range(r.First, r.Count)));
        Assert.All(rows.SkipLast(1), r => Assert.Equal(Math.Min(bandRows, 7), r.Count));
    }

    [Fact]
    public void A_file_damaged_part_way_streams_what_it_can_and_says_so()
    {
        var file = Png(64, 64, 6, 0);

        // The compressed rows cut short: the header and chunk layout still read, the rows stop early.
        var idat = IndexOf(file, "IDAT"u8);
        // A chunk is length, type, data, checksum, so the length lies 4 bytes before the type and
        // the data starts 4 bytes after it.
        var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(idat - 4));
        var damaged = file.ToArray();
        // Zeroes the second half of the compressed data and leaves the file's size and chunk
        // lengths as they were.
        damaged.AsSpan(idat + 4 + (length / 2), length / 2).Clear();

        var bands = 0;
        Assert.True(PngRowDecoder.TryReadSize(damaged, out var width, out var height));
        Assert.Equal((64, 64), (width, height));
        Assert.False(PngRowDecoder.TryStream(damaged, 8, (_, _, _) => bands++));
        // 64 rows in bands of 8 would make 8 bands, so at most 7 means the picture was not
        // completed.
        Assert.InRange(bands, 0, 7);
    }

    private static int IndexOf(byte[] file, ReadOnlySpan<byte> type) => file.AsSpan().IndexOf(type);

    /// <summary>A PNG of a pattern that makes every filter matter, its IDAT split in <paramref name="idatPieces"/>.</summary>
    private static byte[] Png(int width, int height, int colourType, int filter, int bitDepth = 8, int interlace = 0, string? extraChunk = null, int idatPieces = 1)
    {
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Bytes in one unfiltered row: 13 pixels of colour type 2 at 8 bits take 39. The division
        // needs a bit depth that is a multiple of 8.
        var stride = width * channels * (bitDepth / 8);
        var raw = new byte[height * stride];
        for (var i = 0; i < raw.Length; i++)
        {
            // Mixes position, row number and a cycle of 7, so neighbours to the left and above
            // differ. With a stride of 39, byte 40 is the low byte of 1480 ^ 91 ^ 65, which is
            // 210.
            raw[i] = (byte)((i * 37) ^ (i / stride * 91) ^ (i % 7 * 13));
        }

        using var compressed = new MemoryStream();
        // Disposing the compressor writes the end of its stream, so this block must close before
        // compressed is read; leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // PNG treats the row above the first one as zeros.
            var previous = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var row = raw.AsSpan(y * stride, stride).ToArray();
                var kind = filter == 5 ? y % 5 : filter;
                z.WriteByte((byte)kind);
                z.Write(Filter(kind, row, previous, channels * (bitDepth / 8)));
                // Keeps the unfiltered row, because the filters predict from original bytes and
                // not from filtered ones.
                previous = row;
            }
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        header[12] = (byte)interlace;
        Chunk(png, "IHDR", header);
        if (colourType == 3)
        {
            Chunk(png, "PLTE", [.. Enumerable.Range(0, 256 * 3).Select(i => (byte)i)]);
        }

        if (extraChunk is not null)
        {
            Chunk(png, extraChunk, [0, 1, 0, 2, 0, 3]);
        }

        var body = compressed.ToArray();
        // Rounds up so that no more than idatPieces chunks result: 100 bytes in 3 pieces give 34,
        // 34 and 32.
        var piece = (body.Length + idatPieces - 1) / idatPieces;
        for (var at = 0; at < body.Length; at += piece)
        {
            Chunk(png, "IDAT", body[at..Math.Min(body.Length, at + piece)]);
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] Filter(int kind, byte[] row, byte[] above, int bpp)
    {
        var output = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            // The left neighbour is one whole pixel back, so a byte is compared with the same
            // channel; the first pixel has none and uses 0.
            int left = i >= bpp ? row[i - bpp] : 0;
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            int predicted = kind switch
            {
                1 => left,
                2 => above[i],
                3 => (left + above[i]) / 2,
                4 => Paeth(left, above[i], upLeft),
                _ => 0,
            };
            // The cast wraps modulo 256, as PNG expects: 3 - 250 is -247 and is stored as 9. An
            // unknown kind predicts 0, so filter 9 writes raw bytes under an invalid filter
            // number.
            output[i] = (byte)(row[i] - predicted);
        }

        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers the type and the data but not the length, so the length is written
        // without being added.
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
