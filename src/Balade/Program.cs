using Balade.Platform.Hosting;
using Balade.Platform.Storage;
using Balade.Startup;

namespace Balade;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Configure();
        StartupTrace.Mark("Main");

        // Opening the window is the longest step of start-up: this thread opens it first, while a worker reads
        // the command line and the settings, starts the log and the content server and prepares the engine.
        var windowOpening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = Task.Run(() => Read(args, windowOpening.Task));
        try
        {
            EarlyWindow.Open(args);
        }
        finally
        {
            windowOpening.TrySetResult();
        }

        var code = reading.GetAwaiter().GetResult()();
        StartupTrace.Mark("exit");
        return code;
    }

    /// <summary>Parses the command line and, for a run, sets its start going; returns what runs it on the window's thread.</summary>
    private static Func<int> Read(string[] args, Task windowOpening)
    {
        StartupJitProfile.Start(args);
        var commandLine = new CommandLine();
        AppStart? start = null;
        commandLine.Root.SetAction(_ => AppBoot.Run(start!));
        var parse = commandLine.Root.Parse(args);
        if (parse.Errors.Count == 0 && parse.Action == commandLine.Root.Action)
        {
            // The settings file lives in the data directory, so only the command line can move it.
            var data = DataDirectory.Resolve(commandLine.DataDirectory(parse));
            var errors = new List<string>();
            var fromFile = SettingsFile.Apply(new AppSettings(), Path.Combine(data.Root, SettingsFile.FileName), errors.Add);
            var settings = commandLine.Apply(parse, fromFile) with { DataDirectory = data.Root };
            start = AppBoot.Begin(settings, data, errors, windowOpening);
        }

        return () => parse.Invoke();
    }
}
