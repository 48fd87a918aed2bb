using Balade.Platform.Diagnostics;

namespace VEXALO;

/// <summary>
/// Puts the built-in demo kiosk in the data folder of a data directory that has no config.xml, whole or
/// not at all: the files are copied into a staging folder beside it, which is then renamed to "data".
/// A "data" folder that exists without a config.xml is kept under another name, never overwritten.
/// </summary>
public static class ClassicInstall
{
    public const string DataFolderName = "data";

    private const string StagingPrefix = "data.installing-";

    /// <summary>The demo's data folder among the built-in resources.</summary>
    public static string BuiltinDemoFolder(string builtinRoot) => Path.Combine(builtinRoot, "Classic", DataFolderName);

    /// <summary>True when <paramref name="dataRoot"/>/data holds a config file (installed now or before); false, with an error line, when the install failed.</summary>
    public static bool EnsureInstalled(string dataRoot, string demoFolder, string configFileName, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var data = Path.Combine(dataRoot, DataFolderName);
        if (File.Exists(Path.Combine(data, configFileName)))
        {
            return true;
        }

        var staging = Path.Combine(dataRoot, StagingPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            RemoveLeftovers(dataRoot, log);
            if (!File.Exists(Path.Combine(demoFolder, configFileName)))
            {
                log.Error($"ClassicInstall.EnsureInstalled: the demo kiosk is missing from {demoFolder}");
                return false;
            }

            CopyTree(demoFolder, staging);
            if (Directory.Exists(data))
            {
                var kept = data + ".previous-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                Directory.Move(data, kept);
                log.Warning($"ClassicInstall.EnsureInstalled: {data} had no {configFileName}; it is kept as {kept}");
            }

            Directory.Move(staging, data);
            log.Info($"ClassicInstall.EnsureInstalled: the demo kiosk is installed in {data}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"ClassicInstall.EnsureInstalled: the demo kiosk cannot be installed in {data}: {e.Message}");
            TryDelete(staging, log);
            return false;
        }
    }

    // An install cut short (the power went) leaves only its staging folder behind.
    private static void RemoveLeftovers(string dataRoot, Logger log)
    {
        if (!Directory.Exists(dataRoot))
        {
            Directory.CreateDirectory(dataRoot);
            return;
        }

        foreach (var folder in Directory.GetDirectories(dataRoot, StagingPrefix + "*"))
        {
            TryDelete(folder, log);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    private static void TryDelete(string folder, Logger log)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be removed now is removed by the next install.
            log.Warning($"ClassicInstall.EnsureInstalled: {folder} cannot be removed yet: {e.Message}");
        }
    }
}
