using Balade.Checking;
using Balade.Core.App;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Startup;

/// <summary>
/// In development runs, the checker's findings for the loaded visit once its package is ready (for the classic kiosk,
/// once it is installed): one log line each, to the log file and the console, in the checker's file:line:column
/// form. They never stop the visit; the check takes a fraction of a second of one frame, once.
/// </summary>
internal static class DevVisitCheck
{
    public const string Prefix = "VisitCheck: ";

    public static IDisposable Watch(Engine engine, DataDirectory data, Logger log)
    {
        IDisposable? watch = null;
        watch = engine.Systems.Add(FramePhase.AfterFrame, nameof(DevVisitCheck), () =>
        {
            if (VexAppManager.mInstance is not { Stage: StartUpStage.LoadingDocument or StartUpStage.Done } manager)
            {
                return;
            }

            watch?.Dispose();
            var builtin = engine.Services.Get<AssetLoader>()?.Builtin.Root ?? BuiltinResources.DefaultRoot;
            Report(data.Root, manager.mBaladeName, builtin, log);
        });
        return watch;
    }

    public static void Report(string dataRoot, string visit, string builtinRoot, Logger log)
    {
        try
        {
            Print(LoadedVisitChecker.Check(dataRoot, visit, builtinRoot), visit, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error($"DevVisitCheck.Report: the visit {visit} could not be checked: {e.Message}");
        }
    }

    /// <summary>The classic kiosk's configuration, once it is installed in the data folder.</summary>
    public static void ReportKiosk(string dataFolder, string builtinRoot, Logger log)
    {
        try
        {
            Print(KioskChecker.Check(dataFolder, builtinRoot), dataFolder, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"DevVisitCheck.ReportKiosk: the kiosk in {dataFolder} could not be checked: {e.Message}");
        }
    }

    private static void Print(CheckResult result, string what, Logger log)
    {
        foreach (var diagnostic in result.Diagnostics)
        {
            log.Warning(Prefix + diagnostic);
        }

        log.Info($"{Prefix}{what}: {result.Errors} error(s), {result.Warnings} warning(s)");
    }
}
