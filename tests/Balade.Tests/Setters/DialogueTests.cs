/*
 * Tests the dialogue script on a hand-built screen, without the shipped template. The constructor
 * adds pictures and recordings, then wires a SetDialogListScript to bare text, image and button
 * objects under a layer that carries a CloseRecorder. Dispatch feeds XML through
 * VexAppManager.SettingsLayer, which parses the lines and shows one at once. Tests then move with
 * the next and previous methods or let Run advance the clock past the end of a voice. Closing
 * requests end up in the static list CloseRecorder.Heard.
 */
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

public sealed class DialogueTests : IDisposable
{
    /// <summary>
    /// Each line differs on purpose. The first has both languages, a background, a scene picture
    /// and a 1 s voice. The second has no background and switches automatic advance off. The third
    /// has no French text, a new background and a 0.5 s voice.
    /// </summary>
    private const string ThreeLines = """
        <customproperties id="Dialogue">
          <dialogslist>
            <ligne persoid="guide" backgroundpath="Fonds/foret" sceneimgpath="Scenes/pont" audiopath="Voix/l0"><fr>Bonjour</fr><en>Hello</en></ligne>
            <ligne persoid="garde" audiopath="Voix/l1" nodialogauto="true"><fr>Regardez</fr></ligne>
            <ligne persoid="guide" backgroundpath="Fonds/lac" audiopath="Voix/l2"><en>Only English</en></ligne>
          </dialogslist>
        </customproperties>
        """;

    private readonly SetterScene _scene = new();
    private readonly SceneObject _layer;
    private readonly SetDialogListScript _dialog;

    public DialogueTests()
    {
        SetterJournal.Clear();
        // The sizes identify the pictures: guide is 4 wide and garde 6, while the backgrounds are
        // 9 and 10 high. Changing one means changing the assertions that read it.
        _scene.AddPicture("Resources/Perso/guide", 4, 8);
        _scene.AddPicture("Resources/Perso/garde", 6, 8);
        _scene.AddPicture("Fonds/foret", 16, 9);
        _scene.AddPicture("Fonds/lac", 16, 10);
        _scene.AddPicture("Scenes/pont", 8, 8);
        _scene.AddRecording("Voix/l0", 1.0);
        _scene.AddRecording("Voix/l1", 1.0);
        _scene.AddRecording("Voix/l2", 0.5);

        _layer = _scene.CreateUi("DialogueLayer");
        // The recorder sits on the layer, above the dialogue object, and stands where a layer
        // controller would receive the closing calls.
        _layer.AddComponent<CloseRecorder>();
        var screen = _scene.CreateUi("Dialogue", _layer);
        _dialog = screen.AddComponent<SetDialogListScript>();
        _dialog.TextUIDialog = _scene.CreateUi("Texte", screen).AddComponent<Text>();
        _dialog.ImagePersoDialog = _scene.CreateUi("Perso", screen).AddComponent<Image>();
        // The background, the scene picture and both buttons start inactive, so finding one active
        // later proves that the script showed it.
        _dialog.mBackgroundImage = _scene.CreateUi("Fond", screen, active: false).AddComponent<RawImage>();
        _dialog.mSceneRawImage = _scene.CreateUi("Scene", screen, active: false).AddComponent<RawImage>();
        _dialog.mGameButtonObj = _scene.CreateUi("Jeu", screen, active: false);
        // The launcher component has to be on the button beforehand, since the script fills in its
        // layer name.
        _dialog.mGameButtonObj.AddComponent<CreateLayerByName>();
        _dialog.mEnSavoirPlusButtonObj = _scene.CreateUi("EnSavoirPlus", screen, active: false);
        _dialog.mEnSavoirPlusButtonObj.AddComponent<CreateLayerByName>();
    }

    public void Dispose() => _scene.Dispose();

    private string Text => _dialog.TextUIDialog!.Value;

    /// <summary>
    /// Wraps the elements in a layer and runs the settings pass on the existing layer object. No
    /// layer is created and no frame runs, so whatever a test sees right afterwards was done during
    /// the dispatch.
    /// </summary>
    private void Dispatch(string children) =>
        VexAppManager.SettingsLayer(SetterScene.Xml($"<layer>{children}</layer>"), _layer, null);

