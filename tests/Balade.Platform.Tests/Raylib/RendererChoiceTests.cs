/*
 * Checks how a renderer name is sorted into software or hardware, and how frame times become the
 * text of the readout. The name check and the formatting are static calls, while the last test
 * needs one `FrameTimeReadout` kept across calls, because it holds on to its text.
 */
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.Raylib.Rendering;

namespace Balade.Platform.Tests.Raylib;

public sealed class RendererChoiceTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits) (MESA_LLVMPIPE))", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Multisampling_stays_off_only_on_a_renderer_that_draws_on_the_cpu(string? renderer, bool software)
    {
        // A mention of LLVM is not enough, as the AMD name shows; `llvmpipe` counts even inside
        // the longer zink name. An empty or null name counts as hardware.
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
    }

    [Theory]
    [InlineData(7.43, 12.08, "7.4 ms · max 12.1 · 135 i/s")]
    [InlineData(16.667, 16.9, "16.7 ms · max 16.9 · 60 i/s")]
    [InlineData(0, 0, "— ms")]
    public void The_readout_says_the_median_the_longest_frame_and_the_frames_per_second(double median, double max, string text)
    {
        // The rate comes from the median: 1000 / 7.43 is 134.6, shown as 135. A median of 0 has no
        // rate and gives a dash.
        Assert.Equal(text, FrameTimeReadout.Format(median, max));
    }

    [Fact]
    public void The_readout_keeps_its_text_a_few_frames_so_that_it_can_be_read()
    {
        var readout = new FrameTimeReadout();
        var times = new Diagnostics.FrameTimes();
        times.Add(5.0);
        var first = readout.TextFor(times);
        for (var i = 0; i < 5; i++)
        {
            times.Add(50.0);
        }

        Assert.Equal(first, readout.TextFor(times));
        for (var i = 0; i < 20; i++)
        {
            times.Add(50.0);
        }

        // By now 25 of the 26 added times are 50, so the single 5 no longer affects the median.
        Assert.StartsWith("50.0 ms", readout.TextFor(times), StringComparison.Ordinal);
    }
}
