/*
 * Checks the sizes and positions that layout groups, fitters and grids give their children. A test
 * usually calls Panel for a fixture and a parent box, adds a layout component, fills it with
 * children, then runs a frame, because layout is computed there and not when properties are set.
 * Results are read through InParent, which turns pivot-based, upward coordinates into distances
 * from the parent's top-left corner. The expected numbers are worked out by hand from padding,
 * spacing and preferred sizes.
 */
using System.Numerics;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>A child's rectangle as (left, top, width, height), measured from its parent's top-left corner.</summary>
    private static (float Left, float Top, float W, float H) InParent(RectTransform c)
    {
        // Rect is relative to the transform's own pivot, so the child's LocalPosition is added
        // before comparing edges. A parent 300 wide with a central pivot has XMin -150; a child
        // edge at -140 then gives Left 10. The top is subtracted from YMax because y grows
        // upwards. The transform must have a RectTransform parent.
        var p = c.ParentRect!.Rect;
        var r = c.Rect;
        var left = c.LocalPosition.X + r.XMin - p.XMin;
        var top = p.YMax - (c.LocalPosition.Y + r.YMax);
        return (Round(left), Round(top), Round(r.Width), Round(r.Height));
    }

    /// <summary>
    /// Two decimals remove float noise, which lets the tuples be compared with exact equality.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 2);

    private static (UiFixture F, RectTransform Panel) Panel(float w, float h)
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var panel = UiFixture.Box(canvas.GameObject, "Panel", 0, 0, w, h);
        return (f, panel);
    }

    private static RectTransform Child(RectTransform parent, string name, float prefW, float prefH, float flexW = -1)
    {
        // The starting size of 33 × 33 differs from the preferred sizes used here, so a 33 in a
        // result shows that the group left that side alone. A negative flexible width asks for no
        // share of the surplus.
        var rt = UiFixture.Box(parent.GameObject, name, 0, 0, 33, 33);
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        return rt;
    }

    [Theory]
    // control width, expand width, expand height → first and second child (left, width), both children's (top, height)
    [InlineData(true, false, false, 10, 50, 70, 60, 5, 30)]
    [InlineData(true, true, false, 10, 130, 150, 140, 5, 30)]
    [InlineData(true, true, true, 10, 130, 150, 140, 5, 90)]
    [InlineData(false, false, false, 10, 33, 53, 33, 5, 30)]
    [InlineData(false, true, false, 10, 33, 155, 33, 5, 30)]
    public void Horizontal_group(bool controlWidth, bool expandWidth, bool expandHeight, float l1, float w1, float l2, float w2, float top, float h)
    {
        var (f, panel) = Panel(300, 100);
        var g = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 5, 5);
        g.Spacing = 10;
        g.ChildControlWidth = controlWidth;
        g.ChildForceExpandWidth = expandWidth;
        g.ChildForceExpandHeight = expandHeight;
        var a = Child(panel, "A", 50, 30);
        var b = Child(panel, "B", 60, 30);
        f.Frame();

        Assert.Equal((l1, top, w1, h), InParent(a));
        Assert.Equal((l2, top, w2, h), InParent(b));
    }

    [Theory]
    // alignment → first child's (left, top) with no expansion
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 120, 60)]
    [InlineData(TextAnchor.LowerRight, 240, 120)]
    public void Vertical_group_alignment_and_spacing(TextAnchor alignment, float left, float top)
    {
        var (f, panel) = Panel(300, 200);
        var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildAlignment = alignment;
        g.Spacing = 20;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var a = Child(panel, "A", 60, 20);
        var b = Child(panel, "B", 60, 40);
        // Both extra children ask for 500 of height, so counting either of them would visibly
        // shift A and B.
        var hidden = Child(panel, "Hidden", 60, 500);
        hidden.GameObject.SetActive(false);
        var ignored = Child(panel, "Ignored", 60, 500);
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        f.Frame();

        Assert.Equal((left, top, 60f, 20f), InParent(a));
        // B follows A's height of 20 and the spacing of 20, hence top + 40.
        Assert.Equal((left, top + 40, 60f, 40f), InParent(b));
        Assert.Equal((0f, 0f, 33f, 33f), (InParent(ignored).Left, 0f, InParent(ignored).W, InParent(ignored).H));
    }

    [Fact]
    public void Flexible_children_share_the_surplus_by_weight()
    {
        var (f, panel) = Panel(400, 50);
        var g = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var a = Child(panel, "A", 100, 10, flexW: 1);
        var b = Child(panel, "B", 100, 10, flexW: 3);
        f.Frame();
        // The preferred widths use 200 of 400. The other 200 is split 1 to 3, so A gets 50 more
        // and B 150 more.
        Assert.Equal(150f, InParent(a).W);
        Assert.Equal(250f, InParent(b).W);
        Assert.Equal(150f, InParent(b).Left);
    }

    [Theory]
    // constraint, count, corner, axis → cell positions (left, top) as a flat list
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0f, 0, 110, 0, 220, 0, 0, 60, 110, 60 })]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0f, 0, 110, 0, 0, 60, 110, 60, 0, 120 })]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0f, 0, 110, 0, 220, 0, 0, 60, 110, 60 })]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperRight, GridAxis.Horizontal, new[] { 110f, 0, 0, 0, 110, 60, 0, 60, 110, 120 })]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, new[] { 0f, 0, 0, 60, 110, 0, 110, 60, 220, 0 })]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.LowerLeft, GridAxis.Horizontal, new[] { 0f, 120, 110, 120, 0, 60, 110, 60, 0, 0 })]
    public void Grid(GridConstraint constraint, int count, GridCorner corner, GridAxis axis, float[] expected)
    {
        var (f, panel) = Panel(320, 400);
        var g = panel.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        g.StartCorner = corner;
        g.StartAxis = axis;
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.Box(panel.GameObject, $"C{i}", 0, 0, 1, 1)).ToArray();
        f.Frame();

        var actual = cells.SelectMany(c => new[] { InParent(c).Left, InParent(c).Top }).ToArray();
        Assert.Equal(expected, actual);
        // The boxes start at 1 × 1, so this size can come from the grid alone.
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Rect.Size));
    }

    [Fact]
    public void Grid_offers_its_rows_as_preferred_height_to_a_fitter()
    {
        var (f, panel) = Panel(320, 10);
        var g = panel.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Padding = new RectOffset(0, 0, 5, 5);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 7; i++)
        {
            UiFixture.Box(panel.GameObject, $"C{i}", 0, 0, 1, 1);
        }

        f.Frame();
        // Seven cells in three columns make three rows: 10 of padding, 150 of cells and 20 of
        // spacing, 180 in all. The panel starts at 10, so the fitter has to grow it.
        Assert.Equal(10 + (3 * 50) + (2 * 10), panel.Rect.Height, 2);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_label_and_a_column()
    {
        var (f, panel) = Panel(300, 10);
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ChildForceExpandHeight = false;
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        // Placed under the scene's first root and not in the column, so its own fitter sets the
        // size and the column does not.
        var free = UiFixture.Box(f.Engine.Scene.Roots[0], "Free", 0, 0, 10, 10);
        var label = free.GameObject.AddComponent<Text>();
        label.Value = "Bonjour";
        label.FontSize = 20;
        var fit = free.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;

        // Wrapped at the column's width: 60 characters of 10 units need two lines of 300.
        var wrapped = UiFixture.Box(panel.GameObject, "Wrapped", 0, 0, 10, 10).GameObject.AddComponent<Text>();
        wrapped.FontSize = 20;
        wrapped.Value = string.Join(' ', Enumerable.Repeat("abcdefghi", 6)).PadRight(59);
        UiFixture.Box(panel.GameObject, "Line", 0, 0, 10, 10).GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        f.Frame();

        // Seven letters of 10 units give 70, and one line at size 20 is 24 high.
        Assert.Equal(new Vector2(70, 24), free.Rect.Size);
        // Two lines of 24. The label's box starts 10 wide, so the column must give it the width of
        // 300 before its height is measured, within the same frame.
        Assert.Equal(48f, wrapped.RectTransform.Rect.Height, 2);
        Assert.Equal(48 + 4 + 30, panel.Rect.Height, 2);
    }

    [Theory]
    // mode, ratio → size in a 400 × 200 parent, starting from 100 × 80
    [InlineData(AspectMode.None, 2f, 100, 80)]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 100, 50)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 160, 80)]
    [InlineData(AspectMode.FitInParent, 1f, 200, 200)]
    [InlineData(AspectMode.FitInParent, 4f, 400, 100)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400, 400)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 800, 200)]
    [InlineData(AspectMode.FitInParent, 2f, 400, 200)]
    public void Aspect_ratio_fitter_modes(AspectMode mode, float ratio, float w, float h)
    {
        var (f, panel) = Panel(400, 200);
        var child = UiFixture.MakeRect(panel.GameObject, "Pic", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 80));
        var fitter = child.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = ratio;
        f.Frame();

        Assert.Equal(new Vector2(w, h), child.Rect.Size);
        if (mode is AspectMode.FitInParent or AspectMode.EnvelopeParent)
        {
            // Centred on the parent.
            Assert.Equal(new Vector3(panel.Rect.Center, 0), child.LocalPosition);
        }
    }

    [Fact]
    public void Layout_follows_changes_from_frame_to_frame()
    {
        var (f, panel) = Panel(300, 100);
        panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        var a = UiFixture.Box(panel.GameObject, "A", 0, 0, 1, 1);
        f.Frame();
        // A group left at its defaults stretches its children, so a lone child takes the full 300
        // and two take 150 apiece.
        Assert.Equal(300f, a.Rect.Width, 2);

        var b = UiFixture.Box(panel.GameObject, "B", 0, 0, 1, 1);
        f.Frame();
        Assert.Equal(150f, a.Rect.Width, 2);
        Assert.Equal(150f, InParent(b).Left);

        // Hiding a child and resizing the panel are both picked up by the next frame, with no
        // rebuild call: A alone fills the new 500.
        b.GameObject.SetActive(false);
        panel.SizeDelta = new Vector2(500, 100);
        f.Frame();
        Assert.Equal(500f, a.Rect.Width, 2);
    }
}
