using System.Diagnostics;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Input;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.Raylib.Input;
using Balade.Platform.Raylib.Rendering;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib;

/// <summary>
/// The native window: opens it, drives the engine one frame per window frame (input, <c>engine.Tick()</c>,
/// drawing, screenshots, presenting) and closes it. It puts <see cref="InputState"/>, <see cref="Display"/>,
/// <see cref="ITextMeasurer"/>, <see cref="IScreenCapture"/> and <see cref="Diagnostics.FrameTimes"/> in the engine's services.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>Order of the drawing system in the render phase: after everything that builds draw lists.</summary>
    public const int DrawOrder = 10_000;

    private const int DpiRefreshFrames = 60;

    // raylib has one window per process; a host may leave it open for the next one.
    private static bool s_windowOpen;

    // Opened by OpenWindow and not yet used by any host: nothing to clear.
    private static bool s_windowUnused;

    private static RaylibHost? s_current;

    // What the window was created with; logged by the first host that uses it.
    private static bool s_choiceLogged;

    private readonly Engine _engine;
    private readonly RaylibHostOptions _options;
    private readonly RaylibInput _input = new();
    private readonly List<Action<IOverlayPainter>> _overlays = [];
    private readonly FrameTimeReadout _readout = new();
    private IDisposable? _drawSystem;
    private int _framesRun;

    public RaylibHost(Engine engine, RaylibHostOptions? options = null)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _options = options ?? new RaylibHostOptions();
        Resources = new GpuResources();
        Textures = new TextureUploader(Resources, engine.Log);
        Fonts = new FontLibrary(Resources, engine.Log);
        Meshes = new MeshUploader(Resources);
        Painter = new ScreenPainter(Textures, Fonts);
        World = new WorldRenderer(Textures, Meshes, engine.Log);
        Ui = new UiRenderer(Painter);
        Capture = new ScreenCapture(engine.Log);
        Input = engine.Services.Get<InputState>() ?? new InputState();
        Display = engine.Services.Get<Display>() ?? new Display();
    }

    public bool IsOpen { get; private set; }

    internal GpuResources Resources { get; }

    internal TextureUploader Textures { get; }

    internal FontLibrary Fonts { get; }

    internal MeshUploader Meshes { get; }

    internal ScreenPainter Painter { get; }

    internal WorldRenderer World { get; }

    internal UiRenderer Ui { get; }

    internal ScreenCapture Capture { get; }

    public InputState Input { get; }

    public Display Display { get; }

    public int FramesRun => _framesRun;

    /// <summary>How long this host's frames took, newest last.</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>GL_RENDERER of the window's context (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"); null before the window exists or when it cannot be read.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>Whether the window was created with 4× multisampling.</summary>
    public static bool Multisampled { get; private set; }

    /// <summary>Opens the window and sets the services; does nothing when it is already open.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        if (s_current is not null)
        {
            throw new InvalidOperationException("RaylibHost.Open: another host is using the window.");
        }

        if (s_windowOpen && s_windowUnused && RL.GetScreenWidth() == _options.Width && RL.GetScreenHeight() == _options.Height)
        {
            RL.SetWindowTitle(_options.Title);
        }
        else if (s_windowOpen)
        {
            ReuseWindow();
        }
        else
        {
            CreateWindow(_options);
        }

        s_windowUnused = false;
        if (!s_choiceLogged)
        {
            s_choiceLogged = true;
            var why = _options.Antialias is null ? (Multisampled ? "a GPU" : "a software renderer") : "as asked";
            _engine.Log.Info($"RaylibHost.Open: renderer {Renderer ?? "unknown"}; multisampling {(Multisampled ? "on" : "off")} ({why})");
        }

        s_current = this;
        IsOpen = true;

        // Escape is the content's back key, never a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(0, _options.TargetFps));

        var directory = _options.FontDirectory ?? BuiltinFonts.DefaultDirectory;
        var ahead = _options.Fonts is { } read && read.Directory == directory ? read : null;
        var family = ahead is not null ? ahead.Family : BuiltinFonts.TryLoad(directory, _engine.Log);
        Fonts.Ahead = ahead;
        if (family is not null)
        {
            Fonts.DefaultFamily = family;
            Fonts.AddFamily(family);
        }

        _engine.Services.Set(Input);
        _engine.Services.Set(Display);
        _engine.Services.Set<ITextMeasurer>(new RaylibTextMeasurer(Fonts));
        _engine.Services.Set<IScreenCapture>(Capture);
        _engine.Services.Set(new WindowResize(RL.SetWindowSize));
        _engine.Services.Set(FrameTimes);
        UpdateDisplay();
        _drawSystem = _engine.Systems.Add(FramePhase.Render, "RaylibHost", Draw, DrawOrder);
    }

    /// <summary>
    /// Opens the window before any host exists (creating it takes a good part of a second), so that the
    /// program can prepare its engine on other threads meanwhile; the next host to open takes it over.
    /// Call it on the thread that will run the frames. Does nothing when the window is open.
    /// </summary>
    /// <exception cref="InvalidOperationException">The window could not be created.</exception>
    public static void OpenWindow(RaylibHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_windowOpen)
        {
            return;
        }

        CreateWindow(options);
        s_windowUnused = true;
    }

    /// <summary>The sizes the built-in fonts were rasterised at so far (what the next start may rasterise ahead).</summary>
    public IReadOnlyList<FontSize> BuiltinFontSizes() => Fonts.DefaultFamilySizes();

    /// <summary>
    /// Something drawn over the frame after the engine's canvases (a measurement's figures, a test's
    /// marks), in the engine's screen space.
    /// </summary>
    public IDisposable AddOverlay(Action<IOverlayPainter> draw)
    {
        _overlays.Add(draw);
        return new Removal(() => _overlays.Remove(draw));
    }

    /// <summary>Runs frames until the engine quits, the window is closed or the frame limit is reached; returns the exit code.</summary>
    public int Run()
    {
        Open();
        while (RunFrame())
        {
        }

        return _engine.ExitCode;
    }

    /// <summary>Runs one frame; false when the loop should stop.</summary>
    public bool RunFrame()
    {
        if (!IsOpen || _engine.QuitRequested)
        {
            return false;
        }

        if (RL.WindowShouldClose())
        {
            _engine.Quit(_engine.ExitCode);
            return false;
        }

        var start = Stopwatch.GetTimestamp();
        Resources.FlushPending();
        Fonts.BeginFrame(start);
        Textures.Sweep();
        UpdateDisplay();
        ConnectUiToCamera();
        _input.Update(Input);
        RL.BeginDrawing();
        RL.ClearBackground(ScreenPainter.ToRaylib(_options.Background));
        _engine.Tick();
        Painter.ResetClip();
        Capture.WritePending();
        RL.EndDrawing();
        FrameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        _framesRun++;
        if (_options.FrameLimit is { } l && _framesRun >= l && !_engine.QuitRequested)
        {
            _engine.Quit(_engine.ExitCode);
        }

        return !_engine.QuitRequested;
    }

    public void Dispose()
    {
        _drawSystem?.Dispose();
        _drawSystem = null;
        if (!IsOpen)
        {
            return;
        }

        Capture.CancelPending("the window closed");
        World.Dispose();
        Resources.Close();
        Fonts.Ahead?.Release();
        if (!_options.KeepWindowOpen)
        {
            RL.CloseWindow();
            s_windowOpen = false;
        }

        s_current = null;
        IsOpen = false;
    }

    private static void CreateWindow(RaylibHostOptions options)
    {
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Antialias is { } forced)
        {
            InitWindow(options, forced ? flags | ConfigFlags.Msaa4xHint : flags);
            Multisampled = forced;
        }
        else
        {
            // Multisampling is fixed when the window is made, and which renderer draws is only known once a
            // context exists: the window opens without it and stays as it is on a software renderer; on a GPU
            // it is made again with it, before anything was uploaded. (Made hidden and shown afterwards, the
            // window missed the pointer that already lay over it: the screens lost their hover.)
            InitWindow(options, flags);
            if (GlRenderer.IsSoftware(GlRenderer.Read()))
            {
                Multisampled = false;
            }
            else
            {
                RL.CloseWindow();
                InitWindow(options, flags | ConfigFlags.Msaa4xHint);
                Multisampled = true;
            }
        }

        Renderer = GlRenderer.Read();
        s_choiceLogged = false;
        s_windowOpen = true;
    }

    private static void InitWindow(RaylibHostOptions options, ConfigFlags flags)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException($"RaylibHost.Open: the window could not be created: {problem}.");
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("RaylibHost.Open: the window could not be created (is there a display?).");
        }
    }

    private void ReuseWindow()
    {
        RL.SetWindowTitle(_options.Title);
        if (RL.GetScreenWidth() != _options.Width || RL.GetScreenHeight() != _options.Height)
        {
            RL.SetWindowSize(_options.Width, _options.Height);

            // The new size reaches the viewport through the window's resize event: present empty frames until it has.
            for (var i = 0; i < 10 && (RL.GetRenderWidth() != _options.Width || RL.GetRenderHeight() != _options.Height); i++)
            {
                RL.BeginDrawing();
                RL.EndDrawing();
            }
        }

        // Presses and characters left over from the previous host are not this one's.
        RL.BeginDrawing();
        RL.EndDrawing();
        while (RL.GetCharPressed() != 0 || RL.GetKeyPressed() != 0)
        {
        }
    }

    private void UpdateDisplay()
    {
        var resized = Display.Width != RL.GetScreenWidth() || Display.Height != RL.GetScreenHeight();
        Display.Width = RL.GetScreenWidth();
        Display.Height = RL.GetScreenHeight();

        // Finding the monitor under the window asks the display server several things (most of a
        // millisecond of each frame under Xvfb): the density is read again about once a second.
        if (resized || _framesRun % DpiRefreshFrames == 0 || Display.Dpi <= 0)
        {
            Display.Dpi = ReadDpi();
        }

        Painter.ScreenWidth = Display.Width;
        Painter.ScreenHeight = Display.Height;
        if (Display.CursorVisible == RL.IsCursorHidden())
        {
            if (Display.CursorVisible)
            {
                RL.ShowCursor();
            }
            else
            {
                RL.HideCursor();
            }
        }
    }

    // The UI casts the pointer at world-space canvases through the main camera; the window knows both.
    private void ConnectUiToCamera()
    {
        var ui = _engine.Services.Get<UiSystem>();
        if (ui is null)
        {
            return;
        }

        ui.ScreenPointToRay ??= screen =>
        {
            var camera = Camera.Main(_engine);
            if (camera is null)
            {
                return null;
            }

            var ray = camera.ScreenPointToRay(screen);
            return (ray.Origin, ray.Direction);
        };
        ui.WorldToScreenPoint ??= world =>
        {
            var camera = Camera.Main(_engine);
            if (camera is null)
            {
                return null;
            }

            var p = camera.WorldToScreenPoint(world);
            return p.Z > 0f ? new System.Numerics.Vector2(p.X, p.Y) : null;
        };
    }

    private static float ReadDpi()
    {
        var monitor = RL.GetCurrentMonitor();
        var millimetres = RL.GetMonitorPhysicalWidth(monitor);
        var pixels = RL.GetMonitorWidth(monitor);
        if (millimetres > 0 && pixels > 0)
        {
            var dpi = pixels / (millimetres / 25.4f);
            if (dpi is > 40 and < 1000)
            {
                return dpi;
            }
        }

        return 96f * RL.GetWindowScaleDPI().X;
    }

    private void Draw()
    {
        var ui = _engine.Services.Get<UiSystem>();
        var list = _engine.Services.Get<WorldSystem>()?.RenderList;
        if (list is not null && list.FrameCount != _engine.Time.FrameCount)
        {
            list = null;
        }

        // An opaque page over the whole window hides everything drawn before it: that is not drawn at all.
        var cover = ui is null ? null : ScreenCover.Find(ui.ScreenDrawLists, RL.GetRenderWidth(), RL.GetRenderHeight());
        if (list is not null && cover is null)
        {
            World.Draw(list, RL.GetRenderWidth(), RL.GetRenderHeight(), ui is null ? null : pass => Ui.DrawWorld(ui.WorldDrawLists, pass));
        }

        // Flat drawing needs no culling, and turned or mirrored quads must not vanish.
        Rlgl.DisableBackfaceCulling();
        Ui.DrawScreen(ui?.ScreenDrawLists ?? [], list?.CanvasLines ?? [], cover);
        foreach (var overlay in _overlays.ToArray())
        {
            overlay(Painter);
        }

        if (_options.ShowFrameTime)
        {
            _readout.Draw(Painter, FrameTimes);
        }

        Painter.ResetClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        public void Dispose() => remove();
    }
}
