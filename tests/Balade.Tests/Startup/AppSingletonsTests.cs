/*
 * Guards the static instances that would otherwise leak from one test scene into the next.
 * Reflection collects each mInstance in the app's assembly, so a new singleton is covered without
 * editing the test; each is filled, AppSingletons.Reset is called, and the values are read again.
 * The second test checks that a scene does the same clearing when it is created and when it is
 * disposed.
 */
using System.Reflection;
using Balade.Core.App;
using Balade.Core.Codecs;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Startup;

namespace Balade.Tests.Startup;

public sealed class AppSingletonsTests
{
    /// <summary>Every static <c>mInstance</c> of the app, field or property.</summary>
    private static IEnumerable<(Type Type, Action<object?> Set, Func<object?> Get)> Singletons() =>
        typeof(VexAppManager).Assembly.GetTypes()
            .SelectMany(t => t.GetMember("mInstance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Select(m => m switch
            {
                FieldInfo f => (f.FieldType, (Action<object?>)(v => f.SetValue(null, v)), (Func<object?>)(() => f.GetValue(null))),
                PropertyInfo p => (p.PropertyType, v => p.SetValue(null, v), () => p.GetValue(null)),
                _ => throw new InvalidOperationException("mInstance on " + m.DeclaringType + " is neither a field nor a property"),
            });

    [Fact]
    public void Reset_clears_every_singleton_of_the_app_and_the_seams_that_follow_the_manager()
    {
        using var scene = AppScene.Create().WithAppServices().WithRoot();
        var singletons = Singletons().ToList();
        // Assert.All passes on an empty list, so these two known types prove that the search
        // really found something.
        Assert.Contains(typeof(VexAppManager), singletons.Select(s => s.Type));
        Assert.Contains(typeof(Balade.Geo.GPSManager), singletons.Select(s => s.Type));
        // The instance is stored through reflection, so the test does not depend on a component
        // registering itself when it wakes.
        foreach (var (type, set, _) in singletons)
        {
            // Components whose wake-up would start work (downloads, the GPS) are added inactive.
            var holder = new SceneObject(scene.Engine, type.Name, null, activeSelf: false);
            set(holder.AddComponent(type));
        }

        // Both must be set beforehand, or finding them null after the reset would prove nothing.
        Assert.NotNull(VisitContext.Current);
        Assert.NotNull(LayerHost.Current);

        AppSingletons.Reset();

        // Get reads the static member again at this point, not a value kept from before the reset.
        Assert.All(singletons, s => Assert.Null(s.Get()));
        Assert.Null(VisitContext.Current);
        Assert.Null(LayerHost.Current);
    }

    [Fact]
    public void A_scene_clears_the_singletons_left_by_the_previous_one_and_its_own_when_disposed()
    {
        // Left undisposed while the second scene is created, so its manager is still the
        // registered one at that moment.
        var first = AppScene.Create().WithAppServices().WithRoot().WithManager();
        var manager = first.Manager;
        Assert.Same(manager, VexAppManager.mInstance);

        using (var second = AppScene.Create())
        {
            Assert.Null(VexAppManager.mInstance);
            second.WithAppServices().WithRoot().WithManager();
            Assert.Same(second.Manager, VexAppManager.mInstance);
        }

        // The first scene is still not disposed here, so the clearing is the second one's work.
        Assert.Null(VexAppManager.mInstance);
        Assert.Null(LayerHost.Current);
        first.Dispose();
    }
}
