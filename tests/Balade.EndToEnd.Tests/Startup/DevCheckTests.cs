/*
 * Runs the app on small, deliberately faulty configurations written straight into its data folder,
 * and looks for the checker's lines in the printed output. The app never ends by itself here:
 * AppProcess.Start leaves it running, WaitFor polls its output, and the using declaration disposes
 * of it when the test returns. One test expects findings for a visit, one expects none without
 * --dev, and one covers the classic kiosk's configuration. The expected messages hold exact line
 * and column numbers, so changing the layout of the XML texts changes the results.
 */
using System.Diagnostics;
using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Startup;

/// <summary>The real program with --dev: the visit checker's findings for the visit it loads, and the visit goes on.</summary>
[Collection(WindowCollection.Name)]
public sealed class DevCheckTests : IDisposable
{
    private const string BrokenDocument = """
        <?xml version="1.0" encoding="utf-8"?>
        <application>
          <layer id="MainLayer" type="SimpleUILayer" prefab="broken/prefabs/page">
            <text id="Title"><fr>Bonjour</fr></text>
          </layer>
        </application>
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-devcheck-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Dev_PrintsTheFindingsOfTheLoadedVisit_OnceItsPackageIsReady_AndTheVisitGoesOn()
    {
        // An installed package whose main layer names a template the package lacks; no server to update it.
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Path.Combine(data, "configfiles"));
        Directory.CreateDirectory(Path.Combine(data, "bundles", "android", "broken"));
        File.WriteAllText(Path.Combine(data, "configfiles", "broken.config"), BrokenDocument);
        File.WriteAllText(Path.Combine(data, "bundles", "broken.dat"), "1");

        using var app = AppProcess.Start("--dev", "--visit", "broken", "--data-dir", data, "--content-url", "http://127.0.0.1:9/");
        // An exit also ends the wait, so a crash is not waited out for two minutes; the HasExited
        // check further down then fails the test.
        Assert.True(WaitFor(() => app.Output().Contains("VisitCheck: broken: ", StringComparison.Ordinal) || app.HasExited, TimeSpan.FromMinutes(2)),
            "no findings were printed:\n" + app.Output());
        Assert.True(WaitFor(() => app.Output().Contains("CreateLayer - SimpleUILayer", StringComparison.Ordinal) || app.HasExited, TimeSpan.FromMinutes(2)),
            "the visit did not go on to its main layer:\n" + app.Output());

        Assert.False(app.HasExited, app.Output());
        const string Finding = "VisitCheck: broken/broken.config:3:46: error: layer 'MainLayer': no template 'broken/prefabs/page' in the visit folder or the built-in resources";
        const string Summary = "VisitCheck: broken: 1 error(s), 0 warning(s)";
        Assert.Contains(Finding, app.Output(), StringComparison.Ordinal);
        Assert.Contains(Summary, app.Output(), StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data, "balade.log"));
        Assert.Contains(Finding, log, StringComparison.Ordinal);
        Assert.True(log.IndexOf("DownloadBalade.loadBalade", StringComparison.Ordinal) < log.IndexOf(Finding, StringComparison.Ordinal), "the check ran before the package was ready");
    }

    [WindowFact]
    public void WithoutDev_TheVisitIsNotChecked()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Path.Combine(data, "configfiles"));
        File.WriteAllText(Path.Combine(data, "configfiles", "broken.config"), BrokenDocument);
        Directory.CreateDirectory(Path.Combine(data, "bundles"));
        File.WriteAllText(Path.Combine(data, "bundles", "broken.dat"), "1");

        // Same faulty document as in the --dev test, so the missing option is what has to keep the
        // checker silent.
        using var app = AppProcess.Start("--visit", "broken", "--data-dir", data, "--content-url", "http://127.0.0.1:9/");
        // The absence of findings means something only once the visit has reached its main layer,
        // so the output is judged after that line.
        Assert.True(WaitFor(() => app.Output().Contains("CreateLayer - SimpleUILayer", StringComparison.Ordinal) || app.HasExited, TimeSpan.FromMinutes(2)),
            "the visit did not go on to its main layer:\n" + app.Output());

        Assert.DoesNotContain("VisitCheck:", app.Output(), StringComparison.Ordinal);
    }

    [WindowFact]
    public void Dev_ChecksTheClassicKiosksConfiguration_OnceItIsInstalled()
    {
        var data = Path.Combine(_folder, "data");
        // The kiosk reads its configuration from a data folder inside the data directory, and its
        // findings begin with that folder's path instead of a visit name.
        var kiosk = Path.Combine(data, "data");
        Directory.CreateDirectory(kiosk);
        File.WriteAllText(Path.Combine(kiosk, "config.xml"), """
            <?xml version="1.0" encoding="utf-8"?>
            <Application>
              <MainLayer>Accueil</MainLayer>
              <LayersList>
                <Layer name="Accueil" type="SimpleLayer">
                  <UIElem name="Titre" type="Titel"/>
                </Layer>
              </LayersList>
            </Application>
            """);

        using var app = AppProcess.Start("--classic", "--dev", "--data-dir", data);
        Assert.True(WaitFor(() => app.Output().Contains("VisitCheck: " + kiosk + ": ", StringComparison.Ordinal) || app.HasExited, TimeSpan.FromMinutes(2)),
            "no findings were printed:\n" + app.Output());

        Assert.Contains($"VisitCheck: {kiosk}/config.xml:6:28: error: <UIElem> 'Titre': unknown type 'Titel'", app.Output(), StringComparison.Ordinal);
        Assert.Contains($"VisitCheck: {kiosk}: 1 error(s), 0 warning(s)", app.Output(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Tests the condition before the clock, so it is tried at least once. A timeout gives false
    /// instead of an exception, which lets the caller's assertion add the app's output; that
    /// message is built after the wait and so holds what was printed meanwhile.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }
}
