using System.Xml;
using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Layers;
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Tests.Startup;

/// <summary>
/// An engine with a temporary data directory and built-in folder, a "Root" with its "MainCanvas", a layer
/// factory that records what it is given, and no content server (the downloader, when one runs, finds
/// nobody on the loopback port it is given).
/// </summary>
internal sealed class StartUpScene : AppScene
{
    public StartUpScene(string? builtinRoot = null)
    {
        WithData(create: true).WithBuiltin(builtinRoot).WithAppServices().WithTestComponents();
        Engine.Services.Set(new VisitPackageSettings { ContentBaseUrl = "http://127.0.0.1:9/", IsMobilePlatform = false, StallSeconds = 1 });
        Engine.Services.Set<ILayerFactory>(Factory);
        WithRoot(canvas: false);
    }

    public RecordingLayerFactory Factory { get; } = new();

    /// <summary>The manager with its scene settings set before it wakes, as a scene file does.</summary>
    public VexAppManager CreateManager(string visit)
    {
        var holder = new SceneObject(Engine, "AppManager", null, activeSelf: false);
        var manager = holder.AddComponent<VexAppManager>();
        manager.mBaladeName = visit;
        manager.mRootObj = Root;
        manager.mMainCanvas = MainCanvas;
        holder.SetActive(true);
        return manager;
    }

    /// <summary>A "VexBaladeManager" of our own, so start-up starts no download and only polls its state.</summary>
    public DownloadBalade CreateDownloaderState(bool loaded)
    {
        var holder = new SceneObject(Engine, VexAppManager.DownloaderObjectName);
        holder.AddComponent<DownloadUtils>();
        var downloader = holder.AddComponent<DownloadBalade>();
        downloader.mBaladeLoaded = loaded;
        return downloader;
    }

    public void WriteDocument(string visit, string text)
    {
        var folder = Directory.CreateDirectory(Path.Combine(DataRoot, "configfiles")).FullName;
        File.WriteAllText(Path.Combine(folder, visit + ".config"), text);
    }

    public void RunUntil(Func<bool> done, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Thread.Sleep(2);
            Frame();
        }
    }
}

internal sealed class RecordingLayerFactory : ILayerFactory
{
    public List<(XmlNode Node, SceneObject? Parent)> Calls { get; } = [];

    public SceneObject? createLayer(XmlNode pLayerNode, SceneObject? pParentLayer)
    {
        Calls.Add((pLayerNode, pParentLayer));
        return null;
    }
}

/// <summary>Counts the engine's "updateLanguage" messages it receives.</summary>
public sealed class LanguageProbe : Behaviour
{
    public int Calls { get; private set; }

    public void updateLanguage() => Calls++;
}
