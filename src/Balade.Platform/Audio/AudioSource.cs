using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Platform.Audio;

/// <summary>
/// Plays one clip at a time on its object through the engine's <see cref="IAudioDevice"/>. With no
/// device set on the engine it plays silent (and keeps time), so it behaves the same in tests.
/// Disabling the source or deactivating its object stops the sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private bool _loop;
    private float _pendingTime;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            // Another clip means another voice; the old sound stops, as a source holds one clip.
            ReleaseVoice();
            _clip = value;
            _pendingTime = 0;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = ClampVolume(value);
            if (_voice is not null)
            {
                _voice.Volume = _volume;
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>Plays the clip when the source is first enabled on an active object (and again each time it is re-enabled).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => _voice is not null && _voice.IsPlaying;

    public bool IsPaused => _voice is not null && _voice.IsPaused;

    /// <summary>Seconds into the clip. Set while stopped, the next <see cref="Play"/> starts there.</summary>
    public float Time
    {
        get => _voice?.Time ?? _pendingTime;
        set
        {
            var length = _clip?.Length ?? 0f;
            var t = float.IsFinite(value) ? Math.Clamp(value, 0f, length) : 0f;
            if (_voice is not null)
            {
                _voice.Time = t;
            }
            else
            {
                _pendingTime = t;
            }
        }
    }

    public void Play()
    {
        if (_clip is null)
        {
            Engine.Log.Warning($"AudioSource.Play: '{GameObject.Name}' has no clip to play.");
            return;
        }

        if (_clip.IsReleased)
        {
            Engine.Log.Error($"AudioSource.Play: the clip '{_clip.Name}' of '{GameObject.Name}' was released.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Engine.Log.Warning($"AudioSource.Play: '{GameObject.Name}' is disabled or inactive; nothing plays.");
            return;
        }

        var voice = EnsureVoice();
        if (voice is null)
        {
            return;
        }

        voice.Volume = _volume;
        voice.Loop = _loop;
        voice.Play();
    }

    public void Stop()
    {
        _voice?.Stop();
        _pendingTime = 0;
    }

    public void Pause() => _voice?.Pause();

    public void UnPause()
    {
        if (_voice is not null && IsActiveAndEnabled)
        {
            _voice.Resume();
        }
    }

    internal static float ClampVolume(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => ReleaseVoice();

    private IAudioVoice? EnsureVoice()
    {
        if (_voice is not null)
        {
            return _voice;
        }

        var device = DeviceOf(Engine);
        try
        {
            _voice = device.CreateVoice(_clip!);
        }
        catch (Exception ex)
        {
            Engine.Log.Error($"AudioSource.Play: the clip '{_clip!.Name}' cannot be played: {ex.Message}");
            return null;
        }

        if (_pendingTime > 0)
        {
            _voice.Time = _pendingTime;
            _pendingTime = 0;
        }

        return _voice;
    }

    private void ReleaseVoice()
    {
        var voice = _voice;
        _voice = null;
        voice?.Dispose();
    }

    /// <summary>The engine's device, or a silent one put in its services the first time a sound plays without one.</summary>
    private static IAudioDevice DeviceOf(Engine engine)
    {
        var device = engine.Services.Get<IAudioDevice>();
        if (device is null)
        {
            device = new SilentAudioDevice(engine);
            engine.Services.Set(device);
            engine.Log.Info("AudioSource.Play: no sound device on this engine; sounds play silent.");
        }

        return device;
    }
}
