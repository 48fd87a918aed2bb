/*
 * Checks VideoPlayer against real ffmpeg decoders: preparing, playing, seeking, stopping, failing
 * and sizing its texture. The constructor builds an engine on a manual clock and records the
 * player's prepared, end and error events as text in _events. Two kinds of time are kept apart:
 * Frame moves the manual clock and ticks once, while Until ticks without moving it and waits in
 * real time for the decoder processes. ShownNumber reads a frame number back from the picture's
 * colour, so tests can compare what is shown with what the player reports.
 */
using System.Diagnostics;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Video;

namespace Balade.Platform.Tests.Video;

/// <summary>
/// The collection shares one TestVideos, so no test may change its files. xunit builds a new
/// instance of this class for each case, with its own engine, player and event list.
/// </summary>
[Collection(VideoFilesCollection.Name)]
public sealed class VideoPlayerTests : IDisposable
{
    private readonly TestVideos _videos;
    private readonly ManualClock _clock = new();
    private readonly CapturingLogSink _log = new();
    private readonly Engine _engine;
    private readonly VideoPlayer _player;
    /// <summary>
    /// Keeps the order of arrival. Several tests compare the whole list, so an event that is
    /// repeated or missing fails them.
    /// </summary>
    private readonly List<string> _events = [];

    public VideoPlayerTests(TestVideos videos)
    {
        _videos = videos;
        var log = new Logger();
        log.AddSink(_log);
        _engine = new Engine(_clock, log);
        // With the silent device a video with sound also advances by the manual clock, which
        // PlayThrough depends on.
        _engine.Services.Set<IAudioDevice>(new SilentAudioDevice(_engine));
        _player = new SceneObject(_engine, "Video").AddComponent<VideoPlayer>();
        _player.Prepared += _ => _events.Add("prepared");
        _player.EndReached += p => _events.Add($"end@{p.Frame}");
        _player.ErrorOccurred += (_, reason) => _events.Add("error: " + reason);
        _engine.Tick();
    }

    /// <summary>
    /// Runs after each case, so Close has to accept a player that was never opened, has failed or
    /// was destroyed with its object.
    /// </summary>
    public void Dispose() => _player.Close();

    public static TheoryData<string, int, int, double, long, int> Descriptions => new()
    {
        { "sound", 160, 90, 30, 60, 1 },
        { "numbered", 64, 36, 30, 3000, 0 },
    };

    [FfmpegTheory]
    [MemberData(nameof(Descriptions))]
    public void Preparing_reads_size_rate_frame_count_and_sound_tracks_in_the_background(string video, int width, int height, double rate, long frames, int tracks)
    {
        _player.Open(PathOf(video));
        Assert.Equal(VideoPlayerState.Preparing, _player.State);
        Assert.Equal(0, _player.FrameCount);

        Until(() => _player.IsPrepared, "prepared");

        Assert.Equal(new VideoInfo(width, height, rate, frames, tracks), _player.Info);
        Assert.Equal(frames, _player.FrameCount);
        Assert.Equal(rate, _player.FrameRate);
        Assert.Equal(tracks, _player.AudioTrackCount);
        Assert.Equal(["prepared"], _events);
        Assert.Empty(_player.DecoderProcessIds);
    }

    [FfmpegFact]
    public void Frames_follow_the_clock_and_carry_the_number_they_are_shown_as()
    {
        _player.SetTargetSize(64, 36);
        OpenPrepared(_videos.Numbered);
        _player.Play();

        // Frame n must be on screen before the clock moves on, or a slow decoder would cause drops
        // here. Eight steps bring the clock to 8/30 s, and the half second adds 15 frames: 23.
        for (long n = 0; n < 8; n++)
        {
            Until(() => _player.Frame == n && ShownNumber() == n, $"frame {n} shown");
            Frame(1.0 / 30);
        }

        // A jump of half a second: the frames in between are decoded but never shown.
        Frame(0.5);
        Until(() => _player.Frame == 23, "frame 23 after a half-second jump");
        Assert.Equal(23, ShownNumber());
        Assert.True(_player.FramesDropped > 0, "no frame was dropped");
        // Frames 0 to 23 make 24, and each is counted once, either as shown or as dropped.
        Assert.Equal(24, _player.FramesShown + _player.FramesDropped);
    }

