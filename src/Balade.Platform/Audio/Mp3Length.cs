using NLayer;

namespace Balade.Platform.Audio;

/// <summary>
/// The length of an MP3 file: the frames' samples as the decoder counts them, less the encoder's delay
/// and padding when the file carries them (the "Xing"/"Info" frame's LAME tag, written by LAME and FFmpeg).
/// Without that tag the length includes the encoder's padding, as every decoder plays it.
/// </summary>
internal static class Mp3Length
{
    public static double Read(byte[] file)
    {
        using var mpeg = new MpegFile(new MemoryStream(file, writable: false));
        if (mpeg.SampleRate <= 0 || mpeg.Channels <= 0)
        {
            throw new InvalidDataException("no MPEG audio frames");
        }

        // Length counts decoded bytes of 32-bit float samples over all channels.
        var samples = mpeg.Length / (sizeof(float) * mpeg.Channels);
        if (samples <= 0)
        {
            throw new InvalidDataException("no MPEG audio frames");
        }

        var (delay, padding) = ReadGapless(file);
        if (delay + padding < samples)
        {
            samples -= delay + padding;
        }

        return samples / (double)mpeg.SampleRate;
    }

    /// <summary>Encoder delay and padding in samples from the LAME tag; (0, 0) when there is none.</summary>
    internal static (int Delay, int Padding) ReadGapless(ReadOnlySpan<byte> file)
    {
        var start = SkipId3(file);
        if (start + 4 > file.Length || file[start] != 0xFF || (file[start + 1] & 0xE0) != 0xE0)
        {
            return (0, 0);
        }

        // The Xing/Info header sits after the side information of the first frame (9 to 32 bytes).
        var window = file.Slice(start, Math.Min(64, file.Length - start));
        var tag = window.IndexOf("Xing"u8);
        if (tag < 0)
        {
            tag = window.IndexOf("Info"u8);
        }

        if (tag < 0)
        {
            return (0, 0);
        }

        var p = start + tag + 4;
        if (p + 4 > file.Length)
        {
            return (0, 0);
        }

        var flags = file[p + 3];
        p += 4;
        if ((flags & 1) != 0)
        {
            p += 4;
        }

        if ((flags & 2) != 0)
        {
            p += 4;
        }

        if ((flags & 4) != 0)
        {
            p += 100;
        }

        if ((flags & 8) != 0)
        {
            p += 4;
        }

        // The LAME tag: a 9-character encoder name, then at byte 21 two 12-bit counts.
        if (p + 24 > file.Length || !char.IsAsciiLetter((char)file[p]))
        {
            return (0, 0);
        }

        var d = p + 21;
        var delay = (file[d] << 4) | (file[d + 1] >> 4);
        var padding = ((file[d + 1] & 0x0F) << 8) | file[d + 2];
        return (delay, padding);
    }

    private static int SkipId3(ReadOnlySpan<byte> file)
    {
        if (file.Length < 10 || !file[..3].SequenceEqual("ID3"u8))
        {
            return 0;
        }

        var size = ((file[6] & 0x7F) << 21) | ((file[7] & 0x7F) << 14) | ((file[8] & 0x7F) << 7) | (file[9] & 0x7F);
        var footer = (file[5] & 0x10) != 0 ? 10 : 0;
        return (int)Math.Min(file.Length, 10L + size + footer);
    }
}
