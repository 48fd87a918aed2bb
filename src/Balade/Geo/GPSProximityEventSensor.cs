using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>What on the sensor's own object hears that the visitor entered the disc (the event setter).</summary>
public interface IGPSProximityListener
{
    void OnProximityEvent();
}

/// <summary>Where a proximity sensor stands with the visitor, for the location overlay.</summary>
public enum ProximityState
{
    /// <summary>Not entered, or left beyond the radius plus the exit margin.</summary>
    Outside,

    /// <summary>Inside the radius, but the fix is rated worse than <see cref="GPSProximityEventSensor.MaxAccuracy"/>.</summary>
    WaitingForAccuracy,

    /// <summary>Entered; the dwell is running.</summary>
    Dwelling,

    /// <summary>Fired since the last entry; it re-arms beyond the radius plus the exit margin.</summary>
    Fired,
}

/// <summary>
/// Fires once each time the visitor's Lambert-93 position enters the disc of radius <see cref="mDistance"/>
/// metres (strictly inside) around <see cref="mLambertCoord"/>, and re-arms when the visitor is at the
/// radius or beyond. It tells every <see cref="IGPSProximityListener"/> on its object and raises
/// <see cref="Entered"/>. It starts outside, so a visitor already inside fires it in its first frame.
/// <para>Three settings, all off by default (the sensor then behaves as just said), make it hold in the
/// field, where fixes jitter by metres: <see cref="ExitMargin"/> (re-arm only beyond the radius plus the
/// margin, and a running dwell survives a fix thrown just outside), <see cref="Dwell"/> (fire only after
/// that many seconds of the engine's clock since the entry) and <see cref="MaxAccuracy"/> (a fix the receiver
/// rates worse than that is no entry and cannot fire; it still counts as an exit).</para>
/// </summary>
public sealed class GPSProximityEventSensor : Behaviour
{
    public Vector2 mLambertCoord = Vector2.Zero;
    public float mDistance = 10f;
    public bool mInsideZone;

    private double? _enteredAt;

    /// <summary>Raised at each entry, after the listeners of the object.</summary>
    public event Action<GPSProximityEventSensor>? Entered;

    /// <summary>Metres beyond the radius that the visitor must reach before the sensor re-arms; 0 re-arms at the radius.</summary>
    public float ExitMargin { get; set; }

    /// <summary>Seconds the visitor must have been in since the entry before it fires; 0 fires at the entry.</summary>
    public float Dwell { get; set; }

    /// <summary>Worst horizontal accuracy, in metres, of a fix that may count as an entry; 0 lets every fix count.</summary>
    public float MaxAccuracy { get; set; }

    /// <summary>True when one of the three field settings is on.</summary>
    public bool IsTuned => ExitMargin > 0 || Dwell > 0 || MaxAccuracy > 0;

    public ProximityState State { get; private set; }

    /// <summary>Distance to the centre at the last check, metres; NaN before the first.</summary>
    public float LastDistance { get; private set; } = float.NaN;

    /// <summary>Accuracy of the fix at the last check, metres (0 when the receiver gave none).</summary>
    public float LastAccuracy { get; private set; }

    /// <summary>Seconds since the entry while it waits to fire; 0 otherwise.</summary>
    public double DwellElapsed { get; private set; }

    /// <summary>Engine time of the last firing; NaN before the first.</summary>
    public double LastFiredAt { get; private set; } = double.NaN;

    /// <summary>The frame's check, on its own so benchmarks can drive it.</summary>
    internal void Sense()
    {
        var gps = GPSManager.mInstance;
        if (gps is null)
        {
            return;
        }

        var now = Engine.Time.Time;
        var d = Vector2.Distance(gps.mCurrentPosLambert, mLambertCoord);
        LastDistance = d;
        LastAccuracy = gps.CurrentAccuracy;
        DwellElapsed = 0;

        // An exit needs no trust in the fix: at worst the sensor re-arms early, and an entry must pass the gate again.
        if (!(d < mDistance + ExitMargin))
        {
            mInsideZone = false;
            _enteredAt = null;
            State = ProximityState.Outside;
            return;
        }

        if (mInsideZone)
        {
            State = ProximityState.Fired;
            return;
        }

        var trusted = IsTrusted(gps.CurrentAccuracy);
        if (_enteredAt is null)
        {
            if (!(d < mDistance) || !trusted)
            {
                State = d < mDistance ? ProximityState.WaitingForAccuracy : ProximityState.Outside;
                return;
            }

            _enteredAt = now;
        }

        DwellElapsed = now - _enteredAt.Value;
        if (DwellElapsed < Dwell || !trusted)
        {
            State = trusted ? ProximityState.Dwelling : ProximityState.WaitingForAccuracy;
            return;
        }

        // Inside first, so a listener that throws does not make the event fire again every frame.
        mInsideZone = true;
        State = ProximityState.Fired;
        LastFiredAt = now;
        Fire();
    }

    protected override void Update() => Sense();

    // A receiver that gives no accuracy (0) cannot be judged: its fixes count.
    private bool IsTrusted(float accuracy) => MaxAccuracy <= 0 || !(accuracy > MaxAccuracy) || !(accuracy > 0);

    private void Fire()
    {
        Engine.Services.Get<ProximityFirings>()?.Record(this);
        foreach (var listener in GameObject.GetComponents<IGPSProximityListener>())
        {
            listener.OnProximityEvent();
        }

        Entered?.Invoke(this);
    }
}
