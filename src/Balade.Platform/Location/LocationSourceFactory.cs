/*
 * Turns a one-line text choice into an ILocationSource, alone or inside a service that an engine
 * polls. Create hands the text to TryCreate and answers a failure with a logged error and a source
 * that stays failed. TryCreate cuts the text at its first colon, TrySplitNoise takes the options
 * off its end, TryCreatePlain builds the source for the kind, and a noise wrapper goes on last.
 * That order matters, as TryCreatePlain reads what is left as a point, a path or a host. Sources
 * come back not yet started.
 */
using System.Globalization;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;

namespace Balade.Platform.Location;

/// <summary>
/// Builds a location source from its text form:
/// <c>fixed[:LAT,LON]</c> (the default, at the park centre), <c>sim[:LAT,LON]</c>, <c>gpx:FILE[@Nx]</c>,
/// <c>gpsd[:HOST[:PORT]]</c>; the first three take <c>,noise=METRES[,seed=N]</c> at the end for the fixes of a
/// receiver in the field (<see cref="NoisyLocationSource"/>), e.g. <c>sim:noise=8</c> or <c>gpx:walk.gpx@2x,noise=8</c>. A form that cannot be read is logged and gives a source that stays Failed,
/// so the app runs on without a position.
/// </summary>
public static class LocationSourceFactory
{
    public static ILocationSource Create(string? choice, Logger log, Func<InputState?>? input = null, TimeProvider? time = null)
    {
        if (TryCreate(choice, log, input, time, out var source, out var error))
        {
            return source;
        }

        log.Error($"LocationSourceFactory.Create: '{choice}': {error}");
        return new UnavailableLocationSource(error);
    }

    /// <summary>A service on the source <paramref name="choice"/>, polled by <paramref name="engine"/> each frame and set in its services.</summary>
    public static LocationService CreateService(Engine engine, string? choice)
    {
        // The lambda puts off the InputState lookup until the source asks for the keys, so it need
        // not be registered yet here.
        var source = Create(choice, engine.Log, () => engine.Services.Get<InputState>());
        var service = new LocationService(source, engine.Log);
        // Attaching only joins the frame loop: the service stays Stopped, and its polls return at
        // once, until the caller runs Start.
        service.Attach(engine);
        return service;
    }

