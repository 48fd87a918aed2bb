/*
 * Opens panoramas from a small XML document and checks the POIs that ManagePano builds: their
 * direction, parent, title, size and removal. Most tests call Open, which creates the layer and
 * runs a frame, then pick a POI by id with Poi. Objects passed to Destroy are checked only after
 * another frame. The last tests cover two panoramas sharing or replacing each other and the
 * handover of the main camera.
 */
using System.Numerics;
using Balade.Pano;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Pano;

/// <summary>How a panorama builds its points of interest: their directions, their growth, what it does with faulty elements.</summary>
public sealed class PanoPlacementTests : IDisposable
{
    /// <summary>
    /// "Lost" has no position and "Untitled" no title, which exercises the two kinds of faulty
    /// element. "Other" is there for the tests that need a second panorama.
    /// </summary>
    private const string Document = """
        <application>
          <layer id="Pano" type="3DLayer" prefab="solvanes/prefabs/panorama">
            <poipano id="East"><vector2 param="position"><x>0</x><y>90</y></vector2><text id="title"><fr>À l’est</fr><en>East</en></text></poipano>
            <poipano id="Up"><vector2 param="position"><x>-30</x><y>0</y></vector2><text id="title"><fr>En haut</fr></text></poipano>
            <poipano id="Lost"><text id="title"><fr>Nulle part</fr></text></poipano>
            <poipano id="Untitled"><vector2 param="position"><x>10</x><y>-135</y></vector2></poipano>
          </layer>
          <layer id="Other" type="3DLayer" prefab="solvanes/prefabs/panorama">
            <poipano id="South"><vector2 param="position"><x>0</x><y>180</y></vector2><text id="title"><fr>Sud</fr></text></poipano>
          </layer>
        </application>
        """;

    private readonly PanoScene _scene = new(Document);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The expected axis is (cos p · sin h, -sin p, cos p · cos h) for pitch p and heading h. For
    /// "Up", p = -30 and h = 0 give (0, 0.5, 0.866), so a negative pitch points upwards.
    /// </summary>
    [Theory]
    [InlineData("East", 1f, 0f, 0f)]
    [InlineData("Up", 0f, 0.5f, 0.8660254f)]
    [InlineData("Untitled", -0.6963642f, -0.17364818f, -0.6963642f)]
    public void A_POI_s_forward_axis_points_along_its_pitch_and_heading(string id, float x, float y, float z)
    {
        var pano = _scene.Open("Pano");

        var forward = Poi(pano, id).Transform.Forward;
        Assert.Equal(x, forward.X, 4);
        Assert.Equal(y, forward.Y, 4);
        Assert.Equal(z, forward.Z, 4);
    }

    [Fact]
    public void POIs_are_named_after_their_ids_titled_in_the_visitor_s_language_and_kept_in_document_order()
    {
        var pano = _scene.Open("Pano");

        Assert.Equal(["East", "Up", "Untitled"], pano.POIs.Select(p => p.mPOIName));
        Assert.All(pano.POIs, p => Assert.Same(pano, p.mManagePano));
        Assert.Equal("Pano/RootPOIs/East", Path(Poi(pano, "East").GameObject));
        Assert.Equal("À l’est", Title(Poi(pano, "East")));
    }

    [Fact]
    public void A_POI_without_a_position_is_left_out_with_an_error_and_one_without_a_title_keeps_the_template_s()
    {
        var pano = _scene.Open("Pano");

        Assert.DoesNotContain(pano.POIs, p => p.mPOIName == "Lost");
        Assert.Contains("ManagePano.initLayer: poipano Lost has no position (a vector2 with param 'position' or 'gps'); it is left out", _scene.Errors);
        Assert.Contains("ManagePano.initLayer: poipano Untitled has no text element with id 'title'", _scene.Errors);
        Assert.Equal(string.Empty, Title(Poi(pano, "Untitled")));
        // The count logged is that of the poipano elements in the document, including "Lost",
        // although only three POIs are built.
        Assert.Contains("poi - lNodesList count: 4", _scene.Captured.Infos);
    }

