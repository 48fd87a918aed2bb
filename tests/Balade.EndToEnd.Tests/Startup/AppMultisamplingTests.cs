/*
 * Starts the app three times, with --msaa set to auto, on and off, and reads the choice it made
 * from its printed output. The auto run is judged against the renderer named in its own output
 * line, so the test holds on a GPU and on a software renderer alike. That run's scene dump also
 * supplies the frame times.
 */
using System.Text.Json;
using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Startup;

/// <summary>The program's window: multisampling by the renderer unless --msaa says otherwise, and its frame times in the dump.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppMultisamplingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-msaa-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Multisampling_follows_the_renderer_unless_forced_and_the_dump_gives_the_frame_times()
    {
        var (auto, autoDump) = Run("auto");
        var renderer = auto.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("RaylibHost.Open: renderer ", StringComparison.Ordinal));
        Assert.True(renderer is not null, "no line says which renderer the window has:\n" + auto);
        var software = Platform.Raylib.Graphics.GlRenderer.IsSoftware(renderer);
        Assert.EndsWith(software ? "multisampling off (a software renderer)" : "multisampling on (a GPU)", renderer, StringComparison.Ordinal);

        var (on, _) = Run("on");
        Assert.Contains("; multisampling on (as asked)", on, StringComparison.Ordinal);
        var (off, _) = Run("off");
        Assert.Contains("; multisampling off (as asked)", off, StringComparison.Ordinal);

        var frameTime = autoDump.GetProperty("frameTime");
        // Twenty frames are asked for, but a count from 10 to 20 passes, so the timing need not
        // cover them all.
        Assert.InRange(frameTime.GetProperty("frames").GetInt32(), 10, 20);
        Assert.True(frameTime.GetProperty("median").GetDouble() > 0);
        Assert.True(frameTime.GetProperty("max").GetDouble() >= frameTime.GetProperty("median").GetDouble());
    }

    private (string Output, JsonElement Dump) Run(string msaa)
    {
        // The dump is named after the option, so the three runs do not overwrite one another's;
        // they do share the data folder.
        var dump = Path.Combine(_folder, msaa + ".json");
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--msaa", msaa, "--frames", "20", "--dump", dump, "--dev", "--data-dir", Path.Combine(_folder, "data"));
        Assert.True(code == 0, $"--msaa {msaa}: exit code {code}:\n{output}");
        using var document = JsonDocument.Parse(File.ReadAllText(dump));
        // Disposing the document invalidates its elements, so the caller gets a clone that
        // outlives it.
        return (output, document.RootElement.Clone());
    }
}
