using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Course;

/// <summary>The three kinds of course, spelt as the course document and content write them.</summary>
public static class CourseTypes
{
    /// <summary>Posts in a fixed order, from a start post to an end post.</summary>
    public const string Impose = "imposé";

    /// <summary>Posts in any order.</summary>
    public const string Libre = "libre";

    /// <summary>Posts in any order against a time limit.</summary>
    public const string Chronometre = "chronométré";

    /// <summary>In the order the course lists are created.</summary>
    public static IReadOnlyList<string> All { get; } = [Impose, Libre, Chronometre];

    public static bool IsKnown(string type) => All.Contains(type, StringComparer.Ordinal);
}

/// <summary>
/// One checkpoint. In the document model <see cref="mGPSCoord"/> is (longitude, latitude) in degrees; in a
/// running course it is the post's place on the map picture, as fractions from its lower-left corner.
/// </summary>
public sealed record Poste
{
    public string mId = string.Empty;
    public Vector2 mGPSCoord;
    public string mName = string.Empty;
    public bool mIsChecked;

    /// <summary>The post's label in the posts list of the running course, when the screens have one.</summary>
    public SceneObject? mPanelObj;
}

/// <summary>One course of the document.</summary>
public sealed record Parcours
{
    public const string DefaultNiveau = "facile";

    public string mName = string.Empty;
    public string mNiveau = DefaultNiveau;
    public string mMapName = string.Empty;

    /// <summary>Minutes allowed for a "chronométré" course; 0 for the other kinds.</summary>
    public float mMaxtime;

    public List<string> mPostesList = [];
}

/// <summary>One geo-referenced map picture.</summary>
public sealed record ParcoursImage
{
    public Texture2D? mTexture;

    /// <summary>(lon, lat) of the lower-left reference point in x, y; of the upper-right one in z, w.</summary>
    public Vector4 mGPSCoords;

    /// <summary>Pixels of the lower-left reference point in x, y and of the upper-right one in z, w; y counts from the top.</summary>
    public Vector4 mPixelCoords = new(0, 0, 1, 1);
}