    /// <summary>
    /// The offsets 9.5 and 10.5 sit on either side of the ten-degree limit. Depth keeps its scale
    /// of 1 throughout.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(9.5f, 2f)]
    [InlineData(10.5f, 1f)]
    [InlineData(45f, 1f)]
    public void A_POI_doubles_its_width_and_height_while_the_view_is_within_ten_degrees_of_it(float off, float scale)
    {
        var pano = _scene.Open("Pano");
        var nav = pano.mCurrentCamera!.GetComponent<CameraNavPano>()!;
        nav.setAngles(0f, 90f + off);
        // Disabling the navigation holds the view at the angles just set while the frame updates
        // the POIs' scale.
        nav.Enabled = false;
        _scene.Frame();

        Assert.Equal(new Vector3(scale, scale, 1f), Poi(pano, "East").Transform.LocalScale);
        // "Up" is at least 90° from the view in each case, so it shows that growth is decided per
        // POI.
        Assert.Equal(Vector3.One, Poi(pano, "Up").Transform.LocalScale);
    }

    [Fact]
    public void A_second_panorama_adds_its_POIs_under_the_active_RootPOIs_it_finds_and_takes_them_away_when_it_closes()
    {
        // This object lies outside both panoramas, yet it is found and used in place of their own
        // RootPOIs.
        var elsewhere = _scene.NewObject("RootPOIs", _scene.NewObject("Holder"));
        var first = _scene.Open("Pano");
        var second = _scene.Open("Other");

        Assert.Same(elsewhere, Poi(first, "East").GameObject.Parent);
        Assert.Same(elsewhere, Poi(second, "South").GameObject.Parent);
        // Three POIs come from the first panorama, as "Lost" is left out, and one from the second.
        Assert.Equal(4, elsewhere.ChildCount);

        // South isn't a descendant of the destroyed object, so it goes only if the panorama
        // removes its own POIs on closing.
        _scene.Engine.Destroy(second.GameObject);
        _scene.Frame();
        Assert.Equal(["East", "Up", "Untitled"], elsewhere.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_panorama_opened_as_the_last_one_closes_does_not_put_its_POIs_under_the_closing_one()
    {
        var first = _scene.Open("Pano");
        // No frame runs between this and the creation of the second panorama, so the second one is
        // built while the first is still closing. A POI placed under the first one's RootPOIs
        // would be destroyed along with it.
        _scene.Engine.Destroy(first.GameObject);
        var second = _scene.Manager.createLayerFromXPath("application/layer[@id='Other']", null)!.GetComponent<ManagePano>()!;
        _scene.Frame();

        var south = Poi(second, "South");
        Assert.False(south.IsDestroyed);
        Assert.Equal("Other/RootPOIs/South", Path(south.GameObject));
    }

    [Fact]
    public void While_shown_the_panorama_s_camera_is_the_main_camera_and_the_start_scene_s_comes_back_after()
    {
        var pano = _scene.Open("Pano");

        Assert.Same(pano.mCurrentCamera, Balade.Platform.World.Camera.Main(_scene.Engine));
        Assert.False(_scene.StartCamera.Enabled);

        _scene.Engine.Destroy(pano.GameObject);
        _scene.Frame();
        Assert.True(_scene.StartCamera.Enabled);
        Assert.Same(_scene.StartCamera, Balade.Platform.World.Camera.Main(_scene.Engine));
    }

    /// <summary>
    /// Shared with the other panorama tests. Single throws when no POI or more than one has the id,
    /// so a missing POI fails the test here.
    /// </summary>
    internal static VexPOIOnPano Poi(ManagePano pano, string id) => pano.POIs.Single(p => p.mPOIName == id);

    private static string Title(VexPOIOnPano poi) => poi.mTitleObj!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Climbs from the object to its ancestors, putting each name in front, and stops below
    /// "Main3DLayer" or at the top of the hierarchy. South under RootPOIs in "Other" gives
    /// "Other/RootPOIs/South".
    /// </summary>
    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p is not null && p.Name != "Main3DLayer"; p = p.Parent)
        {
            names.Insert(0, p.Name);
        }

        return string.Join('/', names);
    }
}
