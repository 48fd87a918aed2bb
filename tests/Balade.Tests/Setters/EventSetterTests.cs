/*
 * Tests how event elements bind lists of actions to an object and when those lists run. The
 * constructor builds a layer with a main-layer marker and a button with a SetEventScript, both
 * carrying a MarkProbe. Dispatch runs the settings pass, which stores the actions under their
 * event type. A test then raises the event by a direct handler call, an activation, simulated
 * input or a GPS position. Mark actions write "object:id" entries to the shared SetterJournal, so
 * its content shows which lists ran, where and in what order.
 */
using System.Numerics;
using Balade.Core.App;
using Balade.Geo;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

public sealed class EventSetterTests : IDisposable
{
    private readonly SetterScene _scene = new();
    private readonly SceneObject _layer;
    private readonly SceneObject _button;
    private readonly SetEventScript _events;

    public EventSetterTests()
    {
        // The journal is static and outlives a test, so entries left by an earlier one would
        // otherwise be counted here.
        SetterJournal.Clear();
        _layer = _scene.CreateUi("Layer");
        // Bound actions need an object with this component at or above the button as their call
        // target; without one they do nothing.
        _layer.AddComponent<MainLayerScript>();
        // Probes on both objects show how far an action reaches: a plain mark is heard by the
        // layer and the button, while one with localevent="1" is heard by the button only.
        _layer.AddComponent<MarkProbe>();
        _button = _scene.CreateUi("Button", _layer);
        _button.AddComponent<MarkProbe>();
        _events = _button.AddComponent<SetEventScript>();
    }

    public void Dispose() => _scene.Dispose();

    private void Dispatch(string children) =>
        VexAppManager.SettingsLayer(SetterScene.Xml($"<layer>{children}</layer>"), _layer, null);

    [Fact]
    public void The_map_holds_the_seven_events_from_the_start()
    {
        // Both sides are sorted because the order of the map's keys is not part of the rule.
        // Having each key present from the start lets the tests index the map before anything is
        // bound.
        Assert.Equal(SetEventScript.EventNames.Order(), _events.MapActions.Keys.Order());
        Assert.All(_events.MapActions.Values, Assert.Empty);
    }

    [Fact]
    public void A_second_dispatch_binds_again_and_the_event_then_runs_both_lists_in_order()
    {
        // Two elements address the same object and type, so one dispatch adds two actions. A click
        // gives Layer:first and Button:first for the plain mark, then Button:second alone for the
        // local one.
        const string binding = """<event id="Button" type="OnMouseClick"><mark id="first"/></event><event id="Button" type="OnMouseClick"><mark id="second" localevent="1"/></event>""";
        Dispatch(binding);
        _events.OnPointerClick(new PointerEventData());
        Assert.Equal(["Layer:first", "Button:first", "Button:second"], SetterJournal.Entries);

        SetterJournal.Clear();
        Dispatch(binding);
        _events.OnPointerClick(new PointerEventData());

        // Bindings add up and are not replaced: two from each dispatch make four, and a click runs
        // the first pair and then the second.
        Assert.Equal(4, _events.MapActions[SetEventScript.OnMouseClickEvent].Count);
        Assert.Equal(["Layer:first", "Button:first", "Button:second", "Layer:first", "Button:first", "Button:second"], SetterJournal.Entries);
    }

    [Fact]
    public void The_dispatch_that_binds_an_enable_list_runs_it_once_and_each_enabling_runs_it_again()
    {
        // The button is already active when it is bound, so no activation would follow to run its
        // enable list; the dispatch runs it instead. The disable list waits for a real
        // deactivation.
        Dispatch("""<event id="Button" type="OnEnable"><mark id="shown" localevent="1"/></event><event id="Button" type="OnDisable"><mark id="hidden" localevent="1"/></event>""");
        Assert.Equal(["Button:shown"], SetterJournal.Entries);

        _button.SetActive(false);
        _button.SetActive(true);

        Assert.Equal(["Button:shown", "Button:hidden", "Button:shown"], SetterJournal.Entries);
    }

