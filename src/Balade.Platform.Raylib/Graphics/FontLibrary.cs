using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>One glyph to draw: where (y up) and which part of the atlas (origin top-left).</summary>
internal readonly record struct GlyphQuad(Rect Area, Rect Uv);

/// <summary>The files of one typeface by style; a style without a file is drawn from the regular one.</summary>
internal sealed record FontFamily(FontAsset Regular, FontAsset? Bold = null, FontAsset? Italic = null, FontAsset? BoldItalic = null)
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
/// Measures and lays out text with the engine's font assets. Sizes are em sizes; positions name the top
/// of the line box, y up. A null font is the default family (the
/// shipped DejaVu Sans); a bold style with no bold file is drawn twice, one pixel apart.
/// </summary>
internal sealed class FontLibrary
{
    private readonly GpuResources _resources;
    private readonly Diagnostics.Logger _log;
    private readonly List<FontFamily> _families = [];
    private readonly List<GpuFont> _made = [];
    private readonly FontClock _clock = new();

    public FontLibrary(GpuResources resources, Diagnostics.Logger log)
    {
        _resources = resources;
        _log = log;
    }

    /// <summary>Drawn for a null font; when unset, raylib's built-in ASCII font.</summary>
    public FontFamily? DefaultFamily { get; set; }

    /// <summary>Sizes of the built-in fonts rasterised ahead, which their first drawing then only uploads.</summary>
    public BuiltinFontFiles? Ahead { get; set; }

    /// <summary>The sizes the default family's fonts were rasterised at so far.</summary>
    public IReadOnlyList<FontSize> DefaultFamilySizes()
    {
        var sizes = new List<FontSize>();
        if (DefaultFamily is { } family)
        {
            foreach (var file in new[] { family.Regular, family.Bold, family.Italic, family.BoldItalic })
            {
                if (file?.Native is GpuFont { IsDisposed: false } gpu)
                {
                    sizes.AddRange(gpu.LoadedSizes.Order().Select(size => new FontSize(file.Name, size)));
                }
            }
        }

        return sizes;
    }

    /// <summary>
    /// Starts a frame: frees the sizes of every font that no frame has drawn for a while (see <see cref="GpuFont.ReleaseIdleSizes"/>);
    /// returns how many. The host calls it before each frame's drawing.
    /// </summary>
    public int BeginFrame(long timestamp)
    {
        _clock.Tick(timestamp);
        _made.RemoveAll(gpu => gpu.IsDisposed);
        var freed = 0;
        foreach (var gpu in _made)
        {
            freed += gpu.ReleaseIdleSizes();
        }

        return freed;
    }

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

            var w = LineWidth(raylibFont, line, pixelHeight) + (face.FakeBold ? FakeBoldOffset(pixelHeight) : 0);
            width = MathF.Max(width, w);
        }

        return new Vector2(width, lines * lineHeight);
    }

    /// <summary>
    /// Lays out one line as glyph quads, in a y-up space, with the top of its line box at
    /// <paramref name="topLeft"/>. <paramref name="pixelsPerUnit"/> says how many window pixels one unit of
    /// that space covers, so a world-space label is rasterised at the size it shows. Returns the atlas
    /// to draw the quads with.
    /// </summary>
    public unsafe Raylib_cs.Texture2D Layout(FontAsset? font, string text, float size, FontStyle style, Vector2 topLeft, float pixelsPerUnit, List<GlyphQuad> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();
        var face = Resolve(font, style);
        var height = size * face.Metrics.HeightPerEm;
        var scale = pixelsPerUnit > 0f && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 1f;
        var raylibFont = face.Gpu?.ForPixelHeight(height * scale) ?? RL.GetFontDefault();
        if (string.IsNullOrEmpty(text) || size <= 0f || raylibFont.GlyphCount == 0)
        {
            return raylibFont.Texture;
        }

        // The same arithmetic as raylib's DrawTextEx, in units of this space and with y up.
        var factor = height / raylibFont.BaseSize;
        var padding = raylibFont.GlyphPadding;
        var atlasWidth = (float)raylibFont.Texture.Width;
        var atlasHeight = (float)raylibFont.Texture.Height;
        var top = topLeft.Y - ((face.Metrics.LineHeightPerEm - face.Metrics.HeightPerEm) * size / 2f);
        var x = topLeft.X;
        var bold = face.FakeBold ? FakeBoldOffset(height * scale) / scale : 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var index = RL.GetGlyphIndex(raylibFont, rune.Value);
            var glyph = raylibFont.Glyphs[index];
            var rec = raylibFont.Recs[index];
            if (rune.Value is not (' ' or '\t' or 0xA0 or 0x202F or 0x2009))
            {
                var left = x + ((glyph.OffsetX - padding) * factor);
                var glyphTop = top - ((glyph.OffsetY - padding) * factor);
                var w = (rec.Width + (2f * padding)) * factor;
                var h = (rec.Height + (2f * padding)) * factor;
                var uv = new Rect((rec.X - padding) / atlasWidth, (rec.Y - padding) / atlasHeight, (rec.Width + (2f * padding)) / atlasWidth, (rec.Height + (2f * padding)) / atlasHeight);
                output.Add(new GlyphQuad(new Rect(left, glyphTop - h, w, h), uv));
                if (bold > 0f)
                {
                    output.Add(new GlyphQuad(new Rect(left + bold, glyphTop - h, w, h), uv));
                }
            }

            x += Advance(raylibFont, index, rune.Value) * factor;
        }

        return raylibFont.Texture;
    }

    /// <summary>The advance of a glyph in the font's pixels, the arithmetic of raylib's MeasureTextEx except for the spaces below.</summary>
    private static unsafe float Advance(Font font, int index, int codepoint)
    {
        // raylib only keeps the advance of glyphs that have ink, and of U+0020: the other spaces come with
        // none, and "guide :" would print as "guide:". They take the plain space's advance, the narrow
        // ones about a fifth of an em, as in DejaVu.
        if (codepoint is 0xA0 or 0x202F or 0x2009 && font.Glyphs[index].AdvanceX == 0)
        {
            var space = font.Glyphs[RL.GetGlyphIndex(font, ' ')].AdvanceX;
            return codepoint == 0xA0 ? space : space * NarrowSpaceShare;
        }

        var glyph = font.Glyphs[index];
        return glyph.AdvanceX == 0 ? font.Recs[index].Width : glyph.AdvanceX;
    }

    private static float LineWidth(Font font, string line, float pixelHeight)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            width += Advance(font, RL.GetGlyphIndex(font, rune.Value), rune.Value);
        }

        return width * pixelHeight / font.BaseSize;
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

    // DejaVu's narrow spaces (410 units) against its space (651 units).
    private const float NarrowSpaceShare = 0.63f;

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
        gpu = new GpuFont(_resources, file.Data, file.FileExtension, file.Name.Length > 0 ? file.Name : file.ResourcePath, _log, Ahead?.Take(file), _clock);
        file.Native = gpu;
        _made.Add(gpu);
        return gpu;
    }

    private readonly record struct Face(GpuFont? Gpu, FontMetrics Metrics, bool FakeBold);
}

/// <summary>The engine's text measurer backed by the window's fonts.</summary>
internal sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public Vector2 Measure(FontAsset? font, string text, float size, FontStyle style) => fonts.Measure(font, text, size, style);

    public float LineHeight(FontAsset? font, float size) => fonts.LineHeight(font, size);
}
