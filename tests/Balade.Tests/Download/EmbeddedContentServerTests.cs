/*
 * Starts the embedded content server on a temporary folder and requests paths over real HTTP, to
 * check which ones it serves and which it answers with 404. Each case lays out the same small
 * tree, with one file kept outside the published folder, and asks for a single path. A last test
 * covers starting on a folder that does not exist.
 */
using System.Net;
using Balade.Core.Package;

namespace Balade.Tests.Download;

public sealed class EmbeddedContentServerTests : IDisposable
{
    /// <summary>
    /// Shared by all cases, since HttpClient is meant to be reused and each case passes a full URL
    /// to its own server.
    /// </summary>
    private static readonly HttpClient Client = new();
    private readonly string _root = Directory.CreateTempSubdirectory("balade-served-").FullName;

    public void Dispose() => TestFolders.TryDelete(_root);

    /// <summary>
    /// Two of the refused paths do exist in the published folder: the mirelande directory, which
    /// must not produce a listing, and .hidden, a file whose name starts with a dot.
    /// </summary>
    [Theory]
    [InlineData("mirelande/bundles/solvanes.dat", HttpStatusCode.OK)]
    [InlineData("mirelande/configfiles.zip", HttpStatusCode.OK)]
    [InlineData("mirelande/", HttpStatusCode.NotFound)]
    [InlineData("mirelande", HttpStatusCode.NotFound)]
    [InlineData("mirelande/.hidden", HttpStatusCode.NotFound)]
    [InlineData("mirelande/%2e%2e/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("mirelande/..%2fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("secret.txt", HttpStatusCode.NotFound)]
    public async Task OnlyFilesOfTheFolderAreServed_NeverAListingOrAFileOutside(string path, HttpStatusCode expected)
    {
        var published = Path.Combine(_root, "published");
        Directory.CreateDirectory(Path.Combine(published, "mirelande", "bundles"));
        await File.WriteAllTextAsync(Path.Combine(published, "mirelande", "bundles", "solvanes.dat"), "7");
        await File.WriteAllBytesAsync(Path.Combine(published, "mirelande", "configfiles.zip"), [0x50, 0x4B, 5, 6]);
        await File.WriteAllTextAsync(Path.Combine(published, "mirelande", ".hidden"), "no");
        await File.WriteAllTextAsync(Path.Combine(_root, "secret.txt"), "no");
        await using var server = EmbeddedContentServer.Start(published);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
        // Paths are appended directly to the base URL, so it must end with a slash.
        Assert.EndsWith("/", server.BaseUrl, StringComparison.Ordinal);

        using var response = await Client.GetAsync(new Uri(server.BaseUrl + path));

        Assert.Equal(expected, response.StatusCode);
        if (path.EndsWith(".dat", StringComparison.Ordinal))
        {
            Assert.Equal("7", await response.Content.ReadAsStringAsync());
        }
        else if (expected == HttpStatusCode.NotFound)
        {
            // The files that must not be served contain "no", so the error body may not include
            // it. The comparison is case-sensitive: "Not Found" would pass, "not found" would not.
            Assert.DoesNotContain("no", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The folder is checked when the server starts, so a wrong path fails there instead of turning
    /// every later request into a 404.
    /// </summary>
    [Fact]
    public void AMissingFolder_IsReported()
    {
        var error = Assert.Throws<DirectoryNotFoundException>(() => EmbeddedContentServer.Start(Path.Combine(_root, "none")));
        Assert.StartsWith("EmbeddedContentServer.Start: ", error.Message, StringComparison.Ordinal);
    }
}
