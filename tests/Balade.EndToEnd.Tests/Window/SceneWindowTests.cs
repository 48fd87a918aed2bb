/*
 * Hands SceneWindow.Run a loader callback in a real window and checks how the run ends. A loader
 * that throws must give exit code 1 and one logged error; a loader that returns a disposable must
 * find the window open, and the object must outlive the requested frames. Both tests build their
 * engine with NewEngine, whose logger writes to the sink field, so the errors can be read once Run
 * has returned.
 */
using Balade.Platform;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib;
using Balade.Platform.Templates;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>The runner the developer windows share: what it does with the scene's loading, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneWindowTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the sink starts empty and
    /// Assert.Single counts the errors of one run.
    /// </summary>
    private readonly CapturingLogSink _sink = new();

    [WindowFact]
    public void A_scene_that_cannot_be_read_ends_the_run_with_1_and_a_line_naming_the_caller_and_the_scene()
    {
        var engine = NewEngine();
        // The loader overwrites -1, so the final check for 0 proves both that it was called and
        // that no frame had been counted by then.
        var frames = -1L;
        var code = SceneWindow.Run(engine, Options(frames: 5), _ =>
        {
            frames = engine.Time.FrameCount;
            throw new TemplateException("broken.xml", 3, "no root object");
        });

        Assert.Equal(1, code);
        var error = Assert.Single(_sink.Errors);
        Assert.StartsWith("SceneWindowTests.Run: the test scene cannot be loaded: ", error, StringComparison.Ordinal);
        Assert.Contains("no root object", error, StringComparison.Ordinal);
        Assert.Equal(0, frames);
    }

    [WindowFact]
    public void The_scene_loads_in_the_open_window_and_what_it_returns_lives_until_the_automation_ends()
    {
        var engine = NewEngine();
        var overlay = new Overlay(engine);
        var openWhenLoaded = false;
        var code = SceneWindow.Run(engine, Options(frames: 4), host =>
        {
            openWhenLoaded = host.IsOpen;
            return overlay;
        });

        Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", _sink.Errors)}");
        Assert.True(openWhenLoaded);
        Assert.True(overlay.FramesAtDisposal >= 4, $"disposed after {overlay.FramesAtDisposal} frames");
    }

    private static SceneWindowOptions Options(int frames) => new()
    {
        Caller = "SceneWindowTests.Run",
        SceneName = "the test scene",
        Window = new RaylibHostOptions { KeepWindowOpen = true, Width = 320, Height = 200 },
        Automation = new AutomationOptions { Frames = frames },
    };

    private Engine NewEngine()
    {
        var log = new Logger();
        log.AddSink(_sink);
        return new Engine(log: log);
    }

    private sealed class Overlay(Engine engine) : IDisposable
    {
        /// <summary>
        /// Stays -1 if Dispose never runs, which fails the test's check for at least 4 frames.
        /// </summary>
        public long FramesAtDisposal { get; private set; } = -1;

        public void Dispose() => FramesAtDisposal = engine.Time.FrameCount;
    }
}
