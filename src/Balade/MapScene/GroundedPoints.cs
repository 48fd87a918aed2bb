using Balade.Geo;
using Balade.Platform.Scene;

namespace Balade.MapScene;

/// <summary>Stands each child of its object on the terrain, <see cref="mHeightAboveGround"/> world units up, when it wakes: a path's points are written as map positions only.</summary>
public sealed class GroundedPoints : Behaviour
{
    public float mHeightAboveGround = 0.3f;

    protected override void Awake()
    {
        foreach (var child in GameObject.Children)
        {
            var p = child.Transform.Position;
            var height = 0f;
            if (GroundProbe.TryHeightAt(Engine, p.X, p.Z, 10000f, child, null, ref height))
            {
                child.Transform.Position = p with { Y = height + mHeightAboveGround };
            }
            else
            {
                Engine.Log.Warning($"GroundedPoints.Awake: no ground under '{child.Name}' at ({p.X}, {p.Z}); it keeps its height.");
            }
        }
    }
}
