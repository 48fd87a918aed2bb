/*
 * Checks the gallery through a fresh headless scene in each test, so clicks and typing in one
 * cannot affect another. Some tests inspect the scene as it stands after construction; others
 * attach a script runner to the engine, run the host, and then compare the state of the controls.
 * The layout test walks the tree of rectangles recursively and gathers its findings in one list,
 * using the small geometry helpers at the end.
 */
using Balade.Gallery;
using Balade.Platform;
using Balade.Platform.Automation;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.EndToEnd.Tests.Gallery;

/// <summary>The gallery scene without a window: what it holds, how it is laid out, what its controls do.</summary>
public sealed class GallerySceneTests
{
    [Theory]
    [InlineData(typeof(Image))]
    [InlineData(typeof(RawImage))]
    [InlineData(typeof(Text))]
    [InlineData(typeof(RichTextLabel))]
    [InlineData(typeof(Button))]
    [InlineData(typeof(Toggle))]
    [InlineData(typeof(ToggleGroup))]
    [InlineData(typeof(Slider))]
    [InlineData(typeof(ScrollRect))]
    [InlineData(typeof(InputField))]
    [InlineData(typeof(HorizontalLayoutGroup))]
    [InlineData(typeof(VerticalLayoutGroup))]
    [InlineData(typeof(GridLayoutGroup))]
    [InlineData(typeof(AspectRatioFitter))]
    [InlineData(typeof(CanvasGroup))]
    [InlineData(typeof(Terrain))]
    public void Every_kind_of_control_is_shown_on_screen(Type kind)
    {
        var gallery = new GalleryScene();

        // An object counts only if its parents are active too, and a component derived from the
        // requested kind is accepted.
        var shown = gallery.Engine.Scene.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponents<Component>().Any(kind.IsInstanceOfType))
            .ToList();