    [FfmpegFact]
    public void The_picture_keeps_its_aspect_ratio_inside_the_texture()
    {
        // 64×36 into 64×64: 14 black rows above and below the picture.
        _player.SetTargetSize(64, 64);
        OpenPrepared(_videos.Numbered);
        _player.Seek(300);
        _player.Play();
        // Seek changes Frame at once, so the number alone proves no picture; FramesShown tells
        // that one has been drawn.
        Until(() => _player.Frame == 300 && _player.FramesShown > 0, "frame 300 shown");

        var texture = _player.Texture;
        Assert.Equal((64, 64), (texture.Width, texture.Height));
        // Row 5 lies in one bar (rows 0 to 13) and row 58 in the other (rows 50 to 63); both are
        // opaque black.
        Assert.Equal((0, 0, 0, 255), Pixel(32, 5));
        Assert.Equal((0, 0, 0, 255), Pixel(32, 58));
        var (r, g, b, a) = Pixel(32, 32);
        // Frame 300 is 256 + 44, so its red is 44 and its green 16, and NumberOf gives 44 + 256 ×
        // 1.
        Assert.Equal((300L, 128, 255), (TestVideos.NumberOf(r, g), b, a));
    }

    [FfmpegFact]
    public void Seeking_half_way_by_fraction_shows_frame_1500_of_3000_and_plays_on_from_there()
    {
        _player.SetTargetSize(64, 36);
        OpenPrepared(_videos.Numbered);
        _player.Play();
        Until(() => _player.FramesShown > 0, "first frame");

        _player.SeekFraction(0.5);

        Until(() => _player.Frame == 1500 && ShownNumber() == 1500, "frame 1500 after the seek");
        // One second at 30 fps is 30 frames, counted from the frame sought and not from the start
        // of playing.
        Frame(1.0);
        Until(() => _player.Frame == 1530 && ShownNumber() == 1530, "frame 1530 a second later");
        Assert.True(_player.IsPlaying);
    }

    /// <summary>
    /// Targets out of range stop at the nearest end. Fraction 1 would be frame 3000, one past the
    /// last since frames count from 0, so it gives 2999; NaN gives 0.
    /// </summary>
    public static TheoryData<string, double, long> Seeks => new()
    {
        { "frame", -5, 0 },
        { "frame", 2999, 2999 },
        { "frame", 3000, 2999 },
        { "frame", 1e9, 2999 },
        { "fraction", 0, 0 },
        { "fraction", 0.5, 1500 },
        { "fraction", 1, 2999 },
        { "fraction", 7, 2999 },
        { "fraction", -1, 0 },
        { "fraction", double.NaN, 0 },
    };

    [FfmpegTheory]
    [MemberData(nameof(Seeks))]
    public void Seeks_stay_between_the_first_and_the_last_frame(string kind, double to, long expected)
    {
        OpenPrepared(_videos.Numbered);
        if (kind == "frame")
        {
            _player.Seek((long)to);
        }
        else
        {
            _player.SeekFraction(to);
        }

        Assert.Equal(expected, _player.Frame);
    }

    [Fact]
    public void A_fraction_before_preparation_is_ignored_rather_than_turned_into_a_frame()
    {
        // Nothing is opened, so there is no frame count to multiply the fraction by, and no ffmpeg
        // is needed.
        _player.SeekFraction(0.5);

        Assert.Equal(0, _player.Frame);
        Assert.Contains(_log.Warnings, w => w.StartsWith("VideoPlayer.SeekFraction:", StringComparison.Ordinal));
    }

    [FfmpegFact]
    public void The_last_frame_plays_then_every_end_is_reported_and_a_new_play_starts_over()
    {
        OpenPrepared(_videos.WithSound);
        _player.Play();
        // One decoder for the picture and one for the sound, though the device is silent.
        Assert.Equal(2, _player.DecoderProcessIds.Count);

        PlayThrough(2.0);
        Assert.Equal(["prepared", "end@59"], _events);
        Assert.False(_player.IsPlaying);
        Assert.Empty(_player.DecoderProcessIds);

        _player.Play();
        Until(() => _player.IsPlaying && _player.Frame == 0 && _player.FramesShown > 0, "the start again");
        PlayThrough(2.0);
        Assert.Equal(["prepared", "end@59", "end@59"], _events);
    }

