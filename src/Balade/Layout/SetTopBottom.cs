using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>Raises a rectangle's lower edge <see cref="mTopBottomValue2"/> units above its lower anchor, on request.</summary>
public sealed class SetTopBottom : Behaviour
{
    /// <summary>Carried for templates that give it; nothing reads it.</summary>
    public float mTopBottomValue1;
    public float mTopBottomValue2 = 450;

    public void changeTopBottom()
    {
        if (Transform is RectTransform rect)
        {
            rect.OffsetMin = new Vector2(0, mTopBottomValue2);
        }
    }
}
