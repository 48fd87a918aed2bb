using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.UI;
using Balade.Platform.Xml;
using Balade.Setters;

namespace Balade.Tests.Services;

/// <summary>
/// A headless engine on a manual clock with a silent sound device and a captured log, the app's and the
/// tests' components registered (unless asked otherwise), and the scene the manager's services work on:
/// Root/MainCanvas under a screen of 1280 × 720, and the manager on Root/App.
/// </summary>
internal sealed class ServicesScene : AppScene
{
    // With an empty "VexBaladeManager" and no downloader, start-up waits for a package that never comes:
    // these tests are about the manager's services.
    public ServicesScene(bool registerTestComponents = true, string? builtinRoot = null)
    {
        WithAppServices();
        if (registerTestComponents)
        {
            WithTestComponents();
        }

        WithData().WithBuiltin(builtinRoot, useProgramResources: builtinRoot is null).WithRoot().WithoutDownloader().WithManager();
    }

    public SceneObject Create(string name, SceneObject? parent = null, bool active = true) => NewObject(name, parent, active);

    /// <summary>Gives the manager an application document, read the way the app reads it.</summary>
    public void Document(string xml) => WithDocument(xml);

    /// <summary>A press and a release of the mouse at a screen point (pixels, origin bottom-left), one frame each.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Frame(i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(MouseButton.Left, true);
        });
        Frame(i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(MouseButton.Left, false);
        });
    }

    /// <summary>A clip of that length that no file backs: the silent device only needs its length.</summary>
    public static AudioClip Clip(string name, float seconds = 10f) => new([], ".wav", seconds) { Name = name };
}

/// <summary>A sound loader whose clips arrive when the test says so.</summary>
internal sealed class ScriptedClipLoader : ISoundClipLoader
{
    public List<(string Path, Action<AudioClip?> Arrived)> Pending { get; } = [];

    public void Load(Behaviour host, string path, Action<AudioClip?> arrived) => Pending.Add((path, arrived));

    public void Deliver(string path, AudioClip? clip)
    {
        var index = Pending.FindIndex(p => p.Path == path);
        var (_, arrived) = Pending[index];
        Pending.RemoveAt(index);
        arrived(clip);
    }
}
