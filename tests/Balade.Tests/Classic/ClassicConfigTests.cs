/*
 * Writes a config.xml through ClassicScene, starts the application and checks what it took from
 * the file: language, paths, switches, main layer and numbers. Layers has to come before Start,
 * because start-up reads the file; the tests that leave it out or break it check the errors
 * instead. Language and video switch live in static fields of VexApp, so they outlast a scene, and
 * the shared collection keeps these classes from running at the same time. Saved values go to a
 * second file in the data root, which a later Start reads over config.xml.
 */
using System.Globalization;
using System.Xml;
using Balade.Platform.Xml;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>config.xml as the application reads it: languages, localized files, switches, their save and read-back.</summary>
[Collection(ClassicCollection.Name)]
public sealed class ClassicConfigTests : IDisposable
{
    /// <summary>
    /// The smallest layer that lets start-up succeed when "Home" is the main layer.
    /// </summary>
    private const string OneLayer = """<Layer name="Home" type="MultipleLayer"/>""";

    private readonly ClassicScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("EN", "<FR>Bonjour</FR><EN>Hello</EN>", "Hello")]
    [InlineData("FR", "<FR>Bonjour</FR><EN>Hello</EN>", "Bonjour")]
    [InlineData("DE", "<FR>Bonjour</FR><EN>Hello</EN>", "Bonjour")]
    [InlineData("EN", "<FR>Bonjour</FR>", "Bonjour")]
    [InlineData("DE", "<EN>Hello</EN>", "")]
    [InlineData("FR", "plain text", "")]
    public void A_text_is_read_in_the_current_language_then_the_default_one_then_empty(string language, string children, string expected)
    {
        // FR is the default language: DE falls back on it, and with neither DE nor FR present the
        // result is empty even though EN has a text. Bare text outside a language element isn't
        // used.
        VexApp.mCurrentLanguage = language;
        var doc = SafeXml.Parse($"<Text>{children}</Text>", "test");

        Assert.Equal(expected, VexApp.TextOf(doc.DocumentElement));
    }

    [Fact]
    public void A_localized_file_falls_back_on_the_default_language_folder_without_checking_it()
    {
        _scene.Layers("Home", OneLayer);
        _scene.Start();
        VexApp.mCurrentLanguage = "EN";
        _scene.Picture("EN", "pics/en.png");

        // No a.png exists in either folder, yet a path under FR comes back, so a returned path
        // doesn't prove that the file is there.
        Assert.Equal(Path.Combine(_scene.DataFolder, "FR", "a.png"), VexApp.getFileLocalizedPath("a.png", ""));
        Assert.Equal(Path.Combine(_scene.DataFolder, "EN", "pics", "en.png"), VexApp.getFileLocalizedPath("pics/en.png", ""));
        // A language passed in wins over the current one, even when the file exists only under EN.
        Assert.Equal(Path.Combine(_scene.DataFolder, "FR", "pics", "en.png"), VexApp.getFileLocalizedPath("pics/en.png", "FR"));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../config.txt")]
    [InlineData("pics/../../../secret.png")]
    [InlineData("..")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("pics\\..\\..\\x.png")]
    [InlineData("pics//a.png")]
    [InlineData("./a.png")]
    public void A_file_name_that_leaves_the_data_folder_is_refused(string file)
    {
        _scene.Layers("Home", OneLayer);
        _scene.Start();

        // Refusal is an empty string plus an error, not an exception. Empty and "." segments are
        // refused too, so "pics//a.png" and "./a.png" fail although they would stay inside the
        // folder.
        Assert.Equal(string.Empty, VexApp.getFileLocalizedPath(file, ""));
        Assert.Contains(_scene.Errors, e => e.StartsWith("VexApp.getFileLocalizedPath:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../..")]
    [InlineData("FR/../../etc")]
    [InlineData("/tmp")]
    [InlineData("")]
    [InlineData("a-language-code-far-too-long")]
    public void A_language_code_that_is_not_a_folder_name_is_refused(string code)
    {
        _scene.Layers("Home", OneLayer);
        _scene.Start();

        _scene.App.changeLanguage(code);

        Assert.Equal("FR", VexApp.mCurrentLanguage);
        Assert.Contains(_scene.Errors, e => e.StartsWith("VexApp.changeLanguage:", StringComparison.Ordinal));
        // Writing the static field goes round the check in changeLanguage, so the path lookup has
        // to reject the code by itself and use the FR folder.
        VexApp.mCurrentLanguage = code;
        Assert.StartsWith(Path.Combine(_scene.DataFolder, "FR") + "/", VexApp.getFileLocalizedPath("a.png", ""), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("<SwitchVideoScreen>true</SwitchVideoScreen>", true)]
    [InlineData("<SwitchVideoScreen>True</SwitchVideoScreen>", false)]
    [InlineData("<SwitchVideoScreen>yes</SwitchVideoScreen>", false)]
    [InlineData("", false)]
    public void The_video_switch_starts_true_only_for_the_exact_text_true(string element, bool expected)
    {
        // The flag starts as the opposite of the expected value, so the later check can pass only
        // if start-up really wrote it.
        VexApp.mSwitchVideoScreen = !expected;
        _scene.Layers("Home", OneLayer, element);
        _scene.Start();

        if (element.Length == 0)
        {
            // Without the element the flag keeps what it was.
            Assert.True(VexApp.mSwitchVideoScreen);
            return;
        }

        Assert.Equal(expected, VexApp.mSwitchVideoScreen);
        Assert.Contains("VexVideo.mSwitchVideoScreen: " + (expected ? "True" : "False"), _scene.Lines);
    }

    [Theory]
    [InlineData("<HideMouse>true</HideMouse>", false)]
    [InlineData("<HideMouse>false</HideMouse>", true)]
    [InlineData("<HideMouse>yes</HideMouse>", true)]
    [InlineData("", true)]
    public void The_pointer_is_hidden_only_for_the_exact_text_true(string element, bool visible)
    {
        _scene.Layers("Home", OneLayer, element);
        _scene.Start();

        // The application's own flag and the host display must agree, since the display is what
        // shows the pointer.
        Assert.Equal(visible, _scene.App.mCursorVisible);
        Assert.Equal(visible, _scene.Host.Display.CursorVisible);
    }

    [Fact]
    public void A_switch_is_saved_once_atomically_and_wins_over_config_xml_at_the_next_start()
    {
        _scene.Layers("Home", OneLayer, "<SwitchVideoScreen>True</SwitchVideoScreen>");
        _scene.Start();
        // "True" with a capital reads as false, but the element exists, which switchScreen needs
        // in order to change and save anything.
        Assert.False(VexApp.mSwitchVideoScreen);

        _scene.App.switchScreen("ignored");

        Assert.True(VexApp.mSwitchVideoScreen);
        var saved = Path.Combine(_scene.DataRoot, VexApp.SavedConfigFileName);
        var doc = SafeXml.Load(saved);
        Assert.Equal("true", doc.SelectSingleNode("/Application/SwitchVideoScreen")!.InnerText);
        Assert.NotNull(doc.SelectSingleNode("/Application/LayersList/Layer[@name='Home']"));
        // The data root holds just the saved file and the data folder, so no temporary file is
        // left over from the save.
        Assert.Equal([VexApp.SavedConfigFileName, "data"], Directory.GetFileSystemEntries(_scene.DataRoot).Select(p => Path.GetFileName(p)!).Order().ToArray());

        // The next start: config.xml still says "True" (false), config.txt says true.
        _scene.Engine.ClearScene();
        // Without this reset the static flag could still be true from the first run, and the check
        // below would pass without the saved file being read.
        ClassicScene.ResetStatics();
        _scene.Start();
        Assert.True(VexApp.mSwitchVideoScreen);
        Assert.Contains(_scene.Lines, l => l.StartsWith("VexApp.Start: SwitchVideoScreen read back from config.txt", StringComparison.Ordinal));

        // The argument plays no part: both calls flip the flag, the first to true and this one to
        // false.
        _scene.App.switchScreen(string.Empty);
        Assert.False(VexApp.mSwitchVideoScreen);
        Assert.Equal("false", SafeXml.Load(saved).SelectSingleNode("/Application/SwitchVideoScreen")!.InnerText);
    }

    [Theory]
    [InlineData("<Application><SwitchVideoScreen>tr")]
    [InlineData("<!DOCTYPE x [<!ENTITY e 'true'>]><Application><SwitchVideoScreen>&e;</SwitchVideoScreen></Application>")]
    public void A_broken_or_unsafe_saved_file_is_ignored_and_config_xml_counts(string saved)
    {
        // One case is cut off in the middle of an element, the other declares an entity that would
        // expand to "true". If either were accepted, the flag could differ from the false in
        // config.xml.
        File.WriteAllText(Path.Combine(_scene.DataRoot, VexApp.SavedConfigFileName), saved);
        _scene.Layers("Home", OneLayer, "<SwitchVideoScreen>false</SwitchVideoScreen>");
        _scene.Start();

        Assert.False(VexApp.mSwitchVideoScreen);
        Assert.Contains(_scene.Warnings, w => w.StartsWith("VexApp.Start: the saved switches are ignored", StringComparison.Ordinal));
        Assert.NotNull(_scene.Find("Home"));
    }

    [Fact]
    public void Without_the_switch_in_config_xml_switchScreen_changes_and_saves_nothing()
    {
        _scene.Layers("Home", OneLayer);
        _scene.Start();

        _scene.App.switchScreen("");

        Assert.False(VexApp.mSwitchVideoScreen);
        Assert.False(File.Exists(Path.Combine(_scene.DataRoot, VexApp.SavedConfigFileName)));
    }

    [Fact]
    public void A_missing_config_xml_ends_start_up_with_an_error_and_no_layer()
    {
        // Layers isn't called, so there is no config.xml to read.
        _scene.Start();

        Assert.Contains(_scene.Errors, e => e.StartsWith("VexApp.Start:", StringComparison.Ordinal) && e.Contains("config.xml", StringComparison.Ordinal));
        Assert.Equal(["App"], _scene.Children(""));
    }

    [Fact]
    public void A_main_layer_missing_from_the_list_is_reported_by_name()
    {
        // The first argument names the main layer, which here matches none in the list.
        _scene.Layers("Nowhere", OneLayer);
        _scene.Start();

        Assert.Contains("MainLayer not found: Nowhere", _scene.Errors);
        Assert.Equal(["App"], _scene.Children(""));
    }

    [Theory]
    [InlineData("L'étang")]
    [InlineData("Le \"grand\" pré")]
    [InlineData("a']|//*[@name='b")]
    [InlineData("x' or '1'='1")]
    public void Layer_names_are_compared_in_code_so_quotes_and_apostrophes_are_only_names(string name)
    {
        var escaped = System.Security.SecurityElement.Escape(name);
        _scene.Layers(escaped, $"""<Layer name="Other" type="MultipleLayer"/><Layer name="{escaped}" type="MultipleLayer"/>""");
        _scene.Start();

        Assert.Equal(["App", name], _scene.Children(""));
        Assert.Empty(_scene.Errors);

        // A name with an apostrophe that isn't in the list must give the ordinary not-found error,
        // not a failed query.
        VexManageUI.loadUIElem("L'absent", _scene.Get(""), null);
        Assert.Contains("MainLayer not found: L'absent", _scene.Errors);
    }

    [Theory]
    [InlineData("0.1;0.2;0.3;0.4", 0.1f, 0.2f, 0.3f, 0.4f, false)]
    [InlineData("1;2;3;4;5", 1f, 2f, 3f, 4f, true)]
    [InlineData("1;2;3", 0f, 0f, 1f, 1f, true)]
    [InlineData("1;x;3;4", 0f, 0f, 1f, 1f, false)]
    [InlineData("1;NaN;3;4", 0f, 0f, 1f, 1f, false)]
    [InlineData("", 0f, 0f, 1f, 1f, true)]
    public void Four_numbers_are_read_in_the_invariant_format_whatever_the_machine_s_culture(string text, float x, float y, float z, float w, bool countError)
    {
        _scene.Layers("Home", OneLayer);
        _scene.Start();
        // French uses a decimal comma, so a culture-bound parse would accept "1,5" and refuse
        // "1.5", the reverse of what is checked below.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");

        var v = VexUtils.parseVector4(text);

        // Too many numbers still give the first four, with an error. Too few, or one unreadable,
        // give 0, 0, 1, 1; the count error comes only when the count is wrong, so "1;x;3;4"
        // doesn't log it.
        Assert.Equal(new System.Numerics.Vector4(x, y, z, w), v);
        Assert.Equal(countError, _scene.Errors.Any(e => e.StartsWith("parseVector4 - wrong arguments count: ", StringComparison.Ordinal)));
        Assert.Equal(1.5f, VexUtils.parseFloat("1.5"));
        Assert.Equal(0f, VexUtils.parseFloat("1,5"));
    }

    [Fact]
    public void changeLanguage_reaches_hidden_elements_too()
    {
        _scene.Layers("Home", """
            <Layer name="Home" type="MultipleLayer">
              <UIElem name="Shown" type="Text"><Text><FR>Oui</FR><EN>Yes</EN></Text></UIElem>
              <UIElem name="Box" type="Panel">
                <UIElem name="Hidden" type="Text"><Text><FR>Caché</FR><EN>Hidden</EN></Text></UIElem>
              </UIElem>
            </Layer>
            """);
        _scene.Start();
        // Hiding the parent before the switch means a search limited to active objects would miss
        // the text inside it.
        _scene.Get("Home/Box").SetActive(false);

        _scene.App.changeLanguage("EN");

        Assert.Equal("EN", VexApp.mCurrentLanguage);
        Assert.Equal("Yes", _scene.Get<Platform.UI.Text>("Home/Shown").Value);
        Assert.Equal("Hidden", _scene.Get<Platform.UI.Text>("Home/Box/Hidden").Value);
        Assert.Contains("changeLanguage: EN", _scene.Lines);
    }

    [Fact]
    public void The_saved_document_is_the_whole_configuration()
    {
        _scene.Layers("Home", OneLayer, "<SwitchVideoScreen>false</SwitchVideoScreen><HideMouse>true</HideMouse>");
        _scene.Start();

        _scene.App.saveValueToXML("/Application/HideMouse", "false");

        var saved = new XmlDocument();
        saved.LoadXml(File.ReadAllText(Path.Combine(_scene.DataRoot, VexApp.SavedConfigFileName)));
        // The saved file equals the document in memory after the change, so saving one value
        // updates both and keeps the other elements.
        Assert.Equal(_scene.App.mAppDoc!.OuterXml, saved.OuterXml);
        Assert.Equal("false", saved.SelectSingleNode("/Application/HideMouse")!.InnerText);
    }
}
