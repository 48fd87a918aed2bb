/*
 * Builds one scene with a camera, a sign on a world-space canvas and a screen canvas holding a
 * panel, a label and a masked image, then checks a screenshot of it pixel by pixel. Box and Fill
 * lay out the elements, and a system in the AfterFrame phase requests the capture while the host
 * runs. The checks come after Run has returned and reuse the layout's numbers as screenshot
 * coordinates, so moving an element means moving its sample areas too.
 */
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the window tests that share this one
/// open their windows in turn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiPassTests
{
    private static readonly Color Night = Color.FromBytes(15, 20, 35);
    private static readonly Color Teal = Color.FromBytes(20, 160, 150);
    private static readonly Color Violet = Color.FromBytes(150, 60, 200);
    private static readonly Color Orange = Color.FromBytes(240, 130, 20);

    [WindowFact]
    public void Screen_canvases_draw_over_the_3d_view_with_masks_and_world_canvases_inside_it()
    {
        var log = new Logger();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        var engine = new Engine(log: log);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "ui", "ui.png");
        // Run ends by itself after 3 frames. The capture is requested after the first, so it has
        // the remaining ones to complete in.
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 480, Height = 320, FrameLimit = 3 });
        host.Open();

        var cameraObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Night;

        // A sign standing in the world: 2 × 0.6 units, orange, with a word on it.
        var sign = new SceneObject(engine, "sign");
        var signCanvas = sign.AddComponent<Canvas>();
        signCanvas.RenderMode = RenderMode.WorldSpace;
        sign.Transform.LocalPosition = new Vector3(0, -0.6f, 6);
        // Turns canvas units into world units: the 200 × 60 set below becomes 2 × 0.6, spanning y
        // -0.9 to -0.3 around the sign's position.
        sign.Transform.LocalScale = new Vector3(0.01f);
        signCanvas.RectTransform.SizeDelta = new Vector2(200, 60);
        var board = Fill(sign, "board").GameObject.AddComponent<Image>();
        board.Color = Orange;
        var word = Fill(sign, "word").GameObject.AddComponent<Text>();
        word.Value = "Forêt";
        word.FontSize = 40;
        word.Color = Color.Black;
        word.Alignment = TextAnchor.MiddleCenter;

        var screen = new SceneObject(engine, "Canvas");
        screen.AddComponent<Canvas>();
        var panel = Box(screen, "panel", 20, 20, 200, 100).GameObject.AddComponent<Image>();
        panel.Color = Teal;
        var label = Box(screen, "label", 20, 250, 440, 50).GameObject.AddComponent<Text>();
        label.Value = "Été, forêt, cœur — 12 €";
        label.FontSize = 28;
        label.Color = Color.White;
        var clip = Box(screen, "clip", 300, 20, 60, 60);
        clip.GameObject.AddComponent<RectMask2D>();
        // Much larger than its mask: unclipped it would cover x 250 to 450 and y -30 to 170, while
        // the mask leaves x 300 to 360 and y 20 to 80.
        var inside = Box(clip.GameObject, "inside", -50, -50, 200, 200).GameObject.AddComponent<Image>();
        inside.Color = Violet;

        ScreenCaptureOperation? op = null;
        // Runs after each frame, but ??= requests the capture just once and keeps the operation
        // for the checks.
        engine.Systems.Add(FramePhase.AfterFrame, "test", () => op ??= engine.Services.Require<IScreenCapture>().Capture(path));
        host.Run();

        Assert.NotNull(op);
        Assert.True(op.Succeeded, op.Error);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
        var shot = new ScreenshotPixels(path);
        Assert.True(ScreenshotPixels.Near(shot.At(120, 70), Teal), $"panel shows {shot.At(120, 70)}");
        // The area stays 2 pixels inside the mask's edges. The two areas after it lie left of and
        // above the mask, yet within the unclipped image, so violet there would mean that the mask
        // failed.
        Assert.Equal(0, shot.CountDiffering(new Rect(302, 22, 56, 56), Violet));
        Assert.Equal(0, shot.CountDiffering(new Rect(262, 15, 30, 100), Night));
        Assert.Equal(0, shot.CountDiffering(new Rect(300, 85, 60, 40), Night));

        // Counts whatever is not background in the left 330 of the label's 440 units. The
        // threshold shows that text was drawn, not that each glyph is right.
        var labelInk = shot.CountDiffering(new Rect(20, 250, 330, 50), Night);
        Assert.True(labelInk > 600, $"only {labelInk} pixels of the label are drawn");

        // The sign: orange at its left end, the black word across its middle.
        var signLeft = camera.WorldToScreenPoint(new Vector3(-0.85f, -0.6f, 6));
        Assert.True(ScreenshotPixels.Near(shot.At((int)signLeft.X, (int)signLeft.Y), Orange), $"sign shows {shot.At((int)signLeft.X, (int)signLeft.Y)}");
        var wordMin = camera.WorldToScreenPoint(new Vector3(-0.5f, -0.8f, 6));
        var wordMax = camera.WorldToScreenPoint(new Vector3(0.5f, -0.4f, 6));
        // The area lies wholly inside the board, so it holds nothing but orange and the word.
        // Black is about 0.94 away from orange in red, so a tolerance of 0.3 still counts the
        // strokes but skips faint blending at their edges.
        var wordArea = Rect.FromMinMax(new Vector2(wordMin.X, wordMin.Y), new Vector2(wordMax.X, wordMax.Y));
        var dark = shot.CountDiffering(wordArea, Orange, 0.3f);
        Assert.True(dark > 100, $"only {dark} pixels of the sign's word are drawn");
    }

    /// <summary>
    /// Anchors and pivot at zero make x and y the distance of the lower left corner from the
    /// parent's lower left corner, the same origin ScreenshotPixels uses.
    /// </summary>
    private static RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = new SceneObject(parent.Engine, name, parent).AddComponent<RectTransform>();
        rt.SetAll(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    /// <summary>
    /// Anchors from zero to one with no extra size make the element exactly as large as its parent,
    /// here the sign's 200 × 60.
    /// </summary>
    private static RectTransform Fill(SceneObject parent, string name)
    {
        var rt = new SceneObject(parent.Engine, name, parent).AddComponent<RectTransform>();
        rt.SetAll(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }
}
