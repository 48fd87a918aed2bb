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
