/*
 * Holds one colour for each selection state and turns a state into the colour to show, by picking
 * its entry and scaling it with a shared multiplier.
 */
namespace Balade.Platform.UI;

/// <summary>The colours of the colour-tint transition.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(245 / 255f, 245 / 255f, 245 / 255f);

    public Color PressedColor { get; set; } = new(200 / 255f, 200 / 255f, 200 / 255f);

    public Color SelectedColor { get; set; } = new(245 / 255f, 245 / 255f, 245 / 255f);

    public Color DisabledColor { get; set; } = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);

    public float ColorMultiplier { get; set; } = 1f;

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        var m = ColorMultiplier;
        // Alpha is scaled with the other channels and each result is held to 0..1: a multiplier of
        // 2 takes the disabled alpha of 128/255 up to 1.
        return new Color(Math.Clamp(c.R * m, 0, 1), Math.Clamp(c.G * m, 0, 1), Math.Clamp(c.B * m, 0, 1), Math.Clamp(c.A * m, 0, 1));
    }
}
