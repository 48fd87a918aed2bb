/*
 * Finds the nearest front-side hit of a ray on a mesh, passing over groups of triangles whose box
 * the ray misses. The constructor numbers the triangles in _order, and Build recursively splits
 * that array into ranges, one node per range. Nearest walks the nodes from the root with a stack
 * and tests triangles only in leaves. The mesh arrays are held by reference, so changing them
 * afterwards leaves the boxes out of date.
 */
using System.Numerics;

namespace Balade.Platform.World;

/// <summary>A bounding-volume tree over a mesh's triangles, split at the median of the longest axis.</summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 8;
    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    /// <summary>
    /// Triangle numbers, permuted so that each leaf covers one contiguous run; a number times 3 is
    /// its offset in _triangles.
    /// </summary>
    private readonly int[] _order;
    private readonly List<Node> _nodes = [];

    public TriangleTree(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices;
        _triangles = triangles;
        var count = triangles.Length / 3;
        _order = new int[count];
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
            centres[i] = (vertices[triangles[i * 3]] + vertices[triangles[(i * 3) + 1]] + vertices[triangles[(i * 3) + 2]]) / 3f;
        }

        if (count > 0)
        {
            Build(0, count, centres);
        }
    }

    public bool Nearest(Vector3 origin, Vector3 direction, float tMin, float tMax, out float t, out int triangle)
    {
        t = float.PositiveInfinity;
        triangle = -1;
        if (_nodes.Count == 0)
        {
            return false;
        }

        // Shrinks to each accepted hit, so farther boxes drop out: after a hit at 5, a box entered
        // at 7 is skipped.
        var best = tMax;
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            var node = _nodes[stack.Pop()];
            if (!node.Box.IntersectRay(origin, direction, best, out var enter, out _) || enter > best)
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var k = node.Start; k < node.Start + node.Count; k++)
                {
                    var tri = _order[k] * 3;
                    // A hit exactly at tMax still counts, while ti < t keeps the first triangle
                    // found on a tie.
                    if (TriangleRay.Intersect(origin, direction, _vertices[_triangles[tri]], _vertices[_triangles[tri + 1]], _vertices[_triangles[tri + 2]], out var ti)
                        && ti >= tMin && ti <= best && ti < t)
                    {
                        t = ti;
                        best = ti;
                        triangle = _order[k];
                    }
                }
            }
            else
            {
                stack.Push(node.Right);
                stack.Push(node.Left);
            }
        }

        return triangle >= 0;
    }

    private int Build(int start, int count, Vector3[] centres)
    {
        var box = Bounds.Empty;
        var centreBox = Bounds.Empty;
        for (var k = start; k < start + count; k++)
        {
            var tri = _order[k] * 3;
            box = box.Encapsulate(_vertices[_triangles[tri]]).Encapsulate(_vertices[_triangles[tri + 1]]).Encapsulate(_vertices[_triangles[tri + 2]]);
            centreBox = centreBox.Encapsulate(centres[_order[k]]);
        }

        // The slot is reserved before recursing, which puts the root at index 0 where Nearest
        // starts; it is filled once the child indices are known.
        var index = _nodes.Count;
        _nodes.Add(default);
        if (count <= LeafSize)
        {
            _nodes[index] = new Node(box, start, count, -1, -1);
            return index;
        }

        var size = centreBox.Size;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        Array.Sort(_order, start, count, Comparer<int>.Create((a, b) => centres[a][axis].CompareTo(centres[b][axis])));
        // Halving by count, 9 into 4 and 5, ends the recursion even when all centres coincide.
        var half = count / 2;

        var left = Build(start, half, centres);
        var right = Build(start + half, count - half, centres);
        _nodes[index] = new Node(box, start, 0, left, right);
        return index;
    }

    /// <summary>
    /// Count 0 marks an inner node; leaves carry -1 as children.
    /// </summary>
    private readonly record struct Node(Bounds Box, int Start, int Count, int Left, int Right);
}
