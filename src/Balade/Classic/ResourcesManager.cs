using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>
/// Shows picture files of the data folder in images. A picture decoded once is kept in the engine's asset
/// registry under its file path, so showing it again costs nothing and closing a layer frees what is no
/// longer shown.
/// </summary>
public sealed class ResourcesManager : Behaviour
{
    public static ResourcesManager? mInstance;

    public static ResourcesManager? instance() => mInstance;

    /// <summary>Shows the picture <paramref name="pTexturePath"/> (in the current language's folder, else the default one) in <paramref name="pImage"/>.</summary>
    public void affectSpriteToImage(string pTexturePath, Image? pImage, bool pMipmap)
    {
        var sprite = LoadSprite(pTexturePath);
        if (sprite is not null && pImage is not null)
        {
            pImage.Sprite = sprite;
        }
    }

    /// <summary>The picture as a sprite of the whole texture, pivot at its centre; null (and an error line) when it cannot be read.</summary>
    public Sprite? LoadSprite(string pTexturePath)
    {
        var file = VexApp.getFileLocalizedPath(pTexturePath, string.Empty);
        if (file.Length == 0)
        {
            return null;
        }

        var registry = Engine.Services.Get<AssetLoader>()?.Registry;
        var key = "file:" + file;
        if (registry is not null && registry.TryGet(key, typeof(Sprite), out var kept))
        {
            return (Sprite)kept;
        }

        if (!FileStore.TryReadAllBytes(file, out var bytes, out var error))
        {
            Engine.Log.Error($"ResourcesManager.affectSpriteToImage: {pTexturePath}: {error}");
            return null;
        }

        if (!ImageDecoder.TryDecode(bytes, Path.GetFileNameWithoutExtension(file), out var texture, out _) || texture is null)
        {
            Engine.Log.Error("Sprite not found: " + pTexturePath);
            return null;
        }

        var sprite = new Sprite(texture, pivot: new System.Numerics.Vector2(0.5f, 0.5f)) { Name = texture.Name };
        return registry is null ? sprite : (Sprite)registry.Register(key, typeof(Sprite), sprite);
    }

    protected override void Awake() => mInstance = this;

    protected override void OnDestroy()
    {
        if (mInstance == this)
        {
            mInstance = null;
        }
    }
}
