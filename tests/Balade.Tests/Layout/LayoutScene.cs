using System.Numerics;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Layout;

/// <summary>
/// A headless UI scene on a manual clock: a screen of the given size, one canvas covering it (canvas units
/// are pixels), the pointer driven through the input state, a captured log.
/// </summary>
internal sealed class LayoutScene
{
    public LayoutScene(int width = 1280, int height = 720)
    {
        var log = new Logger();
        log.AddSink(Log);
        Engine = new Engine(Clock, log);
        Engine.Types.Register(typeof(Balade.Layout.ManageFullscreen).Assembly);
        Display = new Display { Width = width, Height = height };
        Engine.Services.Set(Display);
        Engine.Services.Set(Input);
        Ui = UiSystem.For(Engine);
        Canvas = new SceneObject(Engine, "Canvas").AddComponent<Canvas>();
    }

    public ManualClock Clock { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public Engine Engine { get; }

    public Display Display { get; }

    public InputState Input { get; } = new();

    public UiSystem Ui { get; }

    public Canvas Canvas { get; }

    public SceneObject Root => Canvas.GameObject;

    public void Resize(int width, int height)
    {
        Display.Width = width;
        Display.Height = height;
    }

    public void Frame(double dt = 0.02)
    {
        Input.BeginFrame();
        Clock.Advance(dt);
        Engine.Tick();
    }

    public void Frames(int count, double dt = 0.02)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(dt);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock have passed, in steps of <paramref name="dt"/>.</summary>
    public void Run(double seconds, double dt = 0.02)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end)
        {
            Frame(Math.Min(dt, Math.Max(end - Clock.Now + 1e-9, 0)));
        }
    }

    /// <summary>Presses the mouse at a screen point for one frame and releases it the next (a tap).</summary>
    public void Tap(Vector2 at, double dt = 0.02)
    {
        Input.BeginFrame();
        Input.SetMousePosition(at);
        Input.SetMouseButton(MouseButton.Left, true);
        Clock.Advance(dt);
        Engine.Tick();
        Input.BeginFrame();
        Input.SetMouseButton(MouseButton.Left, false);
        Clock.Advance(dt);
        Engine.Tick();
    }

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject(parent.Engine, name, parent).AddComponent<RectTransform>();
        rt.SetAll(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    /// <summary>A rectangle stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretched(SceneObject parent, string name, float inset = 0) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>A rectangle of a fixed size centred in its parent.</summary>
    public static RectTransform Box(SceneObject parent, string name, float width, float height) =>
        Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
}
