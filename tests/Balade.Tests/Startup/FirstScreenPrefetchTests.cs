/*
 * Verifies that the pictures of the opening screen are decoded before they are asked for, and only
 * once. The constructor wraps the texture decoder so that each decoding leaves its asset name in a
 * list, and writes one bundle for each of two screens. A test writes the visit's document, runs
 * the prefetch, and reads the list.
 */
using Balade.Core.Package;
using Balade.Core.Resources;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Startup;
using Balade.Tests.Resources;

namespace Balade.Tests.Startup;

/// <summary>The first screen's pictures are read and decoded ahead, once: the first frame finds them decoded.</summary>
public sealed class FirstScreenPrefetchTests : IDisposable
{
    private const string Document = """
        <application>
          <layer id="MainLayer" type="SequenceLayer">
            <layer id="Accueil" type="SimpleUILayer">
              <image id="Picture">Visite/Pics/Accueil</image>
            </layer>
            <layer id="Suite" type="SimpleUILayer">
              <image id="Picture">visite/pics/suite</image>
            </layer>
          </layer>
        </application>
        """;

    private readonly ResourceScene _scene = new();
    private readonly List<string> _decoded = [];

    public FirstScreenPrefetchTests()
    {
        // The existing decoder is fetched first because the wrapper registered next takes over its
        // type and still needs it to do the work.
        _scene.Loader.Decoders.TryGet(typeof(Texture2D), out var plain);
        _scene.Loader.Decoders.Register(new AssetDecoder(typeof(Texture2D), plain!.Extensions, source =>
        {
            // Decoding may happen on worker threads, and List is not made for concurrent writes.
            lock (_decoded)
            {
                _decoded.Add(source.Name);
            }

            return plain.Decode(source);
        }));
        // The document writes this path with capitals, so the prefetch has to match it regardless
        // of case. The widths differ, 4 against 2, so the size tells which picture was loaded.
        _scene.WriteBundle("visite/pics/accueil", new BundleAsset("accueil.png", ResourceScene.Png(4, 2)));
        _scene.WriteBundle("visite/pics/suite", new BundleAsset("suite.png", ResourceScene.Png(2, 2)));
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_first_screens_picture_is_decoded_once_ahead_and_the_later_screens_are_left_alone()
    {
        WriteDocument(Document);

        FirstScreenPrefetch.Run(_scene.Loader, new VisitPackagePaths(_scene.DataRoot), "visite", new Logger());
        var loader = new VexDownload<Texture2D>();
        loader.StartDownloadSynchrone("visite/pics/accueil");

        // One entry after both the prefetch and the load: the second reused the first's result.
        // "suite" is absent because its layer comes later.
        Assert.Equal(["accueil"], _decoded);
        Assert.Equal(4, loader.mResource!.mValue!.Width);
    }

    /// <summary>
    /// No file at all, XML cut off in the middle, and a valid document whose picture is not under a
    /// MainLayer. Each must end quietly, with no error logged.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<application><layer id=\"MainLayer\"")]
    [InlineData("<application><layer id=\"Other\"><image id=\"P\">visite/pics/accueil</image></layer></application>")]
    public void Without_a_readable_document_or_main_layer_nothing_is_read(string? document)
    {
        if (document is not null)
        {
            WriteDocument(document);
        }

        FirstScreenPrefetch.Run(_scene.Loader, new VisitPackagePaths(_scene.DataRoot), "visite", new Logger());

        Assert.Empty(_decoded);
        Assert.Empty(_scene.Captured.Errors);
    }

    private void WriteDocument(string text)
    {
        // The file name has to match the visit name passed to Run, or the document would not be
        // found.
        var folder = Directory.CreateDirectory(Path.Combine(_scene.DataRoot, "configfiles")).FullName;
        File.WriteAllText(Path.Combine(folder, "visite.config"), text);
    }
}
