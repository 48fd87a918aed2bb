using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        var engine = new Engine(log: log);
        engine.Types.Register(typeof(Program).Assembly);
        var root = new SceneObject(engine, "Root");
        _ = new SceneObject(engine, "MainCanvas", root);
        engine.Tick();
        foreach (var o in engine.Scene.AllObjects())
        {
            Console.WriteLine($"{o.Name} active={o.ActiveInHierarchy} children={o.ChildCount}");
        }

        return engine.ExitCode;
    }
}
