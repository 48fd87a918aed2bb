using Balade.Platform.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Balade.Platform.Assets.Texture2D;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>The GPU copy of an engine texture, kept in its <c>Native</c>.</summary>
internal sealed class GpuTexture : GpuResource
{
    internal GpuTexture(GpuResources owner, Texture2D texture, int version)
        : base(owner)
    {
        Texture = texture;
        Version = version;
    }

    public Texture2D Texture { get; private set; }

    /// <summary>The engine texture's <c>Version</c> these pixels come from.</summary>
    public int Version { get; internal set; }

    internal bool Repeat { get; set; }

    internal bool Bilinear { get; set; }

    internal bool SettingsApplied { get; set; }

    internal void Replace(Texture2D texture, int version)
    {
        RL.UnloadTexture(Texture);
        Texture = texture;
        Version = version;
        SettingsApplied = false;
    }

    protected internal override void Unload()
    {
        RL.UnloadTexture(Texture);
        Owner.NoteFreed((long)Texture.Width * Texture.Height * 4);
    }
}

/// <summary>
/// Uploads engine textures on first use and again when their pixels change, and keeps the GPU texture in
/// the asset's <c>Native</c> so that releasing the asset frees it. A picture that can be decoded again drops
/// its pixels once uploaded, so a shown picture is in memory once, not twice; a large one that comes without its
/// pixels goes up a band of rows at a time. A texture that is collected without being released (nothing
/// registered it) has its GPU copy freed by <see cref="Sweep"/>, which also hands back the memory of dropped pixels
/// and, after large frees, the C heap's free pages.
/// </summary>
internal sealed class TextureUploader(GpuResources resources, Diagnostics.Logger log)
{
    private const long LargeBytes = 16 << 20;

    // A screen's pictures, once uploaded, leave this much garbage: a picture or two of the window's size.
    private const long CollectAfterDroppedBytes = 6 << 20;

    private const long TrimAfterBytes = 1 << 20;

    // A band of a streamed picture's rows: small beside the picture, large enough that the uploads stay few.
    private const int StreamedBandBytes = 1 << 20;

    private readonly List<(WeakReference<EngineTexture> Texture, GpuTexture Gpu)> _uploaded = [];
    private GpuTexture? _white;
    private bool _trimDue;
    private bool _largeThisFrame;
    private long _droppedBytes;
    private int _sweptAtCollection;

    /// <summary>How many GPU textures this uploader made that are still alive.</summary>
    public int UploadedCount => _uploaded.Count(u => !u.Gpu.IsDisposed);

