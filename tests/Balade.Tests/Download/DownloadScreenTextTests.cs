/*
 * Checks the wording of the download screen against real outcomes of an update: a visit missing
 * from the server, a server out of reach, and packages with or without a title. Each test runs a
 * DownloadScene against the test server or a refused address, then reads the labels and
 * LastUpdate. Titles are sampled frame by frame where the moment they change matters.
 */
using Balade.Core.Package;
using Balade.Platform.UI;

namespace Balade.Tests.Download;

/// <summary>What the download screen says: the visit's own title once its package is known, and why it failed.</summary>
public sealed class DownloadScreenTextTests : IAsyncLifetime
{
    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads the label inside the buttons panel, so a test should first check that the buttons are
    /// shown: the label holds a text from the template even when nothing has failed.
    /// </summary>
    private static string Message(DownloadScene scene) =>
        scene.Manager.FindChild("DownloadScreen/Buttons/Message/Label")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Nothing is published, so the version file causses.dat answers 404. That answer, unlike a
    /// failed connection, proves the server was reached, and it sets NotOnServer.
    /// </summary>
    [Fact]
    public void A_visit_the_server_does_not_have_is_named_as_not_on_the_server()
    {
        using var scene = new DownloadScene(_server.BaseUrl);

        scene.Download("causses");

        Assert.True(scene.ButtonsShown);
        Assert.Equal("La balade « causses » n’est pas sur le serveur de contenu.", Message(scene));
        Assert.Contains(scene.Captured.Errors, e => e.StartsWith("DownloadBalade.loadBalade: the visit causses is not on the content server (", StringComparison.Ordinal) && e.EndsWith("causses.dat: HTTP 404)", StringComparison.Ordinal));
        Assert.Equal(PackageUpdateOutcome.Failed, scene.Downloader.LastUpdate!.Outcome);
        Assert.True(scene.Downloader.LastUpdate.NotOnServer);
    }

    /// <summary>
    /// The connection is refused before any HTTP status arrives, so NotOnServer stays false and the
    /// general message is kept.
    /// </summary>
    [Fact]
    public void A_server_that_cannot_be_reached_still_asks_to_check_the_connection()
    {
        using var scene = new DownloadScene(PackageDownloadTests.RefusedBaseUrl());

        scene.Download("causses");

        Assert.True(scene.ButtonsShown);
        Assert.StartsWith("La balade n’a pas pu être préparée. Vérifiez la connexion", Message(scene), StringComparison.Ordinal);
        Assert.False(scene.Downloader.LastUpdate!.NotOnServer);
    }

    /// <summary>
    /// With a null title, TestPackage writes no title attribute at all, and the visit's name stays
    /// on screen after the install.
    /// </summary>
    [Theory]
    [InlineData("Parc des Causses", "Parc des Causses")]
    [InlineData(null, "causses")]
    public void The_title_is_the_visits_own_once_its_package_is_installed_else_its_name(string? title, string shown)
    {
        TestPackage.PublishOn(_server, "causses", 4, title: title);
        using var scene = new DownloadScene(_server.BaseUrl);
        var titles = new List<string>();

        DownloadBalade.startDownload("causses");
        // RunUntil runs a frame before it calls the condition, so titles[0] is the title after the
        // first frame, not the template's own.
        scene.RunUntil(() =>
        {
            titles.Add(scene.Downloader.mTitleText!.Value);
            return DownloadBalade.isBaladeLoaded();
        });

        // The name until the package's document has landed, then the title it gives.
        Assert.Equal("causses", titles[0]);
        Assert.Equal(shown, scene.Downloader.mTitleText!.Value);
    }

    /// <summary>
    /// The second scene shares the first one's data directory, so it starts with the package
    /// installed. The directory is named explicitly and lies outside the first scene's own folder,
    /// so the test deletes it itself.
    /// </summary>
    [Fact]
    public void A_package_already_on_disk_gives_its_title_from_the_first_frame()
    {
        TestPackage.PublishOn(_server, "causses", 4, title: "Parc des Causses");
        using (var first = new DownloadScene(_server.BaseUrl, dataRoot: Path.Combine(Path.GetTempPath(), "balade-title-" + Guid.NewGuid().ToString("N"))))
        {
            first.Download("causses");
            using var again = new DownloadScene(_server.BaseUrl, dataRoot: first.DataRoot);

            DownloadBalade.startDownload("causses");
            // A single frame is run, with no wait for the server, so the title has to come from
            // the package on disk.
            again.Frame();

            Assert.Equal("Parc des Causses", again.Downloader.mTitleText!.Value);
            TestFolders.TryDelete(first.DataRoot);
        }
    }
}
