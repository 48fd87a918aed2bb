using Balade.Core.App;
using Balade.Core.Package;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Desktop;
using Balade.Platform.Input;
using Balade.Platform.Location;
using Balade.Platform.Storage;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.World;
using Balade.Setters;

namespace Balade.Startup;

/// <summary>
/// Which services the app runs with, set in the engine before the start scene loads: the app's defaults
/// (<see cref="InstallDefaults"/>), the data directory, the asset loader over the built-in resources and the
/// visit's bundles, the pointer's picking in the 3D world, the location service, the display, the URL opener,
/// the visit chosen in the settings and what the package downloader needs (<see cref="VisitPackageSettings"/>).
/// The engine's own subsystems (UI, world, templates, keep-awake) come with the engine; the host's (input,
/// display size, text measurer, sound device) with the host.
/// </summary>
public sealed class AppServices
{
    private AppServices(AssetLoader loader, LocationService location, Display display, KeepAwake keepAwake, IUrlOpener urlOpener)
    {
        Loader = loader;
        Location = location;
        Display = display;
        KeepAwake = keepAwake;
        UrlOpener = urlOpener;
    }

    public AssetLoader Loader { get; }

    public LocationService Location { get; }

    public Display Display { get; }

    public KeepAwake KeepAwake { get; }

    public IUrlOpener UrlOpener { get; }

    /// <param name="contentBaseUrl">The content server's base URL (the embedded server's when the settings name none).</param>
    /// <param name="builtinRoot">The built-in resources folder; null is the one next to the program.</param>
    public static AppServices Install(Engine engine, AppSettings settings, DataDirectory data, string contentBaseUrl, string? builtinRoot = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentBaseUrl);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(data);

        InstallDefaults(engine);
        engine.Services.Set(data);

        var loader = AssetLoader.Install(engine, builtinRoot);
        TemplateAssets.RegisterDecoder(loader.Decoders, engine.Types);
        AudioClipDecoder.Register(loader.Decoders);
        var paths = new VisitPackagePaths(data.Root);
        loader.BundleLocations.Add(new BundleLocation(paths.BundlePath, VisitPackagePaths.BundleExtension));

        WorldPointerPicking.Install(engine);
        var location = LocationSourceFactory.CreateService(engine, settings.Location);

        var display = new Display
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            IsMobilePlatform = !settings.Dev,
        };
        engine.Services.Set(display);

        var keepAwake = KeepAwake.For(engine);
        IUrlOpener opener = new UrlOpener(data, engine.Log);
        engine.Services.Set(opener);
        engine.Services.Set(new VisitChoice(settings.Visit, settings.Language));
        engine.Services.Set(PackageSettings(settings, data, contentBaseUrl));
        return new AppServices(loader, location, display, keepAwake, opener);
    }

    /// <summary>
    /// What every scene of the app needs whatever its settings: the app's components by name, the setters
    /// every new layer gets and the layer factory (which start-up and the layer launchers find among the
    /// services). The app's set-up and the test scenes both call it.
    /// </summary>
    public static void InstallDefaults(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Types.Register(typeof(VexAppManager).Assembly);
        DefaultLayerSetters.Install(engine);
        LayerFactory.Install(engine);
    }

    /// <summary>The downloader's settings; the base URL gets the final "/" that "mirelande/..." is glued to.</summary>
    public static VisitPackageSettings PackageSettings(AppSettings settings, DataDirectory data, string contentBaseUrl) => new()
    {
        ContentBaseUrl = contentBaseUrl.EndsWith('/') ? contentBaseUrl : contentBaseUrl + "/",
        DataDirectory = data.Root,
        StallSeconds = settings.StallSeconds,
        IsMobilePlatform = !settings.Dev,
    };
}
