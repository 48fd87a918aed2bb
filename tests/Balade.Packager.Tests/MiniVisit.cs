/*
 * Writes a complete small visit to a temporary folder for tests of the checker and the packager.
 * The constructor gathers the text files by relative path, replaces one piece of one of them if
 * asked, writes them all, then adds the pictures and the sound. Tests pass VisitsFolder or Folder
 * to the code under test and use PathOf and LineOf to build the places they expect in its
 * messages. Everything lies under one root folder, which Dispose deletes.
 */
using Balade.Platform.Assets;

namespace Balade.Packager.Tests;

/// <summary>
/// A small visit that checks clean, written into a temporary folder (visits/mini/), with one text of one of its
/// files replaced to make one fault. Every asset is used twice, so that breaking one reference leaves no asset unused.
/// </summary>
public sealed class MiniVisit : IDisposable
{
    /// <summary>
    /// The name of the visit's folder and of its .config file. The XML texts spell it out in their
    /// asset paths (mini/pics/sky, mini/prefabs/page), so a change here has to be made there too.
    /// </summary>
    public const string Name = "mini";

    /// <summary>
    /// The ids here must match objects of the template each layer names in prefab: the text 'Title'
    /// of Intro needs an object of Page with that name and a SetTextScript. A renamed id on either
    /// side is a fault. PlacesConfig is made from this text by replacing the layer 'Again' together
    /// with the closing tag after it, so those two lines and their indentation must stay as
    /// PlacesConfig quotes them, or nothing is replaced.
    /// </summary>
    public const string Config = """
        <?xml version="1.0" encoding="utf-8"?>
        <application>
          <layer id="MainLayer" type="SequenceLayer">
            <layer id="Intro" type="SimpleUILayer" prefab="mini/prefabs/page">
              <text id="Title"><fr>Bienvenue</fr><en>Welcome</en></text>
              <image id="Picture" aspect="envelope">mini/pics/sky</image>
              <playsound audioclip="mini/sons/vent"/>
              <click id="More">
                <addlayer id="More" xpath="application/layer[@id='Info']" parentname="MainCanvas"/>
              </click>
              <click id="Lang">
                <sendmessage function="changeLanguage" sceneobjectpath="AppManager" param="en"/>
              </click>
            </layer>
            <layer id="Walk" type="SimpleUILayer" prefab="mini/prefabs/page">
              <text id="Title" fontsize="30"><fr>En route</fr><en>On the way</en></text>
              <image id="Picture">mini/pics/sky</image>
              <active id="More">true</active>
              <click id="More">
                <addlayer id="More" xpath="application/layer[@id='Info']"/>
              </click>
              <sendmessage function="startGPS" sceneobjectpath="GPSManager"/>
              <event id="Arrival" type="OnGPSProximity" lat="43.9870" lon="3.1978" distance="25">
                <sendmessage function="closeCurrentLayerNext" sceneobjectpath="Root/MainCanvas/MainLayer/Walk"/>
                <text id="Title" localevent="true"><fr>Arrivé</fr><en>Arrived</en></text>
              </event>
              <variable id="Title" type="Text"><property name="LineSpacing">1.15</property></variable>
              <events>
                <onclose>
                  <playsound audioclip="mini/sons/vent"/>
                </onclose>
              </events>
            </layer>
            <layer id="Talk" type="SimpleUILayer" prefab="mini/prefabs/talk">
              <customproperties id="Dialogue">
                <dialogslist>
                  <line persoid="guide" audiopath="mini/sons/vent">
                    <fr>Bonjour !</fr>
                    <en>Hello!</en>
                  </line>
                  <line persoid="guide">
                    <fr>Au revoir.</fr>
                    <en>Goodbye.</en>
                  </line>
                </dialogslist>
              </customproperties>
            </layer>
            <layer id="Again" type="ExternalLayer" xpath="application/layer[@id='Info']"/>
          </layer>
          <layer id="Info" type="SimpleUILayer" prefab="Prefabs/UI/ModalCard">
            <text id="Title"><fr>À savoir</fr><en>Good to know</en></text>
            <text id="Body" rootsender="Root/MainCanvas/Info/Card/Body"><fr>Le vent vient du nord.</fr><en>The wind blows from the north.</en></text>
          </layer>
        </application>
        """;

