/*
 * Checks how the manager's createLayer turns one XML element into a scene object: which template
 * is copied, which parent it gets, which controller and setters are added, and what is left
 * behind. Tests pass elements of a shared document to the manager and then read the new object,
 * the captured log, the journal of received messages and the scene roots. Loading a template puts
 * a temporary instance among the roots, so several tests run a frame and compare the root list to
 * prove that it is gone. Failed creations must return null and leave no object.
 */
using System.Numerics;
using Balade.Core.Resources;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Setters;

namespace Balade.Tests.Layers;

public sealed class LayerFactoryTests : IDisposable
{
    /// <summary>
    /// Each element stands for one path through the factory: canvas choice, missing templates, 3D
    /// layers, panels, external references and unknown types. The id Card occurs twice on purpose,
    /// once at the top level and once as an external layer inside holder.
    /// </summary>
    private const string Document = """
        <application>
          <layer id="Card" type="SimpleUILayer" prefab="Prefabs/Screen"><color id="Title"/></layer>
          <layer id="Popup" type="SimpleUILayer" prefab="Prefabs/Screen" canvas="PopupCanvas"/>
          <layer id="Lost" type="SimpleUILayer" prefab="Prefabs/Screen" canvas="NoSuchCanvas"/>
          <layer id="Missing" type="SimpleUILayer" prefab="Prefabs/Nope"><color id="x"/></layer>
          <layer id="Map" type="3DLayer" prefab="Prefabs/Map3D" canvas="PopupCanvas"><mark id="m"/></layer>
          <layer id="Bare3D" type="3DLayer" prefab="Prefabs/Map3DWithoutInit"/>
          <layer id="No3D" type="3DLayer" prefab="Prefabs/None"/>
          <layer id="Seq" type="SequenceLayer"><layer id="A" type="SimpleUILayer" prefab="Prefabs/Screen"/></layer>
          <layer id="Group" type="MultipleLayer"/>
          <layer id="ToCard" type="ExternalLayer" xpath="application/layer[@id='Card']"/>
          <layer id="First" type="ExternalLayer" xpath="application/layer[@id='ToCard']"/>
          <layer id="Loop" type="ExternalLayer"/>
          <layer id="Dangling" type="ExternalLayer" xpath="application/layer[@id='Nobody']"/>
          <layer id="Lower" type="sequencelayer"/>
          <layer id="Odd" type="Screen"/>
          <layer id="Untyped"/>
          <holder><layer id="Card" type="ExternalLayer"/></holder>
        </application>
        """;

    private readonly LayerTestScene _scene = new();
    /// <summary>
    /// A parent that is neither the main canvas nor a named canvas, so a test can tell the passed
    /// parent from the fallbacks. It is also the first child of the main canvas in every listing.
    /// </summary>
    private readonly SceneObject _otherParent;

