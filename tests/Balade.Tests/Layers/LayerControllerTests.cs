/*
 * Drives the layer controllers on a small test scene, with layers created from one shared XML
 * document under an object named Host. A test opens a layer, asks it to move or close through a
 * controller call or a message sent up from inside a page, then runs a frame. Controllers mark a
 * closed object for destruction at once, but it leaves the tree only when the frame runs, so
 * checks before and after Frame see different children. Results are read from the live children,
 * the captured log lines and LayerJournal. The journal is static and compared as exact lists, so a
 * test needs it empty at its start.
 */
using Balade.Core.App;
using Balade.Core.Messages;
using Balade.Layers;
using Balade.Platform.Scene;

namespace Balade.Tests.Layers;

/// <summary>
/// Exact journal lists are part of the contract here: a close list that runs twice, or a
/// notification sent once too often, fails a test even when the right page is showing.
/// </summary>
public sealed class LayerControllerTests : IDisposable
{
    /// <summary>
    /// Each mark element ends up in the journal as a SetMark entry, so its id tells which close
    /// list ran and the entry's prefix tells which object received it. B, C, Y, D, P and Q have no
    /// close list and leave no trace when they close. The type Nope is unknown to the factory,
    /// which gives the Gap sequence a hole between P and Q.
    /// </summary>
    private const string Document = """
        <application>
          <layer id="Seq" type="SequenceLayer">
            <layer id="A" type="SimpleUILayer" prefab="Prefabs/Screen"><events><onclose><mark id="closeA"/></onclose></events></layer>
            <layer id="B" type="SimpleUILayer" prefab="Prefabs/Screen"/>
            <layer id="C" type="SimpleUILayer" prefab="Prefabs/Screen"/>
            <events><onclose><mark id="seqClosed"/></onclose></events>
          </layer>
          <layer id="One" type="SequenceLayer">
            <layer id="Only" type="SimpleUILayer" prefab="Prefabs/Screen"/>
            <events><onclose><mark id="oneClosed"/></onclose></events>
          </layer>
          <layer id="Modal" type="SimpleUILayer" prefab="Prefabs/Screen">
            <events><onclose><mark id="modalOnclose"/></onclose><onclosemodal><mark id="modalClosed"/></onclosemodal></events>
          </layer>
          <layer id="Outer" type="SequenceLayer">
            <layer id="G" type="MultipleLayer">
              <layer id="X" type="SimpleUILayer" prefab="Prefabs/Screen"><events><onclose><mark id="closeX"/></onclose></events></layer>
              <layer id="Y" type="SimpleUILayer" prefab="Prefabs/Screen"/>
            </layer>
            <layer id="D" type="SimpleUILayer" prefab="Prefabs/Screen"/>
          </layer>
          <layer id="Gap" type="SequenceLayer">
            <layer id="P" type="SimpleUILayer" prefab="Prefabs/Screen"/>
            <layer id="Bad" type="Nope"><mark id="z"/></layer>
            <layer id="Q" type="SimpleUILayer" prefab="Prefabs/Screen"/>
          </layer>
          <layer id="Empty" type="SequenceLayer"/>
          <layer id="Pano" type="3DLayer" prefab="Prefabs/Pano3D"><events><onclose><mark id="panoClosed"/></onclose></events></layer>
          <layer id="Map" type="3DLayer" prefab="Prefabs/Map3D"/>
        </application>
        """;

    private readonly LayerTestScene _scene = new();
    /// <summary>
    /// Parent of the opened layers and the end of the line for notifications: what a closing
    /// sequence sends upward is recorded here by ParentProbe.
    /// </summary>
    private readonly SceneObject _host;

