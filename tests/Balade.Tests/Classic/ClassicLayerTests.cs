/*
 * Drives the sequence, multiple and simple layers through their public operations on a headless
 * ClassicScene, then checks the live children, the current index and the log. Sequence and
 * Multiple write a config, start the scene and return the layer under test; the test then calls
 * that layer and usually runs frames before looking. A request that a layer cannot answer climbs
 * to the layer above, so several tests check both ends of that path. The framework keeps static
 * state, which is why the class belongs to the non-parallel collection.
 */
using Balade.Platform;
using Balade.Platform.UI;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>Each layer kind forward and back, past its ends, and the requests it passes to the layer above.</summary>
[Collection(ClassicCollection.Name)]
public sealed class ClassicLayerTests : IDisposable
{
    private readonly ClassicScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Home (a sequence) shows Steps (a sequence of Step0 to Step4, Step1 and Step3 marked with "mark"), then
    /// After. <paramref name="stepsAttributes"/> go on Steps.
    /// </summary>
    private VexSequenceLayer Sequence(string stepsAttributes = "")
    {
        // Gives Step0 to Step4, with the attribute on 1 and 3, so a backward search has a nearer
        // and a farther match to choose between.
        var steps = string.Concat(Enumerable.Range(0, 5).Select(i => $"""<Layer name="Step{i}" type="MultipleLayer" {(i is 1 or 3 ? "mark=\"yes\"" : string.Empty)}/>"""));
        _scene.Layers("Home", $"""
            <Layer name="Home" type="SequenceLayer">
              <Layer name="Steps" type="SequenceLayer" {stepsAttributes}>{steps}<UIElem name="Header" type="Panel"/></Layer>
              <Layer name="After" type="MultipleLayer"/>
            </Layer>
            """);
        _scene.Start();
        return _scene.Get<VexSequenceLayer>("Home/RootPanelSequence/Steps");
    }

    /// <summary>
    /// A sequence keeps its current child below RootPanelSequence, apart from its own elements, so
    /// one name is expected here.
    /// </summary>
    private List<string> Shown() => _scene.Children("Home/RootPanelSequence/Steps/RootPanelSequence");

    [Theory]
    [InlineData("nextLayer", false)]
    [InlineData("previousLayer", false)]
    [InlineData("closeLayer", false)]
    [InlineData("gotoLayer", true)]
    [InlineData("loadLayer", true)]
    [InlineData("closeAndLoadLayer", true)]
    [InlineData("previousLayerWithAttribute", true)]
    [InlineData("setParams", true)]
    [InlineData("updateLanguage", false)]
    public void Every_request_a_layer_passes_by_name_is_answered_by_every_layer_kind(string message, bool withArgument)
    {
        // Requests are looked up by method name at run time, so a renamed method would still
        // compile and break only when a message is sent. Checking the parameter type as well
        // catches an operation that exists with the wrong signature.
        foreach (var kind in new[] { typeof(VexSequenceLayer), typeof(VexMultipleLayer), typeof(VexSimpleLayer) })
        {
            var method = Platform.Scene.MessageMethods.Find(kind, message, withArgument);
            Assert.NotNull(method);
            Assert.Equal(withArgument, method.ParameterType == typeof(string));
        }
    }

    [Fact]
    public void A_sequence_shows_its_first_child_under_a_panel_drawn_behind_its_own_elements()
    {
        var steps = Sequence();

        // Header must come after the panel in sibling order, although the config declares it after
        // the steps as well; that order keeps it drawn over whichever step is shown.
        Assert.Equal(["RootPanelSequence", "Header"], _scene.Children("Home/RootPanelSequence/Steps"));
        Assert.Equal(["Step0"], Shown());
        Assert.Equal(0, steps.mCurrentLayerIndex);
        Assert.Equal("Step0", steps.mCurrentLayer!.Name);
    }

    [Fact]
    public void Forward_to_the_last_child_then_past_the_end_passes_nextLayer_up_and_keeps_the_last_child()
    {
        var steps = Sequence();

        for (var i = 1; i <= 4; i++)
        {
            steps.nextLayer();
            _scene.Frame();
            Assert.Equal([$"Step{i}"], Shown());
        }

        // The fifth call starts from Step4 at index 4, where no child is left, so the request goes
        // to Home, which replaces Steps with After.
        steps.nextLayer();
        _scene.Frame();

        // The outer sequence moved on; the inner one still holds its last child at its last index.
        Assert.Equal(["After"], _scene.Children("Home/RootPanelSequence"));
        // Steps is no longer shown, but the reference taken at the start still allows its last
        // state to be read.
        Assert.Equal(4, steps.mCurrentLayerIndex);
        Assert.Equal("Step4", steps.mCurrentLayer!.Name);
    }