    public LayerFactoryTests()
    {
        _scene.Document(Document);
        _otherParent = new SceneObject(_scene.Engine, "Other", _scene.MainCanvas);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Returns null when creation is refused, and passes a null parent on so that the factory's own
    /// choice of parent is exercised.
    /// </summary>
    private SceneObject? Create(string id, SceneObject? parent = null) => _scene.Manager.createLayer(_scene.Layer(id), parent);

    [Fact]
    public void A_simple_UI_layer_is_a_named_copy_with_its_controller_default_setters_and_dispatched_elements()
    {
        var layer = Create("Card", _otherParent);

        Assert.NotNull(layer);
        Assert.Equal("Card", layer.Name);
        Assert.Same(_otherParent, layer.Parent);
        Assert.Equal(new Vector3(3, 4, 0), layer.Transform.LocalPosition);
        // The controller keeps the document's element itself, not a copy, hence the reference
        // comparison.
        Assert.Same(_scene.Layer("Card"), layer.GetComponent<ManageSimpleUILayer>()!.mLayerElem);
        Assert.NotNull(layer.GetComponent<SetActiveScript>());
        Assert.NotNull(layer.GetComponent<SetAddComponentScript>());
        // The color element is delivered to the layer and to its Title child, both of which record
        // it; choosing by id is left to the receiving setter.
        Assert.Equal(["Card.SetColor(color#Title)", "Title.SetColor(color#Title)"], LayerJournal.Entries);
        Assert.Contains("SimpleUILayer - StartDownloadSynchrone: Prefabs/Screen", _scene.Captured.Infos);
    }

    /// <summary>
    /// Popup names an existing canvas and wins over the passed parent. Lost names one that does not
    /// exist and falls back to Other. Card has neither a canvas nor a passed parent and ends on the
    /// main canvas.
    /// </summary>
    [Theory]
    [InlineData("Popup", true, "PopupCanvas")]
    [InlineData("Popup", false, "PopupCanvas")]
    [InlineData("Lost", true, "Other")]
    [InlineData("Card", false, "MainCanvas")]
    public void The_canvas_attribute_chooses_a_sibling_of_the_main_canvas_else_the_passed_parent_else_the_main_canvas(string id, bool passParent, string expectedParent)
    {
        var layer = Create(id, passParent ? _otherParent : null);

        Assert.Equal(expectedParent, layer!.Parent!.Name);
    }

    [Fact]
    public void Creating_the_same_layer_twice_gives_two_layers_and_leaves_no_loaded_instance_after_the_frame()
    {
        var first = Create("Card");
        var second = Create("Card");

        Assert.NotSame(first, second);
        Assert.Equal(["Other", "Card", "Card"], LayerTestScene.LiveChildren(_scene.MainCanvas));
        _scene.Frame();
        // Both loaded template instances are gone after the frame, so only the two objects of the
        // test scene remain as roots.
        Assert.Equal(["Root", "App"], _scene.Engine.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void With_the_resource_manager_in_the_scene_templates_come_through_the_resource_loader()
    {
        // A unique folder keeps runs from seeing each other's downloaded data.
        var data = Path.Combine(Path.GetTempPath(), "balade-layers-data-" + Guid.NewGuid().ToString("N"));
        _scene.Engine.Services.Set(new Balade.Platform.Storage.DataDirectory(data));
        var resources = new SceneObject(_scene.Engine, "Resources").AddComponent<VexResourcesManager>();
        try
        {
            var card = Create("Card");
            var missing = Create("Missing");
            _scene.Frame();

            Assert.Equal("Card", card!.Name);
            Assert.NotNull(card.GetComponent<ManageSimpleUILayer>());
            Assert.Null(missing);
            Assert.Contains("VexDownload.StartDownloadSynchrone - built-in resources: Prefabs/Screen", _scene.Captured.Infos);
            // A path not found among the built-in resources is tried as a bundle next, so a
            // missing template gives a download error before the layer error.
            Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("StartDownloadSynchrone - Can't download bundle: ", StringComparison.Ordinal));
            Assert.Contains("CreateLayer - SimpleUILayer - mResources.mValue is null: Prefabs/Nope", _scene.Captured.Errors);
            Assert.Equal(["Root", "App", "Resources"], _scene.Engine.Scene.Roots.Select(r => r.Name));
        }
        finally
        {
            _scene.Engine.DestroyImmediate(resources.GameObject);
            // The instance is held in a static field that outlives this scene. Left set, it would
            // send template loading in later tests through a destroyed manager.
            VexResourcesManager.mInstance = null;
            // The folder may never have been created, and Directory.Delete throws on a missing
            // path.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void A_missing_template_leaves_nothing_in_the_scene()
    {
        var layer = Create("Missing", _otherParent);
        _scene.Frame();

        Assert.Null(layer);
        Assert.Empty(_otherParent.Children);
        Assert.Equal(["Root", "App"], _scene.Engine.Scene.Roots.Select(r => r.Name));
        Assert.Contains("CreateLayer - SimpleUILayer - mResources.mValue is null: Prefabs/Nope", _scene.Captured.Errors);
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("Can't instantiate prefab: Prefabs/Nope. ", StringComparison.Ordinal));
        // The color child must not be dispatched when there is no object to receive it.
        Assert.Empty(LayerJournal.Entries);
    }

    [Fact]
    public void A_3D_layer_lands_under_the_3D_parent_whatever_parent_and_canvas_say_and_gets_initLayer()
    {
        var layer = Create("Map", _otherParent);

        Assert.Same(_scene.Layers3D, layer!.Parent);
        Assert.Same(_scene.Layer("Map"), layer.GetComponent<Manage3DLayer>()!.mLayerElem);
        Assert.Null(layer.GetComponent<SetActiveScript>());
        // The recorded parent shows the order: the layer is already under Layers3D when initLayer
        // runs, so an implementation may rely on its place in the tree.
        Assert.Equal(["Map.initLayer(layer#Map) under Layers3D"], LayerJournal.Entries);
    }

    /// <summary>
    /// A missing receiver is only logged; the layer is neither removed nor returned as null.
    /// </summary>
    [Fact]
    public void A_3D_layer_without_an_initLayer_receiver_stays_and_the_missing_receiver_is_reported()
    {
        var layer = Create("Bare3D");

        Assert.NotNull(layer);
        Assert.Same(_scene.Layers3D, layer.Parent);
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("SendMessage initLayer has no receiver!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_3D_template_gives_no_layer()
    {
        Assert.Null(Create("No3D"));
        Assert.Contains("Can't found prefab: Prefabs/None", _scene.Captured.Errors);
        Assert.Empty(_scene.Layers3D.Children);
    }

    [Fact]
    public void Panel_layers_get_their_controller_and_the_loaded_instance_goes_at_the_end_of_the_frame_or_at_once_for_groups()
    {
        var sequence = Create("Seq");
        // The sequence's loaded instance is only marked here and goes with the frame, whereas the
        // group's is gone as soon as Create returns.
        Assert.Contains(_scene.Engine.Scene.Roots, r => r.Name == "SequenceLayerPanel" && r.IsPendingDestroy);
        Assert.Equal(new Vector3(0, 0, 5), sequence!.Transform.LocalPosition);
        Assert.Same(_scene.Layer("Seq"), sequence.GetComponent<ManageSequenceLayer>()!.mLayerElem);
        // XmlElement does not override ToString, so the log shows its type name instead of its
        // content.
        Assert.Contains("createLayer: Seq, layerElem: System.Xml.XmlElement", _scene.Captured.Infos);

        var group = Create("Group");
        Assert.DoesNotContain(_scene.Engine.Scene.Roots, r => r.Name == "MultipleLayerPanel");
        Assert.NotNull(group!.GetComponent<ManageMultipleLayer>());
        Assert.NotNull(group.GetComponent<SetAddComponentScript>());

        _scene.Frame();
        Assert.Equal(["Root", "App"], _scene.Engine.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Without_the_built_in_panel_template_a_sequence_is_not_created_and_nothing_is_left()
    {
        // A second scene is used because the shared one registers the panel template in its
        // default setup.
        using var bare = new LayerTestScene(withSequenceTemplates: false);
        bare.Document(Document);

        Assert.Null(bare.Manager.createLayer(bare.Layer("Seq"), null));
        bare.Frame();
        Assert.Empty(bare.MainCanvas.Children);
        Assert.Contains(bare.Captured.Errors, e => e.StartsWith("VexAppManager.createLayer: can't instantiate Prefabs/UI/SequenceLayerPanel.", StringComparison.Ordinal));
    }

    /// <summary>
    /// ToCard points straight at Card, and First reaches it through ToCard. The result carries the
    /// name of the final layer, and the passed parent survives each hop.
    /// </summary>
    [Theory]
    [InlineData("ToCard")]
    [InlineData("First")]
    public void External_layers_resolve_through_their_chain_under_the_same_parent(string id)
    {
        var layer = Create(id, _otherParent);

        Assert.Equal("Card", layer!.Name);
        Assert.Same(_otherParent, layer.Parent);
        Assert.Contains("createLayerFromXPath: application/layer[@id='Card']", _scene.Captured.Infos);
    }

    /// <summary>
    /// Without an xpath, the external layer's own id is looked up among the top-level layers. Here
    /// that finds the SimpleUILayer named Card, not the nested element itself.
    /// </summary>
    [Fact]
    public void A_nested_external_layer_without_xpath_creates_the_top_level_layer_of_its_id()
    {
        var nested = _scene.Manager.mDocXML!.SelectSingleNode("application/holder/layer")!;

        var layer = _scene.Manager.createLayer(nested, _otherParent);

        Assert.Equal("Card", layer!.Name);
        Assert.NotNull(layer.GetComponent<ManageSimpleUILayer>());
    }

    /// <summary>
    /// Loop has no xpath and its id leads back to itself, so only a depth limit ends the chain. The
    /// single error shows that the levels above do not report it again while unwinding.
    /// </summary>
    [Fact]
    public void An_external_layer_that_names_itself_is_refused_instead_of_recursing_forever()
    {
        Assert.Null(Create("Loop"));
        Assert.Single(_scene.Captured.Errors);
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("VexAppManager.createLayer: layers nested too deeply (a layer that creates itself?), stopped at Loop", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lower differs from SequenceLayer only in case, so type names are matched exactly. A dangling
    /// reference is not an error: it gives null without an error line.
    /// </summary>
    [Theory]
    [InlineData("Dangling", false)]
    [InlineData("Lower", true)]
    [InlineData("Odd", true)]
    [InlineData("Untyped", true)]
    public void Unknown_types_and_dangling_external_layers_create_nothing_and_an_unknown_type_says_so(string id, bool unknownType)
    {
        Assert.Null(Create(id, _otherParent));
        _scene.Frame();

        Assert.Empty(_otherParent.Children);
        if (unknownType)
        {
            var error = Assert.Single(_scene.Captured.Errors);
            Assert.StartsWith($"VexAppManager.createLayer: layer '{id}' has the type ", error, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(_scene.Captured.Errors);
        }
    }

    /// <summary>
    /// The third value is malformed XPath, which must end as no layer rather than as an exception.
    /// A null path is logged like an empty one, because concatenating null adds nothing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("application/layer[@id='")]
    [InlineData("application/layer[@id='Nobody']")]
    public void createLayerFromXPath_without_a_usable_xpath_gives_no_layer(string? xpath)
    {
        Assert.Null(_scene.Manager.createLayerFromXPath(xpath, null));
        Assert.Contains("createLayerFromXPath: " + xpath, _scene.Captured.Infos);
        Assert.Equal(["Other"], _scene.MainCanvas.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_node_that_is_not_an_element_is_refused()
    {
        Assert.Null(_scene.Manager.createLayer(null, null));
        Assert.Null(_scene.Manager.createLayer(_scene.Manager.mDocXML!.CreateComment("layer"), null));
        // One error per call, for null as well as for a comment node, compared as an exact list.
        Assert.Equal(["Layer is not an Xml Element", "Layer is not an Xml Element"], _scene.Captured.Errors);
    }

    [Fact]
    public void Start_up_finds_the_factory_as_an_engine_service()
    {
        var factory = LayerFactory.For(_scene.Engine);

        Assert.Same(factory, _scene.Engine.Services.Get<ILayerFactory>());
        Assert.Equal("Card", factory.createLayer(_scene.Layer("Card"), null)!.Name);
    }

    /// <summary>
    /// The second call has to recognise the setters already present; duplicates would handle each
    /// message twice.
    /// </summary>
    [Fact]
    public void Default_setters_are_added_once()
    {
        var layer = new SceneObject(_scene.Engine, "Plain", _scene.MainCanvas);
        _scene.Manager.addDefaultLayerBehaviour(layer);
        _scene.Manager.addDefaultLayerBehaviour(layer);

        Assert.Single(layer.GetComponents<SetActiveScript>());
        Assert.Single(layer.GetComponents<SetAddComponentScript>());
    }
}
