using System.Numerics;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Input;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Automation;

/// <summary>A headless host at 10 frames a second with a log capture and fixed screen rectangles for named objects.</summary>
internal sealed class AutomationHarness
{
    public AutomationHarness()
    {
        var log = new Logger();
        log.AddSink(Log);
        // The frame limit ends a run whose script does not finish, after 1000 frames of 0.1 s.
        Host = new HeadlessHost(new Engine(new ManualClock(), log), new HeadlessHostOptions { FixedStep = 0.1, FrameLimit = 1000 });
        Inspector = SceneLookup.Of(Engine);
        // Placed first so that a registered rectangle wins over the sources already in the list;
        // objects without one give null and fall through to those.
        Inspector.RectSources.Insert(0, Rects);
        Inspector.TextSources.Add(Texts);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public CapturingLogSink Log { get; } = new();

    public SceneLookup Inspector { get; }

    public FixedRects Rects { get; } = new();

    public FixedTexts Texts { get; } = new();

    public List<FrameInput> Frames { get; } = [];

    /// <summary>Records what every frame's input phase leaves in the input state, after the injection.</summary>
    public void RecordInput() =>
        Engine.Systems.Add(FramePhase.Input, "recorder", () =>
        {
            var s = Host.Input;
            // The spreads copy touches and keys, so a recorded frame keeps its values when the
            // input state moves on.
            Frames.Add(new FrameInput(
                Engine.Time.FrameCount,
                [.. s.Touches],
                s.MousePosition,
                s.GetMouseButtonDown(MouseButton.Left),
                s.GetMouseButtonUp(MouseButton.Left),
                [.. Enum.GetValues<Key>().Where(s.GetKeyDown)],
                [.. Enum.GetValues<Key>().Where(s.GetKeyUp)],
                s.TypedText,
                s.ScrollDelta));
        });

    public ScriptRunner Run(string script, ScriptRunnerOptions? options = null)
    {
        // A script that does not parse throws here, before a frame has run.
        var runner = new ScriptRunner(Engine, AutomationScript.Parse(script, "test.txt"), options);
        Host.Run();
        return runner;
    }

    /// <summary>
    /// Compare members rather than whole records: record equality compares the arrays by reference.
    /// </summary>
    internal sealed record FrameInput(long Frame, Touch[] Touches, Vector2 Mouse, bool LeftDown, bool LeftUp, Key[] KeysDown, Key[] KeysUp, string Typed, float Scroll = 0);

    internal sealed class FixedRects : IScreenRectSource
    {
        public Dictionary<SceneObject, Rect> ByObject { get; } = [];

        public Rect? GetScreenRect(SceneObject target) => ByObject.TryGetValue(target, out var r) ? r : null;
    }

    internal sealed class FixedTexts : ISceneTextSource
    {
        public Dictionary<SceneObject, string> ByObject { get; } = [];

        public string? GetText(SceneObject target) => ByObject.GetValueOrDefault(target);
    }
}
