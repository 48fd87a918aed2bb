/*
 * Builds scenes through AppScene's chained calls and checks what comes out: where a layer from the
 * document is attached, how frames move the clock, and what an unbuilt part reports when it is
 * read. Each test disposes its scene when it ends.
 */
namespace Balade.Tests.Scenes;

/// <summary>The builder as docs/testing.md shows it: a scene of the app in one line.</summary>
public sealed class AppSceneTests
{
    private const string Document = """<application><layer id="Card" type="SimpleUILayer" prefab="Prefabs/UI/ModalCard"/></application>""";

    [Fact]
    public void A_layer_of_the_document_opens_on_the_main_canvas_of_a_one_line_scene()
    {
        using var scene = AppScene.Create().WithAppServices().WithBuiltin(useProgramResources: true).WithoutDownloader().WithRoot().WithManager().WithDocument(Document);

        // The null stands where a caller could choose the layer's place, and the layer is then
        // expected under the main canvas.
        var card = scene.Manager.createLayerFromXPath("application/layer[@id='Card']", null);
        scene.Frame();

        Assert.Same(scene.MainCanvas, card!.Parent);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void The_first_frame_is_one_step_in_and_each_frame_moves_the_clock_by_the_step()
    {
        using var scene = AppScene.Create().WithStep(0.2);

        scene.Frame();
        Assert.Equal(0.2, scene.Engine.Time.Time, 6);
        scene.Frames(2);
        // Three steps of 0.2 make 0.6, compared to six decimals because 0.2 has no exact binary
        // form.
        Assert.Equal(0.6, scene.Engine.Time.Time, 6);
        Assert.Equal(3, scene.Engine.Time.FrameCount);
    }

    [Fact]
    public void A_part_that_was_not_built_names_the_call_that_builds_it()
    {
        using var scene = AppScene.Create();

        var error = Assert.Throws<InvalidOperationException>(() => scene.Manager);
        Assert.Equal("this scene has no Manager: build it with WithManager()", error.Message);
    }
}
