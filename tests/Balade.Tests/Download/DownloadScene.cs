using Balade.Core.Package;
using Balade.Packager;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Tests.Download;

/// <summary>
/// An engine with a manual clock, the built-in resources, a fresh data directory and the real download
/// screen template ("Prefabs/VexBaladeManager"). Frames advance the clock by 0.2 s and give the HTTP
/// worker a moment of real time.
/// </summary>
internal sealed class DownloadScene : AppScene
{
    public DownloadScene(string baseUrl, bool mobile = true, double stallSeconds = VisitPackageSettings.DefaultStallSeconds, string? dataRoot = null)
    {
        WithStep(0.2).WithAppServices().WithBuiltin(useProgramResources: true).WithData(dataRoot ?? Path.Combine(Folder, "data"), create: true);
        Settings = new VisitPackageSettings { ContentBaseUrl = baseUrl, IsMobilePlatform = mobile, StallSeconds = stallSeconds };
        Manager = TemplateLoader.For(Engine).Instantiate("Prefabs/VexBaladeManager");
        Manager.Name = "VexBaladeManager";
        Downloader = Manager.GetComponent<DownloadBalade>()!;
    }

    public new SceneObject Manager { get; }

    public DownloadBalade Downloader { get; }

    /// <summary>The progress bar's x after every frame.</summary>
    public List<float> BarHistory { get; } = [];

    public VisitPackageSettings Settings
    {
        get => Engine.Services.Require<VisitPackageSettings>();
        set => Engine.Services.Set(value);
    }

    public bool ButtonsShown => Downloader.mButtons!.ActiveSelf;

    public bool ScreenShown => Downloader.mRootDownloadObj!.ActiveSelf;

    /// <summary>The notice that an update failed and the installed package is used.</summary>
    public bool NoticeShown => Downloader.mUpdateNotice!.ActiveSelf;

    public string VersionFile(string visit) => Path.Combine(DataRoot, "bundles", visit + ".dat");

    public string? LocalVersion(string visit) => File.Exists(VersionFile(visit)) ? File.ReadAllText(VersionFile(visit)) : null;

    /// <summary>Starts the update and runs frames until the package is loaded or the buttons show.</summary>
    public void Download(string visit)
    {
        DownloadBalade.startDownload(visit);
        RunUntilSettled();
    }

    public void RunUntilSettled() => RunUntil(() => (DownloadBalade.isBaladeLoaded() && !ScreenShown) || ButtonsShown);

    public void RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition())
            {
                return;
            }

            Thread.Sleep(3);
        }

        throw new InvalidOperationException($"the condition was not met within {maxFrames} frames; log:\n{string.Join('\n', Captured.Entries.Select(e => e.Message))}");
    }

    public void Frame()
    {
        base.Frame();
        BarHistory.Add(Downloader.IsDestroyed ? float.NaN : Downloader.mProgressBar!.AnchorMax.X);
    }

    /// <summary>The text of the installed bundle "visit/notes/marker", read the way the resource loader reads bundles.</summary>
    public string? InstalledMarker(string visit)
    {
        var loader = new AssetLoader(new BuiltinResources(Path.Combine(DataRoot, "no-builtin")));
        loader.BundleLocations.Add(new BundleLocation(Path.Combine(DataRoot, "bundles", "android"), ".android"));
        return loader.Resolve<TextAsset>(visit.ToLowerInvariant() + "/notes/marker")?.Text;
    }

    /// <summary>Files and folders left by an unpack beside the package (staging copies, archives in flight).</summary>
    public IEnumerable<string> Leftovers() =>
        Directory.Exists(DataRoot)
            ? Directory.EnumerateFileSystemEntries(DataRoot, "*", SearchOption.AllDirectories)
                .Where(p => Path.GetFileName(p).StartsWith('.') || p.EndsWith(".zip", StringComparison.Ordinal) || p.EndsWith(".tmp", StringComparison.Ordinal))
            : [];
}

/// <summary>Builds a visit's published files with the packager, from sources written for the test.</summary>
internal static class TestPackage
{
    public static readonly byte[] Picture = File.ReadAllBytes(Path.Combine(BuiltinResources.DefaultRoot, "Sprites", "LoadingScreens", "background2.png"));

    /// <summary>Publishes the visit on <paramref name="server"/> and removes the files it was built from.</summary>
    public static void PublishOn(FaultyContentServer server, string visit, int version, bool universal = false, int bulkFiles = 0, string? title = null)
    {
        var published = Publish(visit, version, universal, bulkFiles, title);
        server.PublishFolder(published);
        TestFolders.TryDelete(Path.GetDirectoryName(published)!);
    }

    /// <summary>A published folder ("mirelande/..."; its parent folder is the caller's to delete) for <paramref name="visit"/> at <paramref name="version"/>; its marker text names the version.</summary>
    public static string Publish(string visit, int version, bool universal = false, int bulkFiles = 0, string? title = null)
    {
        var root = Directory.CreateTempSubdirectory("balade-package-").FullName;
        var source = Path.Combine(root, "visits", visit);
        Directory.CreateDirectory(Path.Combine(source, "notes"));
        Directory.CreateDirectory(Path.Combine(source, "pics"));
        File.WriteAllText(Path.Combine(source, "version.txt"), version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(source, visit + ".config"), Config(visit, version, title));
        File.WriteAllText(Path.Combine(source, "notes", "marker.txt"), Marker(visit, version));
        File.WriteAllBytes(Path.Combine(source, "pics", "View.png"), Picture);
        if (bulkFiles > 0)
        {
            // Incompressible filler, so that unpacking takes a while.
            var random = new Random(version);
            Directory.CreateDirectory(Path.Combine(source, "bulk"));
            for (var i = 0; i < bulkFiles; i++)
            {
                var filler = new byte[1 << 20];
                random.NextBytes(filler);
                File.WriteAllBytes(Path.Combine(source, "bulk", $"part{i:000}.ogg"), filler);
            }
        }

        if (universal)
        {
            Directory.CreateDirectory(Path.Combine(source, "universal"));
            File.WriteAllText(Path.Combine(source, "universal", "extra.txt"), "universel " + version);
        }

        VisitPackager.PublishAll(Path.Combine(root, "visits"), Path.Combine(root, "server"));
        return Path.Combine(root, "server");
    }

    public static string Marker(string visit, int version) => $"{visit} version {version}";

    public static string Config(string visit, int version, string? title = null) =>
        $"<application{(title is null ? "" : $" title=\"{title}\"")}><layer id=\"MainLayer\" type=\"SimpleUILayer\" prefab=\"{visit}/prefabs/main\" version=\"{version}\"/></application>";
}

internal static class TestFolders
{
    public static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