    /// <summary>
    /// On false, source is null despite its type and error says why, so callers must test the
    /// result first.
    /// </summary>
    public static bool TryCreate(string? choice, Logger log, Func<InputState?>? input, TimeProvider? time, out ILocationSource source, out string error)
    {
        source = null!;
        var text = (choice ?? "").Trim();
        // Only the first colon separates the kind: gpsd:localhost:2948 gives "gpsd" and
        // "localhost:2948". A null or blank choice gives the empty kind, which means fixed.
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var kind = (colon < 0 ? text : text[..colon]).ToLowerInvariant();
        var rest = colon < 0 ? null : text[(colon + 1)..];
        if (!TrySplitNoise(ref rest, out var noise, out var seed, out error))
        {
            return false;
        }

        if (noise > 0 && kind == "gpsd")
        {
            error = "noise= goes with fixed, sim and gpx; a receiver read through gpsd has noise of its own";
            return false;
        }

        if (!TryCreatePlain(kind, rest, log, input, time, out source, out error))
        {
            return false;
        }

        if (noise > 0)
        {
            // A drawn seed must reach the log line below, or the run could not be repeated from
            // its log.
            var s = seed ?? Random.Shared.Next();
            // The wrapper passes Start, Stop and Dispose on to the plain source, so the caller
            // handles the wrapper alone.
            source = new NoisyLocationSource(source, noise, s, time);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"LocationSourceFactory.Create: noise of {noise:0.#} m, seed {s} (add ,seed={s} to get the same noise again)"));
        }

        return true;
    }

    /// <summary>
    /// Takes the trailing options <c>,noise=METRES</c> and <c>,seed=N</c> off <paramref name="rest"/> (which
    /// becomes null when nothing else is left). 0 metres means no noise.
    /// </summary>
    private static bool TrySplitNoise(ref string? rest, out double noise, out int? seed, out string error)
    {
        noise = 0;
        seed = null;
        error = "";
        var seedGiven = false;
        // Options come off from the right. "43.9,3.2,noise=8,seed=42" loses seed, then noise, and
        // stops at "3.2", which has no equals sign, leaving "43.9,3.2". If a key is repeated, the
        // leftmost one wins, being read last.
        while (rest is not null)
        {
            var comma = rest.LastIndexOf(',');
            var option = comma < 0 ? rest : rest[(comma + 1)..];
            var equals = option.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                break;
            }

            var key = option[..equals].Trim().ToLowerInvariant();
            var value = option[(equals + 1)..].Trim();
            switch (key)
            {
                case "noise":
                    // The IsFinite test is needed for NaN, which parses as a number and would pass
                    // both range comparisons.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out noise) || !double.IsFinite(noise) || noise < 0 || noise > 1000)
                    {
                        error = "noise= is metres, from 0 to 1000, with a point, e.g. noise=8";
                        return false;
                    }

                    break;
                case "seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                    {
                        error = "seed= is a whole number, e.g. seed=42";
                        return false;
                    }

                    seed = s;
                    seedGiven = true;
                    break;
                default:
                    error = $"unknown option '{key}'; the options are noise=METRES and seed=N";
                    return false;
            }

            rest = comma < 0 ? null : rest[..comma];
        }

        // Checked after the loop because seed may stand on either side of noise; noise=0 with a
        // seed is refused too.
        if (seedGiven && !(noise > 0))
        {
            error = "seed= goes with noise=";
            return false;
        }

        // "sim:,noise=8" leaves an empty text here; null makes it the same as plain "sim".
        if (string.IsNullOrWhiteSpace(rest))
        {
            rest = null;
        }

        return true;
    }

    private static bool TryCreatePlain(string kind, string? rest, Logger log, Func<InputState?>? input, TimeProvider? time, out ILocationSource source, out string error)
    {
        source = null!;
        error = "";
        var centre = LocationDefaults.ParkCentre;
        switch (kind)
        {
            case "":
            case "fixed":
            {
                if (!TryPoint(rest, centre, out var p, out error))
                {
                    return false;
                }

                source = new FixedLocationSource(p.Latitude, p.Longitude, time);
                return true;
            }

            case "sim":
            {
                if (!TryPoint(rest, centre, out var p, out error))
                {
                    return false;
                }

                // Without an input supplier the walker gets null at each poll and stays where it
                // started.
                source = new SimulatedWalkerSource(p.Latitude, p.Longitude, input ?? (static () => null), time);
                return true;
            }

            case "gpx":
            {
                if (string.IsNullOrWhiteSpace(rest))
                {
                    error = "gpx needs a file: gpx:FILE or gpx:FILE@10x";
                    return false;
                }

                var path = rest;
                double speed = 1;
                var at = rest.LastIndexOf('@');
                // "walk.gpx@2x" splits into the path "walk.gpx" and speed 2. When the text between
                // the last @ and the final x is no number, as in "me@box", the whole text stays
                // the path.
                if (at >= 0 && rest.EndsWith('x') && double.TryParse(rest[(at + 1)..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
                {
                    // Written as a negation so that NaN is refused along with zero and negative
                    // speeds.
                    if (!(s > 0) || !double.IsFinite(s))
                    {
                        error = "the replay speed must be above 0";
                        return false;
                    }

                    speed = s;
                    path = rest[..at];
                }

                source = new GpxReplaySource(path, speed, log);
                return true;
            }

            case "gpsd":
            {
                var host = LocationDefaults.GpsdHost;
                var port = LocationDefaults.GpsdPort;
                if (!string.IsNullOrEmpty(rest))
                {
                    var sep = rest.LastIndexOf(':');
                    var hostPart = sep < 0 ? rest : rest[..sep];
                    // Without a colon the parse is skipped and the default port stands.
                    // "localhost:" fails, as an empty port does not parse, while ":2948" passes
                    // and keeps the default host.
                    if (sep >= 0 && (!int.TryParse(rest[(sep + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
                    {
                        error = "the gpsd port must be a number from 1 to 65535";
                        return false;
                    }

                    if (hostPart.Length > 0)
                    {
                        host = hostPart;
                    }
                }

                source = new GpsdLocationSource(host, port, log);
                return true;
            }

            default:
                error = "unknown location source; use fixed:LAT,LON, sim, gpx:FILE[@10x] or gpsd[:HOST:PORT], the first three with ,noise=METRES if wanted";
                return false;
        }
    }

    /// <summary>
    /// Blank text yields the fallback. Otherwise there must be exactly two parts, so decimal
    /// commas, as in "43,9856,3,1978", make four and are refused.
    /// </summary>
    private static bool TryPoint(string? text, (double Latitude, double Longitude) fallback, out (double Latitude, double Longitude) point, out string error)
    {
        point = fallback;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }

        var parts = text.Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon))
        {
            error = "a position is written LAT,LON in decimal degrees with a point, e.g. 43.9856,3.1978";
            return false;
        }

        // Borrows the range check the service applies to each fix, so a latitude of 91 fails here,
        // at set-up. The three zeros are not looked at.
        var problem = new LocationFix(lat, lon, 0, 0, 0).Problem();
        if (problem is not null)
        {
            error = problem;
            return false;
        }

        point = (lat, lon);
        return true;
    }
}

/// <summary>What a location source that could not be set up turns into: it stays Failed and gives no fix.</summary>
public sealed class UnavailableLocationSource(string reason) : ILocationSource
{
    public string Reason { get; } = reason;

    public string Description => "indisponible";

    /// <summary>
    /// LocationService reads this at each poll, so after a Start the status turns from Initializing
    /// to Failed at the next Update and stays there.
    /// </summary>
    public bool Failed => true;

    public void Start(double now)
    {
    }

    public void Stop()
    {
    }

    public bool TryGetFix(double now, out LocationFix fix)
    {
        fix = default;
        return false;
    }

    public void Dispose()
    {
    }
}