    [Fact]
    public void Back_past_the_first_child_passes_previousLayer_up_and_keeps_the_first_child()
    {
        var steps = Sequence();
        steps.nextLayer();
        _scene.Frame();
        steps.previousLayer();
        _scene.Frame();
        Assert.Equal(["Step0"], Shown());

        steps.previousLayer();
        _scene.Frame();

        Assert.Equal(["Step0"], Shown());
        Assert.Equal(0, steps.mCurrentLayerIndex);
        // The 5 matches the Step layers; Header is a UIElem and is not counted.
        Assert.Contains("Layers list: 5", _scene.Lines);

        // Home is at its first child too and has no layer above it but the layers list holder, which passes it on.
        Assert.Contains(_scene.Errors, e => e.StartsWith("VexUtilsIO.sendMessageToFirstParentLayer: no layer at or above", StringComparison.Ordinal));
    }

    /// <summary>
    /// The search starts strictly before the current child and stops at the first match. From
    /// Step3, which is marked itself, it goes to Step1; from Step4 it stops at Step3 and does not
    /// reach Step1.
    /// </summary>
    [Theory]
    [InlineData(4, "mark", 3)]
    [InlineData(3, "mark", 1)]
    [InlineData(2, "mark", 1)]
    public void Back_to_the_nearest_earlier_child_with_the_attribute(int from, string attribute, int expected)
    {
        var steps = Sequence();
        steps.gotoLayer("Step" + from);

        steps.previousLayerWithAttribute(attribute);
        _scene.Frame();

        Assert.Equal([$"Step{expected}"], Shown());
        Assert.Equal(expected, steps.mCurrentLayerIndex);
    }

    [Fact]
    public void Without_an_earlier_child_with_the_attribute_the_current_child_stays_and_the_fallback_is_sent()
    {
        // The text before the first colon is the operation and the rest its argument: gotoLayer
        // receives "Step2:extra" and itself cuts that down to Step2.
        var steps = Sequence("OnPreviousLayerWithAttribute=\"gotoLayer:Step2:extra\"");
        // Step1 carries the mark, but the current child does not count and Step0 has none, so the
        // fallback is what moves the sequence to Step2.
        steps.gotoLayer("Step1");

        steps.previousLayerWithAttribute("mark");
        _scene.Frame();
        Assert.Equal(["Step2"], Shown());

        // Starting from Step4 shows that the fallback also runs when earlier children exist but
        // none has the attribute asked for.
        steps.gotoLayer("Step4");
        steps.previousLayerWithAttribute("absent");
        _scene.Frame();
        Assert.Equal(["Step2"], Shown());
    }

