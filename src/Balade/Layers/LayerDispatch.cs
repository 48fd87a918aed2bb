using System.Collections.Concurrent;
using System.Xml;
using Balade.Core.Messages;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// Runs the children of one element of the application document as messages: what content calls
/// <c>VexAppManager.SettingsLayer</c>, which forwards here. The first error raised by a receiver ends the whole dispatch.
/// </summary>
internal static class LayerDispatch
{
    public const string EventsElement = "events";
    public const string PlaySoundElement = "playsound";
    public const string SendMessageElement = "sendmessage";
    public const string RootObjectName = "Root";

    public static void Run(XmlNode? pElement, SceneObject? pLayer, SceneObject? pCallingObject)
    {
        if (pLayer is null)
        {
            LogOf(pCallingObject)?.Info("Can't set layer, layer is null");
            return;
        }

        var log = pLayer.Engine.Log;
        if (pElement is null)
        {
            log.Info("Can't set layer, xml element is null");
            return;
        }

        if (!pElement.HasChildNodes)
        {
            return;
        }

        // Actions that run from here on (a layer this dispatch opens, an enable list's own nested dispatch)
        // belong to this enable: the final step does not run them a second time.
        var since = BindingRuns.Count;
        try
        {
            // A snapshot: a receiver that edits the document must not derail the walk.
            var nodes = Snapshot(pElement);

            // One argument list for every message of the pass: a delivery reads it and keeps nothing of it.
            var argument = new object?[1];
            foreach (var node in nodes)
            {
                FirstPass(node, pLayer, pCallingObject, log, argument);
            }

            if (FirstEvents(nodes) is { } events)
            {
                foreach (var node in Snapshot(events))
                {
                    VexaloHelper.SendMessageToAll(pLayer, MessageName(node), [node]);
                }
            }

            foreach (var binding in pLayer.GetComponentsInChildren<IEventBindingSetter>())
            {
                binding.runEnableEvents(since);
            }
        }
        catch (Exception e)
        {
            log.Error("Error Settings Layer, " + e.Message);
        }
    }

    // Documents use a few dozen element names over and over; beyond this many, names are no longer kept.
    private const int KeptMessageNames = 1024;

    private const int RecentNames = 8;

    private static readonly ConcurrentDictionary<string, string> MessageNames = new(StringComparer.Ordinal);

    // A document's names are atomized: its elements of one name share one string, found here by reference.
    [ThreadStatic]
    private static (string Name, string Message)[]? t_recent;

    [ThreadStatic]
    private static int t_nextRecent;

    /// <summary>"Set" followed by the node's name with its first letter upper-cased, the rest as written.</summary>
    public static string MessageName(XmlNode node)
    {
        var name = node.Name;
        var recent = t_recent ??= new (string, string)[RecentNames];
        for (var i = 0; i < recent.Length; i++)
        {
            if (ReferenceEquals(recent[i].Name, name))
            {
                return recent[i].Message;
            }
        }

        var message = MessageNameOf(name);
        recent[t_nextRecent] = (name, message);
        t_nextRecent = (t_nextRecent + 1) % RecentNames;
        return message;
    }

    private static string MessageNameOf(string name)
    {
        if (MessageNames.TryGetValue(name, out var message))
        {
            return message;
        }

        message = "Set" + VexaloHelper.Capitalize(name);
        if (MessageNames.Count < KeptMessageNames)
        {
            MessageNames.TryAdd(name, message);
        }

        return message;
    }

