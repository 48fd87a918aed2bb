using System.IO.Compression;
using System.Text;
using Balade.Platform.Storage;

namespace Balade.Platform.Assets;

/// <summary>One asset to put in a bundle: its name inside the bundle (with its extension) and its file content.</summary>
public sealed record BundleAsset(string Name, byte[] Data);

/// <summary>
/// Writes bundle files. The same assets in the same order always give the same bytes: entries carry a
/// fixed time stamp, appear in the order given (manifest first), and pictures, already compressed, are stored.
/// </summary>
public static class BundleWriter
{
    /// <summary>The earliest time a ZIP header can hold; used for every entry so output does not depend on the clock.</summary>
    public static readonly DateTimeOffset FixedTimestamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".ogg", ".mp3",
    };

    public static void Write(Stream output, IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        Validate(assets);

        var manifest = new StringBuilder(BundleFile.ManifestHeader).Append('\n');
        foreach (var asset in assets)
        {
            manifest.Append(asset.Name).Append('\n');
        }

        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        AddEntry(archive, BundleFile.ManifestEntryName, Encoding.UTF8.GetBytes(manifest.ToString()), CompressionLevel.Optimal);
        foreach (var asset in assets)
        {
            var level = StoredExtensions.Contains(Path.GetExtension(asset.Name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            AddEntry(archive, BundleFile.AssetFolder + asset.Name, asset.Data, level);
        }
    }

    public static byte[] ToBytes(IReadOnlyList<BundleAsset> assets)
    {
        using var buffer = new MemoryStream();
        Write(buffer, assets);
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> atomically: a reader never sees half a bundle.</summary>
    public static void WriteFile(string path, IReadOnlyList<BundleAsset> assets) => AtomicFile.WriteAllBytes(path, ToBytes(assets));

    private static void AddEntry(ZipArchive archive, string name, byte[] data, CompressionLevel level)
    {
        var entry = archive.CreateEntry(name, level);
        entry.LastWriteTime = FixedTimestamp;
        entry.ExternalAttributes = 0;
        using var stream = entry.Open();
        stream.Write(data);
    }

    private static void Validate(IReadOnlyList<BundleAsset> assets)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in assets)
        {
            ArgumentNullException.ThrowIfNull(asset);
            ArgumentNullException.ThrowIfNull(asset.Data);
            if (ResourcePaths.Normalize(asset.Name) != asset.Name || asset.Name.Contains('\n', StringComparison.Ordinal) || asset.Name.Contains('\r', StringComparison.Ordinal))
            {
                throw new ArgumentException($"'{asset.Name}' is not a usable asset name (relative, forward slashes, no '.' or '..' segments)");
            }

            if (!seen.Add(asset.Name))
            {
                throw new ArgumentException($"two assets are named '{asset.Name}' (letter case aside)");
            }
        }
    }
}
