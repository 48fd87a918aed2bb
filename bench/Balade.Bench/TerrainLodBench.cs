using System.Numerics;
using BenchmarkDotNet.Attributes;
using Balade.Platform.World;

namespace Balade.Bench;

/// <summary>
/// The CPU side of the map's terrain on a 641 × 641 height grid like the park's, at the map's finest step 2:
/// making the whole mesh once (what the map drew before) against making the tiles and the batches a first
/// view of the map needs (<c>FirstView</c>), and choosing the levels of a frame whose pieces are all made
/// already (<c>NextFrame</c>, what a frame costs while the camera stands still).
/// </summary>
[MemoryDiagnoser]
public class TerrainLodBench
{
    private TerrainData _data = null!;
    private LodView _view;
    private TerrainLod _warm = null!;
    private readonly List<Mesh> _pieces = [];

    [GlobalSetup]
    public void Setup()
    {
        const int size = 641;
        var random = new Random(3);
        var heights = new float[size * size];
        for (var r = 0; r < size; r++)
        {
            for (var c = 0; c < size; c++)
            {
                // Rolling ground, a cliff band and a little noise, as the park's causse and gorge.
                heights[(r * size) + c] = 0.5f + (0.2f * MathF.Sin(c * 0.02f) * MathF.Cos(r * 0.03f)) + (r > 400 ? -0.3f : 0f) + (random.NextSingle() * 0.004f);
            }
        }

        _data = new TerrainData(size, size, heights, 480f, 480f, 60f);

        // The map camera's start: 190 units up, looking down across the terrain.
        var eye = new Vector3(-50, 190, -70);
        var view = Matrix4x4.CreateLookAt(eye, new Vector3(0, 30, 60), Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.3f, 2000f);
        _view = new LodView(eye, Frustum.FromViewProjection(view * projection), 720f / (2f * MathF.Tan(MathF.PI / 6f)));
        _warm = new TerrainLod(_data, 2);
        _warm.Choose(_view, _pieces);
    }

    [Benchmark(Baseline = true)]
    public int WholeMesh() => MeshFactory.Terrain(_data, 2).TriangleCount;

    [Benchmark]
    public int FirstView()
    {
        var lod = new TerrainLod(_data, 2);
        _pieces.Clear();
        lod.Choose(_view, _pieces);
        return _pieces.Sum(p => p.TriangleCount);
    }

    [Benchmark]
    public int NextFrame()
    {
        _pieces.Clear();
        _warm.Choose(_view, _pieces);
        return _pieces.Count;
    }
}
