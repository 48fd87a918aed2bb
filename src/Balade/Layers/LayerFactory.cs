using System.Globalization;
using System.Xml;
using System.Xml.XPath;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Layers;

/// <summary>
/// Turns layer elements of the application document into live layers: the template of the layer's type is
/// copied under the right parent, named after the layer's id, given its controller and default setters,
/// and the layer's message elements are dispatched on it. Keeps no state of its own: the main canvas, the
/// 3D layer parent and the application document are the layers' host's (the application manager).
/// </summary>
public sealed class LayerFactory : ILayerFactory
{
    public const string SequenceTemplate = "Prefabs/UI/SequenceLayerPanel";
    public const string MultipleTemplate = "Prefabs/UI/MultipleLayerPanel";
    public const string DefaultXpath = "application/layer[@id='{0}']";

    private static readonly System.Text.CompositeFormat DefaultXpathFormat = System.Text.CompositeFormat.Parse(DefaultXpath);

    // Layers create layers while they are being created (ExternalLayer chains, layer setters in a dispatch);
    // nesting deeper than this is a document that creates itself, which would never end.
    private const int MaxNesting = 32;

    private readonly Engine _engine;
    // Counted across factory instances: a stand-in factory in the services does not reset it.
    [ThreadStatic]
    private static int t_depth;

    public LayerFactory(Engine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>
    /// Puts the engine's factory in its services, as itself (for the layers that create layers) and as the
    /// <see cref="ILayerFactory"/> that start-up asks for, unless another one was set there; the app's
    /// services set-up calls it. Installing twice keeps the first factory.
    /// </summary>
    public static LayerFactory Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var factory = engine.Services.Get<LayerFactory>();
        if (factory is null)
        {
            factory = new LayerFactory(engine);
            engine.Services.Set(factory);
        }

        if (engine.Services.Get<ILayerFactory>() is null)
        {
            engine.Services.Set<ILayerFactory>(factory);
        }

        return factory;
    }

