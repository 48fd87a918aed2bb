using Balade.Platform.Scene;

namespace Balade.Layout;

/// <summary>Applies its label's media queries every frame, so that a resized window changes the font at once.</summary>
public sealed class ManageMediaQueries : Behaviour
{
    public MediaQueries MediaQueries = new();

    protected override void Update() => MediaQueries?.Update(GameObject);
}
