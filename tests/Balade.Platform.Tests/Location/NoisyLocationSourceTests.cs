/*
 * Tests the noise laid over a location source, first as statistics and then as behaviour. Errors
 * samples a NoisyLocationSource around a motionless point and returns its deviations in metres,
 * which Spread and Correlation reduce to figures compared with theory. Other tests poll the source
 * by hand to check its pace, its link to the wrapped source and its repeatability by seed. The
 * rest go through LocationSourceFactory to check the noise= and seed= options and their error
 * messages.
 */
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;

namespace Balade.Platform.Tests.Location;

public sealed class NoisyLocationSourceTests
{
    /// <summary>
    /// Length of one degree of arc on a sphere of that radius, which holds for latitude anywhere;
    /// longitude needs a further factor, applied in Errors.
    /// </summary>
    private const double MetresPerDegree = GeoMath.EarthRadius * Math.PI / 180;
    private static readonly (double Latitude, double Longitude) Centre = LocationDefaults.ParkCentre;

    private readonly Logger _log = new();
    private readonly CapturingLogSink _lines = new();

    public NoisyLocationSourceTests() => _log.AddSink(_lines);

    /// <summary>
    /// The seeds are fixed, so these statistical bounds give the same verdict on each run. Changing
    /// the generator changes the samples and may move a figure across a bound.
    /// </summary>
    [Theory]
    [InlineData(8.0, 20261224)]
    [InlineData(12.0, 7)]
    [InlineData(3.0, -41)]
    public void Over_ten_hours_the_error_has_the_spread_asked_for_a_zero_mean_and_a_bias_that_drifts_slowly(double accuracy, int seed)
    {
        var errors = Errors(accuracy, seed, seconds: 36_000);
        // Accuracy is the radius meant to hold 68 % of the fixes, while the spread is checked per
        // axis. For a circular Gaussian that radius is about 1.51 sigma, so 8 m means roughly 5.3
        // m on each axis.
        var sigma = accuracy / DriftingGaussianError.RadiusOf68Percent;
        var east = errors.Select(e => e.East).ToArray();
        var north = errors.Select(e => e.North).ToArray();
        var radial = errors.Select(e => Math.Sqrt((e.East * e.East) + (e.North * e.North))).ToArray();

        Assert.Equal(36_000, errors.Count);
        // The margin is wide for 36,000 samples because neighbouring errors are correlated, which
        // leaves far fewer independent ones to average out.
        Assert.InRange(east.Average(), -0.15 * sigma, 0.15 * sigma);
        Assert.InRange(north.Average(), -0.15 * sigma, 0.15 * sigma);
        Assert.InRange(Spread(east), 0.92 * sigma, 1.08 * sigma);
        Assert.InRange(Spread(north), 0.92 * sigma, 1.08 * sigma);

        // What the accuracy field promises: about 68 % of the fixes within it.
        Assert.InRange(radial.Count(r => r <= accuracy) / (double)radial.Length, 0.64, 0.72);
        // With equal Gaussian errors on both axes the distance follows a Rayleigh law, whose mean
        // is sigma times the square root of π/2, about 1.25 sigma.
        Assert.InRange(radial.Average(), 0.92 * sigma * Math.Sqrt(Math.PI / 2), 1.08 * sigma * Math.Sqrt(Math.PI / 2));

        // A receiver's error is mostly a bias that wanders: close from one second to the next, unrelated after minutes.
        Assert.InRange(Correlation(east, lag: 1), 0.55, 0.85);
        // Samples are one second apart, so a lag of 600 compares errors ten minutes apart.
        Assert.InRange(Correlation(east, lag: 600), -0.15, 0.15);
    }

