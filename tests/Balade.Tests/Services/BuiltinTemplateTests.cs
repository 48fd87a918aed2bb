/*
 * Instantiates the built-in UI templates by path and checks their structure, their layout on a
 * 1280 by 720 screen and the messages their buttons send. UiScene prepares a scene with the UI
 * system, TemplateLoader creates the template under a parent, and a frame is run before positions
 * are read or clicks sent. The click test puts journal-writing stubs on the layer and on its
 * parent to see which of them receives the message.
 */
using System.Numerics;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Tests.Services;

public class BuiltinTemplateTests
{
    /// <summary>
    /// Each row gives a template path and the child paths it must contain. The first two have an
    /// empty list, so for them only the layer script, the size and the absence of errors are
    /// checked.
    /// </summary>
    public static TheoryData<string, string[]> Templates => new()
    {
        { "Prefabs/UI/SequenceLayerPanel", [] },
        { "Prefabs/UI/MultipleLayerPanel", [] },
        { "Prefabs/UI/SimpleUIPanel", ["Header/Title", "Body", "Picture", "Next", "Previous"] },
        { "Prefabs/UI/SimpleUITextPanel", ["Header/Title", "Body", "Next", "Previous"] },
        { "Prefabs/UI/ModalCard", ["Card/Title", "Card/Body", "Card/Close"] },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void EachTemplate_InstantiatesFullScreen_WithItsNamedObjects(string path, string[] named)
    {
        using var scene = UiScene();

        var layer = TemplateLoader.For(scene.Engine).Instantiate(path, scene.MainCanvas);
        scene.Frame();

        Assert.Empty(scene.Captured.Errors);
        Assert.NotNull(layer.GetComponent<MainLayerScript>());
        Assert.Equal(new Rect(0, 0, 1280, 720), ((RectTransform)layer.Transform).GetScreenRect());
        foreach (var name in named)
        {
            var o = layer.FindChild(name);
            Assert.NotNull(o);
            // Keeps what follows the last slash: "Header/Title" gives "Title". For "Body",
            // LastIndexOf returns -1, so the slice starts at 0 and keeps the whole name.
            var leaf = name[(name.LastIndexOf('/') + 1)..];
            switch (leaf)
            {
                case "Title" or "Body":
                    Assert.NotNull(o.GetComponent<Text>());
                    break;
                case "Picture":
                    Assert.NotNull(o.GetComponent<Image>());
                    break;
                // Reached by Next, Previous and Close, which need both the button and the
                // component that relays the message. A new kind of named object needs its own case
                // above, or it will be checked as a button.
                default:
                    Assert.NotNull(o.GetComponent<Button>());
                    Assert.NotNull(o.GetComponent<ClicSendMessageToFirstParent>());
                    break;
            }
        }
    }

    [Theory]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Next", "Suivant", "closeCurrentLayerNext")]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Previous", "Précédent", "closeCurrentLayerPrev")]
    [InlineData("Prefabs/UI/SimpleUITextPanel", "Next", "Suivant", "closeCurrentLayerNext")]
    [InlineData("Prefabs/UI/SimpleUITextPanel", "Previous", "Précédent", "closeCurrentLayerPrev")]
    [InlineData("Prefabs/UI/ModalCard", "Card/Close", "Fermer", "closeCurrentLayerNext")]
    public void AClickOnAButton_SendsItsClosingMessageOnceToTheLayer(string path, string button, string label, string message)
    {
        using var scene = UiScene();
        var journal = new List<string>();
        var sequence = scene.Create("Sequence", scene.MainCanvas);
        // The layer is placed inside this object, so it needs a rectangle of its own for the
        // button to have a usable screen position.
        sequence.AddComponent<RectTransform>().SetAll(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        sequence.AddComponent<LayerStub>().Journal = journal;
        var layer = TemplateLoader.For(scene.Engine).Instantiate(path, sequence);
        // Like a simple UI layer's controller, the layer answers only the next message.
        layer.AddComponent<SecondLayerStub>().Journal = journal;
        // Runs before the button's rectangle is read, as the click below is aimed at its centre.
        scene.Frame();
        var target = layer.FindChild(button)!;
        Assert.Equal(label, target.FindChild("Label")!.GetComponent<Text>()!.Value);

        // Clicks at a screen position and not on the button object, so the test also fails if
        // something else covers the button's centre.
        scene.Click(((RectTransform)target.Transform).GetScreenRect().Center);

        // The simple layer itself does not answer the previous message: it goes to the sequence above it.
        var receiver = message == "closeCurrentLayerPrev" ? "Sequence.LayerStub." : layer.Name + ".SecondLayerStub.";
        // Comparing the whole journal also proves a single delivery, since a second message or a
        // second receiver would add an entry.
        Assert.Equal([receiver + message], journal);
        Assert.Empty(scene.Captured.Errors);
    }

    /// <summary>
    /// Pairs parts that lie near each other in the same template, as paths from the layer's root.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Next", "Body")]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Previous", "Picture")]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Header", "Body")]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Picture", "Body")]
    [InlineData("Prefabs/UI/SimpleUITextPanel", "Next", "Body")]
    [InlineData("Prefabs/UI/SimpleUITextPanel", "Previous", "Body")]
    [InlineData("Prefabs/UI/ModalCard", "Card/Close", "Card/Body")]
    [InlineData("Prefabs/UI/ModalCard", "Card/Title", "Card/Body")]
    public void At1280By720_PartsStayOnScreen_WithoutOverlapping(string path, string first, string second)
    {
        using var scene = UiScene();
        var layer = TemplateLoader.For(scene.Engine).Instantiate(path, scene.MainCanvas);
        scene.Frame();
        var screen = new Rect(0, 0, 1280, 720);

        var a = ((RectTransform)layer.FindChild(first)!.Transform).GetScreenRect();
        var b = ((RectTransform)layer.FindChild(second)!.Transform).GetScreenRect();

        Assert.True(Inside(screen, a), $"{first} {a}");
        Assert.True(Inside(screen, b), $"{second} {b}");
        Assert.False(a.Overlaps(b), $"{first} {a} overlaps {second} {b}");
        // An empty rectangle could pass the checks above without being visible, so both sizes must
        // be positive as well.
        Assert.True(a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0);
    }

    /// <summary>
    /// Touching edges count as inside, so a part may reach exactly to the border of the screen.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin && inner.YMin >= outer.YMin && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static ServicesScene UiScene()
    {
        var scene = new ServicesScene();
        // The returned system is not needed here; the call is made for its effect on the engine,
        // before a template is instantiated.
        UiSystem.For(scene.Engine);
        return scene;
    }
}
