/*
 * Builds scene objects from template text and checks the result: member values, references, stored
 * calls, activation order, placement under a parent and independence between instances. Most tests
 * use the inherited Instantiate helper, while others parse once and call TemplateInstantiator
 * repeatedly, or go through TemplateLoader to exercise caching by resource path. Lifecycle and
 * operation calls are observed through the shared Journal, whose lines are compared in order.
 * TemplateAssetTests repeats the path with real files and the real asset loader, including a
 * template that holds another template in a field.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

public class TemplateInstantiateTests : TemplateTestBase
{
    /// <summary>
    /// Also used by the round-trip tests, so a change here affects both classes. Reference paths
    /// start at the template's root, not at the object holding the field: "back" on Body has
    /// ref="." and yields the root's Probe. The root refers to Body and Title before they are
    /// declared, so references can only be resolved once the tree exists. The member's type decides
    /// what a reference yields (object, component or transform), and "anything" names its component
    /// explicitly.
    /// </summary>
    internal const string Panel = """
        <template>
          <object name="Panel" tag="Layer" layer="5">
            <transform position="1.5 2 -3" euler="0 90 0" scale="2 2 2"/>
            <component type="Probe">
              <field name="label" value="Forêt, été"/>
              <field name="count" value="42"/>
              <field name="speed" value="1.25"/>
              <field name="optional" value="2.5"/>
              <field name="offset" value="0.5 -1 1e2"/>
              <field name="tint" value="#FF000080"/>
              <field name="mode" value="Running"/>
              <field name="flag" value="true"/>
              <field name="target" ref="Body/Title"/>
              <field name="peer" ref="Body/Title"/>
              <field name="anchor" ref="Body"/>
              <field name="anything" ref="Body" component="Other"/>
              <field name="numbers"><item value="3"/><item value="1"/><item value="2"/></field>
              <field name="words"><item value="un"/><item>deux mots</item></field>
              <field name="links"><item ref="."/><item null="true"/><item ref="Body"/></field>
              <field name="icon" asset="Sprites/leaf"/>
              <field name="icons"><item asset="Sprites/leaf"/><item asset="Sprites/tree"/></field>
              <field name="Title">Sentier des crêtes</field>
              <field name="onFire">
                <call target="Body/Title" component="Probe" operation="fire"/>
                <call target="." component="Probe" operation="fireWith" argument="fr"/>
              </field>
              <field name="OnClick">
                <call target="Body" component="Other" operation="ping"/>
              </field>
              <field name="Peers"><item ref="Body/Title"/></field>
            </component>
            <object name="Body" active="false">
              <component type="Other" enabled="false">
                <field name="value" value="-7"/>
                <field name="back" ref="."/>
              </component>
              <object name="Title">
                <component type="Probe"><field name="label" value="titre"/></component>
              </object>
            </object>
          </object>
        </template>
        """;

    /// <summary>
    /// The panel names both assets, and an asset that cannot be found makes instantiation fail, so
    /// they must be registered before any test builds it.
    /// </summary>
    public TemplateInstantiateTests()
    {
        Resolver.Add("Sprites/leaf");
        Resolver.Add("Sprites/tree");
    }

    [Fact]
    public void Every_kind_of_value_reaches_its_member()
    {
        var panel = Instantiate(Panel);
        var probe = panel.GetComponent<Probe>()!;
        var body = panel.FindChild("Body")!;
        var title = panel.FindChild("Body/Title")!;

        Assert.Equal(("Panel", "Layer", 5), (panel.Name, panel.Tag, panel.Layer));
        Assert.Equal(new Vector3(1.5f, 2, -3), panel.Transform.LocalPosition);
        // Compared to three decimals because the angle is derived from a stored rotation and may
        // not come back as exactly 90.
        Assert.Equal(90f, panel.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), panel.Transform.LocalScale);

        Assert.Equal("Forêt, été", probe.label);
        Assert.Equal(42, probe.count);
        Assert.Equal(1.25f, probe.speed);
        Assert.Equal(2.5, probe.optional);
        // The last component is written 1e2, so exponent notation is accepted and gives 100.
        Assert.Equal(new Vector3(0.5f, -1, 100), probe.offset);
        Assert.Equal(1f, probe.tint.R);
        // The colour is written as red, green, blue, alpha in hex: the last pair, 80, is 128, and
        // 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, probe.tint.A, 3);
        Assert.Equal(ProbeMode.Running, probe.mode);
        Assert.True(probe.flag);
        Assert.Equal("Sentier des crêtes", probe.Title);

        Assert.Same(title, probe.target);
        Assert.Same(title.GetComponent<Probe>(), probe.peer);
        Assert.Same(body.Transform, probe.anchor);
        Assert.Same(body.GetComponent<Other>(), probe.anything);
        // Body has no Probe, so this holds only if "." means the template's root.
        Assert.Same(body.GetComponent<Other>()!.back!, probe);
        Assert.Equal([3, 1, 2], probe.numbers);
        // The first item gives its text in a 'value' attribute and the second as element content;
        // both forms must end up in the same list.
        Assert.Equal(["un", "deux mots"], probe.words!);
        // A null item keeps its place in the list and is not dropped.
        Assert.Equal([panel, null, body], probe.links);
        Assert.Same(Resolver.Items["Sprites/leaf"], probe.icon);
        Assert.Equal(["leaf", "tree"], probe.icons.Select(i => i.Name));
        Assert.Same(title.GetComponent<Probe>(), Assert.Single(probe.Peers));

        Assert.False(body.ActiveSelf);
        Assert.False(body.GetComponent<Other>()!.Enabled);
        Assert.Equal(-7, body.GetComponent<Other>()!.value);

        Assert.Equal(2, probe.onFire.Calls.Count);
        Assert.Same(title, probe.onFire.Calls[0].Target);
        // A stored call keeps the component class, operation and argument as text; only the target
        // is an object of the instance.
        Assert.Equal(("Probe", "fireWith", "fr"), (probe.onFire.Calls[1].ComponentType, probe.onFire.Calls[1].Operation, probe.onFire.Calls[1].Argument));
        Assert.Same(body, Assert.Single(probe.OnClick.Calls).Target);
    }

    [Fact]
    public void Stored_calls_of_an_instance_run_against_its_own_objects()
    {
        var panel = Instantiate(Panel);
        var probe = panel.GetComponent<Probe>()!;
        // Building the panel has already written its Awake and OnEnable lines, so they are removed
        // to leave just the calls made below.
        Journal.Lines.Clear();

        probe.onFire.Invoke();
        probe.OnClick.Invoke();

        // Calls run in file order. Title and Body are inactive at this point and Body's Other is
        // disabled, but operations on them still run.
        Assert.Equal(["fire Title", "fireWith Panel fr", "ping Body"], Journal.Lines);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Awake_sees_the_whole_wired_tree_and_inactive_parts_stay_asleep()
    {
        var panel = Instantiate(Panel);

        // The root's Awake already sees its reference into the tree, with that object's own values set.
        Assert.Equal("Awake Panel label=Forêt, été target=Title peer=Title:titre children=1 active=True", Journal.Lines[0]);
        Assert.Equal("OnEnable Panel", Journal.Lines[1]);

        // "Body" is inactive in the file: nothing below it is awakened.
        Assert.Equal(2, Journal.Lines.Count);

        // Activating Body later must awaken Title with the label from the file, so its values were
        // kept while it slept. Contains is used because only this line matters, not what else
        // activation writes.
        panel.FindChild("Body")!.SetActive(true);
        Assert.Contains(Journal.Lines, l => l.StartsWith("Awake Title label=titre", StringComparison.Ordinal));
    }

    [Fact]
    public void An_inactive_template_root_stays_inactive_and_asleep()
    {
        var root = Instantiate("""
            <template>
              <object name="Hidden" active="false">
                <component type="Probe"/>
                <object name="Child"><component type="Probe"/></object>
              </object>
            </template>
            """);
        // Lets a frame pass, to show that the sleeping components are not picked up by the update
        // loop either.
        Tick();

        Assert.False(root.ActiveSelf);
        Assert.False(root.FindChild("Child")!.ActiveInHierarchy);
        // The child's own flag stays true; it is inactive only through its parent, which is why
        // activating the root alone is enough to wake it.
        Assert.True(root.FindChild("Child")!.ActiveSelf);
        Assert.Empty(Journal.Lines);

        root.SetActive(true);
        // The order is depth first: the root gets both Awake and OnEnable before the child gets
        // its Awake. Empty values after "label=", "target=" and "peer=" are members the template
        // does not give.
        Assert.Equal(["Awake Hidden label= target= peer=: children=1 active=True", "OnEnable Hidden", "Awake Child label= target= peer=: children=0 active=True", "OnEnable Child"], Journal.Lines);
    }

    [Fact]
    public void An_instance_goes_under_its_parent_with_the_template_local_values()
    {
        var parent = new SceneObject(Engine, "Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(10, 10, 10);
        // Takes index 0 under the parent, so the two instances must be appended at 1 and 2. The
        // object is discarded because creating it already attaches it.
        _ = new SceneObject(Engine, "Sibling", parent);

        var first = Instantiate("<template><object name=\"Item\"><transform position=\"1 2 3\"/></object></template>", parent);
        var second = Instantiate("<template><object name=\"Item\"><transform position=\"1 2 3\"/></object></template>", parent);

        Assert.Same(parent, first.Parent);
        Assert.Equal([1, 2], new[] { first.SiblingIndex, second.SiblingIndex });
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.LocalPosition);
        // The local position is scaled by 10 and then moved by the parent: 100 + 1 × 10 = 110, 2 ×
        // 10 = 20, 3 × 10 = 30. The template's values therefore stay local and are not corrected
        // for the parent.
        Assert.Equal(new Vector3(110, 20, 30), first.Transform.Position);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void One_definition_gives_independent_instances()
    {
        var definition = Parse(Panel);
        var a = TemplateInstantiator.Instantiate(Engine, definition);
        var b = TemplateInstantiator.Instantiate(Engine, definition);

        // If the list were shared with the definition or with the other instance, 99 would appear
        // in b as well.
        a.GetComponent<Probe>()!.numbers.Add(99);
        Assert.Equal([3, 1, 2], b.GetComponent<Probe>()!.numbers);
        // References and call targets must lead into the instance's own tree, not into a.
        Assert.Same(b.FindChild("Body/Title"), b.GetComponent<Probe>()!.target);
        Assert.Same(b.FindChild("Body"), b.GetComponent<Probe>()!.OnClick.Calls[0].Target);
    }

    [Fact]
    public void A_richer_transform_replaces_the_plain_one_and_keeps_the_transform_values()
    {
        // The Probe that refers to the root's transform stands before the FancyTransform. Its
        // anchor must still end up on the replacement, so resolving it while reading in file order
        // would leave it on the discarded plain transform.
        var root = Instantiate("""
            <template>
              <object name="Card">
                <transform position="4 5 6"/>
                <component type="Probe"><field name="anchor" ref="."/></component>
                <component type="FancyTransform">
                  <field name="Size" value="300 200"/>
                  <field name="depth" value="0.5"/>
                </component>
              </object>
            </template>
            """);

        var fancy = Assert.IsType<FancyTransform>(root.Transform);
        // The replacement takes the first slot, and the count of two below shows that the plain
        // transform is gone: what remains is FancyTransform and Probe.
        Assert.Same(fancy, root.Components[0]);
        Assert.Equal(2, root.Components.Count);
        Assert.Equal(new Vector3(4, 5, 6), fancy.LocalPosition);
        Assert.Equal(new Vector2(300, 200), fancy.Size);
        Assert.Equal(0.5f, fancy.depth);
        Assert.Same(fancy, root.GetComponent<Probe>()!.anchor);
    }

    [Fact]
    public void Values_are_read_in_the_invariant_format_whatever_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // French uses a decimal comma, so "1.5" would fail or be misread if parsing followed the
        // current culture. The offset also shows that a comma separates components: "1.5,2,3" is
        // three numbers.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try
        {
            var root = Instantiate("<template><object name=\"P\"><component type=\"Probe\"><field name=\"speed\" value=\"1.5\"/><field name=\"offset\" value=\"1.5,2,3\"/></component></object></template>");
            Assert.Equal(1.5f, root.GetComponent<Probe>()!.speed);
            Assert.Equal(new Vector3(1.5f, 2, 3), root.GetComponent<Probe>()!.offset);
        }
        finally
        {
            // Restored even when an assertion fails, so that code running later on this thread
            // does not inherit the French culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Templates_by_resource_path_are_read_once_and_instantiated_each_time()
    {
        Resolver.Items["Prefabs/Panel"] = new Balade.Platform.Assets.TextAsset(System.Text.Encoding.UTF8.GetBytes(Panel));
        var loader = TemplateLoader.For(Engine);
        // One engine has one loader, so its cache is shared by all callers that go through For.
        Assert.Same(loader, TemplateLoader.For(Engine));

        var a = loader.Instantiate("Prefabs/Panel");
        var b = loader.Instantiate("Prefabs/Panel");

        Assert.NotSame(a, b);
        Assert.Same(loader.Get("Prefabs/Panel"), loader.Get("Prefabs/Panel"));
        // Two Instantiate and two Get calls lead to a single request to the resolver, logged as
        // path and asset class.
        Assert.Single(Resolver.Requests, r => r == "Prefabs/Panel:TextAsset");
    }

    [Fact]
    public void A_missing_template_resource_names_its_path()
    {
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.For(Engine).Instantiate("Prefabs/Nowhere"));
        Assert.Equal("Prefabs/Nowhere: no template found at this resource path", e.Message);
        // A failed lookup leaves no cache entry behind.
        Assert.Equal(0, TemplateLoader.For(Engine).CachedCount);
    }
}

public sealed class TemplateAssetTests : TemplateTestBase, IDisposable
{
    /// <summary>
    /// A folder name of its own for each test instance keeps runs from sharing files; xUnit calls
    /// Dispose afterwards, which removes the folder with its contents.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"builtin-{Guid.NewGuid():N}");

    public TemplateAssetTests() => Directory.CreateDirectory(Path.Combine(_folder, "Prefabs"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_asset_loader_serves_template_text_and_template_fields()
    {
        File.WriteAllText(Path.Combine(_folder, "Prefabs", "Marker.xml"), "<template><object name=\"Marker\"><component type=\"Probe\"/></object></template>");
        File.WriteAllText(
            Path.Combine(_folder, "Prefabs", "Spawner.xml"),
            "<template><object name=\"Spawner\"><component type=\"Spawner\"><field name=\"prefab\" asset=\"Prefabs/Marker\"/></component></object></template>");
        var loader = new Balade.Platform.Assets.AssetLoader(new Balade.Platform.Assets.BuiltinResources(_folder), log: Engine.Log);
        // Lets the loader turn a file into a TemplateDefinition, which the "prefab" field needs.
        // Both this and the service registration below must come before the spawner is
        // instantiated, since its field is resolved at that moment.
        TemplateAssets.RegisterDecoder(loader.Decoders, Engine.Types);
        Engine.Services.Set<Balade.Platform.Assets.IAssetResolver>(loader);

        // Resource paths are relative to the folder and have no extension: "Prefabs/Spawner" finds
        // Spawner.xml.
        var spawner = TemplateLoader.For(Engine).Instantiate("Prefabs/Spawner");
        var marker = TemplateInstantiator.Instantiate(Engine, spawner.GetComponent<Spawner>()!.prefab!, spawner);

        Assert.Equal("Marker", marker.Name);
        Assert.Same(spawner, marker.Parent);
        Assert.Empty(Log.Errors);
    }
}

public sealed class Spawner : Behaviour
{
    /// <summary>
    /// The field receives the parsed definition, not an instance, so code decides when and under
    /// which parent to build it.
    /// </summary>
    public TemplateDefinition? prefab;
}
