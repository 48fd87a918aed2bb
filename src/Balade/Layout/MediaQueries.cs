using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>What a rule compares with the screen: its width or its height.</summary>
public enum MediaQueriesType
{
    MaxWidth = 0,
    MaxHeight = 1,
}

/// <summary>One setting a rule may carry; <see cref="Set"/> says whether it applies.</summary>
[TemplateRecord]
public class MediaQueriesSettings
{
    public bool Set;
}

public sealed class WidthQuerieSettings : MediaQueriesSettings
{
    public int Width;
}

public sealed class HeightQuerieSettings : MediaQueriesSettings
{
    public int Height;
}

public sealed class FontSizeQuerieSettings : MediaQueriesSettings
{
    public int FontSize;
}

/// <summary>
/// One rule, meant for a screen of <see cref="TargetSize"/> pixels. Only a width rule acts: below its
/// target it sets the label's font size. <see cref="Width"/> and <see cref="Height"/> are carried for
/// templates that give them; nothing reads them.
/// </summary>
[TemplateRecord]
public sealed class MediaQuerie
{
    public MediaQueriesType MediaQueriesType;
    public int TargetSize;
    public WidthQuerieSettings Width = new();
    public HeightQuerieSettings Height = new();
    public FontSizeQuerieSettings FontSize = new();

    /// <summary>Applies this rule to the text label of <paramref name="t"/>.</summary>
    public void Update(SceneObject? t)
    {
        if (t is null || MediaQueriesType != MediaQueriesType.MaxWidth)
        {
            return;
        }

        if (UiSystem.For(t.Engine).ScreenSize.X < TargetSize && FontSize is { Set: true } && t.GetComponent<Text>() is { } label)
        {
            label.FontSize = FontSize.FontSize;
        }
    }
}

/// <summary>The rules of one label, as the template lists them.</summary>
[TemplateRecord]
public sealed class MediaQueries
{
    public MediaQuerie[] MediaQueriesArr = [];

    /// <summary>Applies the width rule closest to the screen's width, then the height rule closest to its height.</summary>
    public void Update(SceneObject? t)
    {
        if (t is null)
        {
            return;
        }

        var screen = UiSystem.For(t.Engine).ScreenSize;
        MediaQueriesArr.ClosestTo((int)screen.X, MediaQueriesType.MaxWidth)?.Update(t);
        MediaQueriesArr.ClosestTo((int)screen.Y, MediaQueriesType.MaxHeight)?.Update(t);
    }
}

public static class MediaQueriesExtension
{
    /// <summary>Among the rules of kind <paramref name="pType"/>, the one whose target is nearest <paramref name="target"/> (the first on a tie); null when there is none.</summary>
    public static MediaQuerie? ClosestTo(this IEnumerable<MediaQuerie?>? collection, int target, MediaQueriesType pType)
    {
        if (collection is null)
        {
            return null;
        }

        MediaQuerie? best = null;
        var bestDistance = long.MaxValue;
        foreach (var q in collection)
        {
            if (q is null || q.MediaQueriesType != pType)
            {
                continue;
            }

            // In 64 bits: the targets of two far-apart rules would overflow an int.
            var distance = Math.Abs((long)q.TargetSize - target);
            if (distance < bestDistance)
            {
                best = q;
                bestDistance = distance;
            }
        }

        return best;
    }
}
