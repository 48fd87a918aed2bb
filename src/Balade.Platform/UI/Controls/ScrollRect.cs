/*
 * Moves a content rectangle inside a view by dragging, wheel, inertia and spring. The pointer
 * handlers place the content as events arrive; LateUpdate then glides or springs it when no drag
 * is on, measures its speed during a drag, and raises the change events. All of them work from two
 * cached boxes in the view's space: UpdateBounds must refresh these before CalculateOffset can
 * tell how far the content is out of place. Drags, wheel and LateUpdate go through
 * SetContentAnchoredPosition, where a disabled axis is held still.
 */
using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stays within the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the visitor drags <see cref="Content"/> inside <see cref="Viewport"/> (or turns the wheel
/// over it); released, it goes on with its speed and slows down (inertia), and an elastic view springs back
/// inside its edges. The viewport clips its content when it carries a mask. Subclasses can change how
/// the content moves by overriding <see cref="SetContentAnchoredPosition"/>.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Where the drag began, in the view's local space; _contentStart is the content's anchored
    /// position at that moment.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// State at the last change notice; LateUpdate compares against it and also derives the drag
    /// speed from it.
    /// </summary>
    private Vector2 _prevPosition;
    private (Vector2 Min, Vector2 Max) _viewBounds;
    /// <summary>
    /// Not always the true rectangle: UpdateBounds widens it to the view's size when the content is
    /// smaller.
    /// </summary>
    private (Vector2 Min, Vector2 Max) _contentBounds;
    private (Vector2 Min, Vector2 Max) _prevViewBounds;
    private (Vector2 Min, Vector2 Max) _prevContentBounds;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate; it softens the spring for that
    /// frame.
    /// </summary>
    private bool _scrolling;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    public RectTransform RectTransform => UiGeometry.RectOf(GameObject);

    /// <summary>Template calls run when the content moved.</summary>
    public PersistentCallList OnValueChanged { get; set; } = new();

    /// <summary>Raised with the normalised position when the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>0 at the left / bottom edge, 1 at the right / top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// A press stops a gliding view at once, even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();

        // From where the finger went down, so the content follows it exactly, threshold included.
        if (!UiGeometry.ScreenToLocal(ViewRect, eventData.PressPosition, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsDragging || Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        if (!UiGeometry.ScreenToLocal(ViewRect, eventData.Position, out var cursor))
        {
            return;
        }

        UpdateBounds();
        // Measured from the start of the drag rather than the last event, so errors do not add up
        // and returning the pointer returns the content.
        var position = _contentStart + (cursor - _pointerStart);
        // The correction that brings the proposed position back to the edge, or zero when it is
        // inside. Clamped movement stops there.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // The position is now at the edge; subtracting the damped correction, whose sign is
        // opposite to the pull, lets the content go part of the way past it.
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = _viewBounds.Max - _viewBounds.Min;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, viewSize.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();

        // A wheel turned away from the visitor brings back what is above: the content moves down.
        var delta = eventData.ScrollDelta;
        delta.Y *= -1;
        // A view with one axis takes whichever wheel direction is stronger, so an ordinary wheel
        // also moves a horizontal list: a step of (0, 1) is flipped to -1, and the content moves
        // 30 units left at the default sensitivity.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        _scrolling = true;
        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        // Only clamped content is held here; elastic content may overshoot and is brought back by
        // LateUpdate.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>Stops the movement (inertia and spring).</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>The step by which every movement of the content goes.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }

        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            // Keeps the cached boxes in step with the move for the code that reads them next.
            UpdateBounds();
        }
    }

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);

    protected internal override void OnEnable()
    {
        if (Content is not null)
        {
            UpdateBounds();
            // Takes the present state as already reported, so enabling the view does not by itself
            // raise a change.
            UpdatePrevData();
        }
    }

    protected internal override void OnDisable()
    {
        // Ends the drag for good: OnDrag ignores further events until a new OnBeginDrag, even if
        // the view is enabled again.
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        // The content or view may have been moved or resized since the boxes were last computed.
        UpdateBounds();
        var dt = Engine.Time.DeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer alone decides the position. A zero time step is left out
        // because SmoothDamp and the speed measurement divide by it.
        if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            // The axes are handled separately, so one can spring back while the other still
            // glides.
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var current = axis == 0 ? position.X : position.Y;
                var speed = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Triples the spring time in a frame with a wheel step (0.1 to 0.3 seconds by
                    // default), so the spring resists the wheel less.
                    var smooth = Elasticity * (_scrolling ? 3f : 1f);
                    // The lower limit on the time keeps the spring's division finite when
                    // Elasticity is 0.
                    current = SmoothDamp(current, current + off, ref speed, MathF.Max(0.0001f, smooth), dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }
                }
                else if (Inertia)
                {
                    // The power of the time step makes slowing independent of frame rate: at 0.135
                    // and 1/60 second, about 0.967 of the speed remains each frame. Below 1 unit
                    // per second it is cut to 0, since the decay alone would only approach it.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }

                    current += speed * dt;
                }
                else
                {
                    speed = 0;
                }

                if (axis == 0)
                {
                    position.X = current;
                    velocity.X = speed;
                }
                else
                {
                    position.Y = current;
                    velocity.Y = speed;
                }
            }

            Velocity = velocity;
            // A glide can cross an edge, and content resized while at rest can be out of place;
            // both are put back in one step.
            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        if (IsDragging && Inertia && dt > 0)
        {
            // Must come before UpdatePrevData, while _prevPosition still holds the earlier
            // position.
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in the new speed to smooth uneven pointer movement: a 0.02 second frame gives
            // it a weight of 0.2, and from 0.1 seconds on it replaces the old one.
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        // A resize of view or content counts as a change too, since it can alter the normalised
        // position.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            try
            {
                ValueChanged?.Invoke(NormalizedPosition);
                OnValueChanged.Log ??= Engine.Log;
                OnValueChanged.Invoke();
            }
            catch (Exception e)
            {
                Engine.Log.Error($"ScrollRect.OnValueChanged: '{Name}': {e.GetType().Name}: {e.Message}");
            }

            // Recorded after the handlers, so a move made by one of them is not reported again
            // next frame, and a failing handler is not retried without a new change.
            UpdatePrevData();
        }

        _scrolling = false;
    }

    /// <summary>
    /// Damps a pull past the edge, keeping its sign and staying below the view size: 100 units in a
    /// view of 100 give (1 - 1/1.55) * 100, about 35.5. An empty view gives 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>The critically damped spring of a game engine's "smooth damp", enough for a spring-back.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e^-x, the decay over this step.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step reached or passed the target from either side; the value then stops
        // on it and the speed becomes 0, so the spring does not swing.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }

    private void UpdatePrevData()
    {
        if (Content is null)
        {
            return;
        }

        _prevPosition = Content.AnchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    private void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = (view.Min, view.Max);
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }

        // The content's corners in the viewport's space.
        var toView = Matrix4x4.Invert(ViewRect.LocalToWorld, out var inv) ? Content.LocalToWorld * inv : Matrix4x4.Identity;
        var r = Content.Rect;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        // All four corners are needed, because a rotation can make any of them the outermost; the
        // result is the upright box around them.
        foreach (var p in new[] { r.Min, r.Max, new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMin) })
        {
            var q = Vector3.Transform(new Vector3(p, 0), toView);
            min = Vector2.Min(min, new Vector2(q.X, q.Y));
            max = Vector2.Max(max, new Vector2(q.X, q.Y));
        }

        // Content smaller than the view stays put at its pivot's side instead of sliding around.
        var size = max - min;
        var center = (min + max) / 2f;
        var viewSize = view.Size;
        var pivot = Content.Pivot;
        var excess = viewSize - size;
        // With a view from 0 to 100 and content 40 wide at its left edge with pivot 0, the centre
        // moves from 20 to 50 and the width becomes 100. The box then equals the view, and no
        // correction results.
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }

        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }

        _contentBounds = (center - (size / 2f), center + (size / 2f));
    }

    /// <summary>
    /// Returns the move that would close a gap between content and view edge once the content has
    /// moved by delta. It reads the cached boxes, so UpdateBounds must have run since the last
    /// change.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            var maxOffset = _viewBounds.Max.X - max.X;
            var minOffset = _viewBounds.Min.X - min.X;
            // In a view from 0 to 100, content that would span 10 to 210 leaves a gap at the left,
            // so the offset is -10. The tolerance ignores rounding noise.
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            var maxOffset = _viewBounds.Max.Y - max.Y;
            var minOffset = _viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Max.X - _contentBounds.Min.X : _contentBounds.Max.Y - _contentBounds.Min.Y;
        var viewSize = axis == 0 ? _viewBounds.Max.X - _viewBounds.Min.X : _viewBounds.Max.Y - _viewBounds.Min.Y;
        var contentMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        var viewMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        // Content that fits has nothing to scroll, so the answer is one end or the other, which
        // also avoids dividing by zero below.
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1 : 0;
        }

        // A view from 0 to 100 over content from -50 to 250 gives 50 / 200 = 0.25. Not clamped:
        // elastic content pulled past an edge reads below 0 or above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Max.X - _contentBounds.Min.X : _contentBounds.Max.Y - _contentBounds.Min.Y;
        var viewSize = axis == 0 ? _viewBounds.Max.X - _viewBounds.Min.X : _viewBounds.Max.Y - _viewBounds.Min.Y;
        var contentMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        var viewMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        var hidden = contentSize - viewSize;
        // The inverse of GetNormalized: 0.25 with 200 units hidden puts the content's lower edge
        // 50 below the view's. The value is not clamped, so one outside 0..1 places the content
        // past an edge.
        var newMin = viewMin - (value * hidden);
        var move = newMin - contentMin;
        // A negligible move changes nothing and leaves the current velocity running.
        if (MathF.Abs(move) < 0.01f)
        {
            return;
        }

        var p = Content.AnchoredPosition;
        if (axis == 0)
        {
            p.X += move;
        }
        else
        {
            p.Y += move;
        }

        // Written directly, so neither the axis switches nor an override of
        // SetContentAnchoredPosition applies. Listeners hear of it in the next LateUpdate.
        Content.AnchoredPosition = p;
        UpdateBounds();
        // Otherwise leftover inertia would carry the content away from the requested position.
        Velocity = Vector2.Zero;
    }
}