    /// <summary>A 1×1 white texture for untextured quads, so everything goes through one textured path.</summary>
    public Texture2D White => (_white ??= Upload(EngineTexture.Solid(1, 1, Color.White))).Texture;

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded if needed; null when it cannot be drawn.</summary>
    public GpuTexture? Get(EngineTexture? texture)
    {
        if (texture is null || texture.IsReleased || !resources.IsOpen)
        {
            return null;
        }

        if (texture.Native is GpuTexture gpu && !gpu.IsDisposed)
        {
            if (gpu.Version != texture.Version)
            {
                Refresh(gpu, texture);
            }
        }
        else
        {
            texture.Native?.Dispose();
            var large = (long)texture.Width * texture.Height * 4 >= LargeBytes;
            if (large)
            {
                // A panorama comes with the garbage of its screen's making (its file read, the layer built): collected
                // first, it is not in memory beside the panorama's storage.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }

            gpu = Upload(texture);
            texture.Native = gpu;
            _uploaded.Add((new WeakReference<EngineTexture>(texture), gpu));
            // A picture streamed from its file leaves its bands and its decoding as garbage, as a decoded one leaves its pixels.
            var hadPixels = texture.HasPixels || texture.CanStreamRows;
            if (texture.DropPixels() && hadPixels)
            {
                _droppedBytes += (long)texture.Width * texture.Height * 4;
                if (_largeThisFrame)
                {
                    // Beside a panorama made this frame, the process is at its largest: the pixels of the pictures that
                    // follow it in the frame (the screen it replaces, drawn once more) are handed back at once, not a
                    // frame later with the rest. That frame is a slow one anyway; a collection adds little to it.
                    _droppedBytes = 0;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
            }

            _largeThisFrame |= large;
        }

        if (!gpu.SettingsApplied || gpu.Repeat != texture.Repeat || gpu.Bilinear != texture.Bilinear)
        {
            RL.SetTextureWrap(gpu.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            RL.SetTextureFilter(gpu.Texture, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            gpu.Repeat = texture.Repeat;
            gpu.Bilinear = texture.Bilinear;
            gpu.SettingsApplied = true;
        }

        return gpu;
    }

    /// <summary>
    /// Frees the GPU copies of textures that were collected. Only a full collection can have collected one,
    /// so this does nothing until one has run; the host calls it at the start of each frame.
    /// </summary>
    public int Sweep()
    {
        _largeThisFrame = false;
        CollectDroppedPixels();
        TrimAfterFrees();
        var collections = GC.CollectionCount(GC.MaxGeneration);
        if (collections == _sweptAtCollection)
        {
            return 0;
        }

        _sweptAtCollection = collections;
        var freed = 0;
        _uploaded.RemoveAll(u =>
        {
            if (u.Gpu.IsDisposed)
            {
                return true;
            }

            if (u.Texture.TryGetTarget(out _))
            {
                return false;
            }

            u.Gpu.Dispose();
            freed++;
            return true;
        });
        return freed;
    }

    // The pixels of pictures just uploaded are large arrays the collector would keep committed until some later
    // collection, beside the next screen's: once a screen's worth has gone up, one compacting collection at the start
    // of the next frame hands them back, for every picture uploaded in the frame at once.
    private void CollectDroppedPixels()
    {
        if (_droppedBytes < CollectAfterDroppedBytes)
        {
            return;
        }

        _droppedBytes = 0;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    // The software renderer lets go of a deleted texture's storage once the frames that drew it are done, and the C
    // library keeps what it frees inside its heap: a frame after large frees, the heap hands its free pages back.
    private void TrimAfterFrees()
    {
        if (_trimDue)
        {
            _trimDue = false;
            NativeHeap.Trim();
        }

        if (resources.TakeFreedBytes(TrimAfterBytes))
        {
            _trimDue = true;
        }
    }

    private GpuTexture Upload(EngineTexture texture) => new(resources, LoadTexture(texture), texture.Version);

    private unsafe void Refresh(GpuTexture gpu, EngineTexture texture)
    {
        if (gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                RL.UpdateTexture(gpu.Texture, pixels);
            }

            gpu.Version = texture.Version;
            return;
        }

        gpu.Replace(LoadTexture(texture), texture.Version);
    }

    private unsafe Texture2D LoadTexture(EngineTexture texture)
    {
        if (texture.CanStreamRows)
        {
            return LoadStreamed(texture);
        }

        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var loaded = RL.LoadTextureFromImage(image);
            if (loaded.Id == 0)
            {
                log.Error($"TextureUploader.Upload: the GPU refused the {texture.Width}x{texture.Height} texture '{texture.Name}'.");
            }

            return loaded;
        }
    }

    // A picture that comes without its pixels goes up a band of rows at a time into a texture made empty.
    private unsafe Texture2D LoadStreamed(EngineTexture texture)
    {
        var id = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var loaded = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id == 0)
        {
            log.Error($"TextureUploader.Upload: the GPU refused the {texture.Width}x{texture.Height} texture '{texture.Name}'.");
            return loaded;
        }

        var streamed = texture.TryStreamRows(StreamedBandBytes / (texture.Width * 4), (first, count, rgba) =>
        {
            fixed (byte* rows = rgba)
            {
                Rlgl.UpdateTexture(id, 0, first, texture.Width, count, PixelFormat.UncompressedR8G8B8A8, rows);
            }
        });
        if (!streamed)
        {
            log.Error($"TextureUploader.Upload: the picture '{texture.Name}' is damaged; what could be read of it is drawn.");
        }

        return loaded;
    }
}
