using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Balade.Pano;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.World;
using Balade.Tests.Scenes;

namespace Balade.Tests.Pano;

/// <summary>
/// A start scene for panorama tests: Root with its main canvas and the 3D parent "Main3DLayer", a main camera
/// of the start scene's own, the application manager, and in the built-in folder the program's POI template
/// and sprites, the demo visit's panorama and card templates and the park's terrain.
/// </summary>
internal sealed class PanoScene : AppScene
{
    public const string Template = "solvanes/prefabs/panorama";
    public const string Card = "solvanes/prefabs/modale";

    public PanoScene(string document)
    {
        WithAppServices().WithBuiltin();
        var builtin = Path.Combine(AppContext.BaseDirectory, "builtin");
        CopyFolder(Path.Combine(builtin, "Prefabs"), "Prefabs");
        CopyFolder(Path.Combine(builtin, "Terrain"), "Terrain");
        CopyFolder(Path.Combine(builtin, "Fonts"), "Fonts");
        var prefabs = Path.Combine(RepositoryRoot(), "content", "visits", "solvanes", "prefabs");
        AddFile(Template + ".xml", File.ReadAllBytes(Path.Combine(prefabs, "panorama.xml")));
        AddFile(Card + ".xml", File.ReadAllBytes(Path.Combine(prefabs, "modale.xml")));

        StartCamera = NewObject("MainCamera").AddComponent<Camera>();
        StartCamera.GameObject.Tag = Camera.MainCameraTag;
        WithoutDownloader().WithRoot().WithManager(underRoot: true, active: false).WithDocument(document);
        Main3DLayer = NewObject("Main3DLayer", Root);
        Manager.mMain3DLayer = Main3DLayer;
    }

    public Camera StartCamera { get; }

    public SceneObject Main3DLayer { get; }

    /// <summary>Opens the top-level layer <paramref name="id"/> and runs a frame.</summary>
    public ManagePano Open(string id)
    {
        var layer = Manager.createLayerFromXPath($"application/layer[@id='{id}']", null)
            ?? throw new InvalidOperationException("the layer " + id + " was not created: " + string.Join("; ", Errors));
        Frame();
        return layer.GetComponent<ManagePano>()!;
    }

    public void AddFile(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(BuiltinRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A finger pressed at the window's centre, moved by <paramref name="by"/> pixels in <paramref name="steps"/> frames, then lifted.</summary>
    public void Drag(Vector2 by, int steps = 4)
    {
        var from = new Vector2(Display.Width / 2f, Display.Height / 2f);
        Frame(i => i.SetTouches([new Touch(0, from, Vector2.Zero, TouchPhase.Began)]));
        for (var s = 1; s <= steps; s++)
        {
            var at = from + (by * s / steps);
            Frame(i => i.SetTouches([new Touch(0, at, by / steps, TouchPhase.Moved)]));
        }

        Frame(i => i.SetTouches([new Touch(0, from + by, Vector2.Zero, TouchPhase.Ended)]));
        Frame();
    }

    /// <summary>A key pressed for one frame and released the next.</summary>
    public void Press(Key key)
    {
        Frame(i => i.SetKey(key, true));
        Frame(i => i.SetKey(key, false));
    }

    /// <summary>A 16-bit grey PNG of <paramref name="width"/> × <paramref name="height"/> samples, rows from the top, unfiltered.</summary>
    public static byte[] Png16(int width, int height, ushort[] values)
    {
        var stride = (width * 2) + 1;
        var raw = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                BinaryPrimitives.WriteUInt16BigEndian(raw.AsSpan((y * stride) + 1 + (x * 2)), values[(y * width) + x]);
            }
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

    private void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            AddFile(Path.Combine(to, Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
        }
    }

    private static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Balade.slnx")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("Balade.slnx not found above the test binaries.");
        }

        return dir;
    }
}
