using System.Buffers.Binary;

namespace Balade.Platform.Audio;

/// <summary>The parts of a RIFF WAVE file that fix its length: the format chunk and the size of the data chunk.</summary>
public readonly record struct WavHeader(int FormatTag, int Channels, int SampleRate, int ByteRate, int BlockAlign, int BitsPerSample, long DataBytes, long FactSamples)
{
    private const int Pcm = 1;
    private const int IeeeFloat = 3;
    private const int Extensible = 0xFFFE;

    /// <summary>Seconds of sound in the data chunk.</summary>
    public double Length
    {
        get
        {
            if (FormatTag is Pcm or IeeeFloat or Extensible)
            {
                return DataBytes / BlockAlign / (double)SampleRate;
            }

            // Compressed formats (ADPCM...) give their sample count in a fact chunk; otherwise the average rate.
            return FactSamples > 0 ? FactSamples / (double)SampleRate : DataBytes / (double)ByteRate;
        }
    }

    public static WavHeader Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("no RIFF WAVE header");
        }

        int? format = null;
        int channels = 0, rate = 0, byteRate = 0, blockAlign = 0, bits = 0;
        long? data = null;
        long fact = 0;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            var body = offset + 8;
            var available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                var f = file.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                byteRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[8..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4 && available >= 4)
            {
                fact = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(body, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Streamed writers leave the size at 0 or 0xFFFFFFFF, and a cut file holds less than announced:
                // what is there is what plays.
                data = size == 0 || size > available ? available : size;
                break;
            }

            // Chunks are padded to an even size.
            var next = body + (long)size + (size & 1);
            if (next > file.Length)
            {
                break;
            }

            offset = (int)next;
        }

        if (format is null)
        {
            throw new InvalidDataException("no format chunk");
        }

        if (data is null)
        {
            throw new InvalidDataException("no data chunk");
        }

        if (channels <= 0 || rate <= 0 || blockAlign <= 0 || byteRate <= 0)
        {
            throw new InvalidDataException($"impossible format ({channels} channels, {rate} Hz, block {blockAlign}, {byteRate} bytes/s)");
        }

        return new WavHeader(format.Value, channels, rate, byteRate, blockAlign, bits, data.Value, fact);
    }
}
