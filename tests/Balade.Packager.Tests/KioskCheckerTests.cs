/*
 * Runs the kiosk checker over small kiosks written to disk and compares its findings with expected
 * ones. Config is the clean base: a test replaces one piece of it, MiniKiosk writes the result
 * with its pictures into a temporary folder, and KioskChecker.Check reads it back from there.
 * MiniKiosk.LineOf looks the replacement up in the written file, so expected line numbers follow
 * Config when it is edited. The last test goes through Program.Run instead, to cover the exit code
 * and the printed report.
 */
using Balade.Checking;
using Balade.Platform.Assets;

namespace Balade.Packager.Tests;

public sealed class KioskCheckerTests
{
    /// <summary>A kiosk that checks clean: a multiple layer of two screens, a picture, the language buttons.</summary>
    private const string Config = """
        <?xml version="1.0" encoding="utf-8"?>
        <Application>
          <MainLayer>Kiosque</MainLayer>
          <LayersList>
            <Layer name="Kiosque" type="MultipleLayer" loadAtStartup="first">
              <Layer name="Accueil" type="SimpleLayer">
                <BackgroundImage>pics/fond.png</BackgroundImage>
                <UIElem name="Titre" type="Title">
                  <PositionSize>0.1;0.8;0.9;0.95</PositionSize>
                  <Color>47;93;80;255</Color>
                  <Text size="60"><FR>Bienvenue</FR><EN>Welcome</EN></Text>
                </UIElem>
                <UIElem name="Suite" type="Button" animation="ScaleAnim:2" onClickActions="closeAndLoadLayer:Galerie">
                  <PositionSize>0.1;0.1;0.4;0.2</PositionSize>
                </UIElem>
                <UIElem name="English" type="Button" onClickActions="sendmessage:App:changeLanguage:EN"/>
              </Layer>
              <Layer name="Galerie" type="SimpleLayer">
                <UIElem name="ImageFull" type="Picture"/>
                <UIElem name="Image0" type="Picture">
                  <BackgroundImage>pics/lac_thumb.png</BackgroundImage>
                </UIElem>
                <UIElem name="Retour" type="Button" onClickActions="closeAndLoadLayer:Accueil;nextImage"/>
              </Layer>
            </Layer>
          </LayersList>
        </Application>
        """;

    [Fact]
    public void TheFixtureKiosk_ChecksClean()
    {
        // The using declaration deletes the folder when the test ends, also after a failed
        // assertion.
        using var kiosk = new MiniKiosk(Config);

        // The findings are compared as strings so that a failure shows their text.
        Assert.Empty(KioskChecker.Check(kiosk.Folder, Repository.Builtin).Diagnostics.Select(d => d.ToString()));
    }

    [Fact]
    public void TheDemoKiosk_ChecksClean()
    {
        // The demo kiosk lies inside the built-in resources, so the same tree serves as the data
        // folder and as the source of built-ins.
        var result = KioskChecker.Check(Path.Combine(Repository.Builtin, "Classic", "data"), Repository.Builtin);

        Assert.Empty(result.Diagnostics.Select(d => d.ToString()));
    }

