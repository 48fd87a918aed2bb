/*
 * Checks where a LayerFactory is registered and what happens without one. There are two look-ups:
 * LayerFactory.For, used by the layers, and the ILayerFactory engine service, used at start-up.
 * Install fills both, but whatever is already set is kept. The tests build on AppScene, which
 * starts without a factory.
 */
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Startup;

namespace Balade.Tests.Layers;

public sealed class LayerFactoryInstallTests
{
    private const string Document = """<application><layer id="Card" type="SimpleUILayer" prefab="Prefabs/Screen"/></application>""";

    [Fact]
    public void Install_sets_the_factory_for_the_layers_and_for_start_up_and_keeps_the_first_one()
    {
        using var scene = AppScene.Create();

        var factory = LayerFactory.Install(scene.Engine);

        Assert.Same(factory, LayerFactory.For(scene.Engine));
        Assert.Same(factory, scene.Engine.Services.Get<ILayerFactory>());
        // A second install returns the existing instance, so layers and start-up keep sharing one
        // factory.
        Assert.Same(factory, LayerFactory.Install(scene.Engine));
    }

    [Fact]
    public void A_start_up_factory_set_before_stays_and_the_layers_still_get_the_real_one()
    {
        using var scene = AppScene.Create();
        var recording = new Startup.RecordingLayerFactory();
        scene.Engine.Services.Set<ILayerFactory>(recording);

        // The two registrations are independent: the recording factory keeps the start-up service
        // while the layers' own look-up gets a real LayerFactory.
        AppServices.InstallDefaults(scene.Engine);

        Assert.Same(recording, scene.Engine.Services.Get<ILayerFactory>());
        Assert.IsType<LayerFactory>(LayerFactory.For(scene.Engine));
    }

    [Fact]
    public void Without_an_install_the_look_up_throws_and_a_layer_asked_by_content_is_not_created_with_a_line_naming_it()
    {
        using var scene = AppScene.Create().WithRoot().WithManager().WithDocument(Document);

        // The direct look-up throws, but creation by XPath catches the same situation earlier: it
        // logs an error and returns null.
        var error = Assert.Throws<InvalidOperationException>(() => LayerFactory.For(scene.Engine));
        Assert.Contains("No LayerFactory is installed on this engine; AppServices.Install", error.Message, StringComparison.Ordinal);

        Assert.Null(scene.Manager.createLayerFromXPath("application/layer[@id='Card']", null));
        Assert.Contains("VexAppManager.createLayerFromXPath: no LayerFactory is installed on this engine (AppServices.Install, through LayerFactory.Install, installs it); no layer is created", scene.Errors);
    }
}
