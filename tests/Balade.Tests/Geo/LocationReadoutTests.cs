using System.Numerics;
using Balade.Geo;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Tests.Geo;

public sealed class LocationReadoutTests
{
    private readonly GeoWorld _world = new();
    private readonly GPSManager _gps;
    private readonly LocationReadout _readout;

    public LocationReadoutTests()
    {
        _gps = new SceneObject(_world.Engine, "GPS").AddComponent<GPSManager>();
        _gps.Enabled = false;
        _readout = new LocationReadout(_world.Engine);
    }

    [Fact]
    public void The_fix_and_the_source_head_the_lines_and_a_screen_without_points_says_so()
    {
        var service = new LocationService(new FixedLocationSource(43.9856, 3.1978), _world.Log);
        Assert.Equal(["Position : aucune (arrêté)", "Source : fixe 43.9856, 3.1978", "Aucun point GPS actif sur cet écran"], Texts(service));

        service.Start(1, 0);
        service.Update(0);
        Assert.Equal("Position : 43.98560, 3.19780 ±1 m (actif)", Texts(service)[0]);
        Assert.Equal("Position : pas de service de localisation", LocationReadout.FixLine(null));
    }

    [Fact]
    public void Each_active_point_says_its_state_and_figures_and_an_inactive_one_is_left_out()
    {
        var belvedere = Sensor("Belvedere", margin: 10, dwell: 4, maxAccuracy: 20);
        var dolmen = Sensor("Dolmen", margin: 0, dwell: 0, maxAccuracy: 0);
        dolmen.mLambertCoord = new Vector2(1000f, 0f);
        Sensor("Aven", 0, 0, 0).GameObject.SetActive(false);

        _gps.mCurrentPosLambert = new Vector2(18f, 0f);
        _gps.CurrentAccuracy = 12;
        _world.Run(1.5);
        Assert.Equal(
            [
                "Belvedere : dedans, séjour 1.4 / 4 s",
                "   à 18.0 m · rayon 25 m · marge 10 m · séjour 4 s · précision max 20 m",
                "Dolmen : dehors",
                "   à 982.0 m · rayon 25 m · marge 0 m · sans séjour · toute précision",
            ],
            Texts()[1..]);

        _gps.CurrentAccuracy = 30;
        _world.Run(0.5);
        Assert.Equal("Belvedere : dedans, attend une meilleure précision (±30 m > 20 m), séjour 1.9 / 4 s", Texts()[1]);
    }

    [Fact]
    public void A_point_that_fired_flashes_and_stays_listed_for_two_seconds_after_its_screen_closed()
    {
        var sensor = Sensor("Belvedere", margin: 10, dwell: 0, maxAccuracy: 0);
        sensor.Entered += s => _world.Engine.Destroy(s.GameObject);
        _gps.mCurrentPosLambert = new Vector2(5f, 0f);
        _world.Run(0.1);
        Assert.True(sensor.IsDestroyed);

        var lines = _readout.Read(null);
        Assert.Equal(new ReadoutLine("Belvedere : DÉCLENCHÉ (écran fermé)", ReadoutTone.Flash), lines[1]);
        Assert.StartsWith("   à 5.0 m", lines[2].Text, StringComparison.Ordinal);

        _world.Run(1.5);
        Assert.Equal(ReadoutTone.Flash, _readout.Read(null)[1].Tone);
        _world.Run(0.6);
        Assert.Equal(["Position : pas de service de localisation", "Aucun point GPS actif sur cet écran"], _readout.Read(null).Select(l => l.Text));
    }

    [Fact]
    public void A_point_that_fired_and_stays_flashes_then_tells_where_it_re_arms()
    {
        Sensor("Belvedere", margin: 10, dwell: 0, maxAccuracy: 0);
        _gps.mCurrentPosLambert = new Vector2(5f, 0f);
        _world.Run(0.1);
        Assert.Equal(new ReadoutLine("Belvedere : DÉCLENCHÉ", ReadoutTone.Flash), _readout.Read(null)[1]);

        _world.Run(2.1);
        Assert.Equal(new ReadoutLine("Belvedere : déclenché, réarmé au-delà de 35 m", ReadoutTone.Sensor), _readout.Read(null)[1]);
    }

    private GPSProximityEventSensor Sensor(string name, float margin, float dwell, float maxAccuracy)
    {
        var sensor = new SceneObject(_world.Engine, name).AddComponent<GPSProximityEventSensor>();
        sensor.mDistance = 25;
        sensor.ExitMargin = margin;
        sensor.Dwell = dwell;
        sensor.MaxAccuracy = maxAccuracy;
        return sensor;
    }

    private string[] Texts(ILocationService? service = null) => [.. _readout.Read(service).Select(l => l.Text)];
}
