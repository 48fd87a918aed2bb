using System.Xml;
using Balade.Core.App;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Tests.Core;

/// <summary>
/// An engine with a captured log, the test components registered, a data directory of its own (the
/// application manager prepares its bundle folder there) and no application manager left over.
/// </summary>
internal sealed class CoreTestScene : IDisposable
{
    public CoreTestScene(bool registerTestComponents = true)
    {
        VexAppManager.mInstance = null;
        Engine = new Engine(Clock, Log);
        Log.AddSink(Captured);
        Engine.Services.Set(new DataDirectory(DataRoot));
        if (registerTestComponents)
        {
            Engine.Types.Register(typeof(CoreTestScene).Assembly);
        }
    }

    public ManualClock Clock { get; } = new();

    public Logger Log { get; } = new();

    public CapturingLogSink Captured { get; } = new();

    public Engine Engine { get; }

    public string DataRoot { get; } = Path.Combine(Path.GetTempPath(), "balade-core-" + Guid.NewGuid().ToString("N"));

    public SceneObject Create(string name, SceneObject? parent = null, bool active = true) => new(Engine, name, parent, active);

    public void Frame()
    {
        Clock.Advance(0.05);
        Engine.Tick();
    }

    public void Dispose()
    {
        VexAppManager.mInstance = null;
        if (Directory.Exists(DataRoot))
        {
            Directory.Delete(DataRoot, recursive: true);
        }
    }

    /// <summary>Parses test XML the way the app reads documents: no DTD, nothing resolved.</summary>
    public static XmlElement Xml(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc.DocumentElement!;
    }
}
