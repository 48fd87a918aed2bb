/*
 * Locates the source tree by walking up from the folder the tests run in to the nearest one that
 * holds Balade.slnx, and builds the resource paths on it.
 */
namespace Balade.Packager.Tests;

/// <summary>The source tree the tests run from: its built-in resources and demo visits.</summary>
public static class Repository
{
    /// <summary>
    /// Found once, when the type is initialised; a failure surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Builtin => Path.Combine(Root, "content", "builtin");

    public static string Visit(string name) => Path.Combine(Root, "content", "visits", name);

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Balade.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("the tests run outside the source tree: no Balade.slnx above " + AppContext.BaseDirectory);
    }
}
