/*
 * Checks the two default setters, which switch objects on or off and add components, as `active`
 * and `addcomponent` elements reach them. The constructor builds a layer "L" with a child panel
 * that has its own setter, plus an inactive object under another canvas. Dispatch wraps XML in a
 * layer element and sends it through the application's settings step; the setters compare the
 * element's id with their own. Results show up in active states, added components, the captured
 * log and the journal.
 */
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Setters;

namespace Balade.Tests.Layers;

public sealed class DefaultSetterTests : IDisposable
{
    private readonly LayerTestScene _scene = new();
    private readonly SceneObject _layer;
    private readonly SceneObject _panel;
    private readonly SceneObject _far;

    public DefaultSetterTests()
    {
        _layer = new SceneObject(_scene.Engine, "L", _scene.MainCanvas);
        _scene.Manager.addDefaultLayerBehaviour(_layer);
        _layer.AddComponent<LayerRecorder>();
        _panel = new SceneObject(_scene.Engine, "Panel", _layer);
        _panel.AddComponent<SetActiveScript>();
        // Starts inactive and outside the layer, so only a lookup by full path that includes
        // inactive objects can find it.
        _far = new SceneObject(_scene.Engine, "Far", _scene.PopupCanvas, false);
    }

    public void Dispose() => _scene.Dispose();

    private void Dispatch(string children) =>
        VexAppManager.SettingsLayer(Core.CoreTestScene.Xml($"<layer id=\"L\">{children}</layer>"), _layer, null);

    [Fact]
    public void An_active_element_hides_the_object_its_id_names()
    {
        Dispatch("""<active id="Panel">false</active>""");

        Assert.False(_panel.ActiveSelf);
        Assert.True(_layer.ActiveSelf);
        // Both setters hear the element, the layer's first and then the panel's, but just the one
        // whose id matches acts on it.
        Assert.Equal(["L: Receive message to set display", "Panel: Receive message to set display"], _scene.Captured.Warnings);
        Assert.Contains("SetActiveScript(Panel): Panel, ", _scene.Captured.Infos);
    }

    [Fact]
    public void An_active_element_with_a_full_path_shows_that_object_even_inactive_and_outside_the_layer()
    {
        // The id picks the setter on L, and the path then redirects it to Far. The value is
        // accepted with surrounding spaces and in any case.
        Dispatch("""<active id="L" param="Root/PopupCanvas/Far"> TRUE </active>""");

        Assert.True(_far.ActiveSelf);
        Assert.True(_panel.ActiveSelf);
        Assert.Contains("SetActiveScript - lTargetObj: Far", _scene.Captured.Infos);
        Assert.Contains("SetActiveScript(Far): L, Root/PopupCanvas/Far", _scene.Captured.Infos);
    }

    [Fact]
    public void An_active_element_with_modallayerpath_aims_the_targets_launcher_which_then_opens_that_layer()
    {
        _scene.Document("""<application><layer id="Info" type="SimpleUILayer" prefab="Prefabs/Screen"/></application>""");
        LayerFactory.For(_scene.Engine);
        var launcher = _panel.AddComponent<VexLaunchLayer>();
        launcher.mParentLayerName = "PopupCanvas";

        Dispatch("""<active id="Panel" modallayerpath="application/layer[@id='Info']">true</active>""");
        launcher.launchLayer();

        Assert.Equal("application/layer[@id='Info']", launcher.mLayerXpath);
        // Far already lives under this canvas, so it is filtered out to leave just what the
        // launcher opened.
        Assert.Equal(["Info"], LayerTestScene.LiveChildren(_scene.PopupCanvas).Where(n => n != "Far"));
    }