    [FfmpegFact]
    public void A_video_without_sound_plays_on_the_engine_clock_with_one_decoder()
    {
        _player.SetTargetSize(64, 36);
        OpenPrepared(_videos.Numbered);
        _player.Seek(2990);
        _player.Play();

        Assert.Single(_player.DecoderProcessIds);
        Until(() => _player.Frame == 2990, "frame 2990");
        // Frames 2990 to 2999 are ten, or 0.333 s at 30 fps, so 0.34 s goes just past the last
        // one. The second event is the end, after "prepared".
        Frame(0.34);
        Until(() => _events.Count == 2, "the end");
        Assert.Equal(["prepared", "end@2999"], _events);
    }

    [FfmpegFact]
    public void The_picture_follows_the_sound_clock_when_the_sound_is_heard()
    {
        var device = new ClockedStreamDevice();
        _engine.Services.Set<IAudioDevice>(device);
        _player.SetTargetSize(160, 90);
        OpenPrepared(_videos.WithSound);
        _player.Play();
        Until(() => _player.Frame == 0 && _player.FramesShown > 0, "first frame");

        // The sound card is 0.3 s further on than the engine's clock: the picture goes with the sound.
        device.Stream!.Heard = 0.3;
        // 0.3 s × 30 fps is frame 9. Until leaves the engine's clock at rest, so only the stream's
        // position can bring the picture there. Heard is set after the start because
        // ClockedStream.Play puts it back to 0.
        Until(() => _player.Frame == 9, "frame 9, where the sound is");

        // The sound decoder runs on its own: its first samples may reach the stream a few frames after the picture.
        Until(() => device.Stream.SamplesWritten > 0, "sound track fed to the stream");
        Assert.True(device.Stream.SamplesWritten > 0, "the sound track was fed to the stream");
    }

    [FfmpegFact]
    public void Stopping_ends_the_decoders_and_the_next_play_starts_from_the_first_frame()
    {
        _player.SetTargetSize(64, 36);
        OpenPrepared(_videos.Numbered);
        _player.Seek(600);
        _player.Play();
        Until(() => _player.Frame == 600, "frame 600");
        var running = _player.DecoderProcessIds.ToList();

        _player.Stop();

        Assert.Equal(0, _player.Frame);
        // Checked without a tick or a wait, so the processes must be gone when Stop returns.
        Assert.All(running, AssertGone);
        _player.Play();
        Until(() => _player.Frame == 0 && ShownNumber() == 0, "frame 0 again");
    }

