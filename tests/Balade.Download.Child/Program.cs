using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;
using Balade.Platform.Templates;

// Balade.Download.Child DATA_DIR BASE_URL VISIT [PAUSE_AT [OCCURRENCE]]: runs the package update headless on
// the real clock and exits 0 once the package is loaded, 1 when the download screen shows its buttons.
// With PAUSE_AT, the update stops for good at the OCCURRENCE-th (default first) log line starting with it,
// after writing "CHILD-PAUSED", so that a test can kill it at that exact step.
if (args.Length is < 3 or > 5)
{
    Console.Error.WriteLine("Usage: Balade.Download.Child DATA_DIR BASE_URL VISIT [PAUSE_AT [OCCURRENCE]]");
    return 2;
}

var log = new Logger();
log.AddSink(new ConsoleLogSink());
if (args.Length >= 4)
{
    log.AddSink(new PauseSink(args[3], args.Length == 5 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 1));
}

var engine = new Engine(log: log);
engine.Types.Register(typeof(DownloadBalade).Assembly);
AssetLoader.Install(engine);
engine.Services.Set(new DataDirectory(args[0]));
engine.Services.Set(new VisitPackageSettings { ContentBaseUrl = args[1] });
var manager = TemplateLoader.For(engine).Instantiate("Prefabs/VexBaladeManager");
manager.Name = "VexBaladeManager";
var downloader = manager.GetComponent<DownloadBalade>()!;
DownloadBalade.startDownload(args[2]);
while (true)
{
    engine.Tick();
    if (DownloadBalade.isBaladeLoaded())
    {
        return 0;
    }

    if (downloader.mButtons!.ActiveSelf)
    {
        return 1;
    }

    Thread.Sleep(5);
}

/// <summary>Holds the thread that writes the chosen line, where it stands, until the process is killed.</summary>
internal sealed class PauseSink(string prefix, int occurrence) : ILogSink
{
    private int _seen;

    public void Write(in LogEntry entry)
    {
        if (!entry.Message.StartsWith(prefix, StringComparison.Ordinal) || ++_seen != occurrence)
        {
            return;
        }

        Console.Out.WriteLine("CHILD-PAUSED");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
