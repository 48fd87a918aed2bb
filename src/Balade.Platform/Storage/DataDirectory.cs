namespace Balade.Platform.Storage;

/// <summary>
/// The persistent data directory, where the visit package, settings and logs live. By the platform's
/// convention: $XDG_DATA_HOME/balade on Linux (~/.local/share/balade when unset), the local application
/// data folder on Windows, Application Support on macOS; a setting may name another folder.
/// </summary>
public sealed class DataDirectory
{
    public const string FolderName = "balade";

    public DataDirectory(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The folder itself, without a trailing separator.</summary>
    public string Root { get; }

    /// <summary>The data directory chosen by <paramref name="overridePath"/>, else the platform's default.</summary>
    public static DataDirectory Resolve(string? overridePath = null) =>
        new(string.IsNullOrWhiteSpace(overridePath) ? DefaultRoot(Environment.GetEnvironmentVariable) : overridePath);

    /// <summary>The platform's default, reading the environment through <paramref name="environment"/>.</summary>
    public static string DefaultRoot(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", FolderName);
        }

        // The XDG rules say a relative value is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, FolderName)
            : Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>Creates the folder (and its parents) if missing.</summary>
    public DataDirectory EnsureExists()
    {
        Directory.CreateDirectory(Root);
        return this;
    }

    /// <summary>
    /// The full path of <paramref name="relativePath"/> (forward or back slashes) inside the data directory.
    /// A path that would lead outside it (a ".." climbing out, an absolute path) raises <see cref="ArgumentException"/>.
    /// </summary>
    public string GetPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var relative = relativePath.Replace('\\', '/').TrimStart('/');
        if (relative.Length >= 2 && relative[1] == ':' && char.IsAsciiLetter(relative[0]))
        {
            throw new ArgumentException($"'{relativePath}' is not a path inside the data directory");
        }

        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!IsInside(full))
        {
            throw new ArgumentException($"'{relativePath}' is not a path inside the data directory");
        }

        return full;
    }

    /// <summary>True when <paramref name="fullPath"/> is the data directory or lies below it.</summary>
    public bool IsInside(string fullPath)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(fullPath));
        return string.Equals(full, Root, StringComparison.Ordinal)
            || full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public override string ToString() => Root;
}
