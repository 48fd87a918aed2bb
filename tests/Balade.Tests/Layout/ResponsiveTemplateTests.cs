/*
 * Opens the real layer templates in a ServicesScene and checks how they look on screen at several
 * window sizes. Open loads a template and runs frames until it has settled, Resize changes the
 * display and runs two more, and On turns an object into its screen rectangle, which Inside and
 * Apart then judge. The fullscreen test loads its page by hand, because it has to see the first
 * frame of the fade. The caller disposes the scene that Open returns.
 */
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Tests.Services;

namespace Balade.Tests.Layout;

/// <summary>The built-in layer templates as a window resized live shows them.</summary>
public class ResponsiveTemplateTests
{
    private static readonly string[] PagePartNames = ["Header", "Picture", "Body", "Previous", "Next"];

    private static (ServicesScene Scene, SceneObject Layer) Open(string path)
    {
        var scene = new ServicesScene();
        UiSystem.For(scene.Engine);
        var layer = TemplateLoader.For(scene.Engine).Instantiate(path, scene.MainCanvas);
        scene.Frames(8);
        return (scene, layer);
    }

    /// <summary>
    /// Changes the Display registered with the engine in place, so that service must exist. The
    /// frames afterwards let the layout take up the new size before anything is measured.
    /// </summary>
    private static void Resize(ServicesScene scene, int width, int height)
    {
        var display = scene.Engine.Services.Get<Display>()!;
        (display.Width, display.Height) = (width, height);
        scene.Frames(2);
    }

    private static Rect On(SceneObject o) => ((RectTransform)o.Transform).GetScreenRect();

    /// <summary>
    /// Half a pixel of tolerance on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(Rect inner, float width, float height) =>
        inner.XMin >= -0.5f && inner.YMin >= -0.5f && inner.XMax <= width + 0.5f && inner.YMax <= height + 0.5f;

    /// <summary>
    /// Two rectangles are apart when one ends before the other begins along either axis. Shared
    /// edges, and overlaps of up to half a pixel, still pass.
    /// </summary>
    private static bool Apart(Rect a, Rect b) =>
        a.XMax <= b.XMin + 0.5f || b.XMax <= a.XMin + 0.5f || a.YMax <= b.YMin + 0.5f || b.YMax <= a.YMin + 0.5f;

    [Theory]
    [InlineData(720, 1280, true, 30)]
    [InlineData(1280, 720, false, 40)]
    [InlineData(1920, 1080, false, 40)]
    [InlineData(1000, 1000, false, 40)]
    public void The_page_reflows_live_picture_above_text_in_a_tall_window_with_its_title_font(int width, int height, bool stacked, int titleFont)
    {
        var (scene, layer) = Open("Prefabs/UI/SimpleUIPanel");
        using var _ = scene;

        Resize(scene, width, height);

        var picture = On(layer.FindChild("Picture")!);
        var body = On(layer.FindChild("Body")!);
        var parts = PagePartNames.Select(n => On(layer.FindChild(n)!)).ToArray();
        Assert.All(parts, r => Assert.True(Inside(r, width, height), $"{r} is not inside {width}×{height}"));
        // Starting j at i + 1 compares each pair once, ten pairs for the five parts.
        for (var i = 0; i < parts.Length; i++)
        {
            for (var j = i + 1; j < parts.Length; j++)
            {
                Assert.True(Apart(parts[i], parts[j]), $"{parts[i]} and {parts[j]} overlap at {width}×{height}");
            }
        }

        // Y grows upwards, so stacked means that the picture's lower edge is at or above the
        // body's upper edge. In wide and square windows the same test must be false.
        Assert.Equal(stacked, picture.YMin >= body.YMax - 0.5f);
        Assert.Equal(titleFont, layer.FindChild("Header/Title")!.GetComponent<Text>()!.FontSize);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void The_page_fades_in_and_its_picture_goes_fullscreen_on_a_double_tap_and_back()
    {
        var scene = new ServicesScene();
        using var _ = scene;
        UiSystem.For(scene.Engine);
        var layer = TemplateLoader.For(scene.Engine).Instantiate("Prefabs/UI/SimpleUIPanel", scene.MainCanvas);
        scene.Frame();
        Assert.Equal(0f, layer.GetComponent<CanvasGroup>()!.Alpha);
        scene.Frames(6);
        Assert.Equal(1f, layer.GetComponent<CanvasGroup>()!.Alpha);

        var picture = layer.FindChild("Picture")!;
        var before = On(picture);
        // Both clicks use the centre measured before enlarging. It still lies within the
        // fullscreen picture, so the second pair below can use it too.
        scene.Click(before.Center);
        scene.Click(before.Center);
        Assert.Equal(new Rect(0, 0, 1280, 720), On(picture));
        Assert.False(layer.FindChild("Header")!.ActiveSelf);

        scene.Frames(10);
        scene.Click(before.Center);
        scene.Click(before.Center);
        Assert.Equal(before, On(picture));
        Assert.True(layer.FindChild("Header")!.ActiveSelf);
    }

    [Fact]
    public void The_modal_card_draws_over_a_canvas_of_any_order_and_fits_a_tall_window()
    {
        var (scene, layer) = Open("Prefabs/UI/ModalCard");
        using var _ = scene;
        // Created after the card and given order 500, so neither creation order nor a high sorting
        // order may put it in front.
        var over = scene.Create("Over").AddComponent<Canvas>();
        over.SortingOrder = 500;
        scene.Frame();

        var ui = UiSystem.For(scene.Engine);
        Assert.Same(layer.GetComponent<Canvas>(), ui.DrawLists[^1].Canvas);

        Resize(scene, 720, 1280);
        Assert.True(Inside(On(layer.FindChild("Card")!), 720, 1280));
    }
}
