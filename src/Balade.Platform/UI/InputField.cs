/*
 * A selectable control that exposes whether it has focus; the flag can be set only from inside the
 * class.
 */
namespace Balade.Platform.UI;

public sealed class InputField : Selectable
{
    public bool IsFocused { get; private set; }
}
