/*
 * Checks the setters that change one thing on an object: colour, vectors, component variables,
 * strings, click actions, destruction and nested settings. The constructor builds a layer with a
 * main-layer marker, which click setters look for, and a MarkProbe, which writes executed marks to
 * the static SetterJournal. Tests add a setter with Add, send elements through Dispatch and read
 * the component, the error log or the journal. A mark placed after another element shows whether
 * the dispatch got past it.
 */
using System.Numerics;
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

public sealed class PropertySetterTests : IDisposable
{
    private readonly SetterScene _scene = new();
    private readonly SceneObject _layer;

    public PropertySetterTests()
    {
        // The journal is static and outlives a test, so entries from an earlier one would break
        // the exact comparisons below.
        SetterJournal.Clear();
        _layer = _scene.CreateUi("Layer");
        _layer.AddComponent<MainLayerScript>();
        _layer.AddComponent<MarkProbe>();
    }

    public void Dispose() => _scene.Dispose();

    private void Dispatch(string children) =>
        VexAppManager.SettingsLayer(SetterScene.Xml($"<layer>{children}</layer>"), _layer, null);

    /// <summary>
    /// The object's name doubles as the id that elements use to address the setter, and the parent
    /// falls back to the shared layer.
    /// </summary>
    private T Add<T>(string name, SceneObject? parent = null)
        where T : Component, new() => _scene.CreateUi(name, parent ?? _layer).AddComponent<T>();

    /// <summary>
    /// Short forms double each digit, so #00f8 reads as blue FF and alpha 88, which is 136 / 255 or
    /// about 0.533. Names ignore case and surrounding blanks. Transparent black is applied here
    /// like any other colour, unlike the image setter's tint.
    /// </summary>
    [Theory]
    [InlineData("#0F0", 0f, 1f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 0.502f)]
    [InlineData("#00f8", 0f, 0f, 1f, 0.533f)]
    [InlineData(" Maroon ", 0.502f, 0f, 0f, 1f)]
    [InlineData("grey", 0.502f, 0.502f, 0.502f, 1f)]
    [InlineData("#00000000", 0f, 0f, 0f, 0f)]
    public void A_color_element_sets_the_graphic_colour_from_hex_or_names(string html, float r, float g, float b, float a)
    {
        var setter = Add<SetColorScript>("Panel");
        var image = setter.GameObject.AddComponent<Image>();

        Dispatch($"""<color id="Panel">{html}</color>""");

        Assert.Equal(r, image.Color.R, 2);
        Assert.Equal(g, image.Color.G, 2);
        Assert.Equal(b, image.Color.B, 2);
        Assert.Equal(a, image.Color.A, 2);
    }