    [Theory]
    [InlineData(SetEventScript.OnMouseDownEvent)]
    [InlineData(SetEventScript.OnMouseUpEvent)]
    [InlineData(SetEventScript.OnBecameVisibleEvent)]
    public void Pointer_and_visibility_handlers_run_only_their_own_list(string type)
    {
        // The mark's id is the event type, so the journal entry names the list that ran. The down,
        // up and click handlers are all called, and a handler that ran another's list would add or
        // repeat an entry.
        Dispatch($"""<event id="Button" type="{type}"><mark id="{type}" localevent="1"/></event>""");

        _events.OnPointerDown(new PointerEventData());
        _events.OnPointerUp(new PointerEventData());
        _events.OnPointerClick(new PointerEventData());
        if (type == SetEventScript.OnBecameVisibleEvent)
        {
            // The render pass calls this lifecycle method; a camera and a renderer are not what is tested here.
            typeof(Behaviour).GetMethod("OnBecameVisible", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(_events, null);
        }

        Assert.Equal(["Button:" + type], SetterJournal.Entries);
    }

    [Fact]
    public void An_enable_list_run_by_a_dispatch_does_not_start_itself_again_through_that_dispatch()
    {
        var other = _scene.CreateUi("Other", _layer);
        other.AddComponent<MarkProbe>();
        var otherEvents = other.AddComponent<SetEventScript>();

        Dispatch("""<event id="Button" type="OnEnable"><mark id="b" localevent="1"/></event><event id="Other" type="OnEnable"><mark id="o" localevent="1"/></event>""");

        // Each list's own dispatch ends by asking the layer's bindings to run their enable lists: inside
        // it only the binding that never ran answers, once; the outer dispatch then leaves it, as it ran.
        Assert.Equal(["Button:b", "Other:o"], SetterJournal.Entries);
        // One binding shows that the nested dispatches ran the stored actions without binding the
        // elements again.
        Assert.Single(otherEvents.MapActions[SetEventScript.OnEnableEvent]);

        SetterJournal.Clear();
        // Switching the layer off and on enables both children through their parent, and each list
        // runs once more.
        _layer.SetActive(false);
        _layer.SetActive(true);
        Assert.Equal(["Button:b", "Other:o"], SetterJournal.Entries);
    }

    /// <summary>
    /// The cases put three lists on one object, on three objects, and on two objects with the
    /// shared one bound first and last.
    /// </summary>
    [Theory]
    [InlineData("Button", "Button", "Button")]
    [InlineData("Button", "Other", "Third")]
    [InlineData("Button", "Other", "Button")]
    public void Each_enable_list_runs_once_per_enable_whatever_their_number(string first, string second, string third)
    {
        // Both extra objects are created in each case, so a setter with no enable list is also
        // present in some of them.
        foreach (var name in new[] { "Other", "Third" })
        {
            var o = _scene.CreateUi(name, _layer);
            o.AddComponent<MarkProbe>();
            o.AddComponent<SetEventScript>();
        }

        Dispatch($"""
            <event id="{first}" type="OnEnable"><mark id="one" localevent="1"/></event>
            <event id="{second}" type="OnEnable"><mark id="two" localevent="1"/></event>
            <event id="{third}" type="OnEnable"><mark id="three" localevent="1"/></event>
            """);

        // Setter by setter, each list in the order bound; every list once.
        string[] once = [$"{first}:one", $"{second}:two", $"{third}:three"];
        // Both sides are sorted so that only the entries and their number count. With Button,
        // Other, Button, running setter by setter gives one, three, two, which is not the order of
        // the elements.
        Assert.Equal(once.Order(StringComparer.Ordinal), SetterJournal.Entries.Order(StringComparer.Ordinal));

        SetterJournal.Clear();
        _layer.SetActive(false);
        _layer.SetActive(true);
        Assert.Equal(once.Order(StringComparer.Ordinal), SetterJournal.Entries.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_layer_opened_by_a_binding_does_not_open_twice_when_the_layer_holds_more_enable_bindings()
    {
        var other = _scene.CreateUi("Other", _layer);
        other.AddComponent<SetEventScript>();
        var popups = _scene.CreateUi("Popups", _layer);
        popups.AddComponent<SetLayerScript>();
        // The popup needs a real template and a layer in the document, because the action creates
        // it for good measure as a child object that can be counted.
        _scene.AddFile("Prefabs/Popup.xml", System.Text.Encoding.UTF8.GetBytes("""<template><object name="Popup"/></template>"""));
        _scene.Document("""<application><layer id="Popup" type="SimpleUILayer" prefab="Prefabs/Popup"/></application>""");

        Dispatch("""
            <event id="Button" type="OnEnable"><mark id="first" localevent="1"/></event>
            <event id="Other" type="OnEnable"><addlayer id="Popups" xpath="application/layer[@id='Popup']"/></event>
            """);

        // An enable list that ran twice would leave two Popup children, which is a lasting effect
        // that a journal entry would not show.
        Assert.Single(popups.Children, c => c.Name == "Popup");
    }

    [Fact]
    public void A_press_and_release_on_the_object_run_the_down_up_and_click_lists_in_that_order()
    {
        UiSystem.For(_scene.Engine);
        ((RectTransform)_layer.Transform).SetAll(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var rect = (RectTransform)_button.Transform;
        // Places the button at the centre of its parent with a size of 200 by 80, giving the
        // pointer a known area to hit.
        rect.SetAll(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        _button.AddComponent<Image>();
        // The lists are bound in the order click, up, down, the reverse of the expected run, so
        // the result cannot come from the order of binding.
        Dispatch("""
            <event id="Button" type="OnMouseClick"><mark id="click" localevent="1"/></event>
            <event id="Button" type="OnMouseUp"><mark id="up" localevent="1"/></event>
            <event id="Button" type="OnMouseDown"><mark id="down" localevent="1"/></event>
            """);
        _scene.Frame();
        var centre = rect.GetScreenRect().Center;

        // The button goes down in one frame and up in the next at the same point, so the release
        // happens over the object that was pressed and also counts as a click.
        _scene.Frame(i =>
        {
            i.SetMousePosition(centre);
            i.SetMouseButton(Balade.Platform.Input.MouseButton.Left, true);
        });
        _scene.Frame(i =>
        {
            i.SetMousePosition(centre);
            i.SetMouseButton(Balade.Platform.Input.MouseButton.Left, false);
        });

        Assert.Equal(["Button:down", "Button:up", "Button:click"], SetterJournal.Entries);
    }

    [Fact]
    public void Without_a_main_layer_marker_the_actions_are_bound_but_do_nothing()
    {
        var lone = _scene.CreateUi("Lone");
        lone.AddComponent<MarkProbe>();
        var events = lone.AddComponent<SetEventScript>();

        VexAppManager.SettingsLayer(SetterScene.Xml("""<layer><event id="Lone" type="OnMouseClick"><mark id="x" localevent="1"/></event></layer>"""), lone, null);
        events.OnPointerClick(new PointerEventData());

        // The action is stored although no marker was found; its call target is null, and running
        // it is silent and logs no error.
        Assert.Single(events.MapActions[SetEventScript.OnMouseClickEvent]);
        Assert.Null(events.MapActions[SetEventScript.OnMouseClickEvent][0].CallTarget);
        Assert.Empty(SetterJournal.Entries);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void The_call_target_is_looked_for_from_the_object_of_ComponentToSet()
    {
        var elsewhere = _scene.CreateUi("Elsewhere");
        elsewhere.AddComponent<MainLayerScript>();
        var inside = _scene.CreateUi("Inside", elsewhere);
        // The search starts from this object instead of the button, so it climbs from Inside to
        // Elsewhere and does not reach the button's own layer.
        _events.ComponentToSet = inside.Transform;

        Dispatch("""<event id="Button" type="OnMouseUp"/>""");

        // The event element has no child actions, yet it still adds one entry to the list.
        Assert.Same(elsewhere, _events.MapActions[SetEventScript.OnMouseUpEvent][0].CallTarget);
    }

    [Fact]
    public void An_unknown_or_miscased_type_binds_nothing_but_still_activates()
    {
        // The button starts inactive with ActiveOnSet on, so its state afterwards tells whether
        // the setter finished its work on the element.
        _events.ActiveOnSet = true;
        _button.SetActive(false);

        // Types are matched by exact case: onmouseclick is not OnMouseClick.
        Dispatch("""<event id="Button" type="onmouseclick"><mark id="x"/></event>""");

        Assert.Contains("SetEventScript: event onmouseclick doesn't exist", _scene.Errors);
        Assert.All(_events.MapActions.Values, Assert.Empty);
        Assert.True(_button.ActiveSelf);
        Assert.Null(_button.GetComponent<GPSProximityEventSensor>());
    }

    [Fact]
    public void An_event_with_an_empty_id_binds_only_a_setter_whose_identifier_is_empty()
    {
        // The element has no id, which reads as empty, and the button's setter is not addressed by
        // it.
        Dispatch("""<event type="OnMouseClick"/>""");
        Assert.Empty(_events.MapActions[SetEventScript.OnMouseClickEvent]);
    }

    /// <summary>
    /// The cases are an empty latitude, a longitude that is not a number and a distance that is not
    /// a number.
    /// </summary>
    [Theory]
    [InlineData("""lat="" lon="3.2" """)]
    [InlineData("""lat="43.98" lon="est" """)]
    [InlineData("""lat="43.98" lon="3.2" distance="loin" """)]
    public void Unreadable_coordinates_stop_the_dispatch_and_bind_nothing(string attributes)
    {
        _events.ActiveOnSet = true;
        _button.SetActive(false);

        // The mark that follows shows that the whole dispatch stops at the bad element: nothing
        // reaches the journal. Unlike with an unknown type, the button is not activated either.
        Dispatch($"""<event id="Button" type="OnGPSProximity" {attributes}/><mark id="after"/>""");

        Assert.Empty(_events.MapActions[SetEventScript.OnGPSProximityEvent]);
        Assert.Contains(_scene.Errors, e => e.StartsWith("Error Settings Layer, ", StringComparison.Ordinal));
        Assert.Empty(SetterJournal.Entries);
        Assert.False(_button.ActiveSelf);
        Assert.Null(_button.GetComponent<GPSProximityEventSensor>());
    }

    [Fact]
    public void A_proximity_binding_fires_once_per_entry_into_ten_metres_around_the_point()
    {
        var gps = new SceneObject(_scene.Engine, "GPS").AddComponent<GPSManager>();
        var point = new Vector2(43.9856f, 3.1978f);
        // The start is 0.0044 degrees of latitude north of the point, nearly 500 m away, so the
        // binding does not fire as soon as it is made.
        gps.mCurrentPosLatLon = new Vector2(43.9900f, 3.1978f);
        Dispatch($"""<event id="Button" type="OnGPSProximity" lat="{point.X}" lon="{point.Y}"><mark id="arrived" localevent="1"/></event>""");
        var sensor = _button.GetComponent<GPSProximityEventSensor>()!;
        // No distance is given, so this is the default radius. The target is held in the
        // coordinates returned by getL93FromLatLon, not in degrees.
        Assert.Equal(10f, sensor.mDistance);
        Assert.Equal(VexCartoTools.getL93FromLatLon(point.X, point.Y), sensor.mLambertCoord);

        // Far, then about 5 m north twice, far again, then back inside.
        (float Lat, int Expected)[] walk = [(43.9900f, 0), (43.98565f, 1), (43.98565f, 1), (43.9900f, 1), (43.98565f, 2)];
        // Expected values are running totals. Entering adds one, staying inside adds none, and
        // leaving arms the sensor again, so the second entry brings the total to 2. Two frames run
        // after each move before the count is read.
        foreach (var (lat, expected) in walk)
        {
            gps.mCurrentPosLatLon = new Vector2(lat, point.Y);
            _scene.Frames(2);
            Assert.Equal(expected, SetterJournal.Entries.Count(e => e == "Button:arrived"));
        }
    }

    [Fact]
    public void A_proximity_binding_takes_its_radius_and_reuses_the_sensor()
    {
        Dispatch("""<event id="Button" type="OnGPSProximity" lat="43.5" lon="3.1" distance="25"/><event id="Button" type="OnGPSProximity" lat="43.6" lon="3.2"/>""");

        // Both elements share one sensor. The second replaces the point but gives no distance, so
        // the radius stays at 25 and does not fall back to 10, while both actions remain in the
        // list.
        var sensor = Assert.Single(_button.GetComponents<GPSProximityEventSensor>());
        Assert.Equal(25f, sensor.mDistance);
        Assert.Equal(VexCartoTools.getL93FromLatLon(43.6f, 3.2f), sensor.mLambertCoord);
        Assert.Equal(2, _events.MapActions[SetEventScript.OnGPSProximityEvent].Count);
    }

    [Fact]
    public void A_main_layer_destroyed_after_binding_leaves_the_actions_doing_nothing()
    {
        Dispatch("""<event id="Button" type="OnMouseClick"><mark id="x" localevent="1"/></event>""");
        // The button is moved out of the layer first, because destroying the layer would otherwise
        // take it along. Its bound action then has a destroyed call target when the click comes.
        _button.SetParent(_scene.MainCanvas);
        _scene.Engine.DestroyImmediate(_layer);

        _events.OnPointerClick(new PointerEventData());

        Assert.Empty(SetterJournal.Entries);
    }
}
