/*
 * Turns a root canvas's object tree into draw commands and hit areas in one recursive walk. Begin
 * has to run before Build, as it loads the shared draw context and settles which object gets the
 * focus ring. Build opens the root's list and starts Visit, which hands matrix, alpha, hit
 * blocking and clip down in a State passed by value, so what one branch changes does not reach its
 * siblings. Graphics write themselves through the context, and EventSystem later casts the pointer
 * against the hit areas gathered beside them.
 */
using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// Walks a root canvas in drawing order (parent before children, siblings in order) and writes its draw
/// lists and the areas the pointer can hit, applying canvas groups, masks and nested sorted canvases.
/// </summary>
internal sealed class UiFrameBuilder(UiSystem system)
{
    private readonly UiDrawContext _context = new();

    private SceneObject? _focused;

    public void Begin()
    {
        _context.Measurer = system.Measurer;
        _context.Time = system.Engine.Time.Time;
        var events = system.Events;
        // The ring is kept for a focus moved by keyboard onto a control that can still be used;
        // otherwise this is null, which no visited object equals.
        _focused = events.FocusFromKeyboard && events.FocusRing.Enabled
            && events.CurrentSelected?.GetComponent<Selectable>() is { } s && s.IsInteractable()
            ? events.CurrentSelected
            : null;
    }

    public void Build(Canvas root, List<UiDrawList> lists)
    {
        var list = NewList(root, root, lists);
        var start = new State(list, UiGeometry.CanvasToDraw(root), 1f, true, null);
        Visit(root.GameObject, root, start, lists, isRoot: true);
    }

    private UiDrawList NewList(Canvas canvas, Canvas root, List<UiDrawList> lists)
    {
        var list = system.ListFor(canvas);
        list.RenderMode = root.RenderMode;
        var own = canvas == root || canvas.OverrideSorting ? canvas : root;
        list.SortingOrder = own.SortingOrder;
        list.SortingLayer = SortingLayers.For(system.Engine).ValueOf(own.SortingLayerName);
        list.ScaleFactor = root.RenderMode == RenderMode.WorldSpace ? 1f : root.ScaleFactor;
        list.CanvasToWorld = root.RenderMode == RenderMode.WorldSpace ? root.Transform.LocalToWorld : Matrix4x4.Identity;
        lists.Add(list);
        return list;
    }

