using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// The engine's UI service, installed with the engine (<see cref="EngineSubsystems"/>) and kept in
/// <c>engine.Services</c>. It joins the frame at
/// the input phase (pointer and keyboard events, through <see cref="Events"/>) and at the layout phase
/// (canvas scaling, the layout pass, state tints, then this frame's draw lists and hit areas).
/// </summary>
public sealed class UiSystem
{
    private static readonly HeadlessTextMeasurer DefaultMeasurer = new();
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<Canvas, UiDrawList> _lists = [];
    private readonly List<UiDrawList> _drawLists = [];
    private readonly List<UiDrawList> _screenLists = [];
    private readonly List<UiDrawList> _worldLists = [];
    private readonly UiFrameBuilder _builder;
    private long _enableCounter;

    private UiSystem(Engine engine)
    {
        _engine = engine;
        _builder = new UiFrameBuilder(this);
        Events = new EventSystem(engine, this);
        engine.Services.Set(this);
        engine.Services.Set(Events);
        engine.Systems.Add(FramePhase.Input, nameof(EventSystem), Events.Process, order: 100);
        engine.Systems.Add(FramePhase.Layout, nameof(UiSystem), RunFrame);
    }

    public Engine Engine => _engine;

    public EventSystem Events { get; }

    /// <summary>Every canvas's list for this frame, back to front: by sorting layer, then sorting order, then the order canvases were enabled.</summary>
    public IReadOnlyList<UiDrawList> DrawLists => _drawLists;

    /// <summary>The lists drawn over the 3D view, in drawing order.</summary>
    public IReadOnlyList<UiDrawList> ScreenDrawLists => _screenLists;

    /// <summary>The lists of world-space canvases, drawn by the 3D pass.</summary>
    public IReadOnlyList<UiDrawList> WorldDrawLists => _worldLists;

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Set by the 3D part: the camera ray through a screen point (pixels, bottom-left), for world-space canvases.</summary>
    public Func<Vector2, (Vector3 Origin, Vector3 Direction)?>? ScreenPointToRay { get; set; }

    /// <summary>Set by the 3D part: a world point's screen position (pixels, bottom-left), or null when behind the camera.</summary>
    public Func<Vector3, Vector2?>? WorldToScreenPoint { get; set; }

    public Vector2 ScreenSize
    {
        get
        {
            var d = _engine.Services.Get<Display>();
            return d is null ? new Vector2(1280, 720) : new Vector2(d.Width, d.Height);
        }
    }

    public ITextMeasurer Measurer => MeasurerOf(_engine);

    /// <summary>The engine's UI; an engine whose UI was removed from its services throws, naming it.</summary>
    public static UiSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Require<UiSystem>(EngineSubsystems.InstalledBy);
    }

    internal static UiSystem Install(Engine engine) => engine.Services.Get<UiSystem>() ?? new UiSystem(engine);

    public static ITextMeasurer MeasurerOf(Engine engine) => engine.Services.Get<ITextMeasurer>() ?? DefaultMeasurer;

    /// <summary>Runs the layout pass and rebuilds the draw lists now (the frame does this at its layout phase).</summary>
    public void RunFrame()
    {
        _drawLists.Clear();
        _screenLists.Clear();
        _worldLists.Clear();
        _builder.Begin();
        foreach (var canvas in _canvases.ToArray())
        {
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            try
            {
                FitRoot(canvas);
                LayoutPass.Run(canvas.GameObject);
                _builder.Build(canvas, _drawLists);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"UiSystem.RunFrame: canvas '{canvas.Name}': {e.GetType().Name}: {e.Message}");
            }
        }

        // Stable: equal orders keep the order in which the canvases were enabled.
        var sorted = _drawLists.OrderBy(l => l.SortingLayer).ThenBy(l => l.SortingOrder).ThenBy(l => l.Canvas.EnableOrder).ToArray();
        _drawLists.Clear();
        _drawLists.AddRange(sorted);
        foreach (var l in _drawLists)
        {
            (l.IsWorldSpace ? _worldLists : _screenLists).Add(l);
        }
    }

    internal UiDrawList ListFor(Canvas canvas)
    {
        if (!_lists.TryGetValue(canvas, out var list))
        {
            list = new UiDrawList(canvas);
            _lists[canvas] = list;
        }

        list.Clear();
        return list;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.EnableOrder = ++_enableCounter;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _lists.Remove(canvas);
    }

    /// <summary>A screen-space root canvas covers the screen; its scaler decides the scale factor.</summary>
    private void FitRoot(Canvas canvas)
    {
        if (canvas.RenderMode == RenderMode.WorldSpace)
        {
            canvas.ScaleFactor = 1f;
            return;
        }

        var screen = ScreenSize;
        var scaler = canvas.GetComponent<CanvasScaler>();
        var dpi = _engine.Services.Get<Display>()?.Dpi ?? 0;
        var s = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(screen, dpi) : 1f;
        if (!float.IsFinite(s) || s <= 0)
        {
            s = 1f;
        }

        canvas.ScaleFactor = s;
        var rt = canvas.RectTransform;
        rt.SetAll(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, screen / s);
        if (rt.LocalScale != new Vector3(s, s, 1f))
        {
            rt.LocalScale = new Vector3(s, s, 1f);
        }

        if (rt.LocalRotation != Quaternion.Identity)
        {
            rt.LocalRotation = Quaternion.Identity;
        }
    }
}
