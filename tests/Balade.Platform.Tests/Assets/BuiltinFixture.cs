/*
 * Lays out a temporary folder tree with built-in resources and an empty bundle folder, for tests
 * that look files up or load them. The constructor writes the files, CreateLoader joins both
 * folders in one loader whose messages go to Log, and WriteBundle puts bundles where that loader
 * looks. Tests given the same instance share its files and its log, and Dispose hands the clean-up
 * to Temp.
 */
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Tests.Storage;

namespace Balade.Platform.Tests.Assets;

/// <summary>A built-in resources folder and a bundle folder with a few real files of every kind.</summary>
public sealed class BuiltinFixture : IDisposable
{
    public static readonly byte[] Font = [0, 1, 0, 0, 0, 10, 0, 128, 0, 3, 0, 32, .. new byte[64]];

    public BuiltinFixture()
    {
        Temp.WriteFile("builtin/Prefabs/POIPano.xml", "<template name=\"POIPano\"/>");
        Temp.WriteFile("builtin/Prefabs/VexBaladeManager.xml", "<template/>");
        Temp.WriteFile("builtin/Sprites/LoadingScreens/background1.png", TestPng.Solid(2, 2, 255, 0, 0));
        Temp.WriteFile("builtin/Sprites/Both.png", TestPng.Solid(1, 1, 0, 255, 0));
        Temp.WriteFile("builtin/Sprites/Both.jpg", [0xFF, 0xD8, 0xFF]);
        // These stay two files where the file system tells case apart, and lookups of the two
        // spellings must give different answers.
        Temp.WriteFile("builtin/Sprites/Icon.png", TestPng.Solid(1, 1, 1, 1, 1));
        Temp.WriteFile("builtin/Sprites/icon.png", TestPng.Solid(1, 1, 2, 2, 2));
        Temp.WriteFile("builtin/Sprites/broken.png", "not a picture");
        Temp.WriteFile("builtin/Sounds/click.wav", "RIFF");
        Temp.WriteFile("builtin/Fonts/DejaVuSans.ttf", Font);
        Temp.WriteFile("builtin/Fonts/Broken.ttf", "not a font");
        Temp.WriteFile("builtin/tar_velle_co/tar_velle_co.config", "\uFEFF<application/>");
        Temp.WriteFile("builtin/Texts/notes.txt", "notes");
        // Lies beside the built-in root, so a lookup of ../outside that climbed out would hit a
        // real file instead of missing by chance.
        Temp.WriteFile("outside.txt", "must stay unreachable");
        Directory.CreateDirectory(BundleFolder);
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so Temp is set when the first
    /// WriteFile needs it.
    /// </summary>
    public TempFolder Temp { get; } = new();

    public string BuiltinRoot => Temp.Combine("builtin");

    public string BundleFolder => Temp.Combine("bundles", "android");

    public CapturingLogSink Log { get; } = new();

    public AssetLoader CreateLoader()
    {
        var logger = new Logger();
        logger.AddSink(Log);
        var loader = new AssetLoader(new BuiltinResources(BuiltinRoot), log: logger);
        loader.BundleLocations.Add(new BundleLocation(BundleFolder, ".android"));
        return loader;
    }

    public string WriteBundle(string resourcePath, params BundleAsset[] assets)
    {
        var path = Path.Combine(BundleFolder, resourcePath + ".android");
        BundleWriter.WriteFile(path, assets);
        return path;
    }

    public void Dispose() => Temp.Dispose();
}
