using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>Where UI rectangles land: in their canvas, on the screen, and through canvas groups.</summary>
public static class UiGeometry
{
    /// <summary>The object's rectangle transform, created if it still has a plain transform.</summary>
    public static RectTransform RectOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Transform as RectTransform ?? obj.AddComponent<RectTransform>();
    }

    /// <summary>The top-most canvas above (or on) the object, inactive ones included; null when it is on no canvas.</summary>
    public static Canvas? RootCanvasOf(SceneObject obj)
    {
        Canvas? root = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null)
            {
                root = c;
            }
        }

        return root;
    }

    /// <summary>From the rectangle's local space to its root canvas's local space.</summary>
    public static Matrix4x4 ToCanvas(RectTransform rt, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(canvas);
        var m = Matrix4x4.Identity;
        for (var o = rt.GameObject; o is not null && o != canvas.GameObject; o = o.Parent)
        {
            m *= o.Transform.LocalMatrix;
        }

        return m;
    }

    /// <summary>From canvas units to the canvas's draw space: pixels for screen-space canvases, itself otherwise.</summary>
    public static Matrix4x4 CanvasToDraw(Canvas root) =>
        root.RenderMode == RenderMode.WorldSpace ? Matrix4x4.Identity : Matrix4x4.CreateScale(root.ScaleFactor, root.ScaleFactor, 1f);

    public static Rect ScreenRect(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var canvas = RootCanvasOf(rt.GameObject);
        if (canvas is null)
        {
            return default;
        }

        var r = rt.Rect;
        Span<Vector2> local = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        if (canvas.RenderMode != RenderMode.WorldSpace)
        {
            var m = ToCanvas(rt, canvas) * CanvasToDraw(canvas);
            foreach (var p in local)
            {
                var q = Vector3.Transform(new Vector3(p, 0), m);
                min = Vector2.Min(min, new Vector2(q.X, q.Y));
                max = Vector2.Max(max, new Vector2(q.X, q.Y));
            }

            return Rect.FromMinMax(min, max);
        }

        var project = rt.Engine.Services.Get<UiSystem>()?.WorldToScreenPoint;
        if (project is null)
        {
            return default;
        }

        var world = rt.LocalToWorld;
        foreach (var p in local)
        {
            var s = project(Vector3.Transform(new Vector3(p, 0), world));
            if (s is null)
            {
                return default;
            }

            min = Vector2.Min(min, s.Value);
            max = Vector2.Max(max, s.Value);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>A screen point (pixels, bottom-left) in the rectangle's local space; false when it cannot be placed there.</summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rt);
        local = default;
        var canvas = RootCanvasOf(rt.GameObject);
        if (canvas is null)
        {
            return false;
        }

        if (canvas.RenderMode != RenderMode.WorldSpace)
        {
            if (!Matrix4x4.Invert(ToCanvas(rt, canvas) * CanvasToDraw(canvas), out var inverse))
            {
                return false;
            }

            var p = Vector3.Transform(new Vector3(screen, 0), inverse);
            local = new Vector2(p.X, p.Y);
            return true;
        }

        var ray = rt.Engine.Services.Get<UiSystem>()?.ScreenPointToRay?.Invoke(screen);
        return RayOnPlane(ray, rt.LocalToWorld, out local);
    }

    /// <summary>Where a world ray meets the z = 0 plane of a local frame, in that frame; false when it misses or runs parallel.</summary>
    internal static bool RayOnPlane((Vector3 Origin, Vector3 Direction)? ray, Matrix4x4 localToWorld, out Vector2 local)
    {
        local = default;
        if (ray is null || !Matrix4x4.Invert(localToWorld, out var toLocal))
        {
            return false;
        }

        var origin = Vector3.Transform(ray.Value.Origin, toLocal);
        var dir = Vector3.Transform(ray.Value.Origin + ray.Value.Direction, toLocal) - origin;
        if (MathF.Abs(dir.Z) < 1e-9f)
        {
            return false;
        }

        var t = -origin.Z / dir.Z;
        if (t < 0)
        {
            return false;
        }

        var hit = origin + (dir * t);
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>False when a canvas group above forbids interaction.</summary>
    public static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    /// <summary>True when the point lies in the convex quad a, b, c, d (either winding).</summary>
    public static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(d - c, p - c);
        var s4 = Cross(a - d, p - d);
        var neg = s1 < 0 || s2 < 0 || s3 < 0 || s4 < 0;
        var pos = s1 > 0 || s2 > 0 || s3 > 0 || s4 > 0;
        return (neg || pos) && !(neg && pos);
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}
