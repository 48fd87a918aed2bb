/*
 * Checks how the XML of an element becomes objects, components and behaviour. Tests write a small
 * config, directly or through Home or ActionScene, start the scene, then read components by path
 * or look for the expected log lines. Pictures and other files must be written before the start,
 * because elements are built then. The later tests go on to press buttons, send pointer and key
 * input or change the language, and check what the live elements do. Each test has its own scene,
 * released by Dispose.
 */
using System.Globalization;
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Input;
using Balade.Platform.UI;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The element format: each child and attribute, the types and their classes, colours, font sizes and button actions.</summary>
[Collection(ClassicCollection.Name)]
public sealed class ElementFormatTests : IDisposable
{
    private readonly ClassicScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Starts with one multiple layer "Home" holding <paramref name="elements"/>.</summary>
    private ClassicScene Home(string elements, string attributes = "")
    {
        _scene.Layers("Home", $"""<Layer name="Home" type="MultipleLayer" {attributes}>{elements}</Layer>""");
        return _scene.Start();
    }

    /// <summary>
    /// MySequenceLayer contains "Layer" and so gets the layer template, but no element class has
    /// that exact name, so it falls back to VexUIElemI. App has a template too, yet VexApp must not
    /// be added as if it were an element class.
    /// </summary>
    [Theory]
    [InlineData("Button", "UI/Button", typeof(VexButton))]
    [InlineData("Text", "UI/Text", typeof(VexText))]
    [InlineData("Title", "UI/Title", typeof(VexTitle))]
    [InlineData("Paragraph", "UI/Paragraph", typeof(VexParagraph))]
    [InlineData("Toggle", "UI/Toggle", typeof(VexToggle))]
    [InlineData("Panel", "UI/Panel", typeof(VexUIElemI))]
    [InlineData("Picture", "UI/Picture", typeof(VexUIElemI))]
    [InlineData("Video", "UI/Video", typeof(VexVideo))]
    [InlineData("Slider", "UI/Slider", typeof(VexUIElemI))]
    [InlineData("SequenceLayer", "UI/Layer", typeof(VexSequenceLayer))]
    [InlineData("MultipleLayer", "UI/Layer", typeof(VexMultipleLayer))]
    [InlineData("SimpleLayer", "UI/Layer", typeof(VexSimpleLayer))]
    [InlineData("MySequenceLayer", "UI/Layer", typeof(VexUIElemI))]
    [InlineData("App", "UI/App", typeof(VexUIElemI))]
    [InlineData("Probe", "UI/Probe", typeof(VexUIElemI))]
    public void A_type_picks_the_template_and_only_an_element_class_of_that_name(string type, string template, Type elementClass)
    {
        Home($"""<UIElem name="E" type="{type}"/>""");

        var e = _scene.Get("Home/E");
        var elements = e.GetComponents<VexUIElemI>();
        // The lookup by base class also returns derived ones, so a single result rules out a base
        // component beside the specific one. GetType then compares the exact class.
        Assert.Single(elements);
        Assert.Equal(elementClass, elements[0].GetType());
        Assert.Null(e.GetComponent<VexApp>());
        var templateRoot = Balade.Platform.Templates.TemplateLoader.For(_scene.Engine).Get(template).Root;
        Assert.All(templateRoot.Components, c => Assert.NotNull(e.GetComponent(c.Type)));
        // The template's children must come first and in their order; Take leaves room for
        // children added after them.
        Assert.Equal(templateRoot.Children.Select(c => c.Name), e.Children.Select(c => c.Name).Take(templateRoot.Children.Count));
    }

    /// <summary>
    /// Only a plain name is accepted: "UI/Button" is refused although Button alone works. The After
    /// panel proves that a refused element does not stop its siblings from being built.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("../Scenes/Classic")]
    [InlineData("UI/Button")]
    [InlineData("")]
    public void A_type_without_a_template_or_that_is_not_a_plain_name_creates_nothing(string type)
    {
        Home($"""<UIElem name="E" type="{type}"/><UIElem name="After" type="Panel"/>""");

        Assert.Null(_scene.Find("Home/E"));
        Assert.NotNull(_scene.Find("Home/After"));
        Assert.Contains(_scene.Errors, e => e.StartsWith("Can't instance Layer prefab", StringComparison.Ordinal));
    }

