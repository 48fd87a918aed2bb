using System.Numerics;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

/// <summary>
/// A headless host with input and a screen, stepped frame by frame with a manual clock: each frame moves the
/// clock by its own step before it runs (the host's own step is 0).
/// </summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 800, int height = 600)
    {
        Log = new CapturingLogSink();
        var logger = new Logger();
        logger.AddSink(Log);
        Host = new HeadlessHost(new Engine(Clock, logger), new HeadlessHostOptions { FixedStep = 0, Width = width, Height = height });
        Ui = UiSystem.For(Engine);
    }

    public ManualClock Clock { get; } = new();

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public InputState Input => Host.Input;

    public Display Display => Host.Display;

    public UiSystem Ui { get; }

    public EventSystem Events => Ui.Events;

    public CapturingLogSink Log { get; }

    public Canvas MakeCanvas(string name = "Canvas", int order = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var o = new SceneObject(Engine, name);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.SortingOrder = order;
        return c;
    }

    public static RectTransform MakeRect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAll(anchorMin, anchorMax, pivot, position, size);
        return rt;
    }

    /// <summary>A rectangle at (x, y) from the parent's lower-left corner with that size.</summary>
    public static RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h) =>
        MakeRect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    public void Frame(Action<InputState>? input = null, double dt = 0.02)
    {
        // The host begins the next input frame after each frame; beginning it here too makes what a test
        // wrote between frames count as held, not as pressed in this frame.
        Input.BeginFrame();
        input?.Invoke(Input);
        Clock.Advance(dt);
        Host.RunFrame();
    }

    public void Frames(int count, double dt = 0.02)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(null, dt);
        }
    }

    public void MouseMove(Vector2 p) => Frame(i => i.SetMousePosition(p));

    public void MouseDown(Vector2 p) => Frame(i =>
    {
        i.SetMousePosition(p);
        i.SetMouseButton(MouseButton.Left, true);
    });

    public void MouseUp(Vector2 p) => Frame(i =>
    {
        i.SetMousePosition(p);
        i.SetMouseButton(MouseButton.Left, false);
    });

    public void Click(Vector2 p)
    {
        MouseDown(p);
        MouseUp(p);
    }

    public void Press(Key key, bool shift = false)
    {
        Frame(i =>
        {
            if (shift)
            {
                i.SetKey(Key.LeftShift, true);
            }

            i.SetKey(key, true);
        });
        Frame(i =>
        {
            i.SetKey(key, false);
            i.SetKey(Key.LeftShift, false);
        });
    }

    public void Type(string text) => Frame(i => i.AddText(text));
}
