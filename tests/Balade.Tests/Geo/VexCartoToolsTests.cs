/*
 * Checks the conversion between degrees and Lambert-93 metres in both directions, and the
 * hyperbolic functions beside it. Accuracy is tested in three ways: against known points, by a
 * round trip, and against ProjNET, the last two over the same grid of France. Geographic vectors
 * hold latitude in X and longitude in Y; projected ones hold easting in X and northing in Y. The
 * limits are one metre and 1e-5 degrees, about 1.1 m of latitude, because the values are floats.
 */
using System.Globalization;
using Balade.Geo;
using ProjNet.CoordinateSystems;
using ProjNet.CoordinateSystems.Transformations;
using Xunit.Abstractions;

namespace Balade.Tests.Geo;

public class VexCartoToolsTests(ITestOutputHelper output)
{
    // Lambert-93 (EPSG:2154) written out by hand, on the RGF93 datum whose ellipsoid is GRS80.
    private const string Lambert93Wkt = """
        PROJCS["RGF93 / Lambert-93",
          GEOGCS["RGF93",
            DATUM["Reseau_Geodesique_Francais_1993", SPHEROID["GRS 1980", 6378137, 298.257222101], TOWGS84[0,0,0,0,0,0,0]],
            PRIMEM["Greenwich", 0], UNIT["degree", 0.0174532925199433]],
          PROJECTION["Lambert_Conformal_Conic_2SP"],
          PARAMETER["standard_parallel_1", 49], PARAMETER["standard_parallel_2", 44],
          PARAMETER["latitude_of_origin", 46.5], PARAMETER["central_meridian", 3],
          PARAMETER["false_easting", 700000], PARAMETER["false_northing", 6600000],
          UNIT["metre", 1], AUTHORITY["EPSG", "2154"]]
        """;

    /// <summary>
    /// The first point is the projection's origin, so it must give the false easting and northing
    /// themselves. The second lies on the same meridian, so its easting stays 700000 while its
    /// northing drops by 277667 m.
    /// </summary>
    [Theory]
    [InlineData(46.5f, 3.0f, 700000.0, 6600000.0, 1.0)]
    [InlineData(44.0f, 3.0f, 700000.0, 6322333.0, 1.0)]
    public void Forward_matches_known_points(float lat, float lon, double east, double north, double tolerance)
    {
        var p = VexCartoTools.getL93FromLatLon(lat, lon);
        Assert.InRange(p.X, east - tolerance, east + tolerance);
        Assert.InRange(p.Y, north - tolerance, north + tolerance);
    }

    [Fact]
    public void Inverse_of_the_default_terrain_centre()
    {
        var g = VexCartoTools.lambert93toWGPS(680252.8f, 6302013f);
        // The tolerance is about 2 m of latitude; a float northing of this size moves in steps of
        // 0.5 m.
        Assert.Equal(43.81685, g.X, 0.00002);
        Assert.Equal(2.75458, g.Y, 0.00002);
    }

    /// <summary>
    /// Computed from exponentials alone, an infinite argument would give infinity over infinity,
    /// which is NaN; these rows require the limits 1 and -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.46211716f)]
    [InlineData(-3f, -0.9950548f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, -1f)]
    public void Tanh_including_infinities(float x, float expected) => Assert.Equal(expected, VexCartoTools.tanh(x), 6);

    /// <summary>
    /// For 0.5 the value is half the logarithm of 1.5 / 0.5, that is ln(3) / 2 = 0.549306.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.54930615f)]
    [InlineData(-0.068848476f, -0.06895756f)]
    public void Atanh_inside_its_domain(float x, float expected) => Assert.Equal(expected, VexCartoTools.atanh(x), 6);

    [Fact]
    public void Atanh_outside_its_domain_is_not_finite_and_not_checked()
    {
        // At 1 the formula divides by zero. At 2 it takes the logarithm of 3 / -1, a negative
        // number, which gives NaN.
        Assert.False(float.IsFinite(VexCartoTools.atanh(1f)));
        Assert.True(float.IsNaN(VexCartoTools.atanh(2f)));
    }

