/*
 * Checks which setter components a new layer receives, and in what order, from the
 * DefaultLayerBehaviours list held by the engine's services. The tests call the manager or the
 * layer factory on a small scene, then inspect the components. The last one checks what the list
 * itself refuses.
 */
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Setters;

namespace Balade.Tests.Layers;

/// <summary>The setters every new layer gets, as the layer factory finds them among the engine's services.</summary>
public sealed class DefaultLayerBehavioursTests : IDisposable
{
    private readonly LayerTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_layer_gets_the_activation_then_the_add_component_setter_and_keeps_one_it_already_has()
    {
        var fresh = new SceneObject(_scene.Engine, "Fresh", _scene.MainCanvas);
        var partly = new SceneObject(_scene.Engine, "Partly", _scene.MainCanvas);
        var own = partly.AddComponent<SetAddComponentScript>();

        _scene.Manager.addDefaultLayerBehaviour(fresh);
        _scene.Manager.addDefaultLayerBehaviour(partly);

        // Components come back in the order they were added, so the lists show that missing
        // setters are appended and that an existing one is neither duplicated nor moved.
        Assert.Equal([typeof(SetActiveScript), typeof(SetAddComponentScript)], fresh.GetComponents<Behaviour>().Select(c => c.GetType()));
        Assert.Equal([typeof(SetAddComponentScript), typeof(SetActiveScript)], partly.GetComponents<Behaviour>().Select(c => c.GetType()));
        Assert.Same(own, partly.GetComponent<SetAddComponentScript>());
    }

    [Fact]
    public void Without_the_list_among_the_services_a_new_layer_gets_no_setter_and_the_error_names_it()
    {
        // The list is removed before the layer is created; creation must still succeed, just
        // without setters, and log one error naming the layer.
        _scene.Engine.Services.Remove<DefaultLayerBehaviours>();
        _scene.Document("""<application><layer id="Card" type="SimpleUILayer" prefab="Prefabs/Screen"/></application>""");

        var layer = LayerFactory.For(_scene.Engine).createLayer(_scene.Layer("Card"), null);

        Assert.NotNull(layer);
        Assert.Null(layer!.GetComponent<SetActiveScript>());
        Assert.Null(layer.GetComponent<SetAddComponentScript>());
        Assert.Contains("LayerFactory.addDefaultLayerBehaviour: no default layer behaviours are set up; Card gets none", _scene.Captured.Errors);
    }

    /// <summary>
    /// The rows are a class that is no component, the component base class itself, and a component
    /// without a parameterless constructor. The first argument is valid, so the exception can come
    /// only from the second.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(NeedsAnArgument))]
    public void Only_a_component_class_the_factory_can_create_is_accepted(Type type)
    {
        Assert.Throws<ArgumentException>(() => new DefaultLayerBehaviours(typeof(SetActiveScript), type));
    }

    public sealed class NeedsAnArgument : Behaviour
    {
        public NeedsAnArgument(int count) => Count = count;

        public int Count { get; }
    }
}
