namespace Balade.Platform.Audio;

/// <summary>
/// A sound device that also plays sound made on the fly (a video's track), besides clips. The engine's
/// <see cref="IAudioDevice"/> implements it when it can; a player falls back to a silent stream otherwise.
/// </summary>
public interface IAudioStreamDevice
{
    /// <summary>A stopped stream of interleaved 16-bit samples; the caller disposes it.</summary>
    IAudioStream CreateStream(int sampleRate, int channels);
}

/// <summary>
/// Interleaved 16-bit sound fed a little ahead of what is heard. <see cref="Position"/> is the clock a
/// picture follows: seconds of the stream heard since <see cref="Play"/>.
/// </summary>
public interface IAudioStream : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>False when nothing is heard: the stream still takes samples at the pace of its clock.</summary>
    bool IsAudible { get; }

    /// <summary>Sample frames the stream takes now without running further ahead of what is heard than its buffer.</summary>
    int FramesWanted { get; }

    /// <summary>Queues interleaved samples; frames beyond <see cref="FramesWanted"/> are dropped.</summary>
    void Write(ReadOnlySpan<short> samples);

    /// <summary>Seconds heard since <see cref="Play"/>; held while paused, 0 once stopped.</summary>
    double Position { get; }

    /// <summary>0 (silent) to 1 (full).</summary>
    float Volume { get; set; }

    /// <summary>Starts (again) from an empty buffer at position 0.</summary>
    void Play();

    void Stop();

    void Pause();

    void Resume();
}
