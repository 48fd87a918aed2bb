using System.IO.Compression;
using System.Text;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Platform.Assets;

/// <summary>
/// A resource bundle: a ZIP file whose first entry is a manifest listing the asset names, first asset
/// first, followed by the assets under "assets/" (layout in docs/bundles.md). Asset names are matched
/// exactly first, then ignoring letter case. Reads are serialised, so a worker may read while the main thread lists.
/// </summary>
public sealed class BundleFile : IDisposable
{
    public const string ManifestEntryName = "manifest.txt";
    public const string AssetFolder = "assets/";
    public const string ManifestHeader = "balade-bundle 1";

    /// <summary>No single asset larger than this is read (a guard against a forged size).</summary>
    public const long MaxAssetBytes = 1L << 30;

    private const int MaxManifestBytes = 1 << 20;

    private readonly ZipArchive _archive;
    private readonly object _gate = new();
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    private BundleFile(string path, ZipArchive archive, IReadOnlyList<string> names, Dictionary<string, ZipArchiveEntry> entries)
    {
        Path = path;
        _archive = archive;
        AssetNames = names;
        _entries = entries;
    }

    public string Path { get; }

    /// <summary>The asset names in manifest order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public string? FirstAssetName => AssetNames.Count > 0 ? AssetNames[0] : null;

    public bool IsClosed { get; private set; }

    /// <summary>Opens a bundle; a missing file raises <see cref="FileNotFoundException"/>, a damaged one <see cref="InvalidDataException"/>.</summary>
    public static BundleFile Open(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        try
        {
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            try
            {
                return Read(path, archive);
            }
            catch
            {
                archive.Dispose();
                throw;
            }
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new InvalidDataException($"Bundle '{path}': {e.Message}", e);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public static bool TryOpen(string path, out BundleFile? bundle, out string error)
    {
        try
        {
            bundle = Open(path);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            bundle = null;
            error = e is FileNotFoundException or DirectoryNotFoundException ? $"Bundle '{path}': no such file" : e.Message;
            return false;
        }
    }

    /// <summary>Opens the bundle on a worker thread.</summary>
    public static BundleOpenOperation OpenAsync(string path) => new(path);

    /// <summary>The stored name matching <paramref name="name"/>: the exact name, else one differing only in letter case.</summary>
    public string? ResolveName(string name)
    {
        if (_entries.ContainsKey(name))
        {
            return name;
        }

        foreach (var candidate in AssetNames)
        {
            if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
            {
                return candidate;
            }
        }

        return null;
    }

    public bool Contains(string name) => ResolveName(name) is not null;

    /// <summary>The asset's bytes, checked against their CRC-32; an unknown name raises <see cref="KeyNotFoundException"/>.</summary>
    public byte[] ReadAsset(string name)
    {
        var stored = ResolveName(name) ?? throw new KeyNotFoundException($"Bundle '{Path}' has no asset '{name}'");
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(IsClosed, this);
            try
            {
                return ZipEntryCopy.ReadVerified(_entries[stored], MaxAssetBytes);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"Bundle '{Path}', asset '{stored}': {e.Message}", e);
            }
        }
    }

    /// <summary>Closes the file; assets already read stay usable.</summary>
    public void Close() => Dispose();

    public void Dispose()
    {
        lock (_gate)
        {
            if (IsClosed)
            {
                return;
            }

            IsClosed = true;
            _archive.Dispose();
        }
    }

    private static BundleFile Read(string path, ZipArchive archive)
    {
        var all = archive.Entries;
        if (all.Count == 0 || all[0].FullName != ManifestEntryName)
        {
            throw new InvalidDataException($"the first entry is not '{ManifestEntryName}'");
        }

        var manifest = Encoding.UTF8.GetString(ZipEntryCopy.ReadVerified(all[0], MaxManifestBytes)).TrimStart('\uFEFF');
        var lines = manifest.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        if (lines.Count == 0 || lines[0] != ManifestHeader)
        {
            throw new InvalidDataException($"the manifest does not start with '{ManifestHeader}'");
        }

        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in all)
        {
            if (entry.FullName.StartsWith(AssetFolder, StringComparison.Ordinal))
            {
                byName[entry.FullName[AssetFolder.Length..]] = entry;
            }
        }

        var names = new List<string>();
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var name in lines.Skip(1).Where(l => l.Length > 0))
        {
            if (!byName.TryGetValue(name, out var entry))
            {
                throw new InvalidDataException($"the manifest lists '{name}', which the bundle does not hold");
            }

            if (entries.TryAdd(name, entry))
            {
                names.Add(name);
            }
        }

        return new BundleFile(path, archive, names, entries);
    }
}

/// <summary>A bundle being opened on a worker thread; read <see cref="Bundle"/> or <see cref="Error"/> once done.</summary>
public sealed class BundleOpenOperation : IAsyncOperation
{
    private readonly Task<(BundleFile? Bundle, string Error)> _task;

    internal BundleOpenOperation(string path)
    {
        Path = path;
        _task = Task.Run(() => BundleFile.TryOpen(path, out var bundle, out var error) ? (bundle, string.Empty) : (null, error));
    }

    public string Path { get; }

    public bool IsDone => _task.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The open bundle, or null when it could not be opened (or is not open yet).</summary>
    public BundleFile? Bundle => IsDone ? _task.Result.Bundle : null;

    public string Error => IsDone ? _task.Result.Error : string.Empty;
}
