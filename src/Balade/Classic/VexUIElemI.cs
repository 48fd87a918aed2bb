using System.Numerics;
using System.Xml;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>
/// A classic element: a scene object made from a template and set up from its XML element (position,
/// background picture, nested elements, animation). The loader calls <see cref="initializeElem"/> once;
/// each kind adds its own set-up in <see cref="initializeElemAux"/>.
/// </summary>
public class VexUIElemI : Behaviour
{
    public XmlElement? mXmlElem;

    /// <summary>The text of the attribute, "" when it is absent.</summary>
    public string Attribute(string name) => mXmlElem?.GetAttribute(name) ?? string.Empty;

    /// <summary>The first child element of that name, or null.</summary>
    public XmlElement? ChildElement(string name)
    {
        if (mXmlElem is null)
        {
            return null;
        }

        foreach (XmlNode child in mXmlElem.ChildNodes)
        {
            if (child is XmlElement e && e.Name == name)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>The kind's own set-up, after the nested elements exist.</summary>
    public virtual void initializeElemAux()
    {
    }

    public virtual void initializeElem()
    {
        if (ChildElement("PositionSize") is { } position && GameObject.Transform is RectTransform rect)
        {
            var v = VexUtils.parseVector4(position.InnerText);
            rect.AnchorMin = new Vector2(v.X, v.Y);
            rect.AnchorMax = new Vector2(v.Z, v.W);
        }

        loadBackgroundImage(enableImage: true);

        var initParams = Attribute("initParams");
        GameObject.SendMessage("initElem", initParams, SendMessageOptions.DontRequireReceiver);
        if (mXmlElem is not null)
        {
            foreach (XmlNode child in mXmlElem.ChildNodes)
            {
                if (child is XmlElement { Name: "UIElem" } nested)
                {
                    VexManageUI.loadUIElemXml(nested, GameObject);
                }
            }
        }

        initializeElemAux();

        var animation = Attribute("animation");
        if (animation.Length > 0)
        {
            var colon = animation.IndexOf(':', StringComparison.Ordinal);
            launchAnim(colon < 0 ? animation : animation[..colon], colon < 0 ? string.Empty : animation[(colon + 1)..]);
        }

        GameObject.SendMessage("initElem", initParams, SendMessageOptions.DontRequireReceiver);
    }

    public virtual void setParams(string pParams)
    {
    }

    /// <summary>Shows the BackgroundImage picture of the current language again.</summary>
    public virtual void updateLanguage() => loadBackgroundImage(enableImage: false);

    /// <summary>
    /// Adds the animation class "VEXALO." + <paramref name="pAnimType"/> and starts it. Only animation classes
    /// are added: any other name (an element, the application) is refused with an error line.
    /// </summary>
    public void launchAnim(string pAnimType, string pAnimParams)
    {
        var animation = AddAnimation(GameObject, pAnimType);
        animation?.initAnimation(pAnimParams);
    }

    /// <summary>Adds the animation class named <paramref name="pAnimType"/> (without the namespace) to <paramref name="target"/>; null when it is not one.</summary>
    public static AnimationI? AddAnimation(SceneObject target, string pAnimType)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.Engine.Types.FindComponentType("VEXALO." + pAnimType);
        if (type is null || !type.IsSubclassOf(typeof(AnimationI)) || type.Namespace != nameof(VEXALO))
        {
            target.Engine.Log.Error($"VexUIElemI.launchAnim: '{pAnimType}' is not an animation; nothing is added to '{target.Name}'");
            return null;
        }

        return target.AddComponent(type) as AnimationI;
    }

    private void loadBackgroundImage(bool enableImage)
    {
        if (ChildElement("BackgroundImage") is not { } background)
        {
            return;
        }

        var image = GetComponent<Image>();
        if (image is not null && enableImage)
        {
            image.Enabled = true;
        }

        if (image is null || background.InnerText.Length == 0)
        {
            return;
        }

        if (ResourcesManager.instance() is { } resources)
        {
            resources.affectSpriteToImage(background.InnerText.Trim(), image, false);
        }
        else
        {
            Engine.Log.Error($"VexUIElemI.initializeElem: no ResourcesManager to load '{background.InnerText}' for '{Name}'");
        }
    }
}