    /// <summary>
    /// One template serves both Intro and Walk, so it holds the components for what either layer
    /// sets: SetActiveScript on 'More' and SetVariableScript on 'Title' answer elements that only
    /// Walk has. 'Label' takes the Id 'Title' from a field instead of its object name, the same id
    /// that the text inside Walk's 'Arrival' event uses.
    /// </summary>
    public const string Page = """
        <?xml version="1.0" encoding="utf-8"?>
        <template>
          <object name="Page">
            <component type="RectTransform"/>
            <component type="MainLayerScript"/>
            <object name="Title">
              <component type="RectTransform"/>
              <component type="Text"/>
              <component type="SetTextScript"/>
              <component type="SetVariableScript"/>
            </object>
            <object name="Picture">
              <component type="RectTransform"/>
              <component type="RawImage"/>
              <component type="SetImageScript"/>
            </object>
            <object name="More" active="false">
              <component type="RectTransform"/>
              <component type="Image">
                <field name="Sprite" asset="mini/pics/sky"/>
              </component>
              <component type="Button"/>
              <component type="SetClickScript"/>
              <component type="SetLayerScript"/>
              <component type="SetActiveScript"/>
            </object>
            <object name="Lang">
              <component type="RectTransform"/>
              <component type="Button"/>
              <component type="SetClickScript"/>
            </object>
            <object name="Arrival">
              <component type="SetEventScript"/>
              <object name="Label">
                <component type="RectTransform"/>
                <component type="Text"/>
                <component type="SetTextScript">
                  <field name="Id" value="Title"/>
                </component>
              </object>
            </object>
          </object>
        </template>
        """;

    /// <summary>
    /// The template of the layer Talk, whose customproperties element names the object 'Dialogue'.
    /// The two ref fields name the objects 'Line' and 'Portrait' of this same template, so they
    /// must be renamed together. PersoPath followed by the persoid 'guide' of the dialogue lines
    /// spells mini/perso/guide, the picture that Portrait shows as well.
    /// </summary>
    public const string Talk = """
        <?xml version="1.0" encoding="utf-8"?>
        <template>
          <object name="Talk">
            <component type="RectTransform"/>
            <component type="MainLayerScript"/>
            <object name="Portrait">
              <component type="RectTransform"/>
              <component type="Image">
                <field name="Sprite" asset="mini/perso/guide"/>
              </component>
            </object>
            <object name="Line">
              <component type="RectTransform"/>
              <component type="Text"/>
            </object>
            <object name="Dialogue">
              <component type="SetDialogListScript">
                <field name="PersoPath" value="mini/perso/"/>
                <field name="TextUIDialog" ref="Line" component="Text"/>
                <field name="ImagePersoDialog" ref="Portrait" component="Image"/>
              </component>
            </object>
          </object>
        </template>
        """;

    /// <summary>
    /// The visit with places and the orienteering course: a map with one point of interest and its page, a screen
    /// with the course component and the course screens of each kind ("templatecoroot_" + kind).
    /// </summary>
    public static readonly string PlacesConfig = Config
        .Replace("""
                <layer id="Again" type="ExternalLayer" xpath="application/layer[@id='Info']"/>
              </layer>
            """, """
                <layer id="Again" type="ExternalLayer" xpath="application/layer[@id='Info']"/>
                <layer id="Carte" type="3DLayer" prefab="Prefabs/Map3DLayer">
                  <poi id="lac"><vector2 param="position"><x>43.98534</x><y>3.19780</y></vector2><text id="title"><fr>Lac</fr><en>Lake</en></text></poi>
                </layer>
                <layer id="Parcours" type="SimpleUILayer" prefab="mini/prefabs/course"/>
              </layer>
              <layer id="POIlac" type="SimpleUILayer" prefab="Prefabs/UI/ModalCard">
                <text id="Title"><fr>Le lac</fr><en>The lake</en></text>
              </layer>
              <layer id="templatecoroot_imposé" type="SimpleUILayer" prefab="Prefabs/UI/ModalCard"/>
              <layer id="templatecoroot_libre" type="SimpleUILayer" prefab="Prefabs/UI/ModalCard"/>
              <layer id="templatecoroot_chronométré" type="SimpleUILayer" prefab="Prefabs/UI/ModalCard"/>
            """, StringComparison.Ordinal);

    /// <summary>A screen with the orienteering course, whose lists open the course screens.</summary>
    public const string Course = """
        <?xml version="1.0" encoding="utf-8"?>
        <template>
          <object name="Parcours">
            <component type="RectTransform"/>
            <component type="MainLayerScript"/>
            <object name="AppNode">
              <component type="ManageCourseOrientation"/>
            </object>
          </object>
        </template>
        """;

