using Balade.Platform.Assets;
using Balade.Platform.Templates;
using Balade.Platform.Xml;

namespace Balade.Checking;

/// <summary>A template read and checked by the app's own parser.</summary>
internal sealed record CheckedTemplate(string ResourcePath, string DisplayPath, string FullPath, TemplateDefinition Definition)
{
    public SceneNode NewTree() => SceneNode.From(Definition.Root, DisplayPath);
}

/// <summary>
/// Reads each template file once with the app's <see cref="TemplateParser"/> and the app's type registry, so that
/// a class, field, value, reference or stored call the app would refuse is refused here, at the same line;
/// then looks for every asset the template names. A template that does not read is reported once.
/// </summary>
internal sealed class TemplateCatalog
{
    private readonly AppTypes _types;
    private readonly ResourceIndex _resources;
    private readonly DiagnosticList _diagnostics;
    private readonly Dictionary<string, CheckedTemplate?> _byFile = new(StringComparer.Ordinal);

    public TemplateCatalog(AppTypes types, ResourceIndex resources, DiagnosticList diagnostics)
    {
        _types = types;
        _resources = resources;
        _diagnostics = diagnostics;
    }

    /// <summary>Every template read so far that reads.</summary>
    public IEnumerable<CheckedTemplate> Templates => _byFile.Values.OfType<CheckedTemplate>();

    /// <summary>The template a hit leads to, or null when it does not read (already reported).</summary>
    public CheckedTemplate? Read(ResourceHit hit, string resourcePath)
    {
        if (_byFile.TryGetValue(hit.FullPath, out var known))
        {
            return known;
        }

        var template = Parse(hit.FullPath, hit.DisplayPath, resourcePath);
        _byFile[hit.FullPath] = template;
        if (template is not null)
        {
            CheckAssets(template);
        }

        return template;
    }

    private CheckedTemplate? Parse(string fullPath, string display, string resourcePath)
    {
        try
        {
            var document = SafeXml.Load(fullPath);
            if (document.DocumentElement?.Name == "scene")
            {
                _diagnostics.Error(display, document.DocumentElement, $"{resourcePath} is a scene file, not a template (its root element must be 'template')");
                return null;
            }

            var definition = TemplateParser.Read(_types.Registry, document, display);
            return new CheckedTemplate(resourcePath, display, fullPath, definition);
        }
        catch (XmlLoadException e)
        {
            _diagnostics.Error(display, e.Line, e.Column, e.Problem);
        }
        catch (TemplateException e)
        {
            _diagnostics.Error(display, e.Line, FirstColumn(fullPath, e.Line), e.Problem);
        }

        return null;
    }

    private void CheckAssets(CheckedTemplate template)
    {
        foreach (var asset in template.Definition.Assets)
        {
            var kind = KindOf(asset.AssetType);
            if (kind is null)
            {
                continue;
            }

            // Template assets go through the asset resolver, which tries the path as written and in lower case.
            if (_resources.Find(asset.Path, kind.Value, LetterCase.Folded, out var problem) is null)
            {
                _diagnostics.Error(template.DisplayPath, asset.Line, FirstColumn(template, asset.Line), problem);
            }
        }
    }

    private static AssetKind? KindOf(Type assetType)
    {
        if (assetType == typeof(Sprite) || assetType == typeof(Texture2D))
        {
            return AssetKind.Picture;
        }

        if (assetType == typeof(AudioClip))
        {
            return AssetKind.Audio;
        }

        if (assetType == typeof(FontAsset))
        {
            return AssetKind.Font;
        }

        if (assetType == typeof(TemplateDefinition))
        {
            return AssetKind.Template;
        }

        return assetType == typeof(TextAsset) ? AssetKind.Text : null;
    }

    public static int FirstColumn(CheckedTemplate template, int line) => FirstColumn(template.FullPath, line);

    /// <summary>The column of the first character of a line that is not white space: the element the parser reported.</summary>
    public static int FirstColumn(string file, int line)
    {
        if (line <= 0 || !File.Exists(file))
        {
            return 1;
        }

        var text = File.ReadLines(file).Skip(line - 1).FirstOrDefault();
        if (text is null)
        {
            return 1;
        }

        var index = 0;
        while (index < text.Length && char.IsWhiteSpace(text[index]))
        {
            index++;
        }

        return index + 1;
    }
}
