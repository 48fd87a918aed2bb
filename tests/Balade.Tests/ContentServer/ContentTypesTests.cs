/*
 * Checks the table of content types by file extension and the lookup that reads a type off a path.
 * One test compares the entries of ContentTypes.All with the ASP.NET Core table, with a small
 * local dictionary taking precedence; the other feeds whole paths to ContentTypes.Of.
 */
using Balade.Core.Package;
using Microsoft.AspNetCore.StaticFiles;

namespace Balade.Tests.ContentServer;

public sealed class ContentTypesTests
{
    // The package's own files, which the ASP.NET table does not name.
    private static readonly Dictionary<string, string> PackageTypes = new()
    {
        [".dat"] = "text/plain",
        [".config"] = "application/xml",
        [".android"] = "application/zip",
    };

    [Fact]
    public void EveryKindServed_HasTheTypeTheFormerServerGaveIt()
    {
        var former = new FileExtensionContentTypeProvider();
        foreach (var (extension, type) in ContentTypes.All)
        {
            // An extension found in neither table makes the Mappings indexer throw, so a new kind
            // in All needs an entry here or in ASP.NET's table.
            var expected = PackageTypes.GetValueOrDefault(extension) ?? former.Mappings[extension];
            Assert.True(expected == type, $"{extension}: {type}, the former server sent {expected}");
        }

        // Every file kind the content publishes.
        foreach (var extension in new[] { ".dat", ".config", ".android", ".zip", ".jpg", ".png", ".xml", ".txt", ".json" })
        {
            // The loop above sees only what All holds, so a dropped entry would go unnoticed
            // without this check.
            Assert.True(ContentTypes.All.ContainsKey(extension), extension);
        }
    }

    [Theory]
    [InlineData("/srv/mirelande/bundles/solvanes.dat", "text/plain")]
    [InlineData("/srv/carte.JPG", "image/jpeg")]
    [InlineData("/srv/solvanes.Config", "application/xml")]
    [InlineData("/srv/noext", null)]
    [InlineData("/srv/tool.exe", null)]
    [InlineData("/srv/archive.zip.part", null)]
    public void TheTypeOfAFile_ComesFromItsExtensionInAnyCase_AndUnknownKindsHaveNone(string path, string? type) =>
        Assert.Equal(type, ContentTypes.Of(path));
}
