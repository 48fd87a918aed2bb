using System.Globalization;
using System.Numerics;
using System.Xml;
using Balade.Geo;
using Balade.Platform.Scene;
using Balade.Setters;

namespace Balade.Tests.Geo;

/// <summary>
/// The proximity sensor's exit margin, dwell and accuracy gate, on the manual clock. A walk is a list of
/// steps "D", "D~A" or "D~A/S": the visitor D metres east of the centre, a fix rated ±A metres (5 unless
/// given), held S seconds (1 unless given), checked every tenth of a second.
/// </summary>
public sealed class ProximityFieldSettingsTests
{
    private readonly GeoWorld _world = new();
    private readonly GPSManager _gps;

    public ProximityFieldSettingsTests()
    {
        _gps = new SceneObject(_world.Engine, "GPS").AddComponent<GPSManager>();

        // The position is written by hand, so the manager must not recompute it.
        _gps.Enabled = false;
    }

    public static TheoryData<string, float, float, float, float, string, int> Walks => new()
    {
        // None of the settings given, the point behaves as it always has: 10 m is outside, 9.99 m inside, each entry fires.
        { "plain: entries at 9.99 m fire, 10 m re-arms", 10, 0, 0, 0, "10 9.99 9.99 5 10 9.99 30 0", 3 },
        { "plain: a fix rated ±80 m still fires", 25, 0, 0, 0, "80 5~80 80", 1 },

        // A visitor standing on the edge of a 25 m circle, the fix jittering two metres either side.
        { "jitter on the edge, no margin: every return fires", 25, 0, 0, 0, "40 24 26 24 26 24 26 24 26", 4 },
        { "jitter on the edge, 10 m margin: once", 25, 10, 0, 0, "40 24 26 24 26 24 26 24 26", 1 },
        { "margin: re-arms only beyond 35 m", 25, 10, 0, 0, "40 20 34 20 35 20", 2 },

        // Walking through the circle's edge, or staying.
        { "dwell 4 s: a 3 s pass does not fire", 25, 0, 4, 0, "60 20 10 20 60", 0 },
        { "dwell 4 s: a long stay fires once", 25, 0, 4, 0, "60 20/10 60", 1 },
        { "dwell 4 s: two long stays fire twice", 25, 0, 4, 0, "60 20/5 60 20/5", 2 },
        { "dwell without margin: a fix just outside restarts it", 25, 0, 4, 0, "60 20/2 28 20/2 60", 0 },
        { "dwell with margin: a fix just outside does not", 25, 10, 4, 0, "60 20/2 28 20/2 60", 1 },

        // A single wild fix in the middle of the circle, the visitor really 80 m away.
        { "gate 20 m: a wild fix rated ±40 m does not fire", 25, 0, 0, 20, "80 5~40 80", 0 },
        { "gate 20 m: a wild fix rated ±8 m fires", 25, 0, 0, 20, "80 5~8 80", 1 },
        { "gate and dwell: a wild fix rated ±8 m alone does not fire", 25, 0, 4, 20, "80 5~8 80", 0 },
        { "gate: a poor fix beyond the edge still counts as an exit", 25, 0, 0, 20, "10 80~40 10", 2 },
        { "gate: a receiver giving no accuracy is not held back", 25, 0, 0, 20, "80 10~0 80", 1 },
        { "gate: waits inside, fires at the first good fix", 25, 0, 0, 20, "80 10~40/5 10~8", 1 },
        { "gate and dwell: a dwell run out on poor fixes fires at the next good one", 25, 0, 4, 20, "80 10~8/2 10~40/3 10~8", 1 },
        { "gate and dwell: a dwell run out on poor fixes is lost on leaving", 25, 0, 4, 20, "80 10~8/2 10~40/5 80", 0 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Fires_as_the_walk_says(string walk, float radius, float margin, float dwell, float maxAccuracy, string steps, int expected)
    {
        _ = walk;
        var sensor = NewSensor(radius, margin, dwell, maxAccuracy);
        var fired = 0;
        sensor.Entered += _ => fired++;

        foreach (var (east, accuracy, seconds) in Parse(steps))
        {
            _gps.mCurrentPosLambert = new Vector2(100f + east, 200f);
            _gps.CurrentAccuracy = accuracy;
            _world.Run(seconds);
        }

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void The_state_follows_the_visitor_in_and_out_and_shows_the_dwell()
    {
        var sensor = NewSensor(25, 10, 4, 20);
        (string Step, ProximityState State, bool DwellRunning)[] walk =
        [
            ("60", ProximityState.Outside, false),
            ("30", ProximityState.Outside, false),
            ("20~40", ProximityState.WaitingForAccuracy, false),
            ("20/2", ProximityState.Dwelling, true),
            ("30", ProximityState.Dwelling, true),
            ("20~40", ProximityState.WaitingForAccuracy, true),
            ("20/2", ProximityState.Fired, false),
            ("34", ProximityState.Fired, false),
            ("36", ProximityState.Outside, false),
        ];
        var fires = 0;
        foreach (var (step, state, dwellRunning) in walk)
        {
            var (east, accuracy, seconds) = Parse(step)[0];
            _gps.mCurrentPosLambert = new Vector2(100f + east, 200f);
            _gps.CurrentAccuracy = accuracy;
            _world.Run(seconds);
            Assert.True(state == sensor.State, $"after {step}: {sensor.State}, expected {state}");
            Assert.Equal(dwellRunning, sensor.DwellElapsed > 0);
            Assert.Equal(east, sensor.LastDistance, 0.01f);
            fires += double.IsNaN(sensor.LastFiredAt) ? 0 : 1;
        }

        // Entered at the first good fix inside, held through 30 m and the poor fix: 2 + 1 + 1 + 0.1 s in, it fired at the 4th second.
        Assert.Equal(_world.Clock.Now - 3.0 - 1.0 + 0.1, sensor.LastFiredAt, 0.11);
        Assert.Equal(3, fires);
        Assert.False(sensor.mInsideZone);
    }

    [Fact]
    public void The_event_element_sets_the_three_settings_and_leaves_them_off_when_absent()
    {
        var target = new SceneObject(_world.Engine, "Belvedere");
        var events = target.AddComponent<SetEventScript>();
        events.SetEvent(Element("""<event id="Belvedere" type="OnGPSProximity" lat="43.9870" lon="3.1978" distance="25"/>"""));
        var sensor = target.GetComponent<GPSProximityEventSensor>()!;
        Assert.False(sensor.IsTuned);

        events.SetEvent(Element("""<event id="Belvedere" type="OnGPSProximity" lat="43.9870" lon="3.1978" exitmargin="10" dwell="4.5" maxaccuracy="20"/>"""));
        Assert.Equal((25f, 10f, 4.5f, 20f), (sensor.mDistance, sensor.ExitMargin, sensor.Dwell, sensor.MaxAccuracy));
        Assert.Empty(_world.Lines.Errors);
    }

    [Theory]
    [InlineData("exitmargin", "-3")]
    [InlineData("dwell", "4,5")]
    [InlineData("maxaccuracy", "vingt")]
    [InlineData("dwell", "NaN")]
    [InlineData("exitmargin", "")]
    public void A_setting_that_is_not_a_number_of_zero_or_more_is_logged_and_ignored_and_the_binding_stands(string attribute, string value)
    {
        var target = new SceneObject(_world.Engine, "Belvedere");
        var events = target.AddComponent<SetEventScript>();
        events.SetEvent(Element($"""<event id="Belvedere" type="OnGPSProximity" lat="43.9870" lon="3.1978" distance="25" {attribute}="{value}"/>"""));

        var sensor = target.GetComponent<GPSProximityEventSensor>()!;
        var error = Assert.Single(_world.Lines.Errors);
        Assert.StartsWith($"ProximityFieldSettings.Apply: {attribute}=\"{value}\" is not a number", error, StringComparison.Ordinal);
        Assert.Single(events.MapActions[SetEventScript.OnGPSProximityEvent]);
        Assert.Equal(25f, sensor.mDistance);
        Assert.False(sensor.IsTuned);
    }

    private GPSProximityEventSensor NewSensor(float radius, float margin, float dwell, float maxAccuracy)
    {
        var sensor = new SceneObject(_world.Engine, "POI").AddComponent<GPSProximityEventSensor>();

        // Small coordinates: a float is too coarse near Lambert values to hold 9.99 m apart exactly.
        sensor.mLambertCoord = new Vector2(100f, 200f);
        sensor.mDistance = radius;
        sensor.ExitMargin = margin;
        sensor.Dwell = dwell;
        sensor.MaxAccuracy = maxAccuracy;
        return sensor;
    }

    private static List<(float East, float Accuracy, double Seconds)> Parse(string steps)
    {
        var list = new List<(float, float, double)>();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var slash = step.Split('/');
            var tilde = slash[0].Split('~');
            var c = CultureInfo.InvariantCulture;
            list.Add((float.Parse(tilde[0], c), tilde.Length > 1 ? float.Parse(tilde[1], c) : 5f, slash.Length > 1 ? double.Parse(slash[1], c) : 1.0));
        }

        return list;
    }

    private static XmlElement Element(string xml)
    {
        var document = new XmlDocument();
        document.LoadXml(xml);
        return document.DocumentElement!;
    }
}
