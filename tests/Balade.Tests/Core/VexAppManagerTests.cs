/*
 * Checks how a VexAppManager takes the static mInstance slot and supplies the language that
 * VexTextUtils reads. Each test opens a CoreTestScene, adds managers as components of its objects,
 * and then looks at the slot, the language fields, the picked text or the errors the scene
 * captured. The slot is shared by the whole process, so a manager added later affects what earlier
 * callers see.
 */
using Balade.Core.App;
using Balade.Core.Codecs;


namespace Balade.Tests.Core;

public class VexAppManagerTests
{
    [Fact]
    public void Manager_RegistersWhenCreated_WithFrenchAsBothLanguages()
    {
        using var scene = new CoreTestScene();

        var manager = scene.Create("App").AddComponent<VexAppManager>();

        Assert.Same(manager, VexAppManager.mInstance);
        Assert.Same(manager, VexAppManager.getInstance());
        Assert.Equal("fr", manager.mCurrentLanguage);
        Assert.Equal("fr", manager.mDefaultLanguage);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void ManagerOnAnInactiveObject_RegistersWhenTheObjectIsFirstActivated()
    {
        using var scene = new CoreTestScene();
        var holder = scene.Create("App", active: false);

        // Adding the component to an inactive object does not wake it, so the slot is still null;
        // the first SetActive(true) triggers the registration.
        var manager = holder.AddComponent<VexAppManager>();
        Assert.Null(VexAppManager.mInstance);

        holder.SetActive(true);
        Assert.Same(manager, VexAppManager.mInstance);
    }

    [Fact]
    public void SecondManager_ReplacesTheFirst_WithAnErrorLine()
    {
        using var scene = new CoreTestScene();
        scene.Create("First").AddComponent<VexAppManager>();

        var second = scene.Create("Second").AddComponent<VexAppManager>();

        // The newest manager wins although the first is still alive, and exactly one error reports
        // it.
        Assert.Same(second, VexAppManager.mInstance);
        var error = Assert.Single(scene.Captured.Errors);
        Assert.StartsWith("VexAppManager.Awake: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void DestroyedManager_IsNoLongerTheInstance_AndItsSuccessorRegistersWithoutError()
    {
        using var scene = new CoreTestScene();
        var first = scene.Create("First");
        first.AddComponent<VexAppManager>().mCurrentLanguage = "en";

        scene.Engine.Destroy(first);
        // Destruction is carried out when the frame ends, so a frame must run before the slot is
        // empty.
        scene.Frame();
        Assert.Null(VexAppManager.mInstance);

        var second = scene.Create("Second").AddComponent<VexAppManager>();
        Assert.Same(second, VexAppManager.mInstance);
        // The "en" set on the first manager does not carry over; the language belongs to the
        // manager.
        Assert.Equal("fr", second.mCurrentLanguage);

        // Start-up may complain about the missing downloader here; only the registration matters.
        Assert.DoesNotContain(scene.Captured.Errors, e => e.StartsWith("VexAppManager.Awake: ", StringComparison.Ordinal));
    }

    [Fact]
    public void LanguageChoice_IsReadFromTheNewestManager()
    {
        using var scene = new CoreTestScene();
        scene.Create("First").AddComponent<VexAppManager>().mCurrentLanguage = "de";
        scene.Create("Second").AddComponent<VexAppManager>().mCurrentLanguage = "en";

        Assert.Equal("The marsh", VexTextUtils.getTextByLanguage(CoreTestScene.Xml("<t><fr>Le marais</fr><en>The marsh</en><de>Das Moor</de></t>")));
    }
}
