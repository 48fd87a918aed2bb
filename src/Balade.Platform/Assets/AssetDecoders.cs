namespace Balade.Platform.Assets;

/// <summary>The bytes of one asset file and where they came from, handed to a decoder.</summary>
/// <param name="Bytes">The whole file.</param>
/// <param name="Name">The asset's name: the file name without its extension.</param>
/// <param name="Extension">The file's extension, lower case, with its dot (".png").</param>
/// <param name="ResourcePath">The resource path the asset was asked for.</param>
public sealed record AssetSource(byte[] Bytes, string Name, string Extension, string ResourcePath);

/// <summary>
/// How one asset type is read: the file extensions that may hold it, in order of preference, and
/// the function that turns a file into the asset. A decoder raises <see cref="InvalidDataException"/>
/// for a file it cannot read; it may run on a worker thread, so it touches no scene state.
/// </summary>
public sealed record AssetDecoder(Type AssetType, IReadOnlyList<string> Extensions, Func<AssetSource, object> Decode);

/// <summary>
/// The asset types the loader knows, by exact type. Engine parts add their own (the audio part adds
/// <see cref="AudioClip"/>, the templates part its template type) before the first load.
/// </summary>
public sealed class AssetDecoderTable
{
    private readonly Dictionary<Type, AssetDecoder> _decoders = [];
    private readonly object _gate = new();

    public static IReadOnlyList<string> TemplateExtensions { get; } = [".xml"];

    public static IReadOnlyList<string> PictureExtensions { get; } = [".png", ".jpg", ".jpeg"];

    public static IReadOnlyList<string> AudioExtensions { get; } = [".wav", ".ogg", ".mp3"];

    public static IReadOnlyList<string> FontExtensions { get; } = [".ttf", ".otf"];

    public static IReadOnlyList<string> TextExtensions { get; } = [".txt", ".xml", ".config"];

    /// <summary>A table with the engine's own types: textures, sprites, texts and fonts.</summary>
    public static AssetDecoderTable CreateDefault()
    {
        var table = new AssetDecoderTable();
        // The loader reads each file afresh for its decoder: the picture may keep it rather than a copy.
        table.Register(new AssetDecoder(typeof(Texture2D), PictureExtensions, s => ImageDecoder.DecodeOwned(s.Bytes, s.Name)));
        table.Register(new AssetDecoder(typeof(Sprite), PictureExtensions, s => new Sprite(ImageDecoder.DecodeOwned(s.Bytes, s.Name))));
        table.Register(new AssetDecoder(typeof(TextAsset), TextExtensions, s => new TextAsset(s.Bytes)));
        table.Register(new AssetDecoder(typeof(FontAsset), FontExtensions, DecodeFont));
        return table;
    }

    /// <summary>Adds or replaces the decoder of its type.</summary>
    public void Register(AssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        lock (_gate)
        {
            _decoders[decoder.AssetType] = decoder;
        }
    }

    public void Register(Type assetType, IReadOnlyList<string> extensions, Func<AssetSource, object> decode) =>
        Register(new AssetDecoder(assetType, extensions, decode));

    public bool TryGet(Type assetType, out AssetDecoder decoder)
    {
        lock (_gate)
        {
            return _decoders.TryGetValue(assetType, out decoder!);
        }
    }

    public IReadOnlyCollection<Type> Types
    {
        get
        {
            lock (_gate)
            {
                return [.. _decoders.Keys];
            }
        }
    }

    private static FontAsset DecodeFont(AssetSource source)
    {
        // A font file starts with an sfnt version tag; anything else would only fail later in the backend.
        var b = source.Bytes;
        var ok = b.Length >= 12 && (
            (b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0)
            || (b[0] == 'O' && b[1] == 'T' && b[2] == 'T' && b[3] == 'O')
            || (b[0] == 't' && b[1] == 'r' && b[2] == 'u' && b[3] == 'e'));
        if (!ok)
        {
            throw new InvalidDataException($"'{source.Name}{source.Extension}' is not a TrueType or OpenType font");
        }

        return new FontAsset(source.Bytes, source.Extension);
    }
}
