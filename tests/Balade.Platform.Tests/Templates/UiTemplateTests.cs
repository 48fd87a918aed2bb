/*
 * Checks that a UI tree described in XML is built, runs its stored button call, and survives
 * writing, reading and cloning. Both tests start from the same Screen template through the base
 * class's Instantiate. The first reads the effect of the call from the Journal, and the second
 * compares TreeDump texts.
 */
using System.Numerics;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.Templates;

/// <summary>The engine's own UI classes through templates: rectangles replacing transforms, buttons with stored calls.</summary>
public class UiTemplateTests : TemplateTestBase
{
    private const string Screen = """
        <template>
          <object name="Screen" layer="5">
            <component type="RectTransform">
              <field name="SizeDelta" value="800 600"/>
            </component>
            <component type="Probe"/>
            <object name="Ok">
              <transform position="0 0 0"/>
              <component type="RectTransform">
                <field name="AnchorMin" value="0 0"/>
                <field name="AnchorMax" value="1 0"/>
                <field name="Pivot" value="0.5 0"/>
                <field name="AnchoredPosition" value="0 20"/>
                <field name="SizeDelta" value="-40 60"/>
              </component>
              <component type="Button">
                <field name="OnClick"><call target="." component="Probe" operation="fireWith" argument="ok"/></field>
              </component>
            </object>
          </object>
        </template>
        """;

    [Fact]
    public void A_rectangle_replaces_the_transform_and_a_button_runs_its_stored_calls()
    {
        var screen = Instantiate(Screen);
        var ok = screen.FindChild("Ok")!;

        var rect = Assert.IsType<RectTransform>(ok.Transform);
        Assert.Equal(new Vector2(0, 1), new Vector2(rect.AnchorMin.X, rect.AnchorMax.X));
        // The anchors span the parent's width of 800, so -40 leaves 760; vertically they coincide,
        // so 60 is the height itself.
        Assert.Equal(760f, rect.Width, 3);
        Assert.Equal(60f, rect.Height, 3);

        // Drops the lines Probe wrote while the tree was built, leaving only the button's call.
        Journal.Lines.Clear();
        ok.GetComponent<Button>()!.OnSubmit();
        // The target "." names the template's root, so Screen answers although the call is stored
        // on Ok.
        Assert.Equal(["fireWith Screen ok"], Journal.Lines);
    }

    [Fact]
    public void Ui_objects_survive_a_write_and_read_and_a_clone()
    {
        var screen = Instantiate(Screen);

        var copy = Instantiate(TemplateWriter.Write(screen));
        var clone = SceneCloner.Clone(screen);

        Assert.Equal(TreeDump.Of(screen), TreeDump.Of(copy));
        Assert.Equal(TreeDump.Of(screen), TreeDump.Of(clone));
        // The dumps show references only as paths, so this checks identity: the copy's call
        // targets the copy's own root.
        Assert.Same(copy, copy.FindChild("Ok")!.GetComponent<Button>()!.OnClick.Calls[0].Target);
    }
}
