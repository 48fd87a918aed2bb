/*
 * Opens built-in page prefabs through the layer manager and checks what lands in their text and
 * image components. The constructor copies the prefabs on disk into the test scene under the same
 * relative paths, so a prefab name in a test resolves to the real template. Open wraps the given
 * elements in a one-layer document, creates the layer and runs one frame before the tests look
 * components up by path.
 */
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Setters;

/// <summary>The built-in pages carry the text and image setters that their documented names address.</summary>
public sealed class BuiltinPageTests : IDisposable
{
    private readonly SetterScene _scene = new();

    public BuiltinPageTests()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "builtin", "Prefabs");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            _scene.AddFile(Path.Combine("Prefabs", Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
        }

        _scene.AddPicture("Images/orchidee", 30, 20);
    }

    public void Dispose() => _scene.Dispose();

    private SceneObject Open(string prefab, string children)
    {
        var doc = _scene.Document($"""<application><layer id="Page" type="SimpleUILayer" prefab="{prefab}">{children}</layer></application>""");
        var layer = _scene.Manager.createLayer(doc.SelectSingleNode("application/layer"), null)!;
        _scene.Frame();
        return layer;
    }

    [Theory]
    [InlineData("Prefabs/UI/SimpleUIPanel", "Header/Title", "Body")]
    [InlineData("Prefabs/UI/SimpleUITextPanel", "Header/Title", "Body")]
    [InlineData("Prefabs/UI/ModalCard", "Card/Title", "Card/Body")]
    public void Title_and_body_take_their_text_elements(string prefab, string title, string body)
    {
        // Title carries one element per language while Body holds bare text, so both forms are
        // covered, and the first assertions rely on French being the current language of a new
        // scene.
        var layer = Open(prefab, """<text id="Title"><fr>Les orchidées</fr><en>Orchids</en></text><text id="Body" color="#1E2A26">Trente espèces fleurissent ici.</text>""");

        Assert.Equal("Les orchidées", layer.FindChild(title)!.GetComponent<Text>()!.Value);
        Assert.Equal("Trente espèces fleurissent ici.", layer.FindChild(body)!.GetComponent<Text>()!.Value);

        _scene.Manager.changeLanguage("en");
        Assert.Equal("Orchids", layer.FindChild(title)!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_page_picture_takes_its_image_element()
    {
        var layer = Open("Prefabs/UI/SimpleUIPanel", """<image id="Picture" aspect="fit">Images/orchidee</image>""");
        var image = layer.FindChild("Picture")!.GetComponent<Image>()!;

        // The sprite is not expected straight after Open, so the test runs frames until it is set.
        _scene.FramesUntil(() => image.Sprite is not null, "the picture arrives");

        // The picture was added as 30 by 20, and 30 / 20 = 1.5.
        Assert.Equal(1.5f, image.GetComponent<AspectRatioFitter>()!.AspectRatio, 4);
        Assert.Empty(_scene.Errors);
    }
}
