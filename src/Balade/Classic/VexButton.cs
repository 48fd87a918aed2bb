using Balade.Core.Messages;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>
/// A button element: its image takes the Color child as it is (0 to 1), and pressing it (the pointer going
/// down on it, or Enter while it has the keyboard focus) runs its onClickActions, separated by ";".
/// </summary>
public sealed class VexButton : VexUIElemI, IPointerDownHandler, ISubmitHandler
{
    public string mClickActions = string.Empty;

    public override void initializeElemAux()
    {
        if (ChildElement("Color") is { } color && GetComponent<Image>() is { } image)
        {
            image.Color = Color.FromVector4(VexUtils.parseVector4(color.InnerText));
        }

        mClickActions = Attribute("onClickActions");
    }

    public void OnPointerDown(PointerEventData eventData) => press();

    public void OnSubmit() => press();

    public void press()
    {
        Engine.Log.Info(Name + " Was Clicked: " + mClickActions);
        if (mClickActions.Length == 0)
        {
            return;
        }

        foreach (var action in mClickActions.Split(';'))
        {
            launchAction(GameObject, action);
        }
    }

    /// <summary>
    /// Runs one action for <paramref name="pObj"/>: "command[:parameter]" goes to the nearest layer above it;
    /// "sendmessage:path:method[:arg:...]" calls method on the object at path below <paramref name="pObj"/>
    /// (or below Main Camera/MainCanvas) with the remaining parts joined by ";", or without an argument when there are none.
    /// </summary>
    public static void launchAction(SceneObject pObj, string pAction) => launchAction(pObj, pAction, pObj?.Parent);

    /// <summary>
    /// The same, with layer commands sent to the nearest layer at or above <paramref name="pLayerFrom"/>: an element
    /// shown away from its layer (a video in fullscreen) still speaks to its own layer.
    /// </summary>
    public static void launchAction(SceneObject pObj, string pAction, SceneObject? pLayerFrom)
    {
        ArgumentNullException.ThrowIfNull(pObj);
        if (string.IsNullOrEmpty(pAction))
        {
            return;
        }

        var colon = pAction.IndexOf(':', StringComparison.Ordinal);
        var command = colon < 0 ? pAction : pAction[..colon];
        var parameter = colon < 0 ? string.Empty : pAction[(colon + 1)..];
        if (!string.Equals(command, "sendmessage", StringComparison.OrdinalIgnoreCase))
        {
            VexUtilsIO.sendMessageToFirstParentLayer(pLayerFrom, command, parameter);
            return;
        }

        var parts = parameter.Split(':');
        if (parts.Length < 2)
        {
            return;
        }

        var targetPath = parts[0];
        var method = parts[1];
        var target = FindTarget(pObj, targetPath);
        if (target is null || method.Length == 0)
        {
            return;
        }

        var argument = string.Join(";", parts.Skip(2));
        var log = pObj.Engine.Log;
        log.Info("VexButton - sendMessage: " + targetPath);
        log.Info(target.Name + " - ActionMessageName: " + method + " - params: " + argument);
        // The target may already be hidden by an earlier action of the same press (a layer closing): it still hears it.
        object?[] arguments = argument.Length == 0 ? [] : [argument];
        if (!VexaloHelper.InvokeIfExistsObjectAux(target, method, arguments))
        {
            log.Error($"VexButton.launchAction: no component of '{target.Name}' answers {method}");
        }
    }

    /// <summary>The descendant of <paramref name="pObj"/> at the path, else the object at Main Camera/MainCanvas/path; paths only go down.</summary>
    public static SceneObject? FindTarget(SceneObject pObj, string path)
    {
        ArgumentNullException.ThrowIfNull(pObj);
        var segments = path.Split('/');
        if (path.Length == 0 || segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            return null;
        }

        return pObj.FindChild(path) ?? pObj.Engine.Scene.Find("Main Camera/MainCanvas/" + path);
    }
}
