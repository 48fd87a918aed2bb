using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Switches;

/// <summary>
/// Reveals a picture: on <see cref="affectImage"/> the image shows <see cref="mTexture"/> and the first active
/// text label on this object or below it is hidden with its object (the label game's answers).
/// </summary>
public sealed class AffectImage : Behaviour
{
    public Texture2D? mTexture;

    public Image? mImage;

    public void affectImage()
    {
        if (mTexture is null || mImage is null || mImage.IsDestroyed)
        {
            return;
        }

        mImage.Sprite = new Sprite(mTexture);
        mImage.Color = Platform.Color.White;
        if (GetComponentInChildren<Text>() is { } label)
        {
            label.GameObject.SetActive(false);
        }
    }
}
