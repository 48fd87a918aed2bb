/*
 * Drives the panorama's camera with simulated touches and keys and checks its target angles, its
 * gliding view and its freezing while a POI's page is open. The constructor opens the panorama
 * once per test and keeps its ManagePano and CameraNavPano, so tests begin with both angles at
 * zero. Input moves the target angles, and the shown angles follow over later frames, which is why
 * some tests run many frames before reading the view. Opening a POI disables the camera's
 * navigation, and closing its page by any of the tested ways enables it again.
 */
using System.Numerics;
using Balade.Pano;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Tests.Input;

namespace Balade.Tests.Pano;

/// <summary>
/// The panorama's camera under the finger and the keys, frozen while a POI's layer is open, and the keyboard's
/// way through the POIs.
/// </summary>
[Collection(PointerModelCollection.Name)]
public sealed class PanoNavigationTests : IDisposable
{
    /// <summary>
    /// Clicking a POI opens the layer named "POI" followed by its id, so those names must stay
    /// paired. "Nothing" has no such layer on purpose. In a position, x is the pitch and y the
    /// heading, both in degrees, and positive pitch looks down.
    /// </summary>
    private const string Document = """
        <application>
          <layer id="Pano" type="3DLayer" prefab="solvanes/prefabs/panorama">
            <text id="Title"><fr>Belvédère</fr></text>
            <poipano id="Gorge"><vector2 param="position"><x>20</x><y>10</y></vector2><text id="title"><fr>La gorge</fr></text></poipano>
            <poipano id="Village"><vector2 param="position"><x>5</x><y>-100</y></vector2><text id="title"><fr>Le village</fr></text></poipano>
            <poipano id="Summit"><vector2 param="position"><x>-8</x><y>170</y></vector2><text id="title"><fr>Le sommet</fr></text></poipano>
            <poipano id="Nothing"><vector2 param="position"><x>0</x><y>45</y></vector2><text id="title"><fr>Sans page</fr></text></poipano>
          </layer>
          <layer id="POIGorge" type="SimpleUILayer" prefab="solvanes/prefabs/modale">
            <text id="Title"><fr>La gorge</fr></text>
            <text id="CloseLabel"><fr>Fermer</fr></text>
          </layer>
          <layer id="POIVillage" type="SimpleUILayer" prefab="solvanes/prefabs/modale">
            <text id="Title"><fr>Le village</fr></text>
          </layer>
          <layer id="POISummit" type="SimpleUILayer" prefab="solvanes/prefabs/modale">
            <text id="Title"><fr>Le sommet</fr></text>
          </layer>
        </application>
        """;

    private readonly PanoScene _scene = new(Document);
    private readonly ManagePano _pano;
    private readonly CameraNavPano _nav;

