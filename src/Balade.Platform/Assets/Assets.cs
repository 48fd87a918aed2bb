using System.Numerics;

namespace Balade.Platform.Assets;

/// <summary>
/// Something loaded by resource path. Assets are shared: loaders count their users so that
/// "release unused assets" can free what nobody holds (GPU textures, fonts, sounds).
/// </summary>
public abstract class Asset
{
    private int _references;

    public string Name { get; set; } = string.Empty;

    /// <summary>The resource path it was loaded from, without extension.</summary>
    public string ResourcePath { get; set; } = string.Empty;

    public bool IsReleased { get; private set; }

    public int ReferenceCount => _references;

    public void AddReference() => Interlocked.Increment(ref _references);

    public void RemoveReference() => Interlocked.Decrement(ref _references);

    /// <summary>Frees what the backend holds for this asset; the asset must not be drawn or played afterwards.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Native?.Dispose();
        Native = null;
        OnReleased();
    }

    /// <summary>What a backend made of this asset (a GPU texture, a loaded font, a sound); created lazily by the backend.</summary>
    public IDisposable? Native { get; set; }

    protected virtual void OnReleased()
    {
    }
}

/// <summary>
/// A picture decoded to straight-alpha RGBA8 pixels, rows from the top. A picture that can be decoded again
/// (<see cref="Texture2D(int, int, byte[], Func{byte[]})"/>) may let go of its pixels once the backend holds its
/// own copy (<see cref="DropPixels"/>); whoever reads <see cref="Pixels"/> afterwards gets them decoded again.
/// A large picture may even come without its pixels (<see cref="Texture2D(int, int, Func{byte[]}, Func{int, RowBandSink, bool})"/>):
/// the backend then takes its rows a band at a time (<see cref="TryStreamRows"/>), and the whole picture is never
/// in memory beside the backend's copy.
/// </summary>
public sealed class Texture2D : Asset
{
    private readonly Func<byte[]>? _decodeAgain;
    private readonly Func<int, RowBandSink, bool>? _streamRows;
    private byte[]? _pixels;

    public Texture2D(int width, int height, byte[] rgba)
        : this(width, height, rgba, null)
    {
    }

    /// <summary>A picture whose pixels <paramref name="decodeAgain"/> gives again, so they need not stay in memory.</summary>
    public Texture2D(int width, int height, byte[] rgba, Func<byte[]>? decodeAgain)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"a {width}x{height} texture needs {width * height * 4} bytes of RGBA, got {rgba.Length}");
        }

        Width = width;
        Height = height;
        _pixels = rgba;
        _decodeAgain = decodeAgain;
    }

    /// <summary>
    /// A picture not decoded yet: <paramref name="decode"/> gives all its pixels when something reads them, and
    /// <paramref name="streamRows"/>(band rows, sink) hands them over a band at a time (false when the file turns out damaged).
    /// </summary>
    public Texture2D(int width, int height, Func<byte[]> decode, Func<int, RowBandSink, bool> streamRows)
    {
        ArgumentNullException.ThrowIfNull(decode);
        ArgumentNullException.ThrowIfNull(streamRows);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"a texture cannot be {width}x{height}");
        }

        Width = width;
        Height = height;
        _decodeAgain = decode;
        _streamRows = streamRows;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8 pixels, decoded again when they were dropped; a writer calls <see cref="MarkChanged"/> afterwards.</summary>
    public byte[] Pixels
    {
        get
        {
            var pixels = _pixels;
            if (pixels is null)
            {
                pixels = _decodeAgain!();
                if (pixels.Length != Width * Height * 4)
                {
                    throw new InvalidDataException($"'{Name}' decoded again to {pixels.Length} bytes, not the {Width * Height * 4} of a {Width}x{Height} texture");
                }

                _pixels = pixels;
            }

            return pixels;
        }
    }

    /// <summary>False once the pixels were dropped and nobody has read them since.</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>
    /// True for a picture that can be decoded again and was never changed in place: its pixels are the file's,
    /// so they can be dropped and given back unchanged.
    /// </summary>
    public bool CanDropPixels => _decodeAgain is not null && Version == 0 && !KeepPixels;

    /// <summary>Keeps the pixels in memory even once uploaded, for a picture read often (a height map, a mask).</summary>
    public bool KeepPixels { get; set; }

    /// <summary>Bumped when <see cref="Pixels"/> change, so backends upload again.</summary>
    public int Version { get; private set; }

    public bool Repeat { get; set; }

    public bool Bilinear { get; set; } = true;

    public void MarkChanged()
    {
        // Changed pixels are no longer the file's: from now on they stay.
        _ = Pixels;
        Version++;
    }

    /// <summary>True while the pixels are not in memory and can be handed over a band at a time instead.</summary>
    public bool CanStreamRows => _pixels is null && _streamRows is not null && CanDropPixels;

    /// <summary>
    /// Hands the pixels to <paramref name="sink"/> <paramref name="bandRows"/> rows at a time without keeping them;
    /// false when it cannot (<see cref="CanStreamRows"/> is false) or the file turned out damaged part way.
    /// </summary>
    public bool TryStreamRows(int bandRows, RowBandSink sink) => CanStreamRows && _streamRows!(bandRows, sink);

    /// <summary>Lets go of the pixels when <see cref="CanDropPixels"/>; true when they were dropped.</summary>
    public bool DropPixels()
    {
        if (!CanDropPixels)
        {
            return false;
        }

        _pixels = null;
        return true;
    }

    public static Texture2D Solid(int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        return new Texture2D(width, height, pixels);
    }
}

/// <summary>A region of a texture used as a UI picture. <see cref="Rect"/> is in texture pixels, origin top-left.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect? rect = null, Vector2? pivot = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    public float Width => Rect.Width;

    public float Height => Rect.Height;
}

/// <summary>A TrueType or OpenType font file, rasterised by the backend at the sizes it is drawn at.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(byte[] data, string fileExtension = ".ttf")
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        FileExtension = fileExtension;
    }

    public byte[] Data { get; }

    public string FileExtension { get; }
}

/// <summary>A sound file kept encoded (WAV, OGG or MP3); its length is known without a sound device.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] data, string fileExtension, float length)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        FileExtension = fileExtension;
        Length = length;
    }

    public byte[] Data { get; }

    public string FileExtension { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }
}

/// <summary>A text or XML file.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(byte[] bytes) => Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public byte[] Bytes { get; }

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}
