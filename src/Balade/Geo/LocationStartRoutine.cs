using System.Globalization;
using Balade.Platform;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>
/// Starts the location service and waits for it, a second at a time, at most twenty times; then logs the
/// outcome. It never stops the service nor retries: after a time-out the service is left starting and a
/// later fix is still picked up by whoever reads it. The GPS manager and the map camera each run one.
/// </summary>
public sealed class LocationStartRoutine
{
    public const int MaxWaits = 20;

    private static readonly Wait OneSecond = Wait.Seconds(1);

    /// <summary>One-second waits left to the last run.</summary>
    public int RemainingWaits { get; private set; } = MaxWaits;

    /// <param name="caller">"Class.operation" of the starter, for the error line when no service exists.</param>
    public IEnumerator<Wait?> Run(Engine engine, float accuracy, float updateDistance, string caller)
    {
        var log = engine.Log;
        var service = engine.Services.Get<ILocationService>();
        if (service is null)
        {
            log.Error(caller + ": no location service is available");
            yield break;
        }

        if (service.Status == LocationServiceStatus.Running)
        {
            yield break;
        }

        log.Info("start GPS - begin");
        log.Info("start GPS - start location");
        service.Start(accuracy, updateDistance);
        RemainingWaits = MaxWaits;
        while (service.Status == LocationServiceStatus.Initializing && RemainingWaits > 0)
        {
            yield return OneSecond;
            RemainingWaits--;
        }

        if (RemainingWaits < 1)
        {
            log.Info("Timed out");
            yield break;
        }

        if (service.Status == LocationServiceStatus.Failed)
        {
            log.Info("Unable to determine device location");
            yield break;
        }

        if (service.Status == LocationServiceStatus.Running)
        {
            log.Info(DescribeFix(service.LastFix));
        }
    }

    /// <summary>The "Location: " line: single-precision numbers as seven significant digits at most, the timestamp in full.</summary>
    public static string DescribeFix(in LocationFix fix)
    {
        var c = CultureInfo.InvariantCulture;
        return "Location: " + ((float)fix.Latitude).ToString("G7", c) + " " + ((float)fix.Longitude).ToString("G7", c) + " "
            + ((float)fix.Altitude).ToString("G7", c) + " " + fix.HorizontalAccuracy.ToString("G7", c) + " " + fix.Timestamp.ToString(c);
    }
}
