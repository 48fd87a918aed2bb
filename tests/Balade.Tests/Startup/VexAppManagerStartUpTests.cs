/*
 * Tests the start-up of VexAppManager from its creation to the moment the main layer is handed to
 * the layer factory. The manager waits until the downloader reports the visit as loaded, reads the
 * application document, looks for the layer "MainLayer" in it and passes that node on; Stage tells
 * how far it has come. In most tests the downloader is a bare one whose mBaladeLoaded flag the
 * test sets itself. Documents, services and that downloader are put in place before the manager is
 * created, since it does part of its work as it wakes, before the first frame.
 */
using Balade.Core.App;
using Balade.Layers;
using Balade.Core.Package;
using Balade.Platform.Assets;

namespace Balade.Tests.Startup;

public sealed class VexAppManagerStartUpTests : IDisposable
{
    /// <summary>
    /// "Intro" comes first on purpose of the search: a manager that took the first layer instead of
    /// looking for the id would hand over the wrong node.
    /// </summary>
    private const string Document = """
        <application>
          <layer id="Intro" type="SimpleUILayer"/>
          <layer id="MainLayer" type="SequenceLayer" prefab="Prefabs/UI/SequenceLayerPanel"/>
        </application>
        """;

    private readonly StartUpScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Start_up_waits_for_the_package_then_reads_the_document_and_hands_over_the_main_layer()
    {
        _scene.WriteDocument("causses", Document);
        var downloader = _scene.CreateDownloaderState(loaded: false);
        var manager = _scene.CreateManager("causses");

        // With the flag still false, any number of frames must leave the stage where it is and the
        // factory without a call.
        for (var i = 0; i < 10; i++)
        {
            _scene.Frame();
        }

        Assert.Equal(StartUpStage.WaitingForPackage, manager.Stage);
        Assert.Empty(_scene.Factory.Calls);

        downloader.mBaladeLoaded = true;
        // RunUntil gives up after 200 frames without failing, so it is the assertions after it
        // that decide the test.
        _scene.RunUntil(() => manager.Stage == StartUpStage.Done);

        var (node, parent) = Assert.Single(_scene.Factory.Calls);
        Assert.Equal("MainLayer", node.Attributes!["id"]!.Value);
        Assert.Null(parent);
        // The factory gets the node of the manager's own document, not a copy, so both see the
        // same tree.
        Assert.Same(manager.mDocXML, node.OwnerDocument);
        // The path is logged unresolved: from bundles/android the two ".." climb back to the data
        // root, and configfiles/causses.config goes down from there.
        var path = "file:///" + _scene.DataRoot + "/bundles/android/../../configfiles/causses.config";
        Assert.Contains("lFilePath: " + path, _scene.Captured.Infos);
        Assert.Contains(_scene.Captured.Infos, i => i.StartsWith("lConfigFile: <application>", StringComparison.Ordinal));

        // The downloader of the scene was used as it was: nothing was instantiated or started.
        Assert.DoesNotContain(_scene.Captured.Infos, i => i.StartsWith("DownloadBalade.startDownload", StringComparison.Ordinal));
        Assert.Single(_scene.Engine.Scene.Roots, r => r.Name == VexAppManager.DownloaderObjectName);
        Assert.Empty(_scene.Captured.Errors);
    }

    [Fact]
    public void A_package_made_ready_later_in_a_polled_frame_is_seen_in_that_frame()
    {
        _scene.WriteDocument("causses", Document);
        var downloader = _scene.CreateDownloaderState(loaded: false);
        var manager = _scene.CreateManager("causses");
        _scene.Frame();

        // Started after the manager's start-up routine, so it runs after it in every frame, like the downloader's.
        var readyFrame = _scene.Engine.Time.FrameCount + 3;
        downloader.StartRoutine(MarkReadyAt(readyFrame));
        while (_scene.Engine.Time.FrameCount < readyFrame)
        {
            // If the count stands at 1 here, the flag is set in frame 4 and the loop stops at the
            // end of that same frame.
            _scene.Frame();
        }

        Assert.True(downloader.mBaladeLoaded);
        // The manager's routine has its turn before the one that sets the flag. A check made only
        // at that turn would see the flag one frame later, and the stage would still be waiting
        // here.
        Assert.NotEqual(StartUpStage.WaitingForPackage, manager.Stage);

        IEnumerator<Platform.Scene.Wait?> MarkReadyAt(long frame)
        {
            // Each null gives up the turn until the next frame, so the flag is set in the first
            // frame whose count reaches the wanted one.
            while (downloader.Engine.Time.FrameCount < frame)
            {
                yield return null;
            }

            downloader.mBaladeLoaded = true;
        }
    }

