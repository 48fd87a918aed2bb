namespace Balade.Platform.Video;

/// <summary>What a video file holds, as read before playing it.</summary>
/// <param name="Width">Picture width in pixels.</param>
/// <param name="Height">Picture height in pixels.</param>
/// <param name="FrameRate">Frames per second.</param>
/// <param name="FrameCount">Frames in the picture stream (counted, not guessed, where the file allows).</param>
/// <param name="AudioTrackCount">Sound tracks in the file; track 0 is played.</param>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, int AudioTrackCount)
{
    /// <summary>Seconds of picture.</summary>
    public double Duration => FrameRate > 0 ? FrameCount / FrameRate : 0;
}

/// <summary>Where a <see cref="VideoPlayer"/> is.</summary>
public enum VideoPlayerState
{
    /// <summary>No file given yet, or closed.</summary>
    Idle,

    /// <summary>The file is being read in the background.</summary>
    Preparing,

    /// <summary>Ready; not playing (before the first play, stopped, or after an end).</summary>
    Prepared,

    Playing,

    /// <summary>The file cannot be played; the reason went to the error event and the log.</summary>
    Failed,
}
