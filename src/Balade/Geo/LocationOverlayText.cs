using System.Globalization;
using Balade.Core.Codecs;
using Balade.Platform.Location;

namespace Balade.Geo;

/// <summary>
/// The location overlay's line in the visitor's language: the source, the service's state and the last
/// fix. The engine's own description is French only; this one is made of the built-in texts.
/// </summary>
public static class LocationOverlayText
{
    public static string Describe(ILocationService location, string? language)
    {
        ArgumentNullException.ThrowIfNull(location);
        var source = location is LocationService service ? SourceName(service.Source, language) : location.Describe();
        var state = BuiltinTexts.Get(
            location.Status switch
            {
                LocationServiceStatus.Stopped => BuiltinTexts.LocationStopped,
                LocationServiceStatus.Initializing => BuiltinTexts.LocationWaiting,
                LocationServiceStatus.Running => BuiltinTexts.LocationRunning,
                _ => BuiltinTexts.LocationFailed,
            },
            language);

        // Before the first fix the service reports all zeros.
        var f = location.LastFix;
        var where = f == default
            ? BuiltinTexts.Get(BuiltinTexts.LocationNoFix, language)
            : string.Create(CultureInfo.InvariantCulture, $"{f.Latitude:0.00000}, {f.Longitude:0.00000} ±{f.HorizontalAccuracy:0} m");
        return string.Format(CultureInfo.InvariantCulture, BuiltinTexts.Get(BuiltinTexts.LocationLine, language), source, state, where);
    }

    private static string SourceName(ILocationSource source, string? language) => source switch
    {
        FixedLocationSource fixedPoint => string.Format(
            CultureInfo.InvariantCulture,
            BuiltinTexts.Get(BuiltinTexts.LocationFixed, language),
            string.Create(CultureInfo.InvariantCulture, $"{fixedPoint.Latitude:0.#####}, {fixedPoint.Longitude:0.#####}")),
        SimulatedWalkerSource => BuiltinTexts.Get(BuiltinTexts.LocationSimulated, language),
        UnavailableLocationSource => BuiltinTexts.Get(BuiltinTexts.LocationUnavailable, language),
        GpxReplaySource gpx => GpxName(gpx, language),
        _ => source.Description,
    };

    // The track's file name and speed are in the engine's description, after its French words.
    private static string GpxName(GpxReplaySource gpx, string? language)
    {
        const string FrenchWords = "trace GPX ";
        var description = gpx.Description;
        var rest = description.StartsWith(FrenchWords, StringComparison.Ordinal) ? description[FrenchWords.Length..] : description;
        return string.Format(CultureInfo.InvariantCulture, BuiltinTexts.Get(BuiltinTexts.LocationGpx, language), rest);
    }
}
