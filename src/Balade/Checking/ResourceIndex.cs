using Balade.Platform.Assets;

namespace Balade.Checking;

/// <summary>One asset file of the visit folder and the resource path the package gives it (lower case, no extension).</summary>
internal sealed record VisitAsset(string ResourcePath, string FullPath, string DisplayPath, string Extension);

/// <summary>How a loader treats the letter case of a path it looks for in the visit's bundles.</summary>
internal enum LetterCase
{
    /// <summary>The bundle file is opened as the path is written (synchronous loads: layer templates, dialogue assets).</summary>
    AsWritten,

    /// <summary>The path is lower-cased, or tried in lower case, before the bundle file is opened.</summary>
    Folded,
}

/// <summary>Where a resource path leads: a built-in file or one of the visit's assets.</summary>
internal sealed record ResourceHit(string FullPath, string DisplayPath, bool IsBuiltin);

/// <summary>
/// The assets a visit can load by resource path: the built-in resources (exact letter case, then any case,
/// as the app looks them up) and the visit folder's files, published one bundle each under their path in lower
/// case. Keeps track of which visit assets something names, for the unused-asset warning.
/// </summary>
internal sealed class ResourceIndex
{
    private readonly BuiltinResources _builtin;
    private readonly string _builtinDisplay;
    private readonly Dictionary<string, VisitAsset> _visit = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    private readonly Lazy<List<string>> _builtinPaths;

    public ResourceIndex(string visitName, string visitFolder, string visitDisplay, string builtinRoot, string builtinDisplay, IEnumerable<string> skipFiles, DiagnosticList diagnostics)
    {
        _builtin = new BuiltinResources(builtinRoot);
        _builtinDisplay = builtinDisplay;
        _builtinPaths = new Lazy<List<string>>(ListBuiltin);
        var skip = new HashSet<string>(skipFiles.Select(Path.GetFullPath), StringComparer.Ordinal);
        // The universal/ folder goes to an archive of its own, unpacked beside the bundles the loaders read:
        // nothing there answers a resource path, so it is neither looked in nor reported unused.
        foreach (var file in Directory.GetFiles(visitFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var full = Path.GetFullPath(file);
            var relative = Path.GetRelativePath(visitFolder, full).Replace('\\', '/');
            if (skip.Contains(full) || relative.Split('/').Any(s => s.StartsWith('.'))
                || relative.StartsWith(VisitSource.UniversalFolderName + "/", StringComparison.Ordinal))
            {
                continue;
            }

            var extension = Path.GetExtension(relative).ToLowerInvariant();
            var shown = Path.Combine(visitDisplay, relative);
            if (extension == ".md")
            {
                continue;
            }

            if (!VisitSource.IsAssetExtension(extension))
            {
                diagnostics.Error(shown, 1, 1, $"'{extension}' is not an asset type the app reads; the packager refuses the visit");
                continue;
            }

            var resourcePath = (visitName + "/" + relative[..^extension.Length]).ToLowerInvariant();
            if (!_visit.TryAdd(resourcePath, new VisitAsset(resourcePath, full, shown, extension)))
            {
                diagnostics.Error(shown, 1, 1, $"{_visit[resourcePath].DisplayPath} already gives the resource path {resourcePath}; the packager refuses the visit");
            }
        }
    }

    public IEnumerable<VisitAsset> VisitAssets => _visit.Values;

    public bool IsUsed(VisitAsset asset) => _used.Contains(asset.ResourcePath);

    /// <summary>Counts a visit asset as used when some text of the visit names it, in any letter case.</summary>
    public void NoteMention(string text)
    {
        if (text.Length is > 0 and < 300 && ResourcePaths.Normalize(text.Trim()) is { } path)
        {
            var lower = path.ToLowerInvariant();
            if (_visit.ContainsKey(lower))
            {
                _used.Add(lower);
            }
        }

        // A rich text's links may name a page of the visit (OpenLink opens it from the package).
        for (var at = text.IndexOf("<link=", StringComparison.Ordinal); at >= 0; at = text.IndexOf("<link=", at + 1, StringComparison.Ordinal))
        {
            var start = at + "<link=".Length;
            var end = text.IndexOf('>', start);
            if (end > start)
            {
                NoteMention(text[start..end].Trim('"', '\'', ' '));
            }
        }
    }

    public static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.Template => "template",
        AssetKind.Picture => "picture",
        AssetKind.Audio => "sound",
        AssetKind.Font => "font",
        _ => "text",
    };

