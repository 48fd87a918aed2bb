using System.Xml;
using Balade.Core.Codecs;
using Balade.Layers;
using Balade.Switches;
using Balade.Platform.Scene;

namespace Balade.Core.App;

// The layer event dispatch and the layer factory, as content and components call them by name; the layer code
// itself lives in Layers and reaches the manager only as its host.
public partial class VexAppManager : ILayerHost, IVisitContext, IAppSwitches
{
    /// <summary>
    /// Runs the children of <paramref name="pElement"/> as messages: <c>playsound</c> plays a sound,
    /// <c>sendmessage</c> calls an operation by name, any other element becomes the message "Set" + its
    /// name for the setters of the target (a <c>rootsender</c> path under "Root", the calling object for
    /// <c>localevent</c>, else the layer); then the children of <c>events</c> go to the layer, and the
    /// layer's event bindings run their enable lists. The first error ends the dispatch with a log line.
    /// </summary>
    public static void SettingsLayer(XmlNode? pElement, SceneObject? pLayer, SceneObject? pCallingObject = null) =>
        LayerDispatch.Run(pElement, pLayer, pCallingObject);

    /// <summary>Creates the layer that a layer element describes, under the parent (the main canvas by default).</summary>
    public SceneObject? createLayer(XmlNode? pLayerNode, SceneObject? pParentLayer) =>
        LayerFactory.Find(Engine, "VexAppManager.createLayer")?.createLayer(pLayerNode, pParentLayer);

    /// <summary>Creates the layer whose element the XPath selects in the application document.</summary>
    public SceneObject? createLayerFromXPath(string? pXpath, SceneObject? pParentLayer) =>
        LayerFactory.Find(Engine, "VexAppManager.createLayerFromXPath")?.createLayerFromXPath(pXpath, pParentLayer);

    /// <summary>Gives the layer the activation and add-component setters (the engine's default layer behaviours), unless it has them.</summary>
    public void addDefaultLayerBehaviour(SceneObject? pLayer) => LayerFactory.addDefaultLayerBehaviour(pLayer);

    XmlDocument? ILayerHost.Document => mDocXML;

    SceneObject? ILayerHost.MainCanvas => mMainCanvas;

    SceneObject? ILayerHost.Main3DLayer => mMain3DLayer;

    string IVisitContext.CurrentLanguage => mCurrentLanguage;

    string IVisitContext.DefaultLanguage => mDefaultLanguage;
}
