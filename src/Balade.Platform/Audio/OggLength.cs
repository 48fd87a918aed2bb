using NVorbis;

namespace Balade.Platform.Audio;

/// <summary>The length of an Ogg Vorbis file, from its last page's sample position.</summary>
internal static class OggLength
{
    public static double Read(byte[] file)
    {
        using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        if (reader.SampleRate <= 0)
        {
            throw new InvalidDataException("no Vorbis stream");
        }

        var samples = reader.TotalSamples;
        if (samples < 0)
        {
            throw new InvalidDataException("the stream has no end position");
        }

        return samples / (double)reader.SampleRate;
    }
}
