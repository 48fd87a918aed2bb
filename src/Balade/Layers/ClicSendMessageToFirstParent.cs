using Balade.Core.Messages;


namespace Balade.Layers;

/// <summary>Sends its message to the nearest ancestor that answers it: a "next" button closes its own layer.</summary>
public sealed class ClicSendMessageToFirstParent : ClickRelay
{
    protected override void Relay(string message)
    {
        if (!VexaloHelper.sendMessageToFirstParent(GameObject, message, null))
        {
            MessageGate.ReportRefusedAbove(GameObject, message, hasArgument: false, "ClicSendMessageToFirstParent.onClick");
        }
    }
}
