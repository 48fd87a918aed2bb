/*
 * Builds the gallery in memory for the tests, on an engine whose clock is stepped by the host, and
 * captures what it logs. Construction loads the scene and runs its first frames; a test then looks
 * objects up by path, attaches a script if it needs one, and runs the host further.
 */
using Balade.Gallery;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Scene;

namespace Balade.EndToEnd.Tests.Gallery;

/// <summary>The gallery scene built on the headless host (no window), with a log that keeps its lines.</summary>
public sealed class GalleryScene
{
    public const string ButtonPath = "Canvas/Columns/Controls/Button";
    public const string ClickCountPath = "Canvas/Columns/Controls/ClickCount";
    public const string JournalScrollPath = "Canvas/Columns/World/Journal/Scroll";
    public const string FirstClickText = "Bouton pressé une fois";
    public static readonly string[] FrenchLabelPaths =
    [
        "Canvas/Columns/Texts/French",
        "Canvas/Columns/Texts/Accents",
        "Canvas/Columns/Texts/Capitals",
    ];

    public GalleryScene()
    {
        var logger = new Logger();
        // Attached before the scene loads, so errors raised while loading are kept as well.
        logger.AddSink(Log);
        // At 0.05 s a frame, 400 frames allow 20 s of simulated time.
        Host = new HeadlessHost(new Engine(new ManualClock(), logger), new HeadlessHostOptions { Width = 1280, Height = 720, FixedStep = 0.05, FrameLimit = 400 });
        GalleryLauncher.Prepare(Engine);
        GalleryLauncher.LoadScene(Engine);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public CapturingLogSink Log { get; } = new();

    public SceneObject Find(string path) => Engine.Scene.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public IEnumerable<string> Errors => Log.Errors;
}
