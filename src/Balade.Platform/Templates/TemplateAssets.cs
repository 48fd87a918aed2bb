using Balade.Platform.Assets;
using Balade.Platform.Types;

namespace Balade.Platform.Templates;

/// <summary>
/// Lets the asset loader hand out templates as <see cref="TemplateDefinition"/>s, so that a component
/// field of that type can name a template by resource path (<c>asset="Prefabs/POIPano"</c>).
/// </summary>
public static class TemplateAssets
{
    public static void RegisterDecoder(AssetDecoderTable table, TypeRegistry types)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(types);
        table.Register(typeof(TemplateDefinition), AssetDecoderTable.TemplateExtensions, source =>
        {
            try
            {
                return TemplateParser.Parse(types, source.Bytes, source.ResourcePath);
            }
            catch (TemplateException e)
            {
                // The loader's contract for a file it cannot read; the message keeps file, line and problem.
                throw new InvalidDataException(e.Message, e);
            }
        });
    }
}
