using System.Globalization;
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Pano;

/// <summary>
/// A compass in a corner of the panorama: the four letters of its card (the children of <see cref="mCard"/> named "N", "E", "S" and "O")
/// go round its centre as the view turns, so that "N" always points to the north, and a label reads the
/// heading the view faces ("NE 45°"). A visitor who turns a full circle does not lose the north.
/// </summary>
public sealed class PanoCompass : Behaviour
{
    private static readonly string[] Cardinals = ["N", "NE", "E", "SE", "S", "SO", "O", "NO"];
    private static readonly (string Name, float Heading)[] Letters = [("N", 0f), ("E", 90f), ("S", 180f), ("O", 270f)];

    public CameraNavPano? mCamera;

    /// <summary>The object whose children are the card's letters.</summary>
    public SceneObject? mCard;

    /// <summary>The label that reads the heading.</summary>
    public Text? mLabel;

    /// <summary>Distance of the letters from the card's centre, canvas units.</summary>
    public float mRadius = 32f;

    private float _shown = float.NaN;

    /// <summary>The heading's name among the eight points of the compass, in French ("O" for west).</summary>
    public static string Cardinal(float heading)
    {
        var index = (int)MathF.Floor((PanoDirection.Normalize(heading) + 22.5f) / 45f) % 8;
        return Cardinals[index];
    }

    /// <summary>What the label reads for a heading: its point of the compass and its whole degrees.</summary>
    public static string LabelFor(float heading)
    {
        var degrees = (int)MathF.Round(PanoDirection.Normalize(heading)) % 360;
        return Cardinal(heading) + " " + degrees.ToString(CultureInfo.InvariantCulture) + "°";
    }

    protected override void LateUpdate()
    {
        if (mCamera is null || mCamera.IsDestroyed)
        {
            return;
        }

        var heading = mCamera.mAngleY;
        if (heading == _shown)
        {
            return;
        }

        _shown = heading;
        foreach (var (name, letterHeading) in Letters)
        {
            if (mCard?.FindChild(name)?.GetComponent<RectTransform>() is { } letter)
            {
                var a = (letterHeading - heading) * MathF.PI / 180f;
                letter.AnchoredPosition = new Vector2(mRadius * MathF.Sin(a), mRadius * MathF.Cos(a));
            }
        }

        mLabel?.Value = LabelFor(heading);
    }
}
