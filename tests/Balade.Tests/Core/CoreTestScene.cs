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
internal sealed class CoreTestScene : AppScene
{
    public CoreTestScene(bool registerTestComponents = true)
    {
        WithData();
        if (registerTestComponents)
        {
            WithTestComponents();
        }
    }

    public SceneObject Create(string name, SceneObject? parent = null, bool active = true) => NewObject(name, parent, active);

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
