using Balade.Core.Codecs;
using Balade.Platform;
using Balade.Platform.Location;

namespace Balade.Geo;

/// <summary>How a line of the location readout is drawn.</summary>
public enum ReadoutTone
{
    Normal,

    /// <summary>The first line of a proximity sensor.</summary>
    Sensor,

    /// <summary>A sensor that fired less than <see cref="LocationReadout.FlashSeconds"/> ago.</summary>
    Flash,
}

public sealed record ReadoutLine(string Text, ReadoutTone Tone);

/// <summary>
/// What the location overlay says, in lines: the current fix and its accuracy, the source, then for each
/// active proximity sensor its name and state (with the dwell's progress) and a line of figures (distance
/// to the centre, radius, margin, accuracy gate), so an author walking a noisy simulation sees why a point
/// fires or does not. A sensor that fired is kept on the list for <see cref="FlashSeconds"/> even once its
/// screen has closed, since firing usually closes it. The lines read in the visitor's language of the moment
/// (<see cref="BuiltinTexts"/>: French or English), so a language switched mid-visit shows at the next frame.
/// </summary>
public sealed class LocationReadout
{
    public const double FlashSeconds = 2;

    private readonly Engine _engine;
    private readonly ProximityFirings _firings;

    /// <summary>Starts hearing the engine's sensors fire (an engine service of its own).</summary>
    public LocationReadout(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _firings = engine.Services.Get<ProximityFirings>() ?? new ProximityFirings();
        engine.Services.Set(_firings);
    }

    /// <summary>The lines in the visitor's current language.</summary>
    public IReadOnlyList<ReadoutLine> Read(ILocationService? location) => Read(location, VisitContext.Current?.CurrentLanguage);

    /// <summary>The lines in <paramref name="language"/> (French for any language but English).</summary>
    public IReadOnlyList<ReadoutLine> Read(ILocationService? location, string? language)
    {
        var now = _engine.Time.Time;
        _firings.Forget(now - FlashSeconds);
        var lines = new List<ReadoutLine> { new(FixLine(location, language), ReadoutTone.Normal) };
        if (location is LocationService { Source: { } source })
        {
            lines.Add(new ReadoutLine(BuiltinTexts.FormatIn(language, BuiltinTexts.LocationSource, SourceLine(source, language)), ReadoutTone.Normal));
        }

        var header = lines.Count;
        var sensors = _engine.Scene.FindObjectsOfType<GPSProximityEventSensor>()
            .Where(s => s.IsActiveAndEnabled)
            .OrderBy(s => s.GameObject.Name, StringComparer.Ordinal)
            .ToList();
        foreach (var sensor in sensors)
        {
            lines.AddRange(Describe(SensorReading.Of(sensor), flashing: now - sensor.LastFiredAt < FlashSeconds, closed: false, language));
        }

        // Firing usually closes the sensor's screen: what it read as it fired stays up for the flash.
        foreach (var firing in _firings.Recent)
        {
            if (!sensors.Contains(firing.Sensor))
            {
                lines.AddRange(Describe(firing.Reading, flashing: true, closed: true, language));
            }
        }

        if (lines.Count == header)
        {
            lines.Add(new ReadoutLine(BuiltinTexts.Get(BuiltinTexts.LocationNoPoint, language), ReadoutTone.Normal));
        }

        return lines;
    }

    /// <summary>Where the service puts the visitor, in the visitor's current language.</summary>
    public static string FixLine(ILocationService? location) => FixLine(location, VisitContext.Current?.CurrentLanguage);

    public static string FixLine(ILocationService? location, string? language)
    {
        if (location is null)
        {
            return BuiltinTexts.Get(BuiltinTexts.LocationNoService, language);
        }

        var state = BuiltinTexts.Get(
            location.Status switch
            {
                LocationServiceStatus.Stopped => BuiltinTexts.LocationStopped,
                LocationServiceStatus.Initializing => BuiltinTexts.LocationInitializing,
                LocationServiceStatus.Running => BuiltinTexts.LocationRunning,
                _ => BuiltinTexts.LocationFailed,
            },
            language);
        if (location is LocationService { HasFix: false })
        {
            return BuiltinTexts.FormatIn(language, BuiltinTexts.LocationNoFix, state);
        }

        var f = location.LastFix;
        var accuracy = f.HorizontalAccuracy > 0
            ? BuiltinTexts.FormatIn(language, BuiltinTexts.LocationAccuracy, f.HorizontalAccuracy)
            : BuiltinTexts.Get(BuiltinTexts.LocationAccuracyUnknown, language);
        return BuiltinTexts.FormatIn(language, BuiltinTexts.LocationFix, f.Latitude, f.Longitude, accuracy, state);
    }