    [Fact]
    public void A_fallback_without_a_parameter_calls_its_operation_without_one()
    {
        // With no colon in the fallback, the form of nextLayer that takes no argument has to be
        // found. The move from Step0 to Step1 and the empty error list show that the lookup
        // succeeded.
        var steps = Sequence("OnPreviousLayerWithAttribute=\"nextLayer\"");

        steps.previousLayerWithAttribute("mark");
        _scene.Frame();

        Assert.Equal(["Step1"], Shown());
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void Without_any_fallback_nothing_is_closed()
    {
        var steps = Sequence();
        steps.gotoLayer("Step3");

        // The marked Step1 lies before Step3 but has no "absent" attribute, so the search fails;
        // with no fallback set, the child and index stay as they were.
        steps.previousLayerWithAttribute("absent");
        _scene.Frame();

        Assert.Equal(["Step3"], Shown());
        Assert.Equal(3, steps.mCurrentLayerIndex);
    }

    [Fact]
    public void A_fallback_that_asks_for_the_same_search_again_is_refused_instead_of_recursing()
    {
        // The fallback repeats the very search that failed, which would call itself without end.
        // The sequence must notice the nested request, log it once and keep Step2.
        var steps = Sequence("OnPreviousLayerWithAttribute=\"previousLayerWithAttribute:absent\"");
        steps.gotoLayer("Step2");

        steps.previousLayerWithAttribute("absent");
        _scene.Frame();

        Assert.Equal(["Step2"], Shown());
        Assert.Single(_scene.Errors, e => e.Contains("was asked again while searching", StringComparison.Ordinal));
    }

    [Fact]
    public void gotoLayer_uses_the_name_before_the_first_colon_and_ignores_unknown_names()
    {
        var steps = Sequence();

        steps.gotoLayer("Step3:with:params");
        _scene.Frame();
        Assert.Equal(["Step3"], Shown());

        // An unknown name must leave both the shown child and the index alone, otherwise a later
        // nextLayer would start from the wrong place.
        steps.gotoLayer("L'inconnue");
        _scene.Frame();
        Assert.Equal(["Step3"], Shown());
        Assert.Equal(3, steps.mCurrentLayerIndex);
    }

    [Fact]
    public void A_sequence_child_that_is_not_a_layer_is_removed_rather_than_left_on_screen()
    {
        _scene.Layers("Home", """<Layer name="Home" type="SequenceLayer"><Layer name="Plain" type="Panel"/><Layer name="Next" type="MultipleLayer"/></Layer>""");
        _scene.Start();
        _scene.Frame();

        Assert.Empty(_scene.Children("Home/RootPanelSequence"));
        Assert.Contains(_scene.Errors, e => e.Contains("'Plain' in 'Home' is not a layer", StringComparison.Ordinal));
        // The rejected child still holds its place in the order, so one step forward reaches Next.
        // No frame runs before the check: the new child exists as soon as the call returns.
        _scene.Get<VexSequenceLayer>("Home").nextLayer();
        Assert.Equal(["Next"], _scene.Children("Home/RootPanelSequence"));
    }

    /// <summary>Home (a multiple layer, <paramref name="attributes"/>) with children A, B and a gallery G; Other at the top of the list.</summary>
    private VexMultipleLayer Multiple(string attributes = "")
    {
        // The pictures are written before the scene starts because the gallery G may be created
        // during startup. Its five buttons, Image0 to Image4, give index 3 something to select.
        _scene.Picture("FR", "pics/a.png");
        _scene.Picture("FR", "pics/a_thumb.png");
        _scene.Layers("Home", $"""
            <Layer name="Home" type="MultipleLayer" {attributes}>
              <Layer name="A" type="MultipleLayer"/>
              <Layer name="B" type="MultipleLayer"/>
              <Layer name="G" type="SimpleLayer">
                <UIElem name="ImageFull" type="Picture"/>
                {string.Concat(Enumerable.Range(0, 5).Select(i => $"""<UIElem name="Image{i}" type="Button"><BackgroundImage>pics/a_thumb.png</BackgroundImage></UIElem>"""))}
              </Layer>
            </Layer>
            <Layer name="Other" type="MultipleLayer"/>
            """);
        _scene.Start();
        return _scene.Get<VexMultipleLayer>("Home");
    }

    /// <summary>
    /// The value is compared with its case: "first" creates A alone, while "First", like "all" or
    /// no attribute, creates the three children.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "A", "B", "G" })]
    [InlineData("loadAtStartup=\"all\"", new[] { "A", "B", "G" })]
    [InlineData("loadAtStartup=\"first\"", new[] { "A" })]
    [InlineData("loadAtStartup=\"First\"", new[] { "A", "B", "G" })]
    public void A_multiple_layer_creates_all_its_children_or_only_the_first(string attributes, string[] expected)
    {
        Multiple(attributes);

        Assert.Equal(expected, _scene.Children("Home"));
    }

    [Fact]
    public void loadLayer_with_parameters_creates_the_child_and_sends_it_setParams()
    {
        var home = Multiple("loadAtStartup=\"first\"");

        // G does not exist yet because startup created A alone. The name before the colon picks
        // the child to create, and "3" reaches its setParams, which makes 3 the current image.
        home.loadLayer("G:3");

        Assert.Equal(["A", "G"], _scene.Children("Home"));
        Assert.Equal(3, _scene.Get<VexSimpleLayer>("Home/G").mCurrentImageIndex);
    }

    [Fact]
    public void loadLayer_of_a_layer_already_shown_only_warns()
    {
        var home = Multiple();

        home.loadLayer("A");

        // The list is unchanged, so the second request neither duplicates A nor moves it in the
        // drawing order.
        Assert.Equal(["A", "B", "G"], _scene.Children("Home"));
        Assert.Contains("loadLayer - layer already exist: A", _scene.Warnings);
    }

    [Fact]
    public void A_name_the_layer_does_not_know_goes_up_to_the_layers_list()
    {
        var home = Multiple("loadAtStartup=\"first\"");

        // A has no children and Home knows A, B and G, so the request climbs two levels before the
        // layers list creates Other. The two log lines trace the climb.
        _scene.Get<VexMultipleLayer>("Home/A").loadLayer("Other");

        Assert.Equal(["App", "Home", "Other"], _scene.Children(""));
        Assert.Contains("A - send to parent - loadLayer: Other", _scene.Lines);
        Assert.Contains("Home - send to parent - loadLayer: Other", _scene.Lines);
    }

    [Fact]
    public void closeAndLoadLayer_shows_the_new_layer_over_the_old_ones_which_go_0_3_seconds_later()
    {
        var home = Multiple();

        // A is already shown, so the request ends in a warning and its siblings are not closed
        // either.
        home.closeAndLoadLayer("A");
        Assert.Contains("loadLayer - layer already exist: A", _scene.Warnings);
        Assert.Equal(["A", "B", "G"], _scene.Children("Home"));

        // B has to be gone before it can be loaded anew; the new one is then added last, which
        // draws it over A and G.
        _scene.Get<VexMultipleLayer>("Home/B").closeLayer();
        _scene.Frame();
        home.closeAndLoadLayer("B");
        Assert.Equal(["A", "G", "B"], _scene.Children("Home"));

        // Five frames of 0.05 s make 0.25 s, short of the 0.3 s delay; two more make 0.35 s, when
        // the old layers must be gone.
        _scene.Frames(5);
        Assert.Equal(["A", "G", "B"], _scene.Children("Home"));
        _scene.Frames(2);
        Assert.Equal(["B"], _scene.Children("Home"));
    }

    [Fact]
    public void closeAndLoadLayer_at_the_top_of_the_chain_never_removes_the_application()
    {
        Multiple();

        // The layers list holder has App among its children, next to the layers. Eight frames are
        // 0.4 s, past the 0.3 s delay, so Home has been removed while App must remain.
        _scene.App.mMainCanvasObj!.GetComponent<VexMultipleLayer>()!.closeAndLoadLayer("Other");
        _scene.Frames(8);

        Assert.Equal(["App", "Other"], _scene.Children(""));
        Assert.NotNull(VexApp.mInstance);
    }

    [Fact]
    public void closeLayer_removes_the_layer_and_asks_for_the_release_of_what_nobody_uses()
    {
        Multiple();
        var registry = _scene.Engine.Services.Get<Balade.Platform.Assets.AssetLoader>()!.Registry;
        var unused = RegisterUnused(registry);
        // Without this check the later one could pass for the wrong reason, since the registry
        // might already have released the texture.
        Assert.False(unused.IsReleased);

        var gallery = _scene.Get("Home/G");
        gallery.GetComponent<VexSimpleLayer>()!.closeLayer();

        // Before any frame runs, the gallery is already inactive and the unused asset released;
        // the object leaves the child list by the next frame.
        Assert.False(gallery.ActiveSelf);
        Assert.True(unused.IsReleased);
        _scene.Frame();
        Assert.Equal(["A", "B"], _scene.Children("Home"));
        Assert.Contains("G - closeLayer", _scene.Warnings);
    }

    // Kept out of line so that nothing of the test's frame holds the texture.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakProbe RegisterUnused(Balade.Platform.Assets.AssetRegistry registry)
    {
        var texture = Balade.Platform.Assets.Texture2D.Solid(1, 1, Color.White);
        // The probe has no reference back to the texture, so the test can hold it and watch the
        // release without keeping the asset in use.
        var probe = new WeakProbe();
        texture.Native = probe;
        registry.Register("test:unused", typeof(Balade.Platform.Assets.Texture2D), texture);

        // A fresh asset is held until a first release; from then on only its users keep it.
        registry.ReleaseUnused();
        return probe;
    }

    /// <summary>Stands for a backend copy: disposed when its asset is released.</summary>
    private sealed class WeakProbe : IDisposable
    {
        public bool IsReleased { get; private set; }

        public void Dispose() => IsReleased = true;
    }
}
