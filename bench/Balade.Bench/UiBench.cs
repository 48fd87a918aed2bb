using System.Numerics;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using BenchmarkDotNet.Attributes;

namespace Balade.Bench;

/// <summary>
/// The UI's per-frame work over a canvas of 1000 elements: a column of 100 rows, each a horizontal group of
/// an image, four buttons and four labels in a scroll view. Measured: the layout pass with the draw-list
/// build, the event pass (a moving pointer cast against every graphic, enter / exit, a press), and both.
/// The baseline is a bare depth-first walk of the same hierarchy reading each object's components.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private const int Rows = 100;
    private Engine _engine = null!;
    private UiSystem _ui = null!;
    private InputState _input = null!;
    private SceneObject _root = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new ManualClock());
        _input = new InputState();
        _engine.Services.Set(_input);
        _engine.Services.Set(new Display { Width = 1280, Height = 720 });
        _ui = UiSystem.For(_engine);

        _root = new SceneObject(_engine, "Canvas");
        _root.AddComponent<Canvas>();
        var scroll = Rect(_root, "Scroll", Vector2.Zero, Vector2.One);
        scroll.GameObject.AddComponent<Image>();
        scroll.GameObject.AddComponent<RectMask2D>();
        var content = Rect(scroll.GameObject, "Content", new Vector2(0, 1), Vector2.One);
        content.Pivot = new Vector2(0, 1);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        column.Spacing = 4;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rect = scroll.GameObject.AddComponent<ScrollRect>();
        rect.Content = content;

        for (var r = 0; r < Rows; r++)
        {
            var row = Rect(content.GameObject, $"Row{r}", Vector2.Zero, Vector2.Zero);
            row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 2;
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            Rect(row.GameObject, "Icon", Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
            for (var c = 0; c < 4; c++)
            {
                var b = Rect(row.GameObject, $"Button{c}", Vector2.Zero, Vector2.Zero);
                b.GameObject.AddComponent<Image>();
                b.GameObject.AddComponent<Button>();
                var t = Rect(row.GameObject, $"Label{c}", Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
                t.Value = $"Étape {r}.{c} – sentier";
            }
        }

        _engine.Tick();
        Console.WriteLine($"// UiBench: {Count(_root)} objects");
    }

    [Benchmark(Baseline = true)]
    public int BareTraversal() => Walk(_root);

    [Benchmark]
    public int LayoutAndDrawLists()
    {
        _ui.RunFrame();
        return _ui.DrawLists[0].Commands.Count;
    }

    /// <summary>The layout pass alone (without the draw lists), to see which half costs what.</summary>
    [Benchmark]
    public int LayoutOnly()
    {
        LayoutPass.Run(_root);
        return _root.ChildCount;
    }

    [Benchmark]
    public bool EventPass()
    {
        _input.BeginFrame();
        _step = (_step + 1) % 600;
        _input.SetMousePosition(new Vector2(100 + (_step % 300), 10 + _step));
        _input.SetMouseButton(MouseButton.Left, _step % 20 < 2);
        _ui.Events.Process();
        return _ui.Events.IsPointerOverUI();
    }

    [Benchmark]
    public int LayoutAndEvents()
    {
        EventPass();
        return LayoutAndDrawLists();
    }

    private static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = new SceneObject(parent.Engine, name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    private static int Count(SceneObject o) => 1 + o.Children.Sum(Count);

    private static int Walk(SceneObject o)
    {
        var n = o.Components.Count;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                n += Walk(children[i]);
            }
        }

        return n;
    }
}
