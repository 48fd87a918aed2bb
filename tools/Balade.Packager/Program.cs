namespace Balade.Packager;

/// <summary>
/// balade-packager VISITS_FOLDER SERVER_FOLDER: publishes every visit of VISITS_FOLDER under
/// SERVER_FOLDER/mirelande/, as a content server serves it to the app.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is "-h" or "--help")
        {
            Console.Error.WriteLine("Usage: Balade.Packager VISITS_FOLDER SERVER_FOLDER");
            Console.Error.WriteLine("  Publishes every visit folder of VISITS_FOLDER (its NAME.config, version.txt and assets)");
            Console.Error.WriteLine("  under SERVER_FOLDER/mirelande/: bundles/NAME.dat, configfiles.zip, bundles/android/NAME.zip");
            Console.Error.WriteLine("  and, for a visit with a universal/ folder, bundles/universal/NAME.zip.");
            return args.Length == 1 && args[0] is "-h" or "--help" ? 0 : 2;
        }

        try
        {
            var published = VisitPackager.PublishAll(args[0], args[1]);
            foreach (var file in published)
            {
                Console.WriteLine(file);
            }

            return 0;
        }
        catch (PackagerException e)
        {
            Console.Error.WriteLine($"Balade.Packager: {e.Message}");
            return 1;
        }
    }
}
