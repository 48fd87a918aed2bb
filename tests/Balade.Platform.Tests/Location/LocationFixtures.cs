/*
 * Lets a test drive a location consumer without real time: the times passed in are ignored, and
 * starts and stops are merely counted.
 */
using Balade.Platform.Location;

namespace Balade.Platform.Tests.Location;

/// <summary>A source whose fixes and failure the test queues by hand.</summary>
internal sealed class QueuedSource : ILocationSource
{
    public Queue<LocationFix> Fixes { get; } = new();

    public string Description => "file d'attente";

    public bool Failed { get; set; }

    public int Starts { get; private set; }

    public int Stops { get; private set; }

    public void Start(double now) => Starts++;

    public void Stop() => Stops++;

    /// <summary>
    /// Takes one fix per call, whether or not Failed is set; an empty queue gives false.
    /// </summary>
    public bool TryGetFix(double now, out LocationFix fix) => Fixes.TryDequeue(out fix);

    public void Dispose()
    {
    }
}