    /// <summary>
    /// One fault in the fixture kiosk: the text replaced, and the one finding expected on the replacement's line
    /// (its message: the whole of it, or its start and its end on either side of "…").
    /// </summary>
    public static TheoryData<string, string, Severity, string> Faults => new()
    {
        { "<MainLayer>Kiosque</MainLayer>", "<MainLayer>Kiosqe</MainLayer>", Severity.Error,
            "<MainLayer> 'Kiosqe' is no layer of <LayersList>; layers are: Kiosque; did you mean 'Kiosque'?" },
        { "<UIElem name=\"Titre\" type=\"Title\">", "<UIElem name=\"Titre\" type=\"Titel\">", Severity.Error,
            "<UIElem> 'Titre': unknown type 'Titel', there is no template UI/Titel, so nothing is made; types are: …; did you mean 'Title'?" },
        { "animation=\"ScaleAnim:2\"", "animation=\"ScaleAnm:2\"", Severity.Error,
            "<UIElem> 'Suite': 'ScaleAnm' is not an animation; animations are: AnimStandBy, GroupAnim, ScaleAnim; did you mean 'ScaleAnim'?" },
        { "onClickActions=\"closeAndLoadLayer:Galerie\"", "onClickActions=\"closeAndLoadLayer:Gallerie\"", Severity.Error,
            "'closeAndLoadLayer:Gallerie': no layer 'Gallerie' on the way up from 'Suite'; there are: Kiosque, Accueil, Galerie; did you mean 'Galerie'?" },
        { "onClickActions=\"closeAndLoadLayer:Galerie\"", "onClickActions=\"closeAndLoadLayr:Galerie\"", Severity.Error,
            "'closeAndLoadLayr:Galerie': 'closeAndLoadLayr' is not a request a layer answers; requests are: …, and sendmessage; did you mean 'closeAndLoadLayer'?" },
        { "closeAndLoadLayer:Accueil;nextImage\"", "closeAndLoadLayer:Accueil;sendmessage:App:changeLangage:FR\"", Severity.Error,
            "'sendmessage:App:changeLangage:FR': 'changeLangage' is not an operation of a registered component; did you mean 'changeLanguage'?" },
        { "<BackgroundImage>pics/fond.png</BackgroundImage>", "<BackgroundImage>pics/fonds.png</BackgroundImage>", Severity.Error,
            "BackgroundImage: no file FR/pics/fonds.png in the data folder; the default language's folder is where every language falls back" },
        { "<BackgroundImage>pics/fond.png</BackgroundImage>", "<BackgroundImage>../pics/fond.png</BackgroundImage>", Severity.Error,
            "BackgroundImage '../pics/fond.png' is not a plain relative path; the framework refuses it" },
        { "<BackgroundImage>pics/lac_thumb.png</BackgroundImage>", "<BackgroundImage>pics/ours_thumb.png</BackgroundImage>", Severity.Error,
            "the full picture of this gallery thumbnail: no file FR/pics/ours.png in the data folder; the default language's folder is where every language falls back" },
        { "<PositionSize>0.1;0.8;0.9;0.95</PositionSize>", "<PositionSize>0,1;0,8;0,9;0,95</PositionSize>", Severity.Error,
            "<PositionSize> '0,1;0,8;0,9;0,95': 4 numbers in the invariant format separated by ';' are expected (the decimal separator is '.')" },
        { "<Text size=\"60\"><FR>Bienvenue</FR><EN>Welcome</EN></Text>", "<Text size=\"60\"><FR>Bienvenue</FR></Text>", Severity.Warning,
            "<Text> of 'Titre' has no EN text, and the kiosk offers EN: the FR text shows instead" },
        { "<Text size=\"60\"><FR>Bienvenue</FR>", "<Text size=\"600\"><FR>Bienvenue</FR>", Severity.Warning,
            "<Text> size '600' is not a number from 1 to 300; the label fits its rectangle instead" },
    };

