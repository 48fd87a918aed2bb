using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>
/// The classic kiosk's way in: installs the built-in demo kiosk on a data directory without one, opens the
/// framework's start scene (<see cref="ScenePath"/>) in the window and runs it with the automation options.
/// </summary>
public static class ClassicLauncher
{
    /// <summary>The scene name the command line's classic option stands for.</summary>
    public const string SceneName = "classic";

    public const string ScenePath = "Scenes/Classic.xml";

    public const string Title = "Balade — Maison du Parc";

    /// <summary>The demo visit's dark green-black, behind everything.</summary>
    public static readonly Color PageColor = Color.FromBytes(0x1E, 0x2A, 0x26);

    public static bool Handles(string? sceneName) => string.Equals(sceneName, SceneName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Runs the kiosk; returns the exit code (the automation's, or 1 when it cannot start).</summary>
    public static int Run(ClassicOptions options, DataDirectory data, Logger log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(log);
        var engine = new Engine(log: log);
        var loader = Prepare(engine, data, options.Language);
        if (!ClassicInstall.EnsureInstalled(data.Root, ClassicInstall.BuiltinDemoFolder(loader.Builtin.Root), "config.xml", log))
        {
            return 1;
        }

        options.Installed?.Invoke(Path.Combine(data.Root, ClassicInstall.DataFolderName), loader.Builtin.Root);
        var window = new SceneWindowOptions
        {
            Caller = "ClassicLauncher.Run",
            SceneName = "the classic scene",
            Window = new RaylibHostOptions
            {
                Title = Title,
                Width = options.Width,
                Height = options.Height,
                FontDirectory = Path.Combine(loader.Builtin.Root, "Fonts"),
                Background = PageColor,
            },
            Automation = options.Automation,
            Sound = true,
        };
        return SceneWindow.Run(engine, window, _ =>
        {
            SceneLoader.Load(engine, Path.Combine(loader.Builtin.Root, ScenePath));
            return null;
        });
    }

    /// <summary>
    /// Readies an engine for the kiosk, with or without a window: the app's classes, the data directory, the
    /// built-in resources, the UI; the start language from the settings when it is a language code.
    /// </summary>
    public static AssetLoader Prepare(Engine engine, DataDirectory data, string? language = null, string? builtinRoot = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        engine.Types.Register(typeof(VexApp).Assembly);
        engine.Services.Set(data);
        var loader = AssetLoader.Install(engine, builtinRoot);
        AudioClipDecoder.Register(loader.Decoders);
        TemplateAssets.RegisterDecoder(loader.Decoders, engine.Types);
        UiSystem.For(engine);
        VexApp.mCurrentLanguage = ClassicPaths.IsValidLanguage(language) ? language!.ToUpperInvariant() : VexApp.mDefaultLanguage;
        return loader;
    }
}
