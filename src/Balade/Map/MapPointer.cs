using System.Numerics;
using Balade.Geo;
using Balade.Input;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Map;

/// <summary>
/// How the visitor reaches the map's POIs. A tap opens the marker whose icon or open banner lies nearest to
/// it, within <see cref="mPickRadius"/> pixels (of a 720-pixel-high window) around them, so a small marker
/// need not be hit exactly. Tab moves the focus from POI to POI in document order (the main POIs by their
/// numbers, then the annex, view and indicative POIs; Shift+Tab goes back), bringing the camera to it;
/// Enter opens the focused POI as a tap does; Escape closes the POI page that is open, or the map itself
/// when none is. The focus ring is the object <see cref="mFocusRing"/> of a screen canvas, put around the
/// focused marker's icon.
/// </summary>
public sealed class MapPointer : Behaviour
{
    /// <summary>Reference window height of <see cref="mPickRadius"/>.</summary>
    public const float ReferenceHeight = 720f;

    public Manage3DMap? mMap;
    public RectTransform? mFocusRing;
    public float mPickRadius = 24f;

    /// <summary>Pixels of the ring outside the icon, at the reference height.</summary>
    public float mRingMargin = 6f;

    private int _focus = -1;

    /// <summary>The marker with the keyboard focus, or null.</summary>
    public VexPOIOnMap? Focused => mMap is { } map && _focus >= 0 && _focus < map.Markers.Count ? map.Markers[_focus] : null;

    /// <summary>
    /// The marker a tap at <paramref name="screen"/> (window pixels, bottom-left origin) picks: the one whose icon,
    /// or open banner, is nearest, within the pick radius; between rectangles that both hold the tap, the one
    /// whose icon's centre is nearest.
    /// </summary>
    public VexPOIOnMap? Pick(Vector2 screen)
    {
        if (mMap is null || Camera.Main(Engine) is not { } camera)
        {
            return null;
        }

        var radius = mPickRadius * Scale(camera);
        VexPOIOnMap? best = null;
        var bestDistance = float.MaxValue;
        var bestCentre = float.MaxValue;
        foreach (var marker in mMap.Markers)
        {
            if (marker.IsDestroyed || !marker.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var distance = float.MaxValue;
            var centre = float.MaxValue;
            if (MarkerScreen.Icon(marker) is { ActiveInHierarchy: true } icon && MarkerScreen.TryRect(camera, icon, out var rect))
            {
                distance = MarkerScreen.Distance(rect, screen);
                centre = Vector2.Distance(rect.Center, screen);
            }

            if (MarkerScreen.Banner(marker) is { ActiveInHierarchy: true } banner && IsVisible(banner) && MarkerScreen.TryRect(camera, banner, out var bannerRect))
            {
                distance = MathF.Min(distance, MarkerScreen.Distance(bannerRect, screen));
            }

            if (distance <= radius && (distance < bestDistance || (distance == bestDistance && centre < bestCentre)))
            {
                best = marker;
                bestDistance = distance;
                bestCentre = centre;
            }
        }

        return best;
    }

    /// <summary>Moves the focus to the next POI (or the previous one), brings the camera's target to it and opens its banner.</summary>
    public void FocusNext(bool backwards)
    {
        if (mMap is null || mMap.Markers.Count == 0)
        {
            return;
        }

        var count = mMap.Markers.Count;
        for (var step = 0; step < count; step++)
        {
            _focus = _focus < 0 ? (backwards ? count - 1 : 0) : (_focus + (backwards ? count - 1 : 1)) % count;
            if (!mMap.Markers[_focus].IsDestroyed)
            {
                break;
            }
        }

        var marker = mMap.Markers[_focus];
        Engine.Log.Info("MapPointer.FocusNext: " + marker.mPOIName);
        if (Camera.Main(Engine)?.GetComponent<OrbitalCamera>() is { } orbit)
        {
            var p = marker.Transform.Position;
            orbit.setTargetPos(new Vector3(p.X, orbit.mTargetPosition.Y, p.Z));
            orbit.MarkUserAction();
        }
    }

    /// <summary>Opens the focused POI as a tap on it would.</summary>
    public void OpenFocused()
    {
        if (Focused is { mEtiquette: { } label })
        {
            label.click();
        }
    }

    /// <summary>True while a POI page opened from this map is showing.</summary>
    public bool HasOpenPage() => OpenPage() is not null;

    protected override void Update()
    {
        if (mMap is null)
        {
            return;
        }

        var input = Engine.Services.Get<InputState>();
        if (input is not null)
        {
            Keys(input);
        }

        var pointer = VexInputManager.GetInstance(Engine);
        var display = Engine.Services.Get<Display>();
        if (pointer.HasTap() && display is { Height: > 0 } && !HasOpenPage())
        {
            var screen = new Vector2(pointer.mClicMousePos.X, display.Height - pointer.mClicMousePos.Y);
            if (!EventSystem.For(Engine).IsPointerOverUI(screen) && Pick(screen) is { mEtiquette: { } label } marker)
            {
                Engine.Log.Info("MapPointer.Pick: " + marker.mPOIName);
                label.click();
            }
        }
    }

    protected override void LateUpdate() => PlaceRing();

    private void Keys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            if (OpenPage() is { } page)
            {
                Engine.Log.Info("MapPointer: Escape closes " + page.Name);
                page.SendMessage("closeCurrentLayerNext", SendMessageOptions.DontRequireReceiver);
            }
            else if (GameObject.GetComponentInParent<Manage3DLayer>() is { } layer)
            {
                Engine.Log.Info("MapPointer: Escape closes the map");
                layer.closeCurrent3DLayer();
            }

            return;
        }

