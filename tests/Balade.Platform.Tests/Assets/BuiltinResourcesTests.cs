/*
 * Checks how BuiltinResources.Find turns a path without extension and an asset kind into a file
 * under the built-in root. The class fixture writes the files once and the cases share them, which
 * works because the tests here look files up and change nothing.
 */
using Balade.Platform.Assets;

namespace Balade.Platform.Tests.Assets;

public sealed class BuiltinResourcesTests(BuiltinFixture fixture) : IClassFixture<BuiltinFixture>
{
    /// <summary>
    /// Sprites/Both has a .png and a .jpg and must give the .png. Sprites/icon gets its exact
    /// spelling, while SPRITES/ICON fits neither file exactly and must settle on Icon.png.
    /// Sounds/click exists, but asking for a picture rules it out.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/POIPano", AssetKind.Template, "Prefabs/POIPano.xml")]
    [InlineData("prefabs/poipano", AssetKind.Template, "Prefabs/POIPano.xml")]
    [InlineData("PREFABS/VEXBALADEMANAGER", AssetKind.Template, "Prefabs/VexBaladeManager.xml")]
    [InlineData("/Prefabs/POIPano", AssetKind.Template, "Prefabs/POIPano.xml")]
    [InlineData("Prefabs\\POIPano", AssetKind.Template, "Prefabs/POIPano.xml")]
    [InlineData("Sprites/LoadingScreens/background1", AssetKind.Picture, "Sprites/LoadingScreens/background1.png")]
    [InlineData("Sprites/Both", AssetKind.Picture, "Sprites/Both.png")]
    [InlineData("Sprites/icon", AssetKind.Picture, "Sprites/icon.png")]
    [InlineData("Sprites/Icon", AssetKind.Picture, "Sprites/Icon.png")]
    [InlineData("SPRITES/ICON", AssetKind.Picture, "Sprites/Icon.png")]
    [InlineData("Sounds/click", AssetKind.Audio, "Sounds/click.wav")]
    [InlineData("Fonts/DejaVuSans", AssetKind.Font, "Fonts/DejaVuSans.ttf")]
    [InlineData("tar_velle_co/tar_velle_co", AssetKind.Text, "tar_velle_co/tar_velle_co.config")]
    [InlineData("Prefabs/POIPano", AssetKind.Text, "Prefabs/POIPano.xml")]
    [InlineData("Sounds/click", AssetKind.Picture, null)]
    [InlineData("Prefabs/POIPano.xml", AssetKind.Template, null)]
    [InlineData("Prefabs/Missing", AssetKind.Template, null)]
    [InlineData("Sprites", AssetKind.Picture, null)]
    [InlineData("../outside", AssetKind.Text, null)]
    [InlineData("Texts/../../outside", AssetKind.Text, null)]
    [InlineData("", AssetKind.Text, null)]
    public void Files_are_found_by_path_without_extension_and_by_kind(string path, AssetKind kind, string? expected)
    {
        var builtin = new BuiltinResources(fixture.BuiltinRoot);

        var found = builtin.Find(path, kind);

        // The relative path with forward slashes lets one expected value serve on Windows too; a
        // null result stays null.
        Assert.Equal(expected, found is null ? null : Path.GetRelativePath(fixture.BuiltinRoot, found).Replace('\\', '/'));
    }

    [Fact]
    public void A_missing_root_finds_nothing()
    {
        // The folder is never created, so Find must answer null rather than throw.
        var builtin = new BuiltinResources(Path.Combine(fixture.BuiltinRoot, "nowhere"));

        Assert.Null(builtin.Find("Prefabs/POIPano", AssetKind.Template));
    }
}
