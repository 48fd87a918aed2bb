/*
 * Plays one clip by keeping two things in step: a timeline that holds position, loop and pause
 * state, and a raylib stream that makes the sound. Each control moves the timeline first, then the
 * stream if there is one; without a stream the voice still keeps time, silently. The device calls
 * Update after each frame to feed the stream, and drops the stream when it closes.
 */
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Audio;

/// <summary>One clip on raylib's device: the timeline decides what is playing, the stream follows it.</summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioDevice _device;
    private readonly AudioTimeline _timeline;
    private MusicStream? _stream;
    private float _volume = 1f;
    /// <summary>
    /// Means started, not sounding: it stays true through a pause and falls only in StopStream.
    /// </summary>
    private bool _streamPlaying;

    public RaylibVoice(RaylibAudioDevice device, AudioClip clip, AudioTimeline timeline, MusicStream? stream)
    {
        _device = device;
        Clip = clip;
        _timeline = timeline;
        _stream = stream;
    }

    public AudioClip Clip { get; }

    public bool IsPlaying => _timeline.IsPlaying;

    public bool IsPaused => _timeline.IsPaused;

    public float Time
    {
        get => (float)_timeline.Position;
        set
        {
            // The seek reads the position back from the timeline, so both agree. Before Play
            // nothing is sought; Play does it from the stored position.
            _timeline.Position = value;
            if (_stream is { } s && _streamPlaying)
            {
                RL.SeekMusicStream(s.Music, (float)_timeline.Position);
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            // Math.Clamp lets NaN through, hence the finite test: NaN gives 0, 1.5 gives 1.
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_stream is { } s)
            {
                RL.SetMusicVolume(s.Music, _volume);
            }
        }
    }

    public bool Loop
    {
        get => _timeline.Loop;
        set => _timeline.Loop = value;
    }

    public void Play()
    {
        _timeline.Play();
        if (_stream is not { } s)
        {
            return;
        }

        var music = s.Music;
        music.Looping = _timeline.Loop;
        // Stopping rewinds the stream, so a replay starts from the beginning unless the seek below
        // moves it.
        RL.StopMusicStream(music);
        RL.SetMusicVolume(music, _volume);
        RL.PlayMusicStream(music);
        var from = (float)_timeline.Position;
        if (from > 0)
        {
            RL.SeekMusicStream(music, from);
        }

        _streamPlaying = true;
    }

    public void Stop()
    {
        _timeline.Stop();
        StopStream();
    }

    public void Pause()
    {
        _timeline.Pause();
        if (_stream is { } s && _streamPlaying)
        {
            RL.PauseMusicStream(s.Music);
        }
    }

    public void Resume()
    {
        _timeline.Resume();
        // The timeline is asked after its own Resume, so the sound returns only if the clip's time
        // is really running.
        if (_stream is { } s && _streamPlaying && _timeline.IsPlaying)
        {
            RL.ResumeMusicStream(s.Music);
        }
    }

    public void Dispose()
    {
        _timeline.Stop();
        DropStream();
        _device.Forget(this);
    }

    /// <summary>Feeds the stream while the timeline plays; stops it when the clip's time is over.</summary>
    internal void Update()
    {
        if (_stream is not { } s || !_streamPlaying)
        {
            return;
        }

        // A paused timeline must not count as over: StopStream would clear the flag, and Resume
        // would then stay silent.
        if (!_timeline.IsPlaying && !_timeline.IsPaused)
        {
            StopStream();
            return;
        }

        // Music is a struct: the looping flag is read from the copy passed in each call.
        var music = s.Music;
        // Set on each update, so a change of Loop during play takes effect at the next one.
        music.Looping = _timeline.Loop;
        RL.UpdateMusicStream(music);
    }

    /// <summary>
    /// Leaves the timeline alone, so a voice outlives its stream. Clearing the field makes a second
    /// call harmless.
    /// </summary>
    internal void DropStream()
    {
        StopStream();
        _stream?.Dispose();
        _stream = null;
    }

    private void StopStream()
    {
        if (_stream is { } s && _streamPlaying)
        {
            RL.StopMusicStream(s.Music);
        }

        _streamPlaying = false;
    }
}
