/*
 * Checks the one-line text that LocationOverlayText.Describe builds from a location service and a
 * language code. Each test wraps a source in a real LocationService; the first reads the line
 * before and after the service runs, the second reads a service that was never started.
 */
using Balade.Geo;
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;

namespace Balade.Tests.Geo;

/// <summary>The location overlay's line in the visitor's language, French for a language without built-in texts.</summary>
public sealed class LocationOverlayTextTests
{
    [Theory]
    [InlineData("fr", "Position : fixe 43.987, 3.1978 (arrêté), aucune position", "Position : fixe 43.987, 3.1978 (actif), 43.98700, 3.19780 ±1 m")]
    [InlineData("en", "Position: fixed 43.987, 3.1978 (stopped), no position", "Position: fixed 43.987, 3.1978 (active), 43.98700, 3.19780 ±1 m")]
    [InlineData("de", "Position : fixe 43.987, 3.1978 (arrêté), aucune position", "Position : fixe 43.987, 3.1978 (actif), 43.98700, 3.19780 ±1 m")]
    public void The_line_names_the_source_the_state_and_the_fix_in_the_language(string language, string before, string after)
    {
        using var service = new LocationService(new FixedLocationSource(43.9870, 3.1978), new Logger());

        // The source keeps the short form of its coordinates (43.987) while the fix has five
        // decimals (43.98700), so the two parts of the line follow different number formats.
        Assert.Equal(before, LocationOverlayText.Describe(service, language));

        service.Start(1, 0);
        service.Update(0);
        Assert.Equal(after, LocationOverlayText.Describe(service, language));
    }

    [Theory]
    [InlineData("fr", "Position : simulée (flèches, maj pour courir) (arrêté), aucune position")]
    [InlineData("en", "Position: simulated (arrow keys, shift to run) (stopped), no position")]
    public void The_simulated_walker_is_named_in_the_language(string language, string expected)
    {
        using var service = new LocationService(new SimulatedWalkerSource(43.9856, 3.1978, () => null), new Logger());

        Assert.Equal(expected, LocationOverlayText.Describe(service, language));
    }
}
