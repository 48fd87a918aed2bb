using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>
/// Keeps the ratio between a rectangle's smaller side and the label's font size that it had at start: the
/// text grows and shrinks with its box. The box is the label's own rectangle, or the first ancestor's that
/// is not empty when the label's own is.
/// </summary>
public sealed class AutoFontSize : Behaviour
{
    private float _oldWidth;
    private float _oldHeight;
    private float _fontSize;
    private float _oldRatio = -1;
    private float _newRatio = -1;
    private RectTransform? _rect;

    /// <summary>Finds the driving rectangle and the start ratio; leaves the ratio unknown (−1) when there is no label or no rectangle yet.</summary>
    public void GettingInitialRatio(SceneObject? t)
    {
        try
        {
            for (var o = t; o is not null; o = o.Parent)
            {
                if (o.Transform is not RectTransform rect)
                {
                    return;
                }

                _rect = rect;
                if (rect.Width != 0 && rect.Height != 0)
                {
                    var label = GetComponent<Text>() ?? throw new InvalidOperationException("no text label");
                    _fontSize = label.FontSize;
                    if (_fontSize > 0)
                    {
                        _newRatio = Math.Min(rect.Width, rect.Height) / _fontSize;
                    }

                    return;
                }
            }
        }
        catch (InvalidOperationException)
        {
            // Tried again next frame: the label may be added later.
        }
    }

    protected override void Start() => GettingInitialRatio(GameObject);

    protected override void Update()
    {
        if (_newRatio == -1)
        {
            GettingInitialRatio(GameObject);
            return;
        }

        if (_rect is null || _rect.IsDestroyed)
        {
            return;
        }

        var width = _rect.Width;
        var height = _rect.Height;
        if (width == _oldWidth && height == _oldHeight && _newRatio == _oldRatio)
        {
            return;
        }

        _oldRatio = _newRatio;
        _oldWidth = width;
        _oldHeight = height;
        _fontSize = Math.Min(width, height) / _newRatio;
        if (GetComponent<Text>() is { } label && _fontSize > 1 && float.IsFinite(_fontSize))
        {
            label.FontSize = (int)_fontSize;
        }
    }
}
