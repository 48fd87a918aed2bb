using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Automation;

/// <summary>Places UI objects where their canvas draws their rectangle (<see cref="RectTransform.GetScreenRect"/>).</summary>
public sealed class UiScreenRectSource : IScreenRectSource
{
    public Rect? GetScreenRect(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Transform is not RectTransform rt)
        {
            return null;
        }

        // An object on no canvas (or on a world canvas nothing projects) has the empty rectangle.
        var rect = rt.GetScreenRect();
        return rect == default || !float.IsFinite(rect.X) || !float.IsFinite(rect.Y) ? null : rect;
    }
}

/// <summary>The text of plain and rich text labels (a rich label as shown, without its tags).</summary>
public sealed class UiTextSource : ISceneTextSource
{
    public string? GetText(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetComponent<Text>() is { } text)
        {
            return text.Value;
        }

        return target.GetComponent<RichTextLabel>() is { } rich ? (rich.RichText ? rich.ParsedText : rich.Text) : null;
    }
}