    private static void FirstPass(XmlNode node, SceneObject layer, SceneObject? callingObject, Logger log, object?[] argument)
    {
        var name = node.Name.ToLowerInvariant();
        if (name.StartsWith('#') || name == EventsElement)
        {
            return;
        }

        if (name == PlaySoundElement)
        {
            if (node is XmlElement sound)
            {
                PlaySound(sound, layer, log);
            }

            return;
        }

        if (name == SendMessageElement)
        {
            if (node is XmlElement message)
            {
                SendMessage(message, layer, log);
            }

            return;
        }

        // Only elements carry a target; any other node here is a malformed document, which ends the dispatch.
        if (node is not XmlElement element)
        {
            throw new InvalidOperationException($"the node '{node.Name}' ({node.NodeType}) is not an element");
        }

        var (rootSender, localEvent) = TargetAttributes(element);
        SceneObject? target;
        if (rootSender.Length > 0)
        {
            target = VexaloHelper.FindHidden(layer.Engine.Scene.Find(RootObjectName), rootSender);
            if (target is null)
            {
                return;
            }
        }
        else if (localEvent.Length > 0)
        {
            target = callingObject ?? throw new InvalidOperationException($"'{element.Name}' is a localevent element but the dispatch has no calling object");
        }
        else
        {
            target = layer;
        }

        argument[0] = element;
        VexaloHelper.BroadcastToAll(target, MessageName(element), argument);
    }

    /// <summary>What <c>GetAttribute</c> gives for "rootsender" and "localevent" (the first of each name, else empty), in one walk.</summary>
    private static (string RootSender, string LocalEvent) TargetAttributes(XmlElement element)
    {
        string? rootSender = null;
        string? localEvent = null;
        if (element.HasAttributes)
        {
            var attributes = element.Attributes;
            for (var i = 0; i < attributes.Count; i++)
            {
                var attribute = attributes[i];
                var name = attribute.Name;
                if (rootSender is null && name == "rootsender")
                {
                    rootSender = attribute.Value;
                }
                else if (localEvent is null && name == "localevent")
                {
                    localEvent = attribute.Value;
                }
            }
        }

        return (rootSender ?? string.Empty, localEvent ?? string.Empty);
    }

    private static void PlaySound(XmlElement element, SceneObject layer, Logger log)
    {
        var path = element.GetAttribute("audioclip");
        var sound = AppSound.Of(layer.Engine);
        if (sound is null)
        {
            log.Error("VexAppManager.SettingsLayer: no application manager to play the sound " + path);
            return;
        }

        sound.playAudioFromPath(path);
    }

    private static void SendMessage(XmlElement element, SceneObject layer, Logger log)
    {
        var function = element.GetAttribute("function");
        var objectPath = element.GetAttribute("sceneobjectpath");
        var param = element.GetAttribute("param");

        // Content may call only what registered components offer publicly; anything else is refused here.
        if (!RegisteredOperations.Contains(layer.Engine.Types, function))
        {
            log.Error("VexAppManager.SettingsLayer: sendmessage refused, '" + function + "' is not an operation of a registered component");
            return;
        }

        var found = objectPath.Length > 0 ? layer.Engine.Scene.Find(objectPath) : null;
        if (found is not null)
        {
            log.Info("sendmessage to object " + found.Name + ": " + function + ", param: " + param);
            VexaloHelper.SendMessageToAll(found, function, param.Length == 0 ? [] : [param]);
        }
        else if (param.Length == 0)
        {
            log.Info("sendmessage to layer " + layer.Name + ": " + function + ", param: " + element.GetType().FullName);
            VexaloHelper.SendMessageToAll(layer, function, [element]);
        }
        else
        {
            log.Info("sendmessage to layer " + layer.Name + ": " + function + ", param: " + param);
            VexaloHelper.SendMessageToAll(layer, function, [param]);
        }
    }

    private static XmlElement? FirstEvents(XmlNode[] nodes)
    {
        foreach (var node in nodes)
        {
            if (node is XmlElement { Name: EventsElement } events)
            {
                return events;
            }
        }

        return null;
    }

    // By sibling links: indexing the child list walks from the first child at every index.
    private static XmlNode[] Snapshot(XmlNode parent)
    {
        var count = 0;
        for (var n = parent.FirstChild; n is not null; n = n.NextSibling)
        {
            count++;
        }

        var nodes = new XmlNode[count];
        var i = 0;
        for (var n = parent.FirstChild; n is not null && i < count; n = n.NextSibling)
        {
            nodes[i++] = n;
        }

        return nodes;
    }

    private static Logger? LogOf(SceneObject? o) =>
        o?.Engine.Log ?? (LayerHost.Current is { IsAttached: true } host ? host.Engine.Log : null);
}
