using System.Diagnostics;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// The frames a font library counts, so that each font size knows when it was last drawn and one no screen has drawn
/// for a while (the sizes of screens left behind) can be freed: a size is rasterised again, in a few milliseconds,
/// when it is drawn again.
/// </summary>
internal sealed class FontClock
{
    /// <summary>A size undrawn for this many frames and <see cref="IdleTime"/> both is idle: a slow frame alone frees nothing.</summary>
    public const int IdleFrames = 120;

    public static readonly TimeSpan IdleTime = TimeSpan.FromSeconds(2);

    public long Frame { get; private set; }

    /// <summary>When the current frame began (<see cref="Stopwatch"/> ticks).</summary>
    public long FrameStart { get; private set; } = Stopwatch.GetTimestamp();

    public void Tick(long timestamp)
    {
        Frame++;
        FrameStart = timestamp;
    }

    /// <summary>True when something last used at <paramref name="frame"/>, <paramref name="start"/>, has been unused long enough to be freed.</summary>
    public bool IsIdle(long frame, long start) =>
        Frame - frame >= IdleFrames && Stopwatch.GetElapsedTime(start, FrameStart) >= IdleTime;
}
