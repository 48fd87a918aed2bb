using System.Xml;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace VEXALO;

/// <summary>Turns elements of the configuration into scene objects: template by type, element class by type.</summary>
public sealed class VexManageUI : Behaviour
{
    public const string TemplateFolder = "UI/";

    /// <summary>
    /// Loads the "Layer" element named <paramref name="pElemName"/> found among the children of
    /// <paramref name="pRefElem"/>, or of the layers list when there is none. The name is compared in code,
    /// so any text (an apostrophe, a quote) is only a name.
    /// </summary>
    public static SceneObject? loadUIElem(string pElemName, SceneObject? pParentLayer, XmlElement? pRefElem)
    {
        var scope = pRefElem ?? VexUtilsIO.getXmlElem("LayersList", null);
        var found = FindLayerElement(scope, pElemName);
        if (found is null)
        {
            (pParentLayer?.Engine ?? VexApp.mInstance?.Engine)?.Log.Error("MainLayer not found: " + pElemName);
            return null;
        }

        return loadUIElemXml(found, pParentLayer);
    }

    /// <summary>The first direct child "Layer" element of <paramref name="scope"/> whose name attribute is exactly <paramref name="name"/>.</summary>
    public static XmlElement? FindLayerElement(XmlNode? scope, string? name)
    {
        if (scope is null || name is null)
        {
            return null;
        }

        foreach (XmlNode child in scope.ChildNodes)
        {
            if (child is XmlElement { Name: "Layer" } e && e.GetAttribute("name") == name)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>Creates the element's object under <paramref name="pParentLayer"/> and initializes it; null when its template is missing.</summary>
    public static SceneObject? loadUIElemXml(XmlElement pLayerElem, SceneObject? pParentLayer)
    {
        ArgumentNullException.ThrowIfNull(pLayerElem);
        var engine = pParentLayer?.Engine ?? VexApp.mInstance?.Engine;
        if (engine is null)
        {
            return null;
        }

        var name = pLayerElem.GetAttribute("name");
        var type = pLayerElem.GetAttribute("type");
        if (!IsPlainTypeName(type))
        {
            engine.Log.Error($"Can't instance Layer prefab: '{type}' is not a type name (element '{name}')");
            return null;
        }

        var templatePath = TemplateFolder + (type.Contains("Layer", StringComparison.Ordinal) ? "Layer" : type);
        SceneObject instance;
        try
        {
            instance = TemplateLoader.For(engine).Instantiate(templatePath, pParentLayer);
        }
        catch (TemplateException e)
        {
            engine.Log.Error($"Can't instance Layer prefab: {e.Message}");
            return null;
        }

        instance.Name = name;
        var element = ElementOf(instance, type);
        element.mXmlElem = pLayerElem;
        element.initializeElem();
        return instance;
    }

    /// <summary>
    /// The element class "VEXALO.Vex" + type, found through the engine's type registry and only when it is an
    /// element class; the instance's own component of that class when it has one; a plain element otherwise.
    /// </summary>
    public static VexUIElemI ElementOf(SceneObject instance, string type)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var found = instance.Engine.Types.FindComponentType("VEXALO.Vex" + type);
        var elementClass = found is not null && typeof(VexUIElemI).IsAssignableFrom(found) && found.Namespace == nameof(VEXALO)
            ? found
            : typeof(VexUIElemI);
        if (instance.GetComponent(elementClass) is VexUIElemI existing)
        {
            return existing;
        }

        try
        {
            return (VexUIElemI)instance.AddComponent(elementClass);
        }
        catch (InvalidOperationException e)
        {
            instance.Engine.Log.Error($"VexManageUI.loadUIElemXml: {elementClass.Name} cannot be added to '{instance.Name}' ({e.Message}); it is a plain element");
            return instance.AddComponent<VexUIElemI>();
        }
    }

    /// <summary>A type names a template file and a class: ASCII letters and digits only.</summary>
    public static bool IsPlainTypeName(string? type) =>
        !string.IsNullOrEmpty(type) && type.Length <= 64 && type.All(char.IsAsciiLetterOrDigit);
}
