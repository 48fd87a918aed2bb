using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Scene;

namespace Balade.Platform.Video;

/// <summary>
/// Plays a local video file into a texture, with its sound track 0 through the engine's audio device.
/// <see cref="Open"/> reads the file in the background and raises <see cref="Prepared"/> (or
/// <see cref="ErrorOccurred"/>); the picture is decoded by Debian's ffmpeg program through a pipe, scaled to
/// fit <see cref="Width"/>×<see cref="Height"/> with its aspect ratio kept, and copied into
/// <see cref="Texture"/>, which the backend uploads again when it changes. The picture follows the sound's
/// clock, or the engine's clock when there is no sound; a decoder that falls behind loses frames, the frame
/// loop never waits for it. Events are raised from the frame loop, on the engine's thread.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public const int DefaultWidth = 1920;
    public const int DefaultHeight = 1080;
    public const int MaxSize = 4096;

    /// <summary>A picture this far behind its clock is given up on: decoding starts again further on.</summary>
    private const double CatchUpSeconds = 1.0;

    /// <summary>The sound clock wins over the engine's when they disagree by more than this (and less than a second).</summary>
    private const double ResyncSeconds = 0.03;

    private readonly Queue<Action> _pendingEvents = new();
    private string _path = string.Empty;
    private Task<VideoProbeResult>? _probe;
    private VideoInfo? _info;
    private VideoFrameReader? _frames;
    private PcmReader? _sound;
    private IAudioStream? _stream;
    private short[] _soundBuffer = [];
    private AudioTimeline? _timeline;
    private VideoFrame? _held;
    private Texture2D? _texture;
    private double _origin;
    private long _startFrame;
    private long _shownFrame = -1;
    private bool _playWhenPrepared;
    private bool _ended;
    private double _lastRestart = double.NegativeInfinity;
    private float _volume = 1f;
    private long _openCount;
    private CircleMask? _mask;
    private byte[]? _maskAlpha;

    /// <summary>Raised once the file is read and can play.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised each time the picture reaches its end.</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>Raised when the file cannot be read or decoding fails, with the reason (also in the log).</summary>
    public event Action<VideoPlayer, string>? ErrorOccurred;

    public VideoPlayerState State { get; private set; }

    /// <summary>The full path of the file given to <see cref="Open"/>; empty before.</summary>
    public string Source => _path;

    public VideoInfo? Info => _info;

    public bool IsPrepared => State is VideoPlayerState.Prepared or VideoPlayerState.Playing;

    public bool IsPlaying => State == VideoPlayerState.Playing;

    /// <summary>Frames of the picture; 0 until prepared.</summary>
    public long FrameCount => _info?.FrameCount ?? 0;

    /// <summary>Frames per second; 0 until prepared.</summary>
    public double FrameRate => _info?.FrameRate ?? 0;

    public int AudioTrackCount => _info?.AudioTrackCount ?? 0;

    /// <summary>The frame shown, or where playing will start after a seek or a stop.</summary>
    public long Frame => IsPlaying && _shownFrame >= 0 ? _shownFrame : _startFrame;

    /// <summary>The reason of the last error, or null.</summary>
    public string? LastError { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Frames shown so far, and frames decoded but never shown because their time had passed.</summary>
    public long FramesShown { get; private set; }

    public long FramesDropped { get; private set; }

    /// <summary>The texture the frames are drawn into, <see cref="Width"/>×<see cref="Height"/>; clear until the first frame.</summary>
    public Texture2D Texture => _texture ??= NewTexture(Width, Height);

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioSource.ClampVolume(value);
            if (_stream is not null)
            {
                _stream.Volume = _volume;
            }
        }
    }

    /// <summary>
    /// A round window over the picture (null: the whole frame shows). Applied to every frame as it lands in
    /// <see cref="Texture"/>; the texture's sampler blends the transparent outside with what is behind.
    /// </summary>
    public CircleMask? Mask
    {
        get => _mask;
        set
        {
            _mask = value;
            _maskAlpha = null;
        }
    }

    /// <summary>The ffmpeg processes running for this player now (one for the picture, one for the sound).</summary>
    internal IReadOnlyList<int> DecoderProcessIds =>
        [.. new[] { _frames?.ProcessId, _sound?.ProcessId }.Where(id => id is not null).Select(id => id!.Value)];

    /// <summary>A texture side taken from content: 1 to <see cref="MaxSize"/>, anything else gives <paramref name="fallback"/>.</summary>
    public static int AcceptSize(int value, int fallback) => value is >= 1 and <= MaxSize ? value : fallback;

    /// <summary>
    /// Sets the size of the texture frames are drawn into (sides outside 1 to 4096 take the defaults 1920 and 1080,
    /// with a warning). A new size makes a new <see cref="Texture"/>; a playing video goes on at its frame.
    /// </summary>
    public void SetTargetSize(int width, int height)
    {
        var w = AcceptSize(width, DefaultWidth);
        var h = AcceptSize(height, DefaultHeight);
        if (w != width || h != height)
        {
            Log.Warning($"VideoPlayer.SetTargetSize: {width}x{height} on '{GameObject.Name}' is not a texture size (1 to {MaxSize}); {w}x{h} is used.");
        }

        if (w == Width && h == Height)
        {
            return;
        }

        Width = w;
        Height = h;
        _maskAlpha = null;
        var old = _texture;
        _texture = null;
        old?.Release();
        if (IsPlaying)
        {
            StartDecoders(Frame);
        }
    }

    /// <summary>Reads the file in the background; <see cref="Prepared"/> or <see cref="ErrorOccurred"/> follows in a later frame.</summary>
    public void Open(string path)
    {
        Close();
        State = VideoPlayerState.Preparing;
        LastError = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            Fail("VideoPlayer.Open", "no file was given");
            return;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Fail("VideoPlayer.Open", $"'{path}' is not a file path: {ex.Message}");
            return;
        }

        _path = full;
        var open = ++_openCount;
        _probe = Task.Run(() => VideoProbe.Read(full));
        Log.Info($"VideoPlayer.Open: preparing '{full}' (#{open}).");
    }

    /// <summary>Plays from the current frame (the start after opening, stopping or an end); before it is prepared, plays once it is.</summary>
    public void Play()
    {
        switch (State)
        {
            case VideoPlayerState.Preparing:
                _playWhenPrepared = true;
                return;
            case VideoPlayerState.Prepared:
                break;
            case VideoPlayerState.Playing:
                return;
            default:
                Log.Warning($"VideoPlayer.Play: '{GameObject.Name}' has no playable video ({(LastError ?? "none opened")}).");
                return;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Warning($"VideoPlayer.Play: '{GameObject.Name}' is disabled or inactive; nothing plays.");
            return;
        }

        if (_ended)
        {
            _startFrame = 0;
            _ended = false;
        }

        State = VideoPlayerState.Playing;
        StartDecoders(_startFrame);
    }

    /// <summary>Stops the picture and the sound; the next play starts from the first frame.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        StopDecoders();
        _startFrame = 0;
        _ended = false;
        if (State == VideoPlayerState.Playing)
        {
            State = VideoPlayerState.Prepared;
        }
    }

    /// <summary>Goes to a frame, clamped to the first and last; playing goes on from there.</summary>
    public void Seek(long frame)
    {
        var last = Math.Max(0, FrameCount - 1);
        var target = Math.Clamp(frame, 0, last);
        _ended = false;
        if (IsPlaying)
        {
            StartDecoders(target);
        }
        else
        {
            _startFrame = target;
        }
    }

    /// <summary>Goes to a fraction of the video (0 the first frame, 1 the last), as a position slider gives it.</summary>
    public void SeekFraction(double fraction)
    {
        if (!IsPrepared)
        {
            Log.Warning($"VideoPlayer.SeekFraction: '{GameObject.Name}' is not prepared; the seek is ignored.");
            return;
        }

        var f = double.IsFinite(fraction) ? Math.Clamp(fraction, 0, 1) : 0;
        Seek((long)(f * FrameCount));
    }

    /// <summary>Stops and forgets the file, ending its decoders; the player can open another.</summary>
    public void Close()
    {
        StopDecoders();
        _probe = null;
        _info = null;
        _path = string.Empty;
        _startFrame = 0;
        _ended = false;
        _playWhenPrepared = false;
        State = VideoPlayerState.Idle;
    }

    protected internal override void Update()
    {
        if (State == VideoPlayerState.Preparing)
        {
            CheckPrepared();
        }

        if (State == VideoPlayerState.Playing)
        {
            Advance();
        }

        while (_pendingEvents.TryDequeue(out var raise))
        {
            raise();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Close();
        _texture?.Release();
        _texture = null;
    }

    private Diagnostics.Logger Log => Engine.Log;

    private static Texture2D NewTexture(int width, int height) =>
        new(width, height, new byte[width * height * 4]) { Name = "video" };

    private void CheckPrepared()
    {
        if (_probe is not { IsCompleted: true } probe)
        {
            return;
        }

        _probe = null;
        if (probe.IsFaulted)
        {
            var reason = probe.Exception?.InnerException switch
            {
                VideoFileException v => v.Message,
                FileNotFoundException f => f.Message,
                { } other => $"{other.GetType().Name}: {other.Message}",
                null => "unknown failure",
            };
            Fail("VideoPlayer.Prepare", reason);
            return;
        }

        _info = probe.Result.Info;
        State = VideoPlayerState.Prepared;
        Log.Info($"VideoPlayer.Prepare: '{_path}' is ready: {_info.Width}x{_info.Height}, {_info.FrameRate:0.###} fps, {_info.FrameCount} frames, {_info.AudioTrackCount} audio track(s).");
        _pendingEvents.Enqueue(() => Prepared?.Invoke(this));
        if (probe.Result.DeclaredFrameCount > _info.FrameCount)
        {
            // Still playable up to where it stops; whoever shows it should know it is incomplete.
            Fail("VideoPlayer.Prepare", $"'{_path}' is cut short: {_info.FrameCount} of its {probe.Result.DeclaredFrameCount} frames are there", keepState: true);
        }
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void StartDecoders(long frame)
    {
        StopDecoders();
        var info = _info!;
        _startFrame = frame;
        _origin = frame / info.FrameRate;
        _shownFrame = -1;
        _lastRestart = Engine.Time.Time;
        try
        {
            _frames = VideoFrameReader.Start(_path, info, frame, Width, Height);
            if (info.AudioTrackCount > 0)
            {
                _sound = PcmReader.Start(_path, _origin);
                _stream ??= CreateStream();
                _stream.Volume = _volume;
                _stream.Play();
            }
        }
        catch (Exception ex)
        {
            StopDecoders();
            Fail("VideoPlayer.Play", $"ffmpeg cannot be started: {ex.Message}");
            return;
        }

        _timeline = new AudioTimeline(double.MaxValue, () => Engine.Time.Time);
        _timeline.Play();
    }

    private IAudioStream CreateStream()
    {
        var device = Engine.Services.Get<IAudioDevice>() as IAudioStreamDevice;
        if (device is not null)
        {
            try
            {
                return device.CreateStream(PcmReader.SampleRate, PcmReader.Channels);
            }
            catch (Exception ex)
            {
                Log.Error($"VideoPlayer.Play: the sound device gives no stream ({ex.Message}); the sound of '{_path}' plays silent.");
            }
        }

        return new SilentAudioStream(PcmReader.SampleRate, PcmReader.Channels, () => Engine.Time.Time);
    }

    private void StopDecoders()
    {
        if (_held is not null)
        {
            _frames?.Recycle(_held);
            _held = null;
        }

        _frames?.Dispose();
        _frames = null;
        _sound?.Dispose();
        _sound = null;
        _stream?.Dispose();
        _stream = null;
        _timeline = null;
    }

    private void Advance()
    {
        var info = _info!;
        var frames = _frames!;
        FeedSound();
        var position = ClockPosition();
        var target = (long)Math.Floor((position * info.FrameRate) + 1e-6);

        VideoFrame? latest = null;
        while (true)
        {
            _held ??= frames.TryTake();
            if (_held is null || _held.Index > target)
            {
                break;
            }

            if (latest is not null)
            {
                FramesDropped++;
                frames.Recycle(latest);
            }

            latest = _held;
            _held = null;
        }

        if (latest is not null)
        {
            latest.Pixels.AsSpan().CopyTo(Texture.Pixels);
            if (_mask is not null)
            {
                _maskAlpha ??= _mask.AlphaFor(Width, Height);
                CircleMask.Apply(Texture.Pixels, _maskAlpha);
            }

            Texture.MarkChanged();
            _shownFrame = latest.Index;
            FramesShown++;
            frames.Recycle(latest);
        }

        if (frames.IsFinished && _held is null && frames.IsDrained)
        {
            FinishWhenDone(frames, position);
            return;
        }

        var newest = frames.FirstIndex + frames.Delivered - 1;
        var now = Engine.Time.Time;
        if (target - newest > CatchUpSeconds * info.FrameRate && now - _lastRestart > 2 * CatchUpSeconds && target < info.FrameCount - 1)
        {
            // Decoding is slower than the clock: skip ahead rather than fall further behind.
            var resume = Math.Min(info.FrameCount - 1, target + (long)(info.FrameRate / 2));
            Log.Warning($"VideoPlayer.Update: '{_path}' cannot keep up (frame {newest} decoded, {target} due); going on from frame {resume}.");
            FramesDropped += resume - Math.Max(newest, _shownFrame);
            StartDecoders(resume);
        }
    }

    private void FinishWhenDone(VideoFrameReader frames, double position)
    {
        var info = _info!;
        if (frames.Delivered == 0 || (frames.ExitCode is { } code && code != 0 && frames.ErrorText.Length > 0))
        {
            var reason = frames.ErrorText.Length > 0 ? frames.ErrorText : $"ffmpeg exit code {frames.ExitCode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}";
            var frame = frames.FirstIndex + frames.Delivered;
            StopDecoders();
            State = VideoPlayerState.Prepared;
            _ended = true;
            _startFrame = Math.Max(0, frame - 1);
            Fail("VideoPlayer.Update", $"decoding '{_path}' failed at frame {frame}: {reason}", keepState: true);
            return;
        }

        var lastIndex = frames.FirstIndex + frames.Delivered - 1;

        // The last frame lasts one frame time; a clock summed from frame steps may fall a hair short of it.
        if (position + 1e-6 < (lastIndex + 1) / info.FrameRate)
        {
            return;
        }

        StopDecoders();
        State = VideoPlayerState.Prepared;
        _ended = true;
        _startFrame = lastIndex;
        Log.Info($"VideoPlayer.Update: '{_path}' reached its end at frame {lastIndex}.");
        _pendingEvents.Enqueue(() => EndReached?.Invoke(this));
    }

    private void FeedSound()
    {
        if (_sound is null || _stream is null)
        {
            return;
        }

        var wanted = _stream.FramesWanted * _stream.Channels;
        if (wanted <= 0)
        {
            return;
        }

        if (_soundBuffer.Length < wanted)
        {
            _soundBuffer = new short[wanted];
        }

        var n = _sound.Read(_soundBuffer.AsSpan(0, wanted));
        if (n > 0)
        {
            _stream.Write(_soundBuffer.AsSpan(0, n));
        }
    }

    /// <summary>Seconds into the video: the engine's time since play, pulled onto the sound's clock while it is heard.</summary>
    private double ClockPosition()
    {
        var timeline = _timeline!;
        var elapsed = timeline.Position;
        // Once the sound's decoder has ended the stream runs dry, and its clock with it: the picture goes on alone.
        if (_stream is { IsAudible: true } stream && _sound is { IsFinished: false })
        {
            var heard = stream.Position;
            var gap = Math.Abs(heard - elapsed);

            // Far apart means the device has no clock of its own (or the sound has not started): trust the engine.
            if (heard > 0 && gap > ResyncSeconds && gap < 1.0)
            {
                timeline.Position = heard;
                elapsed = heard;
            }
        }

        return _origin + elapsed;
    }

    private void Fail(string operation, string reason, bool keepState = false)
    {
        LastError = reason;
        if (!keepState)
        {
            State = VideoPlayerState.Failed;
        }

        Log.Error($"{operation}: {reason}");
        _pendingEvents.Enqueue(() => ErrorOccurred?.Invoke(this, reason));
    }
}