    /// <summary>
    /// Holds the visits, the server folder and whatever else a test puts beside them, so one delete
    /// removes it all. The unique suffix keeps tests that run at the same time apart.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("balade-checker-").FullName;

    /// <summary>Writes the visit, replacing <paramref name="find"/> by <paramref name="replace"/> in <paramref name="file"/> (relative to the visit folder).</summary>
    /// <param name="places">The visit with places and the course (<see cref="PlacesConfig"/>).</param>
    public MiniVisit(string? file = null, string? find = null, string? replace = null, bool places = false)
    {
        // Both folders must be set before the first Write, which finds its path through Folder.
        VisitsFolder = Path.Combine(_root, "visits");
        Folder = Path.Combine(VisitsFolder, Name);
        // The keys are paths relative to the visit folder, with forward slashes, and are the only
        // values the file argument may take.
        var texts = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [Name + ".config"] = places ? PlacesConfig : Config,
            ["version.txt"] = "1",
            ["prefabs/page.xml"] = Page,
            ["prefabs/talk.xml"] = Talk,
        };
        // The course template is written only along with PlacesConfig, whose layer 'Parcours' uses
        // it; in the plain visit no layer names it.
        if (places)
        {
            texts["prefabs/course.xml"] = Course;
        }

        // The fault goes in before anything is written, so the files on disk are consistent from
        // the start.
        if (file is not null)
        {
            // A path that is not a key throws KeyNotFoundException: prefabs/course.xml can be
            // changed only when places is true, and the pictures and the sound not at all.
            var text = texts[file];
            // Guards against a text that no longer matches: Replace would change nothing, and the
            // test would run on a clean visit.
            Assert.Contains(find!, text, StringComparison.Ordinal);
            // Each occurrence is replaced, so the text to find has to be long enough to be unique
            // if one fault is wanted. A null replacement removes the text.
            texts[file] = text.Replace(find!, replace, StringComparison.Ordinal);
        }

        // GetBytes adds no byte order mark; the files begin directly with their first character,
        // in the UTF-8 that the XML declarations state.
        foreach (var (relative, text) in texts)
        {
            Write(relative, System.Text.Encoding.UTF8.GetBytes(text));
        }

        // Two by two pixels of four bytes each make 16 bytes. The content does not matter here, so
        // both pictures share it.
        var picture = PngEncoder.Encode(2, 2, new byte[16]);
        Write("pics/sky.png", picture);
        Write("perso/guide.png", picture);

        // The checker does not decode sounds; the packager publishes them as they are.
        Write("sons/vent.ogg", "OggS"u8.ToArray());
    }

    /// <summary>
    /// The parent of the visit's folder, for publishing, which takes a folder of visits; Folder is
    /// the single visit, for checking.
    /// </summary>
    public string VisitsFolder { get; }

    public string Folder { get; }

    /// <summary>
    /// Only a path: the constructor does not create the folder, so a test can tell by its existence
    /// whether anything was published. It lies beside the visits, not among them.
    /// </summary>
    public string ServerFolder => Path.Combine(_root, "server");

    /// <summary>
    /// Takes the same relative paths as the constructor's file argument, such as prefabs/page.xml.
    /// </summary>
    public string PathOf(string relative) => Path.Combine(Folder, relative);

    /// <summary>The 1-based line of the first line of <paramref name="text"/> in a file of the visit.</summary>
    public int LineOf(string relative, string text)
    {
        // Reads the file from disk, so the line counts in the replacement and any later Write.
        var content = File.ReadAllText(PathOf(relative));
        var index = content.IndexOf(text, StringComparison.Ordinal);
        // An absent text gives -1, and the slice below would throw without saying which text was
        // meant.
        Assert.True(index >= 0, $"'{text}' is not in {relative}");
        return content[..index].Count(c => c == '\n') + 1;
    }

    /// <summary>
    /// Creates a file of the visit or overwrites it; a test may also call it after construction to
    /// add or change one.
    /// </summary>
    public void Write(string relative, byte[] content)
    {
        var path = PathOf(relative);
        // WriteAllBytes does not create folders, and pics, perso, sons and prefabs come into being
        // only here.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>
    /// Also removes what the tests made under the root, such as the published server folder.
    /// </summary>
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
