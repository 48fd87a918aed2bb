/*
 * Checks how AudioSource plays, pauses, loops, stops and reports errors, with time moved by hand.
 * The constructor builds an engine on a ManualClock, and Frame advances that clock and then ticks
 * the engine, so a sound's end falls in a predictable frame. No audio device is registered, so
 * playback runs on the silent one the source installs itself. Log messages land in the shared
 * sink, where the failure test looks for them.
 */
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Audio;

public class AudioSourceTests
{
    private readonly ManualClock _clock = new();
    private readonly CapturingLogSink _sink = new();
    private readonly Engine _engine;

    public AudioSourceTests()
    {
        var log = new Logger();
        log.AddSink(_sink);
        _engine = new Engine(_clock, log);
        // One tick before the clock moves, so the tests count their time from here.
        _engine.Tick();
    }

    /// <summary>
    /// Three bytes that are no real sound: the length is stated rather than decoded, and the tests
    /// depend on nothing else in the clip.
    /// </summary>
    private static AudioClip Clip(float length) => new([1, 2, 3], ".wav", length) { Name = "voix" };

    private AudioSource NewSource(float length, bool loop = false)
    {
        var source = new SceneObject(_engine, "Son").AddComponent<AudioSource>();
        source.Clip = Clip(length);
        source.Loop = loop;
        return source;
    }

    private void Frame(double seconds)
    {
        // The clock must move first, or the tick would still see the old time.
        _clock.Advance(seconds);
        _engine.Tick();
    }

    [Fact]
    public void Silent_source_plays_for_exactly_the_clip_length_on_the_engine_clock()
    {
        var source = NewSource(0.5f);
        source.Play();

        var playing = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            Frame(0.1);
            playing.Add(source.IsPlaying);
        }

        // Frames at 0.1 .. 0.6 s: playing until 0.4, over from 0.5 on.
        Assert.Equal([true, true, true, true, false, false], playing);
        // A clip that has run out is back at 0, not left standing at 0.5.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Time_follows_the_clock_and_a_looping_clip_wraps_and_keeps_playing()
    {
        var source = NewSource(0.5f, loop: true);
        source.Play();

        Frame(0.3);
        Assert.Equal(0.3f, source.Time, 1e-4f);
        // One long frame passes two clip ends: 0.3 + 0.9 = 1.2 s, and 1.2 less two lengths of 0.5
        // leaves 0.2.
        Frame(0.9);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 1e-4f);

        // With looping off, the current round is the last: 0.2 + 0.3 reaches 0.5 and the sound
        // ends.
        source.Loop = false;
        Frame(0.3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_carries_on_from_it()
    {
        var source = NewSource(1f);
        source.Play();
        Frame(0.4);
        source.Pause();
        // Far longer than the clip, so paused time that was counted would show.
        Frame(5);

        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.4f, source.Time, 1e-4f);

        source.UnPause();
        Frame(0.5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.9f, source.Time, 1e-4f);
        Frame(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_a_time_set_while_stopped_is_where_play_starts()
    {
        var source = NewSource(1f);
        source.Play();
        Frame(0.5);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Time = 0.75f;
        source.Play();
        // 0.75 + 0.2 = 0.95 is still inside the 1 s clip; the next 0.05 brings it to its end.
        Frame(0.2);
        Assert.True(source.IsPlaying);
        Frame(0.05);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_from_the_beginning()
    {
        var source = NewSource(0.5f);
        source.Play();
        Frame(0.4);
        source.Play();
        // Without the restart the position would be 0.8, past the end of the 0.5 s clip.
        Frame(0.4);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 1e-4f);
    }

    [Fact]
    public void A_routine_waiting_for_the_sound_to_end_resumes_in_the_frame_it_ends()
    {
        var source = NewSource(0.25f);
        var host = source.GameObject.AddComponent<Host>();
        double? endedAt = null;
        // Play has to come before the routine starts, otherwise the wait's condition already holds
        // and no end is measured.
        source.Play();
        host.StartRoutine(WaitForEnd());

        for (var i = 0; i < 10; i++)
        {
            Frame(0.1);
        }

        // Frames at 0.1, 0.2, 0.3: the clip is over at 0.25, seen in the 0.3 s frame.
        Assert.Equal(0.3, endedAt!.Value, 1e-6);

        IEnumerator<Wait?> WaitForEnd()
        {
            yield return Wait.Until(() => !source.IsPlaying);
            endedAt = _engine.Time.Time;
        }
    }

    [Fact]
    public void Changing_the_clip_disabling_or_deactivating_stops_the_sound()
    {
        var source = NewSource(5f);
        source.Play();
        // The new clip has the same length, so it is the assignment itself that stops the sound.
        source.Clip = Clip(5f);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        // Keeps the re-enabling below from starting the sound, so that the explicit Play does it.
        source.PlayOnAwake = false;
        source.Enabled = true;
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_when_the_source_is_enabled_with_a_clip()
    {
        // Created inactive so that the clip can be set before the source is first enabled;
        // activation is then what starts it.
        var o = new SceneObject(_engine, "Son", parent: null, activeSelf: false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        Assert.False(source.IsPlaying);

        o.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Without_a_device_the_source_installs_a_silent_one()
    {
        Assert.Null(_engine.Services.Get<IAudioDevice>());
        NewSource(1f).Play();

        var device = Assert.IsType<SilentAudioDevice>(_engine.Services.Get<IAudioDevice>());
        Assert.False(device.IsAudible);
    }

    [Fact]
    public void Play_without_a_clip_or_with_a_released_clip_logs_and_plays_nothing()
    {
        var source = new SceneObject(_engine, "Son").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);

        var clip = Clip(1f);
        // Playing a released clip must be logged as an error and not throw, just as playing with
        // no clip must not throw.
        clip.Release();
        source.Clip = clip;
        source.Play();
        Assert.False(source.IsPlaying);

        Assert.Contains(_sink.Entries, e => e.Message.StartsWith("AudioSource.Play: 'Son' has no clip", StringComparison.Ordinal));
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("was released", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_0_and_1(float set, float expected)
    {
        var source = NewSource(1f);
        source.Volume = set;

        Assert.Equal(expected, source.Volume);
    }

    /// <summary>
    /// Exists to run a routine, which needs a behaviour to start it.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }
}
