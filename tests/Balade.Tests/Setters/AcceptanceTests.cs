/*
 * Runs the same four checks over a table with one row per setter class: the right element is
 * applied, one of another kind logs an error, one for another id is ignored, and an argument that
 * is no element is ignored too. Arrange builds the row's object and setter, Send calls the message
 * by name, and the row's own Applied test tells whether the object changed. A last test compares
 * the table with the setter classes found by reflection, so a new setter without a row fails.
 */
using System.Numerics;
using System.Xml;
using Balade.Core.Messages;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

/// <summary>The acceptance pattern every setter shares, over the whole family.</summary>
public sealed class AcceptanceTests : IDisposable
{
    /// <summary>
    /// One setter: its class and message, a well-formed element for the object "Target", the wrong-kind
    /// error, the receipt line (warning, or info for the layer setter), and what the element changes.
    /// </summary>
    private sealed record Row(
        Func<SceneObject, VexSetter> Add,
        string Message,
        string Element,
        string WrongKind,
        string? Receipt,
        Func<SceneObject, bool> Applied);

    /// <summary>
    /// The key is the test case's name. Each Add also attaches what its setter works on, such as an
    /// Image for color, and each Applied must be false before the message is sent, since the
    /// refusal tests rely on it.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["active"] = new(o => o.AddComponent<SetActiveScript>(), "SetActive", """<active id="Target">false</active>""",
            "L'élément envoyé n'est pas du type active", "Target: Receive message to set display", o => !o.ActiveSelf),
        ["color"] = new(o => { o.AddComponent<Image>(); return o.AddComponent<SetColorScript>(); }, "SetColor", """<color id="Target">#F00</color>""",
            "L'élément envoyé n'est pas du type color", null, o => o.GetComponent<Image>()!.Color == Color.Red),
        ["vector2"] = new(o => o.AddComponent<SetVector2Script>(), "SetVector2", """<vector2 id="Target" param="size"><x>10</x><y>20</y></vector2>""",
            "L'élément envoyé n'est pas du type Vector2", null, o => ((RectTransform)o.Transform).SizeDelta == new Vector2(10, 20)),
        ["vector3"] = new(o => o.AddComponent<SetVector3Script>(), "SetVector3", """<vector3 id="Target" param="scale"><x>1</x><y>2</y><z>3</z></vector3>""",
            "L'élément envoyé n'est pas du type Vector3", null, o => o.Transform.LocalScale == new Vector3(1, 2, 3)),
        ["variable"] = new(o => { o.AddComponent<TunableProbe>(); return o.AddComponent<SetVariableScript>(); }, "SetVariable",
            """<variable id="Target" type="TunableProbe"><property name="Count">4</property></variable>""",
            "L'élément envoyé n'est pas du type variable", null, o => o.GetComponent<TunableProbe>()!.Count == 4),
        ["varstring"] = new(o => o.AddComponent<SetVarStringScript>(), "SetVarstring", """<varstring id="Target">description</varstring>""",
            "L'élément envoyé n'est pas du type variable string", "Target: Receive message to set variable string",
            o => o.GetComponent<SetVarStringScript>()!.StringVariable == "description"),
        ["click"] = new(o => o.AddComponent<SetClickScript>(), "SetClick", """<click id="Target"><mark id="m"/></click>""",
            "L'élément envoyé n'est pas du type click", null, o => o.GetComponent<SetClickScript>()!.m_XmlEment is not null),
        ["destroy"] = new(o => o.AddComponent<SetDestroyScript>(), "SetDestroy", """<destroy id="Target"/>""",
            "L'élément envoyé n'est pas du type destroy", null, o => o.IsPendingDestroy),
        ["addcomponent"] = new(o => o.AddComponent<SetAddComponentScript>(), "SetAddcomponent", """<addcomponent id="Target">TunableProbe</addcomponent>""",
            "L'élément envoyé n'est pas du type addcomponent", "Target: Receive message to add component", o => o.GetComponent<TunableProbe>() is not null),
        ["addlayer"] = new(o => o.AddComponent<SetLayerScript>(), "SetAddlayer", """<addlayer id="Target"/>""",
            "L'élément envoyé n'est pas du type addlayer", "Receive message to add Layer: Target", o => o.GetComponent<SetLayerScript>()!.ParentLayer == o),
        ["text"] = new(o => { o.AddComponent<Text>(); return o.AddComponent<SetTextScript>(); }, "SetText", """<text id="Target">Bonjour</text>""",
            "L'élément envoyé n'est pas du type text", null, o => o.GetComponent<Text>()!.Value == "Bonjour"),
        ["narration"] = new(o => o.AddComponent<SetNarrationScript>(), "SetNarration", """<narration id="Target"><fr>sons/a</fr><en>sons/en/a</en></narration>""",
            "L'élément envoyé n'est pas du type narration", null, o => o.GetComponent<SetNarrationScript>()!.mPath == "sons/a"),
        ["image"] = new(o => { o.AddComponent<Image>(); return o.AddComponent<SetImageScript>(); }, "SetImage", """<image id="Target">Images/aucune</image>""",
            "L'élément envoyé n'est pas du type image", null, o => o.GetComponent<SetImageScript>()!.mPath == "Images/aucune"),
        ["event"] = new(o => o.AddComponent<SetEventScript>(), "SetEvent", """<event id="Target" type="OnMouseClick"/>""",
            "L'élément envoyé n'est pas du type event", null, o => o.GetComponent<SetEventScript>()!.MapActions["OnMouseClick"].Count == 1),
        ["customproperties"] = new(o => o.AddComponent<SetDialogListScript>(), "SetCustomproperties",
            """<customproperties id="Target"><dialogslist><l persoid="a"><fr>Un</fr></l><l persoid="b"><fr>Deux</fr></l></dialogslist></customproperties>""",
            "L'élément envoyé n'est pas du type customproperties", null, o => o.GetComponent<SetDialogListScript>()!.Dialogs?.Count == 2),
    };

    /// <summary>
    /// xUnit creates the class anew for each case, so no scene or log is shared between rows.
    /// </summary>
    private readonly SetterScene _scene = new();

    /// <summary>
    /// Only the keys are handed over: Row is private and holds delegates, while a string is easy to
    /// show and to select as a test case.
    /// </summary>
    public static TheoryData<string> Kinds() => [.. Rows.Keys];

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Expects a key of the table; an unknown one throws. The log is cleared last, so lines written
    /// while the object and its setter were being set up do not count.
    /// </summary>
    private (Row Row, SceneObject Target, VexSetter Setter) Arrange(string kind)
    {
        _scene.Document("""<application><layer id="Target" type="Nothing"/></application>""");
        var row = Rows[kind];
        var target = _scene.CreateUi("Target");
        var setter = row.Add(target);
        _scene.Captured.Clear();
        return (row, target, setter);
    }

    /// <summary>
    /// The message is looked up by its text, so the compiler cannot catch a wrong name in a row;
    /// the test that expects the change is the one to reveal it.
    /// </summary>
    private static void Send(Component setter, string message, object? argument) =>
        VexaloHelper.InvokeIfExists(setter, message, [argument]);

    /// <summary>
    /// Whole lines are compared, whatever their level, because the layer setter's receipt is an
    /// info and the others are warnings.
    /// </summary>
    private List<string> Receipts(string? receipt) =>
        [.. _scene.Captured.Entries.Select(e => e.Message).Where(m => m == receipt)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_right_element_with_the_right_id_is_applied(string kind)
    {
        var (row, target, setter) = Arrange(kind);

        Send(setter, row.Message, SetterScene.Xml(row.Element));

        Assert.True(row.Applied(target));
        // Only the wrong-kind errors are ruled out here; another error logged while applying the
        // element does not fail the test.
        Assert.DoesNotContain(_scene.Errors, e => e.StartsWith("L'élément envoyé", StringComparison.Ordinal));
        if (row.Receipt is not null)
        {
            Assert.Single(Receipts(row.Receipt));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_element_of_another_kind_logs_the_wrong_kind_error_only(string kind)
    {
        var (row, target, setter) = Arrange(kind);
        var wrong = SetterScene.Xml(row.Element);
        // An element's name cannot be changed, so a new one is made in the same document. "color"
        // is wrong for every row but its own, which gets "colour".
        var renamed = wrong.OwnerDocument.CreateElement(kind == "color" ? "colour" : "color");
        foreach (XmlAttribute a in wrong.Attributes)
        {
            renamed.SetAttribute(a.Name, a.Value);
        }

        // With the attributes and the content copied, the id still matches and the name is the
        // only reason left to refuse.
        renamed.InnerXml = wrong.InnerXml;

        Send(setter, row.Message, renamed);

        // Exactly one error and nothing beside it, so the setter must give up at the kind check.
        Assert.Equal([row.WrongKind], _scene.Errors);
        Assert.False(row.Applied(target));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_element_for_another_id_is_ignored_silently(string kind)
    {
        var (row, target, setter) = Arrange(kind);
        var element = SetterScene.Xml(row.Element);
        // Name and content stay valid; only the id differs, and that is no error since the message
        // may be meant for another object.
        element.SetAttribute("id", "Quelqu'un d'autre");

        Send(setter, row.Message, element);

        Assert.Empty(_scene.Errors);
        Assert.False(row.Applied(target));
        Assert.True(target.ActiveSelf);
        // The receipt is logged even for a foreign id, so it has to come before the id is checked.
        if (row.Receipt is not null)
        {
            Assert.Single(Receipts(row.Receipt));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_argument_that_is_no_element_is_ignored_silently_after_the_receipt_line(string kind)
    {
        var (row, target, setter) = Arrange(kind);

        // The plain string equals the object's own id, to show that a matching text is not enough.
        Send(setter, row.Message, "Target");
        // The second argument is a text node where the element holds text ("false" for active),
        // otherwise null: vector2 starts with an x element and destroy is empty.
        Send(setter, row.Message, SetterScene.Xml(row.Element).FirstChild is XmlText text ? text : null);

        Assert.Empty(_scene.Errors);
        Assert.False(row.Applied(target));
        // Two sends, two receipts, for the setters that log one.
        Assert.Equal(row.Receipt is null ? 0 : 2, Receipts(row.Receipt).Count);
    }

    [Fact]
    public void The_table_covers_every_setter_class()
    {
        // Looks in the assembly that holds VexSetter and leaves out abstract classes. Reflection
        // promises no useful order, so both lists are sorted by name.
        var setterClasses = typeof(VexSetter).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(VexSetter)) && !t.IsAbstract)
            .Select(t => t.Name)
            .Order();
        var scene = new SceneObject(_scene.Engine, "Probe", _scene.MainCanvas);
        // Each row gets an object of its own, so components from one row cannot disturb the next.
        // Two rows for one class would also fail, as the lists would differ in length.
        var covered = Rows.Values.Select(r => r.Add(new SceneObject(_scene.Engine, "Target", scene)).GetType().Name).Order();

        Assert.Equal(setterClasses, covered);
    }
}
