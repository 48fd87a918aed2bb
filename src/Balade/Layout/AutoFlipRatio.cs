using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>Which layout a wide screen gets: <see cref="InitialToHorizontal"/> lays the children out in a row when wide, in a column when tall.</summary>
public enum FlipMode
{
    InitialToHorizontal = 0,
    InitialToVertical = 1,
}

/// <summary>Swaps its object's horizontal and vertical layout group as the screen turns wider or taller than <see cref="FlipRatio"/>.</summary>
public sealed class AutoFlipRatio : Behaviour
{
    public float FlipRatio = 1;
    public FlipMode FlipMode;
    public int _oldWidth;
    public int _oldheight;
    public float oldRatio;

    protected override void Update() => Check();

    /// <summary>Flips the layout when the screen's shape changed since the last check.</summary>
    public void Check()
    {
        var screen = UiSystem.For(Engine).ScreenSize;
        var width = (int)screen.X;
        var height = (int)screen.Y;

        // A minimised window has no shape.
        if (height <= 0 || width <= 0 || (width == _oldWidth && height == _oldheight))
        {
            return;
        }

        _oldWidth = width;
        _oldheight = height;
        var ratio = (float)width / height;
        if (ratio == oldRatio)
        {
            return;
        }

        oldRatio = ratio;
        var wide = ratio > FlipRatio;
        if (wide == (FlipMode == FlipMode.InitialToHorizontal))
        {
            Horizontal();
        }
        else
        {
            Vertical();
        }
    }

    // The group goes at once, not at the end of the frame: two groups on one object would fight over its children for a frame.
    private void Horizontal()
    {
        Engine.DestroyImmediate(GetComponent<VerticalLayoutGroup>());
        if (GetComponent<HorizontalLayoutGroup>() is null)
        {
            var g = GameObject.AddComponent<HorizontalLayoutGroup>();
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = true;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
        }
    }

    private void Vertical()
    {
        Engine.DestroyImmediate(GetComponent<HorizontalLayoutGroup>());
        if (GetComponent<VerticalLayoutGroup>() is null)
        {
            var g = GameObject.AddComponent<VerticalLayoutGroup>();
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
        }
    }
}
