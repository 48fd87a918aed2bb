using Balade.Platform.Assets;

namespace Balade.Platform.Audio;

/// <summary>
/// The sound output an engine plays through, set by the host in <c>engine.Services</c>. An
/// <see cref="AudioSource"/> asks it for one voice per clip it plays.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when nothing is heard (no sound card): voices still keep time.</summary>
    bool IsAudible { get; }

    /// <summary>A stopped voice for the clip; the caller disposes it.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>
/// One clip being played. <see cref="IsPlaying"/> follows the clip's own length on the engine's clock,
/// whatever the hardware does, so that waiting for a sound to end behaves the same on every machine.
/// </summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Position in the clip, in seconds; setting it seeks (clamped to the clip).</summary>
    float Time { get; set; }

    /// <summary>0 (silent) to 1 (full).</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    /// <summary>Starts from the beginning, or from the position set while stopped.</summary>
    void Play();

    void Stop();

    void Pause();

    void Resume();
}
