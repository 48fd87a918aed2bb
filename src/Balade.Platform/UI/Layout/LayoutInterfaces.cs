namespace Balade.Platform.UI;

/// <summary>Lays out children (layout groups) along both axes.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle (fitters); it runs before the object's group.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>A component whose layout sizes depend on its children and are computed before they are read.</summary>
public interface ILayoutCalculator
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