    [Fact]
    public void The_pole_of_the_projection_gives_non_finite_values()
    {
        // This point is the apex of the projection's cone, where the radius is zero and its
        // logarithm has no finite value. One non-finite coordinate is enough to pass.
        var g = VexCartoTools.lambert93toWGPS(700000f, 12655612f);
        Assert.False(float.IsFinite(g.X) && float.IsFinite(g.Y));
    }

    [Fact]
    public void Round_trips_over_France_stay_within_a_metre_and_1e5_degrees()
    {
        double worstDegrees = 0, worstMetres = 0;
        foreach (var (lat, lon) in FranceGrid())
        {
            var l93 = VexCartoTools.getL93FromLatLon(lat, lon);
            var back = VexCartoTools.lambert93toWGPS(l93.X, l93.Y);
            worstDegrees = Math.Max(worstDegrees, Math.Max(Math.Abs(back.X - lat), Math.Abs(back.Y - lon)));

            // The returned position is projected again, so the error in metres includes the
            // rounding of the degrees to floats.
            var again = VexCartoTools.getL93FromLatLon(back.X, back.Y);
            worstMetres = Math.Max(worstMetres, Math.Max(Math.Abs(again.X - l93.X), Math.Abs(again.Y - l93.Y)));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round trip: worst {worstDegrees:E2} degrees, {worstMetres:F3} m"));
        Assert.True(worstDegrees <= 1e-5, $"worst {worstDegrees} degrees");
        Assert.True(worstMetres <= 1.0, $"worst {worstMetres} m");
    }

    [Fact]
    public void Agrees_with_ProjNET_over_metropolitan_France()
    {
        var lambert = (ProjectedCoordinateSystem)new CoordinateSystemFactory().CreateFromWkt(Lambert93Wkt);
        // Starting from the projection's own geographic system keeps any change of datum out, so
        // only the projection formulas are compared.
        var transform = new CoordinateTransformationFactory().CreateFromCoordinateSystems(lambert.GeographicCoordinateSystem, lambert).MathTransform;
        var inverse = transform.Inverse();

        double worstForward = 0, worstBack = 0;
        string worstForwardAt = "", worstBackAt = "";
        foreach (var (lat, lon) in FranceGrid())
        {
            // ProjNET takes longitude first, the tested method latitude first; swapping either
            // would compare different places.
            var (e, n) = transform.Transform(lon, lat);
            var ours = VexCartoTools.getL93FromLatLon(lat, lon);
            var forward = Math.Sqrt(Math.Pow(ours.X - e, 2) + Math.Pow(ours.Y - n, 2));
            if (forward > worstForward)
            {
                worstForward = forward;
                worstForwardAt = $"{lat}, {lon}";
            }

            var (refLon, refLat) = inverse.Transform(e, n);
            // The casts round the northing to the nearest 0.5 m. That can add 0.25 m, about 2e-6
            // degrees, which fits within the limit of 1e-5.
            var geo = VexCartoTools.lambert93toWGPS((float)e, (float)n);
            var back = Math.Max(Math.Abs(geo.X - refLat), Math.Abs(geo.Y - refLon));
            if (back > worstBack)
            {
                worstBack = back;
                worstBackAt = $"{lat}, {lon}";
            }
        }

        // Written before the assertions, so the worst figures also appear when one of them fails.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ProjNET: worst forward {worstForward:F3} m at {worstForwardAt}; worst back {worstBack:E2} degrees at {worstBackAt}"));
        Assert.True(worstForward <= 1.0, $"forward off by {worstForward} m at {worstForwardAt}");
        Assert.True(worstBack <= 1e-5, $"back off by {worstBack} degrees at {worstBackAt}");
    }

    /// <summary>Every quarter degree over metropolitan France and Corsica, 41.3°N to 51.1°N, 5.2°W to 9.6°E.</summary>
    private static IEnumerable<(float Lat, float Lon)> FranceGrid()
    {
        // Steps are added as doubles and cast only on return, so rounding does not build up. The
        // last values are 51.05 and 9.55, which makes 40 x 60 = 2400 points.
        for (var lat = 41.3; lat <= 51.1; lat += 0.25)
        {
            for (var lon = -5.2; lon <= 9.6; lon += 0.25)
            {
                yield return ((float)lat, (float)lon);
            }
        }
    }
}
