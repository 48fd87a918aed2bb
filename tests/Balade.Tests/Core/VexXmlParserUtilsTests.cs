/*
 * Exercises VexXmlParserUtils, which turns vectors, quaternions, colours and transforms into XML
 * elements and back. The reader tests parse small literals and check that components are taken by
 * child position and in the invariant number format. The writer tests check child names, the
 * five-decimal pattern and the way back through the readers. The transform test builds parented
 * objects in a scene, because world and local values differ only under a parent that is moved,
 * turned or scaled.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Balade.Core.Codecs;
using Balade.Platform;
using static Balade.Tests.Core.CoreTestScene;

namespace Balade.Tests.Core;

public class VexXmlParserUtilsTests
{
    [Fact]
    public void Readers_TakeComponentsByPosition_WhateverTheChildNames()
    {
        Assert.Equal(new Vector2(1, 2), VexXmlParserUtils.ReadVector2(Xml("<v><x>1</x><y>2</y></v>")));
        Assert.Equal(new Vector2(1, 2), VexXmlParserUtils.ReadVector2(Xml("<v><y>1</y><q>2</q></v>")));
        Assert.Equal(new Vector3(1, 2, 3), VexXmlParserUtils.ReadVector3(Xml("<v><a>1</a><b>2</b><c>3</c></v>")));
        // By name this would be (4, 3, 2, 1); document order gives (1, 2, 3, 4).
        Assert.Equal(new Vector4(1, 2, 3, 4), VexXmlParserUtils.ReadVector4(Xml("<v><w>1</w><z>2</z><y>3</y><x>4</x></v>")));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), VexXmlParserUtils.ReadQuaternion(Xml("<q><x>0.1</x><y>0.2</y><z>0.3</z><w>0.9</w></q>")));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0), VexXmlParserUtils.ReadColor(Xml("<c><r>1</r><g>0.5</g><b>0.25</b><a>0</a></c>")));
    }

    [Fact]
    public void Readers_IgnoreExtraChildren()
    {
        // The fourth child would fail to parse, but a reader stops after the number of components
        // it needs.
        var element = Xml("<v><x>1</x><y>2</y><z>3</z><w>not a number</w></v>");

        Assert.Equal(new Vector2(1, 2), VexXmlParserUtils.ReadVector2(element));
        Assert.Equal(new Vector3(1, 2, 3), VexXmlParserUtils.ReadVector3(element));
    }

    [Fact]
    public void CommentInsideAValueElement_ShiftsTheComponents_AndTheReadFails()
    {
        var element = Xml("<v><!-- position of the POI --><x>1</x><y>2</y></v>");

        // The comment node is child 0, so its words are parsed as X and the real x element is
        // never used for it.
        Assert.Throws<FormatException>(() => VexXmlParserUtils.ReadVector2(element));
    }

    [Fact]
    public void CommentHoldingANumber_IsReadAsTheFirstComponent()
    {
        var element = Xml("<v><!--7--><x>1</x><y>2</y></v>");

        // The comment's 7 becomes X, the x element's 1 becomes Y, and the y element is left over
        // as an extra child.
        Assert.Equal(new Vector2(7, 1), VexXmlParserUtils.ReadVector2(element));
    }

    /// <summary>
    /// A missing child raises the same FormatException as an empty or non-numeric one, so a caller
    /// has one exception type to handle.
    /// </summary>
    [Theory]
    [InlineData("<v><x>1</x></v>")]
    [InlineData("<v/>")]
    [InlineData("<v><x>1</x><y></y></v>")]
    [InlineData("<v><x>1</x><y>deux</y></v>")]
    [InlineData("<v><x>1</x><y>1.5.2</y></v>")]
    public void MissingOrNonNumericComponent_IsRaisedToTheCaller(string xml)
    {
        Assert.Throws<FormatException>(() => VexXmlParserUtils.ReadVector2(Xml(xml)));
    }

    /// <summary>
    /// In the invariant format the comma separates groups and their size is not checked, so "1,5"
    /// is read as 15, not 1.5. Surrounding blanks, a sign and an exponent are accepted.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1,5", 15f)]
    [InlineData("1,000.25", 1000.25f)]
    [InlineData("  -2.5  ", -2.5f)]
    [InlineData("+3", 3f)]
    [InlineData("1e3", 1000f)]
    [InlineData("2.5E-1", 0.25f)]
    [InlineData("<!--c-->4", 4f)]
    public void ComponentText_IsReadInTheInvariantFormat(string text, float expected)
    {
        // Inner text is the concatenation below the child, so a comment inside the child itself is harmless.
        var element = Xml($"<v><x>{text}</x><y>0</y></v>");

        Assert.Equal(expected, VexXmlParserUtils.ReadVector2(element).X);
    }

    [Fact]
    public void WriteVector2_GivesFiveDecimals_AndReadsBack_UnderAFrenchCulture()
    {
        var doc = new XmlDocument();
        // The culture outlives the test body, so it is saved and restored in the finally block; a
        // failed assertion would otherwise leave French formatting on for code that runs later.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");

            var element = VexXmlParserUtils.WriteVector2(new Vector2(1.5f, -2f), doc, "vector2");

            Assert.Equal("vector2", element.Name);
            // The new element belongs to the document but is not attached to its tree; the caller
            // must append it.
            Assert.Null(element.ParentNode);
            Assert.Equal(["x", "y"], element.ChildNodes.Cast<XmlNode>().Select(n => n.Name));
            // French writes a decimal comma, so the dot shows that the writer does not follow the
            // current culture.
            Assert.Equal("1.50000", element["x"]!.InnerText);
            Assert.Equal("-2.00000", element["y"]!.InnerText);
            Assert.Equal(new Vector2(1.5f, -2f), VexXmlParserUtils.ReadVector2(element));
            Assert.Equal(new Vector2(1.5f, 2f), VexXmlParserUtils.ReadVector2(Xml("<v><x>1.5</x><y>2</y></v>")));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Values are padded or rounded to five decimals: 0.123456 becomes 0.12346, so finer detail is
    /// lost on a round trip.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00000")]
    [InlineData(0.123456f, "0.12346")]
    [InlineData(-0.5f, "-0.50000")]
    [InlineData(12345.5f, "12345.50000")]
    public void Writers_UseTheFixedPattern(float value, string expected)
    {
        var element = VexXmlParserUtils.WriteVector3(new Vector3(value, 0, 0), new XmlDocument(), "v");

        Assert.Equal(expected, element.FirstChild!.InnerText);
    }

    [Fact]
    public void Writers_NameTheirChildrenByKind()
    {
        var doc = new XmlDocument();
        string[] Names(XmlElement e) => [.. e.ChildNodes.Cast<XmlNode>().Select(n => n.Name)];

        Assert.Equal(["x", "y", "z"], Names(VexXmlParserUtils.WriteVector3(Vector3.One, doc, "p")));
        Assert.Equal(["x", "y", "z", "w"], Names(VexXmlParserUtils.WriteVector4(Vector4.One, doc, "p")));
        Assert.Equal(["x", "y", "z", "w"], Names(VexXmlParserUtils.WriteQuaternion(Quaternion.Identity, doc, "p")));
        Assert.Equal(["r", "g", "b", "a"], Names(VexXmlParserUtils.WriteColor(Color.Red, doc, "p")));
        // These channels fit into five decimals (0.25 is written as 0.25000), so exact equality
        // survives the round trip.
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), VexXmlParserUtils.ReadColor(VexXmlParserUtils.WriteColor(new Color(0.25f, 0.5f, 0.75f, 1f), doc, "c")));
    }

    [Fact]
    public void Transform_IsWrittenWithWorldPositionAndRotationAndLocalScale_AndReadBackTheSame()
    {
        using var scene = new CoreTestScene();
        var parent = scene.Create("Parent");
        // The parent is moved, turned by 90 degrees and doubled in size, so the source's world
        // values differ from its local ones and a mix-up of the two would show.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var source = scene.Create("Source", parent);
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        source.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        source.Transform.LocalScale = new Vector3(0.5f, 1, 3);

        var element = VexXmlParserUtils.WriteTransform(source.Transform, new XmlDocument());

        Assert.Equal("Transform", element.Name);
        Assert.Equal(["position", "rotation", "scale"], element.ChildNodes.Cast<XmlNode>().Select(n => n.Name));
        // The third child is the local scale; a world scale would include the parent's factor of
        // 2.
        Assert.Equal(new Vector3(0.5f, 1, 3), VexXmlParserUtils.ReadVector3(element.ChildNodes[2]!));

        var otherParent = scene.Create("Other");
        // The target hangs under a different parent, so its world values can match only if the
        // reader sets world position and rotation instead of copying them into the local ones.
        otherParent.Transform.LocalPosition = new Vector3(-4, 5, 6);
        otherParent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var target = scene.Create("Target", otherParent);

        VexXmlParserUtils.ReadTransform(element, target.Transform);

        // Rounding to five decimals and converting through two parents cost precision, hence the
        // tolerance; the scale involves neither and is compared exactly.
        AssertClose(source.Transform.Position, target.Transform.Position);
        AssertClose(source.Transform.Rotation, target.Transform.Rotation);
        Assert.Equal(new Vector3(0.5f, 1, 3), target.Transform.LocalScale);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped; for unit quaternions an absolute value of 1 means equal rotations.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-4f, $"expected {expected}, got {actual}");
}