    /// <summary>The installed factory; an engine without one throws, naming what installs it.</summary>
    public static LayerFactory For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Require<LayerFactory>(InstalledBy);
    }

    /// <summary>
    /// The installed factory for a call that content makes (a layer element, an operation called by name):
    /// without one the call logs a line naming the caller and what is missing, and creates nothing.
    /// </summary>
    internal static LayerFactory? Find(Engine engine, string caller)
    {
        if (engine.Services.Get<LayerFactory>() is { } factory)
        {
            return factory;
        }

        engine.Log.Error(caller + ": no LayerFactory is installed on this engine (" + InstalledBy + " installs it); no layer is created");
        return null;
    }

    private const string InstalledBy = "AppServices.Install, through LayerFactory.Install,";

    private Engine Engine => _engine;

    private Logger Log => _engine.Log;

    private static ILayerHost? Manager => LayerHost.Live;

    /// <summary>Gives the layer the engine's default layer behaviours (<see cref="DefaultLayerBehaviours"/>) it lacks.</summary>
    public static void addDefaultLayerBehaviour(SceneObject? pLayer)
    {
        if (pLayer is null || pLayer.IsDestroyed)
        {
            return;
        }

        if (pLayer.Engine.Services.Get<DefaultLayerBehaviours>() is not { } defaults)
        {
            pLayer.Engine.Log.Error("LayerFactory.addDefaultLayerBehaviour: no default layer behaviours are set up; " + pLayer.Name + " gets none");
            return;
        }

        defaults.AddTo(pLayer);
    }

    public SceneObject? createLayerFromXPath(string? pXpath, SceneObject? pParentLayer)
    {
        Log.Info("createLayerFromXPath: " + pXpath);
        if (string.IsNullOrEmpty(pXpath))
        {
            return null;
        }

        if (Manager?.Document is not { } document)
        {
            Log.Error("VexAppManager.createLayerFromXPath: there is no application document to search");
            return null;
        }

        XmlNode? node;
        try
        {
            node = document.SelectSingleNode(pXpath);
        }
        catch (XPathException e)
        {
            Log.Error("VexAppManager.createLayerFromXPath: invalid XPath '" + pXpath + "': " + e.Message);
            return null;
        }

        return node is XmlElement element ? createLayer(element, pParentLayer) : null;
    }

    public SceneObject? createLayer(XmlNode? pLayerNode, SceneObject? pParentLayer)
    {
        if (pLayerNode is not XmlElement element)
        {
            Log.Error("Layer is not an Xml Element");
            return null;
        }

        if (t_depth >= MaxNesting)
        {
            Log.Error("VexAppManager.createLayer: layers nested too deeply (a layer that creates itself?), stopped at " + element.GetAttribute("id"));
            return null;
        }

        t_depth++;
        try
        {
            return CreateLayerElement(element, pParentLayer);
        }
        finally
        {
            t_depth--;
        }
    }

    /// <summary>The layer types the factory knows, as the <c>type</c> attribute writes them.</summary>
    public static IReadOnlyList<string> LayerTypes { get; } = ["SequenceLayer", "SimpleUILayer", "MultipleLayer", "3DLayer", "ExternalLayer"];

    private SceneObject? CreateLayerElement(XmlElement element, SceneObject? pParentLayer)
    {
        var parent = CanvasParent(element) ?? pParentLayer ?? Manager?.MainCanvas;
        var id = element.GetAttribute("id");
        var type = element.GetAttribute("type");
        switch (type)
        {
            case "SequenceLayer":
                return CreatePanelLayer<ManageSequenceLayer>(element, parent, SequenceTemplate, destroyAtOnce: false, id);
            case "MultipleLayer":
                return CreatePanelLayer<ManageMultipleLayer>(element, parent, MultipleTemplate, destroyAtOnce: true, id);
            case "SimpleUILayer":
                return CreateSimpleUILayer(element, parent, id);
            case "3DLayer":
                return Create3DLayer(element, id);
            case "ExternalLayer":
                return CreateExternalLayer(element, parent, id);
            default:
                // Nothing shows for such a layer; a misspelt type would otherwise leave an author guessing.
                Log.Error("VexAppManager.createLayer: layer '" + id + "' has the type '" + type + "', which is no layer type (" + string.Join(", ", LayerTypes) + "); nothing is created");
                return null;
        }
    }

    /// <summary>The sibling of the main canvas that the layer's <c>canvas</c> attribute names, if any.</summary>
    private SceneObject? CanvasParent(XmlElement element)
    {
        var canvas = element.GetAttribute("canvas");
        if (canvas.Length == 0)
        {
            return null;
        }

        Log.Warning("lCanvasParent: " + canvas);
        var canvasesParent = Manager?.MainCanvas?.Parent;
        var found = FindDescendant(canvasesParent, canvas);
        if (found is null || found == canvasesParent)
        {
            return null;
        }

        Log.Warning("pParentLayer = lCanvasParentTransform.gameObject; --> " + found.Name);
        return found;
    }

    /// <summary>A descendant by a "/"-separated path of child names; "." and ".." are names like any other.</summary>
    private static SceneObject? FindDescendant(SceneObject? from, string path)
    {
        var current = from;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current is null)
            {
                return null;
            }

            SceneObject? next = null;
            foreach (var child in current.Children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            current = next;
        }

        return current;
    }

    private SceneObject? CreatePanelLayer<TController>(XmlElement element, SceneObject? parent, string template, bool destroyAtOnce, string id)
        where TController : ManageRootLayer, new()
    {
        var layer = CopyTemplate(template, parent, destroyAtOnce, id, out var error);
        if (layer is null)
        {
            Log.Error("VexAppManager.createLayer: can't instantiate " + template + ". " + error);
            return null;
        }

        try
        {
            var controller = layer.GetComponent<TController>() ?? layer.AddComponent<TController>();
            if (controller is ManageSequenceLayer)
            {
                Log.Info("createLayer: " + layer.Name + ", layerElem: " + element.GetType().FullName);
            }

            controller.mLayerElem = element;
            addDefaultLayerBehaviour(layer);
        }
        catch (Exception e)
        {
            Engine.DestroyImmediate(layer);
            Log.Error("VexAppManager.createLayer: can't set up " + id + ". " + e.Message);
            return null;
        }

        return Dispatch(element, layer);
    }

    private SceneObject? CreateSimpleUILayer(XmlElement element, SceneObject? parent, string id)
    {
        var prefab = element.GetAttribute("prefab");
        Log.Info("SimpleUILayer - StartDownloadSynchrone: " + prefab);
        var loaded = LayerTemplateSources.For(Engine).LoadInstance(prefab);
        if (loaded is null)
        {
            Log.Error("CreateLayer - SimpleUILayer - mResources.mValue is null: " + prefab);
            Log.Error("Can't instantiate prefab: " + prefab + ". the template was not found");
            return null;
        }

        SceneObject? layer = null;
        try
        {
            layer = Copy(loaded, parent, destroyAtOnce: false, id);
            var controller = layer.GetComponent<ManageSimpleUILayer>() ?? layer.AddComponent<ManageSimpleUILayer>();
            controller.mLayerElem = element;
            addDefaultLayerBehaviour(layer);
        }
        catch (Exception e)
        {
            Engine.DestroyImmediate(layer);
            Log.Error("Can't instantiate prefab: " + prefab + ". " + e.Message);
            return null;
        }

        return Dispatch(element, layer);
    }

    private SceneObject? Create3DLayer(XmlElement element, string id)
    {
        var prefab = element.GetAttribute("prefab");
        var loaded = LayerTemplateSources.For(Engine).LoadInstance(prefab);
        if (loaded is null)
        {
            Log.Error("Can't found prefab: " + prefab);
            return null;
        }

        SceneObject layer;
        try
        {
            layer = Copy(loaded, Manager?.Main3DLayer, destroyAtOnce: false, id);
            if (layer.GetComponent<Manage3DLayer>() is { } controller)
            {
                controller.mLayerElem = element;
            }
        }
        catch (Exception e)
        {
            Log.Error("Can't found prefab: " + prefab + ". " + e.Message);
            return null;
        }

        Dispatch(element, layer);
        layer.SendMessage("initLayer", element, SendMessageOptions.RequireReceiver);
        return layer;
    }

    private SceneObject? CreateExternalLayer(XmlElement element, SceneObject? parent, string id)
    {
        var xpath = element.GetAttribute("xpath");
        if (xpath.Length == 0)
        {
            xpath = string.Format(CultureInfo.InvariantCulture, DefaultXpathFormat, id);
        }

        return createLayerFromXPath(xpath, parent);
    }

    private SceneObject Dispatch(XmlElement element, SceneObject layer)
    {
        LayerDispatch.Run(element, layer, null);
        return layer;
    }

    private SceneObject? CopyTemplate(string template, SceneObject? parent, bool destroyAtOnce, string id, out string error)
    {
        var loaded = LayerTemplateSources.For(Engine).LoadInstance(template);
        if (loaded is null)
        {
            error = "the template was not found";
            return null;
        }

        try
        {
            error = string.Empty;
            return Copy(loaded, parent, destroyAtOnce, id);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Copies the loaded instance under the parent, keeping its local values, and disposes of the loaded one.</summary>
    private SceneObject Copy(LayerTemplateInstance loaded, SceneObject? parent, bool destroyAtOnce, string id)
    {
        try
        {
            var layer = SceneCloner.Clone(loaded.Instance, parent);
            layer.Name = id;
            if (loaded.Active)
            {
                layer.SetActive(true);
            }

            return layer;
        }
        finally
        {
            if (destroyAtOnce)
            {
                Engine.DestroyImmediate(loaded.Instance);
            }
            else
            {
                Engine.Destroy(loaded.Instance);
            }
        }
    }
}
