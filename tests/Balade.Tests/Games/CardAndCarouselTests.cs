/*
 * Tests two components on scenes built in code: ShowModalSorelle, which opens a card from a tile,
 * and ManageCaroussel, which shows one page at a time with a dot for each. Tile and Carousel build
 * the object trees and fill in the component's fields; a test then changes what it needs, calls
 * the component and reads the resulting objects. Card tests call Show and inspect the modal's
 * children or LastModal. Carousel tests run a frame before the first reading or move, and again
 * after pages are added or destroyed.
 */
using System.Xml;
using Balade.Games;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Setters;
using Balade.Tests.Setters;

namespace Balade.Tests.Games;

public sealed class CardAndCarouselTests : IDisposable
{
    /// <summary>
    /// The tests find the card's parts by these object names, so renaming one here breaks the
    /// lookups. Two texts carry a SetTextScript with different ids, which shows that the
    /// description goes to "tiledescription" alone. Titre has a text of its own so that a title
    /// left untouched can be told from one that was emptied.
    /// </summary>
    private const string CardTemplate = """
        <template>
          <object name="Carte">
            <component type="RectTransform"/>
            <object name="Background">
              <component type="RectTransform"/>
              <component type="Image"/>
              <object name="Icon">
                <component type="RectTransform"/>
                <component type="Image"/>
              </object>
            </object>
            <object name="Titre"><component type="RectTransform"/><component type="Text"><field name="Value">Titre du modèle</field></component></object>
            <object name="Taille"><component type="RectTransform"/><component type="Text"/></object>
            <object name="Description"><component type="RectTransform"/><component type="Text"/><component type="SetTextScript"><field name="Id" value="tiledescription"/></component></object>
            <object name="Autre" active="false"><component type="RectTransform"/><component type="Text"/><component type="SetTextScript"><field name="Id" value="autre"/></component></object>
            <object name="Fermer"><component type="RectTransform"/><component type="Image"/><component type="Button"/></object>
          </object>
        </template>
        """;

