/*
 * Feeds raw bytes to a TemplateLoader through the test resolver and checks how it treats
 * well-formed and malformed UTF-8. A row picks the bytes, which are stored as a TextAsset and read
 * back with Get. A negative offset means the template must load; otherwise Get must throw with
 * that offset in the message.
 */
using System.Text;
using Balade.Platform.Assets;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

/// <summary>A template loaded by resource path is read as strict UTF-8: a bad byte fails the template with its file and offset instead of becoming "\uFFFD".</summary>
public sealed class TemplateEncodingTests : TemplateTestBase
{
    /// <summary>
    /// ASCII only, so characters equal bytes: 10 for the template tag, 14 up to the opening quote
    /// and 5 for "Parc " give the 29 that most failing rows expect.
    /// </summary>
    private const string Before = "<template><object name=\"Parc ";
    private const string After = " des Solvanes\"/></template>";

    /// <summary>
    /// The offset is that of the first byte of the bad sequence: "C3 28" gives 29, not 30. The
    /// "cut" row puts its two bytes after the complete text, 29 + 27 = 56.
    /// </summary>
    [Theory]
    [InlineData("plain é", "", -1)]
    [InlineData("byte order mark", "bom", -1)]
    [InlineData("broken two-byte sequence", "C3 28", 29)]
    [InlineData("lone continuation byte", "80", 29)]
    [InlineData("byte that never occurs", "FF", 29)]
    [InlineData("overlong slash", "C0 AF", 29)]
    [InlineData("encoded surrogate", "ED A0 80", 29)]
    [InlineData("sequence cut at the end", "cut", 56)]
    public void ATemplateThatIsNotUtf8_IsRefusedWithTheFileAndTheByte(string kind, string bytes, int offset)
    {
        byte[] content = bytes switch
        {
            "" => Encoding.UTF8.GetBytes(Before + "é" + After),
            "bom" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Before + After)],
            "cut" => [.. Encoding.UTF8.GetBytes(Before + After), 0xE2, 0x82],
            _ => [.. Encoding.UTF8.GetBytes(Before), .. Convert.FromHexString(bytes.Replace(" ", string.Empty, StringComparison.Ordinal)), .. Encoding.UTF8.GetBytes(After)],
        };
        Resolver.Items["solvanes/prefabs/title"] = new TextAsset(content);
        var loader = new TemplateLoader(Engine);

        if (offset < 0)
        {
            Assert.True(loader.Get("solvanes/prefabs/title").Root.Name.StartsWith("Parc ", StringComparison.Ordinal), kind);
            return;
        }

        var error = Assert.Throws<TemplateException>(() => loader.Get("solvanes/prefabs/title"));
        Assert.Equal($"solvanes/prefabs/title: not valid UTF-8 at byte {offset}", error.Message);
        // A refused template must not stay in the cache.
        Assert.True(loader.CachedCount == 0, kind);
    }
}