    [Fact]
    public void Every_fix_reports_the_accuracy_asked_for_and_a_visitor_standing_still_gets_one_a_second()
    {
        var source = new NoisyLocationSource(new FixedLocationSource(Centre.Latitude, Centre.Longitude), 12, seed: 5);
        source.Start(0);
        var fixes = new List<LocationFix>();
        // 600 frames at 60 per second run from 0 to just under 10 seconds, so fixes at seconds 0
        // to 9 make ten.
        for (var frame = 0; frame < 600; frame++)
        {
            if (source.TryGetFix(frame / 60.0, out var fix))
            {
                fixes.Add(fix);
            }
        }

        Assert.Equal(10, fixes.Count);
        Assert.All(fixes, f => Assert.Equal(12f, f.HorizontalAccuracy));
        // The truth does not move, so ten distinct positions mean that the noise is drawn anew for
        // each fix.
        Assert.Equal(10, fixes.Select(f => (f.Latitude, f.Longitude)).Distinct().Count());
        Assert.Equal((Centre.Latitude, Centre.Longitude), (source.TruePosition!.Value.Latitude, source.TruePosition.Value.Longitude));
    }

    [Fact]
    public void The_same_seed_gives_the_same_fixes_and_another_seed_others()
    {
        // Each call builds its own source, so equality here compares two independent runs, element
        // by element.
        Assert.Equal(Errors(8, 42, 120), Errors(8, 42, 120));
        Assert.NotEqual(Errors(8, 42, 120), Errors(8, 43, 120));
    }

    [Fact]
    public void It_follows_the_truth_as_it_moves_and_fails_with_it()
    {
        var truth = new QueuedSource();
        var source = new NoisyLocationSource(truth, 5, seed: 1);
        source.Start(0);
        // Without a first true position there is nothing to add noise to.
        Assert.False(source.TryGetFix(0, out _));

        // 200 m north: the fix follows, give or take the noise.
        truth.Fixes.Enqueue(new LocationFix(Centre.Latitude, Centre.Longitude, 0, 1, 0));
        Assert.True(source.TryGetFix(0.5, out var first));
        var (lat, lon) = GeoMath.Offset(Centre.Latitude, Centre.Longitude, 0, 200);
        truth.Fixes.Enqueue(new LocationFix(lat, lon, 0, 1, 0));
        // The next fix comes at 1.0, half a second after the one at 0.5: the pace follows whole
        // seconds from Start, not the time of the last delivery.
        Assert.False(source.TryGetFix(0.9, out _));
        Assert.True(source.TryGetFix(1.0, out var second));
        Assert.InRange(GeoMath.Distance(first.Latitude, first.Longitude, Centre.Latitude, Centre.Longitude), 0, 25);
        // The 25 m bound is far above the noise, with a sigma near 3.3 m for an accuracy of 5, yet
        // far below the 200 m step, so a fix left at the old place would fail.
        Assert.InRange(GeoMath.Distance(second.Latitude, second.Longitude, lat, lon), 0, 25);

        truth.Failed = true;
        Assert.True(source.Failed);
        source.Stop();
        Assert.Equal(1, truth.Stops);
        Assert.False(source.TryGetFix(10, out _));
    }

    /// <summary>
    /// The options may come in either order after the position or file, and the comma in a,b.gpx
    /// stays part of the name. A null seed marks the case where the choice names none.
    /// </summary>
    [Theory]
    [InlineData("sim:noise=8", typeof(SimulatedWalkerSource), 8.0, null, "simulée (flèches, maj pour courir), bruit 8 m")]
    [InlineData("sim:45.5,6.25,noise=12,seed=7", typeof(SimulatedWalkerSource), 12.0, 7, "simulée (flèches, maj pour courir), bruit 12 m")]
    [InlineData("fixed:43.987,3.1978,seed=-3,noise=2.5", typeof(FixedLocationSource), 2.5, -3, "fixe 43.987, 3.1978, bruit 2.5 m")]
    [InlineData("gpx:walks/a,b.gpx@2x,noise=8,seed=1", typeof(GpxReplaySource), 8.0, 1, "trace GPX a,b.gpx ×2, bruit 8 m")]
    public void The_noise_option_wraps_the_source_it_follows(string choice, Type truth, double accuracy, int? seed, string description)
    {
        var source = Assert.IsType<NoisyLocationSource>(LocationSourceFactory.Create(choice, _log));

        Assert.IsType(truth, source.Truth);
        Assert.Equal(accuracy, source.Accuracy);
        Assert.Equal(description, source.Description);
        if (seed is not null)
        {
            Assert.Equal(seed, source.Seed);
        }

        // Logging the seed in use, including one the choice did not give, is what allows a run to
        // be repeated.
        Assert.Contains(_lines.Infos, l => l.Contains($"seed {source.Seed} ", StringComparison.Ordinal));
        Assert.Empty(_lines.Errors);
    }

