/*
 * Builds an engine for template tests, with a hand-moved clock, a readable log and an asset
 * resolver filled by the test. Parse reads XML against the types registered with that engine.
 * Instantiate parses in the same way and then builds the result in the engine.
 */
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

public abstract class TemplateTestBase
{
    protected TemplateTestBase()
    {
        Clock = new ManualClock();
        Log = new CapturingLogSink();
        var logger = new Logger();
        logger.AddSink(Log);
        Engine = new Engine(Clock, logger);
        Engine.Types.Register(typeof(Probe).Assembly);
        // Journal and Resolver already exist here, because property initialisers run before the
        // constructor body.
        Engine.Services.Set(Journal);
        Engine.Services.Set<Balade.Platform.Assets.IAssetResolver>(Resolver);
    }

    protected ManualClock Clock { get; }

    protected CapturingLogSink Log { get; }

    protected Engine Engine { get; }

    protected Journal Journal { get; } = new();

    protected DictionaryResolver Resolver { get; } = new();

    protected TemplateDefinition Parse(string xml, string source = "test.xml") => TemplateParser.Parse(Engine.Types, xml, source);

    protected SceneObject Instantiate(string xml, SceneObject? parent = null, string source = "test.xml") =>
        TemplateInstantiator.Instantiate(Engine, Parse(xml, source), parent);

    protected int ObjectCount => Engine.Scene.AllObjects().Count();

    protected void Tick()
    {
        Clock.Advance(0.05);
        Engine.Tick();
    }
}
