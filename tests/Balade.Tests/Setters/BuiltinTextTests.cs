/*
 * Checks the default texts of the built-in templates in two ways: by opening them in a test scene
 * and reading labels, and by scanning the template XML on disk. The constructor loads the prefabs,
 * loading-screen sprites and fonts into the scene for the first way. Open and Label then create a
 * page and read one label, before and after language changes. The scan compares each template text
 * with BuiltinTexts, using PathOf to name the object that holds it.
 */
using System.Xml;
using Balade.Core.Codecs;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

/// <summary>
/// The built-in screens speak the visitor's language: every button label of the built-in templates shows a
/// French or English default that follows the language, and the visit's document can still replace it.
/// </summary>
public sealed class BuiltinTextTests : IDisposable
{
    /// <summary>
    /// The scan reads this folder straight from disk, so it covers each XML template there whether
    /// or not another test opens it.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "builtin", "Prefabs");

    private readonly SetterScene _scene = new();

    public BuiltinTextTests()
    {
        // Each file keeps its folder name as a prefix, because templates are asked for by paths
        // such as Prefabs/UI/ModalCard.
        foreach (var folder in new[] { "Prefabs", "Sprites/LoadingScreens", "Fonts" })
        {
            var from = Path.Combine(AppContext.BaseDirectory, "builtin", folder);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                _scene.AddFile(Path.Combine(folder, Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
            }
        }
    }

    public void Dispose() => _scene.Dispose();

    private SceneObject Open(string prefab, string children = "")
    {
        var doc = _scene.Document($"""<application><layer id="Page" type="SimpleUILayer" prefab="{prefab}">{children}</layer></application>""");
        var layer = _scene.Manager.createLayer(doc.SelectSingleNode("application/layer"), null)!;
        _scene.Frame();
        return layer;
    }

    /// <summary>
    /// Activates the object that holds the label, then reads the text. A button such as Game can be
    /// hidden when the document gives it no layer, and its label has to be tested all the same.
    /// </summary>
    private static string Label(SceneObject layer, string path)
    {
        var label = layer.FindChild(path)!;
        label.Parent!.SetActive(true);
        return label.GetComponent<Text>()!.Value;
    }

    [Theory]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Previous/Label", "Précédent", "Previous")]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Next/Label", "Suivant", "Next")]
    [InlineData("Prefabs/UI/SimpleUITextPanel", "Previous/Label", "Précédent", "Previous")]
    [InlineData("Prefabs/UI/SimpleUITextPanel", "Next/Label", "Suivant", "Next")]
    [InlineData("Prefabs/UI/ModalCard", "Card/Close/Label", "Fermer", "Close")]
    [InlineData("Prefabs/UI/DialoguePanel", "Previous/Label", "Précédent", "Previous")]
    [InlineData("Prefabs/UI/DialoguePanel", "Next/Label", "Suivant", "Next")]
    [InlineData("Prefabs/UI/DialoguePanel", "More/Label", "En savoir plus", "Learn more")]
    [InlineData("Prefabs/UI/DialoguePanel", "Game/Label", "Jouer", "Play")]
    public void A_built_in_button_speaks_the_visitors_language_and_follows_a_change(string prefab, string label, string french, string english)
    {
        // The field is set before the page exists, so this first check covers a label created
        // under English. The later checks go through changeLanguage and cover labels that are
        // already on screen.
        _scene.Manager.mCurrentLanguage = "en";
        var layer = Open(prefab);
        Assert.Equal(english, Label(layer, label));

        _scene.Manager.changeLanguage("fr");
        Assert.Equal(french, Label(layer, label));

        // Any language without built-in texts reads the French ones.
        _scene.Manager.changeLanguage("de");
        Assert.Equal(french, Label(layer, label));
        Assert.Empty(_scene.Errors);
    }

    [Theory]
    [InlineData("Prefabs/UI/SimpleUIPanel", "PreviousLabel", "Previous/Label")]
    [InlineData("Prefabs/UI/ModalCard", "CloseLabel", "Card/Close/Label")]
    [InlineData("Prefabs/UI/DialoguePanel", "MoreLabel", "More/Label")]
    public void The_visits_document_replaces_a_built_in_label_in_both_languages(string prefab, string id, string label)
    {
        // The id in the document, such as CloseLabel, is not the object path, Card/Close/Label.
        // The test needs both: one to address the label and one to read it.
        _scene.Manager.mCurrentLanguage = "en";
        var layer = Open(prefab, $"""<text id="{id}"><fr>Retour au sentier</fr><en>Back to the trail</en></text>""");
        Assert.Equal("Back to the trail", Label(layer, label));

        _scene.Manager.changeLanguage("fr");
        Assert.Equal("Retour au sentier", Label(layer, label));
    }

    /// <summary>
    /// Every fixed text of the built-in templates has a built-in default (or is written by code): a text
    /// written only in the template would stay French under any language.
    /// </summary>
    [Fact]
    public void Every_fixed_text_of_the_built_in_templates_has_a_localized_default()
    {
        // Written by code: the download screen's title (the visit's title) and its failure line.
        string[] byCode = ["DownloadScreen/TitlePanel/Title", "DownloadScreen/Buttons/Message/Label"];
        // Failures are collected rather than asserted one by one, so a single run lists each text
        // that lacks a default.
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Shipped, "*.xml", SearchOption.AllDirectories))
        {
            // With no resolver, loading a template does not fetch external entities or DTDs.
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(file);
            foreach (XmlElement value in doc.SelectNodes("//component[@type='Text']/field[@name='Value']")!)
            {
                // The match is a field inside a component inside an object, so two steps up give
                // the object that owns the text.
                var owner = (XmlElement)value.ParentNode!.ParentNode!;
                var path = PathOf(owner);
                // The key comes from the SetTextScript on the same object. It is null when the
                // object has no such component or the component has no DefaultText field.
                var setter = owner.SelectSingleNode("component[@type='SetTextScript']/field[@name='DefaultText']/@value")?.Value;
                // Blank texts have nothing to translate. The exempt paths are compared by their
                // end, because PathOf starts at the outermost object and its name may come before
                // DownloadScreen.
                if (value.InnerText.Trim().Length == 0 || byCode.Any(p => path.EndsWith(p, StringComparison.Ordinal)))
                {
                    continue;
                }

                // Three things count as missing: no key, a key that BuiltinTexts does not know,
                // and a French default that differs from the template's text. The last comparison
                // is exact and untrimmed, so editing a text in only one of the two places fails
                // here.
                if (setter is null || !BuiltinTexts.Has(setter) || BuiltinTexts.Get(setter, "fr") != value.InnerText)
                {
                    missing.Add($"{Path.GetFileName(file)}: {path} \"{value.InnerText}\"");
                }
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void The_download_screen_shows_its_texts_in_english_under_english()
    {
        // The language is set before the template is instantiated, so the texts have to come up in
        // English without any change of language.
        _scene.Manager.mCurrentLanguage = "en";
        var manager = Balade.Platform.Templates.TemplateLoader.For(_scene.Engine).Instantiate("Prefabs/VexBaladeManager");
        var screen = manager.FindChild("DownloadScreen")!;
        screen.SetActive(true);
        // The button group is activated as well as the screen, so both button labels are read on
        // active objects.
        manager.FindChild("DownloadScreen/Buttons")!.SetActive(true);

        Assert.Equal("Preparing the visit…", screen.FindChild("TitlePanel/Subtitle")!.GetComponent<Text>()!.Value);
        Assert.Equal("Try again", screen.FindChild("Buttons/RetryButton/Label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Start over", screen.FindChild("Buttons/RestartButton/Label")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Builds the path by climbing from the element through its object ancestors and putting each
    /// name in front. It stops at the first parent that is not an object, such as the template
    /// root, so Title inside Card gives "Card/Title".
    /// </summary>
    private static string PathOf(XmlElement element)
    {
        var names = new List<string>();
        for (XmlNode? e = element; e is XmlElement { Name: "object" } o; e = o.ParentNode)
        {
            names.Insert(0, o.GetAttribute("name"));
        }

        return string.Join('/', names);
    }
}
