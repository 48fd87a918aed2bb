/*
 * Drives the map with taps, keys and a turning camera, and checks which POI answers and which
 * labels show. The tap, keyboard and label sweep tests start from Opened, which fills a
 * MapTestScene with the Crowd and Pages strings, calls initLayer and runs three frames. The others
 * set up just what they need: LabelDeclutter is solved without a scene, and the allocation test
 * steps 500 markers and the labels directly. Waits are counted in frames of 1/60 s, so a change of
 * delay in the map must be matched by the frame counts here.
 */
using System.Numerics;
using Balade.Map;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Map;

/// <summary>Reaching the POIs: forgiving taps, the keyboard's focus, and labels that make room for one another.</summary>
public sealed class MapInteractionTests
{
    // Around the park's centre, close enough together to crowd the start view.
    private static readonly string Crowd =
        MapTestScene.Poi("poi", "maison", 43.98534, 3.1978, "Maison du parc")
        + MapTestScene.Poi("poi", "roc", 43.98701, 3.1978, "Belvédère du Roc de l'Aigle")
        + MapTestScene.Poi("poi", "voisin", 43.98545, 3.19795, "Bergerie voisine du parc")
        + MapTestScene.Poi("poi", "loin", 43.9830, 3.2015, "Lavogne")
        + MapTestScene.Poi("poi_annexe", "parking", 43.98368, 3.19856, "Parking")
        + MapTestScene.Poi("poi_view", "meandre", 43.9854, 3.19283, "Méandre")
        + MapTestScene.Poi("poi_indicatif", "causse", 43.9848, 3.1970, "Causse des Solvanes")
        + MapTestScene.Poi("poi_indicatif", "gorges", 43.9862, 3.1985, "Gorges de la Solvane");

    /// <summary>
    /// Only the main, annex and view POIs of Crowd get a page; the two indicative ones have none.
    /// The names must match the identifiers in Crowd, since a page's layer id is "POI" followed by
    /// the POI's id.
    /// </summary>
    private static readonly string Pages = string.Concat(new[] { "maison", "roc", "voisin", "loin", "parking", "meandre" }.Select(MapTestScene.Page));

    [Fact]
    public void A_tap_beside_a_marker_opens_it_the_nearest_wins_and_a_tap_far_away_opens_nothing()
    {
        using var scene = Opened();
        var parking = scene.Marker("parking");
        var icon = scene.IconRect(parking);

        // Just outside the icon, within the radius: still the parking.
        Assert.Same(parking, scene.Pointer.Pick(new Vector2(icon.XMax + 10f, icon.Center.Y)));
        // 60 units off on both axes puts the point about 85 from the icon's nearest corner, well
        // out of reach, against 10 for the tap that still counts.
        Assert.Null(scene.Pointer.Pick(new Vector2(icon.XMax + 60f, icon.YMin - 60f)));

        // Between two icons, the nearer one.
        var roc = scene.Marker("roc");
        var a = scene.IconRect(roc).Center;
        var b = scene.IconRect(scene.Marker("maison")).Center;
        // At 0.3 of the way from the roc to the house, the roc is at 30 % of the gap and the house
        // at 70 %.
        Assert.Same(roc, scene.Pointer.Pick(Vector2.Lerp(a, b, 0.3f)));

        scene.Tap(new Vector2(icon.XMax + 10f, icon.Center.Y));
        Assert.True(parking.mEtiquette!.isOpened());
        Assert.Contains("MapPointer.Pick: parking", scene.Captured.Infos);
        // The banner opens with the tap, but the page waits a second: 70 frames are about 1.17 s,
        // enough to pass that delay.
        scene.Frames(70);
        Assert.Contains("createLayerFromXPath: application/layer[@id='POIparking']", scene.Captured.Infos);
    }

