using Balade.Platform.Assets;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// The built-in font files read into memory ahead of the host that draws with them, on any thread: the program
/// reads them on a worker while the window opens. The host takes them when they come from its font directory.
/// </summary>
public sealed class BuiltinFontFiles
{
    private BuiltinFontFiles(string directory, FontFamily? family)
    {
        Directory = directory;
        Family = family;
    }

    /// <summary>The folder they were read from.</summary>
    public string Directory { get; }

    internal FontFamily? Family { get; }

    /// <summary>Reads the family from <paramref name="directory"/> (null: the built-in resources); a missing file is logged as the host would.</summary>
    public static BuiltinFontFiles Read(string? directory, Diagnostics.Logger log)
    {
        var folder = directory ?? BuiltinFonts.DefaultDirectory;
        return new BuiltinFontFiles(folder, BuiltinFonts.TryLoad(folder, log));
    }
}

/// <summary>The typeface shipped in the built-in resources (DejaVu Sans), drawn wherever content names no font.</summary>
internal static class BuiltinFonts
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string ItalicFile = "DejaVuSans-Oblique.ttf";
    public const string BoldItalicFile = "DejaVuSans-BoldOblique.ttf";

    /// <summary>The fonts folder of the built-in resources next to the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "builtin", "Fonts");

    /// <summary>Reads the family from <paramref name="directory"/>; null (and an error in the log) when the regular file is missing.</summary>
    public static FontFamily? TryLoad(string directory, Diagnostics.Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var regular = Read(directory, RegularFile, log, required: true);
        if (regular is null)
        {
            return null;
        }

        return new FontFamily(
            regular,
            Read(directory, BoldFile, log, required: false),
            Read(directory, ItalicFile, log, required: false),
            Read(directory, BoldItalicFile, log, required: false));
    }

    private static FontAsset? Read(string directory, string file, Diagnostics.Logger log, bool required)
    {
        var path = Path.Combine(directory, file);
        try
        {
            var name = Path.GetFileNameWithoutExtension(file);
            return new FontAsset(File.ReadAllBytes(path)) { Name = name, ResourcePath = "Fonts/" + name };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (required)
            {
                log.Error($"BuiltinFonts.TryLoad: cannot read {path}: {ex.Message}; text falls back to raylib's ASCII font.");
            }
            else
            {
                log.Warning($"BuiltinFonts.TryLoad: cannot read {path}: {ex.Message}; that style is drawn from the regular font.");
            }

            return null;
        }
    }
}