    /// <summary>Frames of 0.05 s for that many seconds of the manual clock.</summary>
    private void Run(double seconds) => _scene.Frames((int)Math.Round(seconds / 0.05));

    [Fact]
    public void Three_lines_advance_by_themselves_when_the_voice_ends_except_after_the_line_that_says_not_to()
    {
        Dispatch(ThreeLines);

        // The first line is on screen and its voice is playing before any frame has run.
        Assert.Equal(0, _dialog.m_CurrentDialogId);
        Assert.Equal("Bonjour", Text);
        Assert.True(_scene.Manager.isAudioPlaying());
        Assert.True(_dialog.mIsDialogActive);
        Assert.Equal(4, _dialog.ImagePersoDialog!.Sprite!.Width);

        // The voice lasts 1 s. After 10 frames, or 0.5 s, it is still playing and the line holds;
        // 14 more frames bring the clock to 1.2 s, past its end, and the next line has come.
        Run(0.5);
        Assert.Equal(0, _dialog.m_CurrentDialogId);
        Run(0.7);
        Assert.Equal(1, _dialog.m_CurrentDialogId);
        Assert.Equal("Regardez", Text);

        // The second line's voice ends, and the line waits for the next button.
        Run(3);
        Assert.Equal(1, _dialog.m_CurrentDialogId);
        Assert.False(_scene.Manager.isAudioPlaying());
        Assert.Empty(CloseRecorder.Heard);

        _dialog.SetNextDialogToText();
        Assert.Equal(2, _dialog.m_CurrentDialogId);

        // No French text for this line: the label is empty rather than in another language.
        Assert.Equal(string.Empty, Text);
        // The last voice lasts 0.5 s, so 1 s is enough for its end to trigger another advance.
        // With no line left, that advance closes the layer forward and the index stays at 2.
        Run(1);
        Assert.Equal(["closeCurrentLayerNext"], CloseRecorder.Heard);
        Assert.Equal(2, _dialog.m_CurrentDialogId);
        Assert.Contains("SetNextDialogToText - currentIndex: 2, last index: 2", _scene.Captured.Infos);
    }

    [Fact]
    public void Pictures_follow_the_lines_and_a_line_without_background_keeps_the_one_before()
    {
        Dispatch(ThreeLines);
        var background = _dialog.mBackgroundImage!;
        Assert.True(background.GameObject.ActiveSelf);
        Assert.Equal(16, background.Texture!.Width);
        Assert.Equal(9, background.Texture.Height);
        Assert.Equal(8, _dialog.mSceneRawImage!.Texture!.Width);
        Assert.True(_dialog.mSceneRawImage.GameObject.ActiveSelf);
        // The texture is kept so that the next check can compare the object itself: the second
        // line names no background, and the same texture must remain, not an equal one loaded
        // again.
        var first = background.Texture;

        _dialog.SetNextDialogToText();
        Assert.Same(first, background.Texture);
        Assert.Equal(6, _dialog.ImagePersoDialog!.Sprite!.Width);

        _dialog.SetNextDialogToText();
        // A height of 10 belongs to Fonds/lac, whereas the background before it was 9 high.
        Assert.Equal(10, background.Texture!.Height);
        Assert.Contains("LoadBackgroundPath: Fonds/lac", _scene.Captured.Infos);
        Assert.Contains("LoadScenePath: Scenes/pont", _scene.Captured.Infos);
    }

    [Fact]
    public void A_character_picture_that_is_not_found_is_not_drawn()
    {
        // The first character has no picture and the second has one. This shows that the image is
        // disabled for the missing one and enabled again by the following line.
        Dispatch("""<customproperties id="Dialogue"><dialogslist><a persoid="inconnu"><fr>Qui parle ?</fr></a><b persoid="guide"><fr>Moi</fr></b></dialogslist></customproperties>""");
        var image = _dialog.ImagePersoDialog!;
        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);

