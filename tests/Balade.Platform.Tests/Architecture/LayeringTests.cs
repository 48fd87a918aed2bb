/*
 * Keeps raylib out of the engine at three levels: the references of the compiled assembly, the
 * references declared in its project file, and the banned-symbols analyzer, which is checked for
 * the app as well. The project files are read as XML from the source tree, which RepositoryRoot
 * finds by walking up from the test binaries, so these tests only work when run from inside a
 * checkout.
 */
using System.Reflection;

namespace Balade.Platform.Tests.Architecture;

public class LayeringTests
{
    [Fact]
    public void Engine_assembly_does_not_reference_the_window_library()
    {
        // The C# compiler records only the assemblies whose types are really used. A package that
        // is declared but not yet used does not show here, which is why the project file is
        // checked separately.
        var references = typeof(Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? string.Empty);
        Assert.DoesNotContain(references, n => n.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    // The build refuses raylib in the engine and the app (RS0030), but an analyzer without its list of banned
    // symbols passes silently: each project must keep both.
    [Theory]
    [InlineData("src/Balade.Platform/Balade.Platform.csproj")]
    [InlineData("src/Balade/Balade.csproj")]
    public void Engine_and_app_builds_ban_raylib(string projectPath)
    {
        var path = Path.Combine(RepositoryRoot(), projectPath);
        var project = System.Xml.Linq.XDocument.Load(path);
        var items = project.Descendants().Select(e => (e.Name.LocalName, Include: (string?)e.Attribute("Include") ?? string.Empty)).ToList();
        Assert.Contains(items, i => i.LocalName == "PackageReference" && i.Include == "Microsoft.CodeAnalysis.BannedApiAnalyzers");
        // Include is relative to the project file, so each path is resolved against that file's
        // folder and not the current directory.
        var banned = items.Where(i => i.LocalName == "AdditionalFiles" && Path.GetFileName(i.Include).StartsWith("BannedSymbols", StringComparison.Ordinal))
            .Select(i => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, i.Include)))
            .ToList();
        Assert.Contains(banned, f => File.ReadLines(f).Any(l => l.StartsWith("N:Raylib_cs;", StringComparison.Ordinal) || l == "N:Raylib_cs"));
    }

    [Fact]
    public void Engine_project_file_has_no_raylib_package()
    {
        var project = System.Xml.Linq.XDocument.Load(Path.Combine(RepositoryRoot(), "src/Balade.Platform/Balade.Platform.csproj"));
        var references = project.Descendants()
            .Where(e => e.Name.LocalName is "PackageReference" or "ProjectReference")
            .Select(e => (string?)e.Attribute("Include") ?? string.Empty);
        Assert.DoesNotContain(references, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Climbs from the folder of the test assembly to the first one that holds Balade.slnx. At the
    /// root of the drive GetDirectoryName gives null, which ends the loop and leads to the
    /// exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = Path.GetDirectoryName(Assembly.GetExecutingAssembly().Location);
        while (dir is not null && !File.Exists(Path.Combine(dir, "Balade.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new InvalidOperationException("Balade.slnx not found above the test binaries.");
    }
}
