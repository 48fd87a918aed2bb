using System.Diagnostics.CodeAnalysis;
using System.Xml;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Layers;

/// <summary>
/// The application manager's sound operation as the layer dispatch reaches it (<c>playsound</c> elements).
/// The dispatch takes the engine's service of this type, else the layers' host.
/// </summary>
public interface IAppSound
{
    void playAudioFromPath(string pAudioPath);
}

/// <summary>
/// An event binding setter: a layer dispatch ends by running the enable lists of the bindings it just
/// configured, since their object was enabled before they were bound.
/// </summary>
public interface IEventBindingSetter
{
    /// <summary>
    /// Runs the enable list, leaving out the actions that already ran after <paramref name="pSinceRun"/>
    /// (a value of <see cref="BindingRuns.Count"/>): an action run by a nested dispatch of the same enable
    /// has had its turn.
    /// </summary>
    void runEnableEvents(long pSinceRun);
}

/// <summary>
/// Numbers the runs of bound actions on this thread (the frame loop's): a dispatch notes the count when it
/// starts, and its final enable step knows which actions ran since. Dispatches nest, so one count serves all.
/// </summary>
public static class BindingRuns
{
    [ThreadStatic]
    private static long s_count;

    public static long Count => s_count;

    /// <summary>The number of a new run.</summary>
    public static long Next() => ++s_count;
}

/// <summary>
/// What the layers need of the application they are built for: its document, the parents of new layers and
/// its sound. The application manager implements it and publishes itself in <see cref="LayerHost.Current"/>,
/// so the layer code never names the manager, which sits above it.
/// </summary>
public interface ILayerHost : IAppSound
{
    Engine Engine { get; }

    bool IsAttached { get; }

    bool IsDestroyed { get; }

    /// <summary>The application document that <c>createLayerFromXPath</c> searches.</summary>
    XmlDocument? Document { get; }

    /// <summary>The default parent of UI layers.</summary>
    SceneObject? MainCanvas { get; }

    /// <summary>The parent of 3D layers.</summary>
    SceneObject? Main3DLayer { get; }
}

public static class LayerHost
{
    /// <summary>The application manager registered last, or null; set only with the manager's instance.</summary>
    public static ILayerHost? Current { get; internal set; }

    /// <summary>The current host unless it was destroyed.</summary>
    internal static ILayerHost? Live => Current is { IsDestroyed: false } host ? host : null;
}

internal static class AppSound
{
    public static IAppSound? Of(Engine engine) =>
        engine.Services.Get<IAppSound>() ?? LayerHost.Current;
}

/// <summary>
/// The components every new UI layer gets unless it already has one of that type, in this order (in the app:
/// the activation and add-component setters). The layer factory takes them from the engine's services, where
/// the app installs them with its other services; the layer code itself names no setter.
/// </summary>
public sealed class DefaultLayerBehaviours
{
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole.Justification)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Justification)]
    public DefaultLayerBehaviours(params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types)
        {
            if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            {
                throw new ArgumentException($"{type?.Name ?? "null"} is not a component class with a parameterless constructor", nameof(types));
            }
        }

        Types = [.. types];
    }

    public IReadOnlyList<Type> Types { get; }

    internal void AddTo(SceneObject layer)
    {
        foreach (var type in Types)
        {
            if (layer.GetComponent(type) is null)
            {
                layer.AddComponent(type);
            }
        }
    }
}
