/*
 * Checks the calculations of POILaws with plain values and no scene. The distance d is the one the
 * markers work with, the camera distance divided by 500, and 5 is their base size. The XPath test
 * builds a small document for each identifier.
 */
using System.Xml;
using Balade.Map;
using Balade.Platform.Xml;

namespace Balade.Tests.Map;

/// <summary>The markers' size and drawing-order laws, and the XPath of a POI's page whatever its identifier.</summary>
public sealed class POILawsTests
{
    [Theory]
    [InlineData(0.0f, false, 0f)]
    [InlineData(0.5f, false, 7.0711f)]         // 5 × 2 × √0.5
    [InlineData(0.2f, true, 4.4721f)]          // both laws meet at d = 0.2
    [InlineData(0.5f, true, 2.9721f)]          // 5 × (0.8944 − 0.3)
    [InlineData(1.0f, true, 0.4721f)]
    [InlineData(1.2f, true, 0f)]               // beyond ≈ 1.094 the straight line is negative: held at zero
    [InlineData(5.0f, true, 0f)]
    [InlineData(2.0f, false, 14.1421f)]        // main markers never shrink
    [InlineData(-0.3f, false, 0f)]
    public void Size_follows_the_law_of_its_kind_and_never_turns_negative(float d, bool annex, float expected) =>
        Assert.Equal(expected, POILaws.Size(d, 5f, annex), 3);

    /// <summary>
    /// A closed marker gets 150 × (1 − d), so 75 at d = 0.5, and stays at 0 from d = 1 on. An open
    /// banner gets the full 150 at any distance.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 150)]
    [InlineData(0.5f, false, 75)]
    [InlineData(1f, false, 0)]
    [InlineData(3f, false, 0)]
    [InlineData(3f, true, 150)]
    [InlineData(0.5f, true, 150)]
    public void Nearer_markers_and_open_banners_draw_on_top(float d, bool open, int expected) =>
        Assert.Equal(expected, POILaws.SortingOrder(d, open));

    [Theory]
    [InlineData("aven")]
    [InlineData("l'aven")]
    [InlineData("le \"grand\" aven")]
    [InlineData("l'aven \"du\" causse'")]
    [InlineData("']|//layer[@id='x")]
    public void A_page_XPath_finds_the_layer_of_any_identifier_and_only_it(string id)
    {
        var doc = new XmlDocument();
        var application = doc.AppendChild(doc.CreateElement("application"))!;
        // "POIx" and "x" are decoys: the last identifier, if put between plain quotes, would close
        // them early and make the path select "x" instead of its own layer.
        foreach (var name in new[] { "POI" + id, "POIx", "x" })
        {
            var layer = doc.CreateElement("layer");
            layer.SetAttribute("id", name);
            application.AppendChild(layer);
        }

        var found = doc.SelectNodes(POILaws.LayerXPath(id))!;

        Assert.Equal(1, found.Count);
        Assert.Equal("POI" + id, ((XmlElement)found[0]!).GetAttribute("id"));
    }
}
