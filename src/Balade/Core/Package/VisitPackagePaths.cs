using Balade.Platform;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>
/// Where the visit package lives on disk, all under the persistent data directory: resource bundles in
/// "bundles/android" (one "*.android" file per resource path, a ".dat" size file beside pictures), version
/// files in "bundles", application documents in "configfiles".
/// </summary>
public sealed record VisitPackagePaths(string DataRoot)
{
    public const string BundleExtension = ".android";

    public const string SidecarExtension = ".dat";

    /// <summary>The data directory joined with "bundles/android".</summary>
    public string BundlePath => Path.Combine(DataRoot, "bundles/android");

    /// <summary>"file:///" followed directly by <see cref="BundlePath"/>: four slashes before a rooted path.</summary>
    public string UrlBundlePath => "file:///" + BundlePath;

    public string BundleFile(string resourcePath) => Path.Combine(BundlePath, resourcePath + BundleExtension);

    public string SidecarFile(string resourcePath) => Path.Combine(BundlePath, resourcePath + SidecarExtension);

    public string VersionFile(string visit) => Path.Combine(DataRoot, "bundles", visit + ".dat");

    /// <summary>The visit's application document, unpacked from the configuration archive.</summary>
    public string ConfigFile(string visit) => Path.Combine(DataRoot, "configfiles", visit + ".config");

    /// <summary>The paths under the engine's data directory service (the platform's default when none is set).</summary>
    public static VisitPackagePaths For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new((engine.Services.Get<DataDirectory>() ?? DataDirectory.Resolve()).Root);
    }
}
