using System.Globalization;
using System.Text;
using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.Storage;

namespace Balade.Startup;

/// <summary>
/// The sizes of the built-in fonts that the last start drew by the end of its first screen, kept in the data
/// directory: the next start rasterises them on a worker while the window opens, and its first frame only uploads
/// them. A missing, stale or damaged list only costs that gain.
/// </summary>
internal static class StartupFontProfile
{
    public const string FileName = "startup.fonts";

    private const int MaxBytes = 4096;

    /// <summary>The sizes listed in <paramref name="dataRoot"/>; lines that are not "NAME SIZE" are left out.</summary>
    public static IReadOnlyList<FontSize> Read(string dataRoot)
    {
        ArgumentNullException.ThrowIfNull(dataRoot);
        var path = Path.Combine(dataRoot, FileName);
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length <= MaxBytes ? Parse(File.ReadAllText(path)) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public static IReadOnlyList<FontSize> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sizes = new List<FontSize>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && IsFontName(parts[0])
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size is > 0 and <= 1000)
            {
                sizes.Add(new FontSize(parts[0], size));
            }
        }

        return sizes;
    }

    public static string Format(IEnumerable<FontSize> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var text = new StringBuilder();
        foreach (var size in sizes)
        {
            text.Append(CultureInfo.InvariantCulture, $"{size.Font} {size.PixelSize}\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes the sizes the host drew the built-in fonts at, on a worker, when they are not those <paramref name="read"/>;
    /// called once start-up has shown the visit's first screen. The task ends when that is done.
    /// </summary>
    public static Task Record(RaylibHost host, string dataRoot, IReadOnlyList<FontSize> read, Logger log)
    {
        ArgumentNullException.ThrowIfNull(host);
        var drawn = host.BuiltinFontSizes();
        return drawn.ToHashSet().SetEquals(read) ? Task.CompletedTask : Task.Run(() => Write(dataRoot, drawn, log));
    }

    private static void Write(string dataRoot, IReadOnlyList<FontSize> sizes, Logger log)
    {
        try
        {
            AtomicFile.WriteAllText(Path.Combine(dataRoot, FileName), Format(sizes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"StartupFontProfile.Write: {e.Message}");
        }
    }

    private static bool IsFontName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
