using System.Globalization;
using System.Numerics;
using Balade.Geo;
using Balade.Pano;
using Balade.Tests.Geo;

namespace Balade.Tests.Pano;

/// <summary>
/// POIs placed by position: their heading and pitch come from the panorama's position, the POI's and the terrain's
/// altitudes. The terrain here is a plane rising 0.3 m a metre northwards over a 2 km square round the park's centre,
/// so that every angle can be worked out by hand.
/// </summary>
public sealed class PanoGeographyTests : IDisposable
{
    private const float E0 = 715870f;
    private const float N0 = 6320750f;

    private readonly PanoScene _scene;

    public PanoGeographyTests()
    {
        // Eye at the centre: ground 700 m, eye 701.7 m.
        //  - 300 m east, 400 m north: 500 m away, ground 820 m, 118.3 m above the eye;
        //  - 600 m west, 600 m south: 848.53 m away, ground 520 m, 181.7 m below the eye;
        //  - 1500 m east: off the terrain, so level.
        var document = $"""
            <application>
              <layer id="Pano" type="3DLayer" prefab="solvanes/prefabs/panorama">
                <panorama>{Gps("gps", 0, 0)}</panorama>
                <poipano id="Up">{Gps("gps", 300, 400)}<text id="title"><fr>Plus haut</fr></text></poipano>
                <poipano id="Down">{Gps("gps", -600, -600)}<text id="title"><fr>Plus bas</fr></text></poipano>
                <poipano id="Far">{Gps("gps", 1500, 0)}<text id="title"><fr>Hors carte</fr></text></poipano>
                <poipano id="Angles"><vector2 param="position"><x>12.5</x><y>-40</y></vector2><text id="title"><fr>Par angles</fr></text></poipano>
              </layer>
              <layer id="NoPlace" type="3DLayer" prefab="solvanes/prefabs/panorama">
                <poipano id="Up">{Gps("gps", 300, 400)}<text id="title"><fr>Plus haut</fr></text></poipano>
              </layer>
            </application>
            """;
        _scene = new PanoScene(document);
        _scene.AddFile("Terrain/park_terrain.json", System.Text.Encoding.UTF8.GetBytes("""
            { "height": "Terrain/park_height", "surface": "", "centreLambert93": [715870.0, 6320750.0],
              "widthMetres": 2000.0, "lengthMetres": 2000.0, "minAltitude": 400.0, "maxAltitude": 1000.0 }
            """));
        _scene.AddFile("Terrain/park_height.png", HeightPng.Encode(2, 2, [65535, 65535, 0, 0]));
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("Up", -13.3124f, 36.8699f)]
    [InlineData("Down", 12.0866f, -135f)]
    [InlineData("Far", 0f, 90f)]
    [InlineData("Angles", 12.5f, -40f)]
    public void A_POI_given_by_position_is_turned_to_where_it_stands_seen_from_the_panorama(string id, float pitch, float heading)
    {
        var pano = _scene.Open("Pano");

        var poi = PanoPlacementTests.Poi(pano, id);
        Assert.Equal(pitch, poi.mDirection.X, 0.05f);
        Assert.Equal(heading, poi.mDirection.Y, 0.05f);
        var forward = PanoDirection.Forward(pitch, heading);
        Assert.True(Vector3.Dot(forward, poi.Transform.Forward) > 0.9999f, $"{id} points along {poi.Transform.Forward}, not {forward}");
    }

    [Fact]
    public void A_position_off_the_terrain_is_placed_level_with_an_error_line()
    {
        _scene.Open("Pano");

        Assert.Equal(["ManagePano.initLayer: poipano Far has no terrain altitude; it is placed level"], _scene.Errors);
    }

    [Fact]
    public void A_POI_given_by_position_in_a_panorama_with_no_position_of_its_own_is_left_out()
    {
        var pano = _scene.Open("NoPlace");

        Assert.Empty(pano.POIs);
        Assert.Contains("ManagePano.initLayer: poipano Up is placed by position but the layer's panorama element has no vector2 with param 'gps'; it is left out", _scene.Errors);
    }

    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(350f, 10f, 370f)]
    [InlineData(-100f, 170f, -190f)]
    [InlineData(720f, -90f, 630f)]
    public void A_turn_takes_the_short_way_round(float from, float heading, float expected) =>
        Assert.Equal(expected, PanoDirection.Nearest(from, heading), 3);

    private static string Gps(string param, float east, float north)
    {
        var latLon = VexCartoTools.lambert93toWGPS(E0 + east, N0 + north);
        return string.Create(CultureInfo.InvariantCulture, $"<vector2 param=\"{param}\"><x>{latLon.X:0.0000000}</x><y>{latLon.Y:0.0000000}</y></vector2>");
    }
}
