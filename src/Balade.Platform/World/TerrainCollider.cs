using System.Numerics;

namespace Balade.Platform.World;

/// <summary>
/// A height field collider. The ray walks the grid cells it crosses, in order (a 2D digital differential
/// analyser over X and Z), and tests only the two triangles of each cell, so a ray costs in proportion to the
/// cells it crosses (at most columns + rows), not to the number of triangles. The top side is hit, not the
/// underside.
/// </summary>
public sealed class TerrainCollider : Collider
{
    public TerrainData? Data { get; set; }

    public override Bounds LocalBounds
    {
        get
        {
            if (Data is null)
            {
                return Bounds.Empty;
            }

            // A flat terrain would give a box of zero height, which the slab test handles; pad it a hair anyway.
            var b = Data.Bounds;
            return new Bounds(b.Min - new Vector3(0, 1e-4f, 0), b.Max + new Vector3(0, 1e-4f, 0));
        }
    }

    private protected override bool RaycastLocal(Vector3 origin, Vector3 direction, float tMin, float tMax, out LocalHit hit)
    {
        hit = default;
        var data = Data;
        if (data is null || !LocalBounds.IntersectRay(origin, direction, tMax, out var enter, out var exit))
        {
            return false;
        }

        enter = MathF.Max(enter, tMin);
        if (enter > exit)
        {
            return false;
        }

        // Grid coordinates: one unit a cell.
        var cw = data.CellWidth;
        var cl = data.CellLength;
        var gx0 = (origin.X + (data.Width / 2f)) / cw;
        var gz0 = (origin.Z + (data.Length / 2f)) / cl;
        var dgx = direction.X / cw;
        var dgz = direction.Z / cl;
        var maxCol = data.ColumnCount - 2;
        var maxRow = data.RowCount - 2;

        var startX = gx0 + (dgx * enter);
        var startZ = gz0 + (dgz * enter);
        var col = Math.Clamp((int)MathF.Floor(startX), 0, maxCol);
        var row = Math.Clamp((int)MathF.Floor(startZ), 0, maxRow);
        var stepCol = dgx > 0 ? 1 : dgx < 0 ? -1 : 0;
        var stepRow = dgz > 0 ? 1 : dgz < 0 ? -1 : 0;

        // Ray parameter at the next cell boundary on each axis, and between boundaries.
        var tNextCol = stepCol == 0 ? float.PositiveInfinity : ((col + (stepCol > 0 ? 1 : 0)) - gx0) / dgx;
        var tNextRow = stepRow == 0 ? float.PositiveInfinity : ((row + (stepRow > 0 ? 1 : 0)) - gz0) / dgz;
        var tDeltaCol = stepCol == 0 ? float.PositiveInfinity : MathF.Abs(1f / dgx);
        var tDeltaRow = stepRow == 0 ? float.PositiveInfinity : MathF.Abs(1f / dgz);

        const float slack = 1e-4f;
        while (true)
        {
            if (TestCell(data, col, row, origin, direction, out var t) && t >= tMin && t <= tMax)
            {
                hit = new LocalHit(t, origin + (direction * t), CellNormal(data, col, row, origin + (direction * t)));
                return true;
            }

            var cellExit = MathF.Min(tNextCol, tNextRow);
            if (cellExit > exit + slack)
            {
                return false;
            }

            if (tNextCol < tNextRow)
            {
                col += stepCol;
                tNextCol += tDeltaCol;
            }
            else
            {
                row += stepRow;
                tNextRow += tDeltaRow;
            }

            if (col < 0 || col > maxCol || row < 0 || row > maxRow)
            {
                return false;
            }
        }
    }

    /// <summary>The nearer front-side hit of the cell's two triangles.</summary>
    private static bool TestCell(TerrainData data, int col, int row, Vector3 origin, Vector3 direction, out float t)
    {
        var p00 = data.GetVertex(col, row);
        var p10 = data.GetVertex(col + 1, row);
        var p01 = data.GetVertex(col, row + 1);
        var p11 = data.GetVertex(col + 1, row + 1);
        var hitA = TriangleRay.Intersect(origin, direction, p00, p01, p11, out var ta);
        var hitB = TriangleRay.Intersect(origin, direction, p00, p11, p10, out var tb);
        t = hitA && hitB ? MathF.Min(ta, tb) : hitA ? ta : tb;
        return hitA || hitB;
    }

    private static Vector3 CellNormal(TerrainData data, int col, int row, Vector3 point)
    {
        var p00 = data.GetVertex(col, row);
        var fx = (point.X - p00.X) / data.CellWidth;
        var fz = (point.Z - p00.Z) / data.CellLength;
        var n = fz >= fx
            ? Mesh.FaceNormal(p00, data.GetVertex(col, row + 1), data.GetVertex(col + 1, row + 1))
            : Mesh.FaceNormal(p00, data.GetVertex(col + 1, row + 1), data.GetVertex(col + 1, row));
        return Vector3.Normalize(n);
    }
}
