/*
 * Checks the compass on the panorama and the relay that swaps the panorama view with the 3D
 * layers. Label texts are tested through the static LabelFor alone, while the card test opens a
 * real panorama, turns its camera and runs a frame so that the compass redraws. The relay tests
 * add a ShowPanoVierge to the scene and look at which objects are active afterwards. Each test
 * gets a PanoScene of its own, disposed at the end.
 */
using System.Numerics;
using Balade.Pano;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Pano;

/// <summary>The compass of the panorama's corner, and the relay that shows the application's panorama view.</summary>
public sealed class PanoCompassTests : IDisposable
{
    /// <summary>
    /// The prefab path must match the panorama template that PanoScene copies into the built-in
    /// folder, or the layer can't be created.
    /// </summary>
    private const string Document = """
        <application>
          <layer id="Pano" type="3DLayer" prefab="solvanes/prefabs/panorama"/>
        </application>
        """;

    private readonly PanoScene _scene = new(Document);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Headings are brought into 0 to 360 and each point covers 45° centred on itself, so N gives
    /// way to NE between 22° and 23°. For -157.6 the heading is 202.4, still S and shown as 202.
    /// For 719.6 it is 359.6, which rounds to 360 and must read as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, "N 0°")]
    [InlineData(22f, "N 22°")]
    [InlineData(23f, "NE 23°")]
    [InlineData(90f, "E 90°")]
    [InlineData(-90f, "O 270°")]
    [InlineData(200f, "S 200°")]
    [InlineData(-157.6f, "S 202°")]
    [InlineData(-150f, "SO 210°")]
    [InlineData(719.6f, "N 0°")]
    [InlineData(315f, "NO 315°")]
    public void The_label_reads_the_point_of_the_compass_and_the_degrees_of_the_heading(float heading, string label) =>
        Assert.Equal(label, PanoCompass.LabelFor(heading));

    [Fact]
    public void The_card_s_N_points_to_the_north_whichever_way_the_view_faces()
    {
        var pano = _scene.Open("Pano");
        var nav = pano.mCurrentCamera!.GetComponent<CameraNavPano>()!;
        nav.setAngles(0f, 90f);
        // With the navigation disabled the camera keeps the heading just set while the frame
        // updates the compass.
        nav.Enabled = false;
        _scene.Frame();

        var compass = pano.GameObject.FindChild("UI/Compass")!.GetComponent<PanoCompass>()!;
        Assert.Equal("E 90°", compass.mLabel!.Value);

        // Facing east, the north is on the left of the card and the east at its top.
        var north = compass.mCard!.FindChild("N")!.GetComponent<RectTransform>()!.AnchoredPosition;
        var east = compass.mCard.FindChild("E")!.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(-compass.mRadius, north.X, 3);
        Assert.Equal(0f, north.Y, 3);
        // Vector2 equality is exact, so the coordinates are rounded first to drop the residue of
        // the trigonometry.
        Assert.Equal(new Vector2(0f, compass.mRadius), new Vector2(MathF.Round(east.X, 3), MathF.Round(east.Y, 3)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void showPano_shows_the_panorama_view_in_place_of_the_3D_layers_or_the_reverse(bool show)
    {
        // Both objects start in the state opposite to the expected one, so a call that did nothing
        // would fail the test.
        var panorama = _scene.NewObject("PanoVierge", _scene.Root, active: !show);
        _scene.Manager.mPanoVierge = panorama;
        _scene.Main3DLayer.SetActive(show);
        var relay = _scene.NewObject("Relay").AddComponent<ShowPanoVierge>();

        // As content calls it: by name, with its argument.
        Assert.True(Balade.Core.Messages.VexaloHelper.InvokeIfExistsObjectAux(relay.GameObject, "showPano", [show]));

        Assert.Equal(show, panorama.ActiveSelf);
        Assert.Equal(!show, _scene.Main3DLayer.ActiveSelf);
    }

    [Fact]
    public void showPano_without_an_application_manager_says_so()
    {
        var relay = _scene.NewObject("Relay").AddComponent<ShowPanoVierge>();
        // The static instance is cleared after the scene has set up its manager. The direct call
        // below must then log and return, as an exception would fail the test.
        Balade.Core.App.VexAppManager.mInstance = null;

        relay.showPano(true);

        Assert.Contains("ShowPanoVierge.showPano: there is no VexAppManager", _scene.Errors);
    }
}
