using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Laid out like an overlay canvas, drawn after the cameras (the camera only names the view it belongs to).</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle placed in the 3D world by its transform, drawn by the 3D pass.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen-space root canvas covers the screen: its rectangle is the screen size
/// divided by the scale factor (from a <see cref="CanvasScaler"/>), its pivot at the lower-left corner.
/// A world-space canvas keeps the rectangle and transform it is given. Canvases draw by
/// <see cref="SortingOrder"/>, then in the order they were enabled; a nested canvas draws with its root
/// unless <see cref="OverrideSorting"/> is set.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode { get; set; }

    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    /// <summary>A nested canvas with this set draws in its own list at its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera (a World camera component) of a screen-space-camera or world-space canvas.</summary>
    public Component? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit; set by the scaler each layout pass (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => UiGeometry.RectOf(GameObject);

    public bool IsRootCanvas => GameObject.Parent?.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>The canvas that decides how this one is drawn: the top-most canvas above it (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var o = GameObject.Parent; o is not null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c is not null)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    public bool IsScreenSpace => RootCanvas.RenderMode != RenderMode.WorldSpace;

    internal long EnableOrder { get; set; }

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);

    protected internal override void OnEnable() => UiSystem.For(Engine).Register(this);

    protected internal override void OnDisable() => UiSystem.For(Engine).Unregister(this);
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Sets the scale factor of the root canvas on its object from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, values between blend them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>With <see cref="ScaleMode.ConstantPhysicalSize"/>: the density the layout is written for, and the one assumed when the screen reports none.</summary>
    public float DefaultSpriteDpi { get; set; } = 96f;

    public float FallbackScreenDpi { get; set; } = 96f;

    /// <summary>The scale factor for a screen of that size and density.</summary>
    public float ComputeScaleFactor(Vector2 screen, float dpi)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
                {
                    return 1f;
                }

                var w = screen.X / ReferenceResolution.X;
                var h = screen.Y / ReferenceResolution.Y;
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                };
            case ScaleMode.ConstantPhysicalSize:
                var d = dpi > 0 ? dpi : FallbackScreenDpi;
                return DefaultSpriteDpi > 0 ? d / DefaultSpriteDpi : 1f;
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
    }
}

/// <summary>
/// Marks a root canvas as taking pointer hits. Every canvas takes them by default; a disabled raycaster
/// on a root canvas makes the whole canvas click-through.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
}

/// <summary>Fades, disables or makes click-through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from applying to this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
