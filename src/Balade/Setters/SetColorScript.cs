using System.Xml;
using Balade.Platform.UI;

namespace Balade.Setters;

/// <summary>Answers <c>color</c> elements: sets the colour of a graphic (image, raw image, label...) from an HTML colour.</summary>
public class SetColorScript() : VexSetter(ElementName)
{
    public const string ElementName = "color";

    public void SetColor(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        settingsColor(element.InnerText);
        onSetted();
    }

    /// <summary>The colour goes to <see cref="VexSetter.ComponentToSet"/>, which must be a graphic, else to the own object's graphic.</summary>
    public void settingsColor(string pHtmlColor)
    {
        if (!HtmlColors.TryParse(pHtmlColor, out var color))
        {
            Engine.Log.Error("Erreur parse Html Color");
            return;
        }

        Graphic? graphic;
        if (ComponentToSet is not null)
        {
            graphic = ComponentToSet as Graphic;
            if (graphic is null)
            {
                Engine.Log.Error("Erreur setting color, le composant n'hérite pas du type graphic");
                return;
            }
        }
        else
        {
            graphic = GetComponent<Graphic>();
            if (graphic is null)
            {
                Engine.Log.Error("Aucun composant trouvé héritant du type graphic");
                return;
            }
        }

        graphic.Color = color;
    }
}
