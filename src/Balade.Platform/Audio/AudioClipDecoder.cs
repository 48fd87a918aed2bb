using Balade.Platform.Assets;

namespace Balade.Platform.Audio;

/// <summary>
/// Turns a WAV, OGG (Vorbis) or MP3 file into an <see cref="AudioClip"/>, with its length measured
/// from the file itself so that timing needs no sound device. The clip keeps the encoded bytes; the
/// sound device decodes them when it plays. A file that cannot be read raises
/// <see cref="InvalidDataException"/> naming the file and the fault.
/// </summary>
public static class AudioClipDecoder
{
    /// <param name="bytes">The whole file.</param>
    /// <param name="name">The clip's name (used in messages).</param>
    /// <param name="extension">".wav", ".ogg" or ".mp3" (case and the dot do not matter).</param>
    public static AudioClip Decode(byte[] bytes, string name, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(extension);
        var ext = NormaliseExtension(extension);
        var label = $"{name}{ext}";
        if (bytes.Length == 0)
        {
            throw new InvalidDataException($"'{label}' is empty");
        }

        double length;
        try
        {
            length = ext switch
            {
                ".wav" => WavHeader.Read(bytes).Length,
                ".ogg" => OggLength.Read(bytes),
                ".mp3" => Mp3Length.Read(bytes),
                _ => throw new InvalidDataException($"'{ext}' is not a sound format the engine reads (WAV, OGG, MP3)"),
            };
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"'{label}' is not a readable sound file: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or IndexOutOfRangeException or InvalidOperationException
                                       or NotSupportedException or OverflowException or NullReferenceException)
        {
            // The decoders' own faults on damaged data are reported like any other corrupt file.
            throw new InvalidDataException($"'{label}' is not a readable sound file: {ex.Message}", ex);
        }

        if (!double.IsFinite(length) || length < 0)
        {
            throw new InvalidDataException($"'{label}' is not a readable sound file: its length is {length}");
        }

        return new AudioClip(bytes, ext, (float)length) { Name = name };
    }

    /// <summary>Adds the audio clip type to an asset loader's decoders.</summary>
    public static void Register(AssetDecoderTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        table.Register(typeof(AudioClip), AssetDecoderTable.AudioExtensions, s => Decode(s.Bytes, s.Name, s.Extension));
    }

    private static string NormaliseExtension(string extension)
    {
        var e = extension.Trim().ToLowerInvariant();
        return e.StartsWith('.') ? e : "." + e;
    }
}