    public PanoNavigationTests()
    {
        _pano = _scene.Open("Pano");
        _nav = _pano.mCurrentCamera!.GetComponent<CameraNavPano>()!;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A full window of 1280 by 720 pixels is worth 100° on either axis: 128 / 1280 × 100 = 10° and
    /// 72 / 720 × 100 = 10°. Dragging right lowers the heading, as the picture moves with the
    /// finger.
    /// </summary>
    [Theory]
    [InlineData(128f, 0f, -10f, 0f)]
    [InlineData(-64f, 0f, 5f, 0f)]
    [InlineData(0f, 72f, 0f, 10f)]
    [InlineData(0f, -36f, 0f, -5f)]
    public void A_drag_turns_the_view_a_hundred_degrees_a_window_so_that_the_picture_follows_the_finger_up_looks_down(float dx, float dy, float heading, float pitch)
    {
        _scene.Drag(new Vector2(dx, dy));

        Assert.Equal(heading, _nav.mTargetAngleY, 2);
        Assert.Equal(pitch, _nav.mTargetAngleX, 2);
    }

    /// <summary>
    /// A drag of 700 pixels is worth about 97°, so the first one already reaches the limit, and the
    /// next two show that pushing on doesn't carry the target past it.
    /// </summary>
    [Theory]
    [InlineData(700f, 80f)]
    [InlineData(-700f, -80f)]
    public void Dragging_up_or_down_stops_the_pitch_at_eighty_degrees(float dy, float limit)
    {
        for (var i = 0; i < 3; i++)
        {
            _scene.Drag(new Vector2(0f, dy), steps: 10);
        }

        Assert.Equal(limit, _nav.mTargetAngleX, 3);
        // The limit applies to the target, so the view needs time to catch up before its own angle
        // can be compared.
        _scene.Frames(120);
        Assert.Equal(limit, _nav.mAngleX, 1);
        // Euler angles are read back as 0 to 360, so a pitch of -80 may appear as 280; subtracting
        // 360 restores the sign.
        Assert.Equal(new Vector3(limit, 0f, 0f).X, _nav.Transform.LocalEulerAngles.X > 180f ? _nav.Transform.LocalEulerAngles.X - 360f : _nav.Transform.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void The_arrows_turn_the_target_at_sixty_degrees_a_second_and_the_view_glides_after_it()
    {
        for (var i = 0; i < 10; i++)
        {
            _scene.Frame(input => { input.SetKey(Key.Right, true); input.SetKey(Key.Up, true); });
        }

        _scene.Frame(input => { input.SetKey(Key.Right, false); input.SetKey(Key.Up, false); });

        // The pointer model reads the keys at the end of a frame and the camera turns on them in the next: ten
        // frames of 0.05 s, the last one as the keys are let go.
        Assert.Equal(30f, _nav.mTargetAngleY, 2);
        Assert.Equal(-30f, _nav.mTargetAngleX, 2);
        // Partway through the glide the view must have left 0 without having reached 30, which
        // rules out both a stuck camera and a jump.
        Assert.InRange(_nav.mAngleY, 1f, 29f);
        _scene.Frames(100);
        Assert.Equal(30f, _nav.mAngleY, 1);
    }

    [Fact]
    public void setAngles_jumps_and_is_not_clamped_until_the_next_drag()
    {
        // Both the shown and the target angles are written, so there is no glide, and 400 is kept
        // without being wrapped to 40.
        _nav.setAngles(85f, 400f);
        Assert.Equal((85f, 400f, 85f, 400f), (_nav.mAngleX, _nav.mAngleY, _nav.mTargetAngleX, _nav.mTargetAngleY));

        // One pixel upwards adds about 0.14° to the pitch of 85, which is enough to trigger the
        // clamp to 80. The heading has no movement to apply and stays at 400.
        _scene.Drag(new Vector2(0f, 1f));
        Assert.Equal(80f, _nav.mTargetAngleX, 3);
        Assert.Equal(400f, _nav.mTargetAngleY, 1);
    }

    [Fact]
    public void A_click_opens_the_POI_s_layer_in_the_panorama_s_canvas_and_the_view_stays_until_its_close_button_closes_it()
    {
        Poi("Gorge").onClick();
        _scene.Frame();
        var page = _pano.mCanvasUILayer!.FindChild("POIGorge")!;
        Assert.Contains("onClick: Gorge", _scene.Captured.Infos);
        Assert.False(_nav.Enabled);
        Assert.True(_pano.IsFrozen);

        // On a free view these 200 pixels would turn the target by -15.6°.
        _scene.Drag(new Vector2(200f, 0f));
        Assert.Equal(0f, _nav.mTargetAngleY);

        // The card's own close button: the card answers "closeCurrentLayerNext" itself and goes.
        page.FindChild("Card/Close")!.GetComponent<Button>()!.OnClick.Invoke();
        _scene.Frames(2);
        Assert.True(page.IsDestroyed);
        Assert.True(_nav.Enabled);
        Assert.False(_pano.IsFrozen);
        // The result is exactly one drag's worth. Had the drag made during the freeze been stored,
        // the target would be near -25.6.
        _scene.Drag(new Vector2(128f, 0f));
        Assert.Equal(-10f, _nav.mTargetAngleY, 2);
    }

    [Fact]
    public void closeCurrentLayerNext_reaching_the_3D_layer_gives_the_view_back_too()
    {
        Poi("Village").onClick();
        _scene.Frame();
        Assert.False(_nav.Enabled);

        // The message goes straight to the panorama's object instead of through the page's button,
        // and the view must be free at once, before another frame runs.
        _pano.GameObject.SendMessage("closeCurrentLayerNext");
        Assert.True(_nav.Enabled);
        _scene.Drag(new Vector2(-64f, 0f));
        Assert.Equal(5f, _nav.mTargetAngleY, 2);
    }

    [Fact]
    public void Escape_closes_the_open_POI_layer_and_the_view_follows_the_finger_again()
    {
        Poi("Summit").onClick();
        _scene.Frame();
        var page = _pano.mCanvasUILayer!.FindChild("POISummit")!;

        // Press takes two frames, one with the key down and one with it up.
        _scene.Press(Key.Escape);
        _scene.Frame();
        Assert.True(page.IsDestroyed);
        Assert.True(_nav.Enabled);
        Assert.Contains("ManagePano.closePOILayer: POISummit", _scene.Captured.Infos);
    }

    [Fact]
    public void A_click_on_a_POI_without_a_layer_opens_nothing_and_leaves_the_view_free()
    {
        Poi("Nothing").onClick();
        _scene.Frame();

        Assert.True(_nav.Enabled);
        Assert.False(_pano.IsFrozen);
        Assert.Null(_pano.mCanvasUILayer!.FindChild("POINothing"));
    }

    [Fact]
    public void Tab_takes_the_focus_from_POI_to_POI_in_document_order_turning_the_view_to_each_and_Enter_opens_it()
    {
        var seen = new List<(string, float, float)>();
        for (var i = 0; i < 4; i++)
        {
            _scene.Press(Key.Tab);
            // At 0.05 s a frame this gives the view 3 s to settle on the POI before its angles are
            // recorded.
            _scene.Frames(60);
            var selected = EventSystem.For(_scene.Engine).CurrentSelected;
            // The selected object may sit below the POI's component, so the name is looked up
            // through the parents. The fallbacks put a readable name in the list when the focus
            // lands elsewhere.
            seen.Add((selected?.GetComponentInParent<VexPOIOnPano>()?.mPOIName ?? selected?.Name ?? "none", _nav.mAngleX, _nav.mAngleY));
        }

        Assert.Equal(["Gorge", "Village", "Summit", "Nothing"], seen.Select(s => s.Item1));
        Assert.Equal(20f, seen[0].Item2, 1);
        Assert.Equal(10f, seen[0].Item3, 1);
        Assert.Equal(-100f, seen[1].Item3, 1);

        // From -100 to 170 the short way is westwards: -190.
        Assert.Equal(-190f, seen[2].Item3, 1);
        Assert.Equal(-8f, seen[2].Item2, 1);

        // After the POIs, the panorama's own buttons; then the first POI again.
        for (var i = 0; i < 3; i++)
        {
            _scene.Press(Key.Tab);
        }

        _scene.Frames(2);
        Assert.Equal("Gorge", EventSystem.For(_scene.Engine).CurrentSelected?.GetComponentInParent<VexPOIOnPano>()?.mPOIName);
        _scene.Press(Key.Enter);
        _scene.Frame();
        Assert.NotNull(_pano.mCanvasUILayer!.FindChild("POIGorge"));
        Assert.False(_nav.Enabled);
    }

    private VexPOIOnPano Poi(string id) => PanoPlacementTests.Poi(_pano, id);
}
