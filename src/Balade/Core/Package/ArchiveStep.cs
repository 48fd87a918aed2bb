namespace Balade.Core.Package;

/// <summary>
/// One archive of a package update: its folder part and name part, the stretch of the progress bar it
/// covers, the error line written when it fails, and the one top-level folder its archive must hold
/// (the packager writes "configfiles/" and the visit's name in lower case, as resource paths are).
/// </summary>
internal sealed record ArchiveStep(string FolderPart, string NamePart, float From, float To, string FailureMessage, string TopFolder)
{
    public const string ConfigFolder = "configfiles";

    /// <summary>True for the config archive, which carries the application documents.</summary>
    public bool IsConfig => FolderPart.Length == 0;

    /// <summary>Where the archive's top folder goes, relative to the data directory ("configfiles", "bundles/android/solvanes").</summary>
    public string TargetRelativePath => JoinPath(FolderPart, TopFolder);

    /// <summary>The archive's path relative to the data directory, without ".zip".</summary>
    public string RelativePath => JoinPath(FolderPart, NamePart);

    /// <summary>The config archive, the universal one for the visits that have it, then the visit's bundles; the bar runs from 0.1 to 0.9.</summary>
    public static IReadOnlyList<ArchiveStep> For(string visit, bool hasUniversal)
    {
        var folder = visit.ToLowerInvariant();
        var steps = new List<ArchiveStep> { new("", "configfiles", 0.1f, 0.2f, "loadBalade - DownloadError config files", ConfigFolder) };
        if (hasUniversal)
        {
            steps.Add(new("bundles/universal", visit, 0.2f, 0.5f, "loadBalade - DownloadError universal", folder));
        }

        steps.Add(new("bundles/android/", visit, hasUniversal ? 0.5f : 0.2f, 0.9f, "loadBalade - DownloadError config bundles", folder));
        return steps;
    }

    /// <summary>The visits whose package has extra bundles in "bundles/universal", whatever the letter case.</summary>
    public static bool HasUniversal(string visit) => visit.ToLowerInvariant() is "corvasse" or "lunerac";

    /// <summary>Joins like the platform's path join: a separator only when the first part lacks one; an empty first part gives the second.</summary>
    internal static string JoinPath(string first, string second) =>
        first.Length == 0 ? second : first.EndsWith('/') || first.EndsWith(Path.DirectorySeparatorChar) ? first + second : first + "/" + second;

    /// <summary>The bar's position at <paramref name="fraction"/> of this step.</summary>
    public float At(float fraction) => From + ((To - From) * fraction);
}
