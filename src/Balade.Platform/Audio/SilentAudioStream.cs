namespace Balade.Platform.Audio;

/// <summary>
/// A stream heard by nobody: its clock is the engine's (or any given clock), and it takes samples at that
/// pace, so a video's decoder is paced as it would be by a sound card.
/// </summary>
public sealed class SilentAudioStream : IAudioStream
{
    /// <summary>How far ahead of the clock samples are taken, as a sound card's buffer would.</summary>
    private const double Lead = 0.2;

    private readonly AudioTimeline _timeline;
    private long _framesTaken;
    private float _volume = 1f;

    public SilentAudioStream(int sampleRate, int channels, Func<double> now)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        SampleRate = sampleRate;
        Channels = channels;
        _timeline = new AudioTimeline(double.MaxValue, now ?? throw new ArgumentNullException(nameof(now)));
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsAudible => false;

    public int FramesWanted
    {
        get
        {
            if (!_timeline.IsPlaying)
            {
                return 0;
            }

            var due = (long)Math.Ceiling((_timeline.Position + Lead) * SampleRate);
            return (int)Math.Clamp(due - _framesTaken, 0, int.MaxValue);
        }
    }

    public double Position => _timeline.Position;

    public float Volume
    {
        get => _volume;
        set => _volume = AudioSource.ClampVolume(value);
    }

    public void Write(ReadOnlySpan<short> samples) =>
        _framesTaken += Math.Min(samples.Length / Channels, FramesWanted);

    public void Play()
    {
        _timeline.Stop();
        _framesTaken = 0;
        _timeline.Play();
    }

    public void Stop()
    {
        _timeline.Stop();
        _framesTaken = 0;
    }

    public void Pause() => _timeline.Pause();

    public void Resume() => _timeline.Resume();

    public void Dispose() => Stop();
}
