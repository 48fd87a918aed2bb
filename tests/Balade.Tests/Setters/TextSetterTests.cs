/*
 * Drives text setters through the same entry point as a visit's document: a layer element is
 * dispatched to a scene layer, and the labels below it are then read back. Labelled puts a label
 * and its SetTextScript on one object, whose name is what the id of a text element is matched
 * against; Dispatch wraps the given elements in a layer and applies them. Dispatching takes effect
 * at once, so the tests assert without running a frame, except for fonts, which arrive later.
 * xUnit builds a new instance for each test case, so scene and layer are not shared.
 */
using Balade.Core.App;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

public sealed class TextSetterTests : IDisposable
{
    private readonly SetterScene _scene = new();
    private readonly SceneObject _layer;

    public TextSetterTests() => _layer = _scene.CreateUi("Layer");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Adds the graphic first and the setter second, on an object placed under the layer unless
    /// another parent is given. The returned pair lets a test read the label or reach the setter's
    /// own object.
    /// </summary>
    private (SetTextScript Setter, T Label) Labelled<T>(string name, SceneObject? parent = null)
        where T : Graphic, new()
    {
        var o = _scene.CreateUi(name, parent ?? _layer);
        var label = o.AddComponent<T>();
        return (o.AddComponent<SetTextScript>(), label);
    }

    /// <summary>
    /// Raw XML goes in as the children of the layer element, so one call can carry several
    /// elements, as the font test does.
    /// </summary>
    private void Dispatch(string children) =>
        VexAppManager.SettingsLayer(SetterScene.Xml($"<layer>{children}</layer>"), _layer, null);

    [Fact]
    public void A_rich_label_is_preferred_to_a_plain_one_on_the_same_object()
    {
        var (_, plain) = Labelled<Text>("Title");
        // Added after the setter is already in place, so this also requires that the setter does
        // not settle on the plain label when it is created.
        var rich = plain.GameObject.AddComponent<RichTextLabel>();

        Dispatch("""<text id="Title">Bonjour</text>""");

        Assert.Equal("Bonjour", rich.Text);
        Assert.Equal(string.Empty, plain.Value);
    }

    [Theory]
    [InlineData("fr", "<fr>Bonjour</fr><en>Hello</en>", "Bonjour")]
    [InlineData("en", "<fr>Bonjour</fr><en>Hello</en>", "Hello")]
    [InlineData("de", "<fr>Bonjour</fr><en>Hello</en>", "Bonjour")]
    [InlineData("en", "Salut", "Salut")]
    public void The_text_is_the_current_language_else_french_else_the_element_text(string language, string content, string expected)
    {
        // Set directly, ahead of the dispatch, so the first rendering has to choose the language
        // without any change notice. With "de" neither child matches and the French one is taken;
        // "Salut" has no language children, so the element's own text is used.
        _scene.Manager.mCurrentLanguage = language;
        var (_, label) = Labelled<Text>("Title");

        Dispatch($"""<text id="Title">{content}</text>""");

        Assert.Equal(expected, label.Value);
    }

