using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Gallery;

/// <summary>
/// Opens the gallery of the UI kit and the 3D view (the built-in scene <see cref="ScenePath"/>) in the real
/// window, with sound and the automation options, and runs it until it is closed or the automation ends.
/// </summary>
public static class GalleryLauncher
{
    /// <summary>The name the command line's scene option gives the gallery.</summary>
    public const string SceneName = "gallery";

    /// <summary>The scene file, relative to the built-in resources.</summary>
    public const string ScenePath = "Scenes/Gallery.xml";

    /// <summary>The window's title.</summary>
    public const string Title = "Balade — galerie";

    /// <summary>The page's limestone, shown wherever no card or camera draws.</summary>
    public static readonly Color PageColor = Color.FromBytes(0xED, 0xE6, 0xD6);

    /// <summary>True when <paramref name="sceneName"/> (the command line's scene option) asks for the gallery, in any letter case.</summary>
    public static bool Handles(string? sceneName) => string.Equals(sceneName, SceneName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Runs the gallery; returns the exit code (0, or the automation's failure code; 1 when the scene cannot be loaded).</summary>
    public static int Run(GalleryOptions options, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (log is null)
        {
            log = new Logger();
            log.AddSink(new ConsoleLogSink());
        }

        var engine = new Engine(log: log);
        var loader = Prepare(engine, options.BuiltinRoot);
        var window = new SceneWindowOptions
        {
            Caller = "GalleryLauncher.Run",
            SceneName = "the gallery scene",
            Window = new RaylibHostOptions
            {
                Title = Title,
                Width = options.Width,
                Height = options.Height,
                FontDirectory = Path.Combine(loader.Builtin.Root, "Fonts"),
                Background = PageColor,
            },
            Automation = new AutomationOptions
            {
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                DumpPath = options.DumpPath,
                ScriptPath = options.ScriptPath,
            },
            Sound = true,
        };
        return SceneWindow.Run(engine, window, _ =>
        {
            LoadScene(engine);
            return null;
        });
    }

    /// <summary>
    /// Readies an engine for the gallery, with or without a window: the app's component classes, the asset
    /// loader over the built-in resources (pictures, fonts, sounds, templates) and the pointer's picking in the 3D
    /// world (the engine brings the UI and the world themselves).
    /// </summary>
    public static AssetLoader Prepare(Engine engine, string? builtinRoot = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Types.Register(typeof(GalleryLauncher).Assembly);
        var loader = AssetLoader.Install(engine, builtinRoot);
        AudioClipDecoder.Register(loader.Decoders);
        TemplateAssets.RegisterDecoder(loader.Decoders, engine.Types);
        WorldPointerPicking.Install(engine);
        return loader;
    }

    /// <summary>Replaces the scene with the gallery's; a broken file raises a <see cref="TemplateException"/> and leaves the scene as it was.</summary>
    public static IReadOnlyList<SceneObject> LoadScene(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loader = engine.Services.Require<AssetLoader>();
        return SceneLoader.Load(engine, Path.Combine(loader.Builtin.Root, ScenePath));
    }
}
