/*
 * Checks the manager's periodic release of unused assets, its cache by path and type, and its
 * singleton. The scene is made without a manager, so each test adds its own and decides how many
 * frames run before looking at it. Time comes from the manual clock that Frame advances, so long
 * delays pass without waiting.
 */
using System.Runtime.CompilerServices;
using Balade.Core.Resources;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Tests.Resources;

public sealed class VexResourcesManagerTests : IDisposable
{
    private readonly ResourceScene _scene = new(withManager: false);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Unused_assets_are_released_first_after_five_seconds_then_every_three_to_twelve()
    {
        var manager = new SceneObject(_scene.Engine, "Resources").AddComponent<VexResourcesManager>();
        // A fixed seed makes the drawn delays repeatable; the checks for both ends of the range
        // depend on the draws.
        manager.UseRandom(new Random(1234));
        var start = _scene.Engine.Time.Time;
        var releases = new List<double>();
        const double step = 0.25;
        // 4000 steps of 0.25 s make 1000 s. Even if each interval were the longest, 12.25 s, about
        // 80 would fit, well above the 50 required below.
        for (var i = 0; i < 4000; i++)
        {
            var before = manager.ReleaseCount;
            _scene.Frame(step);
            if (manager.ReleaseCount != before)
            {
                releases.Add(_scene.Engine.Time.Time);
            }
        }

        Assert.InRange(releases[0] - start, 5.0, 5.0 + (2 * step));
        var intervals = releases.Zip(releases.Skip(1), (a, b) => b - a).ToList();
        Assert.True(intervals.Count > 50);
        Assert.All(intervals, d => Assert.InRange(d, 3.0 + step, 12.0 + step));

        // Both ends of the range are drawn: 3 s gives 3.25 s at this step, 12 s gives 12.25 s.
        Assert.Contains(intervals, d => d < 3.5);
        Assert.Contains(intervals, d => d > 12.0);
    }

    [Fact]
    public void The_periodic_release_frees_the_assets_nothing_holds_and_keeps_the_others()
    {
        _scene.WriteBuiltin("Pics/Dropped.png", ResourceScene.Png(2, 2));
        _scene.WriteBuiltin("Pics/Held.png", ResourceScene.Png(2, 2));
        new SceneObject(_scene.Engine, "Resources").AddComponent<VexResourcesManager>();
        LoadAndDrop("Pics/Dropped");
        // This local is read again by the last assertion, so the texture stays referenced while
        // the release runs.
        var held = _scene.Loader.Load<Texture2D>("Pics/Held");

        // 4.9 s falls just short of the first release at five seconds; the next 0.2 s brings the
        // clock to 5.1 s and past it.
        _scene.Frame(4.9);
        Assert.True(IsRegistered("Pics/Dropped"));
        _scene.Frame(0.2);

        Assert.False(IsRegistered("Pics/Dropped"));
        Assert.True(_scene.Loader.Registry.TryGet("Pics/Held", typeof(Texture2D), out var kept));
        Assert.Same(held, kept);
    }

    [Fact]
    public void A_second_manager_is_reported_and_becomes_the_singleton()
    {
        var first = new SceneObject(_scene.Engine, "First").AddComponent<VexResourcesManager>();
        // No frame has run: adding the component is enough to make it the instance.
        Assert.Same(first, VexResourcesManager.getInstance());

        var second = new SceneObject(_scene.Engine, "Second").AddComponent<VexResourcesManager>();

        Assert.Same(second, VexResourcesManager.mInstance);
        Assert.Equal(["There are several VexResourcesManager scripts on the scene !"], _scene.Captured.Errors);
    }

    [Fact]
    public void The_cache_is_empty_until_the_manager_first_runs_and_keeps_the_first_entry_of_a_path()
    {
        var manager = new SceneObject(_scene.Engine, "Resources").AddComponent<VexResourcesManager>();
        Assert.False(manager.Exist<string>("a"));
        Assert.Null(manager.GetResource<string>("a"));

        _scene.Frame();
        var first = new VexResource<string> { mValue = "one" };
        manager.AddResource("a", first);
        manager.AddResource("a", new VexResource<string> { mValue = "two" });
        // A null resource is not stored, so the path still counts as absent.
        manager.AddResource<string>("b", null);

        Assert.Same(first, manager.GetResource<string>("a"));
        Assert.False(manager.Exist<string>("b"));
        // The entry was stored as a string, so asking for the same path as an int finds nothing.
        Assert.False(manager.Exist<int>("a"));
    }

    // Out of line, so that no local of the test keeps the asset alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool IsRegistered(string path) => _scene.Loader.Registry.TryGet(path, typeof(Texture2D), out _);

    /// <summary>
    /// The texture's reference ends with this call. Inlined, it could linger in the test's own
    /// stack frame and keep the asset from being released.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadAndDrop(string path) => Assert.NotNull(_scene.Loader.Load<Texture2D>(path));
}
