using Balade.Platform.Assets;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>A size one of the built-in fonts is rasterised at: the font file's name without its extension, and the pixel size.</summary>
public readonly record struct FontSize(string Font, int PixelSize);

/// <summary>
/// The built-in font files read into memory ahead of the host that draws with them, on any thread, and the sizes
/// asked for rasterised in memory: the program does it on a worker while the window opens. The host takes them
/// when they come from its font directory; a size it never draws is freed with it.
/// </summary>
public sealed class BuiltinFontFiles
{
    /// <summary>At most this many sizes are rasterised ahead; the rest as they are drawn.</summary>
    public const int MaxSizesAhead = 16;

    private readonly Dictionary<FontAsset, Dictionary<int, FontRaster>> _ahead = [];
    private readonly Lock _lock = new();

    private BuiltinFontFiles(string directory, FontFamily? family, IReadOnlyList<FontSize> asked)
    {
        Directory = directory;
        Family = family;
        Asked = asked;
    }

    /// <summary>The sizes asked to be rasterised ahead.</summary>
    public IReadOnlyList<FontSize> Asked { get; }

    /// <summary>The folder they were read from.</summary>
    public string Directory { get; }

    /// <summary>How many sizes were rasterised ahead and not taken by a host yet.</summary>
    public int SizesAhead
    {
        get
        {
            lock (_lock)
            {
                return _ahead.Values.Sum(sizes => sizes.Count);
            }
        }
    }

    internal FontFamily? Family { get; }

    /// <summary>
    /// Reads the family from <paramref name="directory"/> (null: the built-in resources), a missing file logged as the
    /// host would, and rasterises the <paramref name="sizes"/> of it; a size of another font, or one the host would not
    /// rasterise (it draws every size from its bucket), is left out.
    /// </summary>
    public static BuiltinFontFiles Read(string? directory, Diagnostics.Logger log, IEnumerable<FontSize>? sizes = null)
    {
        var folder = directory ?? BuiltinFonts.DefaultDirectory;
        var files = new BuiltinFontFiles(folder, BuiltinFonts.TryLoad(folder, log), sizes?.ToArray() ?? []);
        if (files.Family is { } family && sizes is not null)
        {
            foreach (var size in files.Asked.Distinct().Take(MaxSizesAhead))
            {
                if (Face(family, size.Font) is { } file && size.PixelSize == FontSizes.Bucket(size.PixelSize))
                {
                    files.Rasterise(file, size.PixelSize);
                }
            }
        }

        return files;
    }

    /// <summary>The sizes of <paramref name="font"/> rasterised ahead, handed out once.</summary>
    internal Dictionary<int, FontRaster>? Take(FontAsset font)
    {
        lock (_lock)
        {
            return _ahead.Remove(font, out var sizes) ? sizes : null;
        }
    }

    /// <summary>Frees the sizes no host took.</summary>
    internal void Release()
    {
        lock (_lock)
        {
            foreach (var raster in _ahead.Values.SelectMany(sizes => sizes.Values))
            {
                raster.Dispose();
            }

            _ahead.Clear();
        }
    }

    private static FontAsset? Face(FontFamily family, string name)
    {
        foreach (var file in new[] { family.Regular, family.Bold, family.Italic, family.BoldItalic })
        {
            if (file is not null && string.Equals(file.Name, name, StringComparison.Ordinal))
            {
                return file;
            }
        }

        return null;
    }

    private void Rasterise(FontAsset file, int pixelSize)
    {
        var raster = FontRaster.Rasterise(file.Data, GpuFont.ExtensionOf(file.FileExtension), pixelSize, FontCodepoints.All);
        if (raster is null)
        {
            return;
        }

        lock (_lock)
        {
            if (!_ahead.TryGetValue(file, out var sizes))
            {
                _ahead[file] = sizes = [];
            }

            sizes[pixelSize] = raster;
        }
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