        _dialog.SetNextDialogToText();
        Assert.NotNull(image.Sprite);
        Assert.True(image.Enabled);
    }

    [Fact]
    public void Previous_moves_back_and_before_the_first_line_closes_backward()
    {
        Dispatch(ThreeLines);
        _dialog.SetNextDialogToText();

        _dialog.SetPreviousDialogToText();
        Assert.Equal(0, _dialog.m_CurrentDialogId);
        Assert.Equal("Bonjour", Text);

        // The index is already 0, so going back asks the layer to close backward and leaves the
        // index where it is.
        _dialog.SetPreviousDialogToText();
        Assert.Equal(["closeCurrentLayerPrev"], CloseRecorder.Heard);
        Assert.Equal(0, _dialog.m_CurrentDialogId);
    }

    [Fact]
    public void The_line_is_shown_in_the_current_language()
    {
        // The language is set before the dispatch because the dispatch itself shows the first
        // line.
        _scene.Manager.mCurrentLanguage = "en";

        Dispatch(ThreeLines);

        Assert.Equal("Hello", Text);
    }

    [Fact]
    public void An_empty_dialogslist_closes_forward_at_once()
    {
        Dispatch("""<customproperties id="Dialogue"><dialogslist/></customproperties>""");

        Assert.Equal(["closeCurrentLayerNext"], CloseRecorder.Heard);
        // The list is empty and not null after an element without lines, so callers can tell it
        // was read.
        Assert.Empty(_dialog.Dialogs!);
        Assert.Equal(string.Empty, Text);
    }

    /// <summary>
    /// The cases are a comment between two lines, a comment inside a line, loose text in the list,
    /// and no list at all.
    /// </summary>
    [Theory]
    [InlineData("""<dialogslist><a persoid="guide"><fr>Un</fr></a><!-- à revoir --><b persoid="guide"><fr>Deux</fr></b></dialogslist>""", "'#comment' in 'dialogslist'")]
    [InlineData("""<dialogslist><a persoid="guide"><fr>Un</fr><!-- en --></a></dialogslist>""", "'#comment' in 'a'")]
    [InlineData("""<dialogslist>texte perdu<a persoid="guide"><fr>Un</fr></a></dialogslist>""", "'#text' in 'dialogslist'")]
    [InlineData("""<lignes/>""", "no dialogslist")]
    public void A_comment_or_text_among_the_lines_or_no_list_stops_the_parse_and_shows_nothing(string content, string reason)
    {
        Dispatch($"""<customproperties id="Dialogue">{content}</customproperties><mark id="after"/>""");

        Assert.Equal(string.Empty, Text);
        // In the first case a complete line comes before the comment, and it is not kept either: a
        // failed parse publishes no part of the list. The index stays at -1, its value before any
        // line is shown.
        Assert.Empty(_dialog.Dialogs!);
        Assert.Equal(-1, _dialog.m_CurrentDialogId);
        Assert.False(_scene.Manager.isAudioPlaying());
        Assert.Contains(_scene.Errors, e => e.StartsWith("Error Settings Layer, SetDialogListScript.ParseXmlDialog: ", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_and_more_information_buttons_get_their_layers_and_an_empty_layer_leaves_a_button_hidden()
    {
        Dispatch("""
            <customproperties id="Dialogue">
              <gamebutton layer=""/>
              <ensavoirplusbutton layer="application/layer[@id='Orchidees']"/>
              <dialogslist><a persoid="guide"><fr>Un</fr></a></dialogslist>
            </customproperties>
            """);

        // An empty layer attribute counts as no layer, so the button is left inactive even though
        // its element is present.
        Assert.False(_dialog.mGameButtonObj!.ActiveSelf);
        Assert.True(_dialog.mEnSavoirPlusButtonObj!.ActiveSelf);
        // The launcher receives the layer's path and a reference to the dialogue it belongs to.
        var launcher = _dialog.mEnSavoirPlusButtonObj.GetComponent<CreateLayerByName>()!;
        Assert.Equal("application/layer[@id='Orchidees']", launcher.mLayerName);
        Assert.Same(_dialog, launcher.mDialogListScript);
    }

    [Fact]
    public void Opening_the_more_information_layer_pauses_the_automatic_advance()
    {
        _scene.Document("""<application><layer id="Orchidees" type="Nothing"/></application>""");
        Dispatch("""
            <customproperties id="Dialogue">
              <ensavoirplusbutton layer="application/layer[@id='Orchidees']"/>
              <dialogslist><a persoid="guide" audiopath="Voix/l2"><fr>Un</fr></a><b persoid="guide"><fr>Deux</fr></b></dialogslist>
            </customproperties>
            """);

        // Calls the launcher directly in place of a click. The voice lasts 0.5 s and the clock
        // then runs 2 s, so without the pause the dialogue would have reached its second line.
        _dialog.mEnSavoirPlusButtonObj!.GetComponent<CreateLayerByName>()!.createLayer();
        Run(2);

        Assert.Equal(0, _dialog.m_CurrentDialogId);
        Assert.False(_dialog.mIsDialogActive);
    }

    [Fact]
    public void A_second_element_replaces_the_lines_and_keeps_the_position()
    {
        Dispatch(ThreeLines);
        _dialog.SetNextDialogToText();

        // Showing a line after a parse is a step forward from the current index, which is not
        // reset. It goes from -1 to 0 on the first dispatch, and here from 1 to 2, so the third
        // new line appears.
        Dispatch("""<customproperties id="Dialogue"><dialogslist><a persoid="x"><fr>A</fr></a><b persoid="x"><fr>B</fr></b><c persoid="x"><fr>C</fr></c></dialogslist></customproperties>""");
        Assert.Equal(2, _dialog.m_CurrentDialogId);
        Assert.Equal("C", Text);

        // The index is 2 and the new list has one line, so the step forward finds nothing and
        // closes the layer. The index is then beyond the list, which is why the step back must be
        // brought down to 0.
        Dispatch("""<customproperties id="Dialogue"><dialogslist><a persoid="x"><fr>Seul</fr></a></dialogslist></customproperties>""");
        Assert.Equal(["closeCurrentLayerNext"], CloseRecorder.Heard);

        // Back from past the end of the shorter list shows its last line.
        _dialog.SetPreviousDialogToText();
        Assert.Equal(0, _dialog.m_CurrentDialogId);
        Assert.Equal("Seul", Text);
    }

    [Fact]
    public void Before_any_element_the_buttons_do_nothing_but_log()
    {
        _dialog.SetNextDialogToText();
        _dialog.SetPreviousDialogToText();

        Assert.Empty(CloseRecorder.Heard);
        // One error comes from each of the two calls, and neither asks the layer to close.
        Assert.Equal(2, _scene.Errors.Count(e => e.StartsWith("SetDialogListScript.Set", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dialogue_line_keeps_the_first_text_of_a_language_and_has_no_fallback()
    {
        // A second text for the same language is ignored, a missing language gives an empty
        // string, and a line advances by itself unless told otherwise.
        var line = new Dialog("guide");
        line.AddDialog("fr", "premier");
        line.AddDialog("fr", "second");

        Assert.Equal("premier", line.GetDialog("fr"));
        Assert.Equal(string.Empty, line.GetDialog("en"));
        Assert.True(line.mIsDialogAuto);
    }

    [Fact]
    public void The_message_panel_components_show_and_hide_their_object()
    {
        // The panel starts inactive, so the components are called directly on a hidden object and
        // ShowMessage must be able to turn it on.
        var panel = _scene.CreateUi("Message", active: false);
        var show = panel.AddComponent<ShowMessageScript>();
        var close = panel.AddComponent<CloseMessageScript>();

        show.ShowMessage();
        Assert.True(panel.ActiveSelf);
        close.CloseMessage();
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>A layer controller's closing operations, recorded.</summary>
    public sealed class CloseRecorder : Behaviour
    {
        /// <summary>
        /// The list is static so that tests can read it without finding the component. The
        /// constructor empties it, and since the test class is built anew for each test, each test
        /// starts with nothing heard.
        /// </summary>
        public static List<string> Heard { get; } = [];

        public CloseRecorder() => Heard.Clear();

        public void closeCurrentLayerNext() => Heard.Add("closeCurrentLayerNext");

        public void closeCurrentLayerPrev() => Heard.Add("closeCurrentLayerPrev");
    }
}
