/*
 * Builds a layer tree from an XML document, clicks the buttons of its screens and checks which
 * screens are still alive. MainLayer sets up the scene and creates the sequence, ClickButton turns
 * a button into a mouse press and release at its centre, and Screens reads the outcome back. Each
 * click spends whole frames, so the assertions look at the tree after the engine has run, not in
 * the middle of a frame.
 */
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Services;

/// <summary>Screens built from an application document with the built-in templates, driven by clicks at 1280 × 720.</summary>
public class ScreensEndToEndTests
{
    /// <summary>
    /// Info stands beside MainLayer, not inside it, so creating the sequence leaves it out and the
    /// modal test reaches it by its own path.
    /// </summary>
    private const string Document = """
        <application>
          <layer id="MainLayer" type="SequenceLayer">
            <layer id="Accueil" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUIPanel"/>
            <layer id="Lande" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUITextPanel"/>
            <layer id="Fin" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUIPanel"/>
          </layer>
          <layer id="Info" type="SimpleUILayer" prefab="Prefabs/UI/ModalCard"/>
        </application>
        """;

    [Fact]
    public void NextButtons_WalkASequenceOfThreeScreens_AndTheLastOneClosesIt()
    {
        using var scene = MainLayer(out var main);

        Assert.Equal(["Accueil"], Screens(main));
        ClickButton(scene, main.FindChild("Accueil/Next")!);
        Assert.Equal(["Lande"], Screens(main));
        ClickButton(scene, main.FindChild("Lande/Next")!);
        Assert.Equal(["Fin"], Screens(main));
        ClickButton(scene, main.FindChild("Fin/Next")!);

        Assert.True(main.IsDestroyed);
        Assert.Contains("ManageSequenceLayer.closeNext - destroy: MainLayer", scene.Captured.Infos);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void AModalCardOverTheSequence_ClosesWithoutMovingIt()
    {
        using var scene = MainLayer(out var main);
        var panel = scene.Create("PanelModal1", scene.MainCanvas);
        panel.AddComponent<RectTransform>().SetAll(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new(0.5f, 0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        // The launcher hangs under Accueil, yet the launched layer is expected as the single child
        // of PanelModal1.
        var launcher = scene.Create("Info", main.FindChild("Accueil")!).AddComponent<VexLaunchLayer>();
        launcher.setModalPath("application/layer[@id='Info']");
        launcher.launchLayer();
        var modal = Assert.Single(panel.Children);
        // Set by hand once the layer exists; the closing line checked below ends in "Modal".
        modal.GetComponent<ManageSimpleUILayer>()!.mIsModal = true;
        scene.Frame();

        ClickButton(scene, modal.FindChild("Card/Close")!);

        Assert.True(modal.IsDestroyed);
        Assert.Equal(["Accueil"], Screens(main));
        Assert.Contains("ManageSimpleUILayer - closeCurrentLayerNext - Modal", scene.Captured.Infos);
    }

    private static ServicesScene MainLayer(out SceneObject main)
    {
        var scene = new ServicesScene();
        UiSystem.For(scene.Engine);
        scene.Document(Document);
        main = scene.Manager.createLayer(scene.Manager.mDocXML!.SelectSingleNode("/application/layer[@id='MainLayer']"), null)!;
        scene.Frames(2);
        return scene;
    }

    /// <summary>
    /// A destroyed screen that is still listed among the children does not count.
    /// </summary>
    private static string[] Screens(SceneObject sequence) => [.. sequence.Children.Where(c => !c.IsDestroyed).Select(c => c.Name)];

    /// <summary>
    /// Three frames pass in all: press, release and one more. The button needs a RectTransform, or
    /// the cast throws.
    /// </summary>
    private static void ClickButton(ServicesScene scene, SceneObject button)
    {
        scene.Click(((RectTransform)button.Transform).GetScreenRect().Center);
        scene.Frame();
    }
}
