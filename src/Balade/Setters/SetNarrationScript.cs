using System.Xml;
using Balade.Core.App;
using Balade.Core.Codecs;

namespace Balade.Setters;

/// <summary>
/// Answers <c>narration</c> elements: plays the recording whose path is the element's text in the visitor's
/// language (<c>&lt;narration&gt;&lt;fr&gt;visit/sons/a&lt;/fr&gt;&lt;en&gt;visit/sons/en/a&lt;/en&gt;&lt;/narration&gt;</c>), so a page
/// speaks the language it is written in, where <c>playsound</c> names one recording for all.
/// </summary>
public sealed class SetNarrationScript() : VexSetter(ElementName, "narration")
{
    public const string ElementName = "narration";

    /// <summary>The recording the last element named, in the language it was read in.</summary>
    public string mPath = string.Empty;

    public void SetNarration(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        var path = VexTextUtils.getTextByLanguage(element).Trim();
        if (path.Length == 0)
        {
            Engine.Log.Error("SetNarrationScript.SetNarration(" + Name + "): the element names no recording");
            return;
        }

        mPath = path;
        if (VexAppManager.mInstance is not { } manager)
        {
            Engine.Log.Error("SetNarrationScript.SetNarration(" + Name + "): no application manager to play " + path);
            return;
        }

        manager.playAudioFromPath(path);
        onSetted();
    }
}
