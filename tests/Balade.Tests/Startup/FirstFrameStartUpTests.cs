/*
 * Covers the shortcuts that let start-up reach its first screen quickly: a package already
 * current, a version request sent before the check needs it, and a window opened before the
 * arguments are fully parsed. PackageVersionPrefetch sends the request, and PackageVersionCheck
 * uses its answer if it was for the same address, or asks again if not. WaitForAnswer blocks until
 * either the answer or a given task comes, so the tests run it on another thread. A local content
 * server supplies the answers and records the requests.
 */
using Balade.Core.App;
using Balade.Core.Package;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;
using Balade.Startup;
using Balade.Tests.Download;

namespace Balade.Tests.Startup;

/// <summary>With the package current, start-up shows the visit's main layer in its very first frame.</summary>
public sealed class FirstFrameStartUpTests : IAsyncLifetime, IDisposable
{
    private const string Document = """<application><layer id="MainLayer" type="SequenceLayer"/></application>""";

    private readonly StartUpScene _scene = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs; hence the
    /// null-forgiving initial value.
    /// </summary>
    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_package_ready_when_start_up_begins_gives_the_main_layer_in_the_first_frame()
    {
        _scene.WriteDocument("causses", Document);
        // Stands for a finished package, so the manager has no download to wait for; together with
        // the document on disk, this is what makes a single frame enough.
        _scene.CreateDownloaderState(loaded: true);
        var manager = _scene.CreateManager("causses");

        _scene.Frame();

        Assert.Equal(StartUpStage.Done, manager.Stage);
        // Exactly one layer is created, and it is the main one.
        Assert.Equal("MainLayer", Assert.Single(_scene.Factory.Calls).Node.Attributes!["id"]!.Value);
        Assert.Empty(_scene.Captured.Errors);
    }

    [Fact]
    public void A_version_request_sent_ahead_and_answered_ends_the_check_in_the_step_that_starts_it()
    {
        _server.Publish("mirelande/bundles/causses.dat", "7");
        var settings = new VisitPackageSettings { ContentBaseUrl = _server.BaseUrl };
        var ahead = new PackageVersionPrefetch();
        // The name has a capital while the published path is in lower case, so the address is
        // built from the lowered name.
        ahead.Send(settings, "Causses");
        var limit = DateTime.UtcNow.AddSeconds(30);
        // Bounded at 30 seconds, so a lost answer fails the assertion below and does not hang the
        // run.
        while (!ahead.IsAnswered && DateTime.UtcNow < limit)
        {
            Thread.Sleep(5);
        }

        var check = new PackageVersionCheck(new Logger(), settings, new VisitPackagePaths(_scene.DataRoot), ahead);
        using var run = check.Run("Causses");

        // A false first MoveNext means that the routine finished without yielding once, so no
        // frame is spent on the check.
        Assert.False(run.MoveNext());
        Assert.Equal(7, check.Result!.Server);
        // The answer was reused: a second request from the check would make this two.
        Assert.Single(_server.Requests, r => r == "mirelande/bundles/causses.dat");
    }

    [Fact]
    public void A_request_sent_ahead_for_another_address_is_dropped_and_the_check_asks_for_its_own()
    {
        _server.Publish("mirelande/bundles/causses.dat", "7");
        var settings = new VisitPackageSettings { ContentBaseUrl = _server.BaseUrl };
        var ahead = new PackageVersionPrefetch();
        // Sent for a visit other than the one checked below, so its answer must not be taken for
        // the version of "causses".
        ahead.Send(settings, "gorges");

        var check = new PackageVersionCheck(new Logger(), settings, new VisitPackagePaths(_scene.DataRoot), ahead);
        // This time the check has to wait for its own request, so it runs as a routine over frames
        // and is not stepped by hand.
        var running = _scene.NewObject("Checker").AddComponent<DownloadUtils>().StartRoutine(check.Run("causses"));
        _scene.RunUntil(() => running.IsDone, maxFrames: 5000);

        Assert.Equal(7, check.Result!.Server);
        // The request for the other visit no longer counts, even if the server has replied to it.
        Assert.False(ahead.IsAnswered);
    }

    [Fact]
    public async Task Waiting_for_the_answer_ends_with_it_even_when_the_request_goes_out_after_the_wait_began()
    {
        _server.Publish("mirelande/bundles/causses.dat", "7");
        var settings = new VisitPackageSettings { ContentBaseUrl = _server.BaseUrl };
        var ahead = new PackageVersionPrefetch();
        // Never completed, so only the answer can end the wait.
        var never = new TaskCompletionSource();

        var waiting = Task.Run(() => ahead.WaitForAnswer(never.Task));
        // Gives the waiting thread time to begin before the request exists, which is the order
        // under test.
        await Task.Delay(20);
        ahead.Send(settings, "causses");

        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(ahead.IsAnswered);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Waiting_for_the_answer_ends_when_the_window_is_there_first(bool requestSent)
    {
        // The server takes the request and never answers: only the window's end of opening stops the wait.
        _server.Publish("mirelande/bundles/causses.dat", System.Text.Encoding.UTF8.GetBytes("7"), Fault.Silent);
        // The request's own timeout of 600 seconds is far beyond the 30 allowed below, so a
        // timeout cannot be what ends the wait.
        var settings = new VisitPackageSettings { ContentBaseUrl = _server.BaseUrl, VersionTimeoutSeconds = 600 };
        var ahead = new PackageVersionPrefetch();
        if (requestSent)
        {
            ahead.Send(settings, "causses");
        }

        var windowOpening = new TaskCompletionSource();
        var waiting = Task.Run(() => ahead.WaitForAnswer(windowOpening.Task));
        await Task.Delay(20);
        // Without this, a wait that returned false straight away would pass as well.
        Assert.False(waiting.IsCompleted);

        windowOpening.SetResult();

        Assert.False(await waiting.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(ahead.IsAnswered);
    }

    /// <summary>
    /// An empty command line means the visit. "--sceneries" only shares a beginning with "--scene"
    /// and must not count as it, and after a bare "--" nothing is an option any more, so that
    /// "--help" is ignored.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--visit", "solvanes", "--window", "800x600" }, true)]
    [InlineData(new[] { "--help" }, false)]
    [InlineData(new[] { "-h" }, false)]
    [InlineData(new[] { "--version" }, false)]
    [InlineData(new[] { "--classic" }, false)]
    [InlineData(new[] { "--scene", "gallery" }, false)]
    [InlineData(new[] { "--scene=map" }, false)]
    [InlineData(new[] { "--sceneries" }, true)]
    [InlineData(new[] { "--", "--help" }, true)]
    public void The_window_opens_ahead_only_for_the_visit(string[] args, bool expected) =>
        Assert.Equal(expected, EarlyWindow.IsForTheVisit(args));

    /// <summary>
    /// Value after a space, an equals sign or a colon; when repeated, the last one wins. A longer
    /// name, a missing value or a place after "--" gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "800x600" }, "800x600")]
    [InlineData(new[] { "--window=800x600" }, "800x600")]
    [InlineData(new[] { "--window:800x600" }, "800x600")]
    [InlineData(new[] { "--window", "640x480", "--window", "800x600" }, "800x600")]
    [InlineData(new[] { "--windows", "800x600" }, null)]
    [InlineData(new[] { "--window" }, null)]
    [InlineData(new[] { "--", "--window", "800x600" }, null)]
    public void The_window_size_is_read_ahead_as_the_parser_would(string[] args, string? expected) =>
        Assert.Equal(expected, EarlyWindow.OptionValue(args, "--window"));
}
