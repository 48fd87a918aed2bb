/*
 * Exercises VexAppManager.SettingsLayer, which delivers the child elements of a layer's XML to
 * components as calls such as SetColor or SetMark. The constructor builds a layer with an inactive
 * child, and a target object outside that layer, with recorders that write to the shared
 * LayerJournal. A test dispatches a small XML text, then compares the journal for who was called
 * and in which order, and the captured log for errors and messages. The scene clears the journal
 * when it is made, so it must exist before the recorders receive anything.
 */
using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Layers;
using Balade.Platform.Scene;

namespace Balade.Tests.Layers;

public sealed class SettingsLayerTests : IDisposable
{
    private readonly LayerTestScene _scene = new();
    private readonly SceneObject _layer;
    /// <summary>
    /// Created inactive, so its journal entries show that a dispatch reaches inactive objects too.
    /// Tests that expect a single entry per element destroy it first.
    /// </summary>
    private readonly SceneObject _hiddenChild;
    /// <summary>
    /// Lies under PopupCanvas, outside the layer's subtree, so it is reached only when an element
    /// names it.
    /// </summary>
    private readonly SceneObject _target;

    public SettingsLayerTests()
    {
        _layer = new SceneObject(_scene.Engine, "L", _scene.MainCanvas);
        _layer.AddComponent<LayerRecorder>();
        _hiddenChild = new SceneObject(_scene.Engine, "Hidden", _layer, false);
        _hiddenChild.AddComponent<LayerRecorder>();
        _target = new SceneObject(_scene.Engine, "Target", _scene.PopupCanvas);
        _target.AddComponent<LayerRecorder>();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Leaving out the calling object passes null, which matters for elements with localevent.
    /// </summary>
    private void Dispatch(string xml, SceneObject? calling = null) =>
        VexAppManager.SettingsLayer(LayerXml(xml), _layer, calling);

    private static System.Xml.XmlElement LayerXml(string xml) => Core.CoreTestScene.Xml(xml);

    [Fact]
    public void First_pass_reaches_the_whole_subtree_then_events_go_to_the_layer_then_bindings_run()
    {
        _layer.AddComponent<BindingProbe>();
        // The events element stands before Mark but is handled after it. The case of the first
        // letter does not matter, as Mark reaches SetMark, but the rest does: COLOR finds no
        // receiver and is dropped without an error.
        Dispatch("""
            <layer id="L"><color id="a"/><!-- une note --><events><onclose/><!-- dans events --></events><Mark id="b"/><COLOR id="c"/></layer>
            """);

        Assert.Equal(
            [
                "L.SetColor(color#a)", "Hidden.SetColor(color#a)",
                "L.SetMark(Mark#b)", "Hidden.SetMark(Mark#b)",
                "L.SetOnclose(onclose)", "Hidden.SetOnclose(onclose)",
                "L.runEnableEvents",
            ],
            LayerJournal.Entries);
        Assert.Empty(_scene.Captured.Errors);
    }

    /// <summary>
    /// The second case carries both attributes and shows that rootsender wins. The values "1" and
    /// "yes" both switch localevent on.
    /// </summary>
    [Theory]
    [InlineData("""<color id="x" rootsender="Root/PopupCanvas/Target"/>""", "Target.SetColor(color#x)")]
    [InlineData("""<color id="x" rootsender="Root/PopupCanvas/Target" localevent="1"/>""", "Target.SetColor(color#x)")]
    [InlineData("""<color id="x" localevent="yes"/>""", "Caller.SetColor(color#x)")]
    [InlineData("""<color id="x"/>""", "L.SetColor(color#x)")]
    public void The_target_follows_rootsender_then_localevent_then_the_layer(string element, string expected)
    {
        // The caller is passed in all four cases, so the last one shows that it is ignored when
        // the element has no localevent.
        var caller = new SceneObject(_scene.Engine, "Caller", _scene.Root);
        caller.AddComponent<LayerRecorder>();
        // Without this, the case that falls back to the layer would also record Hidden.SetColor
        // and break the single-entry check.
        _scene.Engine.DestroyImmediate(_hiddenChild);

        Dispatch($"<layer>{element}</layer>", caller);

        Assert.Equal([expected], LayerJournal.Entries);
    }

    [Fact]
    public void A_receiver_that_rewrites_the_document_does_not_change_what_this_dispatch_walks()
    {
        _scene.Engine.DestroyImmediate(_hiddenChild);
        _layer.AddComponent<DocumentEditor>();

        // There is one edit among the direct children and one inside events, so the list of
        // children is tested against changes in both passes.
        Dispatch("""<layer><mark id="a"/><edit id="e"/><mark id="b"/><mark id="c"/><events><edit id="f"/><onclose/></events></layer>""");

        // Both passes go over the children as they were when each began, the removed ones included.
        Assert.Equal(
            [
                "L.SetMark(mark#a)", "L.SetEdit(edit#e)", "L.SetMark(mark#b)", "L.SetMark(mark#c)",
                "L.SetEdit(edit#f)", "L.SetOnclose(onclose)",
            ],
            LayerJournal.Entries);
        Assert.Empty(_scene.Captured.Errors);
    }

    [Fact]
    public void A_long_layer_element_is_dispatched_whole_and_in_order()
    {
        _scene.Engine.DestroyImmediate(_hiddenChild);
        // Multiples of three become color and the rest mark (color#0, mark#1, mark#2, color#3), so
        // a dispatch that grouped elements by name would fail the order check.
        var children = string.Concat(Enumerable.Range(0, 1500).Select(i => i % 3 == 0 ? $"<color id=\"{i}\"/>" : $"<mark id=\"{i}\"/>"));

        Dispatch($"<layer>{children}</layer>");

        Assert.Equal(
            Enumerable.Range(0, 1500).Select(i => i % 3 == 0 ? $"L.SetColor(color#{i})" : $"L.SetMark(mark#{i})"),
            LayerJournal.Entries);
    }

    [Fact]
    public void A_rootsender_naming_nothing_skips_the_element_silently()
    {
        // An unresolved rootsender does not fall back to the layer: the color is lost, while the
        // mark after it still arrives.
        Dispatch("""<layer><color id="x" rootsender="Root/Nowhere"/><mark id="y"/></layer>""");

        Assert.Equal(["L.SetMark(mark#y)", "Hidden.SetMark(mark#y)"], LayerJournal.Entries);
        Assert.Empty(_scene.Captured.Errors);
    }

    [Fact]
    public void A_localevent_without_a_calling_object_ends_the_dispatch()
    {
        _layer.AddComponent<BindingProbe>();
        Dispatch("""<layer><color id="x" localevent="1"/><mark id="y"/></layer>""");

        // The journal stays empty although a BindingProbe is present, so neither the later mark
        // nor the bindings run after the error.
        Assert.Empty(LayerJournal.Entries);
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("Error Settings Layer, ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_receiver_ends_the_dispatch_with_its_message()
    {
        _layer.AddComponent<BindingProbe>();
        // Broken is added after Hidden, so the layer and Hidden have already received the color
        // when the failure occurs. Deliveries made before it are not undone.
        var failing = new SceneObject(_scene.Engine, "Broken", _layer);
        failing.AddComponent<FailingSetter>();

        Dispatch("""<layer><color id="x"/><mark id="y"/><events><onclose/></events></layer>""");

        Assert.Equal(["L.SetColor(color#x)", "Hidden.SetColor(color#x)", "Broken.FailingSetter.SetColor"], LayerJournal.Entries);
        // The failure is logged twice: first with the component and operation that failed, then by
        // the dispatch that it ended.
        Assert.Equal(
            ["Error Invoke if Exists (FailingSetter - SetColor). couleur illisible", "Error Settings Layer, couleur illisible"],
            _scene.Captured.Errors);
    }

    [Fact]
    public void A_failure_inside_a_sendmessage_delivery_is_logged_and_the_dispatch_goes_on()
    {
        // Target now has a recorder and a failing component. Explode is journalled before it
        // fails, and unlike a failing setter it does not stop the elements that follow.
        _target.AddComponent<FailingSetter>();
        Dispatch("""
            <layer>
              <sendmessage function="Explode" sceneobjectpath="Root/PopupCanvas/Target" param="p"/>
              <sendmessage function="Ping"/>
              <mark id="y"/>
            </layer>
            """);

        Assert.Equal(["Target.Explode(p)", "L.SetMark(mark#y)", "Hidden.SetMark(mark#y)"], LayerJournal.Entries);
        Assert.Contains("Erreur Send Message GameObject: panne", _scene.Captured.Errors);

        // Not found and no param: the operation receives the element itself, which Ping() does not take.
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("Error Invoke if Exists (LayerRecorder - Ping).", StringComparison.Ordinal));
        Assert.DoesNotContain(_scene.Captured.Errors, e => e.StartsWith("Error Settings Layer", StringComparison.Ordinal));
    }

    /// <summary>
    /// The object can be named by its bare name or by its full path, and a path that finds nothing
    /// falls back to the layer. Without a param, the object found is called with no argument,
    /// whereas the layer receives the element itself, hence "System.Xml.XmlElement" in the third
    /// log line.
    /// </summary>
    [Theory]
    [InlineData("""<sendmessage function="Ping" sceneobjectpath="Target"/>""", "Target.Ping()", "sendmessage to object Target: Ping, param: ")]
    [InlineData("""<sendmessage function="Take" sceneobjectpath="Root/PopupCanvas/Target" param="v"/>""", "Target.Take(v)", "sendmessage to object Target: Take, param: v")]
    [InlineData("""<sendmessage function="Inspect" sceneobjectpath="Root/Nothing"/>""", "L.Inspect(sendmessage)", "sendmessage to layer L: Inspect, param: System.Xml.XmlElement")]
    [InlineData("""<sendmessage function="Take" param="w"/>""", "L.Take(w)", "sendmessage to layer L: Take, param: w")]
    public void Sendmessage_calls_the_named_object_or_else_the_layer(string element, string expected, string line)
    {
        _scene.Engine.DestroyImmediate(_hiddenChild);

        Dispatch($"<layer>{element}</layer>");

        Assert.Equal([expected], LayerJournal.Entries);
        Assert.Contains(line, _scene.Captured.Infos);
    }

    [Theory]
    [InlineData("StopAllRoutines")]
    [InlineData("NoSuchOperation")]
    [InlineData("")]
    public void Sendmessage_refuses_a_name_no_registered_component_offers(string function)
    {
        // Target exists, so the refusal depends on the function name alone. The mark after it
        // shows that a refusal does not end the dispatch.
        Dispatch($"""<layer><sendmessage function="{function}" sceneobjectpath="Target"/><mark id="y"/></layer>""");

        Assert.Equal(["L.SetMark(mark#y)", "Hidden.SetMark(mark#y)"], LayerJournal.Entries);
        Assert.Contains(
            "VexAppManager.SettingsLayer: sendmessage refused, '" + function + "' is not an operation of a registered component",
            _scene.Captured.Errors);
    }

    [Fact]
    public void Playsound_in_any_letter_case_plays_through_the_sound_service()
    {
        var sound = new SoundRecorder();
        _scene.Engine.Services.Set<IAppSound>(sound);

        // The processing instruction named playsound is passed over without an error, whereas one
        // with another name ends the dispatch.
        Dispatch("""<layer><PlaySound audioclip="Sons/cloche"/><?playsound ignored?><playsound audioclip="Sons/vent"/></layer>""");

        Assert.Equal(["Sons/cloche", "Sons/vent"], sound.Played);
        // Sounds go to the service only and are not delivered to the layer's components as a
        // setter call.
        Assert.Empty(LayerJournal.Entries);
        Assert.Empty(_scene.Captured.Errors);
    }

    [Fact]
    public void Playsound_without_a_sound_service_asks_the_application_manager()
    {
        var loader = new ClipLoaderRecorder();
        // Only a clip loader is registered here, so the request recorded by it shows the path
        // taken when there is no IAppSound.
        _scene.Engine.Services.Set<ISoundClipLoader>(loader);

        Dispatch("""<layer><playsound audioclip="Sons/cloche"/></layer>""");

        Assert.Equal(["Sons/cloche"], loader.Requested);
        Assert.Empty(_scene.Captured.Errors);
    }

    [Fact]
    public void A_processing_instruction_among_message_elements_ends_the_dispatch()
    {
        Dispatch("""<layer><color id="a"/><?other data?><mark id="b"/></layer>""");

        // The color before the instruction has been delivered to the layer and its child. The mark
        // after it is not.
        Assert.Equal(["L.SetColor(color#a)", "Hidden.SetColor(color#a)"], LayerJournal.Entries);
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("Error Settings Layer, ", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_arguments_and_an_empty_element_dispatch_nothing()
    {
        _layer.AddComponent<BindingProbe>();

        VexAppManager.SettingsLayer(LayerXml("<layer/>"), null, _target);
        VexAppManager.SettingsLayer(null, _layer, null);
        Dispatch("<layer/>");

        // The probe records nothing either, so an element without children does not even run the
        // bindings.
        Assert.Empty(LayerJournal.Entries);
        // A null layer or element is reported as information, not as an error, and the empty
        // element logs nothing.
        Assert.Equal(["Can't set layer, layer is null", "Can't set layer, xml element is null"], _scene.Captured.Infos);
    }
}