    [Fact]
    public void Tab_goes_through_every_POI_in_document_order_and_back_Enter_opens_Escape_closes_the_page_then_the_map()
    {
        // Manage3DLayer is added to the map here because this test ends by closing the map itself
        // with Escape.
        using var scene = Opened(layer: true);
        var order = new List<string>();
        // One press more than there are markers, nine for eight, so that the last one shows the
        // focus coming round to the first POI.
        for (var i = 0; i < scene.Builder.Markers.Count + 1; i++)
        {
            scene.Key(Key.Tab);
            order.Add(scene.Pointer.Focused!.mPOIName);
        }

        Assert.Equal(["maison", "roc", "voisin", "loin", "parking", "meandre", "causse", "gorges", "maison"], order);
        // Going back from the first POI wraps to the last. The two Tabs after it then pass over
        // maison and stop at roc.
        scene.Key(Key.Tab, shift: true);
        Assert.Equal("gorges", scene.Pointer.Focused!.mPOIName);
        scene.Key(Key.Tab);
        scene.Key(Key.Tab);
        Assert.Equal("roc", scene.Pointer.Focused!.mPOIName);

        // The camera comes to the focused POI, and the ring goes around its icon.
        scene.Frames(10);
        var roc = scene.Marker("roc");
        var target = scene.Camera!.mTarget!.Transform.Position;
        // X and Z only: the camera's target need not share the marker's height.
        Assert.Equal(roc.Transform.Position.X, target.X, 2);
        Assert.Equal(roc.Transform.Position.Z, target.Z, 2);
        Assert.True(scene.Pointer.mFocusRing!.GameObject.ActiveSelf);
        Assert.True(scene.Pointer.mFocusRing.GetScreenRect().Contains(scene.IconRect(roc).Center));

        scene.Key(Key.Enter);
        scene.Frames(70);
        var page = scene.MainCanvas.FindChild("POIroc");
        Assert.NotNull(page);
        Assert.True(scene.Pointer.HasOpenPage());
        // The ring is hidden while a page is open, although the roc was focused when Enter was
        // pressed.
        Assert.False(scene.Pointer.mFocusRing.GameObject.ActiveSelf);

        scene.Key(Key.Escape);
        scene.Frames(2);
        Assert.True(page!.IsDestroyed);
        // One Escape closes one thing: the page takes the first, and the map must survive it.
        Assert.False(scene.Map.IsDestroyed);

        scene.Key(Key.Escape);
        scene.Frames(2);
        Assert.True(scene.Map.IsDestroyed);
    }

    [Fact]
    public void Open_labels_never_overlap_on_screen_while_the_camera_turns_and_none_flickers()
    {
        using var scene = Opened();
        foreach (var marker in scene.Builder.Markers)
        {
            // mStayOpen keeps a banner open when another one opens. It is set before openPoint so
            // that all eight banners compete for room during the sweep.
            marker.mEtiquette!.mStayOpen = true;
            marker.mEtiquette.openPoint(false);
        }

        var camera = scene.Camera!;
        camera.mTargetDistance = 120f;
        var history = scene.Builder.Markers.ToDictionary(m => m, _ => new List<bool>());
        var shownSomewhere = 0;
        // One degree a frame for 360 frames is a full turn, so each pair of labels is seen from
        // all sides, over six seconds of scene time.
        for (var frame = 0; frame < 360; frame++)
        {
            camera.mTargetAngleY += 1f;
            scene.Frame();
            var shown = scene.Builder.Markers.Where(Visible).ToArray();
            shownSomewhere += shown.Length;
            // BannerRect fails the test for a part that is not on screen, so a label counted as
            // shown must also have a screen rectangle.
            var rects = shown.Select(scene.BannerRect).ToArray();
            for (var i = 0; i < rects.Length; i++)
            {
                for (var j = i + 1; j < rects.Length; j++)
                {
                    Assert.False(LabelDeclutter.Overlaps(rects[i], rects[j]), $"frame {frame}: {shown[i].mPOIName} and {shown[j].mPOIName} overlap");
                }
            }

            foreach (var marker in scene.Builder.Markers)
            {
                history[marker].Add(Visible(marker));
            }
        }

        // Some labels yield, most show; none comes back and goes again within a tenth of a second.
        Assert.True(shownSomewhere > 360 * 3, $"only {shownSomewhere} labels shown over the sweep");
        foreach (var (marker, states) in history)
        {
            // Holds the frames at which a label's state differs from the frame before. States of
            // shown, shown, hidden, hidden, hidden, shown give 2 and 5: a gap of 3, under the 6
            // frames that make a tenth of a second, so that label would fail.
            var changes = Enumerable.Range(1, states.Count - 1).Where(i => states[i] != states[i - 1]).ToArray();
            for (var k = 1; k < changes.Length; k++)
            {
                Assert.True(changes[k] - changes[k - 1] >= 6, $"{marker.mPOIName} flickers at frames {changes[k - 1]} and {changes[k]}");
            }
        }
    }

    [Fact]
    public void The_declutter_keeps_the_higher_ranked_and_the_nearer_label()
    {
        var declutter = new LabelDeclutter();
        var shown = new bool[4];
        var candidates = new List<LabelDeclutter.Candidate>
        {
            new(0, new Rect(0, 0, 100, 30), Rank: 2, Distance: 0.1f, WasShown: true),
            new(1, new Rect(50, 10, 100, 30), Rank: 0, Distance: 0.9f, WasShown: false),
            new(2, new Rect(300, 0, 100, 30), Rank: 0, Distance: 0.5f, WasShown: false),
            new(3, new Rect(310, 5, 100, 30), Rank: 0, Distance: 0.4f, WasShown: false),
        };

        declutter.Solve(candidates, shown);

        // A lower Rank wins first: label 1 beats label 0 although it is farther and label 0 was
        // already shown. Labels 2 and 3 have equal ranks, so the distance decides, 0.4 against
        // 0.5.
        Assert.Equal([false, true, false, true], shown);

        // A label just clear of a shown one does not come back until there is a margin of room.
        candidates = [new(0, new Rect(0, 0, 100, 30), 0, 0.1f, true), new(1, new Rect(103, 0, 100, 30), 0, 0.5f, false)];
        declutter.Solve(candidates, shown);
        // The first label ends at 100 and the second starts at 103. The array is longer than the
        // list of candidates, so only its first two entries are read.
        Assert.Equal([true, false], shown[..2]);
        // The same gap of 3 is enough for a label that was already shown. Asking more room to
        // appear than to stay keeps a label at the limit from blinking.
        candidates[1] = candidates[1] with { WasShown = true };
        declutter.Solve(candidates, shown);
        Assert.Equal([true, true], shown[..2]);
    }

