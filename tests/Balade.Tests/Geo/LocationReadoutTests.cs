/*
 * Checks the lines LocationReadout produces about the location service and the GPS points of a
 * screen: their text, tone, order and language. Tests place sensors with the Sensor helper, write
 * a position and an accuracy straight into the GPSManager, run the GeoWorld for some seconds so
 * the sensors react, then read the lines. The fix line comes first, the source line follows when a
 * service is given, and the points come after, two lines each. With a null service the points
 * therefore start at index 1, which the indices and slices below rely on.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using Balade.Tests.Scenes;

namespace Balade.Tests.Geo;

public sealed class LocationReadoutTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so sensors and elapsed time
    /// don't carry over from one case to the next.
    /// </summary>
    private readonly GeoWorld _world = new();
    private readonly GPSManager _gps;
    private readonly LocationReadout _readout;

    public LocationReadoutTests()
    {
        _gps = new SceneObject(_world.Engine, "GPS").AddComponent<GPSManager>();
        // The manager stays disabled and the tests set mCurrentPosLambert and CurrentAccuracy
        // themselves, so the sensors see the position and accuracy written there.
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
        // Belvedere keeps its default coordinates, from which the walker at (18, 0) is 18 m away;
        // Dolmen at (1000, 0) is 1000 − 18 = 982 m away and so outside its 25 m radius.
        dolmen.mLambertCoord = new Vector2(1000f, 0f);
        // An inactive point must leave no trace: the comparison below is on the whole list, so an
        // Aven line would fail it.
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

        // The accuracy of 30 m exceeds the sensor's limit of 20 m, yet the dwell goes on counting:
        // 1.4 s plus the 0.5 s run gives 1.9 s. Poor accuracy changes the wording without stopping
        // or resetting the timer.
        _gps.CurrentAccuracy = 30;
        _world.Run(0.5);
        Assert.Equal("Belvedere : dedans, attend une meilleure précision (±30 m > 20 m), séjour 1.9 / 4 s", Texts()[1]);
    }

    [Fact]
    public void A_point_that_fired_flashes_and_stays_listed_for_two_seconds_after_its_screen_closed()
    {
        var sensor = Sensor("Belvedere", margin: 10, dwell: 0, maxAccuracy: 0);
        // The handler destroys the sensor's own object as it fires, so by the time the readout is
        // first read the sensor is gone and the lines must come from what was kept of it.
        sensor.Entered += s => _world.Engine.Destroy(s.GameObject);
        _gps.mCurrentPosLambert = new Vector2(5f, 0f);
        _world.Run(0.1);
        Assert.True(sensor.IsDestroyed);

        var lines = _readout.Read(null);
        Assert.Equal(new ReadoutLine("Belvedere : DÉCLENCHÉ (écran fermé)", ReadoutTone.Flash), lines[1]);
        Assert.StartsWith("   à 5.0 m", lines[2].Text, StringComparison.Ordinal);

        // Run times add up from the firing: 0.1 + 1.5 = 1.6 s is within the two seconds and still
        // flashes, 1.6 + 0.6 = 2.2 s is past them and the point drops out.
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

        // The walker hasn't moved, so once the flash ends the point stays listed, in the plain
        // sensor tone. It re-arms beyond radius plus margin, 25 + 10 = 35 m.
        _world.Run(2.1);
        Assert.Equal(new ReadoutLine("Belvedere : déclenché, réarmé au-delà de 35 m", ReadoutTone.Sensor), _readout.Read(null)[1]);
    }

    /// <summary>Each moment of a walk past two points, as the sensors' lines read in French and in English.</summary>
    public static TheoryData<string, string, string[]> PointMoments => new()
    {
        { "dwelling", "fr", ["Belvedere : dedans, séjour 1.4 / 4 s", "   à 18.0 m · rayon 25 m · marge 10 m · séjour 4 s · précision max 20 m", "Dolmen : dehors", "   à 982.0 m · rayon 25 m · marge 0 m · sans séjour · toute précision"] },
        { "dwelling", "en", ["Belvedere: inside, dwell 1.4 / 4 s", "   18.0 m away · radius 25 m · margin 10 m · dwell 4 s · max accuracy 20 m", "Dolmen: outside", "   982.0 m away · radius 25 m · margin 0 m · no dwell · any accuracy"] },
        { "waiting for accuracy", "fr", ["Belvedere : dedans, attend une meilleure précision (±30 m > 20 m), séjour 1.9 / 4 s", "   à 18.0 m · rayon 25 m · marge 10 m · séjour 4 s · précision max 20 m", "Dolmen : dehors", "   à 982.0 m · rayon 25 m · marge 0 m · sans séjour · toute précision"] },
        { "waiting for accuracy", "en", ["Belvedere: inside, waiting for a better accuracy (±30 m > 20 m), dwell 1.9 / 4 s", "   18.0 m away · radius 25 m · margin 10 m · dwell 4 s · max accuracy 20 m", "Dolmen: outside", "   982.0 m away · radius 25 m · margin 0 m · no dwell · any accuracy"] },
        { "fired", "fr", ["Belvedere : DÉCLENCHÉ", "   à 5.0 m · rayon 25 m · marge 10 m · sans séjour · toute précision"] },
        { "fired", "en", ["Belvedere: FIRED", "   5.0 m away · radius 25 m · margin 10 m · no dwell · any accuracy"] },
        { "fired, screen closed", "fr", ["Belvedere : DÉCLENCHÉ (écran fermé)", "   à 5.0 m · rayon 25 m · marge 10 m · sans séjour · toute précision"] },
        { "fired, screen closed", "en", ["Belvedere: FIRED (screen closed)", "   5.0 m away · radius 25 m · margin 10 m · no dwell · any accuracy"] },
        { "re-armed beyond", "fr", ["Belvedere : déclenché, réarmé au-delà de 35 m", "   à 5.0 m · rayon 25 m · marge 10 m · sans séjour · toute précision"] },
        { "re-armed beyond", "en", ["Belvedere: fired, re-armed beyond 35 m", "   5.0 m away · radius 25 m · margin 10 m · no dwell · any accuracy"] },
        { "no point", "fr", ["Aucun point GPS actif sur cet écran"] },
        { "no point", "en", ["No active GPS point on this screen"] },
        { "no point", "de", ["Aucun point GPS actif sur cet écran"] },
    };

    [Theory]
    [MemberData(nameof(PointMoments))]
    public void The_points_lines_read_in_the_language_asked_and_in_french_for_any_other(string moment, string language, string[] expected)
    {
        // The "no point" moment matches no branch and leaves the world without sensors, so the
        // line saying so is the only one after the fix line.
        switch (moment)
        {
            case "dwelling" or "waiting for accuracy":
                Sensor("Belvedere", margin: 10, dwell: 4, maxAccuracy: 20);
                Sensor("Dolmen", margin: 0, dwell: 0, maxAccuracy: 0).mLambertCoord = new Vector2(1000f, 0f);
                _gps.mCurrentPosLambert = new Vector2(18f, 0f);
                _gps.CurrentAccuracy = 12;
                _world.Run(1.5);
                if (moment == "waiting for accuracy")
                {
                    _gps.CurrentAccuracy = 30;
                    _world.Run(0.5);
                }

                break;
            case "fired" or "re-armed beyond":
                Sensor("Belvedere", margin: 10, dwell: 0, maxAccuracy: 0);
                _gps.mCurrentPosLambert = new Vector2(5f, 0f);
                _world.Run(moment == "fired" ? 0.1 : 2.2);
                break;
            case "fired, screen closed":
                Sensor("Belvedere", margin: 10, dwell: 0, maxAccuracy: 0).Entered += s => _world.Engine.Destroy(s.GameObject);
                _gps.mCurrentPosLambert = new Vector2(5f, 0f);
                _world.Run(0.1);
                break;
        }

        // With a null service there is just one line ahead of the points, hence Skip(1). The
        // language is passed explicitly, so the lines don't depend on a visit's language.
        Assert.Equal(expected, _readout.Read(null, language).Skip(1).Select(l => l.Text));
    }

    /// <summary>The fix line by the service's state, and the source line by the kind of source, in both languages.</summary>
    public static TheoryData<string, string, string> FixAndSourceLines => new()
    {
        { "no service", "fr", "Position : pas de service de localisation" },
        { "no service", "en", "Position: no location service" },
        { "stopped before a fix", "fr", "Position : aucune (arrêté)" },
        { "stopped before a fix", "en", "Position: none (stopped)" },
        { "running", "fr", "Position : 43.98560, 3.19780 ±1 m (actif)" },
        { "running", "en", "Position: 43.98560, 3.19780 ±1 m (running)" },
        { "waiting, accuracy unknown", "fr", "Position : 43.98560, 3.19780 précision inconnue (en attente)" },
        { "waiting, accuracy unknown", "en", "Position: 43.98560, 3.19780 accuracy unknown (waiting)" },
        { "failed", "fr", "Position : 43.98560, 3.19780 ±8 m (en échec)" },
        { "failed", "en", "Position: 43.98560, 3.19780 ±8 m (failed)" },
        { "fixed source", "fr", "Source : fixe 43.9856, 3.1978" },
        { "fixed source", "en", "Source: fixed 43.9856, 3.1978" },
        { "simulated walker", "fr", "Source : simulée (flèches, maj pour courir)" },
        { "simulated walker", "en", "Source: simulated (arrow keys, shift to run)" },
        { "noisy walker", "fr", "Source : simulée (flèches, maj pour courir), bruit 7.5 m" },
        { "noisy walker", "en", "Source: simulated (arrow keys, shift to run), noise 7.5 m" },
        { "gpx track", "fr", "Source : trace GPX causse.gpx" },
        { "gpx track", "en", "Source: GPX track causse.gpx" },
        { "gpx track, faster", "fr", "Source : trace GPX causse.gpx ×2.5" },
        { "gpx track, faster", "en", "Source: GPX track causse.gpx ×2.5" },
        { "unavailable", "fr", "Source : indisponible" },
        { "unavailable", "en", "Source: unavailable" },
        { "gpsd", "en", "Source: gpsd 127.0.0.1:2947" },
    };

    [Theory]
    [MemberData(nameof(FixAndSourceLines))]
    public void The_fix_and_the_source_read_in_the_language_asked(string kind, string language, string expected)
    {
        // Kinds left to the default arm get null here, which a using declaration accepts; their
        // location is chosen further down. Apart from "running", no service is started, so a
        // source line has to come from how the source was built: the track shows its file name
        // without the folder, and a speed of 2.5 is shown where a speed of 1 is not.
        using var service = kind switch
        {
            "stopped before a fix" or "running" or "fixed source" => new LocationService(new FixedLocationSource(43.9856, 3.1978), _world.Log),
            "simulated walker" => new LocationService(new SimulatedWalkerSource(43.9856, 3.1978, () => null), _world.Log),
            "noisy walker" => new LocationService(new NoisyLocationSource(new SimulatedWalkerSource(43.9856, 3.1978, () => null), 7.5, seed: 3), _world.Log),
            "gpx track" => new LocationService(new GpxReplaySource("/tracks/causse.gpx", 1, _world.Log), _world.Log),
            "gpx track, faster" => new LocationService(new GpxReplaySource("/tracks/causse.gpx", 2.5, _world.Log), _world.Log),
            "unavailable" => new LocationService(new UnavailableLocationSource("no receiver"), _world.Log),
            "gpsd" => new LocationService(new GpsdLocationSource("127.0.0.1", 2947, _world.Log), _world.Log),
            _ => null,
        };
        if (kind == "running")
        {
            service!.Start(1, 0);
            service.Update(0);
        }

        // These two states are set by hand on a scripted service instead of being driven from a
        // real source. The fourth value of the fix is its accuracy: 8 reads as ±8 m, and 0 reads
        // as unknown and not as ±0 m.
        ILocationService? location = kind switch
        {
            "no service" => null,
            "waiting, accuracy unknown" => new ScriptedLocationService { Status = LocationServiceStatus.Initializing, LastFix = new LocationFix(43.9856, 3.1978, 0, 0, 0) },
            "failed" => new ScriptedLocationService { Status = LocationServiceStatus.Failed, LastFix = new LocationFix(43.9856, 3.1978, 0, 8, 0) },
            _ => service,
        };
        var lines = _readout.Read(location, language);
        // The expected text picks the line to compare: both languages begin the source line with
        // "Source", found at index 1, and anything else is the fix line at index 0.
        Assert.Equal(expected, lines[expected.StartsWith("Source", StringComparison.Ordinal) ? 1 : 0].Text);
    }

    [Fact]
    public void The_lines_follow_the_visit_when_its_language_changes()
    {
        using var scene = AppScene.Create().WithAppServices().WithRoot().WithManager();
        // One readout is kept through both changes and read without a language, so it has to look
        // up the visit's language at each read and not hold on to the one it was built with.
        var readout = new LocationReadout(scene.Engine);
        Assert.Equal("Position : pas de service de localisation", readout.Read(null)[0].Text);

        scene.Manager.changeLanguage("en");
        Assert.Equal(["Position: no location service", "No active GPS point on this screen"], readout.Read(null).Select(l => l.Text));

        scene.Manager.changeLanguage("fr");
        Assert.Equal("Aucun point GPS actif sur cet écran", readout.Read(null)[1].Text);
    }

    /// <summary>
    /// Every sensor gets a 25 m radius; the rest varies by test. A margin widens the re-arming
    /// distance, a dwell of 0 fires as soon as the walker is inside, and a maxAccuracy of 0 accepts
    /// any accuracy.
    /// </summary>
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
