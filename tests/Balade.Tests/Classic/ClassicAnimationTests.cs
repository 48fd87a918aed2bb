/*
 * Loads small XML layers whose elements name an animation, steps the scene clock and judges
 * ScaleAnim and GroupAnim by the scales they leave on the transforms. Home writes the layer and
 * starts the application, so it comes before any lookup; Record then advances frames and collects
 * scales, and RisesAbove counts the pulses in them. The last test sends names of other classes
 * through the same XML attribute and checks that no component comes of them.
 */
using System.Numerics;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The element animations on the manual clock (0.05 s a frame).</summary>
[Collection(ClassicCollection.Name)]
public sealed class ClassicAnimationTests : IDisposable
{
    private static readonly string[] RowChildren = ["A", "B", "C"];

    private readonly ClassicScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private void Home(string elements)
    {
        _scene.Layers("Home", $"""<Layer name="Home" type="MultipleLayer">{elements}</Layer>""");
        _scene.Start();
    }

    private float ScaleOf(string path) => _scene.Get(path).Transform.LocalScale.X;

    /// <summary>The scale at each tenth of a second from the animation's start for <paramref name="seconds"/>.</summary>
    private List<float> Record(string path, double seconds)
    {
        var scales = new List<float>();
        // Twenty frames make a second and odd indexes are sampled, so 2.5 s gives 50 frames and 25
        // scales. Calling this moves the clock on for the whole scene.
        for (var i = 0; i < seconds * 20; i++)
        {
            _scene.Frame();
            if (i % 2 == 1)
            {
                scales.Add(ScaleOf(path));
            }
        }

        return scales;
    }

