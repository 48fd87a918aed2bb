/*
 * Draws through a real raylib window and checks the results: saved pictures read back by pixel,
 * text sizes, fonts, GPU textures, exit codes and log lines. A test takes an engine from
 * NewEngine, wraps it in a RaylibHost and calls Open before it asks for services or adds overlays.
 * Run then loops until the frame limit or a quit, while RunFrame steps a single frame. A capture
 * is only a request when it is made, so its outcome is read after more of the loop has run.
 * Rectangles and pixel positions count y upwards from the bottom of the window.
 */
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Input;
using Balade.Platform.Raylib;
using Balade.Platform.UI;

namespace Balade.EndToEnd.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// Accents, the œ ligature, a long dash and the euro sign: characters that a font without the
    /// French glyphs would miss.
    /// </summary>
    private const string FrenchLine = "Été, forêt, cœur — 12 €";
    private static readonly Color Background = Color.FromBytes(20, 30, 60);
    private static readonly Color Orange = Color.FromBytes(240, 130, 20);
    private static readonly Color Teal = Color.FromBytes(20, 160, 150);
    private static readonly Color Violet = Color.FromBytes(150, 60, 200);
    /// <summary>
    /// Spans x 420 to 580 and y 60 to 180, so the two halves of the texture meet at y 120.
    /// </summary>
    private static readonly Rect QuadRect = new(420, 60, 160, 120);
    /// <summary>
    /// The text hangs down from y 330: its box reaches from 330 minus the measured height up to
    /// 330.
    /// </summary>
    private static readonly Vector2 TextTopLeft = new(30, 330);

    /// <summary>
    /// xunit makes a new instance for each test, so each has a folder name of its own. The folder
    /// itself exists only once a test or a capture makes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "balade-window-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _logSink = new();

    /// <summary>
    /// Runs after each test. Tests that save nothing leave no folder, and Directory.Delete throws
    /// on a missing one, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [WindowFact]
    public void French_text_and_a_textured_quad_are_drawn_and_saved_to_the_exact_path()
    {
        var engine = NewEngine();
        // Orange on top, teal below: a picture drawn upside down shows at once.
        var texture = Texture2D.Solid(4, 4, Orange);
        texture.Name = "two-tone";
        var (tr, tg, tb, ta) = Teal.ToBytes();
        // A pixel takes four bytes and the top row comes first. Byte 8 * 4 = 32 starts pixel 8,
        // the first of the third row of four, so rows 0 and 1 stay orange and rows 2 and 3 turn
        // teal.
        for (var i = 8 * 4; i < texture.Pixels.Length; i += 4)
        {
            (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]) = (tr, tg, tb, ta);
        }

        // Kept after the run so that a person can look at it; the folder is made by the capture.
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "window");
        // A picture left by an earlier run could otherwise be taken for the one this run saves.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        var path = Path.Combine(folder, "smoke.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 640, Height = 360, Title = "Balade — essai", Background = Background, FrameLimit = 5 });
        host.Open();
        // The callback draws during the frames, not here. Declared after the host, the overlay is
        // disposed before it.
        using var overlay = host.AddOverlay(p =>
        {
            p.Quad(texture, QuadRect, new Rect(0, 0, 1, 1), Color.White);
            p.Text(null, FrenchLine, 28, FontStyle.Normal, TextTopLeft, Color.White);

            // A big quad clipped to a small window, inside a clip that it narrows further.
            p.PushClip(new Rect(40, 40, 200, 200));
            // Nested clips intersect: x 40 to 240, y 40 to 240 with x 100 to 400, y 80 to 140
            // leaves x 100 to 240, y 80 to 140. Each push needs its own pop.
            p.PushClip(new Rect(100, 80, 300, 60));
            p.Quad(null, new Rect(0, 0, 640, 360), new Rect(0, 0, 1, 1), Violet);
            p.PopClip();
            p.PopClip();
        });
        ScreenCaptureOperation? capture = null;
        engine.Systems.Add(Platform.Scene.FramePhase.AfterFrame, "test", () =>
        {
            // Frames 4 and 5 are still to come when the capture is asked for, so the loop does not
            // end on the request.
            if (engine.Time.FrameCount == 3)
            {
                capture = engine.Services.Require<IScreenCapture>().Capture(path);
            }
        });

        var exitCode = host.Run();

        // Reaching the frame limit counts as an ordinary quit: exit code 0, five frames counted
        // and QuitRequested set.
        Assert.Equal(0, exitCode);
        Assert.Equal(5, engine.Time.FrameCount);
        Assert.True(engine.QuitRequested);
        Assert.NotNull(capture);
        Assert.True(capture.Succeeded, capture.Error);
        var shot = new ScreenshotPixels(path);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Assert.Equal((640, 360), (engine.Services.Require<Display>().Width, engine.Services.Require<Display>().Height));

        Assert.True(ScreenshotPixels.Near(shot.At(500, 150), Orange), $"quad's upper half is {shot.At(500, 150)}");
        // Opposite corners, 5 pixels inside the edges, catch a quad that is shifted or too small.
        // The points at y 190 and y 50 lie 10 pixels outside it and catch one that is too tall.
        Assert.True(ScreenshotPixels.Near(shot.At(425, 65), Teal), $"quad's bottom-left corner is {shot.At(425, 65)}");
        Assert.True(ScreenshotPixels.Near(shot.At(575, 175), Orange), $"quad's top-right corner is {shot.At(575, 175)}");
        Assert.True(ScreenshotPixels.Near(shot.At(500, 190), Background), $"above the quad is {shot.At(500, 190)}");
        Assert.True(ScreenshotPixels.Near(shot.At(500, 50), Background), $"below the quad is {shot.At(500, 50)}");

        // The intersection must be violet all over. The three areas after it lie left of the inner
        // clip, above it, and right of the outer one. The last, x 245 to 345, is partly within the
        // inner rectangle, so violet there would mean that the inner clip had replaced the outer
        // instead of narrowing it.
        Assert.Equal(0, shot.CountDiffering(new Rect(100, 80, 140, 60), Violet));
        Assert.Equal(0, shot.CountDiffering(new Rect(30, 30, 60, 200), Background));
        Assert.Equal(0, shot.CountDiffering(new Rect(100, 145, 140, 40), Background));
        Assert.Equal(0, shot.CountDiffering(new Rect(245, 60, 100, 100), Background));

        var measurer = engine.Services.Require<ITextMeasurer>();
        var size = measurer.Measure(null, FrenchLine, 28, FontStyle.Normal);
        var textBox = new Rect(TextTopLeft.X, TextTopLeft.Y - size.Y, size.X, size.Y);
        var inked = shot.CountDiffering(textBox, Background);
        // Glyphs cover only part of their box: under 5 % the text is missing or nearly so, over 60
        // % it is closer to solid blocks. The strip 4 pixels to the right of the box then shows
        // that the text is not drawn wider than it was measured.
        Assert.InRange(inked, (int)(textBox.Width * textBox.Height * 0.05f), (int)(textBox.Width * textBox.Height * 0.6f));
        Assert.Equal(0, shot.CountDiffering(new Rect(textBox.XMax + 4, textBox.YMin, 30, textBox.Height), Background));
        // Warnings fail the test as well as errors.
        Assert.DoesNotContain(_logSink.Entries, e => e.Level != LogLevel.Info);
    }

    [WindowFact]
    public void The_shipped_font_has_every_french_glyph_and_measures_like_the_drawn_text()
    {
        var engine = NewEngine();
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 320, Height = 200, FrameLimit = 1 });
        host.Open();
        const string All = "éèêëàâçîïôöûùüÿœæÉÈÊËÀÂÇÎÏÔÖÛÙÜŸŒÆ«»‘’“”…–—€•\u00A0\u202F";
        foreach (var style in Enum.GetValues<FontStyle>())
        {
            // A null font stands for the shipped family here, and each style is checked since a
            // style may have a file of its own.
            Assert.True(host.Fonts.HasGlyphs(null, style, All), $"missing glyphs in {style}");
        }

        var m = engine.Services.Require<ITextMeasurer>();
        var short1 = m.Measure(null, "Été", 20, FontStyle.Normal);
        var long1 = m.Measure(null, "Été, forêt", 20, FontStyle.Normal);
        var bold = m.Measure(null, "Été, forêt", 20, FontStyle.Bold);
        var twice = m.Measure(null, "Été, forêt", 40, FontStyle.Normal);
        Assert.InRange(short1.X, 20f, 45f);
        Assert.True(long1.X > short1.X * 2.5f);
        Assert.True(bold.X > long1.X);
        Assert.InRange(twice.X / long1.X, 1.9f, 2.1f);
        // Line height follows the size alone: 20 * 2384 / 2048 = 23.28125. Two lines measure
        // exactly twice that, 46.5625, with nothing added between or after them.
        Assert.Equal(20f * 2384f / 2048f, m.LineHeight(null, 20), 3);
        Assert.Equal(2f * m.LineHeight(null, 20), m.Measure(null, "a\nb", 20, FontStyle.Normal).Y, 3);

        // The French spaces that hold a word to its colon or its quotes are as wide as a space, or narrower.
        var joined = m.Measure(null, "guide:", 20, FontStyle.Normal).X;
        var spaced = m.Measure(null, "guide :", 20, FontStyle.Normal).X;
        Assert.Equal(spaced, m.Measure(null, "guide\u00A0:", 20, FontStyle.Normal).X, 3);
        // The narrow space must add at least 2 pixels to the joined word, so it is not dropped,
        // and stay at least 1 pixel under an ordinary space.
        Assert.InRange(m.Measure(null, "guide\u202F:", 20, FontStyle.Normal).X, joined + 2f, spaced - 1f);
        host.Run();
    }

    [WindowFact]
    public void Changed_pixels_are_uploaded_again_and_released_textures_leave_the_gpu()
    {
        var engine = NewEngine();
        var texture = Texture2D.Solid(2, 2, Color.Red);
        var first = Path.Combine(_folder, "red.png");
        var second = Path.Combine(_folder, "green.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 200, Height = 200, Background = Color.Black });
        host.Open();
        using var overlay = host.AddOverlay(p => p.Quad(texture, new Rect(50, 50, 100, 100), new Rect(0, 0, 1, 1), Color.White));
        var capture = engine.Services.Require<IScreenCapture>();

        // The request waits for the next frame, which draws the overlay and saves the picture.
        // Drawing the texture for the first time also fills texture.Native.
        capture.Capture(first);
        Assert.True(host.RunFrame());
        var uploaded = Assert.IsType<Platform.Raylib.Graphics.GpuTexture>(texture.Native);

        var (r, g, b, a) = Color.Green.ToBytes();
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]) = (r, g, b, a);
        }

        // Writing into Pixels is followed by MarkChanged so that the next draw uploads them. The
        // checks below want the same GPU object brought up to the new version, not a second one.
        texture.MarkChanged();
        capture.Capture(second);
        Assert.True(host.RunFrame());
        Assert.Same(uploaded, texture.Native);
        Assert.Equal(texture.Version, uploaded.Version);

        Assert.True(ScreenshotPixels.Near(new ScreenshotPixels(first).At(100, 100), Color.Red));
        Assert.True(ScreenshotPixels.Near(new ScreenshotPixels(second).At(100, 100), Color.Green));

        // Release frees the GPU copy at once, without waiting for a frame. The overlay still draws
        // the texture, so the last RunFrame checks that this does not stop the loop.
        var live = host.Resources.LiveCount;
        texture.Release();
        Assert.True(uploaded.IsDisposed);
        Assert.Equal(live - 1, host.Resources.LiveCount);
        Assert.True(host.RunFrame());
    }

    [WindowFact]
    public void The_loop_stops_at_the_frame_the_engine_quits_with_its_exit_code_and_pending_captures_fail()
    {
        var engine = NewEngine();
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 200, Height = 120, FrameLimit = 50 });
        host.Open();
        engine.Systems.Add(Platform.Scene.FramePhase.Input, "test", () =>
        {
            // The frame that quits is still counted, so FramesRun is 4, far from the limit of 50
            // that would end the loop with another exit code.
            if (engine.Time.FrameCount == 4)
            {
                engine.Quit(3);
            }
        });

        Assert.Equal(3, host.Run());
        Assert.Equal(4, host.FramesRun);
        Assert.False(host.RunFrame());

        // The loop is over, so no frame can serve this request; disposing the host ends it as
        // failed. The using disposes the host once more at the end, so Dispose has to bear a
        // second call.
        var late = engine.Services.Require<IScreenCapture>().Capture(Path.Combine(_folder, "never.png"));
        host.Dispose();
        Assert.True(late.IsDone);
        Assert.False(late.Succeeded);
        Assert.False(File.Exists(Path.Combine(_folder, "never.png")));
    }

    [WindowFact]
    public void A_capture_to_an_unwritable_path_fails_with_a_log_line_and_the_loop_goes_on()
    {
        var engine = NewEngine();
        // A plain file stands where the capture needs a folder, so the path cannot be made
        // whatever rights the user has.
        var blocker = Path.Combine(_folder, "file");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(blocker, "not a folder");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 200, Height = 120 });
        host.Open();
        var op = engine.Services.Require<IScreenCapture>().Capture(Path.Combine(blocker, "shot.png"));
        Assert.True(host.RunFrame());
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Contains(_logSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("ScreenCapture.Capture:", StringComparison.Ordinal));
        Assert.True(host.RunFrame());
    }

    [WindowFact]
    public void Fonts_read_ahead_are_drawn_with_when_they_come_from_the_host_s_own_folder()
    {
        Open_with_fonts_read_ahead(sameFolder: true);
        // Both calls log into the same sink; clearing it lets the second be judged on its own
        // lines.
        _logSink.Clear();
        Open_with_fonts_read_ahead(sameFolder: false);
    }

    [WindowFact]
    public unsafe void A_size_rasterised_ahead_is_drawn_with_the_very_glyphs_and_atlas_of_one_rasterised_when_drawn()
    {
        // A size that is not a bucket of its own and a font that is not built in are not rasterised ahead.
        var ahead = Platform.Raylib.Graphics.BuiltinFontFiles.Read(null, new Logger(), [new("DejaVuSans-Bold", 28), new("DejaVuSans-Bold", 27), new("Nope", 20)]);
        // Of the three requests only bold at 28 passes both conditions.
        Assert.Equal(1, ahead.SizesAhead);

        var engine = NewEngine();
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 320, Height = 200, FrameLimit = 1 });
        host.Open();
        var bold = ahead.Family!.Bold!;
        // Take hands over the size rasterised ahead. The second font gets the same file data but
        // no such size, so it has to rasterise 28 itself.
        using var fromAhead = new Platform.Raylib.Graphics.GpuFont(host.Resources, bold.Data, ".ttf", "ahead", engine.Log, ahead.Take(bold));
        using var whenDrawn = new Platform.Raylib.Graphics.GpuFont(host.Resources, bold.Data, ".ttf", "drawn", engine.Log);
        Assert.Equal(1, fromAhead.SizesAhead);

        var a = fromAhead.ForPixelHeight(28);
        var b = whenDrawn.ForPixelHeight(28);

        // The count falling from 1 to 0 shows that the size made ahead was used up by the call,
        // not passed over.
        Assert.Equal(0, fromAhead.SizesAhead);
        Assert.Equal((b.BaseSize, b.GlyphCount, b.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
        for (var i = 0; i < a.GlyphCount; i++)
        {
            Assert.Equal((b.Glyphs[i].Value, b.Glyphs[i].OffsetX, b.Glyphs[i].OffsetY, b.Glyphs[i].AdvanceX), (a.Glyphs[i].Value, a.Glyphs[i].OffsetX, a.Glyphs[i].OffsetY, a.Glyphs[i].AdvanceX));
            Assert.Equal(b.Recs[i], a.Recs[i]);
        }

        // Copies both atlases back from the GPU into memory of raylib's own, which the finally
        // block must free.
        var atlasA = Raylib_cs.Raylib.LoadImageFromTexture(a.Texture);
        var atlasB = Raylib_cs.Raylib.LoadImageFromTexture(b.Texture);
        try
        {
            // Has to come before the byte comparison: the length worked out from the first atlas
            // is used to read both buffers, which is only right when size and format agree.
            Assert.Equal((atlasB.Width, atlasB.Height, atlasB.Format), (atlasA.Width, atlasA.Height, atlasA.Format));
            var bytes = Raylib_cs.Raylib.GetPixelDataSize(atlasA.Width, atlasA.Height, atlasA.Format);
            Assert.True(new ReadOnlySpan<byte>(atlasA.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(atlasB.Data, bytes)));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(atlasA);
            Raylib_cs.Raylib.UnloadImage(atlasB);
        }
    }

    [WindowFact]
    public void A_size_no_frame_has_drawn_for_a_while_is_freed_and_rasterised_again_the_same_when_drawn_again()
    {
        var engine = NewEngine();
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 320, Height = 200, FrameLimit = 1 });
        host.Open();
        var bold = Platform.Raylib.Graphics.BuiltinFontFiles.Read(null, new Logger()).Family!.Bold!;
        var clock = new Platform.Raylib.Graphics.FontClock();
        using var font = new Platform.Raylib.Graphics.GpuFont(host.Resources, bold.Data, ".ttf", "idle", engine.Log, clock: clock);
        var first = font.ForPixelHeight(28);
        // Copied now because the glyph records are native memory that goes when the size is freed.
        var glyphs = Glyphs(first);
        font.ForPixelHeight(40);
        // One second in Stopwatch ticks, the unit the clock is fed with here; the multiplication
        // comes first so that the whole-number division loses nothing.
        var second = TimeSpan.FromSeconds(1).Ticks * System.Diagnostics.Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        var now = clock.FrameStart;

        // Size 40 is drawn every frame; 28 only before. Many frames in less than the idle time, or one slow frame, free nothing.
        void Frames(int count, long step)
        {
            for (var i = 0; i < count; i++)
            {
                now += step;
                clock.Tick(now);
                // Checked before 40 is drawn in this frame, so 40 itself must outlive the gap
                // since the frame before.
                Assert.Equal(0, font.ReleaseIdleSizes());
                font.ForPixelHeight(40);
            }
        }

        Frames(Platform.Raylib.Graphics.FontClock.IdleFrames * 2, second / 1000);
        // Drawing 28 again restarts its idle count. The next frame lasts ten seconds: enough time,
        // but only one frame.
        font.ForPixelHeight(28);
        Frames(1, second * 10);
        Assert.Equal(2, font.LoadedSizeCount);

        // Once 28 has gone undrawn for the idle frames too, it goes; 40 stays.
        Frames(Platform.Raylib.Graphics.FontClock.IdleFrames - 2, second / 1000);
        // 28 has now missed 1 + (IdleFrames - 2) = IdleFrames - 1 frames. This tick makes it
        // IdleFrames, with over ten seconds gone, so both conditions are met at last.
        now += second / 1000;
        clock.Tick(now);
        Assert.Equal(1, font.ReleaseIdleSizes());
        Assert.Equal(1, font.LoadedSizeCount);
        // LoadedSizes still lists 28 after it is freed, while LoadedSizeCount counts only what is
        // held now.
        Assert.Equal([28, 40], font.LoadedSizes.Order());

        var again = font.ForPixelHeight(28);
        Assert.Equal(2, font.LoadedSizeCount);
        Assert.Equal(glyphs, Glyphs(again));
        // first is a struct copy, so its texture's size and format can still be read although that
        // texture is gone.
        Assert.Equal((first.Texture.Width, first.Texture.Height, first.Texture.Format), (again.Texture.Width, again.Texture.Height, again.Texture.Format));
    }

    /// <summary>
    /// Turns raylib's native glyph arrays into plain values, which compare by content and outlive
    /// the font.
    /// </summary>
    private static unsafe List<(int, int, int, int, Raylib_cs.Rectangle)> Glyphs(Raylib_cs.Font font)
    {
        var glyphs = new List<(int, int, int, int, Raylib_cs.Rectangle)>();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            glyphs.Add((font.Glyphs[i].Value, font.Glyphs[i].OffsetX, font.Glyphs[i].OffsetY, font.Glyphs[i].AdvanceX, font.Recs[i]));
        }

        return glyphs;
    }

    private void Open_with_fonts_read_ahead(bool sameFolder)
    {
        // Read ahead from one folder whose files are then gone: only fonts taken from memory still draw.
        var folder = Path.Combine(_folder, sameFolder ? "same" : "other");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "builtin", "Fonts"), "*.ttf"))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        // The host's FontDirectory is the emptied folder in both cases; only the folder read from
        // beforehand differs. When the two match, the fonts in memory are used. When they differ,
        // the host turns to its own folder and finds no files.
        var readFrom = sameFolder ? folder : Path.Combine(AppContext.BaseDirectory, "builtin", "Fonts");
        var ahead = Platform.Raylib.Graphics.BuiltinFontFiles.Read(readFrom, new Logger());
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }

        var engine = NewEngine();
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 320, Height = 200, FrameLimit = 1, FontDirectory = folder, Fonts = ahead });
        host.Open();

        // One flag drives both checks: true wants no read error and all glyphs, false wants the
        // error logged and glyphs missing.
        Assert.Equal(sameFolder, !_logSink.Contains("BuiltinFonts.TryLoad: cannot read"));
        Assert.Equal(sameFolder, host.Fonts.HasGlyphs(null, FontStyle.Normal, FrenchLine));
    }

    /// <summary>
    /// Sends the engine's log to the test's sink, which is how tests can check for errors and
    /// warnings.
    /// </summary>
    private Engine NewEngine()
    {
        var log = new Logger();
        log.AddSink(_logSink);
        return new Engine(log: log);
    }
}
