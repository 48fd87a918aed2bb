using System.Text;

namespace Balade.Platform.Storage;

/// <summary>
/// File and folder operations for the data directory. Reads of missing files report absence instead of
/// raising; writes create missing folders; whole-file replacements go through <see cref="AtomicFile"/>.
/// </summary>
public static class FileStore
{
    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public static bool FileExists(string path) => File.Exists(path);

    public static bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>The files directly in <paramref name="folder"/>, sorted by name; none when it does not exist.</summary>
    public static IReadOnlyList<string> ListFiles(string folder, string pattern = "*", bool recursive = false)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.GetFiles(folder, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static IReadOnlyList<string> ListDirectories(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var folders = Directory.GetDirectories(folder);
        Array.Sort(folders, StringComparer.Ordinal);
        return folders;
    }

    public static bool TryReadAllBytes(string path, out byte[] content, out string error)
    {
        try
        {
            content = File.ReadAllBytes(path);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            content = [];
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads the file as UTF-8 (a byte order mark is dropped).</summary>
    public static bool TryReadAllText(string path, out string text, out string error)
    {
        if (TryReadAllBytes(path, out var bytes, out error))
        {
            text = DecodeUtf8(bytes);
            return true;
        }

        text = string.Empty;
        return false;
    }

    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Writes the file in place, creating its folder.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        CreateParent(path);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(content);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void AppendAllText(string path, string text)
    {
        CreateParent(path);
        File.AppendAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    public static void WriteAtomic(string path, ReadOnlySpan<byte> content) => AtomicFile.WriteAllBytes(path, content);

    public static void WriteAtomic(string path, string text) => AtomicFile.WriteAllText(path, text);

    /// <summary>Deletes the file if it exists.</summary>
    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Deletes the folder and everything in it, if it exists.</summary>
    public static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Empties the folder, keeping the folder itself.</summary>
    public static void ClearDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(path))
        {
            File.Delete(file);
        }

        foreach (var folder in Directory.GetDirectories(path))
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is not null)
            {
                // A link to a folder elsewhere: remove the link, not what it points to.
                info.Delete();
                continue;
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    private static void CreateParent(string path)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent))
        {
            Directory.CreateDirectory(parent);
        }
    }
}
