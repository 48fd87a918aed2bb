/*
 * Runs the shipped dialogue panel as a visitor would meet it, from a visit document to the
 * finished screen. The constructor loads the prefabs, asks for the UI system and installs a
 * default visit with three lines. A test may install another document before calling Open, which
 * creates the layer from whichever document is current and runs a frame. Press feeds key strokes
 * through the scene's input, and the tests then read the line, the selection, the pictures or the
 * layout.
 */
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

/// <summary>The built-in dialogue screen, opened by the layer factory and driven from the keyboard.</summary>
public sealed class DialogueScreenTests : IDisposable
{
    private readonly SetterScene _scene = new();

    public DialogueScreenTests()
    {
        CopyShipped("Prefabs");
        // The result is not kept: the call is made for its effect on the engine, before a layer
        // opens and before key strokes are sent to the interface.
        UiSystem.For(_scene.Engine);
        // The width of 40 serves as the picture's signature: the tests recognise the guide by it.
        _scene.AddPicture("Resources/Perso/guide", 40, 80);
        // Only the more-information button is given a layer, so by default More is visible and
        // Game stays hidden. The keyboard test depends on both this and the count of three lines.
        _scene.Document("""
            <application>
              <layer id="Visite" type="SimpleUILayer" prefab="Prefabs/UI/DialoguePanel">
                <customproperties id="Dialogue">
                  <ensavoirplusbutton layer="application/layer[@id='Orchidees']"/>
                  <dialogslist>
                    <l persoid="guide"><fr>Bienvenue sur le sentier.</fr></l>
                    <l persoid="guide"><fr>Voici la première orchidée.</fr></l>
                    <l persoid="guide"><fr>Bonne balade !</fr></l>
                  </dialogslist>
                </customproperties>
              </layer>
            </application>
            """);
    }

    public void Dispose() => _scene.Dispose();

