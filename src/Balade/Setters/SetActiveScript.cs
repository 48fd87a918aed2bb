using System.Xml;
using Balade.Core.Messages;
using Balade.Layers;
using Balade.Platform.Scene;

namespace Balade.Setters;

/// <summary>Answers <c>active</c> elements: shows or hides its own object, or the object at a full path under "Root".</summary>
public class SetActiveScript() : VexSetter(ElementName)
{
    public const string ElementName = "active";

    public void SetActive(object? pArgs) => Receive(pArgs);

    protected override void WriteReceipt() => Engine.Log.Warning(Name + ": Receive message to set display");

    // The value is read before the identifier test, so a malformed value fails every setter it reaches.
    protected override void CheckForEverySetter(XmlElement element) => ValueOf(element);

    protected override void OnAccepted(XmlElement element)
    {
        var param = SetterElements.Attribute(element, "param");
        var id = SetterElements.Attribute(element, "id");
        var modalLayerPath = SetterElements.Attribute(element, "modallayerpath");
        var value = ValueOf(element);
        SceneObject? target;
        if (string.IsNullOrEmpty(param))
        {
            target = GameObject;
        }
        else
        {
            target = VexaloHelper.FindHidden(Engine.Scene.Find("Root"), param);
            if (target is null)
            {
                return;
            }

            Engine.Log.Info("SetActiveScript - lTargetObj: " + target.Name);
        }

        Engine.Log.Info("SetActiveScript(" + target.Name + "): " + id + ", " + param);
        target.SetActive(value);
        if (!string.IsNullOrEmpty(modalLayerPath) && target.GetComponent<VexLaunchLayer>() is { } launcher)
        {
            launcher.mLayerXpath = modalLayerPath;
        }
    }

    private static bool ValueOf(XmlElement element) => SetterElements.ParseBoolean(element.InnerText, "SetActiveScript.SetActive");
}