    /// <summary>
    /// Each row of Faults gets a kiosk of its own, so faults cannot add up. Assert.Single then
    /// proves two things: the fault is found, and it causes no second finding elsewhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void OneFault_GivesExactlyItsFinding_OnItsLine(string find, string replace, Severity severity, string message)
    {
        // Replace returns its input unchanged when the text is not found. Without this check, a
        // row that no longer matches Config would fail further down as a missing finding, which
        // hides the cause.
        Assert.Contains(find, Config, StringComparison.Ordinal);
        // Replace changes each occurrence, so a row's text has to be long enough to occur once in
        // Config.
        using var kiosk = new MiniKiosk(Config.Replace(find, replace, StringComparison.Ordinal));

        var finding = Assert.Single(KioskChecker.Check(kiosk.Folder, Repository.Builtin).Diagnostics);

        // The expected line is where the replacement starts: the misspelt 'Kiosqe' stands on the
        // third line of the config, so its finding must say 3.
        Assert.Equal((kiosk.ConfigFile, kiosk.LineOf(replace), severity), (finding.File, finding.Line, finding.Severity));
        // A message without '…' stays one part, so the finding must both start and end with the
        // whole of it. One with '…' gives two: for 'Titel' the finding must start with everything
        // up to "types are: " and end with "; did you mean 'Title'?", and the list of types
        // between them is left open.
        var parts = message.Split('…');
        Assert.StartsWith(parts[0], finding.Message, StringComparison.Ordinal);
        Assert.EndsWith(parts[^1], finding.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the command line around the checker: the same "check" arguments serve a visit folder,
    /// so the command has to tell from the folder itself that this one is a kiosk.
    /// </summary>
    [Fact]
    public void TheCheckCommand_TellsAKioskFromAVisit_AndFailsOnItsErrors()
    {
        // The text type="Title" occurs once in Config, so this makes one error, on the eighth
        // line.
        using var kiosk = new MiniKiosk(Config.Replace("type=\"Title\"", "type=\"Titel\"", StringComparison.Ordinal));
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var code = Program.Run(["check", kiosk.Folder, "--builtin", Repository.Builtin], output, errors);

        // The exit code is 1 because the report holds an error.
        Assert.Equal(1, code);
        // The finding is printed with its file and line in front, in the form path:line:.
        Assert.Contains($"{kiosk.ConfigFile}:{kiosk.LineOf("type=\"Titel\"")}:", output.ToString(), StringComparison.Ordinal);
        // TrimEnd drops the last line break, so the summary has to be the last thing printed.
        Assert.EndsWith(": 1 error, 0 warnings", output.ToString().TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A kiosk data folder on disk, owned by one test and deleted by Dispose.
    /// </summary>
    private sealed class MiniKiosk : IDisposable
    {
        /// <summary>
        /// The system adds a unique suffix to the prefix, so tests running side by side never share
        /// a folder.
        /// </summary>
        private readonly string _root = Directory.CreateTempSubdirectory("balade-kiosk-").FullName;

        public MiniKiosk(string config)
        {
            // Folder must be set first, because ConfigFile is computed from it.
            Folder = Path.Combine(_root, "data");
            // This creates data, FR and pics in one call; the config file written next needs data
            // to exist.
            Directory.CreateDirectory(Path.Combine(Folder, "FR", "pics"));
            File.WriteAllText(ConfigFile, config);
            // The gallery thumbnail lac_thumb needs its full picture lac. The picture ours_thumb
            // has no ours beside it on purpose: the row that points the gallery at ours_thumb must
            // report only the missing full picture, not a missing thumbnail too.
            foreach (var picture in new[] { "fond", "lac", "lac_thumb", "ours_thumb" })
            {
                // One pixel takes four bytes, hence the array of 4 for a 1 by 1 picture.
                File.WriteAllBytes(Path.Combine(Folder, "FR", "pics", picture + ".png"), PngEncoder.Encode(1, 1, new byte[4]));
            }
        }

        public string Folder { get; }

        public string ConfigFile => Path.Combine(Folder, KioskChecker.ConfigFileName);

        /// <summary>
        /// Gives the 1-based line on which the first occurrence of the text starts, read from the
        /// file the checker sees.
        /// </summary>
        public int LineOf(string text)
        {
            var content = File.ReadAllText(ConfigFile);
            var index = content.IndexOf(text, StringComparison.Ordinal);
            // IndexOf gives -1 for a text that is absent, and the slice below would then throw
            // without naming it.
            Assert.True(index >= 0, $"'{text}' is not in config.xml");
            return content[..index].Count(c => c == '\n') + 1;
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}
