using System.Globalization;
using System.Xml;
using Balade.Core.App;
using Balade.Geo;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Setters;

/// <summary>One bound list: the event element whose children run, and the layer they run on.</summary>
/// <param name="Setter">The setter that bound it; its object is the dispatch's calling object.</param>
/// <param name="Element">The <c>event</c> element.</param>
/// <param name="CallTarget">The nearest main-layer marker's object above the setter, fixed when bound; null when there was none.</param>
public sealed record EventAction(SetEventScript Setter, XmlElement Element, SceneObject? CallTarget)
{
    /// <summary>Whether the action has run at least once.</summary>
    public bool HasRun => LastRun != 0;

    /// <summary>The number (<see cref="BindingRuns"/>) of the action's last run; 0 before the first.</summary>
    public long LastRun { get; private set; }

    public void Run()
    {
        LastRun = BindingRuns.Next();
        Setter.eventDelegate(Element, CallTarget);
    }
}

/// <summary>
/// Answers <c>event</c> elements: binds the element's children to one event of its object (enabled,
/// disabled, became visible, pointer down, up, click, arrival near a GPS point). When the event fires,
/// every list bound to it runs as a layer dispatch on the main layer above the object, in the order bound.
/// Lists only grow: a layer dispatched twice binds twice.
/// </summary>
public class SetEventScript() : VexSetter(ElementName), IEventBindingSetter, IGPSProximityListener, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const string ElementName = "event";
    public const string OnEnableEvent = "OnEnable";
    public const string OnDisableEvent = "OnDisable";
    public const string OnBecameVisibleEvent = "OnBecameVisible";
    public const string OnMouseDownEvent = "OnMouseDown";
    public const string OnMouseUpEvent = "OnMouseUp";
    public const string OnMouseClickEvent = "OnMouseClick";
    public const string OnGPSProximityEvent = "OnGPSProximity";

    /// <summary>The seven event names, exactly as documents write them.</summary>
    public static readonly IReadOnlyList<string> EventNames =
        [OnEnableEvent, OnDisableEvent, OnBecameVisibleEvent, OnMouseDownEvent, OnMouseUpEvent, OnMouseClickEvent, OnGPSProximityEvent];

    /// <summary>
    /// The bound lists, one per event name, always all seven keys. Read-only, so that a copy of the object
    /// (a template instance cloned into a layer) builds its own lists instead of sharing these.
    /// </summary>
    public Dictionary<string, List<EventAction>> MapActions { get; } = NewMap();

    // How many actions are running on this thread, all setters together: they nest when an action's
    // dispatch fires other events. The frame loop and every dispatch run on the main thread.
    [ThreadStatic]
    private static int s_actionDepth;

    public void SetEvent(object? pArgs) => Receive(pArgs);

    /// <summary>Binds the element's children to the event it names; they run when it fires, not now.</summary>
    protected override void OnAccepted(XmlElement element)
    {
        var type = SetterElements.Attribute(element, "type");
        if (type == OnGPSProximityEvent)
        {
            BindProximitySensor(element);
        }

        var target = CallTargetOf(this);
        if (MapActions.TryGetValue(type, out var list))
        {
            list.Add(new EventAction(this, element, target));
        }
        else
        {
            Engine.Log.Error("SetEventScript: event " + type + " doesn't exist");
        }

        onSetted();
    }

    /// <summary>Dispatches the event element's children on the call target, on behalf of this setter's object.</summary>
    public void eventDelegate(XmlElement? pElement, SceneObject? pParentToCall)
    {
        // A main layer destroyed since the binding leaves its actions with nothing to act on.
        if (pElement is null || pParentToCall is null || pParentToCall.IsDestroyed || IsDestroyed)
        {
            return;
        }

        VexAppManager.SettingsLayer(pElement, pParentToCall, GameObject);
    }

    /// <summary>
    /// The enable list, on behalf of a layer dispatch that just ended. Every dispatch ends that way, the ones
    /// that bound actions start included. Inside such an action only the actions that never ran answer
    /// (bindings the action's own dispatch just made, a layer it opened): otherwise every enable list of
    /// the layer would start the others, and itself, again without end. An action that already ran after
    /// <paramref name="pSinceRun"/>, in a nested dispatch of this same enable, does not run again.
    /// </summary>
    public void runEnableEvents(long pSinceRun) => RunList(OnEnableEvent, onlyNew: s_actionDepth > 0, ranSince: pSinceRun);

    public void OnProximityEvent() => RunList(OnGPSProximityEvent);

    public void OnPointerDown(PointerEventData eventData) => RunList(OnMouseDownEvent);

    public void OnPointerUp(PointerEventData eventData) => RunList(OnMouseUpEvent);

    public void OnPointerClick(PointerEventData eventData) => RunList(OnMouseClickEvent);

    /// <summary>
    /// The object of the nearest main-layer marker on the object of <see cref="VexSetter.ComponentToSet"/>,
    /// else on the setter's own object, or on their ancestors; null when there is none.
    /// </summary>
    internal static SceneObject? CallTargetOf(VexSetter setter)
    {
        var from = setter.ComponentToSet is { IsAttached: true, IsDestroyed: false } component ? component.GameObject : setter.GameObject;
        return from.GetComponentInParent<MainLayerScript>(includeInactive: true)?.GameObject;
    }

    protected override void Awake()
    {
        // Keys removed by code since construction come back.
        foreach (var name in EventNames)
        {
            MapActions.TryAdd(name, []);
        }
    }

    protected override void OnEnable() => RunList(OnEnableEvent);

    protected override void OnDisable() => RunList(OnDisableEvent);

    protected override void OnBecameVisible() => RunList(OnBecameVisibleEvent);

    private static Dictionary<string, List<EventAction>> NewMap()
    {
        var map = new Dictionary<string, List<EventAction>>(StringComparer.Ordinal);
        foreach (var name in EventNames)
        {
            map[name] = [];
        }

        return map;
    }

    private void RunList(string eventName, bool onlyNew = false, long ranSince = long.MaxValue)
    {
        if (!MapActions.TryGetValue(eventName, out var list) || list.Count == 0)
        {
            return;
        }

        // The actions bound when the event fired: an action may bind more to this very list.
        s_actionDepth++;
        try
        {
            foreach (var action in list.ToArray())
            {
                // Read when its turn comes: an earlier action's nested dispatch may have run it meanwhile.
                if ((!onlyNew || !action.HasRun) && action.LastRun <= ranSince)
                {
                    action.Run();
                }
            }
        }
        finally
        {
            s_actionDepth--;
        }
    }

    private void BindProximitySensor(XmlElement element)
    {
        // Numbers in the device's own format; an unreadable one fails the dispatch that sent the element.
        var lat = float.Parse(SetterElements.Attribute(element, "lat"), NumberStyles.Float, CultureInfo.CurrentCulture);
        var lon = float.Parse(SetterElements.Attribute(element, "lon"), NumberStyles.Float, CultureInfo.CurrentCulture);
        float? distance = element.HasAttribute("distance")
            ? float.Parse(element.GetAttribute("distance"), NumberStyles.Float, CultureInfo.CurrentCulture)
            : null;
        var sensor = GetComponent<GPSProximityEventSensor>() ?? GameObject.AddComponent<GPSProximityEventSensor>();
        sensor.mLambertCoord = VexCartoTools.getL93FromLatLon(lat, lon);
        if (distance is { } radius)
        {
            sensor.mDistance = radius;
        }

        ProximityFieldSettings.Apply(element, sensor, Engine.Log);
    }
}