    private const string DotTemplate = """
        <template><object name="Dot"><component type="RectTransform"/><component type="Image"/></object></template>
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so objects, errors and focus
    /// do not carry over from one case to the next.
    /// </summary>
    private readonly SetterScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// These texts would be altered or would break the parsing if they were put into XML without
    /// care: markup, a CDATA end mark, an entity that is already escaped, blank lines and leading
    /// spaces. For example "&amp;amp;" in the third case has to appear as those five characters,
    /// not as "&amp;".
    /// </summary>
    [Theory]
    [InlineData("Faune & flore")]
    [InlineData("<b>gras</b> & <i>penché")]
    [InlineData("fin ]]> de section, &amp; déjà échappé")]
    [InlineData("guillemets « » \" ' et émoji 🌸")]
    [InlineData("")]
    [InlineData("ligne 1\nligne 2\n\n  retrait")]
    public void The_card_shows_the_description_exactly_as_written(string description)
    {
        var tile = Tile(out var modal);
        tile.DescritpionText!.StringVariable = description;

        tile.Show();

        // Assert.Single also returns the child, so this line proves that one call to Show adds
        // exactly one card.
        var card = Assert.Single(modal.Children);
        Assert.True(modal.ActiveSelf);
        Assert.Equal(description, card.FindChild("Description")!.GetComponent<Text>()!.Value);
        // The second SetTextScript has another id and must not receive the description.
        Assert.Equal(string.Empty, card.FindChild("Autre")!.GetComponent<Text>()!.Value);
        Assert.Equal("Ophrys bécasse", card.FindChild("Titre")!.GetComponent<Text>()!.Value);
        Assert.Equal("15 à 40 cm", card.FindChild("Taille")!.GetComponent<Text>()!.Value);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void The_card_takes_the_tile_pictures_and_colours_and_the_focus()
    {
        var tile = Tile(out var modal);
        var picture = new Sprite(Texture2D.Solid(2, 2, Color.Green));
        tile.Icon!.Sprite = picture;
        tile.Icon.Color = Color.Red;

        tile.Show();
        // Each call adds a card, hence two children. The checks below go through LastModal, whose
        // close button must hold the focus after the second call.
        tile.Show();

        Assert.Equal(2, modal.ChildCount);
        var icon = tile.LastModal!.FindChild("Background/Icon")!.GetComponent<Image>()!;
        // The very same sprite object is expected, not an equal copy.
        Assert.Same(picture, icon.Sprite);
        Assert.Equal(Color.Red, icon.Color);
        Assert.Equal(tile.LastModal.FindChild("Fermer"), EventSystem.For(_scene.Engine).CurrentSelected);
    }

    [Fact]
    public void While_a_card_is_open_the_screen_behind_takes_no_focus_and_the_opener_gets_it_back()
    {
        var tile = Tile(out var modal);
        var open = _scene.CreateUi("Voir", tile.GameObject);
        open.AddComponent<Image>();
        var button = open.AddComponent<Button>();
        var events = EventSystem.For(_scene.Engine);
        // The opener is selected before Show so that there is a focus to give back once the card
        // is gone.
        events.SetSelected(open);

        tile.Show();

        Assert.False(button.Interactable);
        var card = tile.LastModal!;
        // The card sits under the same screen as the opener. Disabling every button below the
        // screen would therefore also block the card's own close button.
        Assert.True(card.FindChild("Fermer")!.GetComponent<Button>()!.Interactable);
        Assert.Equal(card.FindChild("Fermer"), events.CurrentSelected);

        _scene.Engine.Destroy(card);
        // The destruction of the card is followed by a frame before the opener is checked, since
        // its state is restored through the scene's running and not by a call on the tile.
        _scene.Frame();

        Assert.True(button.Interactable);
        Assert.Equal(open, events.CurrentSelected);
    }

    [Fact]
    public void A_localized_description_follows_the_visitor_language_while_the_card_is_open()
    {
        var tile = Tile(out _);
        // With no SetVarStringScript, the description has to come from DescriptionSource, which
        // holds both languages.
        tile.DescritpionText = null;
        var source = _scene.CreateUi("Texte", tile.GameObject);
        source.AddComponent<Text>();
        tile.DescriptionSource = source.AddComponent<SetTextScript>();
        tile.DescriptionSource.SetText(SetterScene.Xml("""<text id="Texte"><fr>Orchidée &amp; insecte</fr><en>Orchid &amp; insect</en></text>"""));

        tile.Show();
        var description = tile.LastModal!.FindChild("Description")!.GetComponent<Text>()!;
        Assert.Equal("Orchidée & insecte", description.Value);
        _scene.Manager.changeLanguage("en");

        // Show is not called again: the Text object obtained before the language change must
        // itself take the English words.
        Assert.Equal("Orchid & insect", description.Value);
    }

    [Theory]
    [InlineData("no modal")]
    [InlineData("no description")]
    [InlineData("no template")]
    public void A_tile_missing_a_part_shows_nothing(string missing)
    {
        var tile = Tile(out var modal);
        switch (missing)
        {
            case "no modal":
                // The tile looks for its modal by name, so renaming the object hides it from the
                // tile while the local variable can still be used for the checks below.
                modal.Name = "ailleurs";
                break;
            case "no description":
                tile.DescritpionText = null;
                break;
            default:
                tile.Prefab = null;
                break;
        }

        tile.Show();

        Assert.Equal(0, modal.ChildCount);
        Assert.False(modal.ActiveSelf);
        // Each missing part is reported by a single error, and the modal stays empty and inactive.
        Assert.Single(_scene.Errors);
    }

    [Fact]
    public void Without_a_title_the_card_keeps_its_template_title()
    {
        var tile = Tile(out _);
        tile.TitreText = null;

        tile.Show();

        Assert.Equal("Titre du modèle", tile.LastModal!.FindChild("Titre")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_carousel_of_three_pages_starts_on_the_first_and_stops_on_the_last()
    {
        // Moves from page 0 to page 2 and back. The active page, the white dot and the visible
        // buttons must agree at each stop: no previous button on the first page, no next button on
        // the last.
        var carousel = Carousel(3, out var pages, out var dots);

        _scene.Frame();
        Assert.Equal([true, false, false], pages.Children.Select(p => p.ActiveSelf));
        Assert.Equal([Color.White, Grey, Grey], DotColours(dots));
        Assert.False(carousel.ButtonPrevious!.ActiveSelf);
        Assert.True(carousel.ButtonNext!.ActiveSelf);

        carousel.next();
        carousel.next();
        Assert.Equal([false, false, true], pages.Children.Select(p => p.ActiveSelf));
        Assert.Equal([Grey, Grey, Color.White], DotColours(dots));
        Assert.False(carousel.ButtonNext.ActiveSelf);
        Assert.True(carousel.ButtonPrevious.ActiveSelf);

        // Past the end nothing happens: the last page is not shown again, so its enable lists do not run twice.
        var shown = pages.GetChild(2).GetComponent<EnableCounter>()!.Count;
        carousel.next();
        Assert.Equal(2, carousel.counter);
        Assert.Equal(shown, pages.GetChild(2).GetComponent<EnableCounter>()!.Count);

        carousel.previous();
        carousel.previous();
        // Two steps lead from page 2 to page 0; the third finds no earlier page and must leave the
        // counter at 0.
        carousel.previous();
        Assert.Equal(0, carousel.counter);
        Assert.Equal([true, false, false], pages.Children.Select(p => p.ActiveSelf));
    }

    /// <summary>
    /// The values are pages at the start, page shown, pages added or removed, then dots and counter
    /// expected. With 5 pages, page 4 shown and 2 removed, 3 remain and the counter drops to 2;
    /// with page 1 shown it stays at 1. When all 3 pages go, the dots and the counter keep their
    /// former values, 3 and 2.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 5, 0)]
    [InlineData(3, 2, -1, 2, 1)]
    [InlineData(5, 4, -2, 3, 2)]
    [InlineData(5, 1, -2, 3, 1)]
    [InlineData(3, 2, -3, 3, 2)]
    public void Dots_follow_pages_added_or_removed_and_the_counter_stays_on_a_page(int pagesAtStart, int onPage, int change, int dotsAfter, int counterAfter)
    {
        var carousel = Carousel(pagesAtStart, out var pages, out var dots);
        _scene.Frame();
        for (var i = 0; i < onPage; i++)
        {
            carousel.next();
        }

        for (var i = 0; i < change; i++)
        {
            Page(pages, "Ajout" + i);
        }

        // Pages are taken from the end. The index moves down with i because a destroyed page still
        // counts as a child until a frame has run: with 5 pages and a change of -2, pages 4 and 3
        // go. The frames below must come before the counts are read.
        for (var i = 0; i < -change; i++)
        {
            _scene.Engine.Destroy(pages.GetChild(pages.ChildCount - 1 - i));
        }

        _scene.Frames(2);

        Assert.Equal(dotsAfter, dots.ChildCount);
        Assert.Equal(counterAfter, carousel.counter);
        // Without pages there is none to be active, and the range check below would have an upper
        // bound of -1.
        if (pages.ChildCount > 0)
        {
            Assert.Equal(Enumerable.Range(0, pages.ChildCount).Select(i => i == counterAfter), pages.Children.Select(p => p.ActiveSelf));
            Assert.Equal(Color.White, DotColours(dots)[counterAfter]);
            Assert.Equal(counterAfter < pages.ChildCount - 1, carousel.ButtonNext!.ActiveSelf);
            // One more step must keep the counter on an existing page, whether or not it was
            // already on the last.
            carousel.next();
            Assert.InRange(carousel.counter, 0, pages.ChildCount - 1);
        }

        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void A_focused_button_hidden_at_the_end_hands_the_focus_to_the_other_one()
    {
        var carousel = Carousel(2, out _, out _);
        _scene.Frame();
        var events = EventSystem.For(_scene.Engine);
        events.SetSelected(carousel.ButtonNext);

        // With two pages one step reaches the last, which hides the focused next button. The focus
        // has to pass to the previous button, or it would rest on a hidden control.
        carousel.next();

        Assert.Equal(carousel.ButtonPrevious, events.CurrentSelected);
    }

    /// <summary>
    /// Expected colour of the dots whose page is not shown; the shown page's dot is white.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Follows the order of the dots under their panel, so index i is compared with page i.
    /// </summary>
    private static List<Color> DotColours(SceneObject dots) => [.. dots.Children.Select(d => d.GetComponent<Image>()!.Color)];

    /// <summary>
    /// Builds a carousel with inactive pages and both buttons. The fields are set after the
    /// component is added, so the caller must run the first frame only once this method has
    /// returned.
    /// </summary>
    private ManageCaroussel Carousel(int count, out SceneObject pages, out SceneObject dots)
    {
        var root = _scene.CreateUi("Carrousel");
        pages = _scene.CreateUi("Pages", root);
        dots = _scene.CreateUi("Points", root, active: false);
        for (var i = 0; i < count; i++)
        {
            Page(pages, "Page" + i);
        }

        var carousel = root.AddComponent<ManageCaroussel>();
        carousel.PanelDisplay = pages;
        carousel.PanelDot = dots;
        carousel.DotPrefab = TemplateParser.Parse(_scene.Engine.Types, DotTemplate, "dot");
        carousel.ButtonNext = _scene.CreateUi("Suivant", root);
        carousel.ButtonNext.AddComponent<Image>();
        carousel.ButtonNext.AddComponent<Button>();
        carousel.ButtonPrevious = _scene.CreateUi("Precedent", root);
        carousel.ButtonPrevious.AddComponent<Image>();
        carousel.ButtonPrevious.AddComponent<Button>();
        return carousel;
    }

    /// <summary>
    /// A page starts inactive, so its EnableCounter goes up only when something activates it.
    /// </summary>
    private void Page(SceneObject pages, string name) => _scene.CreateUi(name, pages, active: false).AddComponent<EnableCounter>();

    /// <summary>
    /// Builds the screen "Fleurs" with two branches: the inactive "modal", and "Grille" holding the
    /// tile. The tile gets every field the card needs, and a test then removes or replaces the ones
    /// it is about. The description is left for the test to set.
    /// </summary>
    private ShowModalSorelle Tile(out SceneObject modal)
    {
        var screen = _scene.CreateUi("Fleurs");
        modal = _scene.CreateUi("modal", screen, active: false);
        var tile = _scene.CreateUi("Ophrys", _scene.CreateUi("Grille", screen));
        var show = tile.AddComponent<ShowModalSorelle>();
        show.Prefab = TemplateParser.Parse(_scene.Engine.Types, CardTemplate, "card");
        show.DescritpionText = _scene.CreateUi("Description", tile).AddComponent<SetVarStringScript>();
        show.TitreText = Label(tile, "Titre", "Ophrys bécasse");
        show.TailleText = Label(tile, "Taille", "15 à 40 cm");
        show.Icon = _scene.CreateUi("Photo", tile).AddComponent<Image>();
        return show;
    }

    private Text Label(SceneObject parent, string name, string value)
    {
        var text = _scene.CreateUi(name, parent).AddComponent<Text>();
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Counts activations, which reveals a page that is enabled a second time even though its
    /// active state looks the same before and after.
    /// </summary>
    public sealed class EnableCounter : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnEnable() => Count++;
    }
}
