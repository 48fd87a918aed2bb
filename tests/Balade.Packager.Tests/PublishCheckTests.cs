/*
 * Tests the command line from end to end on a MiniVisit, clean or with one misspelt text id. Run
 * calls Program.Run with string writers and hands back the exit code and both streams. Two folders
 * as arguments publish, and "check" only reports. The installed-package test goes further: it
 * publishes, unpacks the result as an app would, and checks that copy against the source folder's
 * findings.
 */
namespace Balade.Packager.Tests;

public sealed class PublishCheckTests
{
    /// <summary>
    /// The pair reaches as far as "Bienvenue" because other texts of the visit also start with the
    /// id 'Title'; only Intro's is to be broken.
    /// </summary>
    private const string BrokenFind = "<text id=\"Title\"><fr>Bienvenue";
    private const string BrokenReplace = "<text id=\"Titel\"><fr>Bienvenue";

    [Fact]
    public void AVisitWithErrors_IsNotPublished_AndTheErrorsArePrinted()
    {
        using var visit = new MiniVisit(MiniVisit.Name + ".config", BrokenFind, BrokenReplace);
        // Without --force, an error must stop the publishing.
        var (code, output, errors) = Run(visit.VisitsFolder, visit.ServerFolder);

        Assert.Equal(1, code);
        // Published paths go to the output and findings to the errors, so an empty output means
        // that nothing was listed as published.
        Assert.Empty(output);
        Assert.Contains($"{visit.PathOf("mini.config")}:{visit.LineOf("mini.config", BrokenReplace)}:", errors, StringComparison.Ordinal);
        Assert.Contains(": error: no text setter 'Titel' in mini/prefabs/page (layer 'Intro'); there are: Title", errors, StringComparison.Ordinal);
        Assert.Contains("nothing published: mini (1 error); fix them, or publish anyway with --force", errors, StringComparison.Ordinal);
        // The server folder must not even have been created.
        Assert.False(Directory.Exists(visit.ServerFolder));
    }

    /// <summary>
    /// With --force the same error becomes a warning and the exit code is 0.
    /// </summary>
    [Fact]
    public void Force_PublishesAVisitWithErrors_WithAWarning()
    {
        using var visit = new MiniVisit(MiniVisit.Name + ".config", BrokenFind, BrokenReplace);
        var (code, output, errors) = Run(visit.VisitsFolder, visit.ServerFolder, "--force");

        Assert.Equal(0, code);
        Assert.Contains("warning: publishing despite errors in mini (1 error) (--force)", errors, StringComparison.Ordinal);
        Assert.Contains("mirelande/bundles/android/mini.zip", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(visit.ServerFolder, "mirelande", "bundles", "android", "mini.zip")));
    }

    [Fact]
    public void ACleanVisit_IsPublished()
    {
        using var visit = new MiniVisit();
        var (code, output, errors) = Run(visit.VisitsFolder, visit.ServerFolder);

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        // Pins the whole list of published files and its order.
        Assert.Equal(["mirelande/configfiles.zip", "mirelande/bundles/mini.dat", "mirelande/bundles/android/mini.zip"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Check_PrintsTheFindings_AndFailsOnErrors(bool broken, int expectedCode)
    {
        using var visit = broken ? new MiniVisit(MiniVisit.Name + ".config", BrokenFind, BrokenReplace) : new MiniVisit();
        var (code, output, errors) = Run("check", visit.Folder, "--builtin", Repository.Builtin);

        Assert.Equal(expectedCode, code);
        // Unlike publishing, the check command prints its findings to the output.
        Assert.Equal("", errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(broken ? $"{visit.Folder}: 1 error, 0 warnings" : $"{visit.Folder}: 0 errors, 0 warnings", lines[^1]);
        // The broken visit gives its one finding and the summary, the clean one the summary alone.
        Assert.Equal(broken ? 2 : 1, lines.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheInstalledPackage_GivesTheSourceFoldersFindings_UnderItsPackagePaths(bool broken)
    {
        using var visit = broken ? new MiniVisit(MiniVisit.Name + ".config", BrokenFind, BrokenReplace) : new MiniVisit();
        // The flag lets the broken visit through as well, so both cases have a package to install.
        Assert.Equal(0, Run(visit.VisitsFolder, visit.ServerFolder, "--force").Code);

        // Installed as the app unpacks it: the documents and the bundles under the data directory.
        var data = Path.Combine(visit.ServerFolder, "..", "data");
        var mirelande = Path.Combine(visit.ServerFolder, "mirelande");
        // The order matters: extracting creates the target folders, and File.Copy below needs
        // data/bundles to exist already.
        System.IO.Compression.ZipFile.ExtractToDirectory(Path.Combine(mirelande, "configfiles.zip"), data);
        System.IO.Compression.ZipFile.ExtractToDirectory(Path.Combine(mirelande, "bundles", "android", "mini.zip"), Path.Combine(data, "bundles", "android"));
        File.Copy(Path.Combine(mirelande, "bundles", "mini.dat"), Path.Combine(data, "bundles", "mini.dat"));

        var result = Balade.Checking.LoadedVisitChecker.Check(data, MiniVisit.Name, Repository.Builtin);

        // The line and column are those of the source file, but the path is the one inside the
        // package, mini/mini.config.
        var expected = broken
            ? [$"mini/mini.config:{visit.LineOf("mini.config", BrokenReplace)}:{ColumnOf(visit, BrokenReplace)}: error: no text setter 'Titel' in mini/prefabs/page (layer 'Intro'); there are: Title (did you mean 'Title'?)"]
            : Array.Empty<string>();
        Assert.Equal(expected, result.Diagnostics.Select(d => d.ToString()));
    }

    /// <summary>
    /// Gives the 1-based column of the misspelt id; the text only selects the line. Six spaces and
    /// "&lt;text " come before it, so the index is 12 and the column 13.
    /// </summary>
    private static int ColumnOf(MiniVisit visit, string text)
    {
        // LineOf counts from 1 and the array from 0.
        var line = File.ReadAllLines(visit.PathOf("mini.config"))[visit.LineOf("mini.config", text) - 1];
        return line.IndexOf("id=\"Titel\"", StringComparison.Ordinal) + 1;
    }

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = Program.Run(args, output, errors);
        // Line breaks are made the same on each platform, because the tests split the output at
        // '\n'.
        return (code, output.ToString().Replace("\r\n", "\n", StringComparison.Ordinal), errors.ToString());
    }
}
