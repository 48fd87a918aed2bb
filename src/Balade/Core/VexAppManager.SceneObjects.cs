using System.Xml;
using Balade.Platform.Scene;

namespace Balade.Core;

// The manager's well-known scene objects and its application document, read by the layer factory.
public partial class VexAppManager
{
    /// <summary>Root of the application's scene objects; base of searches by full path.</summary>
    public SceneObject? mRootObj;

    /// <summary>Main UI canvas: default parent of UI layers; its parent holds the other canvases.</summary>
    public SceneObject? mMainCanvas;

    /// <summary>Parent of every 3D layer.</summary>
    public SceneObject? mMain3DLayer;

    /// <summary>The application document; layers are found in it by XPath.</summary>
    public XmlDocument? mDocXML;
}
