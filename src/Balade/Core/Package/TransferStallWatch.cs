namespace Balade.Core.Package;

/// <summary>
/// Tells when a transfer has stalled: no growth of its progress by more than 0.001, nor of its received
/// bytes, for more than the allowed seconds; or, once a whole rate window has passed, fewer bytes over the
/// last window than the minimum rate allows. Bytes count because a server that announces no length reports
/// a progress of 0 throughout; the rate counts because a server sending one byte a second always "progresses".
/// </summary>
internal sealed class TransferStallWatch(double allowedSeconds, float startTime, double windowSeconds = double.PositiveInfinity, long minBytesPerSecond = 0)
{
    private readonly List<(float Time, long Bytes)> _samples = [(startTime, 0)];
    private float _lastProgress;
    private long _lastBytes;
    private float _lastProgressTime = startTime;

    /// <summary>Why the transfer counts as stalled; empty until it does.</summary>
    public string Reason { get; private set; } = string.Empty;

    /// <summary>Takes the transfer's state at <paramref name="now"/>; true once it has stalled.</summary>
    public bool Observe(float progress, long bytes, float now)
    {
        if (progress - _lastProgress > 0.001f || bytes > _lastBytes)
        {
            _lastProgress = Math.Max(_lastProgress, progress);
            _lastBytes = bytes;
            _lastProgressTime = now;
        }

        if (now - _lastProgressTime > allowedSeconds)
        {
            Reason = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no progress for {allowedSeconds:0.###} s");
            return true;
        }

        if (progress >= 1f || minBytesPerSecond <= 0 || double.IsInfinity(windowSeconds))
        {
            return false;
        }

        _samples.Add((now, bytes));

        // The oldest sample kept is the last one at least a window old, so the rate covers a whole window.
        while (_samples.Count > 1 && now - _samples[1].Time >= windowSeconds)
        {
            _samples.RemoveAt(0);
        }

        var (since, atStart) = _samples[0];
        var span = now - since;
        if (span < windowSeconds)
        {
            return false;
        }

        var received = bytes - atStart;
        if (received < minBytesPerSecond * span)
        {
            Reason = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{received} bytes in the last {span:0.###} s, less than {minBytesPerSecond} bytes/s");
            return true;
        }

        return false;
    }
}
