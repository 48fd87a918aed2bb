using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>Grows an object with the square root of its distance to the main camera, as a main POI marker does, so it stays readable at every zoom.</summary>
public sealed class ScaleToCam : Behaviour
{
    /// <summary>The scale at <paramref name="distance"/> world units from the camera: mPOIsScale × 2 × √(distance / 500).</summary>
    public static float ScaleAt(float distance, float poisScale) => poisScale * 2f * MathF.Sqrt(distance / 500f);

    protected override void Update()
    {
        if (CameraDistance.To(Engine, Transform.Position) is { } distance)
        {
            Transform.LocalScale = Vector3.One * ScaleAt(distance, CameraDistance.POIsScale(Engine));
        }
    }
}
