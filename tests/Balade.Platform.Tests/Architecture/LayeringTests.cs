using System.Reflection;

namespace Balade.Platform.Tests.Architecture;

public class LayeringTests
{
    [Fact]
    public void Engine_assembly_does_not_reference_the_window_library()
    {
        var references = typeof(Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? string.Empty);
        Assert.DoesNotContain(references, n => n.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("src/Balade.Platform")]
    [InlineData("src/Balade")]
    public void Engine_and_app_sources_never_name_raylib(string folder)
    {
        var root = Path.Combine(RepositoryRoot(), folder);
        var offenders = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f))
            .ToList();
        Assert.Empty(offenders);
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
