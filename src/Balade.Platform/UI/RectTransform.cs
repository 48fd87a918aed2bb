using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>Told when the rectangle of its object changes size (by layout, anchors or the parent).</summary>
public interface IRectTransformDimensionsChangeHandler
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// The anchor-and-pivot rectangle of a UI object. The anchors are fractions of the parent's rectangle
/// (min and max corner); <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference
/// point and <see cref="SizeDelta"/> is the size beyond the anchors' span. Units are canvas units, y up.
/// The rectangle is kept current at once: changing a value (or the parent's rectangle) moves the
/// local position and resizes the children stretched by their anchors.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _size = new(100f, 100f);
    private Vector2 _writtenLocal;
    private Vector2 _appliedPivot = new(0.5f, 0.5f);
    private SceneObject? _knownParent;
    private bool _ready;
    private bool _writing;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureReady();
            return _anchoredPosition;
        }

        set => Change(ref _anchoredPosition, value);
    }

    /// <summary>The rectangle's size minus the span of its anchors in the parent.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var delta = value - OffsetMin;
            SetAll(_anchorMin, _anchorMax, _pivot, _anchoredPosition + (delta * (Vector2.One - _pivot)), _sizeDelta - delta);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var delta = value - OffsetMax;
            SetAll(_anchorMin, _anchorMax, _pivot, _anchoredPosition + (delta * _pivot), _sizeDelta + delta);
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            EnsureReady();
            return new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>The parent's rectangle transform, if the parent has one.</summary>
    public RectTransform? ParentRect => GameObject.Parent?.Transform as RectTransform;

    /// <summary>Sets every placement value at once (one update instead of five).</summary>
    public void SetAll(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        EnsureReady();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) so that the rectangle has exactly that size.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        if (axis == 0)
        {
            sd.X = size - (parentSize.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            sd.Y = size - (parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        SizeDelta = sd;
    }

    /// <summary>
    /// Places the rectangle along one axis at <paramref name="inset"/> from the parent's left (axis 0) or
    /// top (axis 1) edge with <paramref name="size"/>, anchoring it to that edge, as layout groups do.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(int axis, float inset, float size)
    {
        EnsureReady();
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        var pos = _anchoredPosition;
        var sd = _sizeDelta;
        if (axis == 0)
        {
            aMin.X = 0;
            aMax.X = 0;
            sd.X = size;
            pos.X = inset + (size * _pivot.X);
        }
        else
        {
            aMin.Y = 1;
            aMax.Y = 1;
            sd.Y = size;
            pos.Y = -inset - (size * (1f - _pivot.Y));
        }

        if (aMin != _anchorMin || aMax != _anchorMax || pos != _anchoredPosition || sd != _sizeDelta)
        {
            SetAll(aMin, aMax, _pivot, pos, sd);
        }
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// The rectangle on screen in pixels, origin at the bottom-left corner, y up: the bounds of its corners
    /// as its canvas shows them. Empty when the object is on no canvas, or on a world-space canvas while no
    /// camera projection is known.
    /// </summary>
    public Rect GetScreenRect() => UiGeometry.ScreenRect(this);

    protected override void OnTransformChanged()
    {
        if (_writing || !_ready || !IsAttached)
        {
            return;
        }

        var parent = GameObject.Parent;
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (parent != _knownParent)
        {
            _knownParent = parent;
            if (local != _writtenLocal)
            {
                // Moved with its world position kept: keep that place under the new parent.
                _writtenLocal = local;
                _anchoredPosition = local - AnchorReference();
            }

            Apply();
            return;
        }

        if (local != _writtenLocal)
        {
            // Someone set the local position directly: it is the truth for the anchored position.
            _writtenLocal = local;
            _anchoredPosition = local - AnchorReference();
        }
    }

    protected internal override void OnAdded() => EnsureReady();

    /// <summary>Called by the parent when its rectangle changed size or pivot.</summary>
    internal void OnParentRectChanged()
    {
        if (!_ready)
        {
            EnsureReady();
            return;
        }

        Apply();
    }

    internal void EnsureReady()
    {
        if (_ready || !IsAttached)
        {
            return;
        }

        _ready = true;
        _knownParent = GameObject.Parent;
        _size = ComputeSize();
        _appliedPivot = _pivot;
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        _writtenLocal = local;
        _anchoredPosition = local - AnchorReference();
    }

    private void NotifyDimensionsChanged()
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IRectTransformDimensionsChangeHandler h && components[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                try
                {
                    h.OnRectTransformDimensionsChange();
                }
                catch (Exception e)
                {
                    Engine.Log.Error($"{components[i].GetType().Name}.OnRectTransformDimensionsChange: '{Name}': {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        EnsureReady();
        if (field == value)
        {
            return;
        }

        field = value;
        Apply();
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : parent.Rect.Size;
    }

    private Vector2 ComputeSize() => (ParentSize() * (_anchorMax - _anchorMin)) + _sizeDelta;

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return pr.Min + (pr.Size * anchor);
    }

    private void Apply()
    {
        if (!IsAttached)
        {
            return;
        }

        var oldSize = _size;
        _size = ComputeSize();
        var local = AnchorReference() + _anchoredPosition;
        if (local != _writtenLocal || new Vector2(LocalPosition.X, LocalPosition.Y) != local)
        {
            _writtenLocal = local;
            _writing = true;
            try
            {
                LocalPosition = new Vector3(local, LocalPosition.Z);
            }
            finally
            {
                _writing = false;
            }
        }

        if (oldSize != _size)
        {
            NotifyDimensionsChanged();
        }

        // Children hang on the rectangle's size and pivot only.
        if (oldSize == _size && _appliedPivot == _pivot)
        {
            return;
        }

        _appliedPivot = _pivot;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Transform is RectTransform rt)
            {
                rt.OnParentRectChanged();
            }
        }
    }
}
