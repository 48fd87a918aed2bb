/*
 * Gives a test its own directory on the real disk, so that tests running in parallel cannot see
 * each other's files. The constructor creates it under a random name, the helpers build paths and
 * files below it, and Dispose removes the tree. The snapshot helper is independent of the instance
 * and takes any folder.
 */
namespace Balade.Platform.Tests.Storage;

/// <summary>A fresh folder under the system's temp folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The Path property hides the framework class of that name inside this type, hence the
        // full System.IO.Path.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "balade-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string WriteFile(string relative, string content) => WriteFile(relative, System.Text.Encoding.UTF8.GetBytes(content));

    public string WriteFile(string relative, byte[] content)
    {
        var file = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }

    /// <summary>Every file below the folder as "relative/path" → content, for comparing whole trees.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        // Ordinal order and forward slashes make snapshots comparable across cultures and systems;
        // a missing folder gives an empty snapshot.
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return result;
        }

        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            result[System.IO.Path.GetRelativePath(folder, file).Replace('\\', '/')] = Convert.ToBase64String(File.ReadAllBytes(file));
        }

        return result;
    }

    public void Dispose()
    {
        try
        {
            // An IOException, for instance from a file still open on Windows, is swallowed so that
            // cleanup does not fail a test; other exception types still surface.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
