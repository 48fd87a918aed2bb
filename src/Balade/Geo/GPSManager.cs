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

    /// <summary>Horizontal accuracy of the position, metres, as the receiver rates it (0 when it gives none or before any fix).</summary>
    public float CurrentAccuracy { get; set; }

    /// <summary>When the receiver took the position, seconds since 1970-01-01 UTC; 0 before any fix.</summary>
    public double CurrentFixTime { get; set; }

    private readonly LocationStartRoutine _start = new();

    public static GPSManager? getInstance() => mInstance;

    /// <summary>The engine's location service, or null when the host has set none.</summary>
    public ILocationService? LocationService => Engine.Services.Get<ILocationService>();

    /// <summary>One-second waits left to the start routine.</summary>
    public int RemainingWaits => _start.RemainingWaits;

    public void startGPS()
    {
        Engine.Log.Info("GPSManager.startGPS");
        StartRoutine(_start.Run(Engine, GPSAccuracy, GPSUpdateDistance, "GPSManager.startGPS"));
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
            CurrentAccuracy = fix.HorizontalAccuracy;
            CurrentFixTime = fix.Timestamp;
        }

        mCurrentPosLambert = VexCartoTools.getL93FromLatLon(mCurrentPosLatLon.X, mCurrentPosLatLon.Y);
    }

    protected override void Awake() => mInstance = this;

    protected override void Update() => UpdatePosition();
}