    [FfmpegFact]
    public void Closing_or_destroying_the_player_kills_its_ffmpeg_processes()
    {
        OpenPrepared(_videos.WithSound);
        _player.Play();
        Until(() => _player.FramesShown > 0, "first frame");
        var first = _player.DecoderProcessIds.ToList();
        Assert.Equal(2, first.Count);
        _player.Close();
        Assert.All(first, AssertGone);
        Assert.Equal(VideoPlayerState.Idle, _player.State);

        OpenPrepared(_videos.WithSound);
        _player.Play();
        var second = _player.DecoderProcessIds.ToList();
        Assert.Equal(2, second.Count);
        _engine.Destroy(_player.GameObject);
        _engine.Tick();
        Assert.All(second, AssertGone);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "does not exist" },
        { "garbage", "is not a readable video" },
        { "cut before its index", "is not a readable video" },
    };

    [FfmpegTheory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_gives_an_error_event_and_a_log_line(string which, string reason)
    {
        var path = which switch
        {
            "missing" => Path.Combine(_videos.Folder, "nowhere.mp4"),
            "garbage" => _videos.Garbage,
            _ => _videos.CutBeforeIndex,
        };
        _player.Open(path);
        _player.Play();

        Until(() => _player.State == VideoPlayerState.Failed, "the failure");
        _engine.Tick();

        var error = Assert.Single(_events);
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Contains(_log.Errors, e => e.StartsWith("VideoPlayer.Prepare: ", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(_player.DecoderProcessIds);

        _player.Play();
        _player.Seek(10);
        _engine.Tick();
        Assert.False(_player.IsPlaying);
    }

    [FfmpegFact]
    public void A_file_cut_after_its_index_reports_the_cut_and_plays_what_is_there_to_an_end()
    {
        OpenPrepared(_videos.CutAfterIndex);
        var count = _player.FrameCount;
        // The whole video has 60 frames, so the count must be of what the cut file still holds.
        Assert.InRange(count, 1, 59);
        Assert.Contains(_events, e => e.StartsWith("error: ", StringComparison.Ordinal) && e.Contains("is cut short", StringComparison.Ordinal));

        _player.Play();
        PlayThrough(2.0);
        Assert.Contains(_events, e => e.StartsWith("end@", StringComparison.Ordinal));
        Assert.Empty(_player.DecoderProcessIds);
    }

    public static TheoryData<string, long> KioskVideos => new()
    {
        { "balade_solvanes.mp4", 793 },
        { "faune_solvanes.webm", 502 },
        { "survol_solvanes.mp4", 250 },
    };

    [FfmpegTheory]
    [MemberData(nameof(KioskVideos))]
    public void The_kiosk_videos_play_with_their_narration_from_start_to_end(string name, long frames)
    {
        var path = Path.Combine(Architecture.LayeringTests.RepositoryRoot(), "content", "builtin", "Videos", name);
        _player.SetTargetSize(96, 54);
        OpenPrepared(path);
        Assert.Equal(new VideoInfo(960, 540, 25, frames, 1), _player.Info);

        // Only the last five frames are played: 5 / 25 is the 0.2 s given to PlayThrough, and the
        // end falls on frames - 1.
        _player.Seek(frames - 5);
        _player.Play();
        Assert.Equal(2, _player.DecoderProcessIds.Count);
        PlayThrough(0.2);
        Assert.Equal(["prepared", $"end@{frames - 1}"], _events);
    }

    /// <summary>
    /// Each side is judged on its own: (0, 720) keeps 720 and replaces only the width with 1920. 1
    /// and 4096 are still allowed; 4097 is not.
    /// </summary>
    public static TheoryData<int, int, int, int> Sizes => new()
    {
        { 640, 360, 640, 360 },
        { 1, 4096, 1, 4096 },
        { 0, 720, 1920, 720 },
        { -3, -3, 1920, 1080 },
        { 4097, 100000, 1920, 1080 },
        { int.MaxValue, 50, 1920, 50 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Texture_sides_outside_1_to_4096_take_the_default_size(int width, int height, int expectedWidth, int expectedHeight)
    {
        _player.SetTargetSize(width, height);

        Assert.Equal((expectedWidth, expectedHeight), (_player.Width, _player.Height));
        Assert.Equal((expectedWidth, expectedHeight), (_player.Texture.Width, _player.Texture.Height));
        Assert.Equal(expectedWidth != width || expectedHeight != height, _log.Warnings.Any(w => w.StartsWith("VideoPlayer.SetTargetSize:", StringComparison.Ordinal)));
    }

    [FfmpegFact]
    public void The_sound_track_is_decoded_to_pcm()
    {
        using var pcm = PcmReader.Start(_videos.WithSound, 0);
        var samples = new short[PcmReader.SampleRate * PcmReader.Channels];
        var total = 0;
        var watch = Stopwatch.StartNew();
        // Read is called until half the buffer is filled. After 20 s the loop just ends, and
        // samples still missing stay zero for the checks below.
        while (total < samples.Length / 2 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            total += pcm.Read(samples.AsSpan(total));
            Thread.Sleep(5);
        }

        // ffmpeg's 1 kHz tone (an eighth of full scale) at 48 kHz: loud samples, a sign change about every 24 samples per channel.
        var left = samples.Where((_, i) => i % 2 == 0).Skip(2000).Take(4800).ToArray();
        // 4800 samples at 48 kHz are 0.1 s, or 100 periods of 1 kHz with two sign changes each:
        // about 200.
        var crossings = left.Zip(left.Skip(1)).Count(p => (p.First < 0) != (p.Second < 0));
        Assert.InRange(crossings, 180, 220);
        // The cast to int comes first because Math.Abs throws for the smallest short.
        Assert.True(left.Max(s => Math.Abs((int)s)) > 1500);
    }

    /// <summary>
    /// Theory data is static and cannot reach the fixture, so cases carry a name; any name but
    /// "sound" gives the numbered video.
    /// </summary>
    private string PathOf(string name) => name == "sound" ? _videos.WithSound : _videos.Numbered;

    /// <summary>
    /// Returns on failure too, without an assertion, so that a bad file shows in the caller's
    /// checks rather than as a 30 s wait.
    /// </summary>
    private void OpenPrepared(string path)
    {
        _player.Open(path);
        Until(() => _player.IsPrepared || _player.State == VideoPlayerState.Failed, "prepared");
        _engine.Tick();
    }

    /// <summary>
    /// Runs 0.2 s past the given length to get over the last frame: 2.0 s gives about 66 steps for
    /// 60 frames. The clock then rests while Until waits for the player to stop.
    /// </summary>
    private void PlayThrough(double seconds)
    {
        for (var t = 0.0; t < seconds + 0.2; t += 1.0 / 30)
        {
            Frame(1.0 / 30);
        }

        Until(() => !_player.IsPlaying, "the end");
        _engine.Tick();
    }

    private void Frame(double seconds)
    {
        _clock.Advance(seconds);
        _engine.Tick();
    }

    /// <summary>Ticks frames without moving the clock until the decoders catch up; a guard against hangs, not a timing.</summary>
    private void Until(Func<bool> condition, string what)
    {
        // Measures real time, since the manual clock stands still here. The condition is tested
        // first, so no tick runs when it already holds.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"no {what}: state {_player.State}, frame {_player.Frame}, events [{string.Join(", ", _events)}]");
            Thread.Sleep(2);
            _engine.Tick();
        }
    }

    private (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var p = _player.Texture.Pixels;
        // Four bytes per pixel, rows without padding: in a texture 64 wide, (32, 5) starts at (5 ×
        // 64 + 32) × 4 = 1408.
        var i = ((y * _player.Texture.Width) + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private long ShownNumber()
    {
        // The centre lies inside the picture even with bars around it. The number has a meaning
        // only for the numbered video.
        var (r, g, _, _) = Pixel(_player.Texture.Width / 2, _player.Texture.Height / 2);
        return TestVideos.NumberOf(r, g);
    }

    private static void AssertGone(int pid)
    {
        // An ended process is either still found but has exited, or is unknown and makes
        // GetProcessById throw. Both pass.
        try
        {
            using var p = Process.GetProcessById(pid);
            Assert.True(p.HasExited, $"ffmpeg {pid} still runs");
        }
        catch (ArgumentException)
        {
            // No such process any more.
        }
    }

    /// <summary>A sound device whose stream is heard and whose clock the test sets.</summary>
    private sealed class ClockedStreamDevice : IAudioDevice, IAudioStreamDevice
    {
        public ClockedStream? Stream { get; private set; }

        public bool IsAudible => true;

        public IAudioVoice CreateVoice(Balade.Platform.Assets.AudioClip clip) => throw new NotSupportedException();

        public IAudioStream CreateStream(int sampleRate, int channels) => Stream = new ClockedStream(sampleRate, channels);
    }

    private sealed class ClockedStream(int sampleRate, int channels) : IAudioStream
    {
        public double Heard { get; set; }

        public long SamplesWritten { get; private set; }

        public int SampleRate { get; } = sampleRate;

        public int Channels { get; } = channels;

        public bool IsAudible => true;

        // A fifth of a second ahead of what is heard, as a sound card takes it.
        public int FramesWanted => (int)Math.Max(0, ((Heard + 0.2) * SampleRate) - (SamplesWritten / Channels));

        public double Position => Heard;

        public float Volume { get; set; } = 1f;

        /// <summary>
        /// Takes no more than FramesWanted and drops the rest. At 48 kHz stereo with Heard at 0
        /// there is room for 9600 frames, which is 19200 samples.
        /// </summary>
        public void Write(ReadOnlySpan<short> samples) => SamplesWritten += Math.Min(samples.Length, FramesWanted * Channels);

        public void Play() => Heard = 0;

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Dispose()
        {
        }
    }
}