        Assert.NotEmpty(shown);
        Assert.Empty(gallery.Errors);
    }

    [Fact]
    public void The_terrain_is_built_from_its_height_map_and_seen_by_the_main_camera_under_a_world_sign()
    {
        var gallery = new GalleryScene();

        var camera = Camera.Main(gallery.Engine);
        Assert.NotNull(camera);
        var terrain = gallery.Find("Terrain").GetComponent<Terrain>();
        Assert.NotNull(terrain?.Data);
        Assert.Equal(65, terrain.Data.ColumnCount);
        // A missing renderer yields null, which fails this assertion just as an invisible terrain
        // does.
        Assert.True(terrain.GameObject.GetComponent<MeshRenderer>()?.IsVisible, "the main camera does not see the terrain");

        // The camera draws into the page's frame, not over the cards.
        var frame = gallery.Find("Canvas/Columns/World/View/Frame").GetComponent<RectTransform>()!.GetScreenRect();
        // The last argument is a tolerance of one pixel, which absorbs rounding between the layout
        // and the camera.
        Assert.Equal(frame.X, camera.PixelRect.X, 1f);
        Assert.Equal(frame.Width, camera.PixelRect.Width, 1f);
        Assert.Equal(frame.Height, camera.PixelRect.Height, 1f);

        var sign = gallery.Find("Sign");
        Assert.Equal(RenderMode.WorldSpace, sign.GetComponent<Canvas>()!.RenderMode);
        // The sign's position is projected to screen pixels so that it can be compared with the
        // frame's rectangle.
        var onScreen = camera.WorldToScreenPoint(sign.Transform.Position);
        Assert.True(frame.Contains(new System.Numerics.Vector2(onScreen.X, onScreen.Y)), $"the sign is drawn at {onScreen}, outside the 3D frame {frame}");
    }

    [Fact]
    public void Controls_stay_inside_their_cards_and_never_overlap_their_neighbours()
    {
        var gallery = new GalleryScene();
        var columns = gallery.Find("Canvas/Columns");
        // The same 1280 by 720 as the headless host's screen; the two must change together.
        var page = Rect.FromMinMax(new(0, 0), new(1280, 720));
        var problems = new List<string>();

        // Problems are collected rather than asserted one by one, so a single run reports the
        // whole layout.
        Check(columns, page, problems);

        Assert.Empty(problems);
    }

    [Fact]
    public void A_scripted_click_on_the_button_counts_the_presses_in_its_label()
    {
        var gallery = new GalleryScene();
        var label = gallery.Find(GalleryScene.ClickCountPath).GetComponent<Text>()!;
        // Seeded with the label before any click, so the list always has a last entry to compare
        // with.
        var shown = new List<string> { label.Value };
        // Runs after each frame and records only changes, so three presses leave four texts
        // however many frames pass between them. It must be added before the host runs.
        gallery.Engine.Systems.Add(FramePhase.AfterFrame, "test", () =>
        {
            if (label.Value != shown[^1])
            {
                shown.Add(label.Value);
            }
        });

        // The wait of 0.2 s is four frames of 0.05 s, which gives each press frames of its own in
        // which its label can be recorded.
        var click = $"click {GalleryScene.ButtonPath}\nwait 0.2\n";
        // Nothing calls the runner afterwards: the engine's frames drive it, so it has to exist
        // before the host runs.
        using var runner = new ScriptRunner(gallery.Engine, AutomationScript.Parse(click + click + click, "clicks.txt"));
        gallery.Host.Run();

        // Checked first, so a step that failed is reported as such and not as a wrong label.
        Assert.Null(runner.Failure);
        Assert.Equal(["Pas encore d’appui", GalleryScene.FirstClickText, "Bouton pressé 2 fois", "Bouton pressé 3 fois"], shown);
        Assert.Empty(gallery.Errors);
    }

    [Fact]
    public void The_toggle_group_keeps_one_moment_and_the_field_takes_typed_french_text()
    {
        var gallery = new GalleryScene();
        // Looks the toggle up on each call, so the assertions before and after the script read its
        // current state.
        Toggle Moment(string name) => gallery.Find($"Canvas/Columns/Controls/Moments/{name}").GetComponent<Toggle>()!;
        var field = gallery.Find("Canvas/Columns/Controls/Field").GetComponent<InputField>()!;
        var placeholder = gallery.Find("Canvas/Columns/Controls/Field/Placeholder").GetComponent<Text>()!;
        // Morning must start on, otherwise finding it off at the end would not show that choosing
        // Evening cleared it.
        Assert.True(Moment("Morning").IsOn);
        Assert.True(placeholder.Enabled);

        // The field is clicked before the typing so that it has the focus when the characters
        // arrive.
        using var runner = new ScriptRunner(gallery.Engine, AutomationScript.Parse(
            "click Canvas/Columns/Controls/Moments/Evening\nwait 0.1\nclick Canvas/Columns/Controls/Field\nwait 0.1\ntype Zoé Lefèvre\nwait 0.1\n", "controls.txt"));
        gallery.Host.Run();

        Assert.Null(runner.Failure);
        Assert.Equal([false, false, true], new[] { Moment("Morning").IsOn, Moment("Noon").IsOn, Moment("Evening").IsOn });
        Assert.Equal("Zoé Lefèvre", field.Text);
        // The stored value and the text object that displays it are checked separately, since one
        // could change without the other.
        Assert.Equal("Zoé Lefèvre", gallery.Find("Canvas/Columns/Controls/Field/Text").GetComponent<Text>()!.Value);
        Assert.Empty(gallery.Errors);
    }

    [Fact]
    public void The_journal_holds_more_lines_than_it_shows_and_scrolls_when_dragged()
    {
        var gallery = new GalleryScene();
        var scroll = gallery.Find(GalleryScene.JournalScrollPath).GetComponent<ScrollRect>()!;
        // Content over one and a half times the viewport's height leaves more than half a viewport
        // to scroll, enough for the drag below to show.
        Assert.True(scroll.Content!.Rect.Height > scroll.Viewport!.Rect.Height * 1.5f,
            $"content {scroll.Content.Rect.Height} px in a viewport of {scroll.Viewport.Rect.Height} px");
        // A position of 1 is the top of the list and 0 its end; the drag must bring it down to 0.9
        // or less.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 0.01f);

        using var runner = new ScriptRunner(gallery.Engine, AutomationScript.Parse(
            $"drag {GalleryScene.JournalScrollPath} 0 120\nwait 0.5\n", "drag.txt"));
        gallery.Host.Run();

        Assert.Null(runner.Failure);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 0.9f);
    }

    // Every child with a rectangle lies inside its parent's, and siblings do not cover each other. Cells of a
    // scroll view's content may run past the viewport: that is what the mask is for.
    private static void Check(SceneObject parent, Rect bounds, List<string> problems)
    {
        // Holds the siblings already visited, so each pair is compared once.
        var placed = new List<(SceneObject Object, Rect Rect)>();
        foreach (var child in parent.Children.Where(c => c.ActiveInHierarchy))
        {
            // A child without a rectangle is skipped together with everything below it.
            if (child.Transform is not RectTransform rt)
            {
                continue;
            }

            var r = rt.GetScreenRect();
            if (!Inside(r, bounds))
            {
                problems.Add($"{Path(child)} {r} is outside {Path(parent)} {bounds}");
            }

            foreach (var (other, o) in placed)
            {
                if (Overlap(r, o) && !Layered(child, other))
                {
                    problems.Add($"{Path(child)} {r} overlaps {Path(other)} {o}");
                }
            }

            placed.Add((child, r));
            // A masked child is itself checked against its parent and siblings, but the descent
            // stops there. Elsewhere the child's own rectangle becomes the bounds for the next
            // level.
            if (child.GetComponent<RectMask2D>() is null)
            {
                Check(child, r, problems);
            }
        }
    }

    // Pieces of one control drawn on top of each other on purpose (a box and its tick, a field and its texts).
    private static bool Layered(SceneObject a, SceneObject b)
    {
        // One matching name of the two is enough to excuse the overlap, and the match is exact, so
        // renaming such a piece in the scene makes the layout test report it.
        string[] layers = ["Inner", "Check", "Placeholder", "Text", "Label", "Board", "Edge", "Track", "FillArea", "HandleArea", "Photo"];
        return layers.Contains(a.Name) || layers.Contains(b.Name);
    }

    /// <summary>
    /// Half a pixel of slack on each side: against a right edge of 1280, a child ending at 1280.4
    /// passes and one ending at 1280.6 does not.
    /// </summary>
    private static bool Inside(Rect r, Rect bounds) =>
        r.XMin >= bounds.XMin - 0.5f && r.YMin >= bounds.YMin - 0.5f && r.XMax <= bounds.XMax + 0.5f && r.YMax <= bounds.YMax + 0.5f;

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes. If one ends at 100, a neighbour
    /// starting at 99.6 merely touches it, while one starting at 99.4 overlaps, provided their
    /// heights also cross.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>
    /// Climbs to the root and joins the names with slashes, the form that the scene's lookups take,
    /// so a reported path can be searched for directly.
    /// </summary>
    private static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
