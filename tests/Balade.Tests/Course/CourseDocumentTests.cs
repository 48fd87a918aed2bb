/*
 * Checks how the text of a course document becomes a CourseDocument: which values are kept, which
 * defaults are filled in and which message comes back when a value is refused. Each test hands
 * some text, or the shared fixture document, to CourseFixtures.Parse and compares the posts,
 * courses and images it gets. The tests share no state of their own; the one that switches the
 * current culture puts it back before it ends.
 */
using System.Globalization;
using System.Numerics;
using Balade.Course;

namespace Balade.Tests.Course;

public sealed class CourseDocumentTests
{
    [Fact]
    public void TheModel_HoldsEveryAttributeOfTheDocument()
    {
        var document = CourseFixtures.Parse();

        Assert.Equal(["31", "32", "33", "34", "35"], document.Posts.Keys);
        Assert.Equal("Le vieux chêne", document.Posts["31"].mName);
        // Coordinates are written longitude first, so X is the longitude and Y the latitude:
        // 3.002;44.001 becomes (3.002, 44.001).
        Assert.Equal(new Vector2(3.002f, 44.001f), document.Posts["31"].mGPSCoord);
        Assert.Equal(new Vector2(3.005f, 44.0045f), document.Posts["35"].mGPSCoord);

        Assert.Equal(CourseTypes.All, document.CoursesByType.Keys);
        var impose = Assert.Single(document.CoursesOf(CourseTypes.Impose));
        // Découverte has an empty niveau and no max_time; the model answers with facile and 0.
        Assert.Equal(("Découverte", "carte", "facile", 0f), (impose.mName, impose.mMapName, impose.mNiveau, impose.mMaxtime));
        Assert.Equal(["31", "32", "33"], impose.mPostesList);
        var libre = Assert.Single(document.CoursesOf(CourseTypes.Libre));
        // The document gives this course a max_time of 12, yet the model holds 0: the limit is not
        // carried over for a libre course.
        Assert.Equal(("moyen", 0f), (libre.mNiveau, libre.mMaxtime));
        var timed = Assert.Single(document.CoursesOf(CourseTypes.Chronometre));
        Assert.Equal(30f, timed.mMaxtime);
        Assert.Equal(["31", "35"], timed.mPostesList);

        var image = Assert.Single(document.Images);
        Assert.Equal("carte", image.Id);
        // The bottom-left pair fills X and Y, the top-right pair Z and W; the pixel points below
        // follow the same order.
        Assert.Equal(new Vector4(3.000f, 44.000f, 3.010f, 44.005f), image.GpsCoords);
        Assert.Equal(new Vector4(20, 90, 180, 10), image.PixelCoords);
    }

    [Fact]
    public void Pairs_FollowTheDocumentRules_AndRepeatedPostsReplaceEarlierOnes()
    {
        // Id 1 occurs twice and the later element wins, name and coordinates alike. The blanks
        // around its numbers are accepted, and the lone number of post 2 gives the zero vector
        // instead of an error.
        var document = CourseFixtures.Parse("""
            <co><poislist>
              <poi id="1" nom="first" gps="2.5;44.1;9"/>
              <poi id="2" gps="2.5"/>
              <poi id="1" nom="second" gps=" 1.5 ; -0.25 "/>
            </poislist>
            <data><image id="plan" gps_bas_gauche="1;2" gps_haut_droit="3;4"/></data></co>
            """);

        Assert.Equal(["1", "2"], document.Posts.Keys);
        Assert.Equal(("second", new Vector2(1.5f, -0.25f)), (document.Posts["1"].mName, document.Posts["1"].mGPSCoord));
        Assert.Equal(Vector2.Zero, document.Posts["2"].mGPSCoord);
        // The three-number post above is replaced by its namesake, so the rule that a third number
        // is ignored needs a document of its own.
        Assert.Equal(new Vector2(2.5f, 44.1f), CourseFixtures.Parse("<co><poislist><poi id='x' gps='2.5;44.1;9'/></poislist></co>").Posts["x"].mGPSCoord);

        // No pixel reference points: the loader frames the whole picture instead.
        Assert.Null(Assert.Single(document.Images).PixelCoords);
        // A document without a parcourslist still answers for each type, with an empty list.
        Assert.All(CourseTypes.All, t => Assert.Empty(document.CoursesOf(t)));
    }

    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void Numbers_AreReadInTheInvariantFormat_WhateverTheCulture(string culture)
    {
        // The culture stays set on the thread after the method returns, so it is restored in the
        // finally block even when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var document = CourseFixtures.Parse();
            Assert.Equal(new Vector2(3.002f, 44.001f), document.Posts["31"].mGPSCoord);
            Assert.Equal(new Vector4(3.000f, 44.000f, 3.010f, 44.005f), document.Images[0].GpsCoords);
            // 3,5 is a valid number in French and German, so this would parse if the current
            // culture were consulted.
            Assert.Throws<CourseDocumentException>(() => CourseFixtures.Parse("<co><poislist><poi id='x' gps='3,5;44,1'/></poislist></co>"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("<co><poislist>\n<poi id='x' gps='3,5;44.1'/></poislist></co>", "line 2: gps of 'poi' 'x': '3,5;44.1' is not two numbers")]
    [InlineData("<co><poislist><poi id='x' gps='NaN;44.1'/></poislist></co>", "'NaN;44.1' is not two numbers")]
    [InlineData("<co><poislist><poi id='x' gps='3.5;'/></poislist></co>", "'3.5;' is not two numbers")]
    [InlineData("<co><image id='m' pos_haut_droit='10;abc'/></co>", "pos_haut_droit of 'image' 'm'")]
    [InlineData("<co><poislist><poi nom='sans id' gps='3;44'/></poislist></co>", "a 'poi' element has no id")]
    [InlineData("<co><parcourslist><parcours id='A' type='sprint'/></parcourslist></co>", "the course 'A' has the type 'sprint', none of imposé, libre, chronométré")]
    [InlineData("<co><parcourslist><parcours id='A' type='chronométré' max_time='12.5'/></parcourslist></co>", "the timed course 'A' has max_time '12.5', not a whole number of minutes")]
    [InlineData("<co><parcourslist><parcours id='A' type='chronométré'/></parcourslist></co>", "the timed course 'A' has max_time ''")]
    [InlineData("<co><parcourslist><parcours id='A' type='chronométré' max_time='-3'/></parcourslist></co>", "max_time '-3'")]
    [InlineData("<html><body>Service indisponible</body></html>", "the root element is 'html', not 'co'")]
    [InlineData("<co><poislist><poi id='31' nom='Le vieux", "course_orientation.xml, line 1")]
    [InlineData("", "course_orientation.xml")]
    public void ABadValue_RejectsTheDocument_SayingWhereAndWhy(string text, string expected)
    {
        // Assert.Throws wants this exact type, so the cut-off and the empty document also prove
        // that an XML syntax error does not escape as an XmlException.
        var e = Assert.Throws<CourseDocumentException>(() => CourseFixtures.Parse(text));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
