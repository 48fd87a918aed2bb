/*
 * Supplies the doubles shared by the location tests: a service set by hand, a fixed clock, and a
 * small engine world on manual time. A test registers the service with the engine, and Run then
 * advances the clock and ticks the engine in step, so no real time passes.
 */
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Tests.Geo;

/// <summary>A location service whose status and fix the test sets by hand.</summary>
internal sealed class ScriptedLocationService : ILocationService
{
    public LocationServiceStatus Status { get; set; }

    public LocationFix LastFix { get; set; }

    public int StartCount { get; private set; }

    public (float Accuracy, float Distance) StartedWith { get; private set; }

    /// <summary>The status that <see cref="Start"/> moves to (a phone's service starts Initializing).</summary>
    public LocationServiceStatus StatusAfterStart { get; set; } = LocationServiceStatus.Initializing;

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        StartCount++;
        StartedWith = (desiredAccuracyInMeters, updateDistanceInMeters);
        // Starting never leads to Running by default; the test sets that status itself when the
        // fix is due.
        Status = StatusAfterStart;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    public string Describe() => "scripted";
}

internal sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>An engine on a manual clock with its log captured.</summary>
internal sealed class GeoWorld
{
    public GeoWorld()
    {
        Log.AddSink(Lines);
        Engine = new Engine(Clock, Log);
    }

    public ManualClock Clock { get; } = new();

    public Logger Log { get; } = new();

    public CapturingLogSink Lines { get; } = new();

    public Engine Engine { get; }

    public void Run(double seconds, double step = 0.1)
    {
        // The small tolerance absorbs rounding: ten steps of 0.1 can add up to just under 1, which
        // would otherwise cost an eleventh frame. The loop runs at least one frame, even for zero
        // seconds.
        var end = Clock.Now + seconds - 1e-9;
        do
        {
            Clock.Advance(step);
            Engine.Tick();
        }
        while (Clock.Now < end);
    }

    /// <summary>
    /// Counts info lines equal to the whole text, not lines that merely contain it.
    /// </summary>
    public int Count(string line) => Lines.Infos.Count(l => l == line);
}
