/*
 * Checks the height-map decoder on small PNGs made in memory, then ParkTerrain on the built-in
 * files. The terrain tests install an AssetLoader over the builtin folder, let the component build
 * itself in a ticked MapWorld, and look at its data and the logged errors. The Height helper goes
 * from latitude and longitude through Lambert coordinates and the terrain reference to a ground
 * probe.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Tests.Geo;

/// <summary>The park's terrain files and their placement on the map through the terrain reference.</summary>
public sealed class ParkTerrainTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Sixteen_bit_grey_heights_come_back_whole_whatever_the_row_filter(byte filter)
    {
        // The values include both ends of the range and samples whose high and low bytes differ,
        // so a swapped byte order shows up. Filters of a 16-bit grey PNG work two bytes apart, the
        // size of one sample.
        ushort[] values = [0, 65535, 1234, 40000, 257, 7, 65000, 32768, 1, 2, 3, 60000];
        var (w, h, samples) = HeightMapPng.Decode(HeightPng.Encode(4, 3, values, filter), "test");
        Assert.Equal((4, 3), (w, h));
        Assert.Equal(values.Select(v => v / 65535f), samples);
    }

    [Fact]
    public void Files_that_are_not_grey_height_maps_are_refused_by_name()
    {
        var colour = PngEncoder.Encode(2, 2, new byte[16]);
        Assert.Contains("'rgba'", Assert.Throws<InvalidDataException>(() => HeightMapPng.Decode(colour, "rgba")).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => HeightMapPng.Decode("not a picture"u8, "text"));
        // The closing chunk of a PNG takes 12 bytes, so cutting 20 also damages the chunk before
        // it.
        var cut = HeightPng.Encode(4, 3, new ushort[12]);
        Assert.Throws<InvalidDataException>(() => HeightMapPng.Decode(cut.AsSpan(0, cut.Length - 20), "cut"));
    }

    [Fact]
    public void The_park_stands_on_its_lambert_centre_with_the_viewpoint_on_the_plateau_and_the_river_400_m_below()
    {
        var world = new MapWorld();
        world.Reference.mTerrainCenterPos = new Vector2(715870f, 6320750f);
        var loader = AssetLoader.Install(world.Engine, Path.Combine(AppContext.BaseDirectory, "builtin"));
        var terrain = new SceneObject(world.Engine, "Terrain").AddComponent<ParkTerrain>();
        world.Tick();

        Assert.NotNull(terrain.Data);
        Assert.Equal((641, 641), (terrain.Data.ColumnCount, terrain.Data.RowCount));
        Assert.Equal(480f, terrain.Data.Width);
        Assert.Equal(new Vector3(0, 40, 0), terrain.Transform.Position);
        Assert.NotNull(loader.Builtin.Find(terrain.Info!.Surface, [".png"]));

        // The content's coordinates: the park centre and the Roc de l'Aigle on the causse, above the cliff.
        var centre = Height(world, 43.9856f, 3.1978f);
        var viewpoint = Height(world, 43.9870f, 3.1978f);
        Assert.InRange(centre, 90f, 97f);
        Assert.InRange(viewpoint, 89f, 95f);

        // 350 m north of the viewpoint the gorge's floor, some 400 m lower.
        var gorge = Height(world, 43.9870f + (600f / 111200f), 3.1978f);
        Assert.InRange(gorge, 49f, 56f);
        Assert.Empty(world.Lines.Errors);
    }

    [Fact]
    public void A_missing_description_is_reported_and_builds_nothing()
    {
        var world = new MapWorld();
        AssetLoader.Install(world.Engine, Path.Combine(AppContext.BaseDirectory, "builtin"));
        // The holder starts inactive so that the file name is in place before the component wakes;
        // activating it then lets the build go ahead.
        var holder = new SceneObject(world.Engine, "Terrain", null, activeSelf: false);
        var terrain = holder.AddComponent<ParkTerrain>();
        terrain.mTerrainFile = "Terrain/nowhere";
        holder.SetActive(true);
        // Two frames with a single error show that the failed build isn't reported again on each
        // frame.
        world.Run(2);
        Assert.Null(terrain.Data);
        Assert.Single(world.Lines.Errors);
        Assert.Contains(world.Lines.Errors, e => e.StartsWith("ParkTerrain.Build: there is no terrain description 'Terrain/nowhere'", StringComparison.Ordinal));
    }

    private static float Height(MapWorld world, float lat, float lon)
    {
        // NaN is passed as the last argument; if it came back, the InRange checks would fail, as
        // .NET orders NaN below every number.
        var p = world.Reference.LambertToWorld(VexCartoTools.getL93FromLatLon(lat, lon));
        return GroundProbe.HeightAt(world.Engine, p.X, p.Z, 10000f, null, float.NaN);
    }
}
