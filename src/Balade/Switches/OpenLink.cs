using Balade.Platform.Desktop;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Switches;

/// <summary>
/// Follows the links of the rich text label on its object: a click opens the link under the pointer, Enter on
/// the focused label opens its first link. A link is a visit's page (a resource path, see <see cref="LocalPage"/>)
/// or an address; either way it goes through the app's URL opener, whose policy refuses anything but http,
/// https and files of the data directory.
/// </summary>
public sealed class OpenLink : Behaviour, IPointerClickHandler, ISubmitHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (GetComponent<RichTextLabel>() is not { } label)
        {
            Engine.Log.Error($"OpenLink.OnPointerClick: '{Name}' has no rich text label");
            return;
        }

        var link = label.FindLinkAt(eventData.Position);
        if (link is null)
        {
            Engine.Log.Info("Don't find link");
            return;
        }

        Open(link);
    }

    public void OnSubmit()
    {
        if (GetComponent<RichTextLabel>() is { Links: [var first, ..] })
        {
            Open(first.Id);
        }
        else
        {
            Engine.Log.Info("Don't find link");
        }
    }

    /// <summary>Opens one link identifier; true when the opener took it.</summary>
    public bool Open(string link)
    {
        Engine.Log.Info("Find link: " + link);
        if (Engine.Services.Get<IUrlOpener>() is not { } opener)
        {
            Engine.Log.Error($"OpenLink.Open: there is no URL opener; '{link}' is not opened");
            return false;
        }

        var address = LocalPage.IsResourcePath(link) ? LocalPage.Publish(Engine, link) : link;
        return address is not null && opener.Open(address);
    }
}