    /// <summary>
    /// The first document is well formed and lacks only the layer, which has its own message. The
    /// others cannot be read: an unclosed element, an empty text, and a document type declaration,
    /// which is refused although the rest is valid and holds a MainLayer.
    /// </summary>
    [Theory]
    [InlineData("<application><layer id=\"Other\"/></application>", "VexAppManager - Can't find MainLayer")]
    [InlineData("<application><layer id=\"MainLayer\"></application>", "VexAppManager.startUp: the application document cannot be read: ")]
    [InlineData("", "VexAppManager.startUp: the application document cannot be read: ")]
    [InlineData("<!DOCTYPE application [<!ENTITY x \"y\">]><application><layer id=\"MainLayer\"/></application>", "VexAppManager.startUp: the application document cannot be read: ")]
    public void A_document_without_a_readable_main_layer_ends_start_up_with_its_error_and_no_layer(string document, string error)
    {
        _scene.WriteDocument("causses", document);
        _scene.CreateDownloaderState(loaded: true);
        var manager = _scene.CreateManager("causses");

        _scene.RunUntil(() => manager.Stage == StartUpStage.Done);

        Assert.Equal(StartUpStage.Done, manager.Stage);
        Assert.Empty(_scene.Factory.Calls);
        // Exactly one error of the manager is allowed, so a failed read must not also be reported
        // as a missing layer.
        var logged = Assert.Single(_scene.Captured.Errors, e => e.StartsWith("VexAppManager", StringComparison.Ordinal));
        Assert.StartsWith(error, logged, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_layer_factory_the_main_layer_is_found_and_the_missing_factory_is_logged()
    {
        // The scene's constructor registered the recording factory, so it has to be taken out
        // before start-up asks for it.
        _scene.Engine.Services.Remove<ILayerFactory>();
        _scene.WriteDocument("causses", Document);
        _scene.CreateDownloaderState(loaded: true);
        var manager = _scene.CreateManager("causses");

        _scene.RunUntil(() => manager.Stage == StartUpStage.Done);

        // The whole error list is compared: the layer was found and nothing else went wrong, and
        // start-up still ended.
        Assert.Equal(["VexAppManager - no layer factory"], _scene.Captured.Errors);
    }

    [Fact]
    public void The_built_in_visit_takes_its_document_from_the_built_in_text_and_writes_its_version()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_scene.BuiltinRoot, "tar_velle_co")).FullName;
        // The document of the built-in visit is expected in a folder and a file that both carry
        // the visit's name.
        File.WriteAllText(Path.Combine(folder, "tar_velle_co.xml"), Document);
        var version = Path.Combine(_scene.DataRoot, "bundles", "tar_velle_co.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(version)!);
        File.WriteAllText(version, "12");
        _scene.CreateDownloaderState(loaded: true);

        var manager = _scene.CreateManager("tar_velle_co");
        // No frame has run yet, so the old "12" was replaced while the manager was being created.
        Assert.Equal("3000", File.ReadAllText(version));
        _scene.RunUntil(() => manager.Stage == StartUpStage.Done);

        var (node, _) = Assert.Single(_scene.Factory.Calls);
        Assert.Equal("MainLayer", node.Attributes!["id"]!.Value);
        // The absence of this line shows that the document was not fetched by address, as it is
        // for the other visits.
        Assert.DoesNotContain(_scene.Captured.Infos, i => i.StartsWith("downloadTextFile", StringComparison.Ordinal));
    }

    [Fact]
    public void Creation_makes_the_bundle_folder_and_the_path_helpers_point_into_the_data_directory()
    {
        var manager = _scene.CreateManager("causses");

        Assert.Equal(_scene.DataRoot, manager.getPersistentDataPathRoot());
        Assert.Equal(Path.Combine(_scene.DataRoot, "bundles", "android"), manager.getBundlePath());
        Assert.Equal("file:///" + manager.getBundlePath(), manager.getUrlBundlePath());
        Assert.Equal(".android", manager.getBundleExtension());
        Assert.True(Directory.Exists(manager.getBundlePath()));
        // Only the built-in visit gets its version file at creation; for "causses" the folder is
        // made and no .dat is written.
        Assert.False(File.Exists(Path.Combine(_scene.DataRoot, "bundles", "causses.dat")));
    }

