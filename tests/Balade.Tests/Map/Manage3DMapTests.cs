/*
 * Checks how a map layer element becomes markers under the map object, and how their titles follow
 * the language. Each test builds its own MapTestScene, hands initLayer an element put together
 * from POI strings, and then reads Builder.Markers, the children of the POI root and the captured
 * log. The order of calls matters: updateLanguage has titles to rewrite only once initLayer has
 * made the markers, and the visitor marker needs frames to run first. The two helpers at the end
 * find a title or an icon by the name of its scene object.
 */
using System.Numerics;
using Balade.Core.App;
using Balade.Geo;
using Balade.Map;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Map;

/// <summary>What initLayer makes of a map layer element, with every kind of POI and with faulty ones, and the language switch.</summary>
public sealed class Manage3DMapTests
{
    /// <summary>
    /// The three main POIs carry the three cases of scalefactor: a number, an empty string and a
    /// word. The parking names the sprite of another kind as its icon, so that a marker which kept
    /// its template's own picture would be noticed.
    /// </summary>
    private static readonly string EveryKind =
        MapTestScene.Poi("poi", "maison", 43.98534, 3.1978, "Maison du parc", "Park house", attributes: " scalefactor=\"2\"")
        + MapTestScene.Poi("poi", "roc", 43.98701, 3.1978, "Roc de l'Aigle", "Eagle rock", attributes: " scalefactor=\"\"")
        + MapTestScene.Poi("poi", "dolmen", 43.98019, 3.18658, "Dolmen", "Dolmen", attributes: " scalefactor=\"abc\"")
        + MapTestScene.Poi("poi_annexe", "parking", 43.98368, 3.19856, "Parking", "Car park", extra: "<image id=\"icone\"><path>Prefabs/MapSprites/poi_view</path></image>")
        + MapTestScene.Poi("poi_view", "meandre", 43.9854, 3.19283, "Méandre", "Meander")
        + MapTestScene.Poi("poi_indicatif", "gorges", 43.99257, 3.20532, "Gorges", "Gorges");

