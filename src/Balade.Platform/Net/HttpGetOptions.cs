namespace Balade.Platform.Net;

/// <summary>How one GET is carried out. The defaults suit small texts and pictures held in memory.</summary>
public sealed record HttpGetOptions
{
    /// <summary>Bodies held in memory are capped at this size unless <see cref="MaxBytes"/> says otherwise.</summary>
    public const long DefaultMemoryCap = 1L << 30;

    /// <summary>
    /// Where the body goes instead of memory. It is written to a temporary file beside it and moved into
    /// place only once the whole body arrived, so a broken transfer never leaves a partial file under this name.
    /// </summary>
    public string? DestinationFile { get; init; }

    /// <summary>The largest body accepted, in bytes; a larger one (announced or received) fails the request.</summary>
    public long? MaxBytes { get; init; }

    /// <summary>Fails the request when no byte arrives for this long (headers included); none by default, callers watch progress themselves.</summary>
    public TimeSpan? IdleTimeout { get; init; }

    /// <summary>Fails the request when it has not ended this long after it started (a server answering byte by byte); none by default.</summary>
    public TimeSpan? Timeout { get; init; }
}
