namespace Balade.Platform.Assets;

/// <summary>
/// The application's own resources: a folder (shipped as "builtin/" next to the binary) whose files are
/// addressed by path without extension and by the extensions an asset type may have. Lookups try the
/// exact letter case first and then ignore case, so content written for a case-blind file system still finds its files.
/// The folder is taken as read-only: the case-blind index is built once, at the first lookup that needs it.
/// </summary>
public sealed class BuiltinResources
{
    private readonly Lazy<Dictionary<string, List<string>>> _index;

    public BuiltinResources(string rootFolder)
    {
        Root = Path.GetFullPath(rootFolder);
        _index = new Lazy<Dictionary<string, List<string>>>(BuildIndex);
    }

    /// <summary>The folder next to the running binary.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "builtin");

    public string Root { get; }

    /// <summary>The file holding <paramref name="resourcePath"/> with the first of <paramref name="extensions"/> that exists, or null.</summary>
    public string? Find(string resourcePath, IReadOnlyList<string> extensions)
    {
        ArgumentNullException.ThrowIfNull(extensions);
        var path = ResourcePaths.Normalize(resourcePath);
        if (path is null || !Directory.Exists(Root))
        {
            return null;
        }

        foreach (var extension in extensions)
        {
            var exact = Path.Combine(Root, path + extension);
            if (File.Exists(exact))
            {
                return exact;
            }
        }

        if (!_index.Value.TryGetValue(path, out var candidates))
        {
            return null;
        }

        foreach (var extension in extensions)
        {
            foreach (var candidate in candidates)
            {
                if (candidate.EndsWith(extension, StringComparison.OrdinalIgnoreCase)
                    && candidate.Length - extension.Length == Root.Length + 1 + path.Length)
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public string? Find(string resourcePath, AssetKind kind) => Find(resourcePath, Extensions(kind));

    public bool Exists(string resourcePath, AssetKind kind) => Find(resourcePath, kind) is not null;

    public static IReadOnlyList<string> Extensions(AssetKind kind) => kind switch
    {
        AssetKind.Template => AssetDecoderTable.TemplateExtensions,
        AssetKind.Picture => AssetDecoderTable.PictureExtensions,
        AssetKind.Audio => AssetDecoderTable.AudioExtensions,
        AssetKind.Font => AssetDecoderTable.FontExtensions,
        _ => AssetDecoderTable.TextExtensions,
    };

    // Every file under the root, keyed by its path without extension, ignoring case.
    private Dictionary<string, List<string>> BuildIndex()
    {
        var index = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(Root))
        {
            return index;
        }

        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden };
        foreach (var file in Directory.EnumerateFiles(Root, "*", options))
        {
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            var dot = relative.LastIndexOf('.');
            var slash = relative.LastIndexOf('/');
            var key = dot > slash + 1 ? relative[..dot] : relative;
            if (!index.TryGetValue(key, out var list))
            {
                index[key] = list = [];
            }

            list.Add(file);
        }

        foreach (var list in index.Values)
        {
            list.Sort(StringComparer.Ordinal);
        }

        return index;
    }
}

/// <summary>The families of built-in files, each with its own extensions.</summary>
public enum AssetKind
{
    Template,
    Picture,
    Audio,
    Font,
    Text,
}
