using Balade.Platform.Hosting;
using Balade.Platform.Storage;
using Balade.Startup;

namespace Balade;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        StartupTrace.Mark("Main");
        StartupJitProfile.Start(args);

        var commandLine = new CommandLine();
        commandLine.Root.SetAction(parse =>
        {
            // The settings file lives in the data directory, so only the command line can move it.
            var data = DataDirectory.Resolve(commandLine.DataDirectory(parse));
            var errors = new List<string>();
            var fromFile = SettingsFile.Apply(new AppSettings(), Path.Combine(data.Root, SettingsFile.FileName), errors.Add);
            var settings = commandLine.Apply(parse, fromFile) with { DataDirectory = data.Root };
            return AppBoot.Run(settings, data, errors);
        });
        return commandLine.Root.Parse(args).Invoke();
    }
}
