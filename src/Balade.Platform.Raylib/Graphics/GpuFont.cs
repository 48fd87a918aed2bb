using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// A font file's rasterisations, one per pixel-size bucket, kept in the <c>FontAsset</c>'s <c>Native</c>. A size not
/// drawn for a while is freed (<see cref="ReleaseIdleSizes"/>): the sizes of screens left behind would otherwise stay
/// for the whole run, a megabyte or more each for the large ones.
/// </summary>
internal sealed class GpuFont : GpuResource
{
    private readonly Dictionary<int, Size> _sizes = [];
    private readonly HashSet<int> _everLoaded = [];
    private readonly FontClock _clock;
    private readonly (long Frame, long Start) _made;
    private readonly byte[] _data;
    private readonly string _extension;
    private readonly Diagnostics.Logger _log;
    private readonly string _name;
    private readonly Dictionary<int, FontRaster> _ahead;

    /// <param name="ahead">Sizes rasterised ahead, by pixel size; this font uploads them when they are first drawn and frees the others.</param>
    /// <param name="clock">The frames by which sizes fall idle; without one, sizes stay until the font goes.</param>
    internal GpuFont(GpuResources owner, byte[] data, string extension, string name, Diagnostics.Logger log, Dictionary<int, FontRaster>? ahead = null, FontClock? clock = null)
        : base(owner)
    {
        _clock = clock ?? new FontClock();
        _made = (_clock.Frame, _clock.FrameStart);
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

    /// <summary>The pixel sizes rasterised so far, the idle ones freed since included.</summary>
    public IEnumerable<int> LoadedSizes => _everLoaded;

    /// <summary>The rasterisation to draw <paramref name="pixelHeight"/> (raylib's ascent-to-descent size) with.</summary>
    public Font ForPixelHeight(float pixelHeight)
    {
        var bucket = FontSizes.Bucket(pixelHeight);
        if (_sizes.TryGetValue(bucket, out var size))
        {
            size.Drawn(_clock);
            return size.Font;
        }

        var font = _ahead.Remove(bucket, out var raster) ? raster.Upload() : Rasterise(bucket);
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

        _sizes[bucket] = new Size(font, _clock);
        _everLoaded.Add(bucket);
        return font;
    }

    /// <summary>
    /// Frees the sizes not drawn for <see cref="FontClock.IdleFrames"/> frames and <see cref="FontClock.IdleTime"/>,
    /// and the sizes rasterised ahead that were not drawn as long after this font was made; returns how many.
    /// On the window's thread, between frames: a size handed out in this frame is never idle.
    /// </summary>
    public int ReleaseIdleSizes()
    {
        if (IsDisposed)
        {
            return 0;
        }

        var freed = 0;
        var fallback = RL.GetFontDefault().Texture.Id;
        // Removing while enumerating is allowed for a dictionary, and this runs every frame: no copy of the keys.
        foreach (var (bucket, size) in _sizes)
        {
            if (!_clock.IsIdle(size.Frame, size.Start))
            {
                continue;
            }

            _sizes.Remove(bucket);
            var font = size.Font;
            if (font.Texture.Id != fallback)
            {
                Owner.NoteFreed((long)font.Texture.Width * font.Texture.Height);
                RL.UnloadFont(font);
            }

            freed++;
        }

        if (_ahead.Count > 0 && _clock.IsIdle(_made.Frame, _made.Start))
        {
            foreach (var raster in _ahead.Values)
            {
                raster.Dispose();
                freed++;
            }

            _ahead.Clear();
        }

        return freed;
    }

    private Font Rasterise(int pixelSize) => FontRaster.RasteriseOntoTexture(_data, _extension, pixelSize, FontCodepoints.All);

    protected internal override void Unload()
    {
        var fallback = RL.GetFontDefault();
        foreach (var font in _sizes.Values.Select(s => s.Font))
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

    /// <summary>One rasterised size and the frame that last drew it.</summary>
    private sealed class Size(Font font, FontClock clock)
    {
        public Font Font { get; } = font;

        public long Frame { get; private set; } = clock.Frame;

        public long Start { get; private set; } = clock.FrameStart;

        public void Drawn(FontClock now)
        {
            Frame = now.Frame;
            Start = now.FrameStart;
        }
    }
}
