using System.CommandLine;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Startup;

namespace Balade;

public static class Program
{
    public static int Main(string[] args)
    {
        var commandLine = new CommandLine();
        commandLine.Root.SetAction(parse =>
        {
            var settings = commandLine.Apply(parse, new AppSettings());
            return Run(settings);
        });
        return commandLine.Root.Parse(args).Invoke();
    }

    private static int Run(AppSettings settings)
    {
        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        var engine = new Engine(log: log);
        engine.Types.Register(typeof(Program).Assembly);
        var root = new SceneObject(engine, "Root");
        _ = new SceneObject(engine, "MainCanvas", root);
        engine.Tick();
        log.Info($"Program.Run: visit {settings.Visit}, language {settings.Language}");
        foreach (var o in engine.Scene.AllObjects())
        {
            log.Info($"Program.Run: {o.Name} active={o.ActiveInHierarchy} children={o.ChildCount}");
        }

        return engine.ExitCode;
    }
}