    /// <summary>The source in words; a source the app has no words for (gpsd: a host and a port) says its own.</summary>
    public static string SourceLine(ILocationSource source, string? language)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source switch
        {
            FixedLocationSource s => BuiltinTexts.FormatIn(language, BuiltinTexts.LocationSourceFixed, s.Latitude, s.Longitude),
            SimulatedWalkerSource => BuiltinTexts.Get(BuiltinTexts.LocationSourceSimulated, language),
            GpxReplaySource { Speed: 1 } s => BuiltinTexts.FormatIn(language, BuiltinTexts.LocationSourceGpx, s.FileName),
            GpxReplaySource s => BuiltinTexts.FormatIn(language, BuiltinTexts.LocationSourceGpxFaster, s.FileName, s.Speed),
            NoisyLocationSource s => BuiltinTexts.FormatIn(language, BuiltinTexts.LocationSourceNoisy, SourceLine(s.Truth, language), s.Accuracy),
            UnavailableLocationSource => BuiltinTexts.Get(BuiltinTexts.LocationSourceUnavailable, language),
            _ => source.Description,
        };
    }

    /// <summary>A sensor's two lines: its name and state (or that it fired), then its figures.</summary>
    public static ReadoutLine[] Describe(SensorReading sensor, bool flashing, bool closed, string? language)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        var dwellSoFar = Math.Min(sensor.DwellElapsed, sensor.Dwell);
        var state = sensor.State switch
        {
            ProximityState.Outside => BuiltinTexts.Get(BuiltinTexts.PointOutside, language),
            ProximityState.WaitingForAccuracy => BuiltinTexts.FormatIn(language, BuiltinTexts.PointWaitingForAccuracy, sensor.LastAccuracy, sensor.MaxAccuracy),
            ProximityState.Dwelling => BuiltinTexts.FormatIn(language, BuiltinTexts.PointDwelling, dwellSoFar, sensor.Dwell),
            _ when sensor.ExitMargin > 0 => BuiltinTexts.FormatIn(language, BuiltinTexts.PointFiredReArms, sensor.Radius + sensor.ExitMargin),
            _ => BuiltinTexts.Get(BuiltinTexts.PointFired, language),
        };
        if (sensor.State == ProximityState.WaitingForAccuracy && sensor.DwellElapsed > 0)
        {
            state += BuiltinTexts.FormatIn(language, BuiltinTexts.PointDwellSoFar, dwellSoFar, sensor.Dwell);
        }

        if (flashing)
        {
            state = BuiltinTexts.Get(closed ? BuiltinTexts.PointScreenClosed : BuiltinTexts.PointFiring, language);
        }

        var head = BuiltinTexts.FormatIn(language, BuiltinTexts.PointLine, sensor.Name, state);
        var distance = float.IsNaN(sensor.Distance)
            ? BuiltinTexts.Get(BuiltinTexts.PointDistanceUnknown, language)
            : BuiltinTexts.FormatIn(language, BuiltinTexts.PointDistance, sensor.Distance);
        var dwell = sensor.Dwell > 0
            ? BuiltinTexts.FormatIn(language, BuiltinTexts.PointDwell, sensor.Dwell)
            : BuiltinTexts.Get(BuiltinTexts.PointNoDwell, language);
        var gate = sensor.MaxAccuracy > 0
            ? BuiltinTexts.FormatIn(language, BuiltinTexts.PointAccuracyGate, sensor.MaxAccuracy)
            : BuiltinTexts.Get(BuiltinTexts.PointAnyAccuracy, language);
        var figures = BuiltinTexts.FormatIn(language, BuiltinTexts.PointFigures, distance, sensor.Radius, sensor.ExitMargin, dwell, gate);
        return [new ReadoutLine(head, flashing ? ReadoutTone.Flash : ReadoutTone.Sensor), new ReadoutLine(figures, ReadoutTone.Normal)];
    }
}

/// <summary>What the readout tells of a sensor, taken at one moment (kept as a sensor fires, for its flash).</summary>
public sealed record SensorReading(
    string Name,
    ProximityState State,
    float Distance,
    float Radius,
    float ExitMargin,
    float Dwell,
    double DwellElapsed,
    float MaxAccuracy,
    float LastAccuracy)
{
    public static SensorReading Of(GPSProximityEventSensor sensor)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        return new SensorReading(
            sensor.GameObject.Name, sensor.State, sensor.LastDistance, sensor.mDistance, sensor.ExitMargin, sensor.Dwell, sensor.DwellElapsed,
            sensor.MaxAccuracy, sensor.LastAccuracy);
    }
}

/// <summary>The sensors that fired lately, each with what the readout read of it as it fired (an engine service).</summary>
public sealed class ProximityFirings
{
    private readonly List<Firing> _recent = [];

    public IReadOnlyList<Firing> Recent => _recent;

    public void Record(GPSProximityEventSensor sensor)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        _recent.RemoveAll(f => f.Sensor == sensor);
        _recent.Add(new Firing(sensor, sensor.LastFiredAt, SensorReading.Of(sensor)));
    }

    /// <summary>Drops the firings from before <paramref name="before"/> (engine time).</summary>
    public void Forget(double before) => _recent.RemoveAll(f => f.At < before);

    public sealed record Firing(GPSProximityEventSensor Sensor, double At, SensorReading Reading);
}
