using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Geo;

/// <summary>
/// The park's terrain on the map: reads the terrain description (docs/terrain.md), builds the surface mesh
/// and its collider from the full-depth height map, drapes the surface picture and stands the whole where
/// the terrain reference puts its Lambert-93 centre and altitudes. The surface is drawn in tiles, each at the
/// level of detail its distance to the camera needs (<see cref="TerrainLod"/>). Built when it wakes if the terrain
/// reference exists by then, otherwise at its first frame.
/// </summary>
public sealed class ParkTerrain : Behaviour
{
    /// <summary>Resource path of the terrain description (a .json file of the built-in resources).</summary>
    public string mTerrainFile = "Terrain/park_terrain";

    /// <summary>Keep every n-th height sample where the drawn surface is finest (near the camera); the collider keeps them all.</summary>
    public int mMeshStep = 2;

    /// <summary>Height samples along a side of a drawn tile; each tile is drawn as coarse as its distance allows.</summary>
    public int mTileSamples = 16;

    /// <summary>How tall, in pixels, the coarser far tiles may stray from the finest surface.</summary>
    public float mPixelError = 1f;

    private TerrainLod? _lod;
    private bool _tried;

    public TerrainData? Data { get; private set; }

    public ParkTerrainInfo? Info { get; private set; }

    /// <summary>Builds (again) from the description; logs and leaves the object as it was when a file is missing or broken.</summary>
    public bool Build()
    {
        _tried = true;
        var reference = VexTerrainParams.For(Engine);
        var loader = Engine.Services.Get<AssetLoader>();
        if (reference is null || loader is null)
        {
            Engine.Log.Error("ParkTerrain.Build: " + (reference is null ? "no terrain reference (VexTerrainParams) in the scene" : "no asset loader"));
            return false;
        }

        ParkTerrainInfo info;
        float[] heights;
        int columns, rows;
        try
        {
            var sidecar = loader.Builtin.Find(mTerrainFile, [".json"])
                ?? throw new FileNotFoundException($"there is no terrain description '{mTerrainFile}'");
            info = ParkTerrainInfo.Parse(File.ReadAllText(sidecar), mTerrainFile);
            var heightFile = loader.Builtin.Find(info.Height, [".png"])
                ?? throw new FileNotFoundException($"there is no height map '{info.Height}'");
            (columns, rows, heights) = FlipToSouthFirst(HeightMapPng.Decode(File.ReadAllBytes(heightFile), info.Height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Engine.Log.Error($"ParkTerrain.Build: {e.Message}");
            return false;
        }

        var k = reference.mScaleVisuFactor;
        var data = new TerrainData(columns, rows, heights, (float)(info.WidthMetres / k), (float)(info.LengthMetres / k), (float)((info.MaxAltitude - info.MinAltitude) / k));
        var surface = info.Surface.Length == 0 ? null : loader.Load<Texture2D>(info.Surface);
        if (info.Surface.Length > 0 && surface is null)
        {
            Engine.Log.Warning($"ParkTerrain.Build: the surface picture '{info.Surface}' cannot be loaded; the terrain is drawn plain.");
        }

        var centre = new Vector2((float)info.CentreLambert93[0], (float)info.CentreLambert93[1]);
        Transform.Position = reference.LambertToWorld(centre, (float)(info.MinAltitude / k));
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;

        var renderer = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _lod?.Release();
        _lod = new TerrainLod(data, Math.Max(1, mMeshStep), Math.Max(1, mTileSamples)) { PixelError = Math.Max(0f, mPixelError) };
        renderer.Mesh = null;
        renderer.Lod = _lod;
        renderer.Texture = surface;
        var collider = GameObject.GetComponent<TerrainCollider>() ?? GameObject.AddComponent<TerrainCollider>();
        collider.Data = data;
        Data = data;
        Info = info;
        return true;
    }

    protected override void Awake()
    {
        if (VexTerrainParams.For(Engine) is not null)
        {
            Build();
        }
    }

    protected override void Start()
    {
        if (!_tried)
        {
            Build();
        }
    }

    protected override void OnDestroy() => _lod?.Release();

    // Pictures run from the north; the height field's rows from the south.
    private static (int Columns, int Rows, float[] Heights) FlipToSouthFirst((int Width, int Height, float[] Samples) map)
    {
        var (w, h, samples) = map;
        var flipped = new float[samples.Length];
        for (var row = 0; row < h; row++)
        {
            Array.Copy(samples, row * w, flipped, (h - 1 - row) * w, w);
        }

        return (w, h, flipped);
    }
}