    private void Visit(SceneObject obj, Canvas root, State state, List<UiDrawList> lists, bool isRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        // Row-vector order: the object's own transform applies first, then its parent's. The
        // root's State already holds its canvas-to-draw matrix, so its local matrix is left out.
        var matrix = isRoot ? state.Matrix : obj.Transform.LocalMatrix * state.Matrix;
        var alpha = state.Alpha;
        var blocks = state.Blocks;
        var list = state.List;
        var clip = state.Clip;
        Mask? mask = null;
        var clipped = false;

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { Enabled: false } when !isRoot:
                    // A switched-off nested canvas hides what it holds.
                    return;
                case GraphicRaycaster { Enabled: false } when isRoot:
                    blocks = false;
                    break;
                case CanvasGroup { Enabled: true } g:
                    // With an inherited alpha of 0.5, a group at 0.5 gives 0.25, or 0.5 when it
                    // ignores its parents.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case Canvas { Enabled: true, OverrideSorting: true } nested when !isRoot:
                    // From here this object and its descendants write to the nested canvas's own
                    // list, which carries its own sorting values; matrix, alpha and blocking still
                    // carry on from the parent.
                    list = NewList(nested, root, lists);
                    break;
                case Selectable s when s.IsActiveAndEnabled:
                    // Runs before the graphics loop below, so what it changes on this object can
                    // show in the same frame.
                    s.ApplyTransition();
                    break;
                case Mask { Enabled: true } m:
                    mask = m;
                    break;
            }
        }

        var rt = obj.Transform as RectTransform;
        var hasRectMask = obj.GetComponent<RectMask2D>() is { Enabled: true };
        if (rt is not null && (hasRectMask || mask is not null))
        {
            var bounds = Bounds(rt.Rect, matrix);
            clip = clip is null ? bounds : clip.Value.Intersect(bounds);
            clipped = true;
        }

        if (rt is not null && !isRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.Enabled)
                {
                    continue;
                }

                if (mask is not null && !mask.ShowMaskGraphic && g.GameObject == mask.GameObject)
                {
                    // The mask's own graphic still shapes hits below; it is just not drawn.
                    AddHit(g, rt.Rect, matrix, state.Clip, blocks, list);
                    continue;
                }

                _context.Begin(list);
                _context.Matrix = matrix;
                _context.Alpha = alpha;
                // Length of the transformed local x axis, so rotation does not disturb it: scale 2
                // turned by 90 degrees gives (0, 2), length 2.
                _context.Scale = new Vector2(matrix.M11, matrix.M12).Length();
                // The clip from above, not the one this object's mask makes: a mask limits its
                // children, not its own graphics.
                _context.Clip = state.Clip;
                try
                {
                    // A graphic that throws is logged and still gets its hit area, and the walk
                    // goes on to the next one.
                    g.Populate(_context);
                }
                catch (Exception e)
                {
                    system.Engine.Log.Error($"{g.GetType().Name}.Populate: '{obj.Name}': {e.GetType().Name}: {e.Message}");
                }

                AddHit(g, rt.Rect, matrix, state.Clip, blocks, list);
            }
        }

        if (clipped)
        {
            list.Add(UiDrawCommand.Push(clip!.Value));
        }

        var child = new State(list, matrix, alpha, blocks, clip);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], root, child, lists, isRoot: false);
        }

        if (clipped)
        {
            list.Add(UiDrawCommand.Pop());
        }

        // Drawn after the control's own content so that nothing it holds covers the ring.
        if (rt is not null && !isRoot && obj == _focused)
        {
            // Emitted after the pop, so the control's own mask does not cut the ring.
            system.Events.FocusRing.Emit(list, rt.Rect, matrix, alpha);
        }
    }

    private void AddHit(Graphic g, Rect r, in Matrix4x4 m, Rect? clip, bool blocks, UiDrawList list)
    {
        if (!g.RaycastTarget || !blocks || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        // Corners run bottom-left, top-left, top-right, bottom-right, as in UiQuad; the matrix is
        // kept because EventSystem inverts it to hand the graphic a local point.
        list.HitAreas.Add(new HitArea(
            g,
            list,
            Apply(new Vector2(r.XMin, r.YMin), m),
            Apply(new Vector2(r.XMin, r.YMax), m),
            Apply(new Vector2(r.XMax, r.YMax), m),
            Apply(new Vector2(r.XMax, r.YMin), m),
            clip,
            m));
    }

    private static Vector2 Apply(Vector2 p, in Matrix4x4 m)
    {
        var q = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(q.X, q.Y);
    }

    /// <summary>
    /// Takes the axis-aligned box around the four transformed corners, since a clip is a plain
    /// Rect. For a rotated mask the box is larger than the shape: a 10 by 10 square turned 45
    /// degrees gives one about 14.1 wide.
    /// </summary>
    private static Rect Bounds(Rect r, in Matrix4x4 m)
    {
        var a = Apply(new Vector2(r.XMin, r.YMin), m);
        var b = Apply(new Vector2(r.XMin, r.YMax), m);
        var c = Apply(new Vector2(r.XMax, r.YMax), m);
        var d = Apply(new Vector2(r.XMax, r.YMin), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private readonly record struct State(UiDrawList List, Matrix4x4 Matrix, float Alpha, bool Blocks, Rect? Clip);

    /// <summary>A graphic's quad in its list's draw space, with the clip in force and its local-to-draw matrix.</summary>
    internal readonly record struct HitArea(Graphic Graphic, UiDrawList List, Vector2 A, Vector2 B, Vector2 C, Vector2 D, Rect? Clip, Matrix4x4 Matrix);
}
