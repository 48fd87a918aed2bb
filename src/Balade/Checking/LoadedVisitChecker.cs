using System.Globalization;
using Balade.Core.App;
using Balade.Core.Package;
using Balade.Platform.Assets;
using Balade.Platform.Storage;

namespace Balade.Checking;

/// <summary>
/// Checks the visit the app has loaded, for development runs: the built-in visit in the built-in tree, any other
/// from its package in the data directory (application document, version and bundles), laid out again as the
/// visit's source folder in a scratch folder so that the findings are the packager's. Paths in the findings are
/// the package's ("solvanes/prefabs/page.xml"): the source folder's letter case is not in the package.
/// </summary>
public static class LoadedVisitChecker
{
    public static CheckResult Check(string dataRoot, string visit, string builtinRoot)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataRoot);
        ArgumentException.ThrowIfNullOrWhiteSpace(visit);
        ArgumentException.ThrowIfNullOrWhiteSpace(builtinRoot);
        if (visit == VexAppManager.BuiltinVisit)
        {
            return VisitChecker.Check(Path.Combine(builtinRoot, visit), builtinRoot);
        }

        var paths = new VisitPackagePaths(dataRoot);
        var scratch = Path.Combine(Path.GetTempPath(), "balade-check-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(scratch, visit);
        try
        {
            var problems = Unpack(paths, visit, folder);
            var result = VisitChecker.Check(folder, builtinRoot, displayRoot: visit);
            return problems.Count == 0 ? result : new CheckResult([.. problems, .. result.Diagnostics]);
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A scratch folder left in the temporary folder harms nothing.
            }
        }
    }

    private static List<Diagnostic> Unpack(VisitPackagePaths paths, string visit, string folder)
    {
        var problems = new List<Diagnostic>();
        Directory.CreateDirectory(folder);
        if (File.Exists(paths.ConfigFile(visit)))
        {
            AtomicFile.WriteAllBytes(Path.Combine(folder, visit + ".config"), File.ReadAllBytes(paths.ConfigFile(visit)));
        }

        if (File.Exists(paths.VersionFile(visit)))
        {
            AtomicFile.WriteAllText(Path.Combine(folder, VisitSource.VersionFileName), File.ReadAllText(paths.VersionFile(visit)).Trim());
        }

        var bundles = Path.Combine(paths.BundlePath, visit.ToLowerInvariant());
        if (!Directory.Exists(bundles))
        {
            return problems;
        }

        foreach (var bundle in Directory.GetFiles(bundles, "*" + VisitPackagePaths.BundleExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(bundles, bundle).Replace('\\', '/');
            if (!BundleFile.TryOpen(bundle, out var file, out var error) || file?.FirstAssetName is not { } name)
            {
                problems.Add(new Diagnostic(Path.Combine(visit, relative), 1, 1, Severity.Error, string.Create(CultureInfo.InvariantCulture, $"the bundle does not open: {error}")));
                file?.Dispose();
                continue;
            }

            using (file)
            {
                // The bundle keeps the asset's file name: its extension tells the checker what it is.
                var directory = Path.GetDirectoryName(relative) ?? string.Empty;
                var target = Path.Combine(folder, directory, Path.GetFileName(name));
                AtomicFile.WriteAllBytes(target, file.ReadAsset(name));
            }
        }

        return problems;
    }
}
