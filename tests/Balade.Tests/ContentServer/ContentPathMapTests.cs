/*
 * Checks how ContentPathMap turns a request target into a file path below its root, or into one of
 * two refusals. Each test case gets its own temporary folder, filled by ContentServerFixture
 * before the map is built over the "published" folder in it, and removed again in Dispose.
 */
using Balade.Core.Package;
using Balade.Tests.Download;

namespace Balade.Tests.ContentServer;

public sealed class ContentPathMapTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("balade-map-").FullName;
    private readonly string _root;
    private readonly ContentPathMap _map;

    public ContentPathMapTests()
    {
        _root = Path.Combine(_temp, "published");
        ContentServerFixture.Write(_temp);
        _map = new ContentPathMap(_root);
    }

    public void Dispose() => TestFolders.TryDelete(_temp);

    /// <summary>
    /// The query or fragment is cut off before the path is judged, so the "/../" in "?x=/../" does
    /// no harm. Escapes are decoded as UTF-8: "%C3%A9" becomes "é".
    /// </summary>
    [Theory]
    [InlineData("/mirelande/a.dat", "mirelande/a.dat")]
    [InlineData("/mirelande/a.dat?v12.5", "mirelande/a.dat")]
    [InlineData("/mirelande/a.dat#top", "mirelande/a.dat")]
    [InlineData("/mirelande/%61.dat", "mirelande/a.dat")]
    [InlineData("/mirelande/espace%20caf%C3%A9.txt", "mirelande/espace café.txt")]
    [InlineData("http://127.0.0.1:8080/mirelande/a.dat", "mirelande/a.dat")]
    [InlineData("HTTP://host/mirelande/a.dat?x=/../", "mirelande/a.dat")]
    public void AFileOfTheFolder_IsFoundByItsDecodedPath(string target, string relative)
    {
        var (kind, path) = _map.Map(target);
        Assert.Equal(ContentPathKind.File, kind);
        Assert.Equal(Path.Combine(_root, relative), path);
    }

    /// <summary>
    /// The fixture puts a real secret.txt beside the root, so "/../secret.txt" is refused although
    /// it leads to an existing file. A link is refused even when its target lies inside the folder,
    /// as with inside.dat.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/mirelande")]
    [InlineData("/mirelande/")]
    [InlineData("/mirelande//a.dat")]
    [InlineData("//mirelande/a.dat")]
    [InlineData("/mirelande/missing.dat")]
    [InlineData("/../secret.txt")]
    [InlineData("/mirelande/../../secret.txt")]
    [InlineData("/mirelande/./a.dat")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/.%2e/secret.txt")]
    [InlineData("/mirelande%2f..%2f..%2fsecret.txt")]
    [InlineData("/mirelande%2Fa.dat")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/mirelande\\..\\..\\secret.txt")]
    [InlineData("/%2ftmp/secret.txt")]
    [InlineData("/c:/secret.txt")]
    [InlineData("/mirelande/a.dat%00.txt")]
    [InlineData("/mirelande/a%0a.dat")]
    [InlineData("/mirelande/.hidden.dat")]
    [InlineData("/.git/config")]
    [InlineData("/outside/secret.txt")]
    [InlineData("/mirelande/inside.dat")]
    [InlineData("/linked/a.dat")]
    public void AnythingButAPlainFileBelowTheFolder_IsNotFound(string target)
    {
        var (kind, path) = _map.Map(target);
        Assert.Equal(ContentPathKind.NotFound, kind);
        Assert.Null(path);
    }

    /// <summary>
    /// Malformed is kept apart from NotFound: these targets have no leading slash or http prefix, a
    /// broken escape, or bytes that are not UTF-8, such as "%C3%28".
    /// </summary>
    [Theory]
    [InlineData("mirelande/a.dat")]
    [InlineData("*")]
    [InlineData("https://host/mirelande/a.dat")]
    [InlineData("/mirelande/a%zz.dat")]
    [InlineData("/mirelande/a%2.dat")]
    [InlineData("/mirelande/a.dat%")]
    [InlineData("/mirelande/%C3%28.dat")]
    [InlineData("/mirelande/%FF.dat")]
    public void ATargetThatIsNoPath_IsMalformed(string target) => Assert.Equal(ContentPathKind.Malformed, _map.Map(target).Kind);
}
