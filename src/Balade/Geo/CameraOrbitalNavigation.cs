using System.Numerics;
using Balade.Platform.Input;

namespace Balade.Geo;

/// <summary>
/// The map camera with two modes chosen by <see cref="SelectNavMode"/>: a drag turns the view around the target
/// (<see cref="mNavMode"/> 0) or pans the target over the map (1), so that the terrain under the finger follows
/// it. Its target "TargetUser" is made from the built-in template under the object "map" and left hidden until
/// the map layer shows it; it jumps to its goal each frame.
/// </summary>
public sealed class CameraOrbitalNavigation : OrbitalCamera
{
    public int mNavMode;
    public float mMinAngleX = 290f;
    public float mMaxAngleX = 359f;

    protected override float MinAngleX => mMinAngleX;

    protected override float MaxAngleX => mMaxAngleX;

    protected override float TargetSmoothness => -1f;

    protected override string TargetName => "TargetUser";

    protected override string TargetParentName => "map";

    protected override bool DeactivateTarget => true;

    protected override void Drag(Vector2 delta, Display display)
    {
        if (mNavMode == 1)
        {
            Pan(delta, display);
        }
        else
        {
            Rotate(delta);
        }
    }

    /// <summary>In pan mode an arrow moves the view that way (the target goes where the arrow points on screen).</summary>
    protected override void ArrowKeys(Vector2 keys, Display display, float dt)
    {
        if (mNavMode != 1)
        {
            base.ArrowKeys(keys, display, dt);
            return;
        }

        // A finger pulls the terrain; an arrow pushes the view: the opposite move, a view height in two seconds.
        var step = KeyPanSpeed * dt;
        var aspect = (float)display.Height / display.Width;
        Pan(new Vector2(-keys.X * step * aspect, keys.Y * step), display);
    }
}
