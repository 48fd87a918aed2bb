using System.Xml;
using Balade.Core.Messages;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Games;

/// <summary>
/// A tile's "show" button: builds the modal card from <see cref="Prefab"/> under the nearest object named
/// <see cref="ParentName"/> and fills it with the tile's title, size text, pictures and description. The
/// description element is built through the DOM, so any text (an ampersand, angle brackets) arrives as written.
/// </summary>
public sealed class ShowModalSorelle : Behaviour
{
    /// <summary>Holds the description as plain text.</summary>
    public SetVarStringScript? DescritpionText;

    /// <summary>
    /// A text setter of the tile whose element holds the description in every language; when it has one, the
    /// card's description follows language changes. Takes the place of <see cref="DescritpionText"/>.
    /// </summary>
    public SetTextScript? DescriptionSource;

    public Image? ImageBackground;

    public Image? Icon;

    public Text? TitreText;

    public Text? TailleText;

    public string ParentName = "modal";

    public TemplateDefinition? Prefab;

    public string SetTextId = "tiledescription";

    /// <summary>The card shown last, or null.</summary>
    public SceneObject? LastModal { get; private set; }

    public void Show()
    {
        var receiver = VexaloHelper.FindWithNameUpwards(GameObject, ParentName);
        var element = DescriptionElement();
        if (element is null || Prefab is null || receiver is null)
        {
            Engine.Log.Error($"ShowModalSorelle.Show: '{Name}' lacks its description, its template or an object named '{ParentName}'");
            return;
        }

        SceneObject modal;
        try
        {
            modal = TemplateInstantiator.Instantiate(Engine, Prefab, receiver);
        }
        catch (TemplateException e)
        {
            Engine.Log.Error($"ShowModalSorelle.Show: the card cannot be built: {e.Message}");
            return;
        }

        receiver.SetActive(true);
        foreach (var setter in modal.GetComponentsInChildren<SetTextScript>(includeInactive: true))
        {
            if (setter.getId() == SetTextId)
            {
                setter.SetText(element);
            }
        }

        if (ImageBackground is not null)
        {
            setImage(modal, "Background", ImageBackground);
        }

        if (Icon is not null)
        {
            setImage(modal, "Icon", Icon);
        }

        if (TailleText is not null)
        {
            setText(modal, "Taille", TailleText.Value);
        }

        if (TitreText is not null)
        {
            setText(modal, "Titre", TitreText.Value);
        }

        LastModal = modal;

        // The keyboard goes on inside the card: its first control takes the focus, the screen's wait.
        var events = EventSystem.For(Engine);
        var opener = events.CurrentSelected;
        modal.AddComponent<ModalCardScope>().Hold(receiver.Parent ?? receiver, opener);
        if (modal.GetComponentInChildren<Selectable>() is { } first)
        {
            events.SetSelected(first.GameObject);
        }
    }

    public void setImage(SceneObject pParent, string pName, Image pSrcImage)
    {
        if (Find(pParent, pName)?.GetComponent<Image>() is { } image && pSrcImage is not null)
        {
            image.Sprite = pSrcImage.Sprite;
            image.Color = pSrcImage.Color;
        }
    }

    public void setText(SceneObject pParent, string pName, string pText)
    {
        if (Find(pParent, pName)?.GetComponent<Text>() is { } label)
        {
            label.Value = pText ?? string.Empty;
        }
    }

    /// <summary>Along the chain of first children, as cards are usually nested; else anywhere in the card.</summary>
    private static SceneObject? Find(SceneObject parent, string name) =>
        VexaloHelper.FindWithNameBackWards(parent, name) ?? VexaloHelper.FindHiddenByName(parent, name);

    private XmlElement? DescriptionElement()
    {
        var source = DescriptionSource?.mCurrentElem;
        if (source is null && DescritpionText is null)
        {
            return null;
        }

        var doc = new XmlDocument { XmlResolver = null };
        var element = doc.CreateElement(SetTextScript.ElementName);
        element.SetAttribute("id", SetTextId);
        if (source is not null)
        {
            foreach (XmlNode child in source.ChildNodes)
            {
                element.AppendChild(doc.ImportNode(child, deep: true));
            }
        }
        else
        {
            element.InnerText = DescritpionText!.StringVariable;
        }

        return element;
    }
}
