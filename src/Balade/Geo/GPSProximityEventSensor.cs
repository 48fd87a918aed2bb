using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>What on the sensor's own object hears that the visitor entered the disc (the event setter).</summary>
public interface IGPSProximityListener
{
    void OnProximityEvent();
}

/// <summary>
/// Fires once each time the visitor's Lambert-93 position enters the disc of radius <see cref="mDistance"/>
/// metres (strictly inside) around <see cref="mLambertCoord"/>, and re-arms when the visitor is at the
/// radius or beyond. It tells every <see cref="IGPSProximityListener"/> on its object and raises
/// <see cref="Entered"/>. It starts outside, so a visitor already inside fires it in its first frame.
/// </summary>
public sealed class GPSProximityEventSensor : Behaviour
{
    public Vector2 mLambertCoord = Vector2.Zero;
    public float mDistance = 10f;
    public bool mInsideZone;

    /// <summary>Raised at each entry, after the listeners of the object.</summary>
    public event Action<GPSProximityEventSensor>? Entered;

    /// <summary>The frame's check, on its own so benchmarks can drive it.</summary>
    internal void Sense()
    {
        var gps = GPSManager.mInstance;
        if (gps is null)
        {
            return;
        }

        var d = Vector2.Distance(gps.mCurrentPosLambert, mLambertCoord);
        if (d < mDistance)
        {
            var entering = !mInsideZone;

            // Inside first, so a listener that throws does not make the event fire again every frame.
            mInsideZone = true;
            if (entering)
            {
                Fire();
            }
        }
        else
        {
            mInsideZone = false;
        }
    }

    protected override void Update() => Sense();

    private void Fire()
    {
        foreach (var listener in GameObject.GetComponents<IGPSProximityListener>())
        {
            listener.OnProximityEvent();
        }

        Entered?.Invoke(this);
    }
}
