using System.Globalization;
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
/// screen has closed, since firing usually closes it.
/// </summary>
public sealed class LocationReadout
{
    public const double FlashSeconds = 2;

    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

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

    public IReadOnlyList<ReadoutLine> Read(ILocationService? location)
    {
        var now = _engine.Time.Time;
        _firings.Forget(now - FlashSeconds);
        var lines = new List<ReadoutLine> { new(FixLine(location), ReadoutTone.Normal) };
        if (location is LocationService { Source: { } source })
        {
            lines.Add(new ReadoutLine("Source : " + source.Description, ReadoutTone.Normal));
        }

        var header = lines.Count;
        var sensors = _engine.Scene.FindObjectsOfType<GPSProximityEventSensor>()
            .Where(s => s.IsActiveAndEnabled)
            .OrderBy(s => s.GameObject.Name, StringComparer.Ordinal)
            .ToList();
        foreach (var sensor in sensors)
        {
            lines.AddRange(Describe(sensor, flashing: now - sensor.LastFiredAt < FlashSeconds, closed: false));
        }

        // Firing usually closes the sensor's screen: what it said as it fired stays up for the flash.
        foreach (var firing in _firings.Recent)
        {
            if (!sensors.Contains(firing.Sensor))
            {
                lines.AddRange(firing.Lines);
            }
        }

        if (lines.Count == header)
        {
            lines.Add(new ReadoutLine("Aucun point GPS actif sur cet écran", ReadoutTone.Normal));
        }

        return lines;
    }

    public static string FixLine(ILocationService? location)
    {
        if (location is null)
        {
            return "Position : pas de service de localisation";
        }

        var state = location.Status switch
        {
            LocationServiceStatus.Stopped => "arrêté",
            LocationServiceStatus.Initializing => "en attente",
            LocationServiceStatus.Running => "actif",
            _ => "en échec",
        };
        if (location is LocationService { HasFix: false })
        {
            return $"Position : aucune ({state})";
        }

        var f = location.LastFix;
        var accuracy = f.HorizontalAccuracy > 0 ? string.Create(C, $" ±{f.HorizontalAccuracy:0} m") : " précision inconnue";
        return string.Create(C, $"Position : {f.Latitude:0.00000}, {f.Longitude:0.00000}{accuracy} ({state})");
    }

    public static ReadoutLine[] Describe(GPSProximityEventSensor sensor, bool flashing, bool closed)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        var state = sensor.State switch
        {
            ProximityState.Outside => "dehors",
            ProximityState.WaitingForAccuracy => string.Create(C, $"dedans, attend une meilleure précision (±{sensor.LastAccuracy:0} m > {sensor.MaxAccuracy:0.#} m)"),
            ProximityState.Dwelling => string.Create(C, $"dedans, séjour {Math.Min(sensor.DwellElapsed, sensor.Dwell):0.0} / {sensor.Dwell:0.#} s"),
            _ => sensor.ExitMargin > 0 ? string.Create(C, $"déclenché, réarmé au-delà de {sensor.mDistance + sensor.ExitMargin:0.#} m") : "déclenché",
        };
        if (sensor.State == ProximityState.WaitingForAccuracy && sensor.DwellElapsed > 0)
        {
            state += string.Create(C, $", séjour {Math.Min(sensor.DwellElapsed, sensor.Dwell):0.0} / {sensor.Dwell:0.#} s");
        }

        var head = sensor.GameObject.Name + " : " + (flashing ? "DÉCLENCHÉ" + (closed ? " (écran fermé)" : "") : state);
        var distance = float.IsNaN(sensor.LastDistance) ? "distance inconnue" : string.Create(C, $"à {sensor.LastDistance:0.0} m");
        var dwell = sensor.Dwell > 0 ? string.Create(C, $"séjour {sensor.Dwell:0.#} s") : "sans séjour";
        var gate = sensor.MaxAccuracy > 0 ? string.Create(C, $"précision max {sensor.MaxAccuracy:0.#} m") : "toute précision";
        var figures = string.Create(C, $"   {distance} · rayon {sensor.mDistance:0.#} m · marge {sensor.ExitMargin:0.#} m · {dwell} · {gate}");
        return [new ReadoutLine(head, flashing ? ReadoutTone.Flash : ReadoutTone.Sensor), new ReadoutLine(figures, ReadoutTone.Normal)];
    }
}

/// <summary>The sensors that fired lately, each with how the readout described it as it fired (an engine service).</summary>
public sealed class ProximityFirings
{
    private readonly List<Firing> _recent = [];

    public IReadOnlyList<Firing> Recent => _recent;

    public void Record(GPSProximityEventSensor sensor)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        _recent.RemoveAll(f => f.Sensor == sensor);
        _recent.Add(new Firing(sensor, sensor.LastFiredAt, LocationReadout.Describe(sensor, flashing: true, closed: true)));
    }

    /// <summary>Drops the firings from before <paramref name="before"/> (engine time).</summary>
    public void Forget(double before) => _recent.RemoveAll(f => f.At < before);

    public sealed record Firing(GPSProximityEventSensor Sensor, double At, ReadoutLine[] Lines);
}