    [Fact]
    public void A_walker_with_its_start_and_noise_starts_there()
    {
        var source = Assert.IsType<NoisyLocationSource>(LocationSourceFactory.Create("sim:45.5,6.25,noise=4", _log));
        var walker = Assert.IsType<SimulatedWalkerSource>(source.Truth);
        Assert.Equal((45.5, 6.25), (walker.Latitude, walker.Longitude));
        // Zero noise gives the bare walker, with no wrapper around it.
        Assert.IsType<SimulatedWalkerSource>(LocationSourceFactory.Create("sim:noise=0", _log));
    }

    /// <summary>
    /// In fixed:44,noise=3 the option is valid and taken off first, so the complaint is about the
    /// lone 44 that remains. A seed without noise is refused too, as is noise on a gpsd source.
    /// </summary>
    [Theory]
    [InlineData("sim:noise=-1", "noise= is metres")]
    [InlineData("sim:noise=huit", "noise= is metres")]
    [InlineData("sim:noise=8,seed=x", "seed= is a whole number")]
    [InlineData("sim:seed=3", "seed= goes with noise=")]
    [InlineData("sim:speed=3", "unknown option 'speed'")]
    [InlineData("fixed:44,noise=3", "a position is written LAT,LON")]
    [InlineData("gpsd:127.0.0.1:2947,noise=8", "noise= goes with fixed, sim and gpx")]
    public void Bad_noise_options_are_logged_and_give_a_source_that_stays_failed(string choice, string reason)
    {
        var unavailable = Assert.IsType<UnavailableLocationSource>(LocationSourceFactory.Create(choice, _log));
        Assert.StartsWith(reason, unavailable.Reason, StringComparison.Ordinal);
        Assert.Contains(_lines.Errors, l => l.StartsWith($"LocationSourceFactory.Create: '{choice}': {reason}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Since the true point is fixed, the whole deviation is noise. Polling at whole seconds must
    /// yield a fix each time, so an index in the list is also a time in seconds, which the lags
    /// rely on.
    /// </summary>
    private static List<(double East, double North)> Errors(double accuracy, int seed, int seconds)
    {
        var source = new NoisyLocationSource(new FixedLocationSource(Centre.Latitude, Centre.Longitude), accuracy, seed);
        source.Start(0);
        var errors = new List<(double, double)>(seconds);
        // Meridians draw together away from the equator, so a degree of longitude shrinks with the
        // cosine of the latitude, to about 0.72 of its length at 44 degrees.
        var metresPerDegreeEast = MetresPerDegree * Math.Cos(Centre.Latitude * Math.PI / 180);
        for (var t = 0; t < seconds; t++)
        {
            Assert.True(source.TryGetFix(t, out var fix));
            errors.Add(((fix.Longitude - Centre.Longitude) * metresPerDegreeEast, (fix.Latitude - Centre.Latitude) * MetresPerDegree));
        }

        return errors;
    }

    /// <summary>
    /// Sample standard deviation, dividing by one less than the count; it needs at least two
    /// values.
    /// </summary>
    private static double Spread(double[] values)
    {
        var mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / (values.Length - 1));
    }

    /// <summary>
    /// Autocorrelation at the given lag: products of deviations lag steps apart, over the sum of
    /// all squared deviations. For 1, 2, 3, 4 at lag 1 that is 1.25 / 5 = 0.25. The last lag values
    /// have no partner and add only to the divisor, which pulls the result slightly towards zero.
    /// </summary>
    private static double Correlation(double[] values, int lag)
    {
        var mean = values.Average();
        double product = 0, square = 0;
        for (var i = 0; i < values.Length; i++)
        {
            square += (values[i] - mean) * (values[i] - mean);
            if (i + lag < values.Length)
            {
                product += (values[i] - mean) * (values[i + lag] - mean);
            }
        }

        return product / square;
    }
}
