using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.World;
using Balade.Geo;

namespace Balade.MapScene;

/// <summary>
/// Opens the park's map alone (the built-in scene <see cref="ScenePath"/>): the terrain, the map camera with its
/// mode buttons, a stretch of the route and the visitor's target following the location source of the settings,
/// so the camera can be tried without going through a visit.
/// </summary>
public static class MapSceneLauncher
{
    public const string SceneName = "map";

    public const string ScenePath = "Scenes/Map.xml";

    public const string Title = "Balade — carte du parc";

    /// <summary>The sky behind the terrain's far edges.</summary>
    public static readonly Color SkyColor = Color.FromBytes(0xC9, 0xDC, 0xE4);

    public static bool Handles(string? sceneName) => string.Equals(sceneName, SceneName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Runs the map scene; returns the exit code (0, the automation's failure code, or 1 when it cannot start).</summary>
    public static int Run(MapSceneOptions options, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (log is null)
        {
            log = new Logger();
            log.AddSink(new ConsoleLogSink());
        }

        var engine = new Engine(log: log);
        var (loader, location) = Prepare(engine, options.Location, options.BuiltinRoot);
        using var service = location;
        var window = new SceneWindowOptions
        {
            Caller = "MapSceneLauncher.Run",
            SceneName = "the map scene",
            Window = new RaylibHostOptions
            {
                Title = Title,
                Width = options.Width,
                Height = options.Height,
                FontDirectory = Path.Combine(loader.Builtin.Root, "Fonts"),
                Background = SkyColor,
            },
            Automation = new AutomationOptions
            {
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                DumpPath = options.DumpPath,
                ScriptPath = options.ScriptPath,
            },
        };
        return SceneWindow.Run(engine, window, host =>
        {
            LoadScene(engine);
            var showLocation = options.ShowLocation || location.Source is SimulatedWalkerSource;
            return showLocation ? LocationOverlay.Attach(host, engine, location) : null;
        });
    }

    /// <summary>
    /// Readies an engine for the map, with or without a window: the app's component classes, the asset loader
    /// over the built-in resources, the UI and the 3D world, and the location service on <paramref name="locationChoice"/>.
    /// </summary>
    public static (AssetLoader Loader, LocationService Location) Prepare(Engine engine, string locationChoice, string? builtinRoot = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Types.Register(typeof(MapSceneLauncher).Assembly);
        var loader = AssetLoader.Install(engine, builtinRoot);
        TemplateAssets.RegisterDecoder(loader.Decoders, engine.Types);
        UiSystem.For(engine);
        WorldSystem.Of(engine);
        WorldPointerPicking.Install(engine);
        var location = LocationSourceFactory.CreateService(engine, locationChoice);
        return (loader, location);
    }

    /// <summary>Replaces the scene with the map's; a broken file raises a <see cref="TemplateException"/>.</summary>
    public static IReadOnlyList<SceneObject> LoadScene(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loader = engine.Services.Require<AssetLoader>();
        return SceneLoader.Load(engine, Path.Combine(loader.Builtin.Root, ScenePath));
    }
}