    [Fact]
    public void PositionSize_sets_the_anchors_and_nested_elements_come_in_document_order()
    {
        // Other is neither created nor counted, although it has a name and a valid type, because
        // only UIElem children become elements here.
        Home("""
            <UIElem name="Card" type="Panel">
              <PositionSize>0.1;0.2;0.6;0.9</PositionSize>
              <UIElem name="First" type="Panel"/>
              <UIElem name="Second" type="Text"/>
              <Other name="NotAnElement" type="Panel"/>
              <UIElem name="Third" type="Button"/>
            </UIElem>
            """);

        var rect = (RectTransform)_scene.Get("Home/Card").Transform;
        Assert.Equal(new Vector2(0.1f, 0.2f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.6f, 0.9f), rect.AnchorMax);
        Assert.Equal(["First", "Second", "Third"], _scene.Children("Home/Card"));

        // The canvas is 1920 × 1080: the card covers its anchors.
        var screen = rect.GetScreenRect();
        // The width is 0.6 − 0.1 = 0.5 of 1920, so 960 pixels, and the height 0.9 − 0.2 = 0.7 of
        // 1080, so 756, each within one pixel.
        Assert.Equal(0.5f * 1920, screen.Width, 1f);
        Assert.Equal(0.7f * 1080, screen.Height, 1f);
    }

    [Fact]
    public void BackgroundImage_shows_the_current_language_s_picture_and_again_after_a_language_change()
    {
        // Both languages use the same relative path, and only the width, 4 or 8, tells which file
        // was loaded.
        _scene.Picture("FR", "pics/flag.png", 4, 2);
        _scene.Picture("EN", "pics/flag.png", 8, 2);
        Home("""<UIElem name="Flag" type="Panel"><BackgroundImage>pics/flag.png</BackgroundImage></UIElem><UIElem name="Plain" type="Panel"/>""");

        var image = _scene.Get<Image>("Home/Flag");
        Assert.True(image.Enabled);
        Assert.Equal(4, image.Sprite!.Width);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.Sprite.Pivot);
        // Without a BackgroundImage the panel's Image component exists but stays disabled.
        Assert.False(_scene.Get<Image>("Home/Plain").Enabled);

