using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Switches;

/// <summary>Gives the text label of its object a colour (a found answer's green by default).</summary>
public sealed class ChangeTextColor : Behaviour
{
    public Color mColor = new(0f, 0.8f, 0f, 1f);

    public void changeTextColor()
    {
        if (GetComponent<Text>() is { } plain)
        {
            plain.Color = mColor;
        }
        else if (GetComponent<RichTextLabel>() is { } rich)
        {
            rich.Color = mColor;
        }
    }
}