    /// <summary>A built-in file by resource path (the terrains, which only the app carries).</summary>
    public string? FindBuiltin(string path, IReadOnlyList<string> extensions) =>
        ResourcePaths.Normalize(path) is { } normal ? _builtin.Find(normal, extensions) : null;

    /// <summary>The file the path leads to, or null with <paramref name="problem"/> saying why and what exists instead.</summary>
    public ResourceHit? Find(string written, AssetKind kind, LetterCase letterCase, out string problem)
    {
        problem = string.Empty;
        var what = KindName(kind);
        if (string.IsNullOrWhiteSpace(written))
        {
            problem = $"the {what} path is empty";
            return null;
        }

        var path = ResourcePaths.Normalize(written);
        if (path is null)
        {
            problem = $"'{written}' is not a resource path (relative, '/' between folders, no '.' or '..' segment)";
            return null;
        }

        var extensions = BuiltinResources.Extensions(kind);
        if (_builtin.Find(path, extensions) is { } builtinFile)
        {
            // The built-in visit's own files are built-in resources too.
            _used.Add(path.ToLowerInvariant());
            return new ResourceHit(builtinFile, Path.Combine(_builtinDisplay, Path.GetRelativePath(_builtin.Root, builtinFile)), IsBuiltin: true);
        }

        var lower = path.ToLowerInvariant();
        if (_visit.TryGetValue(lower, out var asset))
        {
            _used.Add(lower);
            if (!extensions.Contains(asset.Extension))
            {
                problem = $"'{written}' is {asset.DisplayPath}, which is not a {what} ({string.Join(", ", extensions)})";
                return null;
            }

            if (letterCase == LetterCase.AsWritten && path != lower)
            {
                problem = $"'{written}' is loaded with its letter case as written, and the package stores it as '{lower}': write it in lower case";
                return null;
            }

            return new ResourceHit(asset.FullPath, asset.DisplayPath, IsBuiltin: false);
        }

        problem = $"no {what} '{written}' in the visit folder or the built-in resources{Suggestion(lower, extensions)}";
        return null;
    }

    private string Suggestion(string lower, IReadOnlyList<string> extensions)
    {
        var candidates = _visit.Values.Where(a => extensions.Contains(a.Extension)).Select(a => a.ResourcePath)
            .Concat(_builtinPaths.Value.Where(p => extensions.Contains(Path.GetExtension(p).ToLowerInvariant())).Select(p => p[..^Path.GetExtension(p).Length]))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var best = Similar.Closest(lower, candidates, p => p.ToLowerInvariant());
        if (best is not null)
        {
            return $"; did you mean '{best}'?";
        }

        var slash = lower.LastIndexOf('/');
        if (slash > 0)
        {
            var folder = lower[..(slash + 1)];
            var siblings = candidates.Where(c => c.StartsWith(folder, StringComparison.OrdinalIgnoreCase)).Select(c => c[folder.Length..]).Where(c => !c.Contains('/', StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
            if (siblings.Count > 0)
            {
                return $"; {folder} holds: {Similar.List(siblings)}";
            }
        }

        return string.Empty;
    }

    private List<string> ListBuiltin()
    {
        if (!Directory.Exists(_builtin.Root))
        {
            return [];
        }

        return [.. Directory.GetFiles(_builtin.Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_builtin.Root, f).Replace('\\', '/'))];
    }
}
