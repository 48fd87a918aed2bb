/*
 * Runs VisitChecker.Check on whole visit folders and compares the diagnostics it returns with the
 * ones each case expects. Most tests build a MiniVisit, a disposable fixture in which one piece of
 * text can be replaced; because the untouched fixture gives no diagnostics, what a changed one
 * reports comes from the replacement. The fault tables are theory data, and each table has one
 * test that plants the fault, runs the checker and compares file, line, severity and message.
 * Expected lines in the fixture are looked up from text with MiniVisit.LineOf, while the demo rows
 * carry literal line and column numbers, which move when the demo configuration is edited above
 * them.
 */
using Balade.Checking;

namespace Balade.Packager.Tests;

public sealed class VisitCheckerTests
{
    /// <summary>
    /// These three paths are relative to the visit folder, and MiniVisit.PathOf and LineOf take
    /// them in this form. The configuration is named after the visit, so the name comes from the
    /// fixture's constant and not from a second literal.
    /// </summary>
    private const string ConfigFile = MiniVisit.Name + ".config";
    /// <summary>
    /// Content and messages name this template as 'mini/prefabs/page': the visit's name in front,
    /// the path in lower case, and no extension.
    /// </summary>
    private const string PageFile = "prefabs/page.xml";
    private const string TalkFile = "prefabs/talk.xml";

    /// <summary>
    /// Baseline for the single-fault tests. They require exactly one diagnostic in total, so a
    /// finding in the unchanged fixture would make them fail as well, and this test is the one to
    /// look at first.
    /// </summary>
    [Fact]
    public void TheFixtureVisit_ChecksClean()
    {
        using var visit = new MiniVisit();

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        Assert.Empty(result.Diagnostics);
    }

    /// <summary>
    /// Checks the real demo content against the built-in resources, so an edit to that visit which
    /// the checker objects to fails here, even when no checker code has changed.
    /// </summary>
    [Theory]
    [InlineData("solvanes")]
    public void TheDemoVisit_ChecksClean(string name)
    {
        var result = VisitChecker.Check(Repository.Visit(name), Repository.Builtin);

        // The diagnostics are turned into their printed form so that a failure shows place and
        // message of what was found.
        Assert.Empty(result.Diagnostics.Select(d => d.ToString()));
    }

