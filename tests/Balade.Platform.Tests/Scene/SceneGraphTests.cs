/*
 * Checks the scene tree, the transforms and the frame loop of the engine through small hand-built
 * worlds. The first class covers lookup by name, path, tag and component type, as well as sibling
 * order and parenting. The second compares world and local values under moved, turned and scaled
 * parents, using a distance tolerance because the results are floating point. The third steps a
 * manual clock to pin down the time values and the order in which systems and behaviour calls run
 * within a frame.
 */
using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Scene;

public class SceneGraphTests
{
    private readonly TestWorld _w = new();

    /// <summary>
    /// A bare name matches at any depth, while a path with several parts has to start at a root
    /// object, with or without a leading slash; "MainCanvas/Panel" therefore finds nothing. An
    /// inactive object hides its descendants too, so "Inside" is not found although it was created
    /// active. Names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Root/MainCanvas/Panel", "Panel")]
    [InlineData("/Root/MainCanvas", "MainCanvas")]
    [InlineData("Panel", "Panel")]
    [InlineData("MainCanvas/Panel", null)]
    [InlineData("Root/Hidden", null)]
    [InlineData("Root/Hidden/Inside", null)]
    [InlineData("Inside", null)]
    [InlineData("root", null)]
    public void Find_by_name_or_path_sees_active_objects_only(string query, string? expected)
    {
        var root = _w.Object("Root");
        var canvas = _w.Object("MainCanvas", root);
        _w.Object("Panel", canvas);
        var hidden = _w.Object("Hidden", root, active: false);
        _w.Object("Inside", hidden);

        Assert.Equal(expected, _w.Engine.Scene.Find(query)?.Name);
    }

    [Fact]
    public void Path_lookup_tries_every_same_named_branch()
    {
        var root = _w.Object("Root");
        // This first "A" has no child, so a search that settled on the first match would miss "B"
        // under the second one.
        _w.Object("A", root);
        var second = _w.Object("A", root);
        var target = _w.Object("B", second);
        Assert.Same(target, _w.Engine.Scene.Find("Root/A/B"));
    }

    [Fact]
    public void Tags_and_relative_child_paths()
    {
        var root = _w.Object("Root");
        var cam = _w.Object("Cam", root);
        cam.Tag = "MainCamera";
        var off = _w.Object("Off", root, active: false);
        off.Tag = "MainCamera";
        var inner = _w.Object("Inner", off);

        Assert.Same(cam, _w.Engine.Scene.FindWithTag("MainCamera"));
        Assert.Single(_w.Engine.Scene.FindAllWithTag("MainCamera"));
        // Unlike the scene-wide searches, a relative path passes through inactive objects. A ".."
        // part climbs one level, so "../.." leads from Inner over Off to Root.
        Assert.Same(inner, root.FindChild("Off/Inner"));
        Assert.Same(root, inner.FindChild("../.."));
        Assert.Null(root.FindChild("Off/Nope"));
    }

    [Fact]
    public void Sibling_index_orders_children()
    {
        var root = _w.Object("Root");
        var a = _w.Object("a", root);
        var b = _w.Object("b", root);
        var c = _w.Object("c", root);
        // Setting an index moves the object and shifts its siblings: a, b, c becomes c, a, b.
        // Moving c to the end gives a, b, c again, and index 1 for a then yields b, a, c.
        c.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], root.Children.Select(x => x.Name));
        c.SetAsLastSibling();
        a.SiblingIndex = 1;
        Assert.Equal(["b", "a", "c"], root.Children.Select(x => x.Name));
        Assert.Equal(2, c.SiblingIndex);
        _ = b;
    }

    [Fact]
    public void Parenting_into_own_descendant_is_refused()
    {
        var a = _w.Object("a");
        var b = _w.Object("b", a);
        // Accepting this would make a cycle in the tree. The refusal has to come before the
        // hierarchy changes, which the unchanged parent of b confirms.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Component_queries_respect_inactive_flag()
    {
        var root = _w.Object("root");
        var off = _w.Object("off", root, active: false);
        // The component can be added while its object is inactive; the queries then leave it out
        // unless includeInactive is passed.
        var r = off.AddComponent<RoutineTests.Host>();
        Assert.Null(root.GetComponentInChildren<RoutineTests.Host>());
        Assert.Same(r, root.GetComponentInChildren<RoutineTests.Host>(includeInactive: true));
        Assert.Empty(_w.Engine.Scene.FindObjectsOfType<RoutineTests.Host>());
        Assert.Single(_w.Engine.Scene.FindObjectsOfType<RoutineTests.Host>(includeInactive: true));
    }
}

public class TransformTests
{
    private readonly TestWorld _w = new();

