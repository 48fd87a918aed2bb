using System.Buffers.Binary;
using System.IO.Compression;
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
        ushort[] values = [0, 65535, 1234, 40000, 257, 7, 65000, 32768, 1, 2, 3, 60000];
        var (w, h, samples) = HeightMapPng.Decode(Png16(4, 3, values, filter), "test");
        Assert.Equal((4, 3), (w, h));
        Assert.Equal(values.Select(v => v / 65535f), samples);
    }

    [Fact]
    public void Files_that_are_not_grey_height_maps_are_refused_by_name()
    {
        var colour = PngEncoder.Encode(2, 2, new byte[16]);
        Assert.Contains("'rgba'", Assert.Throws<InvalidDataException>(() => HeightMapPng.Decode(colour, "rgba")).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => HeightMapPng.Decode("not a picture"u8, "text"));
        var cut = Png16(4, 3, new ushort[12], 0);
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
        var holder = new SceneObject(world.Engine, "Terrain", null, activeSelf: false);
        var terrain = holder.AddComponent<ParkTerrain>();
        terrain.mTerrainFile = "Terrain/nowhere";
        holder.SetActive(true);
        world.Run(2);
        Assert.Null(terrain.Data);
        Assert.Single(world.Lines.Errors);
        Assert.Contains(world.Lines.Errors, e => e.StartsWith("ParkTerrain.Build: there is no terrain description 'Terrain/nowhere'", StringComparison.Ordinal));
    }

    private static float Height(MapWorld world, float lat, float lon)
    {
        var p = world.Reference.LambertToWorld(VexCartoTools.getL93FromLatLon(lat, lon));
        return GroundProbe.HeightAt(world.Engine, p.X, p.Z, 10000f, null, float.NaN);
    }

    private static byte[] Png16(int width, int height, ushort[] values, byte filter)
    {
        var stride = width * 2;
        var raw = new byte[(stride + 1) * height];
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = new byte[stride];
            for (var x = 0; x < width; x++)
            {
                BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(x * 2), values[(y * width) + x]);
            }

            raw[y * (stride + 1)] = filter;
            for (var i = 0; i < stride; i++)
            {
                int left = i >= 2 ? row[i - 2] : 0;
                int up = previous[i];
                int upLeft = i >= 2 ? previous[i - 2] : 0;
                var predictor = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                raw[(y * (stride + 1)) + 1 + i] = (byte)(row[i] - predictor);
            }

            previous = row;
        }

        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 16;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string kind, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        s.Write(System.Text.Encoding.ASCII.GetBytes(kind));
        s.Write(data);
        s.Write(new byte[4]);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
