using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Switches;

/// <summary>Gives the image of its object a colour (a wrong answer's red by default).</summary>
public sealed class ChangeImageColor : Behaviour
{
    public Color mColor = new(1f, 0f, 0f, 1f);

    public void changeColor()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.Color = mColor;
        }
    }
}
