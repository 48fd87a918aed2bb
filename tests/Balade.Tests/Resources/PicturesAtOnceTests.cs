/*
 * Checks what LoadPicturesAtOnceForAFrame changes: while it is in force, StartDownload reports
 * inside the call for a picture that exists, and afterwards a load takes frames again. The first
 * test asks for it between frames, the second from a system that runs within a frame. Start
 * collects the reports of one loader for both.
 */
using System.Numerics;
using Balade.Core.Resources;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Tests.Resources;

/// <summary>The frame that builds the visit's first screen loads its pictures in the call, so the screen never shows without them.</summary>
public sealed class PicturesAtOnceTests : IDisposable
{
    private readonly ResourceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void In_that_frame_pictures_on_disk_report_in_the_call_and_a_missing_one_reports_nothing_as_before()
    {
        // The names are in lower case because StartDownload looks for bundles and their size files
        // that way.
        _scene.WriteBundle("pics/photo", new BundleAsset("photo.png", ResourceScene.Png(2, 2)));
        _scene.WriteSizeFile("pics/photo", "x y 640 480");
        _scene.WriteBuiltin("Pics/Logo.png", ResourceScene.Png(5, 5));
        _scene.Frame();
        _scene.Manager!.LoadPicturesAtOnceForAFrame();

        var photo = Start<Texture2D>("Pics/Photo");
        var logo = Start<Sprite>("Pics/Logo");
        var missing = Start<Texture2D>("Pics/Missing");

        Assert.True(_scene.Manager.LoadsPicturesAtOnce);
        // No frame has run since the starts, so these values were produced in the call: 2 × 2 is
        // the decoded picture, 640 × 480 comes from the size file.
        Assert.Equal((2, 2), (photo.Loader.mResource!.mValue!.Width, photo.Loader.mResource.mValue.Height));
        Assert.Equal(new Vector3(640, 480, 640f / 480f), photo.Loader.mResource.mVectorValues);
        Assert.Single(photo.Reports);
        Assert.Equal(5f, Assert.Single(logo.Reports).mResource!.mValue!.Width);
        Assert.Empty(missing.Reports);
        _scene.Settle(5);
        Assert.Empty(missing.Reports);
        Assert.Empty(_scene.Captured.Errors);
    }

    [Fact]
    public void Asked_for_inside_a_frame_it_lasts_through_the_next_one_then_pictures_load_over_frames_again()
    {
        _scene.WriteBuiltin("Pics/Logo.png", ResourceScene.Png(5, 5));
        IDisposable? once = null;
        // The system removes itself on its first run; left in place, it would ask again in the
        // second frame and the mode would not end.
        once = _scene.Engine.Systems.Add(FramePhase.Input, "test", () =>
        {
            _scene.Manager!.LoadPicturesAtOnceForAFrame();
            once?.Dispose();
        });
        _scene.Frame();
        Assert.True(_scene.Manager!.LoadsPicturesAtOnce);
        _scene.Frame();
        Assert.False(_scene.Manager.LoadsPicturesAtOnce);

        var logo = Start<Sprite>("Pics/Logo");

        Assert.Empty(logo.Reports);
        _scene.RunUntil(() => logo.Reports.Count > 0);
        Assert.Single(logo.Reports);
    }

    private static (VexDownload<T> Loader, List<VexDowloadEventArgs<T>> Reports) Start<T>(string path)
        where T : class
    {
        var loader = new VexDownload<T>();
        var reports = new List<VexDowloadEventArgs<T>>();
        // Subscribed before the start, since a report made inside StartDownload would otherwise be
        // missed.
        loader.Finished += (_, e) => reports.Add((VexDowloadEventArgs<T>)e);
        loader.StartDownload(path);
        return (loader, reports);
    }
}
