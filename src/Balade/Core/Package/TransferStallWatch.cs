namespace Balade.Core.Package;

/// <summary>
/// Tells when a transfer has stalled: no growth of its progress by more than 0.001, nor of its received
/// bytes, for more than the allowed seconds. Bytes count too because a server that announces no length
/// reports a progress of 0 throughout.
/// </summary>
internal sealed class TransferStallWatch(double allowedSeconds, float startTime)
{
    private float _lastProgress;
    private long _lastBytes;
    private float _lastProgressTime = startTime;

    /// <summary>Takes the transfer's state at <paramref name="now"/>; true once it has stalled.</summary>
    public bool Observe(float progress, long bytes, float now)
    {
        if (progress - _lastProgress > 0.001f || bytes > _lastBytes)
        {
            _lastProgress = Math.Max(_lastProgress, progress);
            _lastBytes = bytes;
            _lastProgressTime = now;
        }

        return now - _lastProgressTime > allowedSeconds;
    }
}