    /// <summary>
    /// Four elements fail one after another without stopping the dispatch: no graphic on the
    /// object, a ComponentToSet that is not a graphic, a name that is not known (gray, though grey
    /// is) and a hex text with five digits. The log follows the order of the elements, so the two
    /// must be changed together.
    /// </summary>
    [Fact]
    public void Colour_failures_log_their_own_error_and_change_nothing()
    {
        var bare = Add<SetColorScript>("Bare");
        var pointed = Add<SetColorScript>("Pointed");
        pointed.ComponentToSet = pointed.GameObject.AddComponent<MarkProbe>();
        var image = Add<SetColorScript>("Image");
        image.GameObject.AddComponent<Image>().Color = Color.Gray;

        Dispatch("""<color id="Bare">red</color><color id="Pointed">red</color><color id="Image">gray</color><color id="Image">#12345</color>""");

        Assert.Equal(
            ["Aucun composant trouvé héritant du type graphic", "Erreur setting color, le composant n'hérite pas du type graphic", "Erreur parse Html Color", "Erreur parse Html Color"],
            _scene.Errors);
        Assert.Equal(Color.Gray, image.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The setter's own image must stay white: ComponentToSet replaces the object's own graphic and
    /// is not coloured in addition to it.
    /// </summary>
    [Fact]
    public void A_color_goes_to_ComponentToSet_when_it_is_a_graphic()
    {
        var setter = Add<SetColorScript>("Panel");
        var own = setter.GameObject.AddComponent<Image>();
        var label = _scene.CreateUi("Label", _layer).AddComponent<Text>();
        setter.ComponentToSet = label;

        Dispatch("""<color id="Panel">lime</color>""");

        Assert.Equal(Color.FromBytes(0, 255, 0), label.Color);
        Assert.Equal(Color.White, own.Color);
    }

    /// <summary>
    /// ReceivedVector is filled whatever the param says. Unknown and empty params fall back to the
    /// world position, just as position does, while anchorsBySizeAndRelativeCenter leaves all the
    /// captured values as they were.
    /// </summary>
    [Theory]
    [InlineData("size")]
    [InlineData("scale")]
    [InlineData("anchoredPosition")]
    [InlineData("anchorMin")]
    [InlineData("anchorMax")]
    [InlineData("pivot")]
    [InlineData("localPosition")]
    [InlineData("anchorsBySizeAndRelativeCenter")]
    [InlineData("position")]
    [InlineData("foo")]
    [InlineData("")]
    public void A_vector2_sets_the_property_its_param_names(string param)
    {
        var setter = Add<SetVector2Script>("Box");
        var rect = (RectTransform)setter.Transform;
        // Taken before the dispatch, because the case that must change nothing has only this to
        // compare with.
        var before = (rect.SizeDelta, rect.LocalScale, rect.AnchoredPosition, rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.LocalPosition);

        Dispatch($"""<vector2 id="Box" param="{param}"><x>0.25</x><y>0.75</y></vector2>""");

        var v = new Vector2(0.25f, 0.75f);
        Assert.Equal(v, setter.ReceivedVector);
        switch (param)
        {
            case "size": Assert.Equal(v, rect.SizeDelta); break;
            // Scale and local position have three components; the missing third one becomes 0, not
            // 1.
            case "scale": Assert.Equal(new Vector3(v, 0), rect.LocalScale); break;
            case "anchoredPosition": Assert.Equal(v, rect.AnchoredPosition); break;
            case "anchorMin": Assert.Equal(v, rect.AnchorMin); break;
            case "anchorMax": Assert.Equal(v, rect.AnchorMax); break;
            case "pivot": Assert.Equal(v, rect.Pivot); break;
            case "localPosition": Assert.Equal(new Vector3(v, 0), rect.LocalPosition); break;
            case "anchorsBySizeAndRelativeCenter":
                Assert.Equal(before, (rect.SizeDelta, rect.LocalScale, rect.AnchoredPosition, rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.LocalPosition));
                break;
            default:
                Assert.Equal(0.25f, rect.Position.X, 4);
                Assert.Equal(0.75f, rect.Position.Y, 4);
                break;
        }
    }

    /// <summary>
    /// The x and y are the centre and z the side, as fractions of the parent: 0.5 - 0.2 / 2 = 0.4
    /// and 0.5 + 0.2 / 2 = 0.6 on both axes. The size and offset set beforehand must go back to
    /// zero, so that the anchors alone define the rectangle.
    /// </summary>
    [Fact]
    public void A_vector3_anchorRelativeAndSize_makes_a_square_region_of_the_parent()
    {
        var setter = Add<SetVector3Script>("Box");
        var rect = (RectTransform)setter.Transform;
        rect.SizeDelta = new Vector2(30, 40);
        rect.AnchoredPosition = new Vector2(5, 6);

        Dispatch("""<vector3 id="Box" param="anchorRelativeAndSize"><x>0.5</x><y>0.5</y><z>0.2</z></vector3>""");

        Assert.Equal(0.4f, rect.AnchorMin.X, 5);
        Assert.Equal(0.4f, rect.AnchorMin.Y, 5);
        Assert.Equal(0.6f, rect.AnchorMax.X, 5);
        Assert.Equal(0.6f, rect.AnchorMax.Y, 5);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void A_vector3_with_another_param_scales_the_object_of_ComponentToSet()
    {
        var setter = Add<SetVector3Script>("Box");
        // A plain object rather than a UI one, so the scale has to work through the transform of
        // whatever component is pointed at.
        var other = _scene.Create("Plain", _layer);
        setter.ComponentToSet = other.Transform;

        Dispatch("""<vector3 id="Box" param="scale"><x>2</x><y>3</y><z>4</z></vector3>""");

        Assert.Equal(new Vector3(2, 3, 4), other.Transform.LocalScale);
        Assert.Equal(Vector3.One, setter.Transform.LocalScale);
    }

    /// <summary>
    /// The cases are a missing y, an x that is not a number and a missing z. Unlike a bad colour,
    /// such a failure ends the whole dispatch, so the mark that follows never reaches the journal.
    /// </summary>
    [Theory]
    [InlineData("""<vector2 id="Box" param="size"><x>1</x></vector2>""")]
    [InlineData("""<vector2 id="Box" param="size"><x>un</x><y>2</y></vector2>""")]
    [InlineData("""<vector3 id="Box"><x>1</x><y>2</y></vector3>""")]
    public void A_vector_without_its_numbers_stops_the_dispatch(string element)
    {
        // One object carries both vector setters, so the same setup serves the vector2 and the
        // vector3 cases.
        Add<SetVector2Script>("Box").GameObject.AddComponent<SetVector3Script>();

        Dispatch(element + """<mark id="after"/>""");

        Assert.Empty(SetterJournal.Entries);
        Assert.Contains(_scene.Errors, e => e.StartsWith("Error Settings Layer, SetVector", StringComparison.Ordinal));
    }

    /// <summary>
    /// The element has neither x nor y and would stop the dispatch if it were parsed. The mark
    /// behind it still runs, so the id is compared before the content is read.
    /// </summary>
    [Fact]
    public void A_vector_for_another_id_is_not_even_read()
    {
        Add<SetVector2Script>("Box");

        Dispatch("""<vector2 id="Other"/><mark id="after"/>""");

        Assert.Equal(["Layer:after"], SetterJournal.Entries);
    }

    /// <summary>
    /// Count keeps 0 because its text is not a number, and the properties after it are still
    /// written. Absent, which matches nothing on the probe, is passed over without an error, so the
    /// log holds a single line.
    /// </summary>
    [Fact]
    public void A_variable_that_does_not_convert_is_logged_and_the_next_property_is_still_set()
    {
        var setter = Add<SetVariableScript>("Tuned");
        var probe = setter.GameObject.AddComponent<TunableProbe>();

        Dispatch("""
            <variable id="Tuned" type="TunableProbe">
              <property name="Count">beaucoup</property>
              <property name="Label">Sentier des crêtes</property>
              <property name="Speed">2.5</property>
              <property name="Visible">true</property>
              <property name="Ratio">0.75</property>
              <property name="Absent">1</property>
            </variable>
            """);

        Assert.Equal(0, probe.Count);
        Assert.Equal("Sentier des crêtes", probe.Label);
        Assert.Equal(2.5f, probe.Speed);
        Assert.True(probe.Visible);
        Assert.Equal(0.75, probe.Ratio);
        Assert.Equal(["Erreur settings field: Count"], _scene.Errors);
    }

    /// <summary>
    /// Whatever the reason the component cannot be had, the error names the property and not the
    /// type. The MarkProbe of the fixture sits on the layer, not on Tuned, so it does not count.
    /// </summary>
    [Theory]
    [InlineData("String")]
    [InlineData("MarkProbe")]
    [InlineData("Balade.Tests.Setters.SetterScene")]
    public void A_variable_for_a_component_that_is_not_there_or_not_registered_is_logged(string type)
    {
        Add<SetVariableScript>("Tuned");

        Dispatch($"""<variable id="Tuned" type="{type}"><property name="Count">3</property></variable>""");

        Assert.Equal(["Erreur settings field: Count"], _scene.Errors);
    }

    /// <summary>
    /// The param is a path of object names starting at the root, and it is followed through the
    /// inactive Modal. A path that leads nowhere drops the text; it does not fall back to the
    /// setter that received the element.
    /// </summary>
    [Fact]
    public void A_varstring_with_a_param_sets_the_string_of_the_setter_there()
    {
        var here = Add<SetVarStringScript>("Card");
        var far = Add<SetVarStringScript>("Far", _scene.CreateUi("Modal", _scene.MainCanvas, active: false));

        Dispatch("""<varstring id="Card" param="Root/MainCanvas/Modal/Far">Une orchidée sauvage</varstring><varstring id="Card" param="Root/Nowhere">perdu</varstring>""");

        Assert.Equal("Une orchidée sauvage", far.StringVariable);
        Assert.Equal(string.Empty, here.StringVariable);
    }

    /// <summary>
    /// The dispatch only hands over the click elements; their marks wait for a click. B's element
    /// is sent first, so A has to pick by id and not by order, and both setters run their marks on
    /// the marked layer.
    /// </summary>
    [Fact]
    public void Two_click_setters_each_run_only_their_own_element_on_the_main_layer()
    {
        var a = Add<SetClickScript>("A");
        var b = Add<SetClickScript>("B");

        Dispatch("""<click id="B"><mark id="from-b"/></click><click id="A"><mark id="from-a"/></click>""");
        a.OnPointerClick(new PointerEventData());

        Assert.Equal(["Layer:from-a"], SetterJournal.Entries);
        Assert.Same(_layer, b.m_ParentToCall);
    }

    /// <summary>
    /// This object stands outside the fixture's layer and has no marker. The element is stored all
    /// the same, but there is no parent to run it on, so the click passes without effect or
    /// exception.
    /// </summary>
    [Fact]
    public void A_click_setter_without_a_main_layer_marker_does_nothing_when_clicked()
    {
        var lone = _scene.CreateUi("Lone");
        lone.AddComponent<MarkProbe>();
        var click = lone.AddComponent<SetClickScript>();

        VexAppManager.SettingsLayer(SetterScene.Xml("""<layer><click id="Lone"><mark id="x"/></click></layer>"""), lone, null);
        click.OnPointerClick(new PointerEventData());

        Assert.NotNull(click.m_XmlEment);
        Assert.Null(click.m_ParentToCall);
        Assert.Empty(SetterJournal.Entries);
    }

    /// <summary>
    /// A pointer click on an object with a Button is handed to both components here, and together
    /// they must run the mark once. Submitting from the keyboard goes through the button alone and
    /// must run it again.
    /// </summary>
    [Fact]
    public void A_click_setter_on_a_button_runs_once_per_click_and_from_the_keyboard()
    {
        var click = Add<SetClickScript>("Go");
        var button = click.GameObject.AddComponent<Button>();
        Dispatch("""<click id="Go"><mark id="go"/></click>""");

        button.OnPointerClick(new PointerEventData());
        click.OnPointerClick(new PointerEventData());
        Assert.Equal(["Layer:go"], SetterJournal.Entries);

        button.OnSubmit();
        Assert.Equal(["Layer:go", "Layer:go"], SetterJournal.Entries);
    }

    /// <summary>
    /// Destruction is deferred: the victim is still alive right after the dispatch and gone only
    /// after the frame. The setter's own object stays, since ComponentToSet names another one.
    /// </summary>
    [Fact]
    public void A_destroy_element_destroys_the_object_of_ComponentToSet_at_the_end_of_the_frame()
    {
        var setter = Add<SetDestroyScript>("Killer");
        var victim = _scene.CreateUi("Victim", _layer);
        setter.ComponentToSet = victim.Transform;

        Dispatch("""<destroy id="Killer"/>""");
        Assert.False(victim.IsDestroyed);
        _scene.Frame();

        Assert.True(victim.IsDestroyed);
        Assert.False(setter.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Far lies outside the layer yet hears the marks, because the elements are sent from the top
    /// of the tree. The first mark reaches both probes before the second starts. Empty text adds
    /// nothing, and text that is not well formed is logged rather than thrown.
    /// </summary>
    [Fact]
    public void The_settings_setter_dispatches_its_elements_on_the_top_level_object()
    {
        var settings = _scene.CreateUi("Deep", _layer).AddComponent<SetSettingsScript>();
        var far = _scene.CreateUi("Far", _scene.MainCanvas);
        far.AddComponent<MarkProbe>();

        settings.SetSettings("""<mark id="one"/> <mark id="two"/>""");
        settings.SetSettings("");
        settings.SetSettings("<mark id=");

        Assert.Equal(["Layer:one", "Far:one", "Layer:two", "Far:two"], SetterJournal.Entries);
        Assert.Single(_scene.Errors, e => e.StartsWith("SetSettingsScript.SetSettings: the settings cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// The content argument is markup, not plain text: its language elements reach the text setter,
    /// which shows the French one here.
    /// </summary>
    [Fact]
    public void One_settings_element_is_built_from_its_name_id_and_content()
    {
        var settings = _scene.CreateUi("Deep", _layer).AddComponent<SetSettingsScript>();
        var label = Add<SetTextScript>("Title");
        var text = label.GameObject.AddComponent<Text>();

        settings.SetSettings("text", "Title", "<fr>Bienvenue</fr><en>Welcome</en>");

        Assert.Equal("Bienvenue", text.Value);
    }

    /// <summary>
    /// The first id contains quotes and text shaped like a second attribute. It must come back
    /// whole as the id, with no other attribute on the element.
    /// </summary>
    [Theory]
    [InlineData("text", "a\" rootsender=\"Root", "x")]
    [InlineData("text", "Title", "x")]
    public void ToXmlSettings_keeps_the_id_an_attribute_value(string type, string id, string content)
    {
        var element = SetSettingsScript.ToXmlSettings(type, id, content);

        Assert.Equal(type, element.Name);
        Assert.Equal(id, element.GetAttribute("id"));
        Assert.Single(element.Attributes);
        Assert.Equal(content, element.InnerText);
    }

    /// <summary>
    /// The type becomes the element's name, so one with a blank or quotes in it raises an
    /// XmlException to the caller instead of being cut or escaped.
    /// </summary>
    [Fact]
    public void ToXmlSettings_refuses_a_name_that_is_not_an_element_name()
    {
        Assert.Throws<System.Xml.XmlException>(() => SetSettingsScript.ToXmlSettings("text id=\"x\"", "y", "z"));
    }
}
