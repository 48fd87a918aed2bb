namespace Balade.Platform.Assets;

/// <summary>
/// Finds an asset by resource path (relative, forward slashes, no extension) and type. Templates and
/// scene files reach every picture, sound or font they name through the one set in <c>engine.Services</c>.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when nothing of that type is found at that path.</summary>
    object? Resolve(string resourcePath, Type assetType);
}
