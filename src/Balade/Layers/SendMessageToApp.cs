using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>Forwards a named message, with an optional text argument, to the active object named "AppNode".</summary>
public sealed class SendMessageToApp : Behaviour
{
    public const string AppNodeName = "AppNode";

    public string mFunctionName = string.Empty;

    /// <summary>The text argument; empty sends the message without one.</summary>
    public string mParams = string.Empty;

    public void sendMessageToApp()
    {
        var appNode = Engine.Scene.Find(AppNodeName);
        if (appNode is null || !MessageGate.Accepts(GameObject, mFunctionName, "SendMessageToApp.sendMessageToApp"))
        {
            return;
        }

        var argument = string.IsNullOrEmpty(mParams) ? MessageArgument.None : MessageArgument.Of(mParams);
        MessageGate.Send(appNode, mFunctionName, argument, "SendMessageToApp.sendMessageToApp");
    }
}
