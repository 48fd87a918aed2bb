using System.Numerics;
using Balade.Input;
using Balade.Platform.Input;

namespace Balade.Geo;

/// <summary>
/// The map camera's second version: a drag only turns the view, a short tap on the terrain sends the target
/// there (within the disc of radius <c>mColliderSize</c> around the world origin), and the target glides to
/// its goal in about a second. Its target "UserTarget" is made under the object "RootMap" and stays shown.
/// A tap that reaches the terrain, inside the disc or not, pauses GPS following.
/// </summary>
public sealed class CameraOrbitalNavigation_v2 : OrbitalCamera
{
    protected override float MinAngleX => 290f;

    protected override float MaxAngleX => 359f;

    protected override float TargetSmoothness => 1f;

    protected override string TargetName => "UserTarget";

    protected override string TargetParentName => "RootMap";

    protected override bool DeactivateTarget => false;

    protected override void BeforeFollow(VexInputManager pointer, Display display)
    {
        if (!pointer.mClicUp || !pointer.HasTap() || pointer.mElapsedClicTime >= TapDuration || ViewCamera is not { } camera)
        {
            return;
        }

        var screen = new Vector2(pointer.mMousePosition.X, display.Height - pointer.mMousePosition.Y);
        if (!RaycastTerrain(camera.ScreenPointToRay(screen), out var hit))
        {
            return;
        }

        var flat = new Vector2(hit.Point.X, hit.Point.Z);
        if (flat.Length() < PanLimit)
        {
            mTargetPosition = hit.Point;
        }

        MarkUserAction();
    }
}
