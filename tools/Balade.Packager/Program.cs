/*
 * Command-line front end that checks visits and publishes them. Run chooses between help, the
 * check of one folder and publication, and returns the exit code: 0 for success, 1 for errors
 * found or a failed publication, 2 for a bad command line. Checking is left to KioskChecker and
 * VisitChecker, and the writing of files to VisitPackager. Both writers are passed in, so a caller
 * can run the tool without touching the console.
 */
using Balade.Checking;

namespace Balade.Packager;

/// <summary>
/// balade-packager VISITS_FOLDER SERVER_FOLDER [--force]: checks every visit of VISITS_FOLDER and publishes
/// them under SERVER_FOLDER/mirelande/, as a content server serves them to the app; a visit with errors stops
/// the publication unless --force is given.
/// balade-packager check VISIT_FOLDER [--builtin FOLDER]: the findings of one visit (or a kiosk's data folder), as file:line:column lines.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        // Help matches only as the sole argument and goes to the normal output; usage shown for a
        // bad command line goes to the error writer.
        if (args is ["-h" or "--help"])
        {
            Usage(output);
            return 0;
        }

        // A first argument of 'check' always selects this mode, so a visits folder of that name
        // has to be written as a path such as './check'.
        if (args is ["check", .. var rest])
        {
            return Check(rest, output, errors);
        }

        // The flag may stand anywhere, so it is taken out before the paths are counted. Any other
        // argument starting with '--' is rejected below.
        var force = args.Contains("--force");
        var paths = args.Where(a => a != "--force").ToArray();
        if (paths.Length != 2 || paths.Any(p => p.StartsWith("--", StringComparison.Ordinal)))
        {
            Usage(errors);
            return 2;
        }

        return Publish(paths[0], paths[1], force, output, errors);
    }

    private static void Usage(TextWriter writer)
    {
        writer.WriteLine("Usage: Balade.Packager VISITS_FOLDER SERVER_FOLDER [--force]");
        writer.WriteLine("  Checks, then publishes every visit folder of VISITS_FOLDER (its NAME.config, version.txt and assets)");
        writer.WriteLine("  under SERVER_FOLDER/mirelande/: bundles/NAME.dat, configfiles.zip, bundles/android/NAME.zip");
        writer.WriteLine("  and, for a visit with a universal/ folder, bundles/universal/NAME.zip.");
        writer.WriteLine("  A visit with errors is not published; --force publishes it anyway.");
        writer.WriteLine("Usage: Balade.Packager check VISIT_FOLDER|KIOSK_DATA_FOLDER [--builtin BUILTIN_FOLDER]");
        writer.WriteLine("  Reports every problem of one visit (or of a classic kiosk's data folder, the one with config.xml)");
        writer.WriteLine("  as file:line:column: error|warning: message;");
        writer.WriteLine("  the exit code is 1 when there are errors.");
    }

    private static int Check(string[] args, TextWriter output, TextWriter errors)
    {
        string? builtin = null;
        string? visit = null;
        for (var i = 0; i < args.Length; i++)
        {
            // A '--builtin' with no value after it fails this test and also the next one, because
            // of its dashes, and so ends in the usage text. When the option is repeated, the last
            // value wins.
            if (args[i] == "--builtin" && i + 1 < args.Length)
            {
                builtin = args[++i];
            }
            else if (visit is null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                visit = args[i];
            }
            else
            {
                Usage(errors);
                return 2;
            }
        }

        if (visit is null)
        {
            Usage(errors);
            return 2;
        }

        // Only a kiosk folder gets a computed built-in tree; for a visit, a missing option is
        // passed on as null.
        var result = KioskChecker.IsKioskFolder(visit)
            ? KioskChecker.Check(visit, builtin ?? KioskBuiltin(visit))
            : VisitChecker.Check(visit, builtin);
        Print(result, output);
        output.WriteLine($"{visit}: {Count(result.Errors, "error")}, {Count(result.Warnings, "warning")}");
        // Warnings alone leave the exit code at 0.
        return result.Errors > 0 ? 1 : 0;
    }

    /// <summary>The built-in tree a kiosk's data folder lies in (content/builtin/Classic/data), else the app's own.</summary>
    private static string KioskBuiltin(string dataFolder)
    {
        // Walks up from the parent of the data folder until GetDirectoryName returns null at the
        // root. For content/builtin/Classic/data it tries Classic, then accepts builtin if that
        // holds a UI folder. A trailing separator only adds one step, the data folder itself.
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(dataFolder)); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (Path.GetFileName(folder) == "builtin" && Directory.Exists(Path.Combine(folder, "UI")))
            {
                return folder;
            }
        }

        return Balade.Platform.Assets.BuiltinResources.DefaultRoot;
    }

    private static int Publish(string visitsFolder, string serverFolder, bool force, TextWriter output, TextWriter errors)
    {
        // A missing folder is not reported here: the checks are skipped and PublishAll raises the
        // error that is printed below.
        if (Directory.Exists(visitsFolder))
        {
            var failed = new List<string>();
            // Uses the same filter and order as PublishAll, so the visits checked are the ones
            // published.
            foreach (var visit in Directory.GetDirectories(visitsFolder).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.Ordinal))
            {
                var result = VisitChecker.Check(visit);
                // Findings go to the error writer, which leaves the normal output as a plain list
                // of published files.
                Print(result, errors);
                if (result.Errors > 0)
                {
                    failed.Add($"{Path.GetFileName(visit)} ({Count(result.Errors, "error")})");
                }
            }

            // All visits are checked before this point, so one run reports every failing visit,
            // and a single failure holds back all of them.
            if (failed.Count > 0 && !force)
            {
                errors.WriteLine($"Balade.Packager: nothing published: {string.Join(", ", failed)}; fix them, or publish anyway with --force");
                return 1;
            }

            if (failed.Count > 0)
            {
                errors.WriteLine($"Balade.Packager: warning: publishing despite errors in {string.Join(", ", failed)} (--force)");
            }
        }

        // Only PackagerException becomes a message with exit code 1; other exceptions, such as I/O
        // errors, leave this method. The packager's own checks still apply under --force.
        try
        {
            // The list comes back only once everything is written, so a failure midway prints no
            // paths even if some files already exist.
            foreach (var file in VisitPackager.PublishAll(visitsFolder, serverFolder))
            {
                output.WriteLine(file);
            }

            return 0;
        }
        catch (PackagerException e)
        {
            errors.WriteLine($"Balade.Packager: {e.Message}");
            return 1;
        }
    }

    private static void Print(CheckResult result, TextWriter writer)
    {
        foreach (var diagnostic in result.Diagnostics)
        {
            writer.WriteLine(diagnostic.ToString());
        }
    }

    /// <summary>
    /// Zero takes the plural, as in '0 errors'.
    /// </summary>
    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
