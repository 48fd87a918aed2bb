/*
 * Tests what VexAppManager does for the rest of the application once it exists: changing the
 * language, restarting the scene, opening an address and keeping the screen awake. Each test has
 * its own StartUpScene, whose captured log is read along with the state of the objects. Services
 * such as the address opener are found through the engine, so a test registers its own or leaves
 * it out. Effects that belong to a frame show only after Frame has run.
 */
using Balade.Core.App;
using Balade.Core.Codecs;
using Balade.Platform.Desktop;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Tests.Startup;

public sealed class VexAppManagerServicesTests : IDisposable
{
    private readonly StartUpScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void changeLanguage_stores_the_code_and_broadcasts_updateLanguage_from_the_root()
    {
        var manager = _scene.CreateManager("causses");
        var onRoot = _scene.Root.AddComponent<LanguageProbe>();
        var onCanvas = _scene.MainCanvas.AddComponent<LanguageProbe>();
        var hidden = new SceneObject(_scene.Engine, "Hidden", _scene.MainCanvas, activeSelf: false).AddComponent<LanguageProbe>();
        var outside = new SceneObject(_scene.Engine, "Elsewhere").AddComponent<LanguageProbe>();

        manager.changeLanguage("en");

        Assert.Equal("en", manager.mCurrentLanguage);
        // The message goes down from the root through active objects: the root and its canvas get
        // it once each, the inactive child of the canvas does not, and neither does an object
        // outside that tree.
        Assert.Equal((1, 1, 0, 0), (onRoot.Calls, onCanvas.Calls, hidden.Calls, outside.Calls));
        Assert.Contains("VexAppManager.changeLanguage: en", _scene.Captured.Infos);


        // A text with no English child falls back on French.
        Assert.Equal("Le marais", VexTextUtils.getTextByLanguage(Tests.Core.CoreTestScene.Xml("<t><fr>Le marais</fr><de>Das Moor</de></t>")));
    }

    [Fact]
    public void restartScene_only_writes_its_two_lines()
    {
        var manager = _scene.CreateManager("causses");
        var roots = _scene.Engine.Scene.Roots.Count;

        manager.restartScene("Start");
        _scene.Frame();

        Assert.Equal(["VexAppManager.restartScene - begin", "VexAppManager.restartScene - end"],
            _scene.Captured.Infos.Where(i => i.StartsWith("VexAppManager.restartScene", StringComparison.Ordinal)));
        // The count is taken after a frame has run, because a real restart would rebuild the scene
        // only then.
        Assert.Equal(roots, _scene.Engine.Scene.Roots.Count);
    }

    [Fact]
    public void gotoURLAndRestartScene_opens_the_address_and_rebuilds_the_scene_after_the_frame()
    {
        var opener = new RecordingOpener();
        _scene.Engine.Services.Set<IUrlOpener>(opener);
        var scene = Path.Combine(_scene.DataRoot, "start.xml");
        File.WriteAllText(scene, """
            <scene>
              <object name="AppManager"><component type="VexAppManager"><field name="mBaladeName" value="causses"/></component></object>
            </scene>
            """);
        // The scene comes from a file here, not from CreateManager, so that the restart has a
        // scene to load again and a second manager can appear.
        SceneLoader.Load(_scene.Engine, scene);
        var first = VexAppManager.mInstance!;

        first.gotoURLAndRestartScene("https://example.org/fin");
        // Right after the call the old manager is still in place, so the method can finish on a
        // living object; the exchange comes with the frame below.
        Assert.Same(first, VexAppManager.mInstance);
        _scene.Frame();

        Assert.Equal(["https://example.org/fin"], opener.Opened);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(VexAppManager.mInstance);
        Assert.NotSame(first, VexAppManager.mInstance);
    }

    [Fact]
    public void gotoURL_without_an_opener_is_logged()
    {
        // No IUrlOpener has been registered in this test, so the manager has nobody to pass the
        // address to and must log that without throwing.
        var manager = _scene.CreateManager("causses");

        manager.gotoURL("https://example.org/");

        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("VexAppManager.gotoURL: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screen_is_kept_awake_every_frame()
    {
        _scene.CreateDownloaderState(loaded: false);
        _scene.CreateManager("causses");
        var keepAwake = KeepAwake.For(_scene.Engine);
        // The manager already exists at this point and the timeout is still the system's, so it is
        // the frame that changes it, not the creation.
        Assert.Equal(SleepTimeout.SystemSetting, keepAwake.Timeout);

        _scene.Frame();
        Assert.Equal(SleepTimeout.NeverSleep, keepAwake.Timeout);

        // Putting the setting back by hand shows that it is written again in the next frame; a
        // value set once at start would stay lost.
        keepAwake.Timeout = SleepTimeout.SystemSetting;
        _scene.Frame();
        Assert.Equal(SleepTimeout.NeverSleep, keepAwake.Timeout);
        Assert.Equal(_scene.Engine.Time.FrameCount, keepAwake.LastSetFrame);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
