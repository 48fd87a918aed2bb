using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// Sends its message to the parent and every ancestor above it that answers (receiver required): meant for
/// messages only one ancestor answers, since every layer controller above would take a closing message.
/// </summary>
public sealed class ClicSendMessageToParent : ClickRelay
{
    protected override void Relay(string message) =>
        MessageGate.SendUpwards(GameObject.Parent, message, MessageArgument.None, "ClicSendMessageToParent.onClick", GameObject);
}
