using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Core.Messages;

/// <summary>
/// Searches of the scene hierarchy that include inactive objects, and the app's own named-message
/// delivery. Unlike the engine's messages, these deliveries reach inactive objects and disabled
/// behaviours, never require a receiver, and name the component class and the operation when one fails.
/// Only behaviours of registered component classes receive, and "SetText" goes to the text setter
/// (<see cref="ITextSetter"/>) alone. An argument list holds zero or one element.
/// </summary>
public static class VexaloHelper
{
    /// <summary>The names of the object and its ancestors, from the top-level object down, joined with "/".</summary>
    public static string GetPath(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var length = -1;
        for (var o = obj; o is not null; o = o.Parent)
        {
            length += o.Name.Length + 1;
        }

        return string.Create(length, obj, static (span, leaf) =>
        {
            var end = span.Length;
            for (var o = leaf; o is not null; o = o.Parent)
            {
                var name = o.Name;
                name.AsSpan().CopyTo(span[(end - name.Length)..]);
                end -= name.Length;
                if (end > 0)
                {
                    span[--end] = '/';
                }
            }
        });
    }

    /// <summary>
    /// The first object of the subtree (the root itself first, then depth first, inactive included) whose
    /// full path from the top of the scene equals <paramref name="pPath"/>.
    /// </summary>
    public static SceneObject? FindHidden(SceneObject? gameobject, string? pPath)
    {
        if (gameobject is null || pPath is null)
        {
            return null;
        }

        var rootPath = GetPath(gameobject);
        return pPath.StartsWith(rootPath, StringComparison.Ordinal) ? FindByPath(gameobject, pPath, rootPath.Length) : null;
    }

