using System.Text;

namespace Balade.Map;

/// <summary>
/// The numbers a POI marker lives by: its size and drawing order from its distance to the camera, and the
/// XPath literal of its identifier. Kept apart from the component so they read (and are tested) as laws.
/// </summary>
public static class POILaws
{
    /// <summary>Camera distance (world units) that the laws call d = 1.</summary>
    public const float DistanceUnit = 500f;

    /// <summary>Where the annex law leaves the main one: d = 0.2, where both give 2 × √0.2.</summary>
    public const float AnnexKnee = 0.2f;

    /// <summary>Drawing order of a marker whose banner is open, and of a marker at the camera.</summary>
    public const int FrontOrder = 150;

    /// <summary>
    /// The marker's size at d = distance / 500: poisScale × 2 × √d; an annex marker beyond d = 0.2 shrinks
    /// linearly from there instead and stops at zero, where the straight line would turn negative and mirror it.
    /// </summary>
    public static float Size(float d, float poisScale, bool annex)
    {
        d = MathF.Max(0f, d);
        if (annex && d > AnnexKnee)
        {
            return MathF.Max(0f, (poisScale * 2f * MathF.Sqrt(AnnexKnee)) + ((AnnexKnee - d) * poisScale));
        }

        return poisScale * 2f * MathF.Sqrt(d);
    }

    /// <summary>The canvas order: 150 with the banner open, else 150 at the camera down to 0 at 500 units and beyond.</summary>
    public static int SortingOrder(float d, bool bannerOpen) =>
        bannerOpen ? FrontOrder : (int)((1f - Math.Clamp(d, 0f, 1f)) * FrontOrder);

    /// <summary>
    /// <paramref name="value"/> as an XPath 1.0 string literal: quoted with whichever quote it lacks, or, when
    /// it holds both, a concat() of pieces, so an identifier with a quote cannot end the literal early.
    /// </summary>
    public static string XPathLiteral(string value)
    {
        if (!value.Contains('\'', StringComparison.Ordinal))
        {
            return "'" + value + "'";
        }

        if (!value.Contains('"', StringComparison.Ordinal))
        {
            return "\"" + value + "\"";
        }

        var sb = new StringBuilder("concat(");
        var parts = value.Split('\'');
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", \"'\", ");
            }

            sb.Append('\'').Append(parts[i]).Append('\'');
        }

        return sb.Append(')').ToString();
    }

    /// <summary>The XPath of a POI's content layer: the layer whose id is "POI" followed by the POI's identifier.</summary>
    public static string LayerXPath(string poiName) => "application/layer[@id=" + XPathLiteral("POI" + poiName) + "]";
}
