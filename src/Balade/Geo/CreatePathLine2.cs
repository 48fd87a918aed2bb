using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>
/// The path line sized by the visitor's marker rather than by the path: the distance is the marker's to the
/// main camera, and the width grows a little faster than the distance but never below a fifth of the factor.
/// </summary>
public sealed class CreatePathLine2 : CreatePathLine
{
    public const string TargetUserName = "TargetUser";

    public SceneObject? mTargetUser;

    public override (float Width, float Base) WidthAt(float distance, float poisScale)
    {
        var b = distance / 400f * poisScale;
        return (MathF.Max(mLineWidthFactor * MathF.Pow(b, 1.4f), mLineWidthFactor / 5f), b);
    }

    protected override float DistanceDivisor => 400f;

    protected override Vector3 DistanceOrigin()
    {
        if (mTargetUser is null || mTargetUser.IsDestroyed)
        {
            // Found by name once it exists; until then the path itself stands in.
            mTargetUser = Engine.Scene.Find(TargetUserName);
            return Transform.Position;
        }

        return mTargetUser.Transform.Position;
    }
}