    [Fact]
    public void The_per_frame_update_of_500_markers_and_their_labels_allocates_nothing()
    {
        using var scene = new MapTestScene();
        // A grid of 25 latitudes by 20 longitudes, from i % 25 and the whole-number i / 25, so no
        // two markers share a place. Every fourth one is an annex: 125 of the 500.
        var pois = string.Concat(Enumerable.Range(0, 500).Select(i =>
            MapTestScene.Poi(i % 4 == 0 ? "poi_annexe" : "poi", "p" + i, 43.97 + (i % 25) * 0.0012, 3.18 + (i / 25) * 0.0016, "Point " + i)));
        scene.Builder.initLayer(scene.Layer(pois));
        scene.Frames(3);
        foreach (var marker in scene.Builder.Markers)
        {
            marker.mEtiquette!.openPoint(false);
        }

        // A first step outside the measurement lets buffers grow and one-time work happen. The
        // counter is that of the current thread, so what other threads allocate does not disturb
        // the result.
        Step(scene);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            Step(scene);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_flat_map_picture_takes_the_selection_colour_while_its_POI_is_selected()
    {
        using var scene = new MapTestScene();
        var a = scene.NewObject("a", scene.MainCanvas);
        a.AddComponent<RawImage>();
        var mapA = a.AddComponent<Manage2DPOIsMap>();
        var b = scene.NewObject("b", scene.MainCanvas);
        b.AddComponent<RawImage>();
        b.AddComponent<Manage2DPOIsMap>();

        mapA.setSelectedPOI("a");
        scene.Frame();

        Assert.Equal(Manage2DPOIsMap.mSelectionColor, a.GetComponent<RawImage>()!.Color);
        Assert.Equal(Manage2DPOIsMap.mNormalColor, b.GetComponent<RawImage>()!.Color);
    }

    [Fact]
    public void A_hand_placed_marker_keeps_its_place_on_the_ground_and_clicks_three_seconds_apart()
    {
        using var scene = new MapTestScene();
        var marker = scene.NewObject("Repere", scene.Map);
        marker.Transform.Position = new Vector3(12f, 300f, -7f);
        var poi = marker.AddComponent<VexPOIOnMap1>();
        poi.mPOIName = "repere";
        scene.Frames(2);

        // The marker drops from 300 to the top of the flat ground at 90 and keeps its X and Z,
        // with no call to initLayer.
        Assert.Equal(new Vector3(12f, 90f, -7f), marker.Transform.Position);
        // The clicks fall at 0, 2 and 3.5 s. The second comes too early and must not restart the
        // wait: counted from it, the third would be only 1.5 s later and would be refused as well.
        poi.onClick();
        scene.Frame(2.0);
        poi.onClick();
        scene.Frame(1.5);
        poi.onClick();
        Assert.Equal(2, scene.Captured.Infos.Count(l => l == "onClick: repere"));
    }

    /// <summary>
    /// A banner can be hidden in two ways: inactive in the hierarchy, or active with a CanvasGroup
    /// at zero alpha. A marker without a banner counts as hidden, a banner without a CanvasGroup as
    /// visible.
    /// </summary>
    private static bool Visible(VexPOIOnMap marker) =>
        marker.mEtiquette!.mBandeau is { ActiveInHierarchy: true } banner && banner.GetComponent<CanvasGroup>() is not { Alpha: <= 0f };

    // Indexed: a foreach over the read-only list would box its enumerator, which is the test's, not the map's.
    private static void Step(MapTestScene scene)
    {
        var markers = scene.Builder.Markers;
        for (var i = 0; i < markers.Count; i++)
        {
            markers[i].Step();
        }

        scene.Labels.Step();
    }

    /// <summary>
    /// The caller owns the scene and disposes of it. The layer component gets the same element
    /// initLayer has read, before the first frame runs.
    /// </summary>
    private static MapTestScene Opened(bool layer = false)
    {
        var scene = new MapTestScene();
        var element = scene.Layer(Crowd, Pages);
        scene.Builder.initLayer(element);
        if (layer)
        {
            scene.Map.AddComponent<Balade.Layers.Manage3DLayer>().mLayerElem = element;
        }

        scene.Frames(3);
        return scene;
    }
}
