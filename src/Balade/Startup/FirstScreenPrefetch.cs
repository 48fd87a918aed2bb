using System.Xml;
using Balade.Core.App;
using Balade.Core.Package;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Templates;
using Balade.Platform.Xml;

namespace Balade.Startup;

/// <summary>
/// Reads the template and the pictures of the visit's first screen into the asset loader's store on a worker,
/// while the window opens, when the visit's package is already on disk: the first frame, which builds that
/// screen, then finds them read and decoded. A package that is missing, or that the first frame replaces,
/// only costs the reading; anything that cannot be read here is read, and reported, as usual later.
/// </summary>
internal static class FirstScreenPrefetch
{
    public static void Run(AssetLoader loader, VisitPackagePaths paths, string visit, Logger log)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(log);
        var config = paths.ConfigFile(visit);
        if (!File.Exists(config))
        {
            return;
        }

        XmlDocument document;
        try
        {
            document = SafeXml.Parse(File.ReadAllText(config), config);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlLoadException)
        {
            return;
        }

        if (document.SelectSingleNode(VexAppManager.MainLayerXPath) is not XmlElement main)
        {
            return;
        }

        // A sequence shows its first child layer first; its own panel and that layer make the first screen.
        var screen = new List<XmlElement> { main };
        if (main.ChildNodes.OfType<XmlElement>().FirstOrDefault(e => e.Name == "layer") is { } first)
        {
            screen.Add(first);
        }

        foreach (var layer in screen)
        {
            if (layer.GetAttribute("prefab") is { Length: > 0 } prefab)
            {
                Read(loader, paths, prefab, typeof(TemplateDefinition));
            }

            foreach (var image in layer.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "image"))
            {
                Read(loader, paths, image.InnerText.Trim(), typeof(Texture2D));
            }
        }

        log.Info($"FirstScreenPrefetch.Run: the first screen of {visit} is read ahead");
    }

    // As the loaders find it: built in first, else the bundle of that path, whose file name is in lower case.
    private static void Read(AssetLoader loader, VisitPackagePaths paths, string path, Type type)
    {
        if (path.Length == 0 || loader.Load(path, type) is not null)
        {
            return;
        }

        var file = Core.Resources.AssetLoading.BundlePathOf(paths, path.ToLowerInvariant());
        if (file.Length == 0 || !File.Exists(file) || !BundleFile.TryOpen(file, out var bundle, out _))
        {
            return;
        }

        using (bundle)
        {
            if (bundle!.FirstAssetName is { } asset)
            {
                loader.LoadFromBundle(bundle, asset, type);
            }
        }
    }
}