    /// <summary>One fault in the fixture visit: the file it is in, the text replaced, and the one finding expected on the replacement's line.</summary>
    public static TheoryData<string, string, string, Severity, string> Faults => new()
    {
        // Message elements and the setters of the target template.
        { ConfigFile, "<text id=\"Title\"><fr>Bienvenue", "<text id=\"Titel\"><fr>Bienvenue", Severity.Error,
            "no text setter 'Titel' in mini/prefabs/page (layer 'Intro'); there are: Title (did you mean 'Title'?)" },
        { ConfigFile, "<image id=\"Picture\">mini/pics/sky</image>", "<image id=\"Picture\">mini/pics/sky</image><image id=\"Photo\">mini/pics/sky</image>", Severity.Error,
            "no image setter 'Photo' in mini/prefabs/page (layer 'Walk'); there are: Picture" },
        { ConfigFile, "<playsound audioclip=\"mini/sons/vent\"/>\n      <click", "<color id=\"Title\">#FF0000</color>\n      <click", Severity.Error,
            "<color>: mini/prefabs/page (layer 'Intro') holds no SetColorScript, so the element reaches no setter" },
        { ConfigFile, "<text id=\"Title\" fontsize=\"30\"><fr>En route</fr><en>On the way</en></text>", "<texte id=\"Title\" fontsize=\"30\"><fr>En route</fr><en>On the way</en></texte>", Severity.Error,
            "<texte>: no setter answers this element (nothing has an operation 'SetTexte'); did you mean <text>?" },
        { ConfigFile, "<text id=\"Title\" fontsize=\"30\"><fr>En route</fr><en>On the way</en></text>", "<Text id=\"Title\" fontsize=\"30\"><fr>En route</fr><en>On the way</en></Text>", Severity.Error,
            "<Text> reaches the setters of <text>, which compare the element name exactly and refuse it; write <text>" },
        { ConfigFile, "<text id=\"Body\" rootsender=\"Root/MainCanvas/Info/Card/Body\">", "<text id=\"Body\" rootsender=\"Root/MainCanvas/Info/Card/Bdoy\">", Severity.Error,
            "rootsender 'Root/MainCanvas/Info/Card/Bdoy' names no object the visit builds" },
        { ConfigFile, "<playsound audioclip=\"mini/sons/vent\"/>\n      <click", "<text id=\"Title\" localevent=\"true\"><fr>Vent</fr><en>Wind</en></text>\n      <click", Severity.Error,
            "<text>: localevent outside an event list has no object to go to" },
        { ConfigFile, "<click id=\"Lang\">", "<click id=\"Langue\">", Severity.Error,
            "no click setter 'Langue' in mini/prefabs/page (layer 'Intro'); there are: More, Lang" },

        // Resource paths, with the letter-case rules of the loaders.
        { ConfigFile, "prefab=\"mini/prefabs/page\">\n      <text id=\"Title\" fontsize", "prefab=\"mini/prefabs/pgae\">\n      <text id=\"Title\" fontsize", Severity.Error,
            "layer 'Walk': no template 'mini/prefabs/pgae' in the visit folder or the built-in resources; did you mean 'mini/prefabs/page'?" },
        { ConfigFile, "prefab=\"mini/prefabs/page\">\n      <text id=\"Title\" fontsize", "prefab=\"mini/Prefabs/Page\">\n      <text id=\"Title\" fontsize", Severity.Error,
            "layer 'Walk': 'mini/Prefabs/Page' is loaded with its letter case as written, and the package stores it as 'mini/prefabs/page': write it in lower case" },
        { ConfigFile, "<image id=\"Picture\" aspect=\"envelope\">mini/pics/sky</image>", "<image id=\"Picture\" aspect=\"envelope\">mini/pics/skies</image>", Severity.Error,
            "image: no picture 'mini/pics/skies' in the visit folder or the built-in resources; did you mean 'mini/pics/sky'?" },
        { ConfigFile, "<playsound audioclip=\"mini/sons/vent\"/>\n      <click", "<playsound audioclip=\"mini/pics/sky\"/>\n      <click", Severity.Error,
            "playsound: 'mini/pics/sky' is " },
        { ConfigFile, "<line persoid=\"guide\">", "<line persoid=\"guid\">", Severity.Error,
            "persoid (with the template's PersoPath): no picture 'mini/perso/guid' in the visit folder or the built-in resources; did you mean 'mini/perso/guide'?" },
        { ConfigFile, "<line persoid=\"guide\" audiopath=\"mini/sons/vent\">", "<line persoid=\"guide\" audiopath=\"mini/Sons/vent\">", Severity.Error,
            "audiopath: 'mini/Sons/vent' is loaded with its letter case as written" },

        // Layers, XPaths and launchers.
        { ConfigFile, "<layer id=\"Again\" type=\"ExternalLayer\"", "<layer id=\"Again\" type=\"Externallayer\"", Severity.Error,
            "layer 'Again': unknown type 'Externallayer', the factory creates nothing; types are: SequenceLayer, SimpleUILayer, MultipleLayer, 3DLayer, ExternalLayer; did you mean 'ExternalLayer'?" },
        { ConfigFile, "<addlayer id=\"More\" xpath=\"application/layer[@id='Info']\"/>", "<addlayer id=\"More\" xpath=\"application/layer[@id='Infos']\"/>", Severity.Error,
            "<addlayer>: 'application/layer[@id='Infos']' finds no layer of the application document; did you mean 'Info'?" },
        { ConfigFile, "<addlayer id=\"More\" xpath=\"application/layer[@id='Info']\"/>", "<addlayer id=\"More\" xpath=\"application/layer[@id='Info'\"/>", Severity.Error,
            "<addlayer>: 'application/layer[@id='Info'' is not a valid XPath" },
        { ConfigFile, "<layer id=\"Again\" type=\"ExternalLayer\" xpath=\"application/layer[@id='Info']\"/>", "<layer id=\"Again\" type=\"ExternalLayer\" xpath=\"application/layer/layer[@id='Echo']\"/>\n    <layer id=\"Echo\" type=\"ExternalLayer\" xpath=\"application/layer/layer[@id='Again']\"/>", Severity.Error,
            "external layers open each other in a loop: Again → Echo → Again" },
        { ConfigFile, "<layer id=\"Again\" type=\"ExternalLayer\" xpath=\"application/layer[@id='Info']\"/>", "<layer id=\"Again\" type=\"ExternalLayer\" xpath=\"application/layer[@id='MainLayer']\"/>", Severity.Error,
            "external layer 'Again' opens layer 'MainLayer', which holds it: the layers would nest without end" },
        { ConfigFile, "  <layer id=\"Info\" type=\"SimpleUILayer\"", "  <layer id=\"Spare\" type=\"SimpleUILayer\" prefab=\"Prefabs/UI/ModalCard\"/>\n  <layer id=\"Info\" type=\"SimpleUILayer\"", Severity.Warning,
            "layer 'Spare' is never opened" },

        // Operations called by name.
        { ConfigFile, "function=\"changeLanguage\"", "function=\"changeLangage\"", Severity.Error,
            "sendmessage 'changeLangage' is not an operation of a registered component; the app refuses the call; did you mean 'changeLanguage'?" },
        { ConfigFile, "<sendmessage function=\"startGPS\" sceneobjectpath=\"GPSManager\"/>", "<sendmessage function=\"startGPS\" sceneobjectpath=\"AppManager\"/>", Severity.Error,
            "sendmessage 'startGPS': nothing under 'AppManager' answers it; its components are: VexAppManager, VexResourcesManager" },
        { ConfigFile, "sceneobjectpath=\"AppManager\" param=\"en\"", "sceneobjectpath=\"AppManager\"", Severity.Error,
            "sendmessage 'changeLanguage': VexAppManager under 'AppManager' needs an argument, and the call gives none (its param is empty)" },
        { ConfigFile, "<variable id=\"Title\" type=\"Text\">", "<variable id=\"Title\" type=\"Txet\">", Severity.Error,
            "<variable> type 'Txet' is not a registered component class; did you mean 'Text'?" },
        { ConfigFile, "<property name=\"LineSpacing\">1.15</property>", "<property name=\"LineSpaceing\">1.15</property>", Severity.Error,
            "Text has no public field or property 'LineSpaceing' that content can set" },
        { ConfigFile, "<property name=\"LineSpacing\">1.15</property>", "<property name=\"LineSpacing\">1,15</property>", Severity.Error,
            "Text.LineSpacing: " },
        { ConfigFile, "<active id=\"More\">true</active>", "<active id=\"More\">true</active><addcomponent id=\"Walk\">SetTextScritp</addcomponent>", Severity.Error,
            "<addcomponent> 'SetTextScritp' is not a registered component class" },

        // Values and numbers.
        { ConfigFile, "<active id=\"More\">true</active>", "<active id=\"More\">oui</active>", Severity.Error,
            "<active> holds 'oui', not true or false" },
        { ConfigFile, "lat=\"43.9870\"", "lat=\"43,9870\"", Severity.Error,
            "<event> lat: '43,9870' is not a number in the invariant format (the decimal separator is '.')" },
        { ConfigFile, "type=\"OnGPSProximity\"", "type=\"OnGpsProximity\"", Severity.Error,
            "<event> type 'OnGpsProximity' is not an event (compared exactly); did you mean 'OnGPSProximity'?" },
        { ConfigFile, "<dialogslist>", "<dialogslist>\n          <!-- the guide speaks -->", Severity.Error,
            "<dialogslist> holds a comment among its lines: the dialogue fails and shows no line" },

        // Localized texts: the visit offers French and English.
        { ConfigFile, "<text id=\"Title\"><fr>Bienvenue</fr><en>Welcome</en></text>", "<text id=\"Title\"><fr>Bienvenue</fr></text>", Severity.Warning,
            "<text> has no 'en' text, and the visit offers en: the French text shows instead" },
        { ConfigFile, "<text id=\"Title\"><fr>À savoir</fr><en>Good to know</en></text>", "<text id=\"Title\">À savoir</text>", Severity.Warning,
            "<text> is not written per language: it reads the same in en, fr" },
        { ConfigFile, "<en>Goodbye.</en>", "<en></en>", Severity.Warning,
            "the en text is empty" },
        { ConfigFile, "<line persoid=\"guide\">\n            <fr>Au revoir.</fr>\n            <en>Goodbye.</en>", "<line persoid=\"guide\">\n            <fr>Au revoir.</fr>", Severity.Warning,
            "<line> has no 'en' text, and the visit offers en: nothing shows in that language" },

        // Templates: the app's parser, with the app's type registry.
        { PageFile, "<component type=\"SetImageScript\"/>", "<component type=\"SetImageScritp\"/>", Severity.Error,
            "unknown component class 'SetImageScritp' (only registered classes can be used)" },
        { PageFile, "<field name=\"Id\" value=\"Title\"/>", "<field name=\"Ident\" value=\"Title\"/>", Severity.Error,
            "Ident" },
        { TalkFile, "<field name=\"Sprite\" asset=\"mini/perso/guide\"/>", "<field name=\"Sprite\" asset=\"mini/perso/guider\"/>", Severity.Error,
            "no picture 'mini/perso/guider' in the visit folder or the built-in resources; did you mean 'mini/perso/guide'?" },
        { PageFile, "<component type=\"Button\"/>\n      <component type=\"SetClickScript\"/>\n    </object>", "<component type=\"Button\"/>\n      <component type=\"SetClickScript\"/>\n      <component type=\"ClicSendMessageToFirstParent\">\n        <field name=\"mSendMessage\" value=\"closeCurentLayerNext\"/>\n      </component>\n    </object>", Severity.Error,
            "ClicSendMessageToFirstParent.mSendMessage on 'Page/Lang': 'closeCurentLayerNext' is not an operation of a registered component; did you mean 'closeCurrentLayerNext'?" },
        { TalkFile, "<field name=\"TextUIDialog\" ref=\"Line\" component=\"Text\"/>", "<field name=\"TextUIDialog\" ref=\"Lines\" component=\"Text\"/>", Severity.Error,
            "Lines" },
    };

