namespace Balade.Map;

/// <summary>The four kinds of POI elements of a map layer, in the order the map ranks their labels.</summary>
public enum POIKind
{
    Main,
    View,
    Annex,
    Indicative,
}
