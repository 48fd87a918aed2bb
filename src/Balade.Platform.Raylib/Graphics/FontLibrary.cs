using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>The files of one typeface by style; a style without a file is drawn from the regular one.</summary>
public sealed record FontFamily(FontAsset Regular, FontAsset? Bold = null, FontAsset? Italic = null, FontAsset? BoldItalic = null)
{
    public FontAsset? ForStyle(FontStyle style) => style switch
    {
        FontStyle.Bold => Bold,
        FontStyle.Italic => Italic,
        FontStyle.BoldAndItalic => BoldItalic ?? Bold,
        _ => Regular,
    };
}

/// <summary>
/// Measures and draws text with the engine's font assets. Sizes are em sizes in pixels; positions are
/// raylib's (top-left origin, y down) and name the top of the line. A null font is the default family (the
/// shipped DejaVu Sans); a bold style with no bold file is drawn twice, one pixel apart.
/// </summary>
public sealed class FontLibrary
{
    private readonly GpuResources _resources;
    private readonly Diagnostics.Logger _log;
    private readonly List<FontFamily> _families = [];

    public FontLibrary(GpuResources resources, Diagnostics.Logger log)
    {
        _resources = resources;
        _log = log;
    }

    /// <summary>Drawn for a null font; when unset, raylib's built-in ASCII font.</summary>
    public FontFamily? DefaultFamily { get; set; }

    /// <summary>Makes the family's bold and italic files used for its regular one.</summary>
    public void AddFamily(FontFamily family)
    {
        ArgumentNullException.ThrowIfNull(family);
        _families.Add(family);
    }

    public float LineHeight(FontAsset? font, float size) => Resolve(font, FontStyle.Normal).Metrics.LineHeightPerEm * size;

    /// <summary>Width of the widest line and height of all lines of <paramref name="text"/>.</summary>
    public Vector2 Measure(FontAsset? font, string text, float size, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        var face = Resolve(font, style);
        var lineHeight = face.Metrics.LineHeightPerEm * size;
        if (text.Length == 0 || size <= 0)
        {
            return new Vector2(0, lineHeight);
        }

        var pixelHeight = size * face.Metrics.HeightPerEm;
        var raylibFont = face.Gpu?.ForPixelHeight(pixelHeight) ?? RL.GetFontDefault();
        var width = 0f;
        var lines = 0;
        foreach (var line in text.Split('\n'))
        {
            lines++;
            if (line.Length == 0)
            {
                continue;
            }

            var w = RL.MeasureTextEx(raylibFont, line, pixelHeight, 0).X + (face.FakeBold ? FakeBoldOffset(pixelHeight) : 0);
            width = MathF.Max(width, w);
        }

        return new Vector2(width, lines * lineHeight);
    }

    /// <summary>Draws one line with the top of its line box at <paramref name="topLeft"/> (raylib coordinates).</summary>
    public void Draw(FontAsset? font, string text, float size, FontStyle style, Vector2 topLeft, RlColor colour)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return;
        }

        var face = Resolve(font, style);
        var pixelHeight = size * face.Metrics.HeightPerEm;
        var raylibFont = face.Gpu?.ForPixelHeight(pixelHeight) ?? RL.GetFontDefault();
        var gap = (face.Metrics.LineHeightPerEm - face.Metrics.HeightPerEm) * size / 2f;
        var at = topLeft + new Vector2(0, gap);
        RL.DrawTextEx(raylibFont, text, at, pixelHeight, 0, colour);
        if (face.FakeBold)
        {
            RL.DrawTextEx(raylibFont, text, at + new Vector2(FakeBoldOffset(pixelHeight), 0), pixelHeight, 0, colour);
        }
    }

    /// <summary>True when every codepoint of <paramref name="text"/> has its own glyph in the font drawn for it.</summary>
    public bool HasGlyphs(FontAsset? font, FontStyle style, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var face = Resolve(font, style);
        var raylibFont = face.Gpu?.ForPixelHeight(20) ?? RL.GetFontDefault();
        foreach (var rune in text.EnumerateRunes())
        {
            if (!HasGlyph(raylibFont, rune.Value))
            {
                return false;
            }
        }

        return true;
    }

    private static unsafe bool HasGlyph(Font font, int codepoint)
    {
        var index = RL.GetGlyphIndex(font, codepoint);
        return index >= 0 && index < font.GlyphCount && font.Glyphs[index].Value == codepoint;
    }

    private static float FakeBoldOffset(float pixelHeight) => MathF.Max(1f, MathF.Round(pixelHeight / 24f));

    private Face Resolve(FontAsset? font, FontStyle style)
    {
        var family = font is null ? DefaultFamily : FindFamily(font);
        var file = family?.ForStyle(style);
        var wantsBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (file is null)
        {
            file = font ?? family?.Regular;
        }
        else
        {
            wantsBold = false;
        }

        if (file is null)
        {
            return new Face(null, FontMetrics.Fallback, wantsBold);
        }

        var gpu = GetGpu(file);
        return new Face(gpu, gpu?.Metrics ?? FontMetrics.Fallback, wantsBold && file.Data.Length > 0);
    }

    private FontFamily? FindFamily(FontAsset font)
    {
        foreach (var f in _families)
        {
            if (ReferenceEquals(f.Regular, font))
            {
                return f;
            }
        }

        foreach (var f in _families)
        {
            if (font.ResourcePath.Length > 0 && string.Equals(f.Regular.ResourcePath, font.ResourcePath, StringComparison.OrdinalIgnoreCase))
            {
                return f;
            }
        }

        return null;
    }

    private GpuFont? GetGpu(FontAsset file)
    {
        if (file.IsReleased || !_resources.IsOpen)
        {
            return null;
        }

        if (file.Native is GpuFont gpu && !gpu.IsDisposed)
        {
            return gpu;
        }

        file.Native?.Dispose();
        gpu = new GpuFont(_resources, file.Data, file.FileExtension, file.Name.Length > 0 ? file.Name : file.ResourcePath, _log);
        file.Native = gpu;
        return gpu;
    }

    private readonly record struct Face(GpuFont? Gpu, FontMetrics Metrics, bool FakeBold);
}

/// <summary>The engine's text measurer backed by the window's fonts.</summary>
public sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public Vector2 Measure(FontAsset? font, string text, float size, FontStyle style) => fonts.Measure(font, text, size, style);

    public float LineHeight(FontAsset? font, float size) => fonts.LineHeight(font, size);
}
