namespace Balade.Platform.World;

/// <summary>Turns vector lines into triangles: flat in window pixels, or facing a camera in world space.</summary>
internal sealed class VectorLineBuilder
{
    public CanvasLineDrawItem? BuildCanvas(VectorLine line) => null;

    public LineDrawItem? BuildWorld(VectorLine line, Camera camera) => null;
}
