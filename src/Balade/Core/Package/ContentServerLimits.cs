namespace Balade.Core.Package;

/// <summary>How long the content server waits on a client, and how many it serves at once.</summary>
/// <param name="IdleTimeout">
/// The longest wait for a client's next bytes (a request head, a body) or for it to take the next part of a
/// response; a connection quiet for longer is closed.
/// </param>
/// <param name="KeepAliveTimeout">
/// The longest wait for the next request on a kept connection: longer than a client's own wait between two
/// requests, so that the client, not the server, is the one to close (a client sending on a connection the
/// server is closing loses its request).
/// </param>
/// <param name="MaxConnections">Connections past this many are closed as soon as they are accepted.</param>
internal sealed record ContentServerLimits(TimeSpan IdleTimeout, TimeSpan KeepAliveTimeout, int MaxConnections)
{
    public static readonly ContentServerLimits Default = new(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(130), 64);

    /// <summary>The same wait for everything (tests).</summary>
    public static ContentServerLimits Waiting(TimeSpan timeout, int maxConnections) => new(timeout, timeout, maxConnections);

    /// <summary>The largest request body read past to keep a connection; a larger one is not read, the connection closes.</summary>
    public const long MaxSkippedBody = 64 * 1024;
}
