/*
 * Checks AudioClipDecoder.Decode against sounds of known duration and against bytes it must
 * refuse. Good input comes from AudioFixtures, either recorded tones or WAV files assembled with
 * chosen header fields; bad input comes from CorruptFiles, which cuts, mislabels or replaces such
 * bytes. The last test goes through an AssetDecoderTable instead, so it covers the path by which a
 * loader finds the decoder from the AudioClip type.
 */
using Balade.Platform.Assets;
using Balade.Platform.Audio;

namespace Balade.Platform.Tests.Audio;

public class AudioClipDecoderTests
{
    [Theory]
    [InlineData("tone-0.5s.wav", ".wav", 0.5)]
    [InlineData("tone-0.75s.ogg", ".ogg", 0.75)]
    [InlineData("tone-0.6s.mp3", ".mp3", 0.6)]
    public void Encoded_files_give_their_exact_length(string file, string extension, double seconds)
    {
        var clip = AudioClipDecoder.Decode(AudioFixtures.Read(file), "tone", extension);

        // The MP3 is exact only once the encoder's delay and padding are taken off (0.653 s with them).
        Assert.Equal(seconds, clip.Length, 0.001);
        Assert.Equal(extension, clip.FileExtension);
        Assert.Equal("tone", clip.Name);
    }

    /// <summary>
    /// Seconds are dataBytes / (rate * channels * bits / 8): 176400 bytes at 44100 Hz, stereo, 16
    /// bits is 176400 / 176400 = 1.0. Tag 3 marks IEEE float samples, hence its 32 bits. The
    /// extension is given here without its dot, which the decoder must accept too.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 16, 8000, 1, 0.5)]
    [InlineData(44100, 2, 16, 176400, 1, 1.0)]
    [InlineData(48000, 2, 32, 96000, 3, 0.25)]
    [InlineData(22050, 1, 8, 11025, 1, 0.5)]
    public void Wav_length_is_the_data_over_the_block_rate(int rate, int channels, int bits, int dataBytes, int formatTag, double seconds)
    {
        var clip = AudioClipDecoder.Decode(AudioFixtures.Wav(rate, channels, bits, dataBytes, formatTag), "w", "wav");

        Assert.Equal(seconds, clip.Length, 1e-6);
    }

    [Fact]
    public void Wav_chunks_before_the_data_are_skipped_with_their_padding()
    {
        // The extra chunk declares 7 bytes but takes up 8, so a reader that skips just the
        // declared size looks for the data tag one byte early.
        var clip = AudioClipDecoder.Decode(AudioFixtures.Wav(8000, 1, 16, 4000, extraChunkBytes: 7), "w", ".wav");

        Assert.Equal(0.25, clip.Length, 1e-6);
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(0xFFFFFFFFu)]
    [InlineData(1_000_000u)]
    public void Wav_with_an_unknown_or_overlong_data_size_plays_what_is_there(uint declared)
    {
        // The file holds 8000 bytes, 0.5 s at 16000 bytes a second, whatever size it declares.
        var clip = AudioClipDecoder.Decode(AudioFixtures.Wav(8000, 1, 16, 8000, declaredDataSize: declared), "w", ".wav");

        Assert.Equal(0.5, clip.Length, 1e-6);
    }

    public static TheoryData<string, byte[], string> CorruptFiles()
    {
        var noise = new byte[600];
        // The fixed seed gives the same noise in repeated runs, so a failing row can be
        // reproduced.
        new Random(7).NextBytes(noise);
        var ogg = AudioFixtures.Read("tone-0.75s.ogg");
        var wav = AudioFixtures.Read("tone-0.5s.wav");
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], ".wav" },
            { "noise as wav", noise, ".wav" },
            { "noise as ogg", noise, ".ogg" },
            { "noise as mp3", noise, ".mp3" },
            { "wav cut in its header", wav[..30], ".wav" },
            { "wav without data chunk", wav[..36], ".wav" },
            { "wav with no channels", AudioFixtures.Wav(8000, 0, 16, 100), ".wav" },
            { "ogg cut in half", ogg[..(ogg.Length / 2)], ".ogg" },
            { "ogg named mp3", ogg, ".mp3" },
            { "wav named ogg", wav, ".ogg" },
            { "unknown format", wav, ".flac" },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_file_that_cannot_be_read_raises_a_clear_error(string label, byte[] bytes, string extension)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.Decode(bytes, "voix", extension));

        // The message has to name the clip; the label just tells which row failed.
        Assert.True(ex.Message.Contains("voix", StringComparison.Ordinal), $"{label}: {ex.Message}");
    }

    [Fact]
    public void Registered_decoder_reads_clips_for_the_asset_loader()
    {
        var table = AssetDecoderTable.CreateDefault();
        AudioClipDecoder.Register(table);

        Assert.True(table.TryGet(typeof(AudioClip), out var decoder));
        Assert.Equal(AssetDecoderTable.AudioExtensions, decoder.Extensions);
        var clip = Assert.IsType<AudioClip>(decoder.Decode(new AssetSource(AudioFixtures.Read("tone-0.5s.wav"), "tone", ".wav", "Sons/tone")));
        Assert.Equal(0.5f, clip.Length, 0.001f);
    }
}
