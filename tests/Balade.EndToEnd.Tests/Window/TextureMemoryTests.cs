/*
 * Checks when pictures go up to the GPU, when their pixels leave main memory and when their GPU
 * copies are freed. The first test leaves a screen with two pictures and releases them while a
 * third stays shown; the second streams a large picture and samples its stripes; the third uploads
 * two pictures between frames and watches the smaller one's pixel array through a weak reference.
 * Picture and Stripes make the images, and Show puts them on a canvas. Local variables matter
 * here: a stray reference to a picture would keep it alive and change the result.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Hosting;
using Balade.Platform.Raylib;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>What a window keeps of the pictures it draws: one GPU copy of each shown picture, nothing of the others.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextureMemoryTests
{
    /// <summary>
    /// Night is the window background, so finding it at a point means that no picture is drawn
    /// there. The other colours each differ from it, and from one another, by far more than the
    /// tolerance of Near.
    /// </summary>
    private static readonly Color Night = Color.FromBytes(15, 20, 35);
    private static readonly Color Teal = Color.FromBytes(20, 160, 150);
    private static readonly Color Orange = Color.FromBytes(240, 130, 20);
    private static readonly Color Violet = Color.FromBytes(150, 60, 200);

    [WindowFact]
    public void Pictures_of_a_screen_no_longer_shown_are_freed_and_the_shown_one_keeps_drawing_from_its_gpu_copy()
    {
        var engine = new Engine();
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "memory", "after-release.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 300, Height = 100, Background = Night });
        host.Open();
        var registry = new AssetRegistry();
        var canvas = new SceneObject(engine, "Canvas");
        canvas.AddComponent<Canvas>();
        var shown = Picture(Teal);
        // A copy of its own, because the picture is expected to drop its pixels on upload and the
        // end of the test compares what is read back then.
        var original = shown.Pixels.ToArray();
        registry.Register("shown", typeof(Texture2D), shown);
        Show(canvas, "shown", shown, 0);

        // The other screen: one picture the registry knows, one it never saw (a downloaded picture, say).
        var (registered, stray) = ShowAndLeave(engine, canvas, host, registry);

        Assert.False(shown.HasPixels, "the shown picture kept its pixels beside its GPU copy");
        Assert.IsType<GpuTexture>(shown.Native);
        var gpu = (GpuTexture)shown.Native!;

        // A few frames pass, as they do between two of the app's releases (the last frame's lists go).
        host.RunFrame();
        host.RunFrame();
        // This is the registry's second release. The first ran inside ShowAndLeave while both
        // pictures were still on the canvas; now their objects are destroyed and only the shown
        // picture is in use.
        registry.ReleaseUnused();
        host.RunFrame();

        Assert.True(registered.IsDisposed, "the registered picture of the screen left was not freed");
        Assert.True(stray.IsDisposed, "the unregistered picture of the screen left was not freed");
        Assert.False(gpu.IsDisposed, "the shown picture lost its GPU copy");
        Assert.Equal(1, host.Textures.UploadedCount);

        var capture = engine.Services.Require<IScreenCapture>().Capture(path);
        // The loop runs as many frames as the capture needs, and the time limit turns a capture
        // that never completes into a failed assertion instead of a hang.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!capture.IsDone && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
        }

        Assert.True(capture.Succeeded, capture.Error);
        var shot = new ScreenshotPixels(path);
        // The pictures were placed at x = 0, 100 and 200, each 100 wide, so 50, 150 and 250 are
        // their centres.
        Assert.True(ScreenshotPixels.Near(shot.At(50, 50), Teal), $"the shown picture draws {shot.At(50, 50)}");
        Assert.True(ScreenshotPixels.Near(shot.At(150, 50), Night), $"the freed pictures' place shows {shot.At(150, 50)}");
        Assert.True(ScreenshotPixels.Near(shot.At(250, 50), Night), $"the freed pictures' place shows {shot.At(250, 50)}");

        // A reader after the upload still gets the file's pixels.
        Assert.Equal(original, shown.Pixels);
        // Reading Pixels just above must not cost the picture the GPU texture it is drawn from.
        Assert.False(gpu.IsDisposed);
    }

    [WindowFact]
    public void A_large_picture_goes_to_the_gpu_a_band_of_rows_at_a_time_each_band_in_its_place()
    {
        var engine = new Engine();
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "memory", "streamed.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 200, Height = 400, Background = Night });
        host.Open();
        var canvas = new SceneObject(engine, "Canvas");
        canvas.AddComponent<Canvas>();

        // Four stripes of 512 rows: several bands each, so a band put at the wrong rows shows the wrong colour.
        Color[] stripes = [Teal, Orange, Violet, Color.White];
        var file = PngEncoder.Encode(Stripes(2048, 2048, stripes));
        var picture = ImageDecoder.Decode(file, "stripes");
        Assert.True(picture.CanStreamRows, "a 2048x2048 picture was decoded as it loaded");
        // Show gives the quad 100 × 100 units; the SetAll that follows stretches it over the whole
        // 200 × 400 window.
        var shown = Show(canvas, "stripes", picture, 0);
        ((RectTransform)shown.GetComponent<RectTransform>()!).SetAll(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 400));

        var capture = engine.Services.Require<IScreenCapture>().Capture(path);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!capture.IsDone && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
        }

        Assert.True(capture.Succeeded, capture.Error);
        Assert.False(picture.HasPixels, "the streamed picture's pixels were decoded whole");
        var shot = new ScreenshotPixels(path);
        // At 400 rows of window, each of the four stripes covers 100. Stripe 0 is sampled in its
        // middle at 350 from the bottom, stripe 3 at 50.
        for (var i = 0; i < stripes.Length; i++)
        {
            // The picture's first rows are drawn at the top of the window (the screenshot counts rows from the bottom).
            var at = shot.At(100, 350 - (i * 100));
            Assert.True(ScreenshotPixels.Near(at, stripes[i]), $"stripe {i} draws {at}");
        }
    }

    [WindowFact]
    public void Beside_a_panorama_made_in_the_frame_a_picture_s_pixels_are_handed_back_as_soon_as_it_goes_up()
    {
        var engine = new Engine();
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 200, Height = 100, Background = Night });
        host.Open();
        host.RunFrame();
        var panorama = ImageDecoder.Decode(PngEncoder.Encode(Stripes(2048, 2048, [Teal, Orange])), "panorama");
        var (picture, pixels) = DecodedPicture();

        // Both uploads are asked for directly, and no frame runs after them. Whatever is released
        // by the checks below was therefore released during these calls, not by a later frame.
        Assert.NotNull(host.Textures.Get(panorama));
        Assert.NotNull(host.Textures.Get(picture));

        Assert.False(picture.HasPixels);
        // A weak reference loses its target only when a garbage collection runs after the last
        // strong reference is gone. The test requests no collection itself, so one must have
        // happened by this point.
        Assert.False(pixels.TryGetTarget(out _), "the pixels of a picture uploaded beside a panorama stayed in memory until a later frame");
    }

    // Out of line, so that no local of the test holds the picture's pixels.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (Texture2D Picture, WeakReference<byte[]> Pixels) DecodedPicture()
    {
        var picture = ImageDecoder.Decode(PngEncoder.Encode(Stripes(256, 256, [Violet])), "page");
        // Unlike the 2048 × 2048 picture, this one must hold decoded pixels from the start, or
        // there would be no array to watch.
        Assert.True(picture.HasPixels);
        return (picture, new WeakReference<byte[]>(picture.Pixels));
    }

    private static Texture2D Stripes(int width, int height, Color[] colours)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Integer division gives each colour an equal band, the first at row 0, the top of the
            // picture. With 4 colours and 2048 rows, row 511 gives 511 × 4 / 2048 = 0 and row 512
            // gives 1.
            var (r, g, b, a) = colours[y * colours.Length / height].ToBytes();
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
            }
        }

        return new Texture2D(width, height, pixels);
    }

    // Out of line, so that no local of the test keeps the left screen's pictures alive through the collection.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (GpuTexture Registered, GpuTexture Stray) ShowAndLeave(Engine engine, SceneObject canvas, RaylibHost host, AssetRegistry registry)
    {
        var registered = Picture(Orange);
        registry.Register("left", typeof(Texture2D), registered);
        var first = Show(canvas, "left", registered, 100);
        var second = Show(canvas, "stray", Picture(Violet), 200);
        // The pictures must have been drawn before Native is read below, since it is their upload
        // that provides the GPU texture.
        host.RunFrame();
        host.RunFrame();
        // The stray picture is reached through its RawImage because no local ever held it. The
        // caller gets just the GPU textures, enough to ask later whether they were disposed.
        var natives = ((GpuTexture)registered.Native!, (GpuTexture)((RawImage)second.GetComponent<RawImage>()!).Texture!.Native!);

        // Once past the registry's first release it holds the picture only while something else does.
        registry.ReleaseUnused();
        engine.Destroy(first);
        engine.Destroy(second);
        host.RunFrame();
        return natives;
    }

    /// <summary>
    /// The solid colour takes a round trip through PNG so that the picture comes from ImageDecoder
    /// with encoded data behind it. The first test needs that: it reads Pixels again after
    /// HasPixels has turned false.
    /// </summary>
    private static Texture2D Picture(Color color)
    {
        var solid = Texture2D.Solid(8, 8, color);
        return ImageDecoder.Decode(PngEncoder.Encode(solid), color.ToString());
    }

    /// <summary>
    /// Places a 100 × 100 picture with its lower left corner at (x, 0) of the canvas. The scene
    /// object is returned so that the caller can resize or destroy it.
    /// </summary>
    private static SceneObject Show(SceneObject canvas, string name, Texture2D texture, float x)
    {
        var rt = new SceneObject(canvas.Engine, name, canvas).AddComponent<RectTransform>();
        rt.SetAll(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 0), new Vector2(100, 100));
        rt.GameObject.AddComponent<RawImage>().Texture = texture;
        return rt.GameObject;
    }
}