    public LayerControllerTests()
    {
        // The panorama template carries its own probes: PanoProbe answers the camera call and
        // LayerRecorder turns the close list into journal entries. It has to be registered before
        // a test opens the Pano layer.
        _scene.AddTemplate("Prefabs/Pano3D", """
            <template><object name="Pano"><component type="Manage3DLayer"/><component type="PanoProbe"/><component type="InitProbe"/><component type="LayerRecorder"/></object></template>
            """);
        _scene.Document(Document);
        _host = new SceneObject(_scene.Engine, "Host", _scene.MainCanvas);
        _host.AddComponent<ParentProbe>();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>What the closing lists and the notifications did, leaving the creation dispatches aside.</summary>
    private static List<string> Closing() =>
        [.. LayerJournal.Entries.Where(e => e.Contains(".SetMark(", StringComparison.Ordinal) && !e.StartsWith("Title.", StringComparison.Ordinal) || e.Contains("childLayerClosed", StringComparison.Ordinal))];

    /// <summary>
    /// The frame after creation is needed because a sequence creates its first child when it
    /// starts, not inside createLayer. Without it Child(seq, "A") would find nothing.
    /// </summary>
    private SceneObject Open(string id, SceneObject? parent = null)
    {
        var layer = _scene.Manager.createLayer(_scene.Layer(id), parent ?? _host)!;
        _scene.Frame();
        return layer;
    }

    /// <summary>
    /// Objects waiting for destruction are skipped because a page that was just left stays in
    /// Children until the next frame. Single throws when no live child, or more than one, has the
    /// name, so a duplicated page fails here.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name) =>
        parent.Children.Single(c => c.Name == name && !c.IsPendingDestroy);

    /// <summary>
    /// Calls the page's own controller directly, whereas the previous button goes through a message
    /// that climbs the tree.
    /// </summary>
    private static void Next(SceneObject simpleLayer) => simpleLayer.GetComponent<ManageSimpleUILayer>()!.closeCurrentLayerNext();

    /// <summary>A "previous" button inside the layer: its nearest answering ancestor gets the message.</summary>
    private static void PreviousFromInside(SceneObject layer) =>
        VexaloHelper.sendMessageToFirstParent(layer.FindChild("Title"), "closeCurrentLayerPrev", null);

    [Fact]
    public void A_sequence_of_three_moves_forward_then_closes_and_notifies_its_parent()
    {
        var seq = Open("Seq");
        Assert.Equal(["A"], LayerTestScene.LiveChildren(seq));

        Next(Child(seq, "A"));
        // B is created during the call while A is only marked, so both are listed until the frame
        // removes A.
        Assert.Equal(["A", "B"], seq.Children.Select(c => c.Name));
        _scene.Frame();
        Assert.Equal(["B"], seq.Children.Select(c => c.Name));

        Next(Child(seq, "B"));
        _scene.Frame();
        Assert.Equal(["C"], seq.Children.Select(c => c.Name));

        // C is at index 2, the last one, so there is no next layer and the sequence closes itself
        // instead of stepping.
        Next(Child(seq, "C"));
        Assert.True(seq.IsPendingDestroy);
        _scene.Frame();

        Assert.True(seq.IsDestroyed);
        Assert.Empty(_host.Children);
        
        // The sequence's own list goes to its subtree: the last child, still there until the frame ends, gets it.
        Assert.Equal(["A.SetMark(mark#closeA)", "C.SetMark(mark#seqClosed)", "Host.childLayerClosedNext"], Closing());
        // The logged index is the one before the step: 0 when leaving A, 2 when leaving C.
        var infos = _scene.Captured.Infos.ToList();
        Assert.Contains("ManageSimpleUILayer - closeCurrentLayerNext", infos);
        Assert.Contains("ManageSequenceLayer(Seq)- closeCurrentLayerNext - current: 0", infos);
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerNext(Seq) - nextlayer: B", infos);
        Assert.Contains("ManageSequenceLayer(Seq)- closeCurrentLayerNext - current: 2", infos);
        Assert.Contains("ManageSequenceLayer.closeNext - destroy: Seq", infos);
        Assert.Contains("ManageSequenceLayer - closeNext --> send childLayerClosedNext: Seq (Balade.Platform.Scene.SceneObject)", infos);
    }

    [Fact]
    public void Previous_from_inside_a_child_is_answered_by_the_sequence_which_closes_that_child_and_from_the_first_closes_itself()
    {
        var seq = Open("Seq");
        Next(Child(seq, "A"));
        _scene.Frame();
        var b = Child(seq, "B");

        // The message starts at the Title object inside B and climbs. The sequence answers it,
        // closes B at index 1 and creates A again, all before the frame runs.
        PreviousFromInside(b);
        Assert.True(b.IsPendingDestroy, "the page left behind stays under the previous one");
        Assert.Equal(["A"], LayerTestScene.LiveChildren(seq));
        _scene.Frame();
        Assert.Equal(["A"], seq.Children.Select(c => c.Name));
        var infos = _scene.Captured.Infos.ToList();
        Assert.Contains("ManageSequenceLayer(Seq)- closeCurrentLayerPrev - current: 1", infos);
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerPrev(Seq) - close current: B", infos);
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerPrev(Seq) - nextlayer: A", infos);

        // From the first page: the page goes with its close list, then the sequence with its own.
        PreviousFromInside(Child(seq, "A"));
        _scene.Frame();

        Assert.True(seq.IsDestroyed);
        // The first closeA comes from going forward to B, the second from leaving the recreated A.
        // B adds nothing because it has no close list. The sequence's own list lands on A, which
        // is still in the subtree, and the parent is told last.
        Assert.Equal(["A.SetMark(mark#closeA)", "A.SetMark(mark#closeA)", "A.SetMark(mark#seqClosed)", "Host.childLayerClosedPrev"], Closing());
        Assert.Contains("ManageSequenceLayer.closePrev - destroy: Seq", _scene.Captured.Infos);
    }

    [Fact]
    public void Back_and_forth_from_inside_the_pages_keeps_one_page_and_runs_each_close_list_once_per_leaving()
    {
        var seq = Open("Seq");
        var shown = new List<string>();
        // Applies one move to the only live page, then records all children after the frame. Since
        // pages pending destruction are not filtered out of the record, a leftover page would show
        // up as "A,B".
        void Step(Action<SceneObject> move)
        {
            move(Child(seq, LayerTestScene.LiveChildren(seq).Single()));
            _scene.Frame();
            shown.Add(string.Join(",", seq.Children.Select(c => c.Name)));
        }

        Step(Next);
        Step(PreviousFromInside);
        Step(Next);
        Step(PreviousFromInside);
        Step(Next);
        Step(Next);

        Assert.Equal(["B", "A", "B", "A", "B", "C"], shown);
        Assert.Equal(2, seq.GetComponent<ManageSequenceLayer>()!.mCurrentLayerIndex);
        // A is left on the first, third and fifth of the six steps, which gives three runs of its
        // list. The sequence stops at C without closing, so Host hears nothing.
        Assert.Equal(3, Closing().Count(e => e == "A.SetMark(mark#closeA)"));
        Assert.DoesNotContain(Closing(), e => e.StartsWith("Host.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_close_in_the_same_frame_is_dropped_so_the_sequence_moves_one_step()
    {
        var seq = Open("Seq");
        var a = Child(seq, "A");

        // The second call reaches a page already marked as closed and only logs that. Were it
        // passed on, the index would go from 0 to 2 and C would show instead of B.
        Next(a);
        Next(a);
        _scene.Frame();

        Assert.Equal(["B"], LayerTestScene.LiveChildren(seq));
        Assert.Equal(1, seq.GetComponent<ManageSequenceLayer>()!.mCurrentLayerIndex);
        Assert.Equal(["A.SetMark(mark#closeA)"], Closing());
        Assert.Contains("ManageSimpleUILayer.closeCurrentLayerNext(A): already closed", _scene.Captured.Infos);

        // The same for a sequence that has just closed: its parent hears of it once.
        var controller = seq.GetComponent<ManageSequenceLayer>()!;
        // No frame runs between the two calls, so the controller still exists for the second one.
        // B is the live page and receives seqClosed; the closeA entry is left from the step above.
        controller.closeNext();
        controller.closeNext();
        Assert.Equal(["A.SetMark(mark#closeA)", "B.SetMark(mark#seqClosed)", "Host.childLayerClosedNext"], Closing());
    }

    /// <summary>
    /// With one child, the first page is also the last, so either direction runs off the end. Only
    /// the notification sent to the parent differs.
    /// </summary>
    [Theory]
    [InlineData(true, "Host.childLayerClosedNext")]
    [InlineData(false, "Host.childLayerClosedPrev")]
    public void A_sequence_of_one_closes_on_next_and_on_previous(bool forward, string notification)
    {
        var seq = Open("One");
        var only = Child(seq, "Only");

        if (forward)
        {
            Next(only);
        }
        else
        {
            PreviousFromInside(only);
        }

        _scene.Frame();

        Assert.True(seq.IsDestroyed);
        // The page has no close list of its own, so the one mark seen is the sequence's, delivered
        // to that page.
        Assert.Equal(["Only.SetMark(mark#oneClosed)", notification], Closing());
    }

    [Fact]
    public void A_modal_layer_over_a_sequence_child_closes_with_its_modal_list_and_leaves_the_sequence_where_it_was()
    {
        var seq = Open("Seq");
        var a = Child(seq, "A");
        var modal = _scene.Manager.createLayerFromXPath("application/layer[@id='Modal']", a)!;
        // The flag is set on the controller after creation because the document does not mark this
        // layer as modal.
        modal.GetComponent<ManageSimpleUILayer>()!.mIsModal = true;
        _scene.Frame();

        Next(modal);
        _scene.Frame();

        Assert.True(modal.IsDestroyed);
        Assert.Equal(["A"], LayerTestScene.LiveChildren(seq));
        Assert.DoesNotContain(a.Children, c => c.Name == "Modal");
        Assert.Equal(0, seq.GetComponent<ManageSequenceLayer>()!.mCurrentLayerIndex);
        // The Modal layer has both an onclose and an onclosemodal list. Only the second may run,
        // so modalOnclose must not appear, and the sequence above stays at index 0 because it is
        // not told to move.
        Assert.Equal(["Modal.SetMark(mark#modalClosed)"], Closing());
        Assert.Contains("ManageSimpleUILayer - closeCurrentLayerNext - Modal", _scene.Captured.Infos);
    }

    [Fact]
    public void A_group_inside_a_sequence_lets_its_childrens_notifications_through_and_goes_when_the_sequence_moves_on()
    {
        var outer = Open("Outer");
        var group = Child(outer, "G");
        Assert.Equal(["X", "Y"], LayerTestScene.LiveChildren(group));

        // X sits two levels below Outer. Its closing notification passes the group, which does not
        // answer it, and reaches the sequence, whose current child is G. The whole group is
        // therefore replaced by D, and Y goes with it without having been closed itself.
        Next(Child(group, "X"));
        Assert.Equal(["D"], LayerTestScene.LiveChildren(outer));
        _scene.Frame();

        Assert.True(group.IsDestroyed, "the group stays under the next page");
        Assert.Equal(["D"], outer.Children.Select(c => c.Name));
        Assert.Equal(["X.SetMark(mark#closeX)"], Closing());
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerNext(Outer) - close current: G", _scene.Captured.Infos);

        // And back: the group comes again, once, with both its panels.
        PreviousFromInside(Child(outer, "D"));
        _scene.Frame();
        Assert.Equal(["G"], outer.Children.Select(c => c.Name));
        // Children, not LiveChildren, is compared, so panels left over from the first group or
        // created twice would fail the test.
        Assert.Equal(["X", "Y"], Child(outer, "G").Children.Select(c => c.Name));
    }

    [Fact]
    public void A_child_the_factory_cannot_create_keeps_the_index_and_shows_nothing_until_the_next_step()
    {
        var seq = Open("Gap");
        // The step moves the index from 0 to 1 before the creation fails. The index is kept, so
        // the next step goes on to Q instead of trying Bad again.
        Next(Child(seq, "P"));
        _scene.Frame();

        var controller = seq.GetComponent<ManageSequenceLayer>()!;
        Assert.Empty(seq.Children);
        Assert.Equal(1, controller.mCurrentLayerIndex);
        Assert.Null(controller.mCurrentLayer);
        // The warning quotes the content of the failed layer element. The space before the closing
        // slash comes from the XML writer, not from the document above.
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerNext - mCurrentLayer == null (<mark id=\"z\" />)", _scene.Captured.Warnings);

        // No page is left to press next on, so the controller is called directly and moves from
        // index 1 to 2.
        controller.closeCurrentLayerNext();
        Assert.Equal(["Q"], LayerTestScene.LiveChildren(seq));
    }

    [Fact]
    public void A_sequence_without_children_reports_it_at_start_and_closes_on_the_first_next()
    {
        var seq = Open("Empty");
        // The missing first child is passed to layer creation and refused as a node that is not an
        // element; the sequence itself stays open.
        Assert.Contains("Layer is not an Xml Element", _scene.Captured.Errors);

        seq.GetComponent<ManageSequenceLayer>()!.closeCurrentLayerNext();
        _scene.Frame();

        Assert.True(seq.IsDestroyed);
        // This sequence has no close list, so the notification to the parent is the whole record.
        Assert.Equal(["Host.childLayerClosedNext"], Closing());
    }

    [Fact]
    public void A_3D_layer_hands_next_to_its_panorama_and_closes_only_on_closeCurrent3DLayer()
    {
        var pano = Open("Pano");
        var controller = pano.GetComponent<Manage3DLayer>()!;

        // For a 3D layer, next means giving control to the panorama: the call ends in PanoProbe
        // and the layer must outlive the frame.
        controller.closeCurrentLayerNext();
        _scene.Frame();
        Assert.False(pano.IsDestroyed);
        Assert.Contains("Pano.activateCameraAndNavigation", LayerJournal.Entries);

        controller.closeCurrent3DLayer();
        _scene.Frame();
        Assert.True(pano.IsDestroyed);
        // No Host entry is expected: the layer is opened with Host as parent, but 3D layers are
        // placed under the 3D parent.
        Assert.Equal(["Pano.SetMark(mark#panoClosed)"], Closing());
        Assert.Contains("Manage3DLayer - closeCurrent3DLayer", _scene.Captured.Infos);
    }

    [Fact]
    public void A_sendmessage_close_that_finds_no_object_hands_the_element_to_an_operation_without_argument_and_closes_nothing()
    {
        var seq = Open("Seq");
        var a = Child(seq, "A");

        // The path matches no object, so the sendmessage element itself is offered to
        // closeCurrentLayerNext, which takes no argument. That invocation fails and is logged, the
        // page stays open, and the list still goes on to the mark after it.
        VexAppManager.SettingsLayer(
            Core.CoreTestScene.Xml("""<list><sendmessage function="closeCurrentLayerNext" sceneobjectpath="Nowhere"/><mark id="after"/></list>"""),
            a,
            null);
        _scene.Frame();

        Assert.Equal(["A"], LayerTestScene.LiveChildren(seq));
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("Error Invoke if Exists (ManageSimpleUILayer - closeCurrentLayerNext).", StringComparison.Ordinal));
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("Erreur Send Message GameObject: ", StringComparison.Ordinal));
        Assert.Contains("A.SetMark(mark#after)", LayerJournal.Entries);
    }

    [Fact]
    public void A_3D_layer_without_a_panorama_reports_it_and_stays()
    {
        var map = Open("Map");

        map.GetComponent<Manage3DLayer>()!.closeCurrentLayerNext();
        // The frame gives a wrongly marked layer the chance to disappear, so that the check below
        // means something.
        _scene.Frame();

        Assert.False(map.IsDestroyed);
        Assert.Contains("Manage3DLayer.closeCurrentLayerNext", _scene.Captured.Infos);
        Assert.Contains("Manage3DLayer.closeCurrentLayer: ManagePano doesn't exist", _scene.Captured.Errors);
    }
}
