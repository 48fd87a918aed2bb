/*
 * Installs the built-in demo kiosk into an emptied data folder and checks it without a window. The
 * constructor installs and starts it, and xUnit builds a new instance for each test, so both tests
 * begin on the French home screen with a scene of their own. The first test is one long walk: each
 * press depends on the screen left by the press before it, and the results are read back as child
 * names, visible texts and sprites. The second presses nothing and compares the loaded config
 * document with the templates and pictures on disk.
 */
using Balade.Platform.Assets;
using Balade.Platform.UI;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The built-in demo kiosk "Maison du Parc" walked headless by its own buttons, in French and English.</summary>
[Collection(ClassicCollection.Name)]
public sealed class DemoKioskTests : IDisposable
{
    private const string Kiosk = "Kiosque";
    /// <summary>
    /// A sequence holds its current step below RootPanelSequence, so a step's name is part of the
    /// path of each of its buttons and a path stops resolving once its step is left.
    /// </summary>
    private const string Steps = Kiosk + "/Visite/RootPanelSequence";

    private readonly ClassicScene _scene = new();

    public DemoKioskTests()
    {
        // This delete is not recursive and throws if the folder holds anything, so nothing may be
        // written there before it. The install has to come next and Start last, because Start
        // needs the installed config.xml.
        Directory.Delete(_scene.DataFolder);
        Assert.True(ClassicInstall.EnsureInstalled(_scene.DataRoot, ClassicInstall.BuiltinDemoFolder(BuiltinResources.DefaultRoot), "config.xml", _scene.Log));
        _scene.Start();
    }

    public void Dispose() => _scene.Dispose();

    private void Press(string path)
    {
        // Calls the button directly, without pointer input, then runs eight frames so that the
        // screen change has settled before the next path is looked up.
        _scene.Get<VexButton>(path).press();
        _scene.Frames(8);
    }

    // The screens of the kiosk, without its attract video (an element of its own, over every screen).
    private List<string> Screens() => [.. _scene.Children(Kiosk).Where(n => n != "Veille")];