    [Fact]
    public void World_values_compose_parent_translation_rotation_and_scale()
    {
        var parent = _w.Object("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = _w.Object("c", parent);
        // Scale applies first, then rotation, then translation: (0, 0, 1) is doubled to (0, 0, 2),
        // turned to (2, 0, 0) and moved by 10 to (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90 degrees about Y takes forward (+Z) to the right (+X) in a left-handed frame.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_parent_round_trips()
    {
        var parent = _w.Object("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Transform.FromEuler(new Vector3(10, 20, 30));
        var child = _w.Object("c", parent);
        var rotation = Transform.FromEuler(new Vector3(0, 45, 0));
        child.Transform.Position = new Vector3(-4, 5, 6);
        child.Transform.Rotation = rotation;

        AssertNear(new Vector3(-4, 5, 6), child.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, child.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Reparenting_keeps_world_values_by_default_and_local_values_when_asked()
    {
        var parent = _w.Object("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var a = _w.Object("a");
        a.Transform.LocalPosition = new Vector3(1, 1, 1);
        // The world position stays by default, so the local one becomes 1 - 5 = -4 on X. With
        // worldPositionStays false the local value stays and the world X becomes 5 + 1 = 6.
        a.SetParent(parent);
        AssertNear(new Vector3(1, 1, 1), a.Transform.Position);
        AssertNear(new Vector3(-4, 1, 1), a.Transform.LocalPosition);

        var b = _w.Object("b");
        b.Transform.LocalPosition = new Vector3(1, 1, 1);
        b.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(6, 1, 1), b.Transform.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        var parent = _w.Object("p");
        var child = _w.Object("c", parent);
        child.Transform.LocalPosition = Vector3.UnitY;
        // Reading the position first lets the child cache its world value. Without this read, a
        // missing invalidation after the parent moves would go unnoticed.
        _ = child.Transform.Position;
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        AssertNear(new Vector3(0, 11, 0), child.Transform.Position);
    }

    /// <summary>
    /// The angles come back in the range these cases use, so 270 and 350 must not return as -90 and
    /// -10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));
        AssertNear(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var o = _w.Object("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        // LookAt takes a point, not a direction. Seen from (1, 2, 3) this target lies at (0, 0,
        // 7), and the next one at (3, 4, 0), which is normalised for the comparison.
        o.Transform.LookAt(new Vector3(1, 2, 10));
        AssertNear(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(4, 6, 3));
        AssertNear(Vector3.Normalize(new Vector3(3, 4, 0)), o.Transform.Forward);
    }

    /// <summary>
    /// The tolerance limits the length of the whole difference vector, not the difference per axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

public class FrameTimeTests
{
    [Fact]
    public void Frame_time_delta_smoothing_and_count_follow_the_clock()
    {
        var w = new TestWorld();
        w.Frame(0.5);
        Assert.Equal(1, w.Engine.Time.FrameCount);
        // The first frame has no predecessor, so its delta is zero although the clock has moved;
        // Time still includes that half second.
        Assert.Equal(0f, w.Engine.Time.DeltaTime);
        Assert.Equal(0.5, w.Engine.Time.Time, 9);

        w.Frame(0.1);
        Assert.Equal(0.1f, w.Engine.Time.DeltaTime, 5);
        Assert.Equal(0.1f, w.Engine.Time.SmoothDeltaTime, 5);
        w.Frame(0.2);
        Assert.Equal(0.2f, w.Engine.Time.DeltaTime, 5);
        Assert.InRange(w.Engine.Time.SmoothDeltaTime, 0.1f, 0.2f);
        Assert.Equal(0.8, w.Engine.Time.Time, 9);

        // The clock moves without a tick here. Time keeps the value of the last frame, 0.8, while
        // the real time already reads 0.8 + 0.3 = 1.1.
        w.Clock.Advance(0.3);
        Assert.Equal(0.8, w.Engine.Time.Time, 9);
        Assert.Equal(1.1, w.Engine.Time.RealtimeSinceStartup, 9);
    }

    [Fact]
    public void Systems_run_at_their_phase_in_order()
    {
        var w = new TestWorld();
        var j = new List<string>();
        w.Object("o").Record(j, "b");
        // Added before "early" but with a higher order, so it must run after it: within a phase
        // the order value wins over the order of registration.
        w.Engine.Systems.Add(FramePhase.Layout, "late", () => j.Add("layout2"), order: 5);
        w.Engine.Systems.Add(FramePhase.Layout, "early", () => j.Add("layout1"));
        w.Engine.Systems.Add(FramePhase.Input, "input", () => j.Add("input"));
        // Disposing the registration removes the system, so "render" appears in the first frame
        // and is missing from the second.
        using (w.Engine.Systems.Add(FramePhase.Render, "render", () => j.Add("render")))
        {
            w.Frame();
        }

        w.Frame();
        // Awake and OnEnable are written while the component is added, ahead of any frame. Start
        // runs once, after the input phase and right before the first Update.
        Assert.Equal(
            ["b.Awake", "b.OnEnable", "input", "b.Start", "b.Update", "b.LateUpdate", "layout1", "layout2", "render",
             "input", "b.Update", "b.LateUpdate", "layout1", "layout2"],
            j);
    }
}
