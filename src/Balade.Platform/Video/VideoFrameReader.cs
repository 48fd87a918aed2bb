using System.Globalization;

namespace Balade.Platform.Video;

/// <summary>One decoded picture: RGBA8 rows from the top, at the player's texture size.</summary>
internal sealed class VideoFrame(long index, byte[] pixels)
{
    public long Index { get; } = index;

    public byte[] Pixels { get; } = pixels;
}

/// <summary>
/// Runs ffmpeg on a video's picture from one frame on, scaled and letterboxed to the texture's size, and
/// reads its raw RGBA frames on a thread of its own into a short queue. A full queue stops the reading,
/// which stops ffmpeg at its pipe: decoding never runs far ahead of what is shown.
/// </summary>
internal sealed class VideoFrameReader : IDisposable
{
    private const int QueueLength = 3;

    private readonly FfmpegProgram _program;
    private readonly int _frameBytes;
    private readonly Queue<VideoFrame> _queue = new();
    private readonly Stack<byte[]> _spare = new();
    private readonly object _lock = new();
    private readonly Thread _thread;
    private volatile bool _finished;
    private volatile bool _disposed;
    private long _delivered;

    private VideoFrameReader(FfmpegProgram program, int frameBytes, long firstIndex)
    {
        _program = program;
        _frameBytes = frameBytes;
        FirstIndex = firstIndex;
        _thread = new Thread(Run) { IsBackground = true, Name = "video frames" };
        _thread.Start();
    }

    public long FirstIndex { get; }

    /// <summary>True once ffmpeg's output has ended (end of file, a decoding error, or killed).</summary>
    public bool IsFinished => _finished;

    /// <summary>Frames read so far.</summary>
    public long Delivered => Interlocked.Read(ref _delivered);

    public int ProcessId => _program.Id;

    public int? ExitCode => _program.ExitCode;

    public string ErrorText => _program.ErrorText;

    /// <summary>Starts decoding <paramref name="fullPath"/> at <paramref name="firstIndex"/> into frames of width×height.</summary>
    public static VideoFrameReader Start(string fullPath, VideoInfo info, long firstIndex, int width, int height)
    {
        var arguments = new List<string> { "-hide_banner", "-nostdin", "-v", "error", "-protocol_whitelist", "file" };
        if (firstIndex > 0)
        {
            // Half a frame early: the frame asked for is the first one at or after the seek point, whatever the rounding.
            arguments.Add("-ss");
            arguments.Add(((firstIndex - 0.5) / info.FrameRate).ToString("0.######", CultureInfo.InvariantCulture));
        }

        var size = string.Create(CultureInfo.InvariantCulture, $"{width}:{height}");
        arguments.AddRange(
        [
            "-i", FfmpegProgram.InputOf(fullPath),
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", $"scale={size}:force_original_aspect_ratio=decrease,pad={size}:(ow-iw)/2:(oh-ih)/2:color=black,format=rgba",
            "-fps_mode", "passthrough",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ]);
        return new VideoFrameReader(FfmpegProgram.Start("ffmpeg", arguments), width * height * 4, firstIndex);
    }

    /// <summary>The oldest decoded frame not taken yet, or null when none is ready (never waits).</summary>
    public VideoFrame? TryTake()
    {
        lock (_lock)
        {
            if (_queue.Count == 0)
            {
                return null;
            }

            var frame = _queue.Dequeue();
            Monitor.PulseAll(_lock);
            return frame;
        }
    }

    /// <summary>True when every frame read has been taken.</summary>
    public bool IsDrained
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count == 0;
            }
        }
    }

    /// <summary>Gives a taken frame's pixels back for the next frames.</summary>
    public void Recycle(VideoFrame frame)
    {
        lock (_lock)
        {
            if (frame.Pixels.Length == _frameBytes && _spare.Count < QueueLength + 2)
            {
                _spare.Push(frame.Pixels);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (_lock)
        {
            Monitor.PulseAll(_lock);
        }

        _program.Dispose();
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        try
        {
            var output = _program.Output;
            var index = FirstIndex;
            while (!_disposed)
            {
                byte[] buffer;
                lock (_lock)
                {
                    while (_queue.Count >= QueueLength && !_disposed)
                    {
                        Monitor.Wait(_lock);
                    }

                    buffer = _spare.Count > 0 ? _spare.Pop() : new byte[_frameBytes];
                }

                if (_disposed || output.ReadAtLeast(buffer, _frameBytes, throwOnEndOfStream: false) < _frameBytes)
                {
                    break;
                }

                lock (_lock)
                {
                    _queue.Enqueue(new VideoFrame(index++, buffer));
                }

                Interlocked.Increment(ref _delivered);
            }

            if (!_disposed)
            {
                _program.WaitForExit(TimeSpan.FromSeconds(5));
            }
        }
        catch (IOException)
        {
            // The pipe broke: the program was killed or died; the exit code tells which.
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            _finished = true;
        }
    }
}
