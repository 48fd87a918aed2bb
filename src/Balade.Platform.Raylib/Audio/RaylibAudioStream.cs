using Balade.Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Audio;

/// <summary>
/// A raylib audio stream fed from the frame loop. raylib plays two sub-buffers in turn; when one comes back
/// processed it has been heard, so the samples handed over minus the one still playing is the hardware's
/// clock, smoothed between hand-overs by the engine's time.
/// </summary>
internal sealed unsafe class RaylibAudioStream : IAudioStream
{
    /// <summary>Sample frames per sub-buffer: about 85 ms at 48 kHz, above any device period.</summary>
    internal const int SubBufferFrames = 4096;

    private readonly RaylibAudioDevice _device;
    private readonly Func<double> _now;
    private readonly short[] _pending;
    private readonly short[] _chunk;
    private AudioStream _stream;
    private bool _loaded;
    private int _pendingFrames;
    private State _state;
    private long _framesHeard;
    private double _heardAt;
    private float _volume = 1f;

    public RaylibAudioStream(RaylibAudioDevice device, int sampleRate, int channels, Func<double> now)
    {
        _device = device;
        _now = now;
        SampleRate = sampleRate;
        Channels = channels;
        _pending = new short[SubBufferFrames * 3 * channels];
        _chunk = new short[SubBufferFrames * channels];

        // The default size is global: set it only around this stream's creation, so music streams keep theirs.
        RL.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        _stream = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        RL.SetAudioStreamBufferSizeDefault(0);
        _loaded = RL.IsAudioStreamValid(_stream);
    }

    private enum State
    {
        Stopped,
        Priming,
        Playing,
        Paused,
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsAudible => _loaded;

    internal bool IsLoaded => _loaded;

    public int FramesWanted => _state is State.Priming or State.Playing ? (_pending.Length / Channels) - _pendingFrames : 0;

    public double Position
    {
        get
        {
            if (_state is State.Stopped or State.Priming)
            {
                return 0;
            }

            var heard = (double)_framesHeard / SampleRate;
            if (_state == State.Paused)
            {
                return heard;
            }

            // Between hand-overs the sub-buffer in the device plays on; never count past its end.
            return heard + Math.Clamp(_now() - _heardAt, 0, (double)SubBufferFrames / SampleRate);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_loaded)
            {
                RL.SetAudioStreamVolume(_stream, _volume);
            }
        }
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        var frames = Math.Min(samples.Length / Channels, FramesWanted);
        if (frames <= 0)
        {
            return;
        }

        samples[..(frames * Channels)].CopyTo(_pending.AsSpan(_pendingFrames * Channels));
        _pendingFrames += frames;
    }

    public void Play()
    {
        StopDevice();
        _pendingFrames = 0;
        _framesHeard = 0;
        _state = State.Priming;
    }

    public void Stop()
    {
        StopDevice();
        _pendingFrames = 0;
        _framesHeard = 0;
        _state = State.Stopped;
    }

    public void Pause()
    {
        if (_state != State.Playing)
        {
            return;
        }

        _framesHeard = (long)(Position * SampleRate);
        _state = State.Paused;
        if (_loaded)
        {
            RL.PauseAudioStream(_stream);
        }
    }

    public void Resume()
    {
        if (_state != State.Paused)
        {
            return;
        }

        _heardAt = _now();
        _state = State.Playing;
        if (_loaded)
        {
            RL.ResumeAudioStream(_stream);
        }
    }

    public void Dispose()
    {
        _state = State.Stopped;
        Unload();
        _device.Forget(this);
    }

    /// <summary>Hands sub-buffers to raylib as they come back; starts playing once both are full.</summary>
    internal void Update()
    {
        if (!_loaded)
        {
            return;
        }

        if (_state == State.Priming)
        {
            if (_pendingFrames < 2 * SubBufferFrames)
            {
                return;
            }

            HandOver();
            HandOver();
            RL.SetAudioStreamVolume(_stream, _volume);
            RL.PlayAudioStream(_stream);
            _framesHeard = 0;
            _heardAt = _now();
            _state = State.Playing;
            return;
        }

        if (_state != State.Playing)
        {
            return;
        }

        while (RL.IsAudioStreamProcessed(_stream))
        {
            // One sub-buffer has been heard in full since the last hand-over.
            _framesHeard += SubBufferFrames;
            _heardAt = _now();
            if (_pendingFrames >= SubBufferFrames)
            {
                HandOver();
            }
            else
            {
                // Nothing to give: silence rather than old samples, and the clock waits with the sound.
                Array.Clear(_chunk);
                fixed (short* c = _chunk)
                {
                    RL.UpdateAudioStream(_stream, c, SubBufferFrames);
                }

                _framesHeard -= SubBufferFrames;
                break;
            }
        }
    }

    internal void Unload()
    {
        if (!_loaded)
        {
            return;
        }

        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        _loaded = false;
    }

    private void HandOver()
    {
        var count = SubBufferFrames * Channels;
        _pending.AsSpan(0, count).CopyTo(_chunk);
        _pending.AsSpan(count, (_pendingFrames * Channels) - count).CopyTo(_pending);
        _pendingFrames -= SubBufferFrames;
        fixed (short* c = _chunk)
        {
            RL.UpdateAudioStream(_stream, c, SubBufferFrames);
        }
    }

    private void StopDevice()
    {
        if (_loaded && _state is State.Playing or State.Paused)
        {
            RL.StopAudioStream(_stream);
        }
    }
}
