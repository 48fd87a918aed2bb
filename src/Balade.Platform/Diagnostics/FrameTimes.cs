namespace Balade.Platform.Diagnostics;

/// <summary>
/// How long the last frames took on the wall clock, from the start of a frame to its presentation (so with
/// vsync on a real display it includes the wait for the refresh). The host that draws adds one entry a
/// frame and puts this in the engine's services; the frame-time readout and the scene dump read it.
/// Only the last <see cref="Capacity"/> frames are kept, about two seconds at 60 frames a second, so that
/// a figure describes the screen on show rather than the whole run. Main thread only.
/// </summary>
public sealed class FrameTimes
{
    public const int Capacity = 120;

    private readonly double[] _ring = new double[Capacity];
    private readonly double[] _sorted = new double[Capacity];
    private int _next;
    private long _version;
    private long _sortedVersion = -1;

    /// <summary>Frames kept, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Frames added since the start, the ones no longer kept included.</summary>
    public long Total { get; private set; }

    /// <summary>Milliseconds of the latest frame; 0 before the first.</summary>
    public double Last => Count == 0 ? 0 : _ring[(_next + Capacity - 1) % Capacity];

    public double Median
    {
        get
        {
            var sorted = Sorted();
            if (sorted.Length == 0)
            {
                return 0;
            }

            var middle = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
        }
    }

    public double Max
    {
        get
        {
            var sorted = Sorted();
            return sorted.Length == 0 ? 0 : sorted[^1];
        }
    }

    public double Mean
    {
        get
        {
            var sum = 0.0;
            for (var i = 0; i < Count; i++)
            {
                sum += _ring[i];
            }

            return Count == 0 ? 0 : sum / Count;
        }
    }

    /// <summary>Adds a frame that took <paramref name="milliseconds"/>; a negative or non-finite time is not a frame and is ignored.</summary>
    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0)
        {
            return;
        }

        _ring[_next] = milliseconds;
        _next = (_next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
        Total++;
        _version++;
    }

    // The readout asks every frame: the kept frames are sorted once per added frame, into a buffer kept for it.
    private ReadOnlySpan<double> Sorted()
    {
        var sorted = _sorted.AsSpan(0, Count);
        if (_sortedVersion != _version)
        {
            _ring.AsSpan(0, Count).CopyTo(sorted);
            sorted.Sort();
            _sortedVersion = _version;
        }

        return sorted;
    }
}
