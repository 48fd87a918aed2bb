using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.UI;

namespace Balade.Gestures;

/// <summary>
/// A scroll view whose content also zooms: by a two-finger pinch about the point between the fingers, by the
/// mouse wheel about the pointer, or by <see cref="zoomIn"/> / <see cref="zoomOut"/> (buttons, keyboard) about
/// the view's centre. The displayed scale follows the target zoom smoothly; panning waits while a pinch lasts
/// and until every finger is lifted.
/// </summary>
public class PinchableScrollRect2 : ScrollRect
{
    /// <summary>Fingers closer than this on screen (pixels) give no usable ratio: the pinch step is skipped.</summary>
    public const float MinPinchSpread = 2f;

    /// <summary>The zoom factor one button press multiplies or divides by.</summary>
    public const float ButtonZoomStep = 1.5f;

    public float _minZoom = 1f;

    public float _maxZoom = 10f;

    /// <summary>Speed of the scale animation, per second.</summary>
    public float _zoomLerpSpeed = 10f;

    /// <summary>The zoom the content's scale moves towards.</summary>
    public float _currentZoom = 1f;

    public bool _isPinching;

    /// <summary>Finger distance at the pinch's start, in content units times the content's scale then.</summary>
    public float _startPinchDist;

    public float _startPinchZoom;

    /// <summary>Centre of the pinch (or of the last wheel step) in the content's local coordinates.</summary>
    public Vector2 _startPinchCenterPosition;

    /// <summary>The same centre in screen pixels.</summary>
    public Vector2 _startPinchScreenPosition;

    public float _mouseWheelSensitivity = 1f;

    /// <summary>Panning suspended until all fingers are lifted.</summary>
    public bool blockPan;

    public void zoomIn() => ZoomAboutViewCentre(_currentZoom * ButtonZoomStep);

    public void zoomOut() => ZoomAboutViewCentre(_currentZoom / ButtonZoomStep);

    /// <summary>The distance between two screen points in the content's local units (0 when they cannot be placed).</summary>
    public float Distance(Vector2 pos1, Vector2 pos2)
    {
        if (Content is null || !UiGeometry.ScreenToLocal(Content, pos1, out var a) || !UiGeometry.ScreenToLocal(Content, pos2, out var b))
        {
            return 0f;
        }

        return Vector2.Distance(a, b);
    }

    /// <summary>Moves a rectangle's pivot without moving the rectangle on screen, so that later scaling happens about it.</summary>
    public static void SetPivot(RectTransform? rectTransform, Vector2 pivot)
    {
        if (rectTransform is null || !float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
        {
            return;
        }

        var size = rectTransform.Rect.Size;
        var old = rectTransform.Pivot;
        var offset = new Vector3((old.X - pivot.X) * size.X, (old.Y - pivot.Y) * size.Y, 0) * rectTransform.LocalScale.X;
        rectTransform.Pivot = pivot;
        rectTransform.LocalPosition -= offset;
    }

    /// <summary>The wheel zooms here; it does not scroll the content.</summary>
    public override void OnScroll(PointerEventData eventData)
    {
    }

    public void OnPinchStart()
    {
        var input = Engine.Services.Get<InputState>();
        if (Content is null || input is null || input.TouchCount < 2)
        {
            return;
        }

        var p1 = input.GetTouch(0).Position;
        var p2 = input.GetTouch(1).Position;
        _startPinchZoom = _currentZoom;
        _startPinchDist = Distance(p1, p2) * Content.LocalScale.X;
        _startPinchScreenPosition = (p1 + p2) / 2f;
        MovePivotUnder(_startPinchScreenPosition);
        blockPan = true;
    }

    public void OnPinch()
    {
        var input = Engine.Services.Get<InputState>();
        if (Content is null || input is null || input.TouchCount < 2)
        {
            return;
        }

        var p1 = input.GetTouch(0).Position;
        var p2 = input.GetTouch(1).Position;

        // Two fingers on one spot measure no spread: dividing by it would send the zoom to infinity or NaN
        // and lose the content for good. Such a step is skipped, and a pinch that began so starts again here.
        if (Vector2.Distance(p1, p2) < MinPinchSpread)
        {
            return;
        }

        if (_startPinchDist <= float.Epsilon || !float.IsFinite(_startPinchDist))
        {
            OnPinchStart();
            return;
        }

        var d = Distance(p1, p2);
        var zoom = d * Content.LocalScale.X / _startPinchDist * _startPinchZoom;
        if (float.IsFinite(zoom))
        {
            _currentZoom = Math.Clamp(zoom, _minZoom, _maxZoom);
        }
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (_isPinching || blockPan)
        {
            return;
        }

        base.SetContentAnchoredPosition(position);
    }

    protected override void Update()
    {
        var input = Engine.Services.Get<InputState>();
        if (input is null || Content is null)
        {
            return;
        }

        if (input.TouchCount == 2)
        {
            if (!_isPinching)
            {
                _isPinching = true;
                OnPinchStart();
            }

            OnPinch();
        }
        else
        {
            _isPinching = false;
            if (input.TouchCount == 0)
            {
                blockPan = false;
            }
        }

        var wheel = input.ScrollDelta;
        if (wheel != 0 && input.MousePresent && IsUnderPointer(input.MousePosition))
        {
            _currentZoom = Math.Clamp(_currentZoom * ((wheel * _mouseWheelSensitivity) + 1), _minZoom, _maxZoom);
            Engine.Log.Info("OnPinch: " + _currentZoom.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", minzoom: " + _minZoom.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _startPinchScreenPosition = input.MousePosition;
            MovePivotUnder(input.MousePosition);
        }

        Animate();
    }

    /// <summary>One step of the scale towards the target zoom; a long frame lands on the target instead of overshooting.</summary>
    private void Animate()
    {
        var content = Content!;
        var scale = content.LocalScale.X;
        if (MathF.Abs(scale - _currentZoom) <= 0.001f)
        {
            return;
        }

        var fraction = Math.Clamp(_zoomLerpSpeed * Engine.Time.DeltaTime, 0f, 1f);
        content.LocalScale = Vector3.Lerp(content.LocalScale, new Vector3(_currentZoom), fraction);
    }

    private void ZoomAboutViewCentre(float zoom)
    {
        if (Content is null)
        {
            return;
        }

        var view = UiGeometry.ScreenRect(Viewport ?? RectTransform);
        MovePivotUnder(view.Center);
        _currentZoom = Math.Clamp(zoom, _minZoom, _maxZoom);
    }

    private void MovePivotUnder(Vector2 screen)
    {
        var content = Content!;
        if (!UiGeometry.ScreenToLocal(content, screen, out var centre))
        {
            return;
        }

        _startPinchCenterPosition = centre;
        var size = content.Rect.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        var pivot = content.Pivot;
        SetPivot(content, new Vector2(((pivot.X * size.X) + centre.X) / size.X, ((pivot.Y * size.Y) + centre.Y) / size.Y));
    }

    private bool IsUnderPointer(Vector2 screen) => UiGeometry.ScreenRect(Viewport ?? RectTransform).Contains(screen);
}