    [Fact]
    public void A_language_change_re_renders_the_text_and_keeps_colour_size_and_alignment()
    {
        var (_, label) = Labelled<RichTextLabel>("Title");
        Dispatch("""<text id="Title" color="#FF000080" fontsize="22" alignment="Center"><fr>Bonjour</fr><en>Hello</en></text>""");
        // The last two digits are the alpha: hexadecimal 80 is 128, hence 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), label.Color);

        // No second dispatch follows: the setter has to render again from the element it accepted
        // earlier, and the attributes must survive that.
        _scene.Manager.changeLanguage("en");

        Assert.Equal("Hello", label.Text);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), label.Color);
        Assert.Equal(22f, label.FontSize);
        Assert.Equal(TextAlignmentOptions.Center, label.Alignment);
    }

    [Fact]
    public void A_label_hidden_during_a_language_change_shows_the_new_language_when_shown_again()
    {
        // The label sits one level deeper than the layer's direct children, and the dispatch still
        // has to reach it.
        var popup = _scene.CreateUi("Popup", _layer);
        var (_, label) = Labelled<Text>("Title", popup);
        Dispatch("""<text id="Title"><fr>Bonjour</fr><en>Hello</en></text>""");
        popup.SetActive(false);

        _scene.Manager.changeLanguage("en");
        // While the popup is inactive the old text stays; the new language is picked up on
        // activation, so a setter that only listened for the change would remain in French.
        Assert.Equal("Bonjour", label.Value);
        popup.SetActive(true);

        Assert.Equal("Hello", label.Value);
    }

    [Fact]
    public void A_setter_that_never_accepted_an_element_ignores_language_changes()
    {
        var (_, label) = Labelled<Text>("Title");
        // Text that was on the label beforehand. No element carries the id "Title", so the setter
        // has nothing to render and must not blank or replace this on a language change.
        label.Value = "du modèle";
        Dispatch("""<text id="Other">Autre</text>""");

        _scene.Manager.changeLanguage("en");

        Assert.Equal("du modèle", label.Value);
    }

    /// <summary>
    /// The 14 is the size the label already has, so those rows mean "left alone": zero, negative,
    /// not a number, fractional and empty. Only "30" gets through.
    /// </summary>
    [Theory]
    [InlineData("0", 14)]
    [InlineData("-3", 14)]
    [InlineData("grand", 14)]
    [InlineData("12.5", 14)]
    [InlineData("", 14)]
    [InlineData("30", 30)]
    public void Only_a_positive_whole_font_size_changes_the_size(string size, int expected)
    {
        var (_, label) = Labelled<Text>("Title");

        Dispatch($"""<text id="Title" fontsize="{size}">x</text>""");

        Assert.Equal(expected, label.FontSize);
    }

    /// <summary>
    /// UpperLeft is the untouched default. "Center" is a name from the rich label's enum and must
    /// not be accepted here. The "4" row matters because Enum.TryParse takes digits as well as
    /// names, so parsing alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("MiddleCenter", TextAnchor.MiddleCenter)]
    [InlineData("middlecenter", TextAnchor.UpperLeft)]
    [InlineData("Center", TextAnchor.UpperLeft)]
    [InlineData("4", TextAnchor.UpperLeft)]
    public void A_plain_label_takes_only_its_own_alignment_names_exactly(string name, TextAnchor expected)
    {
        var (_, label) = Labelled<Text>("Title");

        Dispatch($"""<text id="Title" alignment="{name}">x</text>""");

        Assert.Equal(expected, label.Alignment);
    }

    /// <summary>
    /// The mirror case: "MiddleCenter" belongs to the plain label's enum, and a wrong-case "center"
    /// is refused too, leaving TopLeft.
    /// </summary>
    [Theory]
    [InlineData("CaplineGeoAligned", TextAlignmentOptions.CaplineGeoAligned)]
    [InlineData("MiddleCenter", TextAlignmentOptions.TopLeft)]
    [InlineData("center", TextAlignmentOptions.TopLeft)]
    public void A_rich_label_takes_only_its_own_alignment_names_exactly(string name, TextAlignmentOptions expected)
    {
        var (_, label) = Labelled<RichTextLabel>("Title");

        Dispatch($"""<text id="Title" alignment="{name}">x</text>""");

        Assert.Equal(expected, label.Alignment);
    }

    [Theory]
    [InlineData("#00000000", false)]
    [InlineData("pas une couleur", false)]
    [InlineData("#0F08", true)]
    [InlineData("navy", true)]
    public void Fully_transparent_black_and_unreadable_colours_leave_the_colour(string color, bool changes)
    {
        var (_, label) = Labelled<RichTextLabel>("Title");
        // Gray is neither the transparent black nor one of the readable colours in the rows, so
        // any applied colour shows up as a difference. "#0F08" is the short form with alpha: green
        // at partial opacity.
        label.Color = Color.Gray;

        Dispatch($"""<text id="Title" color="{color}">x</text>""");

        Assert.Equal(changes, label.Color != Color.Gray);
        Assert.Equal("x", label.Text);
    }

    [Fact]
    public void A_param_inside_the_own_path_applies_locally_even_as_a_mere_substring()
    {
        var (_, label) = Labelled<Text>("Title");

        // "nvas/Lay" names no object: the test is a substring test on the setter's own path.
        Dispatch("""<text id="Title" param="nvas/Lay">ici</text>""");

        // The setter's path runs through MainCanvas/Layer, which contains "nvas/Lay", so the
        // element is applied here and not forwarded.
        Assert.Equal("ici", label.Value);
    }

    [Fact]
    public void A_param_elsewhere_forwards_the_element_to_the_setters_with_that_id_there()
    {
        var (_, local) = Labelled<Text>("Title");
        // Inactive on purpose: forwarding has to find setters below a hidden object.
        var popup = _scene.CreateUi("Popup", _scene.MainCanvas, active: false);
        var (_, remote) = Labelled<Text>("Title", popup);
        var (_, otherId) = Labelled<Text>("Caption", popup);

        Dispatch("""<text id="Title" param="Root/MainCanvas/Popup">là-bas</text>""");

        Assert.Equal("là-bas", remote.Value);
        // The local setter has the same id yet stays empty, so the element is moved elsewhere, not
        // applied twice.
        Assert.Equal(string.Empty, local.Value);
        Assert.Equal(string.Empty, otherId.Value);
    }

    [Fact]
    public void A_param_that_names_nothing_shows_nothing_and_still_activates()
    {
        var (setter, label) = Labelled<Text>("Title");
        setter.ActiveOnSet = true;
        // Hidden before the dispatch, so being active afterwards can only come from ActiveOnSet,
        // which applies even though the param's target does not exist.
        setter.GameObject.SetActive(false);

        Dispatch("""<text id="Title" param="Root/Nowhere">perdu</text>""");

        Assert.Equal(string.Empty, label.Value);
        Assert.True(setter.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_font_is_loaded_through_the_resource_loader_and_an_unknown_one_keeps_the_font()
    {
        var font = Path.Combine(AppContext.BaseDirectory, "builtin", "Fonts", "DejaVuSans.ttf");
        // A real font copied under a new name, so that "Fonts/Titre" can only resolve through the
        // scene's own built-in folder.
        _scene.AddFile("Fonts/Titre.ttf", File.ReadAllBytes(font));
        var (_, label) = Labelled<Text>("Title");
        var (_, other) = Labelled<Text>("Other");

        Dispatch("""<text id="Title" font="Fonts/Titre">x</text><text id="Other" font="Fonts/Absente">y</text>""");
        _scene.FramesUntil(() => label.Font is not null, "the font arrives");
        // Loads finish on workers, so the first font's arrival says nothing about the second. The
        // extra frames give the unknown font time to have an effect before its label is checked.
        _scene.Frames(5);

        Assert.IsType<FontAsset>(label.Font);
        Assert.Null(other.Font);
    }
}
