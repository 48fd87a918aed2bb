using System.Globalization;
using System.Xml;
using Balade.Platform.Assets;
using Balade.Platform.Xml;

namespace Balade.Checking;

/// <summary>The findings of one visit, sorted by file and position.</summary>
public sealed record CheckResult(IReadOnlyList<Diagnostic> Diagnostics)
{
    public int Errors => Diagnostics.Count(d => d.Severity == Severity.Error);

    public int Warnings => Diagnostics.Count(d => d.Severity == Severity.Warning);
}

/// <summary>
/// Checks a visit folder (NAME/ with NAME.config, version.txt and its assets) before it is published: the
/// application document as the app reads it, the templates through the app's own parser and type registry, the
/// resource paths against the visit's files and the built-in resources, and the assets nothing uses.
/// </summary>
public static class VisitChecker
{
    private static readonly Lazy<AppTypes> Types = new(() => new AppTypes());

    /// <param name="visitFolder">The visit folder, as the paths of the findings should show it.</param>
    /// <param name="builtinRoot">The built-in resources; null looks for content/builtin beside the visits folder, then next to the program.</param>
    /// <param name="displayRoot">What the findings show for the visit folder, when not the folder as given.</param>
    public static CheckResult Check(string visitFolder, string? builtinRoot = null, string? displayRoot = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(visitFolder);
        var folder = Path.GetFullPath(visitFolder.TrimEnd('/', '\\'));
        var display = displayRoot ?? visitFolder.TrimEnd('/', '\\');
        var diagnostics = new DiagnosticList();
        var name = Path.GetFileName(folder);
        if (!Directory.Exists(folder))
        {
            diagnostics.Error(display, 1, 1, "the visit folder does not exist");
            return Result(diagnostics);
        }

        var builtin = builtinRoot ?? FindBuiltin(folder);

        // The built-in visit has no package: its document is the text resource NAME/NAME of the built-in tree,
        // and its assets are built-in resources.
        var isBuiltinVisit = IsBuiltinVisit(folder, name, builtin);
        var configFile = Path.Combine(folder, name + (isBuiltinVisit ? BuiltinDocumentExtension : ".config"));
        var versionFile = Path.Combine(folder, VisitSource.VersionFileName);
        if (!isBuiltinVisit)
        {
            CheckVersion(versionFile, Path.Combine(display, VisitSource.VersionFileName), diagnostics);
        }

        var resources = new ResourceIndex(name, folder, display, builtin, DisplayOf(builtin), [configFile, versionFile], diagnostics);
        var templates = new TemplateCatalog(Types.Value, resources, diagnostics);
        if (File.Exists(configFile))
        {
            new ApplicationChecker(Types.Value, resources, templates, diagnostics, Path.Combine(display, Path.GetFileName(configFile))).Check(configFile);
        }
        else
        {
            diagnostics.Error(display, 1, 1, $"the application document {name}.config is missing");
        }

        // Every template of the visit reads, used or not; then what nothing names.
        foreach (var asset in resources.VisitAssets.Where(a => a.Extension == ".xml").ToList())
        {
            var document = TryLoad(asset.FullPath);
            if (document?.DocumentElement?.Name is "template" or null)
            {
                templates.Read(new ResourceHit(asset.FullPath, asset.DisplayPath, IsBuiltin: false), asset.ResourcePath);
            }

            if (document is not null)
            {
                NoteMentions(document, resources);
            }
        }

        foreach (var asset in resources.VisitAssets.Where(a => !resources.IsUsed(a)).OrderBy(a => a.DisplayPath, StringComparer.Ordinal))
        {
            diagnostics.Warning(asset.DisplayPath, 1, 1, $"nothing in the visit uses {asset.ResourcePath}; the package carries it for nothing");
        }

        return Result(diagnostics);
    }

    private const string BuiltinDocumentExtension = ".xml";

    /// <summary>A folder NAME of the built-in resources holding NAME.xml and no NAME.config: a visit that ships inside the app.</summary>
    public static bool IsBuiltinVisit(string folder, string name, string builtinRoot) =>
        !File.Exists(Path.Combine(folder, name + ".config"))
        && File.Exists(Path.Combine(folder, name + BuiltinDocumentExtension))
        && string.Equals(Path.GetFullPath(Path.Combine(builtinRoot, name)).TrimEnd('/'), Path.GetFullPath(folder).TrimEnd('/'), StringComparison.Ordinal);

    private static CheckResult Result(DiagnosticList diagnostics) =>
        new([.. diagnostics.Items.OrderBy(d => d.File, StringComparer.Ordinal).ThenBy(d => d.Line).ThenBy(d => d.Column)]);

    private static void CheckVersion(string file, string display, DiagnosticList diagnostics)
    {
        if (!File.Exists(file))
        {
            diagnostics.Error(display, 1, 1, "version.txt is missing; the packager needs the visit's version number");
        }
        else if (!int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version <= 0)
        {
            diagnostics.Error(display, 1, 1, "a positive decimal version number is expected");
        }
    }

    /// <summary>content/builtin beside content/visits/NAME, else the resources next to the program.</summary>
    public static string FindBuiltin(string visitFolder)
    {
        var content = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(visitFolder)));
        if (content is not null && Directory.Exists(Path.Combine(content, "builtin")))
        {
            return Path.Combine(content, "builtin");
        }

        return BuiltinResources.DefaultRoot;
    }

    private static string DisplayOf(string folder)
    {
        var full = Path.GetFullPath(folder);
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
    }

    private static XmlDocument? TryLoad(string file)
    {
        try
        {
            return SafeXml.Load(file);
        }
        catch (XmlLoadException)
        {
            // Not even well-formed: the template parser says where.
            return null;
        }
    }

    private static void NoteMentions(XmlNode node, ResourceIndex resources)
    {
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child is XmlElement element)
            {
                foreach (XmlAttribute attribute in element.Attributes)
                {
                    resources.NoteMention(attribute.Value);
                }

                NoteMentions(element, resources);
            }
            else if (child.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
            {
                resources.NoteMention(child.Value ?? string.Empty);
            }
        }
    }
}
