using Balade.Platform.Assets;

namespace Balade.Platform.Audio;

/// <summary>
/// A sound device that plays nothing but keeps time on the engine's clock (the frame's time), so a
/// sound "plays" for exactly its clip's length. Used headless, in tests and when there is no sound card.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice, IAudioStreamDevice
{
    private readonly Func<double> _now;

    public SilentAudioDevice(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _now = () => engine.Time.Time;
    }

    public SilentAudioDevice(Func<double> now) => _now = now ?? throw new ArgumentNullException(nameof(now));

    public bool IsAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new SilentVoice(clip, new AudioTimeline(clip.Length, _now));
    }

    public IAudioStream CreateStream(int sampleRate, int channels) => new SilentAudioStream(sampleRate, channels, _now);

    private sealed class SilentVoice(AudioClip clip, AudioTimeline timeline) : IAudioVoice
    {
        private float _volume = 1f;

        public AudioClip Clip { get; } = clip;

        public bool IsPlaying => timeline.IsPlaying;

        public bool IsPaused => timeline.IsPaused;

        public float Time
        {
            get => (float)timeline.Position;
            set => timeline.Position = value;
        }

        public float Volume
        {
            get => _volume;
            set => _volume = AudioSource.ClampVolume(value);
        }

        public bool Loop
        {
            get => timeline.Loop;
            set => timeline.Loop = value;
        }

        public void Play() => timeline.Play();

        public void Stop() => timeline.Stop();

        public void Pause() => timeline.Pause();

        public void Resume() => timeline.Resume();

        public void Dispose() => timeline.Stop();
    }
}
