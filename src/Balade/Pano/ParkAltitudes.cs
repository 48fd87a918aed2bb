using System.Numerics;
using Balade.Geo;
using Balade.Platform;
using Balade.Platform.Assets;

namespace Balade.Pano;

/// <summary>
/// The park terrain's altitudes by Lambert-93 position (docs/terrain.md): the height samples of the one terrain,
/// read bilinearly, as the panorama tool reads them, so that a point placed by its position stands where the
/// picture shows it.
/// </summary>
public sealed class ParkAltitudes
{
    private readonly float[] _samples;
    private readonly int _columns;
    private readonly int _rows;
    private readonly double _west;
    private readonly double _north;
    private readonly double _cellX;
    private readonly double _cellY;
    private readonly double _min;
    private readonly double _range;

    /// <param name="samples">Heights from 0 to 1, rows from the north, columns from the west.</param>
    public ParkAltitudes(int columns, int rows, float[] samples, Vector2 centreLambert, double width, double length, double minAltitude, double maxAltitude)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (columns < 2 || rows < 2 || samples.Length != columns * rows)
        {
            throw new ArgumentException("the height samples do not make a grid of at least 2 × 2", nameof(samples));
        }

        _samples = samples;
        _columns = columns;
        _rows = rows;
        _west = centreLambert.X - (width / 2);
        _north = centreLambert.Y + (length / 2);
        _cellX = width / (columns - 1);
        _cellY = length / (rows - 1);
        _min = minAltitude;
        _range = maxAltitude - minAltitude;
    }

    /// <summary>
    /// The terrain of the built-in resources described by <paramref name="terrainFile"/> (its .json sidecar), or null
    /// with an error line naming <paramref name="caller"/> when a file is missing or broken.
    /// </summary>
    public static ParkAltitudes? Load(Engine engine, string terrainFile, string caller)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.Get<AssetLoader>() is not { } loader)
        {
            engine.Log.Error(caller + ": no asset loader, so no terrain to place the points of interest on");
            return null;
        }

        try
        {
            var sidecar = loader.Builtin.Find(terrainFile, [".json"])
                ?? throw new FileNotFoundException($"there is no terrain description '{terrainFile}'");
            var info = ParkTerrainInfo.Parse(File.ReadAllText(sidecar), terrainFile);
            var heightFile = loader.Builtin.Find(info.Height, [".png"])
                ?? throw new FileNotFoundException($"there is no height map '{info.Height}'");
            var (w, h, samples) = HeightMapPng.Decode(File.ReadAllBytes(heightFile), info.Height);
            var centre = new Vector2((float)info.CentreLambert93[0], (float)info.CentreLambert93[1]);
            return new ParkAltitudes(w, h, samples, centre, info.WidthMetres, info.LengthMetres, info.MinAltitude, info.MaxAltitude);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            engine.Log.Error(caller + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The altitude in metres at a Lambert-93 position, or null outside the terrain's square.</summary>
    public float? AltitudeAt(Vector2 lambert)
    {
        var gx = (lambert.X - _west) / _cellX;
        var gy = (_north - lambert.Y) / _cellY;
        if (!(gx >= 0 && gy >= 0 && gx <= _columns - 1 && gy <= _rows - 1))
        {
            return null;
        }

        var i = Math.Min((int)gx, _columns - 2);
        var j = Math.Min((int)gy, _rows - 2);
        var fx = gx - i;
        var fy = gy - j;
        var k = (j * _columns) + i;
        var top = _samples[k] + ((_samples[k + 1] - _samples[k]) * fx);
        var bottom = _samples[k + _columns] + ((_samples[k + _columns + 1] - _samples[k + _columns]) * fx);
        return (float)(_min + ((top + ((bottom - top) * fy)) * _range));
    }
}
