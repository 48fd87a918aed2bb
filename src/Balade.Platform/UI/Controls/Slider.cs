/*
 * Keeps a number between two bounds and mirrors it in the anchors of an optional fill and handle
 * rectangle. Presses and drags pass through SetFromPointer, which turns a screen point into a
 * position from 0 to 1, and arrow moves through OnMove; both end in Value and so in Set. Set
 * clamps, rounds, stores, updates the anchors and only then tells the listeners. Assign the bounds
 * before the value, because a value is clamped to the bounds in force at that moment.
 */
using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider (or with the arrow keys while it has the focus). The fill rectangle stretches from the start to
/// the value, the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Clamps the held value to the new bound without raising events; even an unchanged
            // value is now a different fraction of the range, so the anchors must follow.
            Set(_value, notify: false);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: false);
        }
    }

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero; with bounds 10 and 30, a value of 15
        // gives 5 / 20 = 0.25.
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = float.Lerp(_minValue, _maxValue, value);
    }

    public PersistentCallList OnValueChanged { get; set; } = new();

    public event Action<float>? ValueChanged;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnMove(MoveDirection direction)
    {
        if (!IsInteractable())
        {
            return;
        }

        // A tenth of the range per move, so 5 for bounds 0 and 50; moves across the slider's axis
        // get sign 0 and change nothing.
        var step = WholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        var sign = direction switch
        {
            MoveDirection.Right when Axis == 0 => 1,
            MoveDirection.Left when Axis == 0 => -1,
            MoveDirection.Up when Axis == 1 => 1,
            MoveDirection.Down when Axis == 1 => -1,
            _ => 0,
        };
        if (sign != 0)
        {
            // Reversing the sign keeps the handle moving with the arrow: with RightToLeft, Right
            // lowers the value, which shifts the handle right.
            Value = _value + (sign * step * (Reversed ? -1 : 1));
        }
    }

    protected internal override void OnEnable() => UpdateVisuals();

    private void SetFromPointer(Vector2 screen)
    {
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;
        if (!UiGeometry.ScreenToLocal(area, screen, out var local))
        {
            return;
        }

        var r = area.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0)
        {
            return;
        }

        // With a width of 200 and XMin at -100, a local X of -50 gives 50 / 200 = 0.25, or 0.75
        // when reversed; points beyond the ends count as the ends.
        var t = Math.Clamp(((Axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float value, bool notify)
    {
        // The bounds may be given in either order; Math.Clamp throws when its minimum exceeds its
        // maximum.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        // An unchanged value raises no event, but the anchors are still updated because a bound
        // may have moved.
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (!notify || !IsAttached)
        {
            return;
        }

        // An exception from a listener is logged and does not reach whoever set the value, which
        // stays stored; one thrown by ValueChanged also skips OnValueChanged.
        try
        {
            ValueChanged?.Invoke(v);
            OnValueChanged.Log ??= Engine.Log;
            OnValueChanged.Invoke();
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Slider.OnValueChanged: '{Name}': {e.GetType().Name}: {e.Message}");
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            if (axis == 0)
            {
                (min.X, max.X) = Reversed ? (1f - n, 1f) : (0f, n);
            }
            else
            {
                (min.Y, max.Y) = Reversed ? (1f - n, 1f) : (0f, n);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var p = Reversed ? 1f - n : n;
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            if (axis == 0)
            {
                min.X = max.X = p;
            }
            else
            {
                min.Y = max.Y = p;
            }

            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }
}