    /// <summary>
    /// Runs one row of Faults. A row holds only if its replacement causes one diagnostic in the
    /// whole visit, so a fault with knock-on findings needs a test of its own, as the missing
    /// MainLayer has. Example: writing 'Titel' for 'Title' in layer 'Intro' must give the missing
    /// text setter and nothing about the other layers that use the same template.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void OneFault_GivesExactlyItsFinding_OnItsLine(string file, string find, string replace, Severity severity, string message)
    {
        using var visit = new MiniVisit(file, find, replace);

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        // Assert.Single checks the count and hands back the only element, so an extra finding
        // fails the row before its message is looked at.
        var finding = Assert.Single(result.Diagnostics);
        // The paths are compared as plain strings: the checker has to report a file in the same
        // form as PathOf builds it, not relative to the visit.
        Assert.Equal(visit.PathOf(file), finding.File);
        Assert.Equal(severity, finding.Severity);
        // A row may give only a part of the message. 'Text.LineSpacing: ' or 'Lines', for example,
        // fix which member or reference is meant and leave the wording around it free.
        Assert.Contains(message, finding.Message, StringComparison.Ordinal);
        // The line is searched for in the changed file, by the replacement text, so rows need no
        // line numbers and stay valid when the fixture grows.
        var firstLine = visit.LineOf(file, replace);
        // A replacement can span several lines and the fault can sit on any of them. The one that
        // puts a comment under <dialogslist> contains one line break, so the finding may be on
        // firstLine or firstLine + 1; a replacement without a break leaves firstLine as the only
        // accepted value.
        Assert.InRange(finding.Line, firstLine, firstLine + replace.Count(c => c == '\n'));
    }

