using System.Globalization;
using System.Numerics;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>
/// The scene-wide GPS service: starts and stops the platform's location service and keeps the current
/// position, as a geographic pair and as a Lambert-93 pair, every frame. Before the first fix both
/// describe latitude 0, longitude 0, far from any park.
/// </summary>
public sealed class GPSManager : Behaviour
{
    public static GPSManager? mInstance;

    public float GPSAccuracy = 1f;
    public float GPSUpdateDistance = 1f;
    public Vector2 mCurrentPosLatLon = Vector2.Zero;
    public Vector2 mCurrentPosLambert = Vector2.Zero;

    private static readonly Wait OneSecond = Wait.Seconds(1);
    private int mMaxWait = 20;

    public static GPSManager? getInstance() => mInstance;

    /// <summary>The engine's location service, or null when the host has set none.</summary>
    public ILocationService? LocationService => Engine.Services.Get<ILocationService>();

    /// <summary>One-second waits left to the start routine.</summary>
    public int RemainingWaits => mMaxWait;

    public void startGPS()
    {
        Engine.Log.Info("GPSManager.startGPS");
        StartRoutine(StartLocation());
    }

    public void stopGPS()
    {
        Engine.Log.Info("GPSManager.stopGPS");
        LocationService?.Stop();
    }

    public bool isRunning() => LocationService?.Status == LocationServiceStatus.Running;

    /// <summary>The frame's update, on its own so benchmarks can drive it.</summary>
    internal void UpdatePosition()
    {
        var service = LocationService;
        if (service is not null && service.Status == LocationServiceStatus.Running)
        {
            var fix = service.LastFix;
            mCurrentPosLatLon = new Vector2((float)fix.Latitude, (float)fix.Longitude);
        }

        mCurrentPosLambert = VexCartoTools.getL93FromLatLon(mCurrentPosLatLon.X, mCurrentPosLatLon.Y);
    }

    protected override void Awake() => mInstance = this;

    protected override void Update() => UpdatePosition();

    private IEnumerator<Wait?> StartLocation()
    {
        var service = LocationService;
        if (service is null)
        {
            Engine.Log.Error("GPSManager.startGPS: no location service is available");
            yield break;
        }

        if (service.Status == LocationServiceStatus.Running)
        {
            yield break;
        }

        Engine.Log.Info("start GPS - begin");
        Engine.Log.Info("start GPS - start location");
        service.Start(GPSAccuracy, GPSUpdateDistance);
        mMaxWait = 20;
        while (service.Status == LocationServiceStatus.Initializing && mMaxWait > 0)
        {
            yield return OneSecond;
            mMaxWait--;
        }

        if (mMaxWait < 1)
        {
            Engine.Log.Info("Timed out");
            yield break;
        }

        if (service.Status == LocationServiceStatus.Failed)
        {
            Engine.Log.Info("Unable to determine device location");
            yield break;
        }

        if (service.Status == LocationServiceStatus.Running)
        {
            Engine.Log.Info(DescribeFix(service.LastFix));
        }
    }

    /// <summary>The "Location: " line: single-precision numbers as seven significant digits at most, the timestamp in full.</summary>
    internal static string DescribeFix(in LocationFix fix)
    {
        var c = CultureInfo.InvariantCulture;
        return "Location: " + ((float)fix.Latitude).ToString("G7", c) + " " + ((float)fix.Longitude).ToString("G7", c) + " "
            + ((float)fix.Altitude).ToString("G7", c) + " " + fix.HorizontalAccuracy.ToString("G7", c) + " " + fix.Timestamp.ToString(c);
    }
}
