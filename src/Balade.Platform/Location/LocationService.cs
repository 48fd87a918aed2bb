using System.Globalization;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Platform.Location;

/// <summary>
/// The location service over one <see cref="ILocationSource"/>. <see cref="Start"/> makes it Initializing;
/// the first usable fix makes it Running; a source that stops delivering makes it Failed until it recovers
/// (Initializing again, Running at its next fix). Like a phone's service, a new fix replaces <see cref="LastFix"/> only once the
/// position has moved by the update distance. Everything runs on the main thread: <see cref="Attach"/>
/// polls the source at the start of each frame.
/// </summary>
public sealed class LocationService : ILocationService, IDisposable
{
    private readonly ILocationSource _source;
    private readonly Logger _log;
    private IDisposable? _system;
    private Func<double> _now = static () => 0;
    private bool _hasFix;
    private bool _startThrew;

    public LocationService(ILocationSource source, Logger log)
    {
        _source = source;
        _log = log;
    }

    public LocationServiceStatus Status { get; private set; }

    public LocationFix LastFix { get; private set; }

    public float DesiredAccuracy { get; private set; }

    public float UpdateDistance { get; private set; }

    public ILocationSource Source => _source;

    /// <summary>Whether a fix has been accepted since the service was made; <see cref="LastFix"/> is all zeros until then.</summary>
    public bool HasFix => _hasFix;

    /// <summary>Joins the engine's frame (input phase) and registers as its <see cref="ILocationService"/>.</summary>
    public void Attach(Engine engine)
    {
        _system?.Dispose();
        _now = () => engine.Time.Time;
        _system = engine.Systems.Add(FramePhase.Input, nameof(LocationService), () => Update(engine.Time.Time), order: -100);
        engine.Services.Set<ILocationService>(this);
    }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        DesiredAccuracy = desiredAccuracyInMeters;
        UpdateDistance = Math.Max(0, updateDistanceInMeters);
        if (Status is LocationServiceStatus.Initializing or LocationServiceStatus.Running)
        {
            return;
        }

        Status = LocationServiceStatus.Initializing;
        _startThrew = false;
        try
        {
            _source.Start(_now());
        }
        catch (Exception ex)
        {
            _log.Error($"LocationService.Start: {_source.Description}: {ex.Message}");
            Status = LocationServiceStatus.Failed;
            _startThrew = true;
        }
    }

    public void Stop()
    {
        if (Status == LocationServiceStatus.Stopped)
        {
            return;
        }

        Status = LocationServiceStatus.Stopped;
        _source.Stop();
    }

    /// <summary>Polls the source once; called by the frame loop after <see cref="Attach"/>, or by hand.</summary>
    public void Update(double now)
    {
        if (Status == LocationServiceStatus.Stopped)
        {
            return;
        }

        while (_source.TryGetFix(now, out var fix))
        {
            var problem = fix.Problem();
            if (problem is not null)
            {
                _log.Warning($"LocationService.Update: fix from {_source.Description} ignored: {problem}");
                continue;
            }

            Accept(fix);
        }

        if (_source.Failed || _startThrew)
        {
            Status = LocationServiceStatus.Failed;
        }
        else if (Status == LocationServiceStatus.Failed)
        {
            Status = LocationServiceStatus.Initializing;
        }
    }

    public string Describe()
    {
        var state = Status switch
        {
            LocationServiceStatus.Stopped => "arrêté",
            LocationServiceStatus.Initializing => "en attente",
            LocationServiceStatus.Running => "actif",
            _ => "en échec",
        };
        if (!_hasFix)
        {
            return $"Position : {_source.Description} ({state}), aucune position";
        }

        var f = LastFix;
        return string.Create(CultureInfo.InvariantCulture, $"Position : {_source.Description} ({state}), {f.Latitude:0.00000}, {f.Longitude:0.00000} ±{f.HorizontalAccuracy:0} m");
    }

    public void Dispose()
    {
        _system?.Dispose();
        _system = null;
        _source.Dispose();
    }

    private void Accept(in LocationFix fix)
    {
        var moved = !_hasFix || GeoMath.Distance(LastFix.Latitude, LastFix.Longitude, fix.Latitude, fix.Longitude) >= UpdateDistance;
        if (moved)
        {
            LastFix = fix;
            _hasFix = true;
        }

        if (Status != LocationServiceStatus.Stopped)
        {
            Status = LocationServiceStatus.Running;
        }
    }
}
