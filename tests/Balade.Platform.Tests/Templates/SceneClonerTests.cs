/*
 * Checks that cloning an object tree gives an independent copy with its references redirected.
 * Most tests build a source, clone it with SceneCloner, then compare the copy with the source or
 * look at what its components wrote to Journal. Two tests make the copy fail, one while values are
 * set and one while components are created, and compare the object count before and after. The two
 * small behaviours at the end exist to cause those failures.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

public class SceneClonerTests : TemplateTestBase
{
    public SceneClonerTests()
    {
        // Known to the resolver before a test instantiates a template, since an asset path it
        // cannot find makes loading fail.
        Resolver.Add("Sprites/leaf");
        Resolver.Add("Sprites/tree");
    }

    [Fact]
    public void References_inside_the_subtree_point_at_the_copies_and_outside_ones_are_kept()
    {
        var outside = new SceneObject(Engine, "Outside");
        var outsideProbe = outside.AddComponent<Probe>();
        var source = Instantiate(TemplateInstantiateTests.Panel);
        var probe = source.GetComponent<Probe>()!;
        // One outside reference goes into each kind of holder: a list of objects, a list of
        // components and a stored call. None of them has a counterpart in the copy, so they must
        // come through unchanged.
        probe.links.Add(outside);
        probe.Peers.Add(outsideProbe);
        probe.onFire.Add(new PersistentCall(outside, "Probe", "fire"));
        probe.onFire.AddListener(() => Journal.Lines.Add("listener of the original"));
        var parent = new SceneObject(Engine, "Layer");

        var clone = SceneCloner.Clone(source, parent);
        var copy = clone.GetComponent<Probe>()!;

        Assert.Same(parent, clone.Parent);
        Assert.NotSame(probe, copy);
        Assert.Same(clone.FindChild("Body/Title"), copy.target);
        Assert.Same(clone.FindChild("Body/Title")!.GetComponent<Probe>(), copy.peer);
        Assert.Same(clone.FindChild("Body")!.Transform, copy.anchor);
        Assert.Same(clone.FindChild("Body")!.GetComponent<Other>(), copy.anything);
        Assert.Same(copy, clone.FindChild("Body")!.GetComponent<Other>()!.back);
        // The null entry keeps its place, so positions in the copied list still match the source:
        // the root and Body become copies, the last entry stays the outside object.
        Assert.Equal([clone, null, clone.FindChild("Body"), outside], copy.links);
        Assert.Equal(2, copy.Peers.Count);
        Assert.Same(clone.FindChild("Body/Title")!.GetComponent<Probe>(), copy.Peers[0]);
        Assert.Same(outsideProbe, copy.Peers[1]);

        // Stored calls follow the copy; a code listener belongs to the original only.
        Assert.Equal([clone.FindChild("Body/Title"), clone, outside], copy.onFire.Calls.Select(c => c.Target));
        Assert.Equal(0, copy.onFire.ListenerCount);
        Assert.Same(clone.FindChild("Body"), Assert.Single(copy.OnClick.Calls).Target);

        // Collections are the copy's own; assets are shared.
        Assert.NotSame(probe.numbers, copy.numbers);
        Assert.NotSame(probe.words, copy.words);
        Assert.Same(probe.icon, copy.icon);

        // Everything else matches the source, references aside.
        probe.onFire.RemoveAllListeners();
        Assert.Equal(TreeDump.Of(source), TreeDump.Of(clone));
    }

    [Fact]
    public void The_copy_keeps_local_values_flags_and_the_richer_transform()
    {
        var source = Instantiate("""
            <template>
              <object name="Card" tag="Card" layer="3">
                <transform position="1 2 3" euler="10 20 30" scale="2 1 1"/>
                <component type="FancyTransform"><field name="Size" value="5 6"/></component>
                <component type="Probe" enabled="false"/>
                <object name="Hidden" active="false"><component type="Probe"/></object>
              </object>
            </template>
            """);
        var parent = new SceneObject(Engine, "Parent");
        // Moves the parent off the origin so that keeping local values and keeping world values
        // give different results.
        parent.Transform.LocalPosition = new Vector3(50, 0, 0);

        var clone = SceneCloner.Clone(source, parent);

        Assert.Equal(("Card", "Card", 3), (clone.Name, clone.Tag, clone.Layer));
        var fancy = Assert.IsType<FancyTransform>(clone.Transform);
        Assert.Equal(new Vector2(5, 6), fancy.Size);
        Assert.Equal(source.Transform.LocalPosition, fancy.LocalPosition);
        Assert.Equal(source.Transform.LocalRotation, fancy.LocalRotation);
        Assert.Equal(source.Transform.LocalScale, fancy.LocalScale);
        // The local position 1, 2, 3 is kept and the parent's 50 is added to it, giving 51, 2, 3
        // in the world. Had the world position been kept, x would still be 1.
        Assert.Equal(new Vector3(51, 2, 3), fancy.Position);
        Assert.False(clone.GetComponent<Probe>()!.Enabled);
        Assert.False(clone.FindChild("Hidden")!.ActiveSelf);
    }

    [Fact]
    public void A_clone_is_awakened_once_complete_and_an_inactive_source_gives_a_sleeping_clone()
    {
        var source = Instantiate(TemplateInstantiateTests.Panel);
        Journal.Lines.Clear();

        SceneCloner.Clone(source);
        // The first line already shows label, target, peer and child filled in, so Awake ran only
        // after the whole copy was wired.
        Assert.Equal("Awake Panel label=Forêt, été target=Title peer=Title:titre children=1 active=True", Journal.Lines[0]);

        source.SetActive(false);
        Journal.Lines.Clear();
        var sleeping = SceneCloner.Clone(source);
        // A tick gives any deferred lifecycle call its chance to run, so the empty journal shows
        // that the clone really sleeps.
        Tick();

        Assert.False(sleeping.ActiveSelf);
        Assert.Empty(Journal.Lines);
        Assert.Null(sleeping.Parent);
    }

    [Fact]
    public void A_copy_that_fails_leaves_nothing_behind()
    {
        var source = new SceneObject(Engine, "Source");
        // The value is accepted here because the new child is active. The copy is still inactive
        // when its value is set, and there the setter throws.
        new SceneObject(Engine, "Child", source).AddComponent<RefusingCopy>().Value = 5;
        var before = ObjectCount;

        var e = Assert.Throws<TemplateException>(() => SceneCloner.Clone(source));

        // The exception from the setter is wrapped, and the message names the root being cloned,
        // not the child that failed.
        Assert.Equal("clone of 'Source': refused", e.Message);
        Assert.Equal(before, ObjectCount);
    }

    [Fact]
    public void A_component_that_cannot_be_created_again_leaves_no_partial_copy()
    {
        var source = new SceneObject(Engine, "Source");
        // This first instance is allowed and brings the count to one; the clone asks for the
        // second, whose constructor throws.
        new SceneObject(Engine, "Child", source).AddComponent<SingleInstance>();
        var before = ObjectCount;

        var e = Assert.Throws<TemplateException>(() => SceneCloner.Clone(source));

        Assert.Contains("only one", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, ObjectCount);
    }
}

/// <summary>Refuses values while its object is inactive, as a copy under construction is.</summary>
public sealed class RefusingCopy : Behaviour
{
    private int _value;

    public int Value
    {
        get => _value;
        // Values set before the component is attached pass, as do those set on an active object.
        // When the setter throws, the old value stays.
        set => _value = IsAttached && !GameObject.ActiveInHierarchy ? throw new InvalidOperationException("refused") : value;
    }
}

/// <summary>Refuses a second instance, so that a copy fails while its tree is being created.</summary>
public sealed class SingleInstance : Behaviour
{
    /// <summary>
    /// Shared by the whole process and not lowered when an instance goes away, so a second test
    /// creating one directly would fail in its own setup.
    /// </summary>
    private static int _instances;

    public SingleInstance()
    {
        if (Interlocked.Increment(ref _instances) > 1)
        {
            throw new InvalidOperationException("only one SingleInstance may exist");
        }
    }
}
