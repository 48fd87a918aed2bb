/*
 * Checks the draw lists that the UI makes from canvases and graphics: their order, quads, colours,
 * clips and text spans. The tests build a tree through UiFixture, run a frame, and then read
 * f.Ui.DrawLists or its screen and world variants. The frame has to come after the tree is set up,
 * because the assertions read what it produced. The mask and world-space tests also cast through
 * f.Events, to compare what is hit with what is drawn.
 */
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Screen_canvases_draw_in_sorting_order_with_quads_in_pixels()
    {
        var f = new UiFixture(1600, 1200);
        var top = f.MakeCanvas("Top", order: 5);
        var bottom = f.MakeCanvas("Bottom", order: -2);
        var scaler = bottom.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        var box = UiFixture.Box(bottom.GameObject, "Box", 10, 20, 100, 50).GameObject.AddComponent<Image>();
        box.Color = Color.Green;
        UiFixture.Box(top.GameObject, "Other", 0, 0, 10, 10).GameObject.AddComponent<Image>();
        f.Frame();

        // Bottom was made second but comes first, since -2 sorts before 5.
        Assert.Equal([bottom, top], f.Ui.DrawLists.Select(l => l.Canvas));
        var q = f.Ui.DrawLists[0].Commands.Single().Quad;
        // The scaler gives 1600 / 800 = 2 pixels per unit, so the corner (10, 20) lands at (20,
        // 40) and the far corner (110, 70) at (220, 140).
        Assert.Equal(new Vector2(20, 40), q.BottomLeft);
        Assert.Equal(new Vector2(20, 140), q.TopLeft);
        Assert.Equal(new Vector2(220, 140), q.TopRight);
        Assert.Equal(new Vector2(220, 40), q.BottomRight);
        Assert.Equal(Color.Green, q.Color);
        Assert.Null(q.Texture);
    }

    [Fact]
    public void Sprites_give_their_texture_region_and_groups_fade_colours()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var texture = Texture2D.Solid(200, 100, Color.White);
        var image = UiFixture.Box(canvas.GameObject, "Pic", 0, 0, 50, 50).GameObject.AddComponent<Image>();
        image.Sprite = new Sprite(texture, new Rect(50, 25, 100, 50));
        image.Color = new Color(1, 0, 0, 0.8f);
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var hidden = UiFixture.Box(canvas.GameObject, "Hidden", 0, 0, 50, 50).GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);
        f.Frame();

        // Single also shows that the inactive Hidden object adds no command.
        var q = Assert.Single(f.Ui.ScreenDrawLists[0].Commands).Quad;
        Assert.Same(texture, q.Texture);
        // The sprite's region divided by the texture size: 50 / 200, 25 / 100, 100 / 200 and 50 /
        // 100.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), q.Uv);
        // The image's alpha 0.8 times the group's 0.5; the group leaves the red channel as it was.
        Assert.Equal(0.4f, q.Color.A, 4);
        Assert.Equal(1f, q.Color.R);
    }

    [Fact]
    public void Preserve_aspect_centres_the_picture_in_its_rectangle()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var image = UiFixture.Box(canvas.GameObject, "Pic", 0, 0, 200, 100).GameObject.AddComponent<Image>();
        image.Sprite = new Sprite(Texture2D.Solid(10, 10, Color.White));
        image.PreserveAspect = true;
        f.Frame();
        var q = f.Ui.ScreenDrawLists[0].Commands[0].Quad;
        // A square picture in a 200 by 100 rectangle is limited by the height to 100 by 100, and
        // the spare 100 of width is split into 50 on each side.
        Assert.Equal(new Vector2(50, 0), q.BottomLeft);
        Assert.Equal(new Vector2(150, 100), q.TopRight);
    }

    [Fact]
    public void Mask_that_hides_its_graphic_still_clips_and_a_sorted_nested_canvas_has_its_own_list()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas(order: 1);
        var maskImage = UiFixture.Box(canvas.GameObject, "Mask", 0, 0, 100, 100).GameObject.AddComponent<Image>();
        maskImage.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var inside = UiFixture.Box(maskImage.GameObject, "Inside", 50, 50, 100, 100).GameObject.AddComponent<Image>();
        inside.Color = Color.Red;
        var popup = UiFixture.Box(canvas.GameObject, "Popup", 0, 0, 10, 10);
        var nested = popup.GameObject.AddComponent<Canvas>();
        // With its own sorting, order 0 puts the popup's list before the parent canvas's, which
        // has order 1, although the popup lies inside that canvas.
        nested.OverrideSorting = true;
        nested.SortingOrder = 0;
        popup.GameObject.AddComponent<Image>().Color = Color.Blue;
        f.Frame();

        Assert.Equal([nested, canvas], f.Ui.DrawLists.Select(l => l.Canvas));
        var kinds = f.Ui.DrawLists[1].Commands.Select(c => c.Kind);
        // The one quad between the clip commands is Inside. The mask's own image adds none, and
        // the popup's image is in the other list.
        Assert.Equal([UiCommandKind.PushClip, UiCommandKind.Quad, UiCommandKind.PopClip], kinds);
        Assert.Equal(Color.Red, f.Ui.DrawLists[1].Commands[1].Quad.Color);
        Assert.Equal(Color.Blue, f.Ui.DrawLists[0].Commands.Single().Quad.Color);

        // The hidden mask graphic keeps taking hits.
        Assert.Same(maskImage, f.Events.RaycastUi(new Vector2(10, 10)));
    }

    [Fact]
    public void World_space_canvas_draws_in_canvas_units_with_its_world_matrix_and_is_hit_through_the_camera_ray()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas("Label3D", mode: RenderMode.WorldSpace);
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(200, 100);
        rt.LocalPosition = new Vector3(10, 5, 50);
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var label = UiFixture.MakeRect(canvas.GameObject, "Text", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
        label.Value = "Cascade";
        label.FontSize = 20;
        f.Frame();

        var list = Assert.Single(f.Ui.WorldDrawLists);
        Assert.Empty(f.Ui.ScreenDrawLists);
        Assert.Equal(rt.LocalToWorld, list.CanvasToWorld);
        var span = list.Commands.Single().Text!.Spans.Single();
        // The label fills the 200 by 100 canvas, whose local origin is at its centre, so the top
        // left is (-100, 50). The 0.01 scale is not applied here; it is part of CanvasToWorld.
        Assert.Equal(new Vector2(-100, 50), span.TopLeft);
        Assert.Equal(20f, span.Size);

        // Without a camera the screen rectangle is unknown and nothing is hit.
        Assert.Equal(default, label.RectTransform.GetScreenRect());
        // The same point is cast again once the camera functions are set, and misses then for a
        // different reason.
        Assert.Null(f.Events.RaycastUi(new Vector2(400, 300)));

        // A camera at the origin looking along +Z, 100 pixels per unit at the canvas's distance.
        f.Ui.ScreenPointToRay = p => (Vector3.Zero, new Vector3((p.X - 400) / 5000f, (p.Y - 300) / 5000f, 1f));
        // Undoes the ray mapping: the canvas centre (10, 5, 50) goes to 400 + 10 / 50 * 5000 =
        // 1400 and 300 + 5 / 50 * 5000 = 800, the point cast next.
        f.Ui.WorldToScreenPoint = w => new Vector2(400 + (w.X / w.Z * 5000f), 300 + (w.Y / w.Z * 5000f));
        Assert.Same(label, f.Events.RaycastUi(new Vector2(400 + 1000, 300 + 500)));
        // This ray runs straight ahead to (0, 0, 50), while the scaled canvas covers only x 9 to
        // 11 and y 4.5 to 5.5.
        Assert.Null(f.Events.RaycastUi(new Vector2(400, 300)));
        var screen = label.RectTransform.GetScreenRect();
        // The left edge at world x 9 gives 400 + 9 / 50 * 5000 = 1300, and a width of 2 units at
        // 100 pixels each gives 200.
        Assert.Equal(1300f, screen.X, 2);
        Assert.Equal(200f, screen.Width, 2);
    }
}
