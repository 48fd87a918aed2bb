/*
 * Saves live scene objects with TemplateWriter and checks the text and what it gives when read
 * again. One test changes a loaded panel in code, writes it, builds a copy and compares tree dumps
 * as well as a second writing. Another fixes the exact layout of the text, and the last covers
 * references that no path can express.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

public class TemplateRoundTripTests : TemplateTestBase
{
    /// <summary>
    /// Needed twice in the round trip: for the first instance, and again when the saved text is
    /// read and its asset paths are resolved.
    /// </summary>
    public TemplateRoundTripTests()
    {
        Resolver.Add("Sprites/leaf");
        Resolver.Add("Sprites/tree");
    }

    [Fact]
    public void Write_then_read_gives_the_same_tree_fields_references_and_calls()
    {
        var original = Instantiate(TemplateInstantiateTests.Panel);

        // Values changed by code after loading must be saved too, including a richer transform.
        var title = original.FindChild("Body/Title")!;
        var fancy = title.AddComponent<FancyTransform>();
        fancy.Size = new Vector2(12.5f, 0.1f);
        // Set after the FancyTransform was added, so the rotation has to be saved from the richer
        // transform.
        title.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var probe = original.GetComponent<Probe>()!;
        // 0.1 has no exact binary form, so the written digits must be enough to restore the same
        // float.
        probe.speed = 0.1f;
        probe.optional = null;
        probe.words = null;
        probe.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // A delegate cannot be expressed in a template. The writer has to pass over it, and over
        // the listener below, without failing.
        probe.Callback = () => { };
        probe.OnClick.AddListener(() => { });
        // The root's Probe already refers to this one, so the two now form a cycle, which must be
        // written as paths and not followed.
        title.GetComponent<Probe>()!.peer = probe;
        // Needs escaping of quotes, angle brackets and the ampersand. A raw newline in an XML
        // attribute would be read back as a space.
        title.GetComponent<Probe>()!.label = "line one\nline \"two\" <&>";

        var text = TemplateWriter.Write(original);
        var copy = TemplateInstantiator.Instantiate(Engine, Parse(text, "saved.xml"));

        // Normalise removes the Callback lines and listener counts from both dumps, because those
        // exist only in the original.
        Assert.Equal(Normalise(TreeDump.Of(original)), Normalise(TreeDump.Of(copy)));
        Assert.Equal(text, TemplateWriter.Write(copy));

        // Assets come back through the resolver: the same objects, not copies.
        Assert.Same(probe.icon, copy.GetComponent<Probe>()!.icon);
    }

    [Fact]
    public void The_written_text_is_the_documented_format_without_default_values()
    {
        var root = new SceneObject(Engine, "Root");
        root.Transform.LocalPosition = new Vector3(1, 0.5f, -2);
        var probe = root.AddComponent<Probe>();
        probe.count = 3;
        probe.Enabled = false;
        var child = new SceneObject(Engine, "Child", root, activeSelf: false) { Tag = "Marker", Layer = 2 };
        probe.target = child;
        probe.onFire.Add(new PersistentCall(child, "Probe", "fireWith", "x"));

        var text = TemplateWriter.Write(root);

        // The order is transform, components, then child objects, and members left at their
        // defaults do not appear. The literal takes its line endings from the source file, so they
        // are reduced to "\n", which the writer uses; the blank last line stands for the final
        // newline.
        Assert.Equal(
            """
            <template>
              <object name="Root">
                <transform position="1 0.5 -2" />
                <component type="Probe" enabled="false">
                  <field name="count" value="3" />
                  <field name="target" ref="Child" />
                  <field name="onFire">
                    <call target="Child" component="Probe" operation="fireWith" argument="x" />
                  </field>
                </component>
                <object name="Child" tag="Marker" layer="2" active="false" />
              </object>
            </template>

            """.Replace("\r\n", "\n", StringComparison.Ordinal),
            text);
    }

    [Fact]
    public void A_reference_that_cannot_be_written_back_is_an_error()
    {
        var outside = new SceneObject(Engine, "Outside");
        var root = new SceneObject(Engine, "Root");
        root.AddComponent<Probe>().target = outside;
        var e = Assert.Throws<TemplateException>(() => TemplateWriter.Write(root));
        Assert.Contains("Probe.target refers to 'Outside', which is outside the saved objects", e.Message, StringComparison.Ordinal);

        var twin = new SceneObject(Engine, "Twin", root);
        var other = new SceneObject(Engine, "Twin", root);
        // A path leads to the first sibling with that name, so "Twin" would find the wrong object
        // and this reference is refused. The same path is fine for the first twin, as the last
        // check shows: shared names alone are no error.
        root.GetComponent<Probe>()!.target = other;
        Assert.Contains("two siblings share a name", Assert.Throws<TemplateException>(() => TemplateWriter.Write(root)).Message, StringComparison.Ordinal);

        root.GetComponent<Probe>()!.target = twin;
        Assert.Contains("ref=\"Twin\"", TemplateWriter.Write(root), StringComparison.Ordinal);
    }

    /// <summary>Asset identities differ only in the hash; listeners and code-only members are not part of a file.</summary>
    private static string Normalise(string dump) =>
        string.Join('\n', dump.Split('\n')
            .Where(l => !l.TrimStart().StartsWith("Callback=", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, " listeners=\\d+", string.Empty)));
}