        _scene.App.changeLanguage("EN");
        Assert.Equal(8, image.Sprite!.Width);
    }

    /// <summary>
    /// The three rows are a file that is absent, one that is there but cannot be decoded, and a
    /// path that climbs out of the language folder. Each has its own message, and none may clear
    /// the sprite that the button already has.
    /// </summary>
    [Theory]
    [InlineData("pics/missing.png", "ResourcesManager.affectSpriteToImage: pics/missing.png")]
    [InlineData("pics/broken.png", "Sprite not found: pics/broken.png")]
    [InlineData("../../outside.png", "VexApp.getFileLocalizedPath: '../../outside.png'")]
    public void A_picture_that_cannot_be_shown_is_reported_and_the_image_keeps_its_picture(string path, string error)
    {
        // This file is written so that the climbing path has a target: the error must come from
        // refusing the path, not from finding nothing there.
        File.WriteAllText(Path.Combine(_scene.DataRoot, "outside.png"), "not read");
        Directory.CreateDirectory(Path.Combine(_scene.DataFolder, "FR", "pics"));
        File.WriteAllText(Path.Combine(_scene.DataFolder, "FR", "pics", "broken.png"), "not a picture");
        Home($"""<UIElem name="E" type="Button"><BackgroundImage>{path}</BackgroundImage></UIElem>""");

        Assert.Contains(_scene.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal("RoundedButton", _scene.Get<Image>("Home/E").Sprite?.Name);
    }

    [Fact]
    public void initParams_reach_an_initElem_receiver_twice_before_and_after_the_nested_elements()
    {
        Home("""<UIElem name="E" type="Probe" initParams="x"><UIElem name="Child" type="Probe"/></UIElem><UIElem name="NoParams" type="Probe"/>""");

        // The probe is called twice even without the attribute, and then hears an empty string,
        // not null.
        Assert.Equal(["x", "x"], _scene.Get<ClassicInitProbe>("Home/E").Heard);
        Assert.Equal(["", ""], _scene.Get<ClassicInitProbe>("Home/NoParams").Heard);
    }

    /// <summary>
    /// On texts and toggles, 255;128;0;255 becomes 1, 128/255, 0, 1, while values already within 0
    /// to 1 stay as they are. In 47;93;80;0.5 the colour channels are divided by 255 but the alpha
    /// remains 0.5. Three components are too few, and the label ends up opaque blue. A button keeps
    /// the raw numbers, so 255 stays 255.
    /// </summary>
    [Theory]
    [InlineData("Text", "255;128;0;255", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("Text", "0.5;0.25;0;1", 0.5f, 0.25f, 0f, 1f)]
    [InlineData("Text", "47;93;80;0.5", 47 / 255f, 93 / 255f, 80 / 255f, 0.5f)]
    [InlineData("Text", "1;2;3", 0f, 0f, 1f, 1f)]
    [InlineData("Button", "255;128;0;255", 255f, 128f, 0f, 255f)]
    [InlineData("Button", "0.2;0.4;0.6;1", 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData("Toggle", "255;0;0;255", 1f, 0f, 0f, 1f)]
    public void A_colour_is_scaled_from_0_255_on_texts_and_toggles_and_used_as_it_is_on_buttons(string type, string color, float r, float g, float b, float a)
    {
        Home($"""<UIElem name="E" type="{type}"><Color>{color}</Color></UIElem>""");

        var e = _scene.Get("Home/E");
        // The colour lands on a different component for each type: the button's own Image, the
        // Text of the toggle's Label child, or the element's own Text.
        var actual = type switch
        {
            "Button" => e.GetComponent<Image>()!.Color,
            "Toggle" => e.FindChild("Label")!.GetComponent<Text>()!.Color,
            _ => e.GetComponent<Text>()!.Color,
        };
        // Channels are compared within 0.001 because the division by 255 is not exact in floating
        // point.
        Assert.Equal(new Color(r, g, b, a), actual, (x, y) => Math.Abs(x.R - y.R) < 1e-3 && Math.Abs(x.G - y.G) < 1e-3 && Math.Abs(x.B - y.B) < 1e-3 && Math.Abs(x.A - y.A) < 1e-3);
    }

    /// <summary>
    /// A fraction is cut off, so 40.9 gives 40. A size of 0 or none means best fit without a
    /// warning; other unusable values, such as 0.5, 301 or NaN, give best fit with one. The 40 in
    /// those rows is the size the label has when none is set.
    /// </summary>
    [Theory]
    [InlineData("40", 40, false, false)]
    [InlineData("40.9", 40, false, false)]
    [InlineData("300", 300, false, false)]
    [InlineData("0", 40, true, false)]
    [InlineData("", 40, true, false)]
    [InlineData("abc", 40, true, true)]
    [InlineData("-20", 40, true, true)]
    [InlineData("NaN", 40, true, true)]
    [InlineData("Infinity", 40, true, true)]
    [InlineData("1e9", 40, true, true)]
    [InlineData("301", 40, true, true)]
    [InlineData("0.5", 40, true, true)]
    public void A_font_size_is_a_finite_number_from_1_to_300_else_the_label_keeps_fitting_its_rectangle(string size, int fontSize, bool bestFit, bool warned)
    {
        // French writes decimals with a comma, so 40.9 is read correctly only if parsing ignores
        // the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        // The empty row leaves the attribute out altogether instead of writing size="".
        var attribute = size.Length == 0 ? string.Empty : $"size=\"{size}\"";
        Home($"""<UIElem name="E" type="Text"><Text {attribute}><FR>Bonjour</FR></Text></UIElem>""");

        var label = _scene.Get<Text>("Home/E");
        Assert.Equal("Bonjour", label.Value);
        Assert.Equal(fontSize, label.FontSize);
        Assert.Equal(bestFit, label.ResizeTextForBestFit);
        Assert.Equal(warned, _scene.Warnings.Any(w => w.Contains($"font size '{size}'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A name containing a path is refused even if it points at a font. The warning must appear
    /// exactly when the label is left without a font.
    /// </summary>
    [Theory]
    [InlineData("DejaVuSans-Bold", true)]
    [InlineData("Missing", false)]
    [InlineData("../Fonts/DejaVuSans", false)]
    [InlineData("/usr/share/fonts/x", false)]
    public void A_font_is_a_built_in_font_by_plain_name(string font, bool found)
    {
        Home($"""<UIElem name="E" type="Text"><Text font="{font}"><FR>Bonjour</FR></Text></UIElem>""");

        var label = _scene.Get<Text>("Home/E");
        Assert.Equal(found, label.Font is not null);
        Assert.Equal(!found, _scene.Warnings.Any(w => w.Contains($"no built-in font '{font}'", StringComparison.Ordinal)));
    }

    /// <summary>A sequence One, Two, Three whose child One holds the button E with <paramref name="actions"/>, probes below it and a probe Far under the canvas.</summary>
    private VexSequenceLayer ActionScene(string actions)
    {
        // The actions go into an XML attribute, where a quote or an ampersand would otherwise
        // break the config.
        var escaped = System.Security.SecurityElement.Escape(actions);
        _scene.Config($"""
            <MainLayer>Home</MainLayer>
            <LayersList>
              <Layer name="Home" type="SequenceLayer">
                <Layer name="One" type="MultipleLayer">
                  <UIElem name="E" type="Button" onClickActions="{escaped}">
                    <UIElem name="Panel" type="Panel"><UIElem name="Title" type="Probe"/></UIElem>
                  </UIElem>
                </Layer>
                <Layer name="Two" type="MultipleLayer"/>
                <Layer name="Three" type="MultipleLayer"/>
              </Layer>
              <Layer name="Far" type="MultipleLayer"><UIElem name="Panel" type="Panel"><UIElem name="Title" type="Probe"/></UIElem></Layer>
            </LayersList>
            """);
        _scene.Start();
        // Only Home is the main layer, so Far is loaded by hand beside it. Its probe has the same
        // Panel/Title tail as the one below the button, which shows which of the two a message
        // reached.
        _scene.App.mMainCanvasObj!.GetComponent<VexMultipleLayer>()!.loadLayer("Far");
        return _scene.Get<VexSequenceLayer>("Home");
    }

    /// <summary>
    /// A target path is resolved below the button or from the canvas: Panel/Title reaches the first
    /// probe, Far/Panel/Title the second. Arguments after the operation arrive joined by
    /// semicolons, so a:b is heard as "a;b". The action name ignores case. Unknown layers,
    /// incomplete messages, paths with ".." or an empty segment and empty actions change nothing.
    /// In the first row the message still arrives although nextLayer ran before it.
    /// </summary>
    [Theory]
    [InlineData("nextLayer;sendmessage:Panel/Title:setText:a:b", "Two", "a;b", "")]
    [InlineData("sendmessage:Panel/Title:setText:one", "One", "one", "")]
    [InlineData("SendMessage:Panel/Title:setText:c", "One", "c", "")]
    [InlineData("sendmessage:Far/Panel/Title:setText:far", "One", "", "far")]
    [InlineData("sendmessage:Panel/Title:setText:x:y:z;gotoLayer:Three", "Three", "x;y;z", "")]
    [InlineData("gotoLayer:Three", "Three", "", "")]
    [InlineData("gotoLayer:Three:ignored", "Three", "", "")]
    [InlineData("gotoLayer:Nowhere", "One", "", "")]
    [InlineData("sendmessage:Panel", "One", "", "")]
    [InlineData("sendmessage:Nowhere/Title:setText:x", "One", "", "")]
    [InlineData("sendmessage:../E/Panel/Title:setText:x", "One", "", "")]
    [InlineData("sendmessage:Panel//Title:setText:x", "One", "", "")]
    [InlineData("", "One", "", "")]
    [InlineData(";;", "One", "", "")]
    public void Pressing_a_button_runs_its_actions_in_order(string actions, string shown, string belowButton, string underCanvas)
    {
        var sequence = ActionScene(actions);
        // The probe is fetched before the press, because an action may replace layer One and its
        // path would then no longer resolve. The object kept here still holds the texts it heard.
        var probe = _scene.Get<ClassicTextProbe>("Home/RootPanelSequence/One/E/Panel/Title");

        _scene.Get<VexButton>("Home/RootPanelSequence/One/E").press();
        // One frame lets the replaced layer go, so that just the current one is left to compare.
        _scene.Frame();

        Assert.Equal([shown], _scene.Children("Home/RootPanelSequence"));
        Assert.Equal(belowButton, string.Join('|', probe.Texts));
        Assert.Equal(underCanvas, string.Join('|', _scene.Get<ClassicTextProbe>("Far/Panel/Title").Texts));
        Assert.Contains("E Was Clicked: " + actions, _scene.Lines);
        Assert.True(sequence.mCurrentLayer?.Name == shown);
    }

    [Fact]
    public void A_sendmessage_action_without_arguments_calls_the_operation_without_one()
    {
        // The target is a sequence nested in Home and addressed from the canvas. Moving from A to
        // B with no error logged shows that nextLayer was found and called with no argument.
        _scene.Config("""
            <MainLayer>Home</MainLayer>
            <LayersList><Layer name="Home" type="MultipleLayer">
              <UIElem name="Inner" type="SequenceLayer"><Layer name="A" type="MultipleLayer"/><Layer name="B" type="MultipleLayer"/></UIElem>
              <UIElem name="E" type="Button" onClickActions="sendmessage:Home/Inner:nextLayer"/>
            </Layer></LayersList>
            """);
        _scene.Start();

        _scene.Get<VexButton>("Home/E").press();
        _scene.Frame();

        Assert.Equal(["B"], _scene.Children("Home/Inner/RootPanelSequence"));
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void The_pointer_going_down_and_Enter_after_Tab_both_press_a_button()
    {
        // Both buttons cover 0.4 to 0.6 of the 1920 × 1080 canvas, 768 to 1152 across and 432 to
        // 648 down, so the point 960, 540 is the centre of either one.
        _scene.Config("""
            <MainLayer>Home</MainLayer>
            <LayersList><Layer name="Home" type="SequenceLayer">
              <Layer name="A" type="MultipleLayer"><UIElem name="Next" type="Button" onClickActions="nextLayer"><PositionSize>0.4;0.4;0.6;0.6</PositionSize></UIElem></Layer>
              <Layer name="B" type="MultipleLayer"><UIElem name="Next" type="Button" onClickActions="nextLayer"><PositionSize>0.4;0.4;0.6;0.6</PositionSize></UIElem></Layer>
              <Layer name="C" type="MultipleLayer"/>
            </Layer></LayersList>
            """);
        _scene.Start();
        var input = _scene.Host.Input;

        input.SetMousePosition(new Vector2(960, 540));
        input.SetMouseButton(MouseButton.Left, true);
        _scene.Frame();
        input.SetMouseButton(MouseButton.Left, false);
        _scene.Frame();
        // The next button appears under the same pointer, so B and not C also proves that one
        // press moves the sequence by one step only.
        Assert.Equal(["B"], _scene.Children("Home/RootPanelSequence"));

        // The pointer leaves the button first, so the second press can come only from the
        // keyboard. Tab gets a frame of its own to select the button before Enter goes down.
        input.SetMousePosition(new Vector2(10, 10));
        _scene.Frame();
        input.SetKey(Key.Tab, true);
        _scene.Frame();
        input.SetKey(Key.Tab, false);
        input.SetKey(Key.Enter, true);
        _scene.Frame();
        input.SetKey(Key.Enter, false);
        _scene.Frame();
        Assert.Equal(["C"], _scene.Children("Home/RootPanelSequence"));
    }

    [Fact]
    public void A_toggle_shows_its_ChildrenRoot_while_on_from_the_start_and_relabels_itself_on_a_language_change()
    {
        // The child named ChildrenRoot is the one that the toggle shows and hides. It starts
        // hidden because the toggle starts off.
        Home("""
            <UIElem name="Tips" type="Toggle">
              <Text><FR>Conseils</FR><EN>Tips</EN></Text>
              <UIElem name="ChildrenRoot" type="Panel"><UIElem name="Body" type="Text"><Text><FR>Restez</FR><EN>Stay</EN></Text></UIElem></UIElem>
            </UIElem>
            """);
        _scene.Frame();
        var toggle = _scene.Get<Toggle>("Home/Tips");
        var panel = _scene.Get("Home/Tips/ChildrenRoot");
        Assert.False(toggle.IsOn);
        Assert.False(panel.ActiveSelf);

        // The language changes while the panel is hidden, so the body text must be updated
        // although it is inactive: it has to read "Stay" as soon as the toggle opens it, with no
        // frame in between.
        _scene.App.changeLanguage("EN");
        toggle.IsOn = true;

        Assert.True(panel.ActiveSelf);
        Assert.Equal("Tips", _scene.Get<Text>("Home/Tips/Label").Value);
        Assert.Equal("Stay", _scene.Get<Text>("Home/Tips/ChildrenRoot/Body").Value);
        toggle.IsOn = false;
        Assert.False(panel.ActiveSelf);
    }
}
