using System.Xml;
using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// Creates a layer from its element of the application document. Start-up finds it in the engine's
/// services and hands it the main layer with no parent layer (the factory then uses the main canvas).
/// </summary>
public interface ILayerFactory
{
    SceneObject? createLayer(XmlNode pLayerNode, SceneObject? pParentLayer);
}
