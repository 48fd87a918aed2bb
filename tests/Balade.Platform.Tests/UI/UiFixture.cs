using System.Numerics;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

/// <summary>A headless engine with input and a screen, stepped frame by frame with a manual clock.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 800, int height = 600)
    {
        Log = new CapturingLogSink();
        var logger = new Logger();
        logger.AddSink(Log);
        Engine = new Engine(Clock, logger);
        Display = new Display { Width = width, Height = height };
        Engine.Services.Set(Input);
        Engine.Services.Set(Display);
        Ui = UiSystem.For(Engine);
    }

    public ManualClock Clock { get; } = new();

    public Engine Engine { get; }

    public InputState Input { get; } = new();

    public Display Display { get; }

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
        Input.BeginFrame();
        input?.Invoke(Input);
        Clock.Advance(dt);
        Engine.Tick();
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