    /// <summary>
    /// Pairs each sample with the one before it, starting from the normal size 1, and counts the
    /// steps that cross the level upwards. With level 1.05, the scales 1.04, 1.08, 1.1, 1.02 cross
    /// once, between 1.04 and 1.08; staying above adds nothing.
    /// </summary>
    private static int RisesAbove(List<float> scales, float level) =>
        scales.Prepend(1f).Zip(scales, (a, b) => a <= level && b > level).Count(x => x);

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.125f, 0.75f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0f)]
    [InlineData(0.875f, 0.25f)]
    public void The_pulse_is_a_triangle_wave_from_the_middle_up_down_and_back(float phase, float wave)
    {
        // The wave runs from 0 to 1 and 0.5 is its middle, which is why a pulse can start and stop
        // without a jump in size. It peaks at phase 0.25 and bottoms out at 0.75.
        Assert.Equal(wave, ScaleAnim.Wave(phase), 4);
    }

    [Theory]
    [InlineData("ScaleAnim", 1)]
    [InlineData("ScaleAnim:2", 2)]
    [InlineData("ScaleAnim:0.5", 0.5)]
    [InlineData("ScaleAnim:abc", 1)]
    [InlineData("ScaleAnim:NaN", 1)]
    [InlineData("ScaleAnim:Infinity", 1)]
    [InlineData("ScaleAnim:-2", 1)]
    [InlineData("ScaleAnim:1,5", 1)]
    public void ScaleAnim_pulses_its_speed_s_number_of_times_over_two_seconds_then_stops_at_normal_size(string animation, double pulses)
    {
        Home($"""<UIElem name="E" type="Panel" animation="{animation}"/>""");
        var anim = _scene.Get<ScaleAnim>("Home/E");
        // Text that isn't a finite positive number in the invariant format gives one pulse, as if
        // no parameter were there.
        Assert.Equal((float)pulses, anim.mSpeedCount);

        // The extra half second lets the animation pass its two-second end, so the checks below
        // see it stopped.
        var scales = Record("Home/E", 2.5);
        Assert.Contains(scales, s => s > 1.05f);

        // Each pulse rises through 1.05 on its way to the top (1.1); half a pulse still rises once.
        Assert.Equal(pulses < 1 ? 1 : (int)pulses, RisesAbove(scales, 1.05f));
        Assert.All(scales, s => Assert.InRange(s, 0.9f - 1e-4f, 1.1f + 1e-4f));
        Assert.Equal(1f, ScaleOf("Home/E"));
        Assert.True(anim.isFinished());
        Assert.False(anim.Enabled);
        // A warning is due when a parameter was given but replaced by 1. The test reads that from
        // the colon and the count, so a new case "ScaleAnim:1" would be expected to warn as well.
        Assert.Equal(pulses == 1 && animation.Contains(':', StringComparison.Ordinal), _scene.Warnings.Any(w => w.StartsWith("ScaleAnim.initAnimation:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_looping_ScaleAnim_restarts_and_going_away_brings_the_size_back()
    {
        Home("""<UIElem name="E" type="Panel" animation="ScaleAnim"/>""");
        var anim = _scene.Get<ScaleAnim>("Home/E");
        anim.mIsLooping = true;

        // One pulse lasts 2 s here, so 5 s hold rises near the start of the pulses at 0, 2 and 4
        // s: three in all.
        var scales = Record("Home/E", 5);
        Assert.False(anim.isFinished());
        Assert.Equal(3, RisesAbove(scales, 1.05f));

        // Disabling counts as finishing even though mIsLooping is still set.
        anim.Enabled = false;
        Assert.Equal(Vector3.One, _scene.Get("Home/E").Transform.LocalScale);
        Assert.True(anim.isFinished());
    }

    [Fact]
    public void GroupAnim_pulses_its_children_one_after_another_in_a_cycle()
    {
        Home("""
            <UIElem name="Row" type="Panel" animation="GroupAnim">
              <UIElem name="A" type="Panel"/><UIElem name="B" type="Panel"/><UIElem name="C" type="Panel"/>
            </UIElem>
            """);
        var group = _scene.Get<GroupAnim>("Home/Row");

        var order = new List<string>();
        // Eight seconds at 2 s a child cover A, B and C once and then A again.
        for (var frame = 0; frame < 8 * 20; frame++)
        {
            _scene.Frame();
            var moving = RowChildren.Where(n => ScaleOf("Home/Row/" + n) != 1f).ToList();
            Assert.True(moving.Count <= 1, "one child at a time");
            // A name is added only when the moving child changes, so a pulse passing through
            // exactly 1 on its way down isn't listed twice.
            if (moving.Count == 1 && (order.Count == 0 || order[^1] != moving[0]))
            {
                order.Add(moving[0]);
            }
        }

        Assert.Equal(["A", "B", "C", "A"], order);
        Assert.Equal(1f, ScaleOf("Home/Row"));
        Assert.Equal(0, group.mCurrentChildIndex);
        // Four turns have begun, yet one ScaleAnim is left among the children: those of finished
        // turns don't pile up.
        Assert.Single(_scene.Get("Home/Row").Children.SelectMany(c => c.Components).OfType<ScaleAnim>());
    }

    [Fact]
    public void GroupAnim_without_children_does_nothing()
    {
        Home("""<UIElem name="Row" type="Panel" animation="GroupAnim"/>""");

        _scene.Frames(60);

        Assert.Null(_scene.Get<GroupAnim>("Home/Row").mCurrentChild);
        Assert.Empty(_scene.Errors);
    }

    [Theory]
    [InlineData("App")]
    [InlineData("VexApp")]
    [InlineData("VexButton")]
    [InlineData("VexMultipleLayer")]
    [InlineData("ResourcesManager")]
    [InlineData("AnimationI")]
    [InlineData("Nope")]
    [InlineData("../ScaleAnim")]
    public void Only_animation_classes_are_added_by_name(string name)
    {
        // The name goes in by two routes, as the element's own animation and as GroupAnim's
        // parameter for its child, hence the two errors expected below.
        Home($"""<UIElem name="E" type="Panel" animation="{name}"/><UIElem name="Row" type="Panel" animation="GroupAnim:{name}"><UIElem name="A" type="Panel"/></UIElem>""");
        _scene.Frames(3);

        Assert.Equal(["RectTransform", "Image", "VexUIElemI"], _scene.Get("Home/E").Components.Select(c => c.GetType().Name));
        Assert.DoesNotContain(_scene.Get("Home/Row/A").Components, c => c is Platform.Scene.Behaviour and not VexUIElemI and not Platform.UI.Image);
        // VexApp is a real component class, so adding it by name would put a second application in
        // the scene.
        Assert.Single(_scene.Engine.Scene.AllObjects().SelectMany(o => o.Components).OfType<VexApp>());
        Assert.Equal(2, _scene.Errors.Count(e => e.StartsWith($"VexUIElemI.launchAnim: '{name}' is not an animation", StringComparison.Ordinal)));
    }
}