    [Fact]
    public void An_active_element_whose_path_names_nothing_changes_nothing()
    {
        Dispatch("""<active id="L" param="Root/PopupCanvas/Nowhere">false</active>""");

        // A path that finds nothing must not fall back to the setter's own object, which would
        // hide the whole layer.
        Assert.True(_layer.ActiveSelf);
        Assert.DoesNotContain(_scene.Captured.Infos, l => l.StartsWith("SetActiveScript", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_that_is_not_a_boolean_stops_the_dispatch_even_for_another_id()
    {
        // No object is called "Someone", yet the bad value still stops the dispatch: the text is
        // parsed before the id is compared. The empty journal shows that the `mark` element after
        // it was never handled.
        Dispatch("""<active id="Someone">peut-être</active><mark id="after"/>""");

        Assert.Empty(LayerJournal.Entries);
        Assert.Contains(
            "Error Settings Layer, SetActiveScript.SetActive: 'peut-être' is not a boolean (true or false)",
            _scene.Captured.Errors);
    }

    [Fact]
    public void An_addcomponent_element_adds_a_registered_class_to_its_own_object()
    {
        // The second element names an id that nothing here has, so its class must not be added.
        Dispatch("""<addcomponent id="L">BindingProbe</addcomponent><addcomponent id="Other">ProbeSetter</addcomponent>""");

        Assert.NotNull(_layer.GetComponent<BindingProbe>());
        Assert.Null(_layer.GetComponent<ProbeSetter>());
        Assert.Contains("Composant BindingProbe ajouté avec succès.", _scene.Captured.Infos);
        Assert.Contains("L: Receive message to add component", _scene.Captured.Warnings);

        // The binding added by this very dispatch still gets its enable call at the end of it.
        Assert.Equal(["L.runEnableEvents"], LayerJournal.Entries);
    }

    /// <summary>
    /// The rows are an unknown name, a .NET class that is no registered component, and a name
    /// written with its namespace. Each must log an error and stop the elements that follow.
    /// </summary>
    [Theory]
    [InlineData("NoSuchClass")]
    [InlineData("String")]
    [InlineData("Balade.Tests.Layers.SoundRecorder")]
    public void An_addcomponent_of_a_class_outside_the_registry_stops_the_dispatch(string className)
    {
        Dispatch($"""<addcomponent id="L">{className}</addcomponent><mark id="after"/>""");

        Assert.Empty(LayerJournal.Entries);
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("Error Settings Layer, SetAddComponentScript.SetAddcomponent: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Setters_reject_an_element_of_another_kind_and_ignore_anything_but_elements()
    {
        var color = Core.CoreTestScene.Xml("""<color id="L"/>""");

        _layer.GetComponent<SetActiveScript>()!.SetActive(color);
        _layer.GetComponent<SetAddComponentScript>()!.SetAddcomponent(color);
        // A plain string is neither an error nor a command: the list below has no third entry, and
        // the layer stays active.
        _layer.GetComponent<SetActiveScript>()!.SetActive("false");

        Assert.Equal(
            ["L'élément envoyé n'est pas du type active", "L'élément envoyé n'est pas du type addcomponent"],
            _scene.Captured.Errors);
        Assert.True(_layer.ActiveSelf);
    }

    /// <summary>
    /// An empty Id falls back to the object's name, so a setter answers to "Holder" until an Id is
    /// given.
    /// </summary>
    [Theory]
    [InlineData("", "Holder")]
    [InlineData("Carte", "Carte")]
    public void The_identifier_is_the_Id_field_else_the_object_name(string id, string expected)
    {
        var setter = new SceneObject(_scene.Engine, "Holder", _layer).AddComponent<ProbeSetter>();
        setter.Id = id;

        Assert.Equal(expected, setter.getId());
    }

    [Fact]
    public void onSetted_activates_the_own_object_or_the_object_of_ComponentToSet()
    {
        var own = new SceneObject(_scene.Engine, "Own", _layer, false);
        var setter = own.AddComponent<ProbeSetter>();
        setter.ActiveOnSet = true;
        setter.onSetted();
        Assert.True(own.ActiveSelf);

        var other = new SceneObject(_scene.Engine, "Other", _layer, false);
        // From here the setter activates the object of this component instead of its own.
        setter.ComponentToSet = other.Transform;
        setter.onSetted();
        Assert.True(other.ActiveSelf);

        var untouched = new SceneObject(_scene.Engine, "Untouched", _layer, false);
        // ActiveOnSet is not set here, so the call must leave the object inactive.
        var passive = untouched.AddComponent<ProbeSetter>();
        passive.onSetted();
        Assert.False(untouched.ActiveSelf);
    }
}