    /// <summary>
    /// Baseline for PlaceFaults, as TheFixtureVisit_ChecksClean is for Faults: the places and the
    /// course add files and layers of their own, which must check clean before a fault in them can
    /// be judged.
    /// </summary>
    [Fact]
    public void TheFixtureVisitWithPlacesAndTheCourse_ChecksClean()
    {
        using var visit = new MiniVisit(places: true);

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        Assert.Empty(result.Diagnostics.Select(d => d.ToString()));
    }

    /// <summary>
    /// One fault in the visit with places and the course: the file and text replaced, then the file and the text
    /// of the line where the one finding is expected (the course's finding is on the component of its template).
    /// </summary>
    public static TheoryData<string, string, string, string, string, Severity, string> PlaceFaults => new()
    {
        // A tap on a map's main point of interest opens the layer "POI" + its id.
        { ConfigFile, "<poi id=\"lac\">", "<poi id=\"gue\"><vector2 param=\"position\"><x>43.98</x><y>3.19</y></vector2><text id=\"title\"><fr>Gué</fr><en>Ford</en></text></poi><poi id=\"lac\">",
            ConfigFile, "<poi id=\"gue\">", Severity.Error,
            "<poi> 'gue' of layer 'Carte': a tap opens its page, and 'application/layer[@id='POIgue']' finds no layer of the application document" },

        // The map's terrain covers 4.8 km around the park centre.
        { ConfigFile, "<x>43.98534</x><y>3.19780</y>", "<x>44.18534</x><y>3.19780</y>",
            ConfigFile, "<x>44.18534</x>", Severity.Warning,
            "<poi> 'lac': the position 44.18534, 3.1978 is outside the terrain of layer 'Carte' (Terrain/park_terrain, 4.8 km × 4.8 km): it stands off the ground the visitor sees" },

        // An entry of the course lists opens "templatecoroot_" + the course's kind.
        { ConfigFile, "  <layer id=\"templatecoroot_libre\" type=\"SimpleUILayer\" prefab=\"Prefabs/UI/ModalCard\"/>\n", "",
            "prefabs/course.xml", "<component type=\"ManageCourseOrientation\"/>", Severity.Error,
            "ManageCourseOrientation on 'Parcours/AppNode': a course of the kind 'libre' opens its course screen, and 'application/layer[@id='templatecoroot_libre']' finds no layer of the application document" },
    };

