using System.Numerics;

namespace Balade.Platform.World;

/// <summary>
/// The triangles of a mesh, front sides only (an inside-out sphere is hit from inside). The search goes
/// through a bounding-volume tree built when the mesh (or its version) changes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private TriangleTree? _tree;
    private Mesh? _treeMesh;
    private int _treeVersion = -1;

    public Mesh? Mesh { get; set; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? Bounds.Empty;

    private protected override bool RaycastLocal(Vector3 origin, Vector3 direction, float tMin, float tMax, out LocalHit hit)
    {
        hit = default;
        var mesh = Mesh;
        if (mesh is null || mesh.TriangleCount == 0)
        {
            return false;
        }

        if (_tree is null || _treeMesh != mesh || _treeVersion != mesh.Version)
        {
            _tree = new TriangleTree(mesh.Vertices, mesh.Triangles);
            _treeMesh = mesh;
            _treeVersion = mesh.Version;
        }

        if (!_tree.Nearest(origin, direction, tMin, tMax, out var t, out var triangle))
        {
            return false;
        }

        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        var n = Mesh.FaceNormal(v[tris[triangle * 3]], v[tris[(triangle * 3) + 1]], v[tris[(triangle * 3) + 2]]);
        hit = new LocalHit(t, origin + (direction * t), Vector3.Normalize(n));
        return true;
    }
}