    [Fact]
    public void Every_kind_gets_its_template_flags_number_title_position_and_scale_in_document_order()
    {
        using var scene = new MapTestScene();
        scene.Builder.initLayer(scene.Layer(EveryKind));
        scene.Frames(2);

        var root = scene.Map.FindChild(Manage3DMap.RootPOIsName)!;
        Assert.Equal(["maison", "roc", "dolmen", "parking", "meandre", "gorges"], root.Children.Select(c => c.Name));
        var kinds = scene.Builder.Markers.Select(m => (m.mPOIName, m.Kind, m.mIsPOIAnnexe, m.mIsPOIindicatif)).ToArray();
        // mIsPOIAnnexe is wider than POIKind.Annex: views and indicative POIs carry it too, and
        // only mIsPOIindicatif tells the indicative ones apart. Code that branches on the first
        // flag therefore acts on three kinds.
        Assert.Equal(
            [("maison", POIKind.Main, false, false), ("roc", POIKind.Main, false, false), ("dolmen", POIKind.Main, false, false),
             ("parking", POIKind.Annex, true, false), ("meandre", POIKind.View, true, false), ("gorges", POIKind.Indicative, true, true)],
            kinds);
        // Only "2" is read as a number; the empty and the unreadable scalefactor both give 1, and
        // neither logs an error, as the last assertion shows.
        Assert.Equal([2f, 1f, 1f], scene.Builder.Markers.Take(3).Select(m => m.mScaleFactor));
        Assert.Equal(["1", "2", "3"], scene.Builder.Markers.Take(3).Select(m => Label(m.GameObject, "number")));
        Assert.Equal("Maison du parc", Label(scene.Marker("maison").GameObject, "title"));
        Assert.Equal("Gorges", Label(scene.Marker("gorges").GameObject, "title"));
        var roc = scene.Marker("roc");
        // Z holds the latitude and W the longitude, as single-precision values. X and Y are taken
        // from the marker itself, so this line bears on the geographic pair alone.
        Assert.Equal(new Vector4(roc.mPosition_Lambert_WGS.X, roc.mPosition_Lambert_WGS.Y, 43.98701f, 3.1978f), roc.mPosition_Lambert_WGS);
        var icon = VexaloHelperIcon(scene.Marker("parking"));
        Assert.Equal("Prefabs/MapSprites/poi_view", icon.Sprite!.ResourcePath);
        // Numbering starts again at 1 for each kind, and the lines of the secondary kinds add the
        // identifier. The filter lets every "lNodesList" line through, so the list also fixes that
        // indicative POIs log no count.
        Assert.Equal(["poi - lNodesList count: 3", "Manage3DMap - initLayer: POI1", "Manage3DMap - initLayer: POI2", "Manage3DMap - initLayer: POI3",
                      "poi_annexe - lNodesList count: 1", "Manage3DMap - initLayer: POI_annexe1 - parking",
                      "poi_view - lNodesList count: 1", "Manage3DMap - initLayer: POI_view1 - meandre",
                      "Manage3DMap - initLayer: POI_indicatif1 - gorges"],
                     scene.Captured.Infos.Where(l => l.Contains("lNodesList", StringComparison.Ordinal) || l.StartsWith("Manage3DMap - initLayer", StringComparison.Ordinal)));
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void Faulty_elements_are_left_out_or_keep_defaults_with_a_line_naming_them()
    {
        using var scene = new MapTestScene();
        // The first three have no usable position: none at all, a word for the latitude, and a
        // latitude of 443.9 degrees. The last two are well placed and lack only a title or a
        // loadable icon, which is not enough to drop them.
        var pois = "<poi id=\"nowhere\"><text id=\"title\"><fr>Sans position</fr></text></poi>"
            + "<poi id=\"bad\"><vector2 param=\"position\"><x>nord</x><y>3.1</y></vector2></poi>"
            + "<poi id=\"far\"><vector2 param=\"position\"><x>443.9</x><y>3.1</y></vector2></poi>"
            + MapTestScene.Poi("poi", "untitled", 43.9856, 3.1978)
            + MapTestScene.Poi("poi_annexe", "noicon", 43.9856, 3.1978, "Sans icône", extra: "<image id=\"icone\"><path>nothing/here</path></image>");
        scene.Builder.initLayer(scene.Layer(pois));
        scene.Frames(2);

        Assert.Equal(["untitled", "noicon"], scene.Builder.Markers.Select(m => m.mPOIName));
        var errors = scene.Captured.Errors.ToArray();
        Assert.Contains(errors, e => e.StartsWith("Manage3DMap.initLayer: POI 'nowhere' is left out", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Manage3DMap.initLayer: POI 'bad' is left out", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Manage3DMap.initLayer: POI 'far' is left out", StringComparison.Ordinal));
        Assert.Contains("Manage3DMap - initLayer: can't find text[@id='title']", errors);
        Assert.Contains(errors, e => e.Contains("the icon 'nothing/here' of POI 'noicon' does not load", StringComparison.Ordinal));

        // The one main POI placed is number 1 (the numbers count elements, so its number is its place in the document).
        Assert.Equal(string.Empty, Label(scene.Marker("untitled").GameObject, "title"));
        // With an icon path that does not load, the marker keeps the sprite of its kind's
        // template.
        Assert.Equal("Prefabs/MapSprites/poi_annexe", VexaloHelperIcon(scene.Marker("noicon")).Sprite!.ResourcePath);
    }

    [Fact]
    public void Markers_go_after_the_children_RootPOIs_already_has_and_a_second_initLayer_keeps_titles_right()
    {
        using var scene = new MapTestScene();
        var root = scene.NewObject(Manage3DMap.RootPOIsName, scene.Map);
        // Decor takes child index 0 before any marker exists, so a marker's place in
        // Builder.Markers and its place among the root's children differ by one. Code that matched
        // titles to children by index alone would retitle the wrong object.
        scene.NewObject("Decor", root);
        var layer = scene.Layer(MapTestScene.Poi("poi", "a", 43.9856, 3.1978, "Un", "One") + MapTestScene.Poi("poi", "b", 43.986, 3.1978, "Deux", "Two")
                                + MapTestScene.Poi("poi_annexe", "c", 43.986, 3.198, "Annexe", "Annex"));
        scene.Builder.initLayer(layer);
        // The second call adds a second set after the first and reuses the same root; it does not
        // replace the markers already there.
        scene.Builder.initLayer(layer);
        scene.Frames(1);

        Assert.Single(scene.Map.Children, c => c.Name == Manage3DMap.RootPOIsName);
        Assert.Equal(["Decor", "a", "b", "c", "a", "b", "c"], root.Children.Select(c => c.Name));

        VexAppManager.mInstance!.mCurrentLanguage = "en";
        scene.Builder.updateLanguage();

        // Every main marker of both sets follows its own element; the annex POIs keep the language they were made in.
        Assert.Equal(["Decor", "One", "Two", "Annexe", "One", "Two", "Annexe"], root.Children.Select(c => Label(c, "title") ?? c.Name));
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void A_language_change_before_initLayer_is_ignored_and_one_after_retitles_the_main_POIs()
    {
        using var scene = new MapTestScene();
        scene.Builder.updateLanguage();
        Assert.Empty(scene.Captured.Errors);

        scene.Builder.initLayer(scene.Layer(EveryKind));
        VexAppManager.mInstance!.mCurrentLanguage = "en";
        scene.Builder.updateLanguage();

        // Parking and Méandre have English titles in EveryKind, "Car park" and "Meander", yet stay
        // French: only the first three, the main POIs, are rewritten. Dolmen and Gorges read the
        // same in both languages.
        Assert.Equal(["Park house", "Eagle rock", "Dolmen", "Parking", "Méandre", "Gorges"], scene.Builder.Markers.Select(m => Label(m.GameObject, "title")));
    }

    [Fact]
    public void The_visitor_marker_shows_once_the_map_camera_has_started_and_hidden_it()
    {
        using var scene = new MapTestScene();
        scene.Builder.initLayer(scene.Layer(EveryKind));

        // The camera makes its target and hides it at its first frame, after initLayer has run.
        scene.Frames(2);

        var target = scene.Camera!.mTarget!;
        Assert.Equal(Manage3DMap.TargetUserName, target.Name);
        Assert.True(target.ActiveSelf);
        Assert.Contains("----------- Manage3Dmap --> show Target user ------------", scene.Captured.Infos);
    }

    /// <summary>
    /// Inactive objects are searched as well, because the title of a closed banner is still wanted.
    /// The result is null when no text has that name, which differs from the empty string of an
    /// untitled POI.
    /// </summary>
    internal static string? Label(SceneObject marker, string name) =>
        marker.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.Name == name)?.Value;

    private static Image VexaloHelperIcon(VexPOIOnMap marker) =>
        Balade.Core.Messages.VexaloHelper.FindWithNameBackWards(marker.GameObject, "Etiquette")!.GetComponent<Image>()!;
}
