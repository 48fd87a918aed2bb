using System.Globalization;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Gallery;

/// <summary>The gallery's answers to its controls: the button's clicks are counted in a label.</summary>
public sealed class GalleryActions : Behaviour
{
    public Text? ClickLabel { get; set; }

    public int ClickCount { get; private set; }

    /// <summary>Called by the gallery's button; says how many times it was pressed.</summary>
    public void RecordClick()
    {
        ClickCount++;
        if (ClickLabel is null || ClickLabel.IsDestroyed)
        {
            Engine.Log.Warning("GalleryActions.RecordClick: no label to show the clicks in.");
            return;
        }

        ClickLabel.Value = ClickCount == 1
            ? "Bouton pressé une fois"
            : string.Create(CultureInfo.InvariantCulture, $"Bouton pressé {ClickCount} fois");
    }
}
