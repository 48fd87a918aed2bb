using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Switches;

/// <summary>Shows on its own image the sprite of another object's image.</summary>
public sealed class SetSprite : Behaviour
{
    public void setSprite(SceneObject? pObject)
    {
        if (pObject?.GetComponent<Image>() is { } source && GetComponent<Image>() is { } own)
        {
            own.Sprite = source.Sprite;
        }
    }
}
