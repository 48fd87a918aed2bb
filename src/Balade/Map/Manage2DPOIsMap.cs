using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Map;

/// <summary>A POI's picture on a flat map: coloured as selected while its object's name is the map's selected POI.</summary>
public sealed class Manage2DPOIsMap : Behaviour
{
    /// <summary>The selected POI, shared by every picture of the map.</summary>
    public static string mCurrentSelectedPOI = string.Empty;

    public static readonly Color mSelectionColor = new(0.918f, 0.741f, 0f, 1f);
    public static readonly Color mNormalColor = new(0.3f, 0.3f, 0.3f, 1f);

    public RawImage? mImage;

    public void setSelectedPOI(string pPOIName) => mCurrentSelectedPOI = pPOIName ?? string.Empty;

    protected override void Awake() => mImage ??= GetComponent<RawImage>();

    protected override void Update()
    {
        if (mImage is null)
        {
            return;
        }

        var colour = string.Equals(mCurrentSelectedPOI, Name, StringComparison.Ordinal) ? mSelectionColor : mNormalColor;
        if (mImage.Color != colour)
        {
            mImage.Color = colour;
        }
    }
}
