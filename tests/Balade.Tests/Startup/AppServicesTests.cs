/*
 * Checks what AppServices.Install puts on a bare engine, and what loading the start scene then
 * builds on top of it. The order is fixed: singletons are reset, the engine is made, services are
 * installed, and only then is the scene loaded, since its file is found through the installed
 * AssetLoader. The managers publish themselves in static fields, which is why both ends of a test
 * reset them. No test runs a frame, so the asserted wiring has to be complete as soon as Install
 * or Load returns.
 */
using Balade.Core.App;
using Balade.Core.Codecs;
using Balade.Core.Resources;
using Balade.Layers;
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Desktop;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.World;
using Balade.Setters;
using Balade.Startup;

namespace Balade.Tests.Startup;

public sealed class AppServicesTests : IDisposable
{
    /// <summary>
    /// A separate folder for each test case, used as the app's data directory so that nothing is
    /// read from or written to a real one.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("balade-services-").FullName;
    /// <summary>
    /// Keeps what the engine logs, so the scene test can require a load without errors.
    /// </summary>
    private readonly CapturingLogSink _captured = new();
    private readonly Engine _engine;

    public AppServicesTests()
    {
        // Static instances outlive a test; one left by an earlier test would otherwise be taken
        // for the manager of this engine.
        AppSingletons.Reset();
        var log = new Logger();
        log.AddSink(_captured);
        // A bare engine, as the app makes it before its services and its window.
        _engine = new Engine(new ManualClock(), log);
    }

    public void Dispose()
    {
        // Done before the folder is deleted, so the statics are cleared even when the deletion
        // fails.
        AppSingletons.Reset();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // The downloader may still be writing; the temporary folder is left behind.
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_app_counts_as_a_mobile_device_unless_in_development_mode(bool dev, bool mobile)
    {
        // The address is given without a final slash, and the package settings must come out with
        // one. The stall time of 7 and the visit "causses" are likewise followed from the settings
        // to the services that use them.
        var services = AppServices.Install(_engine, new AppSettings { Dev = dev, StallSeconds = 7, Visit = "causses", Language = "en" }, new DataDirectory(_data), "http://127.0.0.1:9");

        Assert.Equal(mobile, _engine.Services.Require<Display>().IsMobilePlatform);
        // The returned object and the registered one must be the same instance, or a change to one
        // would be missed by readers of the other.
        Assert.Same(services.Display, _engine.Services.Get<Display>());
        var package = _engine.Services.Require<VisitPackageSettings>();
        Assert.Equal(mobile, package.IsMobilePlatform);
        Assert.Equal("http://127.0.0.1:9/", package.ContentBaseUrl);
        Assert.Equal(_data, package.DataDirectory);
        Assert.Equal(7, package.StallSeconds);
        Assert.Equal(new VisitChoice("causses", "en"), _engine.Services.Get<VisitChoice>());
    }

    [Fact]
    public void The_services_the_parts_look_up_are_all_there()
    {
        AppServices.Install(_engine, new AppSettings(), new DataDirectory(_data), "http://127.0.0.1:9/");

        Assert.Equal(_data, _engine.Services.Require<DataDirectory>().Root);
        var loader = _engine.Services.Require<AssetLoader>();
        // One loader under two keys: code asking for the interface shares its decoders and bundle
        // locations.
        Assert.Same(loader, _engine.Services.Get<IAssetResolver>());
        // Exactly one location is expected: bundles/android below the data directory, with files
        // ending in ".android".
        Assert.Equal([new BundleLocation(Path.Combine(_data, "bundles", "android"), ".android")], loader.BundleLocations);
        Assert.True(loader.Decoders.TryGet(typeof(TemplateDefinition), out _));
        Assert.True(loader.Decoders.TryGet(typeof(AudioClip), out _));
        Assert.NotNull(_engine.Services.Get<UiSystem>());
        Assert.NotNull(_engine.Services.Get<WorldSystem>());
        Assert.NotNull(_engine.Services.Get<Balade.Platform.Location.ILocationService>());
        Assert.NotNull(_engine.Services.Get<KeepAwake>());
        Assert.IsType<UrlOpener>(_engine.Services.Get<IUrlOpener>());
        // Registration lets the type be found by name, which a scene file relies on for its
        // components.
        Assert.True(_engine.Types.IsRegistered(typeof(VexAppManager)));
    }

    [Fact]
    public void The_start_scene_holds_the_managers_wired_to_the_root_canvas_layer_parent_panorama_and_camera()
    {
        AppServices.Install(_engine, new AppSettings { Visit = "causses", Dev = true }, new DataDirectory(_data), "http://127.0.0.1:9/");
        // Only ".xml" is tried, and only among the built-in resources. The null check stops the
        // test here if the scene is not deployed, before Load gets a missing file.
        var file = _engine.Services.Require<AssetLoader>().Builtin.Find("Scenes/" + AppBoot.StartScene, [".xml"]);
        Assert.NotNull(file);

        SceneLoader.Load(_engine, file!);

        var manager = VexAppManager.mInstance;
        Assert.NotNull(manager);
        Assert.NotNull(VexResourcesManager.mInstance);
        // The visit name comes from the settings given to Install, not from the scene file.
        Assert.Equal("causses", manager!.mBaladeName);
        Assert.Same(_engine.Scene.Find("Root"), manager.mRootObj);
        Assert.Same(_engine.Scene.Find("Root/MainCanvas"), manager.mMainCanvas);
        Assert.Same(_engine.Scene.Find("Root/Main3DLayer"), manager.mMain3DLayer);
        Assert.Equal("PanoVierge", manager.mPanoVierge!.Name);
        // The panorama template must start hidden.
        Assert.False(manager.mPanoVierge.ActiveSelf);

        var canvas = manager.mMainCanvas!.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        var scaler = manager.mMainCanvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(new System.Numerics.Vector2(1280, 720), scaler.ReferenceResolution);
        Assert.NotNull(Camera.Main(_engine));
        Assert.Equal("MainCamera", Camera.Main(_engine)!.Name);
        // Checked last, so it covers the installation and the whole scene load.
        Assert.Empty(_captured.Errors);
    }

    [Fact]
    public void In_the_started_app_the_manager_is_the_layers_host_and_a_new_layer_gets_the_default_setters()
    {
        AppServices.Install(_engine, new AppSettings { Visit = "causses", Dev = true }, new DataDirectory(_data), "http://127.0.0.1:9/");
        SceneLoader.Load(_engine, _engine.Services.Require<AssetLoader>().Builtin.Find("Scenes/" + AppBoot.StartScene, [".xml"])!);
        var manager = VexAppManager.mInstance!;
        var layer = new SceneObject(_engine, "Card", manager.mMainCanvas);

        manager.addDefaultLayerBehaviour(layer);

        // Both seams must lead to this very manager; code that goes through them would otherwise
        // act on another one or on none.
        Assert.Same(manager, LayerHost.Current);
        Assert.Same(manager, VisitContext.Current);
        // Compares the exact sequence, so an additional default setter, a missing one or a changed
        // order fails here.
        Assert.Equal([typeof(SetActiveScript), typeof(SetAddComponentScript)], layer.GetComponents<Behaviour>().Select(b => b.GetType()));
    }
}
