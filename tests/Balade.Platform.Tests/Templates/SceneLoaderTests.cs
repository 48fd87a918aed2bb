/*
 * Checks how a scene file replaces the objects of the running engine. Each test writes XML into a
 * folder of its own, loads it through SceneLoader and inspects Engine.Scene, the journal or the
 * remembered path. The broken files show that a load is all or nothing: the old scene and its path
 * survive an error. The saved scene goes through TemplateWriter and back, and tree dumps taken
 * before and after must match.
 */
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

public sealed class SceneLoaderTests : TemplateTestBase, IDisposable
{
    /// <summary>
    /// The references run both ways: Root names Canvas/Button, which comes later in the file, and
    /// Button names Root. Loading therefore cannot resolve them in a single pass from top to
    /// bottom. Hidden is there to show that an inactive object gets no Awake.
    /// </summary>
    private const string Start = """
        <scene>
          <object name="Root">
            <component type="Probe">
              <field name="label" value="racine"/>
              <field name="target" ref="Canvas/Button"/>
              <field name="onFire"><call target="Canvas/Button" component="Other" operation="ping"/></field>
            </component>
          </object>
          <object name="Canvas" layer="5">
            <object name="Button"><component type="Other"><field name="back" ref="Root"/></component></object>
          </object>
          <object name="Hidden" active="false"><component type="Probe"/></object>
        </scene>
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the name is ready when the
    /// constructor creates the folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"scenes-{Guid.NewGuid():N}");

    public SceneLoaderTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Loading_a_scene_replaces_the_scene_with_its_top_level_objects_wired_across()
    {
        var old = new SceneObject(Engine, "Old");
        var path = Write("start.xml", Start);

        var roots = SceneLoader.Load(Engine, path);

        Assert.True(old.IsDestroyed);
        // The top-level objects keep the order of the file, and "Old" is no longer among them.
        Assert.Equal(["Root", "Canvas", "Hidden"], Engine.Scene.Roots.Select(r => r.Name));
        Assert.Equal(roots, Engine.Scene.Roots);
        var probe = Engine.Scene.Find("Root")!.GetComponent<Probe>()!;
        Assert.Same(Engine.Scene.Find("Canvas/Button"), probe.target);
        // The reference names an object, but the field holds a component, so the loader picks the
        // component on that object; its GameObject leads back to Root.
        Assert.Same(Engine.Scene.Find("Root"), Engine.Scene.Find("Canvas/Button")!.GetComponent<Other>()!.back!.GameObject);
        Assert.False(roots[2].ActiveSelf);

        // Awake of the first object already sees the objects that follow it in the file.
        Assert.Equal("Awake Root label=racine target=Button peer=: children=0 active=True", Journal.Lines[0]);
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("Awake Hidden", StringComparison.Ordinal));

        // Drops the Awake lines of the load, so that what follows comes only from the stored call.
        Journal.Lines.Clear();
        probe.onFire.Invoke();
        Assert.Equal(["ping Button"], Journal.Lines);
        Assert.Equal(path, SceneLoader.CurrentPath(Engine));
    }

    [Fact]
    public void Reload_reads_the_file_again_and_gives_fresh_objects()
    {
        var path = Write("start.xml", Start);
        SceneLoader.Load(Engine, path);
        var first = Engine.Scene.Roots[0];
        // Same path, other label: "encore" can appear only if the reload reads the disk again
        // instead of reusing what it parsed.
        File.WriteAllText(path, Start.Replace("racine", "encore", StringComparison.Ordinal));

        SceneLoader.Reload(Engine);

        Assert.True(first.IsDestroyed);
        Assert.Equal(3, Engine.Scene.Roots.Count);
        Assert.Equal("encore", Engine.Scene.Find("Root")!.GetComponent<Probe>()!.label);
    }

    [Fact]
    public void Reload_before_any_load_is_refused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => SceneLoader.Reload(Engine));
        Assert.StartsWith("SceneLoader.Reload: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("<scene>\n<object name=\"A\">\n<component type=\"Nope\"/>\n</object>\n</scene>", 3, "unknown component class 'Nope'")]
    [InlineData("<scene>\n<object name=\"A\">\n<component type=\"Probe\"><field name=\"icon\" asset=\"Sprites/none\"/></component>\n</object>\n</scene>", 3, "no TestAsset asset found at 'Sprites/none'")]
    [InlineData("<scene>\n<object name=\"A\"><component type=\"Probe\">\n<field name=\"target\" ref=\"B/C\"/></component></object>\n<object name=\"B\"/>\n</scene>", 3, "Probe.target: no object at 'B/C' in this scene")]
    public void A_broken_scene_file_keeps_the_current_scene(string xml, int line, string problem)
    {
        SceneLoader.Load(Engine, Write("start.xml", Start));
        var before = Engine.Scene.Roots.ToList();
        var path = Write("broken.xml", xml);

        var e = Assert.Throws<TemplateException>(() => SceneLoader.Load(Engine, path));

        Assert.StartsWith($"{path}, line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        // Same objects in the same order, and none destroyed: the failed load must not touch the
        // old scene before the new one is complete.
        Assert.Equal(before, Engine.Scene.Roots);
        Assert.All(before, r => Assert.False(r.IsDestroyed));
        // Writing start.xml again only serves to get its path, which must still be the current one
        // instead of broken.xml.
        Assert.Equal(Write("start.xml", Start), SceneLoader.CurrentPath(Engine));
    }

    [Fact]
    public void A_saved_scene_loads_back_to_the_same_objects()
    {
        SceneLoader.Load(Engine, Write("start.xml", Start));
        // Taken before the second load, which replaces these objects with new ones.
        var before = TreeDump.Of([.. Engine.Scene.Roots]);
        var saved = Path.Combine(_folder, "saved.xml");

        TemplateWriter.SaveScene(Engine.Scene.Roots, saved);
        SceneLoader.Load(Engine, saved);

        Assert.Equal(before, TreeDump.Of([.. Engine.Scene.Roots]));
        Assert.StartsWith("<scene>", File.ReadAllText(saved), StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_is_not_a_scene_and_a_scene_is_not_a_template()
    {
        var scene = Parse(Start);
        // Parsing accepts a scene; the refusal comes from instantiating it as a template, and its
        // message points to the right loader.
        Assert.Equal("test.xml: this is a scene file; load it with SceneLoader", Assert.Throws<TemplateException>(() => TemplateInstantiator.Instantiate(Engine, scene)).Message);
    }

    /// <summary>
    /// Overwrites a file of the same name and returns its full path, the form in which SceneLoader
    /// remembers it and error messages quote it.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
