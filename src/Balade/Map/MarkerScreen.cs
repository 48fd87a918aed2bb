using System.Numerics;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Map;

/// <summary>Where a part of a marker is on screen: the bounds of its rectangle's corners, in window pixels from the bottom-left.</summary>
internal static class MarkerScreen
{
    /// <summary>False when the object has no rectangle or lies behind the camera.</summary>
    public static bool TryRect(Camera camera, SceneObject part, out Rect rect)
    {
        rect = default;
        if (part.GetComponent<RectTransform>() is not { } rt)
        {
            return false;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var s = camera.WorldToScreenPoint(corner);
            if (s.Z <= 0f)
            {
                return false;
            }

            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }

        rect = Rect.FromMinMax(min, max);
        return true;
    }

    /// <summary>Pixels from <paramref name="point"/> to the rectangle (0 inside it).</summary>
    public static float Distance(Rect rect, Vector2 point)
    {
        var dx = MathF.Max(0f, MathF.Max(rect.XMin - point.X, point.X - rect.XMax));
        var dy = MathF.Max(0f, MathF.Max(rect.YMin - point.Y, point.Y - rect.YMax));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>The marker's label object "Etiquette" (its icon), and its banner "Bandeau", when it has them.</summary>
    public static SceneObject? Icon(VexPOIOnMap marker) => marker.mEtiquette?.GameObject;

    public static SceneObject? Banner(VexPOIOnMap marker) => marker.mEtiquette?.mBandeau;
}