    private void CopyShipped(string folder)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "builtin", folder);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            _scene.AddFile(Path.Combine(folder, Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
        }
    }

    /// <summary>
    /// The document is read at the time of the call, so a test that installs its own visit must do
    /// so before opening. The layer's id has to stay Visite for the lookup to find it.
    /// </summary>
    private SceneObject Open()
    {
        var layer = _scene.Manager.createLayer(_scene.Manager.mDocXML!.SelectSingleNode("application/layer[@id='Visite']"), null)!;
        _scene.Frame();
        return layer;
    }

    /// <summary>
    /// Press and release take separate frames, so two calls in a row with the same key are two
    /// strokes and not one long hold.
    /// </summary>
    private void Press(Key key)
    {
        _scene.Frame(i => i.SetKey(key, true));
        _scene.Frame(i => i.SetKey(key, false));
    }

    private static string Line(SceneObject layer) => layer.FindChild("Card/Line")!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_screen_shows_the_first_line_with_the_character_and_only_the_buttons_given_a_layer()
    {
        var layer = Open();

        Assert.Equal("Bienvenue sur le sentier.", Line(layer));
        Assert.Equal(40, layer.FindChild("Character")!.GetComponent<Image>()!.Sprite!.Width);
        Assert.True(layer.FindChild("More")!.ActiveSelf);
        Assert.False(layer.FindChild("Game")!.ActiveSelf);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void A_visit_names_the_folder_of_its_characters_and_the_built_in_screen_shows_them()
    {
        // A package holds only its own folder: the characters are under the visit's name.
        _scene.AddPicture("causses/perso/garde", 50, 90);
        _scene.Document("""
            <application>
              <layer id="Visite" type="SimpleUILayer" prefab="Prefabs/UI/DialoguePanel">
                <customproperties id="Dialogue" persopath="causses/perso/">
                  <dialogslist><l persoid="garde"><fr>Bonjour !</fr></l></dialogslist>
                </customproperties>
              </layer>
            </application>
            """);

        var layer = Open();

        // The garde picture is 50 wide and the default guide 40, so this width shows that the
        // picture came from the folder named by the visit.
        Assert.Equal(50, layer.FindChild("Character")!.GetComponent<Image>()!.Sprite!.Width);
        Assert.Equal("causses/perso/", layer.FindChild("Dialogue")!.GetComponent<SetDialogListScript>()!.PersoPath);
        Assert.Empty(_scene.Errors);
    }

    /// <summary>
    /// The cases are a leading parent step, an absolute path, backslashes as separators, and parent
    /// steps hidden behind a valid first folder.
    /// </summary>
    [Theory]
    [InlineData("../secret/")]
    [InlineData("/etc/")]
    [InlineData("causses\\perso\\")]
    [InlineData("causses/../../perso/")]
    public void A_character_folder_that_leaves_the_resources_is_refused_and_the_template_keeps_its_own(string folder)
    {
        _scene.Document($"""
            <application>
              <layer id="Visite" type="SimpleUILayer" prefab="Prefabs/UI/DialoguePanel">
                <customproperties id="Dialogue" persopath="{folder}">
                  <dialogslist><l persoid="guide"><fr>Bonjour !</fr></l></dialogslist>
                </customproperties>
              </layer>
            </application>
            """);

        var layer = Open();

        // A refusal costs only the attribute: the template's folder stays in use, the guide is
        // still drawn from it at 40 wide, and the error is logged.
        Assert.Equal("Resources/Perso/", layer.FindChild("Dialogue")!.GetComponent<SetDialogListScript>()!.PersoPath);
        Assert.Equal(40, layer.FindChild("Character")!.GetComponent<Image>()!.Sprite!.Width);
        Assert.Contains(_scene.Errors, e => e.StartsWith("SetDialogListScript.ParseXmlDialog: the persopath", StringComparison.Ordinal));
    }

    [Fact]
    public void Tab_reaches_next_and_previous_and_Enter_moves_through_the_lines_then_closes_the_screen()
    {
        var layer = Open();
        var events = EventSystem.For(_scene.Engine);

        // The first Tab selects Previous. The next two go through More to Next, because Game is
        // hidden and is not a stop.
        Press(Key.Tab);
        Assert.Equal("Previous", events.CurrentSelected?.Name);
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("Next", events.CurrentSelected?.Name);

        // Enter works the selected Next button, which keeps the selection, so a second Enter moves
        // on without another Tab.
        Press(Key.Enter);
        Assert.Equal("Voici la première orchidée.", Line(layer));
        Press(Key.Enter);
        Assert.Equal("Bonne balade !", Line(layer));

        // Shift and Tab go down in the same frame so that the stroke is read as a backward Tab.
        // Both are released together, which leaves no Shift held for the plain Tab that follows.
        _scene.Frame(i =>
        {
            i.SetKey(Key.LeftShift, true);
            i.SetKey(Key.Tab, true);
        });
        _scene.Frame(i =>
        {
            i.SetKey(Key.LeftShift, false);
            i.SetKey(Key.Tab, false);
        });
        Assert.Equal("More", events.CurrentSelected?.Name);

        // Tab goes forward from More to Next again. The third and last line is showing, so this
        // Enter finds no further line and closes the layer.
        Press(Key.Tab);
        Press(Key.Enter);
        Assert.True(layer.IsDestroyed);
    }

    [Fact]
    public void At_1280_by_720_the_card_and_the_buttons_stay_on_screen_without_overlapping()
    {
        var layer = Open();
        string[] parts = ["Card", "Previous", "More", "Game", "Next", "Scene", "Character"];
        // Game and Scene are hidden in this visit and are shown here so that the layout is
        // measured with each listed part present. The frame after that comes before the rectangles
        // are read.
        layer.FindChild("Game")!.SetActive(true);
        layer.FindChild("Scene")!.SetActive(true);
        _scene.Frame();
        var rects = parts.Select(p => (p, ((RectTransform)layer.FindChild(p)!.Transform).GetScreenRect())).ToList();

        // The size test matters as much as the bounds: a rectangle collapsed to zero would
        // otherwise pass both the bounds check and the overlap check.
        foreach (var (name, r) in rects)
        {
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= 1280 && r.YMax <= 720 && r.Width > 0 && r.Height > 0, $"{name} {r}");
        }

        // Starting j after i compares each pair once and no part with itself: 7 parts give 21
        // pairs.
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(rects[i].Item2.Overlaps(rects[j].Item2), $"{rects[i].p} {rects[i].Item2} overlaps {rects[j].p} {rects[j].Item2}");
            }
        }
    }
}
