using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Tests.Resources;

/// <summary>
/// An engine with its own built-in resources folder and data directory (both temporary), the asset loader,
/// and a resource manager that has already run once. Bundles and size files are written where the visit
/// package keeps them.
/// </summary>
internal sealed class ResourceScene : AppScene
{
    public ResourceScene(bool withManager = true)
    {
        WithBuiltin().WithData(create: true);
        Engine.Types.Register(typeof(VexAppManager).Assembly);
        if (withManager)
        {
            WithResources();
            Manager = Resources;
            Frame();
        }
    }

    public new VexResourcesManager? Manager { get; }

    public string BundleFolder => Path.Combine(DataRoot, "bundles", "android");

    public static byte[] Png(int width, int height) => TestPictures.Png(width, height);

    public void WriteBuiltin(string relativeFile, byte[] bytes)
    {
        var path = Path.Combine(BuiltinRoot, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void WriteBuiltin(string relativeFile, string text) => WriteBuiltin(relativeFile, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the bundle file of <paramref name="fileStem"/> (the path under bundles/android without extension).</summary>
    public string WriteBundle(string fileStem, params BundleAsset[] assets)
    {
        var path = Path.Combine(BundleFolder, fileStem + VisitPackagePaths.BundleExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        BundleWriter.WriteFile(path, assets);
        return path;
    }

    public void WriteSizeFile(string fileStem, string text)
    {
        var path = Path.Combine(BundleFolder, fileStem + VisitPackagePaths.SidecarExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs frames until <paramref name="done"/>, letting the loader's worker threads finish between frames.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 400)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Thread.Sleep(5);
            Frame();
        }
    }

    /// <summary>Runs enough frames for any asynchronous load to have ended, whatever its outcome.</summary>
    public void Settle(int frames = 40)
    {
        for (var i = 0; i < frames; i++)
        {
            Thread.Sleep(5);
            Frame();
        }
    }
}
