/*
 * Checks that an addlayer element makes its setter open a layer described in the application
 * document, under the right parent and with the right closing behaviour. The constructor registers
 * a popup template and a document with two layers that share it, then places the opener inside a
 * layer that records close notices. Tests send elements through Dispatch and look at the children
 * created. Marks run by a layer's event lists land in SetterJournal, which is static and so is
 * cleared before every test.
 */
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Setters;

namespace Balade.Tests.Setters;

public sealed class LayerSetterTests : IDisposable
{
    /// <summary>
    /// The MarkProbe lets the opened layer write the marks of its close events to the journal;
    /// without it the closing test would have nothing to compare.
    /// </summary>
    private const string PopupTemplate = """<template><object name="Popup"><component type="MarkProbe"/></object></template>""";

    private readonly SetterScene _scene = new();
    private readonly SceneObject _layer;
    private readonly SetLayerScript _opener;

    public LayerSetterTests()
    {
        SetterJournal.Clear();
        _scene.AddFile("Prefabs/Popup.xml", System.Text.Encoding.UTF8.GetBytes(PopupTemplate));
        _scene.Document("""
            <application>
              <layer id="Popup" type="SimpleUILayer" prefab="Prefabs/Popup">
                <events><onclose><mark id="closed"/></onclose><onclosemodal><mark id="closed-modal"/></onclosemodal></events>
              </layer>
              <layer id="Other" type="SimpleUILayer" prefab="Prefabs/Popup"/>
            </application>
            """);
        _layer = _scene.CreateUi("Layer");
        _layer.AddComponent<ParentRecorder>();
        var holder = _scene.CreateUi("Opener", _layer);
        _opener = holder.AddComponent<SetLayerScript>();
        // The setter answers to this Id although its object is called Opener. The same word is
        // also the id of a layer in the document, so one attribute both reaches the setter and
        // names what to open.
        _opener.Id = "Popup";
    }

    public void Dispose() => _scene.Dispose();

    private void Dispatch(string children) =>
        VexAppManager.SettingsLayer(SetterScene.Xml($"<layer>{children}</layer>"), _layer, null);

    [Fact]
    public void An_addlayer_without_xpath_opens_the_layer_named_by_its_id_as_a_modal_layer_even_with_ismodal_false()
    {
        Dispatch("""<addlayer id="Popup" ismodal="false"/>""");

        var popup = Assert.Single(_opener.GameObject.Children);
        Assert.Equal("Popup", popup.Name);
        Assert.True(popup.GetComponent<ManageSimpleUILayer>()!.mIsModal);
        Assert.Contains("SetLayerScript - LaunchLayer: Opener", _scene.Captured.Infos);

        popup.GetComponent<ManageSimpleUILayer>()!.closeCurrentLayerNext();
        // The close events and the destruction are checked only after a frame has run.
        _scene.Frame();

        // A modal layer closes with its modal list and tells no layer below it.
        Assert.Equal(["Popup:closed-modal"], SetterJournal.Entries);
        Assert.Empty(ParentRecorder.Heard);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void A_parentname_replaces_the_parent_for_good_and_an_xpath_chooses_the_layer()
    {
        // Both layers use one template, so the object names tell them apart. The second element
        // has no parentname and still lands in PanelModal, because the setter keeps the parent in
        // ParentLayer.
        var holder = _scene.CreateUi("PanelModal", _scene.MainCanvas);

        Dispatch("""<addlayer id="Popup" parentname="PanelModal" xpath="application/layer[@id='Other']"/>""");
        Dispatch("""<addlayer id="Popup"/>""");

        Assert.Same(holder, _opener.ParentLayer);
        Assert.Equal(["Other", "Popup"], holder.Children.Select(c => c.Name));
    }

    [Fact]
    public void An_xpath_that_finds_nothing_creates_nothing_and_still_activates()
    {
        _opener.ActiveOnSet = true;
        _opener.GameObject.SetActive(false);

        Dispatch("""<addlayer id="Popup" xpath="application/layer[@id='Absent']"/>""");

        Assert.Empty(_opener.GameObject.Children);
        Assert.True(_opener.GameObject.ActiveSelf);
    }

    /// <summary>Hears the close notices that travel up from a child layer.</summary>
    public sealed class ParentRecorder : Behaviour
    {
        public static List<string> Heard { get; } = [];

        /// <summary>
        /// The list is static so that tests can read it without holding the component. Adding the
        /// recorder in the fixture's constructor empties it for the next test.
        /// </summary>
        public ParentRecorder() => Heard.Clear();

        public void childLayerClosedNext() => Heard.Add("next");

        public void childLayerClosedPrev() => Heard.Add("prev");
    }
}
