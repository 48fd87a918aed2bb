using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>
/// A terrain built from a height-map picture: when it wakes (or on <see cref="Rebuild"/>) it gives its object a
/// <see cref="MeshRenderer"/> with the surface mesh and a <see cref="TerrainCollider"/> on the same height field,
/// reusing those components if the object already has them.
/// </summary>
public sealed class Terrain : Behaviour
{
    private Mesh? _builtMesh;

    public Texture2D? HeightMap { get; set; }

    /// <summary>Extent along X, local units.</summary>
    public float Width { get; set; } = 100f;

    /// <summary>Extent along Z, local units.</summary>
    public float Length { get; set; } = 100f;

    /// <summary>Height of a white pixel, local units.</summary>
    public float HeightScale { get; set; } = 10f;

    /// <summary>The picture draped over the surface.</summary>
    public Texture2D? SurfaceTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Keep every n-th sample in the drawn mesh (the collider keeps them all).</summary>
    public int MeshStep { get; set; } = 1;

    public TerrainData? Data { get; private set; }

    /// <summary>Builds the height field, the mesh and the collider again from the current settings.</summary>
    public void Rebuild()
    {
        if (HeightMap is null)
        {
            Engine.Log.Warning($"Terrain.Rebuild: '{Name}' has no height map; nothing built.");
            return;
        }

        try
        {
            Data = TerrainData.FromHeightMap(HeightMap, Width, Length, HeightScale);
        }
        catch (ArgumentException e)
        {
            Engine.Log.Error($"Terrain.Rebuild: {e.Message}");
            return;
        }

        var renderer = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        if (_builtMesh is not null && renderer.Mesh == _builtMesh)
        {
            _builtMesh.Release();
        }

        _builtMesh = MeshFactory.Terrain(Data, MeshStep);
        renderer.Mesh = _builtMesh;
        renderer.Texture = SurfaceTexture;
        renderer.Color = Color;
        var collider = GameObject.GetComponent<TerrainCollider>() ?? GameObject.AddComponent<TerrainCollider>();
        collider.Data = Data;
    }

    /// <summary>A terrain whose settings were given before it woke is built at once; otherwise at its first frame.</summary>
    protected internal override void Awake()
    {
        if (HeightMap is not null)
        {
            Rebuild();
        }
    }

    protected internal override void Start()
    {
        if (Data is null && HeightMap is not null)
        {
            Rebuild();
        }
    }
}
