using System.Xml;
using Balade.Core.Messages;
using Balade.Platform.Scene;
using Balade.Setters;

namespace Balade.Tests.Setters;

/// <summary>
/// A setter written the way a new one is: its element, its operation, one check of its content and its
/// own work, nothing else. The receipt line, the kind and id tests and the wrong-kind error are the base's.
/// </summary>
public sealed class StampSetter() : VexSetter("stamp", "tampon")
{
    public List<string> Stamps { get; } = [];

    public void SetStamp(object? pArgs) => Receive(pArgs);

    protected override void WriteReceipt() => Engine.Log.Warning(Name + ": Receive message to stamp");

    // An empty stamp is the document's error, whichever setter it was meant for.
    protected override void CheckForEverySetter(XmlElement element)
    {
        if (element.InnerText.Length == 0)
        {
            throw new FormatException("StampSetter.SetStamp: a stamp needs a text");
        }
    }

    protected override void OnAccepted(XmlElement element)
    {
        Stamps.Add(element.InnerText);
        onSetted();
    }
}

/// <summary>The acceptance step of the setter base, seen through a setter that has nothing but its own work.</summary>
public sealed class SetterBaseTests : IDisposable
{
    private const string Receipt = "Target: Receive message to stamp";

    private readonly SetterScene _scene = new();

    private readonly SceneObject _target;

    private readonly StampSetter _setter;

    public SetterBaseTests()
    {
        _target = _scene.CreateUi("Target", active: false);
        _setter = _target.AddComponent<StampSetter>();
        _setter.ActiveOnSet = true;
        _scene.Captured.Clear();
    }

    public void Dispose() => _scene.Dispose();

    private int Receipts => _scene.Captured.Entries.Count(e => e.Message == Receipt);

    // Delivered by name, as content delivers it.
    private void Send(object? argument) => VexaloHelper.InvokeIfExists(_setter, "SetStamp", [argument]);

    [Theory]
    [InlineData("""<stamp id="Target">A</stamp>""", true, null)]
    [InlineData("""<Stamp id="Target">A</Stamp>""", false, "L'élément envoyé n'est pas du type tampon")]
    [InlineData("""<tampon id="Target">A</tampon>""", false, "L'élément envoyé n'est pas du type tampon")]
    [InlineData("""<stamp id="target">A</stamp>""", false, null)]
    [InlineData("""<stamp id="Target ">A</stamp>""", false, null)]
    [InlineData("""<stamp>A</stamp>""", false, null)]
    public void Only_an_element_of_its_own_name_and_id_reaches_the_setters_work(string xml, bool accepted, string? error)
    {
        Send(SetterScene.Xml(xml));

        Assert.Equal(accepted ? ["A"] : Array.Empty<string>(), _setter.Stamps);
        Assert.Equal(accepted, _target.ActiveSelf);
        Assert.Equal(error is null ? [] : new[] { error }, _scene.Errors);
        Assert.Equal(1, Receipts);
    }

    [Fact]
    public void Anything_but_an_element_gets_the_receipt_line_and_nothing_more()
    {
        var text = SetterScene.Xml("""<stamp id="Target">A</stamp>""").FirstChild;

        Send(null);
        Send("Target");
        Send(text);

        Assert.Empty(_setter.Stamps);
        Assert.Empty(_scene.Errors);
        Assert.False(_target.ActiveSelf);
        Assert.Equal(3, Receipts);
    }

    [Fact]
    public void The_content_check_fails_every_setter_of_that_kind_but_no_other_kind()
    {
        var error = Assert.Throws<FormatException>(() => Send(SetterScene.Xml("""<stamp id="Quelqu'un d'autre"/>""")));
        Assert.Equal("StampSetter.SetStamp: a stamp needs a text", error.Message);

        _scene.Captured.Clear();
        Send(SetterScene.Xml("""<tampon id="Target"/>"""));
        Send(SetterScene.Xml("""<stamp id="Quelqu'un d'autre">B</stamp>"""));

        Assert.Equal(["L'élément envoyé n'est pas du type tampon"], _scene.Errors);
        Assert.Empty(_setter.Stamps);
    }

    [Fact]
    public void A_setter_with_an_Id_answers_to_that_Id_and_no_longer_to_its_object_name()
    {
        _setter.Id = "Carte";

        Send(SetterScene.Xml("""<stamp id="Target">A</stamp>"""));
        Send(SetterScene.Xml("""<stamp id="Carte">B</stamp>"""));

        Assert.Equal(["B"], _setter.Stamps);
    }
}
