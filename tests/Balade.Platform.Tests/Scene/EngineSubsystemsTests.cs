/*
 * Checks that a new engine already carries its subsystems and that looking one up neither creates
 * nor replaces it. The theory takes pairs of delegates from `LookUps`, one that looks up and one
 * that removes the service, and runs them in that order on a fresh engine. The other tests add
 * cameras and canvases in different orders, or take the UI service away first, to show what
 * components do with the services they find.
 */
using Balade.Platform.Automation;
using Balade.Platform.Desktop;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Platform.Tests.Scene;

public class EngineSubsystemsTests
{
    /// <summary>Each subsystem's look-up and its removal from the services.</summary>
    public static TheoryData<string, Func<Engine, object>, Func<Engine, bool>> LookUps => new()
    {
        { nameof(UiSystem), e => UiSystem.For(e), e => e.Services.Remove<UiSystem>() },
        { nameof(UiSystem), e => EventSystem.For(e), e => e.Services.Remove<UiSystem>() },
        { nameof(WorldSystem), e => WorldSystem.Of(e), e => e.Services.Remove<WorldSystem>() },
        { nameof(TemplateLoader), e => TemplateLoader.For(e), e => e.Services.Remove<TemplateLoader>() },
        { nameof(SceneLookup), e => SceneLookup.Of(e), e => e.Services.Remove<SceneLookup>() },
        { nameof(KeepAwake), e => KeepAwake.For(e), e => e.Services.Remove<KeepAwake>() },
    };

    [Theory]
    [MemberData(nameof(LookUps))]
    public void A_new_engine_has_the_subsystem_and_a_look_up_never_makes_another(string service, Func<Engine, object> lookUp, Func<Engine, bool> remove)
    {
        var engine = new Engine(new ManualClock());
        var first = lookUp(engine);

        Assert.Same(first, lookUp(engine));
        // True means that the service was really there to remove. The look-up after it must throw;
        // a look-up that quietly made a new instance would pass the check for sameness above but
        // fail here.
        Assert.True(remove(engine));
        var error = Assert.Throws<InvalidOperationException>(() => lookUp(engine));
        // The message names the service that is missing, not the class that was asked:
        // `EventSystem.For` is listed under `UiSystem` and fails with that name.
        Assert.Contains("No " + service + " is installed on this engine", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void What_is_installed_does_not_depend_on_which_component_came_first()
    {
        var cameraFirst = new Engine(new ManualClock());
        // Both systems are fetched before any component exists, so the later comparison would show
        // it if adding a camera or a canvas had put in a new one.
        var world = WorldSystem.Of(cameraFirst);
        var ui = UiSystem.For(cameraFirst);
        new SceneObject(cameraFirst, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneObject(cameraFirst, "Canvas").AddComponent<Canvas>();

        var canvasFirst = new Engine(new ManualClock());
        new SceneObject(canvasFirst, "Canvas").AddComponent<Canvas>();
        new SceneObject(canvasFirst, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        Assert.Same(world, WorldSystem.Of(cameraFirst));
        Assert.Same(ui, UiSystem.For(cameraFirst));
        Assert.Single(UiSystem.For(cameraFirst).Canvases);
        Assert.Single(UiSystem.For(canvasFirst).Canvases);
        Assert.NotNull(Camera.Main(cameraFirst));
        Assert.NotNull(Camera.Main(canvasFirst));
    }

    [Fact]
    public void A_canvas_on_an_engine_whose_ui_was_removed_logs_the_missing_service_and_the_frame_goes_on()
    {
        var sink = new Diagnostics.CapturingLogSink();
        var log = new Diagnostics.Logger();
        log.AddSink(sink);
        var engine = new Engine(new ManualClock(), log);
        // The removal has to come before the canvas is added, so that the canvas finds no UI
        // service from its first call on.
        engine.Services.Remove<UiSystem>();

        new SceneObject(engine, "Canvas").AddComponent<Canvas>();
        engine.Tick();

        Assert.Contains(sink.Errors, e => e.Contains("No UiSystem is installed on this engine", StringComparison.Ordinal));
        // A count of 1 shows that the tick ran through and did not stop at the logged error.
        Assert.Equal(1, engine.Time.FrameCount);
    }
}