    /// <summary>
    /// Runs one row of PlaceFaults. The place of the finding is given apart from the replacement
    /// because the two can differ: the row that removes the layer 'templatecoroot_libre' replaces
    /// it with nothing, which leaves no text to look for, and its finding is in prefabs/course.xml,
    /// not in the configuration.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlaceFaults))]
    public void OnePlaceFault_GivesExactlyItsFinding_OnItsLine(string file, string find, string replace, string findingFile, string findingText, Severity severity, string message)
    {
        using var visit = new MiniVisit(file, find, replace, places: true);

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        var finding = Assert.Single(result.Diagnostics);
        // The line must match exactly here, with no range. It is looked up after the replacement,
        // so findingText has to be text of the changed visit: '<x>44.18534</x>' is in the file
        // only once the fault is planted.
        Assert.Equal((visit.PathOf(findingFile), visit.LineOf(findingFile, findingText), severity), (finding.File, finding.Line, finding.Severity));
        // Only the start of the message is fixed, since it can go on with suggestions or a list of
        // the layers that do exist, as the full messages in DemoFaults show.
        Assert.StartsWith(message, finding.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the visit folder lies inside the tree that is also given as the built-in resources, so
    /// the same files can be reached both as the visit and as built-in content. That overlap must
    /// not produce findings.
    /// </summary>
    [Fact]
    public void TheBuiltinCourseVisit_ChecksClean_FromTheBuiltinTree()
    {
        var result = VisitChecker.Check(Path.Combine(Repository.Builtin, "tar_velle_co"), Repository.Builtin);

        Assert.Empty(result.Diagnostics.Select(d => d.ToString()));
    }

    /// <summary>Faults in a copy of the demo visit: the text replaced, and every finding expected, in order, as printed without the folder.</summary>
    public static TheoryData<string, string, string[]> DemoFaults => new()
    {
        // A panorama's point of interest opens "POI" + its id in the panorama's canvas; its page is then unreached.
        { "<poipano id=\"Gue\">", "<poipano id=\"Gues\">",
            ["solvanes.config:276:16: error: <poipano> 'Gues' of layer 'PanoRoque': a tap opens its page, and 'application/layer[@id='POIGues']' finds no layer of the application document; did you mean 'POIGue'? (top-level layers: MainLayer, InfoKarst, Carte, POImaison, POIrocaigle, POIlaroque, POIdolmen, POIcrozes, POIravin, POISolvane, POILaRoque, POIPuechRedon, POIRocAigle, POIHameau, POIGue, Decouvertes)",
             "solvanes.config:512:4: warning: layer 'POIGue' is never opened: no sequence, group, XPath or launcher of the visit reaches it"] },

        // A point of the panorama placed some 30 km north of the park: off its terrain.
        { "<poipano id=\"Gue\">\n        <vector2 param=\"gps\"><x>43.989760</x>", "<poipano id=\"Gue\">\n        <vector2 param=\"gps\"><x>44.289760</x>",
            ["solvanes.config:277:10: warning: <poipano> 'Gue': the position 44.28976, 3.181624 is outside the terrain of layer 'PanoRoque' (Terrain/park_terrain, 4.8 km × 4.8 km): it stands off the ground the visitor sees"] },
    };

    /// <summary>
    /// Runs one row of DemoFaults on a copy, so that the repository's demo visit stays as it is for
    /// the other tests that read it. Number, order and full text of the findings all count, since
    /// the two sequences are compared element by element.
    /// </summary>
    [Theory]
    [MemberData(nameof(DemoFaults))]
    public void FaultsInACopyOfTheDemoVisit_GiveTheirFindings(string find, string replace, string[] expected)
    {
        // The system adds a random part to the prefix, so runs at the same time do not share a
        // folder.
        var root = Directory.CreateTempSubdirectory("balade-demo-copy-").FullName;
        try
        {
            // The copy keeps the folder name of the visit, which matches the solvanes.config
            // inside it; the unique part of the path is in the parent folder.
            var copy = Path.Combine(root, "solvanes");
            foreach (var file in Directory.GetFiles(Repository.Visit("solvanes"), "*", SearchOption.AllDirectories))
            {
                // Keeps the layout of the visit: a file at pics/a.png below the demo folder lands
                // at pics/a.png below the copy. Only files are listed, so a folder without any is
                // not recreated.
                var target = Path.Combine(copy, Path.GetRelativePath(Repository.Visit("solvanes"), file));
                // File.Copy does not create missing folders. CreateDirectory makes the whole chain
                // and does nothing when it is already there.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var config = Path.Combine(copy, "solvanes.config");
            var text = File.ReadAllText(config);
            // Replace returns the text unchanged when it finds no match. Without this check, a row
            // whose text no longer occurs in the demo would fail further down with an empty list
            // of findings, which looks like a fault of the checker.
            Assert.Contains(find, text, StringComparison.Ordinal);
            // Replace changes every occurrence, so the text of a row must be long enough to occur
            // once. That is why the second row takes the <poipano> line along with the coordinate.
            File.WriteAllText(config, text.Replace(find, replace, StringComparison.Ordinal));

            var result = VisitChecker.Check(copy, Repository.Builtin);

            // A printed finding starts with its file path, so cutting d.File.Length characters
            // leaves ':276:16: error: …'. Putting the path relative to the copy in front gives
            // 'solvanes.config:276:16: error: …', which no longer depends on the temporary folder.
            Assert.Equal(expected, result.Diagnostics.Select(d => Path.GetRelativePath(copy, d.File) + d.ToString()[d.File.Length..]));
        }
        finally
        {
            // In the finally block, so that the copy is also removed when an assertion fails.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The layer is renamed and not removed, so its content is still checked and 'Main' appears
    /// among the top-level layers the message lists. This cannot be a row of Faults, because the
    /// rename also breaks a path that goes through MainLayer.
    /// </summary>
    [Fact]
    public void AVisitWithoutMainLayer_IsAnErrorOnTheDocument()
    {
        using var visit = new MiniVisit(ConfigFile, "<layer id=\"MainLayer\" type=\"SequenceLayer\">", "<layer id=\"Main\" type=\"SequenceLayer\">");

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        // The path Root/MainCanvas/MainLayer/Walk finds nothing either, and its call then goes to the layer,
        // which does not take it: findings on that one line, which follow from the first.
        var error = result.Diagnostics[0];
        // There is no MainLayer element to point at, so the error is placed on <application>, the
        // element that should hold it. It must also come first in the list, ahead of the findings
        // that follow from it.
        Assert.Equal((visit.PathOf(ConfigFile), visit.LineOf(ConfigFile, "<application>"), Severity.Error), (error.File, error.Line, error.Severity));
        Assert.Equal("no layer 'MainLayer' directly under 'application': the app starts with nothing to show; top-level layers are: Main, Info", error.Message);
        // Assert.All passes on an empty sequence: the follow-on findings are allowed on that line
        // but not required, and one on another line fails the test.
        Assert.All(result.Diagnostics.Skip(1), d => Assert.Equal(visit.LineOf(ConfigFile, "Root/MainCanvas/MainLayer/Walk"), d.Line));
    }

    /// <summary>
    /// The folder is accepted with or without a slash at its end. 'mini/perso/' and the character
    /// 'guide' give mini/perso/guide, which exists, so nothing is missing; 'mini/gens' gives
    /// mini/gens/guide, which does not, and each of the two lines that name the guide is reported.
    /// </summary>
    [Theory]
    [InlineData("mini/perso/", 0)]
    [InlineData("mini/gens", 2)]
    public void ADialoguesPersopath_IsWhereItsCharactersAreLookedFor(string folder, int missing)
    {
        using var visit = new MiniVisit(ConfigFile, "<customproperties id=\"Dialogue\">", $"<customproperties id=\"Dialogue\" persopath=\"{folder}\">");

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        // Both lines are spoken by the guide.
        Assert.Equal(missing, result.Diagnostics.Count(d => d.Message.StartsWith("persoid (with the dialogue's persopath): no picture 'mini/gens/guide'", StringComparison.Ordinal)));
        // The total shows that nothing else is reported. In the row that expects 0, this is the
        // assertion that counts: the one above looks only for messages about mini/gens, which that
        // row cannot produce.
        Assert.Equal(missing, result.Diagnostics.Count);
    }

    [Fact]
    public void AnAssetNothingNames_IsReportedOnItsFile()
    {
        using var visit = new MiniVisit();
        // One pixel at four bytes each makes a valid picture, so being unused is the only thing to
        // report about it.
        visit.Write("pics/spare.png", Balade.Platform.Assets.PngEncoder.Encode(1, 1, new byte[4]));

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        var finding = Assert.Single(result.Diagnostics);
        // Neither line nor column is compared, since the finding is about the file as a whole. The
        // message names the asset by its resource path, mini/pics/spare, without the extension.
        Assert.Equal((visit.PathOf("pics/spare.png"), Severity.Warning), (finding.File, finding.Severity));
        Assert.Equal("nothing in the visit uses mini/pics/spare; the package carries it for nothing", finding.Message);
    }

    /// <summary>
    /// The angle brackets are escaped because the text goes into XML; once parsed, it reads
    /// &lt;link="mini/pages/parc"&gt;. A link counts with or without quotes. A web address that
    /// merely ends in /parc does not count, and neither does 'mini/pages/parcs', so the page's path
    /// must match as a whole and not as the beginning of a longer one.
    /// </summary>
    [Theory]
    [InlineData("&lt;link=\"mini/pages/parc\"&gt;le parc&lt;/link&gt;", 0)]
    [InlineData("&lt;link=mini/pages/parc&gt;le parc&lt;/link&gt;", 0)]
    [InlineData("&lt;link=\"http://127.0.0.1/parc\"&gt;le parc&lt;/link&gt;", 1)]
    [InlineData("mini/pages/parcs", 1)]
    public void APageNamedByARichTextLink_CountsAsUsed(string text, int warnings)
    {
        using var visit = new MiniVisit(ConfigFile, "<text id=\"Title\"><fr>Bienvenue</fr>", $"<text id=\"Title\"><fr>Bienvenue {text}</fr>");
        // The page is stored with the extension .txt, while the links name it without one.
        visit.Write("pages/parc.txt", "<html><body>Parc</body></html>"u8.ToArray());

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        // Only the warning about this page is counted, so other findings the inserted text may
        // cause do not decide the result.
        Assert.Equal(warnings, result.Diagnostics.Count(d => d.Message == "nothing in the visit uses mini/pages/parc; the package carries it for nothing"));
    }

    /// <summary>
    /// The element &lt;fr&gt; is closed by &lt;/en&gt;, so the document is not well-formed and
    /// cannot be read as XML. The checker must return this as a diagnostic and not let the parser's
    /// exception out.
    /// </summary>
    [Fact]
    public void ABrokenDocument_IsReportedWhereTheXmlBreaks()
    {
        using var visit = new MiniVisit(ConfigFile, "<text id=\"Title\"><fr>Bienvenue</fr>", "<text id=\"Title\"><fr>Bienvenue</en>");

        var result = VisitChecker.Check(visit.Folder, Repository.Builtin);

        // Takes the first finding on the configuration and not the only one, as a visit whose
        // configuration cannot be read may give others. First throws when there is none, which
        // fails the test too.
        var finding = result.Diagnostics.First(d => d.File == visit.PathOf(ConfigFile));
        Assert.Equal(Severity.Error, finding.Severity);
        Assert.Equal(visit.LineOf(ConfigFile, "<fr>Bienvenue</en>"), finding.Line);
    }

    /// <summary>
    /// Covers the column, which the fault tables leave out: it must be where the attribute begins,
    /// not where its element does.
    /// </summary>
    [Fact]
    public void AFindingOnAnAttribute_PointsAtTheAttribute()
    {
        using var visit = new MiniVisit(ConfigFile, "<text id=\"Title\"><fr>Bienvenue", "<text id=\"Titel\"><fr>Bienvenue");

        var finding = Assert.Single(VisitChecker.Check(visit.Folder, Repository.Builtin).Diagnostics);

        // Finding lines count from 1 and the array from 0, hence the subtraction.
        var line = File.ReadAllLines(visit.PathOf(ConfigFile))[finding.Line - 1];
        // IndexOf counts from 0 and columns from 1. If the text were not on the reported line,
        // IndexOf would give -1 and the expected column 0, which no column counted from 1 can
        // equal.
        Assert.Equal(line.IndexOf("id=\"Titel\"", StringComparison.Ordinal) + 1, finding.Column);
    }

    /// <summary>
    /// Fixes the printed form file:line:column: severity: message, with the severity in lower case.
    /// The test on the demo copy relies on the file path coming first, as it cuts the path off by
    /// its length.
    /// </summary>
    [Fact]
    public void AFindingPrints_AsEditorsReadIt()
    {
        var finding = new Diagnostic("content/visits/x/x.config", 12, 7, Severity.Error, "no text setter 'titel'");

        Assert.Equal("content/visits/x/x.config:12:7: error: no text setter 'titel'", finding.ToString());
    }
}