    [Fact]
    public void A_device_whose_data_directory_is_data_x_gets_a_four_slash_bundle_url()
    {
        var paths = new VisitPackagePaths("/data/x");

        Assert.Equal("/data/x/bundles/android", paths.BundlePath);
        Assert.Equal("file:////data/x/bundles/android", paths.UrlBundlePath);
        Assert.Equal("/data/x/bundles/android/Visit/Pics/Map.android", paths.BundleFile("Visit/Pics/Map"));
        // The sidecar lies next to its bundle under the same name, with .dat in place of .android.
        Assert.Equal("/data/x/bundles/android/Visit/Pics/Map.dat", paths.SidecarFile("Visit/Pics/Map"));
    }

    [Fact]
    public void The_visit_chosen_in_the_settings_replaces_the_scene_setting()
    {
        // The choice must be registered before the manager is created. The assertions below run
        // without a frame, so it is read as the manager wakes.
        _scene.Engine.Services.Set(new VisitChoice("tar_velle_co", "en"));

        var manager = _scene.CreateManager("causses");

        Assert.Equal("tar_velle_co", manager.mBaladeName);
        Assert.Equal("en", manager.mCurrentLanguage);
        // The chosen language replaces only the current one; the default, used as the fallback,
        // stays French.
        Assert.Equal("fr", manager.mDefaultLanguage);
        // The file bears the chosen name, so the choice was applied before the version was
        // written.
        Assert.True(File.Exists(Path.Combine(_scene.DataRoot, "bundles", "tar_velle_co.dat")));
    }

    [Theory]
    [InlineData("de", "fr", 1)]
    [InlineData("en", "en", 0)]
    [InlineData("fr", "fr", 0)]
    public void A_language_the_visit_does_not_offer_is_said_once_and_the_visit_is_shown_in_french(string chosen, string shown, int warnings)
    {
        // French and English occur both in a layer text and in a dialogue line. These are the two
        // languages the warning lists, and "de" is in neither place.
        _scene.WriteDocument("causses", """
            <application>
              <layer id="MainLayer" type="SequenceLayer">
                <text id="Title"><fr>Les causses</fr><en>The causses</en></text>
                <customproperties id="Dialogue"><dialogslist><l persoid="guide"><fr>Bonjour</fr><en>Hello</en></l></dialogslist></customproperties>
              </layer>
            </application>
            """);
        _scene.Engine.Services.Set(new VisitChoice("causses", chosen));
        _scene.CreateDownloaderState(loaded: true);
        var manager = _scene.CreateManager("causses");

        _scene.RunUntil(() => manager.Stage == StartUpStage.Done);

        Assert.Equal(shown, manager.mCurrentLanguage);
        // The warnings are counted, not just looked for, because a message for each text that
        // lacks the language would also contain these words.
        Assert.Equal(warnings, _scene.Captured.Warnings.Count(w => w.Contains($"does not offer the language '{chosen}'", StringComparison.Ordinal)));
        if (warnings > 0)
        {
            Assert.Contains("VexAppManager.startUp: the visit causses does not offer the language 'de' (it offers fr, en); it is shown in 'fr'", _scene.Captured.Warnings);
        }

        // A language that is not offered does not stop start-up: the main layer is handed over in
        // all three cases.
        Assert.Single(_scene.Factory.Calls);
    }
}

/// <summary>
/// Covers the case the tests above avoid by placing a downloader themselves: here the manager finds
/// none and has to make one.
/// </summary>
public sealed class VexAppManagerDownloaderTests : IDisposable
{
    /// <summary>
    /// The downloader's template is read from the built-in folder, so this scene uses the default
    /// one.
    /// </summary>
    private readonly StartUpScene _scene = new(BuiltinResources.DefaultRoot);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void With_no_downloader_in_the_scene_start_up_creates_it_from_its_template_and_starts_the_visit()
    {
        var manager = _scene.CreateManager("causses");
        _scene.Frame();

        var downloader = Assert.Single(_scene.Engine.Scene.Roots, r => r.Name == VexAppManager.DownloaderObjectName);
        Assert.NotNull(downloader.GetComponent<DownloadBalade>());
        Assert.Contains("DownloadBalade.startDownload: causses - begin", _scene.Captured.Infos);
        // The download has begun, but the scene's content address is a loopback port where nobody
        // answers, so the package is not ready and start-up must wait.
        Assert.Equal(StartUpStage.WaitingForPackage, manager.Stage);
    }
}
