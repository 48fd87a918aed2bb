/*
 * Pins down how VexTextUtils.getTextByLanguage chooses a text: the child for the current manager's
 * language, then the French child, then the inner text of the element itself. Most cases set
 * mCurrentLanguage on a manager in a CoreTestScene and pass in an element parsed by the Xml
 * helper; the others do without a manager or without an element.
 */
using Balade.Core.App;
using Balade.Core.Codecs;

using static Balade.Tests.Core.CoreTestScene;

namespace Balade.Tests.Core;

public class VexTextUtilsTests
{
    private const string Title = "<title><fr>Le marais</fr><en>The marsh</en></title>";

    /// <summary>
    /// The code acts as an XPath expression, so "en[2]" picks the second en child. With neither a
    /// matching nor a French child, the whole inner text is returned, hence "OneEins". An empty en
    /// element counts as found and hides the French text.
    /// </summary>
    [Theory]
    [InlineData("en", Title, "The marsh")]
    [InlineData("fr", Title, "Le marais")]
    [InlineData("de", Title, "Le marais")]
    [InlineData("en", "<title>Texte seul</title>", "Texte seul")]
    [InlineData("fr", "<title>Texte seul</title>", "Texte seul")]
    [InlineData("fr", "<title><en>One</en><de>Eins</de></title>", "OneEins")]
    [InlineData("en", "<title><fr>Premier</fr><en>First</en><en>Second</en></title>", "First")]
    [InlineData("en", "<title><fr>Le <b>marais</b></fr><en>The <b>marsh</b></en></title>", "The marsh")]
    [InlineData("en", "<title><fr>Vide</fr><en/></title>", "")]
    [InlineData("en", "<title lang='en'>Attribut</title>", "Attribut")]
    [InlineData("en[2]", "<title><en>First</en><en>Second</en></title>", "Second")]
    public void Text_IsTakenInTheCurrentLanguage_ThenTheDefault_ThenTheElementItself(string language, string xml, string expected)
    {
        using var scene = new CoreTestScene();
        var manager = scene.Create("App").AddComponent<VexAppManager>();
        manager.mCurrentLanguage = language;

        Assert.Equal(expected, VexTextUtils.getTextByLanguage(Xml(xml)));
    }

    [Fact]
    public void WithoutAManager_TheFrenchTextIsTaken()
    {
        // No scene is opened here, so the static slot is cleared by hand.
        VexAppManager.mInstance = null;

        Assert.Equal("Le marais", VexTextUtils.getTextByLanguage(Xml(Title)));
    }

    [Fact]
    public void AbsentElement_GivesTheEmptyString()
    {
        Assert.Equal(string.Empty, VexTextUtils.getTextByLanguage(null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("en[")]
    [InlineData("@lang")]
    public void LanguageCodeThatSelectsNoElement_FallsBackToTheDefault(string language)
    {
        using var scene = new CoreTestScene();
        var manager = scene.Create("App").AddComponent<VexAppManager>();
        manager.mCurrentLanguage = language;

        Assert.Equal("Le marais", VexTextUtils.getTextByLanguage(Xml("<title lang='en'><fr>Le marais</fr><en>The marsh</en></title>")));
    }
}