        // A page over the map takes the keys for its own buttons.
        if (HasOpenPage())
        {
            return;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            // The map's own buttons would take the focus too: the POIs have it while the map is in front.
            EventSystem.For(Engine).SetSelected(null);
            FocusNext(input.ShiftHeld);
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            OpenFocused();
        }
    }

    private SceneObject? OpenPage()
    {
        if (mMap is null)
        {
            return null;
        }

        SceneObject? newest = null;
        foreach (var marker in mMap.Markers)
        {
            if (marker.OpenedLayer is { IsDestroyed: false, ActiveInHierarchy: true } layer)
            {
                newest = layer;
            }
        }

        return newest;
    }

    private void PlaceRing()
    {
        if (mFocusRing is null)
        {
            return;
        }

        var focused = Focused;
        var camera = Camera.Main(Engine);
        var show = focused is not null && camera is not null && !HasOpenPage()
            && MarkerScreen.Icon(focused) is { ActiveInHierarchy: true } icon && MarkerScreen.TryRect(camera, icon, out var rect)
            && PlaceOver(rect, camera);
        if (mFocusRing.GameObject.ActiveSelf != show)
        {
            mFocusRing.GameObject.SetActive(show);
        }
    }

    private bool PlaceOver(Rect rect, Camera camera)
    {
        var canvas = mFocusRing!.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        var scale = canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f;
        var margin = mRingMargin * Scale(camera);
        var size = new Vector2(rect.Width + (2f * margin), rect.Height + (2f * margin));
        var side = MathF.Max(size.X, size.Y);
        mFocusRing.AnchorMin = Vector2.Zero;
        mFocusRing.AnchorMax = Vector2.Zero;
        mFocusRing.Pivot = new Vector2(0.5f, 0.5f);
        mFocusRing.AnchoredPosition = rect.Center / scale;
        mFocusRing.SizeDelta = new Vector2(side, side) / scale;
        return true;
    }

    private static float Scale(Camera camera) => camera.PixelHeight > 0 ? camera.PixelHeight / ReferenceHeight : 1f;

    private static bool IsVisible(SceneObject banner) => banner.GetComponent<CanvasGroup>() is not { Alpha: <= 0f };
}
