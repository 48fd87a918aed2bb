using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Scene;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device. Each voice streams its clip from memory; whether a voice is
/// playing still follows the clip's length on the engine's clock (<see cref="AudioTimeline"/>), because
/// a sound device without a clock ends sounds at once. Create it with <see cref="Open"/>, which falls
/// back to a <see cref="SilentAudioDevice"/> when there is no sound card.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IAudioStreamDevice, IDisposable
{
    private readonly Engine _engine;
    private readonly List<RaylibVoice> _voices = [];
    private readonly List<RaylibAudioStream> _streams = [];
    private IDisposable? _system;
    private bool _closed;

    private RaylibAudioDevice(Engine engine)
    {
        _engine = engine;
        _system = engine.Systems.Add(FramePhase.AfterFrame, nameof(RaylibAudioDevice), UpdateStreams);
    }

    public bool IsAudible => !_closed;

    /// <summary>
    /// Opens the sound device and sets it as the engine's <see cref="IAudioDevice"/>; with no usable device,
    /// logs it and sets a silent one instead. Returns the device set.
    /// </summary>
    public static IAudioDevice Open(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        IAudioDevice device;
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady())
        {
            device = new RaylibAudioDevice(engine);
        }
        else
        {
            engine.Log.Warning("RaylibAudioDevice.Open: no sound device could be opened; sounds play silent.");
            device = new SilentAudioDevice(engine);
        }

        engine.Services.Set(device);
        return device;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var timeline = new AudioTimeline(clip.Length, () => _engine.Time.Time);
        var voice = new RaylibVoice(this, clip, timeline, _closed ? null : MusicStream.TryLoad(clip, _engine.Log));
        _voices.Add(voice);
        return voice;
    }

    public IAudioStream CreateStream(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (_closed)
        {
            return new SilentAudioStream(sampleRate, channels, () => _engine.Time.Time);
        }

        var stream = new RaylibAudioStream(this, sampleRate, channels, () => _engine.Time.Time);
        if (!stream.IsLoaded)
        {
            _engine.Log.Error($"RaylibAudioDevice.CreateStream: raylib cannot open a {sampleRate} Hz stream of {channels} channels; it plays silent.");
            return new SilentAudioStream(sampleRate, channels, () => _engine.Time.Time);
        }

        _streams.Add(stream);
        return stream;
    }

    /// <summary>Unloads every stream and closes the device; voices left keep time silently.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _system?.Dispose();
        _system = null;
        foreach (var voice in _voices.ToArray())
        {
            voice.DropStream();
        }

        foreach (var stream in _streams.ToArray())
        {
            stream.Unload();
        }

        _streams.Clear();

        _closed = true;
        RL.CloseAudioDevice();
    }

    internal void Forget(RaylibVoice voice) => _voices.Remove(voice);

    internal void Forget(RaylibAudioStream stream) => _streams.Remove(stream);

    private void UpdateStreams()
    {
        foreach (var voice in _voices.ToArray())
        {
            voice.Update();
        }

        foreach (var stream in _streams.ToArray())
        {
            stream.Update();
        }
    }
}
