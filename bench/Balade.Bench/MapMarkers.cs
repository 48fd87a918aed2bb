using System.Globalization;
using System.Text;
using System.Xml;
using Balade.Map;
using Balade.Platform;
using Balade.Platform.Scene;

namespace Balade.Bench;

/// <summary>A map layer element with <paramref name="count"/> POIs spread over the park's terrain, and the map object built from it.</summary>
internal static class MapMarkers
{
    public static XmlElement Layer(int count)
    {
        var c = CultureInfo.InvariantCulture;
        var xml = new StringBuilder("<layer id=\"Carte\" type=\"3DLayer\">");
        var side = (int)Math.Ceiling(Math.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            // A grid 1.6 km a side around the park's centre: many markers in view, some far, some near.
            var lat = 43.9785 + (i % side * 0.0145 / side);
            var lon = 3.1878 + (i / side * 0.02 / side);
            var kind = i % 5 == 0 ? "poi_annexe" : "poi";
            xml.Append(c, $"<{kind} id=\"p{i}\"><vector2 param=\"position\"><x>{lat:0.00000}</x><y>{lon:0.00000}</y></vector2><text id=\"title\"><fr>Point {i}</fr></text></{kind}>");
        }

        var doc = new XmlDocument();
        doc.LoadXml(xml.Append("</layer>").ToString());
        return doc.DocumentElement!;
    }

    /// <summary>The map's builder, labels and pointer on an object "Markers" under "map", with every label open.</summary>
    public static Manage3DMap Build(Engine engine, int count)
    {
        var holder = new SceneObject(engine, "Markers", engine.Scene.Find("map"));
        var map = holder.AddComponent<Manage3DMap>();
        var pointer = holder.AddComponent<MapPointer>();
        pointer.mMap = map;
        var labels = holder.AddComponent<MapLabels>();
        labels.mMap = map;
        labels.mPointer = pointer;
        map.initLayer(Layer(count));
        return map;
    }

    public static void OpenAll(Manage3DMap map)
    {
        foreach (var marker in map.Markers)
        {
            if (marker.mEtiquette is { } label)
            {
                label.mStayOpen = true;
                label.openPoint(false);
            }
        }
    }
}
