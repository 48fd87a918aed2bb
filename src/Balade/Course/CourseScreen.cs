/*
 * Shows a run in the scene and holds no state of its own: what must last between calls is kept on
 * the owner (timer label, course line) or on the posts. Place lays out the picture, markers, list
 * labels and line, and stores each label in its post's mPanelObj. CourseRun then drives the other
 * calls through ICourseView: ShowTime on each tick, ShowValidation and MarkPost as posts are
 * checked, ShowEnd once at the end. MarkPost colours the labels stored by Place, so it does
 * nothing for a post that has none.
 */
using System.Globalization;
using System.Numerics;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Course;

/// <summary>
/// The course screens as a run sees them: the validation panel, the posts list labels, the timer, and the
/// map with its markers and course line. Objects are found by the names the screens give them; a missing
/// one leaves its part out.
/// </summary>
internal sealed class CourseScreen(ManageCourseOrientation owner) : ICourseView
{
    public const string PanelParcours = "PanelParcours";
    public const string MapName = "BackgroundCarteCO";
    public const string MarkerTemplate = "tar_velle_co/prefabs/posteco";
    public const string StartMarkerTemplate = "tar_velle_co/prefabs/posteco_start";
    public const string EndMarkerTemplate = "tar_velle_co/prefabs/posteco_end";
    public const string LabelTemplate = "tar_velle_co/prefabs/posteco_label";

    /// <summary>One entry of a course list.</summary>
    public const string EntryTemplate = "tar_velle_co/prefabs/panelparcours";

    /// <summary>The course screen a course of that kind opens: the layer "templatecoroot_" + its kind.</summary>
    public static string CourseLayerXPath(string type) => "application/layer[@id='templatecoroot_" + type + "']";

