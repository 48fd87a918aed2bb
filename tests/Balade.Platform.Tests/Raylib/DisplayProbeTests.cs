using Balade.Platform.Raylib.Graphics;

namespace Balade.Platform.Tests.Raylib;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, null, "DISPLAY is not set")]
    [InlineData("", "", null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", null, null)]
    [InlineData(":99", null, false, "the display :99 cannot be reached")]
    [InlineData(":99", "wayland-0", false, null)]
    [InlineData(":0", null, true, null)]
    [InlineData(":0", null, null, null)]
    public void A_window_is_refused_only_when_no_display_can_take_it(string? display, string? wayland, bool? reached, string? problem)
    {
        var asked = new List<string>();
        var found = DisplayProbe.Problem(display, wayland, d =>
        {
            asked.Add(d);
            return reached;
        });

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }

        // A display that is set is probed exactly once, even beside Wayland; null or empty is not
        // probed.
        Assert.True(string.IsNullOrEmpty(display) ? asked.Count == 0 : asked.SequenceEqual([display]));
    }

    [Fact]
    public void An_unused_display_number_does_not_answer_and_the_tests_own_display_does()
    {
        Assert.False(DisplayProbe.TryOpenX11(":987"));
        // Runs only where `DISPLAY` is set, so a machine without a screen still passes.
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            Assert.True(DisplayProbe.TryOpenX11(display));
        }
    }
}
