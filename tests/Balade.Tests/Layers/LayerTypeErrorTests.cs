/*
 * Opens layers whose type is misspelt, wrongly cased or absent, and checks that createLayer logs
 * an error naming the layer and the type it was given.
 */
namespace Balade.Tests.Layers;

/// <summary>A misspelt layer type leaves nothing on screen: the log names the layer and the type.</summary>
public sealed class LayerTypeErrorTests : IDisposable
{
    /// <summary>
    /// The bad types are a typo on an outer layer, a lower-case first letter on a page inside a
    /// valid sequence, and a missing attribute, which is reported as an empty type.
    /// </summary>
    private const string Document = """
        <application>
          <layer id="MainLayer" type="SequenceLyer">
            <layer id="A" type="SimpleUILayer" prefab="Prefabs/Screen"/>
          </layer>
          <layer id="Tour" type="SequenceLayer">
            <layer id="Welcome" type="simpleUILayer" prefab="Prefabs/Screen"/>
          </layer>
          <layer id="Untyped"/>
        </application>
        """;

    private readonly LayerTestScene _scene = new();

    public LayerTypeErrorTests() => _scene.Document(Document);

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("MainLayer", "MainLayer", "SequenceLyer")]
    [InlineData("Tour", "Welcome", "simpleUILayer")]
    [InlineData("Untyped", "Untyped", "")]
    public void A_layer_of_an_unknown_type_is_logged_with_its_id_and_type(string opened, string id, string type)
    {
        // For Tour the opened layer has a valid type, and the error comes from its page Welcome,
        // so the opened id and the logged id differ.
        _scene.Manager.createLayer(_scene.Layer(opened), null);
        _scene.Frame();

        var error = Assert.Single(_scene.Captured.Errors, e => e.Contains($"layer '{id}'", StringComparison.Ordinal));
        Assert.Equal($"VexAppManager.createLayer: layer '{id}' has the type '{type}', which is no layer type (SequenceLayer, SimpleUILayer, MultipleLayer, 3DLayer, ExternalLayer); nothing is created", error);
    }
}
