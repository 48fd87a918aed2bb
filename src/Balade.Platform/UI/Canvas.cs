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
/// A world-space canvas keeps the rectangle and transform it is given. Canvases draw by sorting layer
/// (<see cref="SortingLayerName"/>, ranked by <see cref="SortingLayers"/>), then <see cref="SortingOrder"/>,
/// then in the order they were enabled; a nested canvas draws with its root unless
/// <see cref="OverrideSorting"/> is set.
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

    /// <summary>
    /// A world-space canvas with this cleared draws over the 3D scene wherever it stands (a map's labels over
    /// the hill in front of them), instead of being hidden where the scene's depth is nearer.
    /// </summary>
    public bool DepthTest { get; set; } = true;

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
