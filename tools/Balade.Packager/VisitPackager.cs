/*
 * Turns a folder of visits into the archives and version files of a content server. PublishAll
 * first loads every visit into memory through ReadVisit and ReadAssets, then checks for name
 * clashes, and only then writes. BundleItems makes the archive entries for a visit's assets and
 * ZipOf packs them. Ordinal sorting, a fixed timestamp and cleared attributes keep the output
 * independent of file system order and of the time of the run. Bad sources end in a
 * PackagerException, mostly before the first write, but an unreadable picture is found only while
 * its archive is built.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Balade.Checking;
using Balade.Platform.Assets;
using Balade.Platform.Storage;

namespace Balade.Packager;

/// <summary>A visit folder that cannot be published; the message names the file and the problem.</summary>
public sealed class PackagerException(string message) : Exception(message);

/// <summary>
/// Turns visit sources into the files a content server publishes under "mirelande/". A visit folder
/// NAME/ holds its application document NAME.config, its version number in version.txt, its assets
/// (one bundle each, addressed by "NAME/relative/path" without extension) and optionally a universal/
/// folder of assets for the universal archive. The same sources always give the same bytes.
/// </summary>
public static class VisitPackager
{
    public const string VersionFileName = VisitSource.VersionFileName;
    public const string UniversalFolderName = VisitSource.UniversalFolderName;
    public const string BundleExtension = ".android";

    /// <summary>
    /// Kept in lower case, because BundleItems lower-cases the extension before looking it up here.
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>
    /// Entries with these extensions are put into the zip uncompressed. Bundles match through
    /// BundleExtension, while .config and .dat entries are compressed.
    /// </summary>
    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".ogg", ".mp3", ".zip", BundleExtension,
    };

    /// <summary>Publishes every visit folder of <paramref name="visitsFolder"/>; returns the files written, relative to <paramref name="serverFolder"/>.</summary>
    public static IReadOnlyList<string> PublishAll(string visitsFolder, string serverFolder)
    {
        if (!Directory.Exists(visitsFolder))
        {
            throw new PackagerException($"the visits folder {visitsFolder} does not exist");
        }

        // ToList makes the reading happen here, so an invalid visit throws before any file is
        // written.
        var visits = Directory.GetDirectories(visitsFolder)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(name => !name.StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .Select(name => ReadVisit(Path.Combine(visitsFolder, name), name))
            .ToList();
        if (visits.Count == 0)
        {
            throw new PackagerException($"{visitsFolder} holds no visit folder");
        }

        // On a case-sensitive file system 'Parc' and 'parc' can be two folders, yet both would be
        // written to bundles/parc.dat.
        var lowerNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var visit in visits)
        {
            if (!lowerNames.Add(visit.Name.ToLowerInvariant()))
            {
                throw new PackagerException($"two visits are named {visit.Name} once lower-cased; their URLs would clash");
            }
        }

        var mirelande = Path.Combine(serverFolder, "mirelande");
        var written = new List<string>();
        // Writes one file and records it, so the returned list follows the order of writing. The
        // recorded paths use forward slashes on every platform.
        void Write(string relative, byte[] content)
        {
            AtomicFile.WriteAllBytes(Path.Combine(mirelande, relative), content);
            written.Add("mirelande/" + relative);
        }

        // Every URL the app asks for is lower-cased as a whole, so the published names are too.
        Write("configfiles.zip", ZipOf(visits.Select(v => new ZipItem($"configfiles/{v.Name}.config", v.Config))));
        foreach (var visit in visits)
        {
            // Only the published file names use this form; the entries inside configfiles.zip keep
            // the visit name as its folder spells it.
            var lower = visit.Name.ToLowerInvariant();
            // The parsed number is written, not the text of version.txt, so '007' with a line
            // break is published as '7'.
            Write($"bundles/{lower}.dat", Encoding.UTF8.GetBytes(visit.Version.ToString(CultureInfo.InvariantCulture)));
            Write($"bundles/android/{lower}.zip", ZipOf(BundleItems(visit.Name, visit.Assets)));
            // Null means that there is no universal folder. An empty folder gives an empty list,
            // which still produces an archive.
            if (visit.UniversalAssets is { } universal)
            {
                Write($"bundles/universal/{lower}.zip", ZipOf(BundleItems(visit.Name, universal)));
            }
        }

        return written;
    }

    /// <summary>
    /// ResourcePath is in lower case and has no extension; FileName keeps the case and extension of
    /// the source file.
    /// </summary>
    private sealed record SourceAsset(string ResourcePath, string FileName, byte[] Data);

    private sealed record Visit(string Name, int Version, byte[] Config, IReadOnlyList<SourceAsset> Assets, IReadOnlyList<SourceAsset>? UniversalAssets);

    private readonly record struct ZipItem(string Name, byte[] Data);

    /// <summary>
    /// Loads and validates one visit. The folder name serves as the visit name, the config file
    /// name and the first part of each resource path, so it is checked first.
    /// </summary>
    private static Visit ReadVisit(string folder, string name)
    {
        if (name.Any(c => c is '/' or '\\' or ' ') || name.Length == 0)
        {
            throw new PackagerException($"{folder}: a visit name has no spaces or slashes");
        }

        var configFile = Path.Combine(folder, name + ".config");
        if (!File.Exists(configFile))
        {
            throw new PackagerException($"{folder}: the application document {name}.config is missing");
        }

        var versionFile = Path.Combine(folder, VersionFileName);
        // The order of these tests matters: the file is read only if it exists. NumberStyles.None
        // allows digits alone, so '12' passes once trimmed, while '+3', '1.2' and a number too
        // large for int are refused; '0' parses but fails the last test.
        if (!File.Exists(versionFile)
            || !int.TryParse(File.ReadAllText(versionFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var version)
            || version <= 0)
        {
            throw new PackagerException($"{versionFile}: a positive decimal version number is expected");
        }

        var universalFolder = Path.Combine(folder, UniversalFolderName);
        var assets = ReadAssets(folder, name, skip: [Path.GetFullPath(configFile), Path.GetFullPath(versionFile)], skipFolder: Path.GetFullPath(universalFolder));
        // Paths are taken relative to the universal folder, so universal/sounds/a.ogg of visit
        // Parc becomes parc/sounds/a, with no 'universal' in it. The two asset lists are checked
        // for duplicates separately.
        var universal = Directory.Exists(universalFolder) ? ReadAssets(universalFolder, name, skip: [], skipFolder: null) : null;
        return new Visit(name, version, File.ReadAllBytes(configFile), assets, universal);
    }

    private static List<SourceAsset> ReadAssets(string folder, string visitName, IReadOnlyCollection<string> skip, string? skipFolder)
    {
        var byPath = new Dictionary<string, SourceAsset>(StringComparer.Ordinal);
        // Sorting first makes it predictable which of two clashing files is named in the error.
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var full = Path.GetFullPath(file);
            var relative = Path.GetRelativePath(folder, full).Replace('\\', '/');
            // Skipped files are compared by full path, so only the visit's own config and version
            // files match, not files of the same name deeper down. The separator after skipFolder
            // keeps a sibling such as 'universal2' from matching. A dot at the start of any
            // segment hides the file, and with it everything below a dot folder.
            if (skip.Contains(full) || (skipFolder is not null && full.StartsWith(skipFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                || relative.Split('/').Any(segment => segment.StartsWith('.')))
            {
                continue;
            }

            var extension = Path.GetExtension(relative);

            // Notes for the authors (licences, credits) stay with the sources; the app never reads them.
            if (extension.Equals(".md", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (!VisitSource.IsAssetExtension(extension))
            {
                throw new PackagerException($"{file}: '{extension}' is not an asset type the app reads");
            }

            // For visit 'Parc', 'Images/Plan.PNG' gives 'parc/images/plan'.
            var resourcePath = (visitName + "/" + relative[..^extension.Length]).ToLowerInvariant();
            var asset = new SourceAsset(resourcePath, Path.GetFileName(relative), File.ReadAllBytes(full));
            // Dropping the extension makes plan.png and plan.jpg in one folder clash, as do names
            // that differ only in case.
            if (!byPath.TryAdd(resourcePath, asset))
            {
                throw new PackagerException($"{file}: another file already gives the resource path {resourcePath}");
            }
        }

        // Sorted again because lower-casing and dropping extensions can change the order the files
        // were read in.
        return [.. byPath.Values.OrderBy(a => a.ResourcePath, StringComparer.Ordinal)];
    }

    // One bundle per asset, named by its resource path in lower case, with a size sidecar beside each picture.
    private static IEnumerable<ZipItem> BundleItems(string visitName, IReadOnlyList<SourceAsset> assets)
    {
        // Runs lazily, so a picture that cannot be decoded throws while ZipOf enumerates the
        // items, before that archive is written.
        foreach (var asset in assets)
        {
            yield return new ZipItem(asset.ResourcePath + BundleExtension, BundleWriter.ToBytes([new BundleAsset(asset.FileName, asset.Data)]));
            // The picture is decoded only to learn its size; the bundle carries the source bytes.
            // A picture parc/plan thus gives two entries, parc/plan.android and parc/plan.dat.
            if (PictureExtensions.Contains(Path.GetExtension(asset.FileName).ToLowerInvariant()))
            {
                if (!ImageDecoder.TryDecode(asset.Data, asset.FileName, out var picture, out var error) || picture is null)
                {
                    throw new PackagerException($"{visitName}: the picture {asset.FileName} ({asset.ResourcePath}) cannot be read: {error}");
                }

                yield return new ZipItem(asset.ResourcePath + ".dat", Encoding.UTF8.GetBytes(SizeSidecar(asset, picture.Width, picture.Height)));
            }
        }
    }

    /// <summary>Four fields separated by single spaces; readers take the third and fourth as width and height.</summary>
    internal static string SizeSidecar(string extension, long bytes, int width, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"{extension} {bytes} {width} {height}");

    /// <summary>
    /// A 2048-byte Plan.PNG of 640 by 480 gives 'png 2048 640 480'. The byte count is that of the
    /// source file, not of the bundle.
    /// </summary>
    private static string SizeSidecar(SourceAsset asset, int width, int height) =>
        SizeSidecar(Path.GetExtension(asset.FileName).TrimStart('.').ToLowerInvariant(), asset.Data.Length, width, height);

    private static byte[] ZipOf(IEnumerable<ZipItem> items)
    {
        using var buffer = new MemoryStream();
        // The archive must be disposed before the buffer is read, because the zip directory is
        // written at that moment; leaveOpen keeps the buffer usable afterwards.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var item in items.OrderBy(i => i.Name, StringComparer.Ordinal))
            {
                var level = StoredExtensions.Contains(Path.GetExtension(item.Name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = archive.CreateEntry(item.Name, level);
                // Without a fixed time, CreateEntry would stamp the current one and each run would
                // give different bytes.
                entry.LastWriteTime = BundleWriter.FixedTimestamp;
                // Default attributes can differ between platforms, so they are cleared.
                entry.ExternalAttributes = 0;
                // Disposed at the end of each pass, as an archive in Create mode allows only one
                // open entry at a time.
                using var stream = entry.Open();
                stream.Write(item.Data);
            }
        }

        return buffer.ToArray();
    }
}