    /// <summary>The first object of the subtree, in the same order as <see cref="FindHidden"/>, named <paramref name="pName"/>.</summary>
    public static SceneObject? FindHiddenByName(SceneObject? gameobject, string? pName)
    {
        if (gameobject is null || pName is null)
        {
            return null;
        }

        if (gameobject.Name == pName)
        {
            return gameobject;
        }

        var children = gameobject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindHiddenByName(children[i], pName);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A child named <paramref name="pName"/> of the object, else of its parent, and so on up to the top.</summary>
    public static SceneObject? FindWithNameUpwards(SceneObject? gameobject, string? pName)
    {
        for (var o = gameobject; o is not null; o = o.Parent)
        {
            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].Name == pName)
                {
                    return children[i];
                }
            }
        }

        return null;
    }

    /// <summary>The first object named <paramref name="pName"/> along the chain of first children below the object.</summary>
    public static SceneObject? FindWithNameBackWards(SceneObject? gameobject, string? pName)
    {
        var o = gameobject;
        while (o is { ChildCount: > 0 })
        {
            o = o.GetChild(0);
            if (o.Name == pName)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// Delivers the message to one component; "SetText" reaches text setters only. A failure is logged as
    /// "Error Invoke if Exists (type - name). message" and raised again.
    /// </summary>
    public static void InvokeIfExists(Component? objectToCheck, string methodName, object?[]? parameters)
    {
        if (objectToCheck is not { IsAttached: true })
        {
            return;
        }

        var delivery = new MessageDelivery(methodName, parameters, objectToCheck.Engine.Types, textSetterRule: true);
        delivery.Invoke(objectToCheck);
    }

    /// <summary>True when the component has the operation and it completed; a failure is logged and gives false.</summary>
    public static bool InvokeIfExistsComponentAux(Component? objectToCheck, string methodName, object?[]? parameters)
    {
        if (objectToCheck is not { IsAttached: true })
        {
            return false;
        }

        var delivery = new MessageDelivery(methodName, parameters, objectToCheck.Engine.Types, textSetterRule: false);
        return delivery.TryInvoke(objectToCheck);
    }

    /// <summary>Delivers to every component of that one object (not its descendants); true if at least one received it.</summary>
    public static bool InvokeIfExistsObjectAux(SceneObject? objectToCheck, string methodName, object?[]? parameters)
    {
        if (objectToCheck is null)
        {
            return false;
        }

        var delivery = new MessageDelivery(methodName, parameters, objectToCheck.Engine.Types, textSetterRule: false);
        var receivers = ReceiverLists.OfObject(objectToCheck);
        try
        {
            var received = false;
            for (var i = 0; i < receivers.Count; i++)
            {
                received |= delivery.TryInvoke(receivers[i]);
            }

            return received;
        }
        finally
        {
            ReceiverLists.Return(receivers);
        }
    }

    /// <summary>
    /// Delivers the message to every behaviour of the object and its descendants, inactive included, parent
    /// first; the first failure stops the delivery and is raised to the caller.
    /// </summary>
    public static void BroadcastToAll(SceneObject? gameobject, string methodName, object?[]? parameters)
    {
        if (gameobject is null)
        {
            return;
        }

        var delivery = new MessageDelivery(methodName, parameters, gameobject.Engine.Types, textSetterRule: true);
        var receivers = SubtreeSnapshots.Acquire(gameobject);
        try
        {
            delivery.InvokeAll(receivers);
        }
        finally
        {
            SubtreeSnapshots.Release(receivers);
        }
    }

    /// <summary><see cref="BroadcastToAll(SceneObject?, string, object?[])"/> from the component's object.</summary>
    public static void BroadcastToAll(Component? component, string methodName, object?[]? parameters)
    {
        if (component is { IsAttached: true })
        {
            BroadcastToAll(component.GameObject, methodName, parameters);
        }
    }

    /// <summary>As <see cref="BroadcastToAll(SceneObject?, string, object?[])"/>, but a failure stops the delivery with a log line only.</summary>
    public static void SendMessageToAll(SceneObject? gameobject, string methodName, object?[]? parameters)
    {
        if (gameobject is null)
        {
            return;
        }

        try
        {
            BroadcastToAll(gameobject, methodName, parameters);
        }
        catch (Exception e)
        {
            gameobject.Engine.Log.Error("Erreur Send Message GameObject: " + e.Message);
        }
    }

    public static void SendMessageToAll(Component? component, string methodName, object?[]? parameters)
    {
        if (component is not { IsAttached: true })
        {
            return;
        }

        try
        {
            SendMessageToAll(component.GameObject, methodName, parameters);
        }
        catch (Exception e)
        {
            component.Engine.Log.Error("Erreur Send Message Component: " + e.Message);
        }
    }

    /// <summary>
    /// Climbs the ancestors of <paramref name="pObj"/> and delivers the message to the first one that has a
    /// receiver among its own components; true if one received it.
    /// </summary>
    public static bool sendMessageToFirstParent(SceneObject? pObj, string pMethod, object?[]? pParam)
    {
        for (var parent = pObj?.Parent; parent is not null; parent = parent.Parent)
        {
            var log = parent.Engine.Log;
            log.Info("sendMessageToFirstParent (" + pMethod + "): " + parent.Name);
            if (InvokeIfExistsObjectAux(parent, pMethod, pParam))
            {
                log.Info("sendMessageToFirstParent - message is sended (" + pMethod + "): " + parent.Name);
                return true;
            }

            log.Info("sendMessageToFirstParent - Can't receive message (" + pMethod + "): " + parent.Name);
        }

        return false;
    }

    /// <summary>The first character upper-cased, the rest unchanged; absent or empty input as is.</summary>
    public static string? Capitalize(string? input) =>
        string.IsNullOrEmpty(input) ? input : char.ToUpperInvariant(input[0]) + input[1..];

    /// <summary>
    /// The first scene object or component of type <typeparamref name="T"/> named <paramref name="name"/>,
    /// inactive ones included, in scene order; else the first loaded asset of that type and name; the type's
    /// default if none.
    /// </summary>
    public static T? FindInAllResources<T>(Engine engine, string name)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var o in engine.Scene.AllObjects(includeInactive: true))
        {
            if (o is T found && o.Name == name)
            {
                return found;
            }

            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T component && !components[i].IsDestroyed && o.Name == name)
                {
                    return component;
                }
            }
        }

        var registry = engine.Services.Get<AssetRegistry>() ?? engine.Services.Get<AssetLoader>()?.Registry;
        if (registry is not null)
        {
            foreach (var asset in registry.All)
            {
                if (asset is T found && !asset.IsReleased && asset.Name == name)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Destroys the object at the end of the frame; gives the type's default, to clear the caller's field.</summary>
    public static SceneObject? SafeDestroy(SceneObject? obj)
    {
        obj?.Engine.Destroy(obj);
        return null;
    }

    /// <summary>Removes the component at the end of the frame; gives the type's default.</summary>
    public static T? SafeDestroy<T>(T? obj)
        where T : Component
    {
        if (obj is { IsAttached: true })
        {
            obj.Engine.Destroy(obj);
        }

        return null;
    }

    /// <summary>Destroys the component's object at the end of the frame; gives the type's default.</summary>
    public static T? SafeDestroyGameObject<T>(T? component)
        where T : Component
    {
        if (component is { IsAttached: true })
        {
            SafeDestroy(component.GameObject);
        }

        return null;
    }

    private static SceneObject? FindByPath(SceneObject o, string path, int end)
    {
        if (end == path.Length)
        {
            return o;
        }

        // Every path below o starts with o's path and "/"; a subtree that cannot match is skipped whole.
        if (path[end] != '/')
        {
            return null;
        }

        var rest = path.AsSpan(end + 1);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (rest.StartsWith(child.Name, StringComparison.Ordinal))
            {
                var found = FindByPath(child, path, end + 1 + child.Name.Length);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
