/*
 * Supplies the audio tests with bytes, read from disk or assembled in memory. Read needs the
 * source tree at run time, since its folder comes from the path recorded at compilation. Wav
 * checks none of its arguments, so a test can ask for a header that contradicts its data.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Balade.Platform.Tests.Audio;

/// <summary>The small sound files beside this source file, and WAV files built to order.</summary>
internal static class AudioFixtures
{
    public static byte[] Read(string name) => File.ReadAllBytes(System.IO.Path.Combine(Folder(), "Fixtures", name));

    /// <summary>A RIFF WAVE file: format chunk, optional extra chunk (odd-sized, so padded), data chunk.</summary>
    public static byte[] Wav(int rate, int channels, int bits, int dataBytes, int formatTag = 1, uint? declaredDataSize = null, int extraChunkBytes = 0)
    {
        using var s = new MemoryStream();
        void Tag(string t) => s.Write(System.Text.Encoding.ASCII.GetBytes(t));
        void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            s.Write(b);
        }

        void U16(int v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
            s.Write(b);
        }

        // Bytes per sample frame: 2 channels of 16 bits give 4. Zero channels give 0, and so a
        // byte rate of 0.
        var blockAlign = channels * bits / 8;
        Tag("RIFF");
        // Holds the place of the RIFF size, which is known once the chunks are written.
        U32(0);
        Tag("WAVE");
        Tag("fmt ");
        U32(16);
        U16(formatTag);
        U16(channels);
        U32((uint)rate);
        U32((uint)(rate * blockAlign));
        U16(blockAlign);
        U16(bits);
        if (extraChunkBytes > 0)
        {
            Tag("LIST");
            U32((uint)extraChunkBytes);
            s.Write(new byte[extraChunkBytes + (extraChunkBytes & 1)]);
        }

        Tag("data");
        U32(declaredDataSize ?? (uint)dataBytes);
        s.Write(new byte[dataBytes]);
        var bytes = s.ToArray();
        // The RIFF size leaves out its own 8 bytes of tag and size.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// Call it without an argument, or the compiler no longer fills in the path.
    /// </summary>
    private static string Folder([CallerFilePath] string file = "") => System.IO.Path.GetDirectoryName(file)!;
}
