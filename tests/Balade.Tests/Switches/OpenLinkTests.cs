/*
 * Drives an OpenLink component on a rich text label through direct calls, mouse clicks and submit,
 * and checks which URLs would be handed to the system. The constructor registers a UrlOpener whose
 * last step is Capture, so an accepted link ends in _opened instead of starting a process.
 * Refusals are read back from the errors and infos that the scene collects. xUnit builds a new
 * instance for each case, so _opened starts empty every time.
 */
using System.Diagnostics;
using System.Numerics;
using Balade.Platform.Desktop;
using Balade.Platform.Input;
using Balade.Platform.Storage;
using Balade.Platform.UI;
using Balade.Switches;
using Balade.Tests.Setters;

namespace Balade.Tests.Switches;

/// <summary>Links go through the app's URL opener, whose start of the system opener is captured here.</summary>
public sealed class OpenLinkTests : IDisposable
{
    private readonly SetterScene _scene = new();
    private readonly List<string> _opened = [];
    private readonly RichTextLabel _label;
    private readonly OpenLink _link;

    public OpenLinkTests()
    {
        UiSystem.For(_scene.Engine);
        var data = _scene.Engine.Services.Get<DataDirectory>()!.EnsureExists();
        // The URL policy and its logging run for real; only the process start is replaced. The
        // opener must be registered before a test opens its first link.
        _scene.Engine.Services.Set<IUrlOpener>(new UrlOpener(data, _scene.Log, Capture));
        var o = _scene.CreateUi("More");
        ((RectTransform)o.Transform).SizeDelta = new Vector2(600, 120);
        _label = o.AddComponent<RichTextLabel>();
        _label.FontSize = 24;
        _link = o.AddComponent<OpenLink>();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Each row pairs a link with the part of the logged error that tells why it was refused. A
    /// rooted path such as '/etc/passwd' must count as not absolute, although .NET on Unix can
    /// parse it as a file URI.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", "the scheme 'javascript' is not opened")]
    [InlineData("mailto:garde@parc.example", "the scheme 'mailto' is not opened")]
    [InlineData("file:///etc/passwd", "the file is outside the data directory")]
    [InlineData("ftp://127.0.0.1/parc", "the scheme 'ftp' is not opened")]
    [InlineData("../../etc/passwd", "it is not an absolute URL")]
    [InlineData("/etc/passwd", "it is not an absolute URL")]
    [InlineData("http:///parc", "it is not an absolute URL")]
    public void A_link_outside_the_url_policy_is_refused_and_logged(string link, string reason)
    {
        Assert.False(_link.Open(link));

        Assert.Empty(_opened);
        var error = Assert.Single(_scene.Errors);
        Assert.StartsWith("UrlOpener.Open: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The link is logged as found even when the opener then refuses it.
        Assert.Contains("Find link: " + link, _scene.Captured.Infos);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/parc.html")]
    [InlineData("https://127.0.0.1/solvanes")]
    public void An_http_link_is_opened(string link)
    {
        Assert.True(_link.Open(link));

        // The opener passes on the normalised AbsoluteUri, so the expected value is built the same
        // way rather than from the raw text.
        Assert.Equal([new Uri(link).AbsoluteUri], _opened);
    }

    [Fact]
    public void A_visit_page_is_written_into_the_data_directory_and_opened_as_a_file_there()
    {
        _scene.AddFile("solvanes/pages/parc.txt", "<html><body>Parc &amp; causse</body></html>"u8.ToArray());

        Assert.True(_link.Open("solvanes/pages/parc"));

        var uri = new Uri(Assert.Single(_opened));
        Assert.True(uri.IsFile);
        var data = _scene.Engine.Services.Get<DataDirectory>()!;
        Assert.True(data.IsInside(uri.LocalPath));
        // The whole resource path is kept below the 'pages' folder, which is why 'pages' appears
        // twice; the .txt resource comes out as .html.
        Assert.EndsWith(Path.Combine("pages", "solvanes", "pages", "parc.html"), uri.LocalPath, StringComparison.Ordinal);
        Assert.Equal("<html><body>Parc &amp; causse</body></html>", File.ReadAllText(uri.LocalPath));
    }

    /// <summary>
    /// The first row is a well-formed resource path with no page behind it, so LocalPage reports
    /// it. Capitals or '..' keep a link from counting as a resource path, so those rows reach
    /// UrlOpener and fail there.
    /// </summary>
    [Theory]
    [InlineData("solvanes/pages/absente", "LocalPage.Publish: no page found at 'solvanes/pages/absente'")]
    [InlineData("Solvanes/Pages/Parc", "UrlOpener.Open: 'Solvanes/Pages/Parc' is refused: it is not an absolute URL")]
    [InlineData("solvanes/../../parc", "UrlOpener.Open: 'solvanes/../../parc' is refused: it is not an absolute URL")]
    public void A_page_that_is_missing_or_not_a_resource_path_opens_nothing(string link, string error)
    {
        Assert.False(_link.Open(link));

        Assert.Empty(_opened);
        Assert.Equal(error, _scene.Errors[^1]);
    }

    [Fact]
    public void A_click_on_the_link_opens_it_and_a_click_beside_it_does_not()
    {
        _label.Text = """Plus d’infos : <link="http://127.0.0.1:8080/parc">le site du parc</link>""";
        // A frame has to run before the label is measured and clicked.
        _scene.Frame();
        var rect = _label.RectTransform.GetScreenRect();

        // This point is 5 units inside a corner of the label: a click on the label, but off the
        // link text.
        Click(new Vector2(rect.XMax - 5, rect.YMin + 5));
        Assert.Empty(_opened);
        Assert.Contains("Don't find link", _scene.Captured.Infos);

        var link = LinkPoint();
        Click(link);
        Assert.Equal(["http://127.0.0.1:8080/parc"], _opened);
    }

    [Fact]
    public void Enter_on_the_focused_label_opens_its_first_link()
    {
        _label.Text = """<link="http://127.0.0.1/a">un</link> et <link="http://127.0.0.1/b">deux</link>""";

        // Submit has no position to go by, so the first link in the text wins: '/a' is opened and
        // '/b' is not.
        _link.OnSubmit();
        _label.Text = "aucun lien";
        _link.OnSubmit();

        Assert.Equal(["http://127.0.0.1/a"], _opened);
        Assert.Equal(1, _scene.Captured.Infos.Count(m => m == "Don't find link"));
    }

    /// <summary>
    /// Scans the label in steps of 4 units, column by column from 2 units below its top edge, and
    /// returns the first point where FindLinkAt reports a link. This keeps the test free of fixed
    /// glyph positions.
    /// </summary>
    private Vector2 LinkPoint()
    {
        var rect = _label.RectTransform.GetScreenRect();
        for (var x = rect.XMin; x < rect.XMax; x += 4)
        {
            for (var y = rect.YMax - 2; y > rect.YMin; y -= 4)
            {
                if (_label.FindLinkAt(new Vector2(x, y)) is not null)
                {
                    return new Vector2(x, y);
                }
            }
        }

        Assert.Fail("the link is nowhere on the label");
        return default;
    }

    /// <summary>
    /// Press and release go into separate frames so that each is seen as a change. The release sets
    /// no position and relies on the one from the first frame.
    /// </summary>
    private void Click(Vector2 at)
    {
        _scene.Frame(i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(MouseButton.Left, true);
        });
        _scene.Frame(i => i.SetMouseButton(MouseButton.Left, false));
    }

    private bool Capture(ProcessStartInfo info)
    {
        // Single throws unless the opener passes exactly one argument, so each capture also checks
        // the shape of the command.
        _opened.Add(info.ArgumentList.Single());
        return true;
    }
}
