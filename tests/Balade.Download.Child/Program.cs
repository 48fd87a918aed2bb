using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;
using Balade.Platform.Templates;

// Balade.Download.Child DATA_DIR BASE_URL VISIT: runs the package update headless on the real clock and
// exits 0 once the package is loaded, 1 when the download screen shows its buttons.
if (args.Length != 3)
{
    Console.Error.WriteLine("Usage: Balade.Download.Child DATA_DIR BASE_URL VISIT");
    return 2;
}

var log = new Logger();
log.AddSink(new ConsoleLogSink());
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
