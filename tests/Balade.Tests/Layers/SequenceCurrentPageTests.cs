using Balade.Core.Messages;
using Balade.Layers;
using Balade.Platform.Scene;

namespace Balade.Tests.Layers;

/// <summary>
/// The page a sequence shows, when a page closes while it is being created (an empty dialogue), and at the
/// top of the visit, where the main layer must never leave an empty window.
/// </summary>
public sealed class SequenceCurrentPageTests : IDisposable
{
    // A dialogue with no line closes its page forward as soon as the page is made.
    private const string EmptyTalk = """
        <template><object name="Talk"><component type="LayerRecorder"/>
          <object name="Dialogue"><component type="SetDialogListScript"/></object>
        </object></template>
        """;

    private const string Document = """
        <application>
          <layer id="MainLayer" type="SequenceLayer">
            <layer id="A" type="SimpleUILayer" prefab="Prefabs/Screen"><events><onclose><mark id="closeA"/></onclose></events></layer>
            <layer id="Talk" type="SimpleUILayer" prefab="Prefabs/Talk"><customproperties id="Dialogue"><dialogslist/></customproperties></layer>
            <layer id="C" type="SimpleUILayer" prefab="Prefabs/Screen"><events><onclose><mark id="closeC"/></onclose></events></layer>
            <events><onclose><mark id="mainClosed"/></onclose></events>
          </layer>
          <layer id="Nested" type="SequenceLayer">
            <layer id="Inner" type="SequenceLayer">
              <layer id="I1" type="SimpleUILayer" prefab="Prefabs/Screen"/>
            </layer>
            <layer id="After" type="SimpleUILayer" prefab="Prefabs/Screen"/>
          </layer>
        </application>
        """;

    private readonly LayerTestScene _scene = new();

    public SequenceCurrentPageTests()
    {
        _scene.AddTemplate("Prefabs/Talk", EmptyTalk);
        _scene.Document(Document);
    }

    public void Dispose() => _scene.Dispose();

    private SceneObject OpenMain(string id = "MainLayer")
    {
        // As start-up makes it: no parent layer, under the main canvas.
        var layer = _scene.Manager.createLayer(_scene.Layer(id), null)!;
        _scene.Frame();
        return layer;
    }

    private static SceneObject Live(SceneObject parent, string name) =>
        parent.Children.Single(c => c.Name == name && !c.IsPendingDestroy);

    private static void Previous(SceneObject page) =>
        VexaloHelper.sendMessageToFirstParent(page.FindChild("Title"), "closeCurrentLayerPrev", null);

    // A screen's root and its title both record a mark: the root's count.
    private static int Marks(string id) =>
        LayerJournal.Entries.Count(e => e.EndsWith($".SetMark(mark#{id})", StringComparison.Ordinal) && !e.StartsWith("Title.", StringComparison.Ordinal));

    [Fact]
    public void After_a_page_that_closed_while_being_made_the_sequence_knows_the_page_showing_and_going_back_closes_it()
    {
        var main = OpenMain();
        Live(main, "A").GetComponent<ManageSimpleUILayer>()!.closeCurrentLayerNext();
        _scene.Frame();

        var sequence = main.GetComponent<ManageSequenceLayer>()!;
        var c = Live(main, "C");
        Assert.Equal(["C"], LayerTestScene.LiveChildren(main));
        Assert.Same(c, sequence.mCurrentLayer);
        Assert.Equal(2, sequence.mCurrentLayerIndex);

        // Back: the page showing leaves with its close list; the empty dialogue passes the visitor on again.
        Previous(c);
        _scene.Frame();

        Assert.True(c.IsDestroyed);
        Assert.Equal(1, Marks("closeC"));
        Assert.Equal(["C"], LayerTestScene.LiveChildren(main));
        Assert.Same(Live(main, "C"), sequence.mCurrentLayer);
    }

    [Fact]
    public void Previous_on_the_first_page_of_the_visit_leaves_the_main_layer_and_its_page_in_place()
    {
        var main = OpenMain();
        var a = Live(main, "A");

        Previous(a);
        _scene.Frames(2);

        Assert.False(main.IsDestroyed);
        Assert.False(a.IsDestroyed);
        Assert.Equal(["A"], LayerTestScene.LiveChildren(main));
        Assert.Equal(0, Marks("closeA") + Marks("mainClosed"));
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerPrev(MainLayer): the first page of the visit stays", _scene.Captured.Infos);

        // The page still moves forward as before.
        a.GetComponent<ManageSimpleUILayer>()!.closeCurrentLayerNext();
        _scene.Frame();
        Assert.Equal(["C"], LayerTestScene.LiveChildren(main));
    }

    [Fact]
    public void A_sequence_that_is_not_the_main_layer_still_closes_backwards_from_its_first_page()
    {
        var nested = OpenMain("Nested");
        var inner = Live(nested, "Inner");

        // The inner sequence closes backwards and tells the outer one, which is not the visit's main layer.
        Previous(Live(inner, "I1"));
        _scene.Frame();

        Assert.True(inner.IsDestroyed);
        Assert.True(nested.IsDestroyed);
    }
}
