using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// The relays' calls by name, kept inside the engine's type registry: only behaviours of registered
/// classes receive them, through their public operations. A name that is not an operation name, or
/// that only an unregistered class answers, is refused with a log line naming the relay.
/// Deliveries here follow the engine's own messages: active objects and enabled behaviours only, a
/// missing receiver reported.
/// </summary>
internal static class MessageGate
{
    /// <summary>True for a plain operation name (a letter or "_", then letters, digits or "_"); otherwise logs the refusal.</summary>
    public static bool Accepts(SceneObject source, string? name, string caller)
    {
        if (IsOperationName(name))
        {
            return true;
        }

        source.Engine.Log.Error(caller + ": the operation name '" + name + "' is refused");
        return false;
    }

    public static bool IsOperationName(string? name)
    {
        if (string.IsNullOrEmpty(name) || !(char.IsLetter(name[0]) || name[0] == '_'))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsLetterOrDigit(c) || c == '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The message to the object itself and every ancestor, receiver required.</summary>
    public static int SendUpwards(SceneObject? from, string name, MessageArgument argument, string caller, SceneObject reportOn)
    {
        var received = 0;
        for (var o = from; o is not null; o = o.Parent)
        {
            received += Deliver(o, name, argument, caller);
        }

        ReportMissingReceiver(reportOn, from, name, received);
        return received;
    }

    /// <summary>The message to the components of one object, receiver required.</summary>
    public static int Send(SceneObject target, string name, MessageArgument argument, string caller)
    {
        var received = Deliver(target, name, argument, caller);
        ReportMissingReceiver(target, target, name, received);
        return received;
    }

    /// <summary>Logs the unregistered classes along the ancestors of <paramref name="from"/> that have the operation.</summary>
    public static void ReportRefusedAbove(SceneObject from, string name, bool hasArgument, string caller)
    {
        for (var o = from.Parent; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is Behaviour { IsDestroyed: false } b && !o.Engine.Types.IsRegistered(b.GetType()) && MessageMethods.Find(b.GetType(), name, hasArgument) is not null)
                {
                    LogRefusedClass(o, b, name, caller);
                }
            }
        }
    }

    private static int Deliver(SceneObject o, string name, MessageArgument argument, string caller)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return 0;
        }

        var received = 0;

        // A snapshot: a receiver may add or remove components.
        foreach (var c in o.Components.ToArray())
        {
            if (c is not Behaviour { Enabled: true, IsDestroyed: false } b)
            {
                continue;
            }

            var method = MessageMethods.Find(b.GetType(), name, argument.HasValue);
            if (method is null)
            {
                continue;
            }

            if (!o.Engine.Types.IsRegistered(b.GetType()))
            {
                LogRefusedClass(o, b, name, caller);
                continue;
            }

            received++;
            try
            {
                method.Invoke(b, argument);
            }
            catch (Exception e)
            {
                o.Engine.Log.Error(caller + ": " + b.GetType().Name + "." + name + " failed: " + e.Message);
            }
        }

        return received;
    }

    private static void LogRefusedClass(SceneObject o, Behaviour b, string name, string caller) =>
        o.Engine.Log.Error(caller + ": '" + name + "' of " + b.GetType().Name + " on '" + o.Name + "' is refused: only registered components are called by name");

    private static void ReportMissingReceiver(SceneObject reportOn, SceneObject? target, string name, int received)
    {
        if (received == 0)
        {
            reportOn.Engine.Log.Error("SendMessage " + name + " has no receiver! (sent to '" + (target?.Name ?? string.Empty) + "')");
        }
    }
}
