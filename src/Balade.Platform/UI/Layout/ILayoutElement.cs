namespace Balade.Platform.UI;

/// <summary>
/// Sizes a component offers to layout groups and fitters; a negative value means "no opinion".
/// Among several components of one object the highest <see cref="LayoutPriority"/> that has an opinion wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