    /// <summary>
    /// The query is lazy and walks the tree again each time it is enumerated. Hidden texts and
    /// those of a screen about to be destroyed are left out, so a match means that the text is
    /// showing now.
    /// </summary>
    private IEnumerable<string> Texts() =>
        _scene.Get(Kiosk).GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy && !t.GameObject.IsPendingDestroy).Select(t => t.Value);

    [Fact]
    public void Home_sequence_gallery_and_back_in_both_languages_without_a_single_error()
    {
        Assert.Equal(["FicheAccueil"], Screens());
        Assert.Contains("Parc des Solvanes", Texts());
        Assert.Contains("Découvrir le parc", Texts());
        Assert.NotNull(_scene.Get<ScaleAnim>(Kiosk + "/FicheAccueil/Carte/Decouvrir"));
        Assert.NotNull(_scene.Get<GroupAnim>(Kiosk + "/FicheAccueil/Pastilles"));

        Press(Kiosk + "/FicheAccueil/Carte/Decouvrir");
        Assert.Equal(["Visite"], Screens());
        Assert.Equal(["Causses"], _scene.Children(Steps));
        Press(Steps + "/Causses/Suivant");
        Assert.Equal(["Gorges"], _scene.Children(Steps));

        var tips = _scene.Get(Steps + "/Gorges/Conseils/ChildrenRoot");
        Assert.False(tips.ActiveSelf);
        _scene.Get<Toggle>(Steps + "/Gorges/Conseils").IsOn = true;
        Assert.True(tips.ActiveSelf);

        // The language changes while the step is on screen and its tips are open. Texts() skips
        // inactive objects, so finding the sentence about marked trails also proves that the panel
        // stayed open through the change.
        Press(Kiosk + "/Visite/Bandeau/English");
        Assert.Equal("EN", VexApp.mCurrentLanguage);
        Assert.Contains("Water and the Solvane gorges", Texts());
        Assert.Contains("Stay on the marked trails, carry water and keep away from the cliff edges.", Texts());
        Assert.Contains("Hiking tips", Texts());

        Press(Steps + "/Gorges/Precedent");
        Assert.Equal(["Causses"], _scene.Children(Steps));
        Assert.Contains("The causses, plateaus born of the sea", Texts());
        // From Causses, three presses pass Gorges and Flore and end on Patrimoine, the fourth
        // step.
        Press(Steps + "/Causses/Suivant");
        Press(Steps + "/Gorges/Suivant");
        Press(Steps + "/Flore/Suivant");
        Assert.Contains("Step 4 of 4", Texts());

        Press(Steps + "/Patrimoine/VoirGalerie");
        Assert.Equal(["Galerie"], Screens());
        var gallery = _scene.Get<VexSimpleLayer>(Kiosk + "/Galerie");
        Assert.Equal("vautour", _scene.Get<Image>(Kiosk + "/Galerie/ImageFull").Sprite!.Name);
        Press(Kiosk + "/Galerie/Image0");
        Assert.Equal("causses", _scene.Get<Image>(Kiosk + "/Galerie/ImageFull").Sprite!.Name);
        // Image3 selects index 3. Three presses of Suivante would lead to 6, but 5 is expected:
        // the gallery stops at its last picture instead of wrapping round.
        Press(Kiosk + "/Galerie/Image3");
        Press(Kiosk + "/Galerie/Suivante");
        Press(Kiosk + "/Galerie/Suivante");
        Press(Kiosk + "/Galerie/Suivante");
        Assert.Equal(5, gallery.mCurrentImageIndex);
        Assert.Equal("belvedere", _scene.Get<Image>(Kiosk + "/Galerie/ImageFull").Sprite!.Name);

        Press(Kiosk + "/Galerie/Bandeau/Accueil");
        Assert.Equal(["FicheAccueil"], Screens());
        Assert.Contains("Discover the park", Texts());
        Press(Kiosk + "/FicheAccueil/Carte/Galerie");
        Assert.Equal(["Galerie"], Screens());
        // The component is fetched again because the earlier one belonged to a screen since
        // closed. Index 0 shows that a reopened gallery forgets the 5 it was left at.
        Assert.Equal(0, _scene.Get<VexSimpleLayer>(Kiosk + "/Galerie").mCurrentImageIndex);
        Press(Kiosk + "/Galerie/Bandeau/Accueil");
        Assert.Equal(96, _scene.Get<Image>(Kiosk + "/FicheAccueil/Carte/Langue").Sprite!.Width);
        Press(Kiosk + "/FicheAccueil/Carte/Francais");
        Assert.Contains("Découvrir le parc", Texts());

        Assert.Empty(_scene.Errors);
        // Only warnings ending in " - nextLayer" or " - closeLayer" are tolerated; any other one
        // fails the walk.
        Assert.DoesNotContain(_scene.Warnings, w => !w.EndsWith(" - nextLayer", StringComparison.Ordinal) && !w.EndsWith(" - closeLayer", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_element_of_the_demo_has_a_template_and_every_picture_exists_in_French()
    {
        var doc = _scene.App.mAppDoc!;
        foreach (System.Xml.XmlElement e in doc.SelectNodes("//UIElem|//Layer")!)
        {
            var type = e.GetAttribute("type");
            // A type containing "Layer" shares the one Layer template, so SequenceLayer and
            // SimpleLayer both look for "Layer", while Button looks for "Button".
            var template = VexManageUI.TemplateFolder + (type.Contains("Layer", StringComparison.Ordinal) ? "Layer" : type);
            Assert.True(File.Exists(Path.Combine(BuiltinResources.DefaultRoot, template + ".xml")), $"{e.GetAttribute("name")}: no template {template}");
        }

        foreach (System.Xml.XmlElement picture in doc.SelectNodes("//BackgroundImage")!)
        {
            var path = picture.InnerText;
            Assert.True(File.Exists(Path.Combine(_scene.DataFolder, "FR", path)), path);
            if (path.EndsWith("_thumb.png", StringComparison.Ordinal))
            {
                // A thumbnail also needs its full picture, found by dropping the suffix:
                // "a_thumb.png" requires "a.png" in the same folder.
                Assert.True(File.Exists(Path.Combine(_scene.DataFolder, "FR", path.Replace("_thumb", string.Empty, StringComparison.Ordinal))), path);
            }
        }

        foreach (System.Xml.XmlElement text in doc.SelectNodes("//Text")!)
        {
            // A missing FR child gives null, which counts as blank, so an absent translation fails
            // just like an empty one.
            Assert.False(string.IsNullOrWhiteSpace(text.SelectSingleNode("FR")?.InnerText), text.OuterXml);
        }
    }
}
