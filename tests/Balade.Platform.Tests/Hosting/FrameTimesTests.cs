/*
 * Checks the figures FrameTimes draws from the frame times added to it: count, last, median, mean
 * and maximum. They cover a window of at most Capacity frames, while Total goes on counting, and
 * values that are no duration leave everything as it was.
 */
using Balade.Platform.Diagnostics;

namespace Balade.Platform.Tests.Hosting;

public sealed class FrameTimesTests
{
    [Fact]
    public void Figures_are_those_of_the_frames_added_and_none_before_the_first()
    {
        var times = new FrameTimes();
        Assert.Equal((0, 0.0, 0.0, 0.0, 0.0), (times.Count, times.Last, times.Median, times.Mean, times.Max));

        foreach (var ms in new[] { 9.0, 3.0, 30.0, 5.0 })
        {
            times.Add(ms);
        }

        Assert.Equal(4, times.Count);
        Assert.Equal(5.0, times.Last);
        // Sorted, the times are 3, 5, 9 and 30; an even count takes the middle of 5 and 9. The
        // mean is 47 / 4.
        Assert.Equal(7.0, times.Median);
        Assert.Equal(11.75, times.Mean);
        Assert.Equal(30.0, times.Max);

        // The median is asked for again after a new frame: the sorted copy follows.
        times.Add(4.0);
        Assert.Equal(5.0, times.Median);
        Assert.Equal(4.0, times.Last);
    }

    [Fact]
    public void Only_the_last_frames_count_so_that_a_stall_long_ago_leaves_the_figures()
    {
        var times = new FrameTimes();
        times.Add(250.0);
        // Capacity more frames push the 250 ms stall out; as many sixes as eights then give 7 for
        // both mean and median.
        for (var i = 0; i < FrameTimes.Capacity; i++)
        {
            times.Add(i % 2 == 0 ? 6.0 : 8.0);
        }

        Assert.Equal(FrameTimes.Capacity, times.Count);
        Assert.Equal(FrameTimes.Capacity + 1, times.Total);
        Assert.Equal(8.0, times.Max);
        Assert.Equal(7.0, times.Mean, 9);
        Assert.Equal(7.0, times.Median);
        Assert.Equal(8.0, times.Last);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_time_that_is_no_duration_is_not_a_frame(double ms)
    {
        var times = new FrameTimes();
        times.Add(4.0);

        times.Add(ms);

        Assert.Equal((1, 1L, 4.0), (times.Count, times.Total, times.Max));
    }
}