    private Engine Engine => owner.Engine;

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/>, inactive ones included.</summary>
    public static SceneObject? FindDescendant(SceneObject? root, string name)
    {
        // A null root is accepted so that Place can pass a grandparent that may not exist.
        if (root is null)
        {
            return null;
        }

        // Depth first: a child's whole branch is searched before its next sibling, and the root's
        // own name is not tested.
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (FindDescendant(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void ShowValidation(string message, bool isGood)
    {
        if (Engine.Scene.Find(PanelParcours) is not { } panel)
        {
            Engine.Log.Info("ManageCourseOrientation.checkPoste: no " + PanelParcours + " to show: " + message);
            return;
        }

        // CourseMenu answers this by emptying the post entry, so a refused identifier is cleared
        // as well as an accepted one.
        panel.SendMessage("openMenu");
        owner.setValidationMessage(panel.Parent ?? panel, message, isGood, string.Empty);
    }

    public void ShowEnd(string message, string reportUrl)
    {
        if (Engine.Scene.Find(PanelParcours) is not { } panel)
        {
            Engine.Log.Info("ManageCourseOrientation: no " + PanelParcours + " to show: " + message);
            return;
        }

        // When the last post ends the run, this comes after that post's ShowValidation in the same
        // call. The end message is passed as good even for time up or an interruption, and the
        // address is empty when no report was written.
        owner.setValidationMessage(panel.Parent ?? panel, message, true, reportUrl);
    }

    public void MarkPost(Poste post, PostMark mark)
    {
        // Inactive images count, so a label is coloured even while its list is hidden.
        if (post.mPanelObj?.GetComponentInChildren<Image>(includeInactive: true) is { } image)
        {
            image.Color = mark == PostMark.Checked ? owner.mCheckedPosteColor : owner.mNextPosteColor;
        }
    }

    public void ShowTime(string text)
    {
        // The label is looked up once and kept on the owner, since this runs every frame; while
        // none is found, each call searches again.
        owner.mTextTimer ??= Engine.Scene.Find("TextTimer")?.GetComponent<Text>();
        if (owner.mTextTimer is { } label)
        {
            label.Value = text;
        }
    }

    /// <summary>Shows the run's map picture and places a marker and a list label per post, and the line of an "imposé" course.</summary>
    public void Place(CourseRun run, ParcoursImage image)
    {
        var log = Engine.Log;
        var map = Engine.Scene.Find(MapName);
        if (map is null)
        {
            log.Error("ManageCourseOrientation.startCourse: no " + MapName + "; the map, its markers and its labels are not shown");
            return;
        }

        // The caller must pass an image whose texture is set; the next line reads its size.
        var texture = image.mTexture!;
        // The cast avoids integer division: 1500 by 1000 gives 1.5, not 1.
        var ratio = texture.Width / (float)texture.Height;
        log.Info("Set background map - ratio: " + ratio.ToString(CultureInfo.InvariantCulture));
        if (map.GetComponent<RawImage>() is { } picture)
        {
            picture.Texture = texture;
        }

        if (map.GetComponent<AspectRatioFitter>() is { } fitter)
        {
            fitter.AspectRatio = ratio;
        }

        var list = FindDescendant(map.Parent?.Parent, "PanelPostesListCO");
        var lineObject = FindDescendant(map, "ParcoursLine");
        owner.mCurrentParcoursLine = lineObject?.GetComponent<VectorLine>();
        var impose = run.Type == CourseTypes.Impose;
        // Without a RectTransform the size is 1 by 1, which leaves the line's points as plain
        // fractions.
        var size = (map.Transform as RectTransform)?.Rect.Size ?? Vector2.One;
        var points = new List<Vector3>();
        var n = run.Posts.Count;
        for (var k = 0; k < n; k++)
        {
            var post = run.Posts[k];
            log.Info("PosteID: " + post.mId);
            // A post at (0.25, 0.5) on an 800 by 600 map gives the point (200, 300).
            points.Add(new Vector3(size.X * post.mGPSCoord.X, size.Y * post.mGPSCoord.Y, 0));
            // The end is tested before the start, so an "imposé" course with a single post gets
            // the end marker.
            var template = impose && k == n - 1 ? EndMarkerTemplate : impose && k == 0 ? StartMarkerTemplate : MarkerTemplate;
            if (Instantiate(template, map) is { } marker)
            {
                marker.Name = post.mName;
                if (marker.Transform is RectTransform rect)
                {
                    // Equal anchors pin the marker to one fraction of the map, so it keeps its
                    // place when the map is resized.
                    rect.AnchorMin = rect.AnchorMax = post.mGPSCoord;
                }

                SetFirstText(marker, k.ToString(CultureInfo.InvariantCulture) + "-" + post.mId);
            }

            if (list is not null && Instantiate(LabelTemplate, list) is { } label)
            {
                // Must be set before the MarkPost below, which reaches the label through it.
                post.mPanelObj = label;
                // Start and end carry no number: with four posts, only the labels at k = 1 and 2
                // are numbered.
                var numbered = impose && k > 0 && k < n - 1;
                SetFirstText(label, (numbered ? k.ToString(CultureInfo.InvariantCulture) + ".  " : string.Empty) + post.mId + "   " + post.mName);
                if (impose && k == 0)
                {
                    MarkPost(post, PostMark.Next);
                }
            }
        }

        if (lineObject is not null)
        {
            lineObject.SetActive(impose);
            if (impose && owner.mCurrentParcoursLine is { } line)
            {
                line.Width = 5;
                line.SetPoints(points);
            }

            // On screen the line follows the map wherever the layout puts it.
            if (lineObject.GetComponent<MapOverlayLine>() is { } overlay)
            {
                // Cleared first so that placing again does not add to the earlier posts.
                // MapOverlayLine recomputes the line's points from these fractions in each
                // LateUpdate, replacing those set above.
                overlay.Fractions.Clear();
                overlay.Fractions.AddRange(run.Posts.Select(p => p.mGPSCoord));
            }
        }
    }

    /// <summary>Fills the first text label of a course list entry and points its launchers and relays at the course.</summary>
    public void FillCourseEntry(SceneObject entry, string type, Parcours course)
    {
        SetFirstText(entry, course.mName);
        foreach (var launcher in entry.GetComponentsInChildren<CreateLayerByName>(includeInactive: true))
        {
            // The layer depends only on the kind; the course itself is told apart by the name
            // given to the relays below.
            launcher.mLayerName = CourseLayerXPath(type);
        }

        foreach (var relay in entry.GetComponentsInChildren<SendMessageToApp>(includeInactive: true))
        {
            relay.mParams = course.mName;
        }
    }

    public SceneObject? Instantiate(string template, SceneObject parent)
    {
        try
        {
            return TemplateLoader.For(Engine).Instantiate(template, parent);
        }
        catch (TemplateException e)
        {
            // A template failure becomes null, so Place leaves out that one marker or label and
            // carries on with the rest.
            Engine.Log.Error("ManageCourseOrientation: the template " + template + " cannot be used: " + e.Message);
            return null;
        }
    }

    private static void SetFirstText(SceneObject root, string text)
    {
        if (root.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Value = text;
        }
    }
}
