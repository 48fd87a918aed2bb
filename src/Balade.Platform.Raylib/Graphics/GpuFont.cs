using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>A font file's rasterisations, one per pixel-size bucket, kept in the <c>FontAsset</c>'s <c>Native</c>.</summary>
internal sealed class GpuFont : GpuResource
{
    private readonly Dictionary<int, Font> _sizes = [];
    private readonly byte[] _data;
    private readonly string _extension;
    private readonly Diagnostics.Logger _log;
    private readonly string _name;
    private readonly Dictionary<int, FontRaster> _ahead;

    /// <param name="ahead">Sizes rasterised ahead, by pixel size; this font uploads them when they are first drawn and frees the others.</param>
    internal GpuFont(GpuResources owner, byte[] data, string extension, string name, Diagnostics.Logger log, Dictionary<int, FontRaster>? ahead = null)
        : base(owner)
    {
        _ahead = ahead ?? [];
        _data = data;
        _extension = ExtensionOf(extension);
        _name = name;
        _log = log;
        if (!FontMetrics.TryRead(data, out var metrics))
        {
            log.Warning($"GpuFont.Load: '{name}' has no readable vertical metrics; using typical ones.");
        }

        Metrics = metrics;
    }

    public FontMetrics Metrics { get; }

    /// <summary>The file type a font is rasterised as: a font with none is taken for TrueType.</summary>
    internal static string ExtensionOf(string? extension) => string.IsNullOrEmpty(extension) ? ".ttf" : extension;

    public int LoadedSizeCount => _sizes.Count;

    /// <summary>How many sizes rasterised ahead wait to be drawn.</summary>
    internal int SizesAhead => _ahead.Count;

    /// <summary>The pixel sizes rasterised so far.</summary>
    public IEnumerable<int> LoadedSizes => _sizes.Keys;

    /// <summary>The rasterisation to draw <paramref name="pixelHeight"/> (raylib's ascent-to-descent size) with.</summary>
    public Font ForPixelHeight(float pixelHeight)
    {
        var bucket = FontSizes.Bucket(pixelHeight);
        if (_sizes.TryGetValue(bucket, out var font))
        {
            return font;
        }

        font = _ahead.Remove(bucket, out var raster) ? raster.Upload() : Rasterise(bucket);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            _log.Error($"GpuFont.Load: '{_name}' could not be rasterised at {bucket} px; drawing it with the default font.");
            if (font.GlyphCount > 0)
            {
                RL.UnloadFont(font);
            }

            font = RL.GetFontDefault();
        }
        else
        {
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        _sizes[bucket] = font;
        return font;
    }

    private Font Rasterise(int pixelSize)
    {
        using var raster = FontRaster.Rasterise(_data, _extension, pixelSize, FontCodepoints.All);
        return raster?.Upload() ?? default;
    }

    protected internal override void Unload()
    {
        var fallback = RL.GetFontDefault();
        foreach (var font in _sizes.Values)
        {
            if (font.Texture.Id != fallback.Texture.Id)
            {
                RL.UnloadFont(font);
            }
        }

        _sizes.Clear();
        foreach (var raster in _ahead.Values)
        {
            raster.Dispose();
        }

        _ahead.Clear();
    }
}
