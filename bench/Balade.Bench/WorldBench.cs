/*
 * Measures the cost per ray of finding terrain hits in two ways: a scan of the surface's
 * triangles, and the engine's physics query. Setup runs once before the timed methods and derives
 * both forms from one TerrainData: a collider in the engine's scene, and world-space arrays for
 * the scan. Both benchmarks walk the same rays and return the sum of the distances found, so the
 * work has a result that is used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Bench;

/// <summary>
/// A ray cast against a 256 × 256 height-field terrain (130 050 triangles), through the engine's query,
/// against the baseline of testing every triangle of the same surface.
/// </summary>
[MemoryDiagnoser]
public class WorldBench
{
    private const int RayCount = 16;
    private readonly Ray[] _rays = new Ray[RayCount];
    private Engine _engine = null!;
    private Vector3[] _worldVertices = [];
    private int[] _triangles = [];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same run each time. Heights and rays draw from this one
        // generator in turn, so an extra draw in the height loop would also move the rays.
        var random = new Random(42);
        const int size = 256;
        var pixels = new byte[size * size * 4];
        for (var row = 0; row < size; row++)
        {
            for (var col = 0; col < size; col++)
            {
                // Next excludes its upper bound, so the grey runs from about 128 - 90 - 10 = 28 to
                // 128 + 90 + 9 = 227, inside a byte before the clamp.
                var g = (byte)Math.Clamp(128 + (90 * MathF.Sin(col * 0.05f) * MathF.Cos(row * 0.07f)) + random.Next(-10, 10), 0, 255);
                var i = ((row * size) + col) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = g;
                pixels[i + 3] = 255;
            }
        }

        var data = TerrainData.FromHeightMap(new Texture2D(size, size, pixels), 1200f, 1200f, 80f);
        _engine = new Engine(new ManualClock());
        var terrain = new SceneObject(_engine, "terrain");
        terrain.Transform.Position = new Vector3(10, -5, 20);
        terrain.AddComponent<TerrainCollider>().Data = data;

        var mesh = MeshFactory.Terrain(data);
        var toWorld = terrain.Transform.LocalToWorld;
        // The rays are in world space, so the scan's vertices need the terrain's offset too.
        _worldVertices = [.. mesh.Vertices.Select(v => Vector3.Transform(v, toWorld))];
        _triangles = mesh.Triangles;

        // Half straight down (the ground probe), half oblique from a map camera's height (a click on the map).
        for (var k = 0; k < RayCount; k++)
        {
            var x = (random.NextSingle() * 1000) - 500;
            var z = (random.NextSingle() * 1000) - 500;
            // For odd k, x = 100 and z = 200 give origin (20, 300, -360) and direction (80, -300,
            // 560), aimed at (100, 0, 200).
            _rays[k] = k % 2 == 0
                ? new Ray(new Vector3(x, 1000, z), -Vector3.UnitY)
                : Ray.Normalized(new Vector3(x * 0.2f, 300, (z * 0.2f) - 400), new Vector3(x, 0, z) - new Vector3(x * 0.2f, 300, (z * 0.2f) - 400));
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public float TriangleScan()
    {
        var sum = 0f;
        foreach (var ray in _rays)
        {
            if (TriangleRay.ScanNearest(ray.Origin, ray.Direction, _worldVertices, _triangles, 0f, float.MaxValue, out var t, out _))
            {
                sum += t;
            }
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public float HeightFieldRaycastAll()
    {
        var sum = 0f;
        foreach (var ray in _rays)
        {
            var hits = Physics.RaycastAll(_engine, ray);
            if (hits.Length > 0)
            {
                sum += hits[0].Distance;
            }
        }

        return sum;
    }
}
