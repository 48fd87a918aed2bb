/*
 * Draws a mesh of 7200 triangles with one line behind it and one in front, and compares what the
 * window shows when the pass is copied back with what it shows when drawn. The single test first
 * lets the scene stand still, then takes one screenshot with the cache on and one with it off, and
 * then applies four changes in turn. Run and Shot advance the host by a known number of frames,
 * which is what lets the Kept and Restored counters be tied to particular frames. The changes
 * build on one another, so their order matters.
 */
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>
/// A heavy pass standing still is copied back from frame to frame instead of drawn: the copy must look as the
/// drawing did, keep its depth for what is drawn over it, and give way as soon as anything it shows changes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StillPassCacheTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "still-pass");

    [WindowFact]
    public void A_still_heavy_pass_is_copied_back_as_drawn_with_its_depth_and_redrawn_when_anything_changes()
    {
        var log = new Logger();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        var engine = new Engine(log: log);
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 320, Height = 240, Antialias = false });
        host.Open();
        var camera = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;

        // A grid of 7200 triangles in the left half of the view; a line behind it (hidden by depth) and one in front.
        var grid = new SceneObject(engine, "grid");
        grid.Transform.LocalPosition = new Vector3(-0.6f, 0, 2);
        var renderer = grid.AddComponent<MeshRenderer>();
        renderer.Mesh = Grid(60);
        renderer.Color = Color.Red;
        renderer.Cull = CullMode.Off;
        Line(engine, "behind", 3f, new Color(1, 1, 0));
        Line(engine, "in front", 1.5f, Color.White);
        // Seen from the origin, both sample points fall on the grid, which spans x -1.1 to -0.1 at
        // depth 2: the far one projects there to x = -0.8 × 2/3 = -0.53, the near one to -0.8 ×
        // 2/1.5 = -1.07. Lost depth would therefore show the yellow line at the first point.
        var behind = camera.WorldToScreenPoint(new Vector3(-0.8f, -0.1f, 3f));
        var front = camera.WorldToScreenPoint(new Vector3(-0.8f, 0.3f, 1.5f));
        var inGrid = camera.WorldToScreenPoint(new Vector3(-0.6f, 0.1f, 2f));

        Run(host, 5);
        var still = host.World.Still;
        Assert.True(still.Kept >= 1 && still.Restored >= 2, $"kept {still.Kept}, restored {still.Restored}");
        var copied = Shot(engine, host, "copied");
        Assert.True(ScreenshotPixels.Near(At(copied, inGrid), Color.Red), $"the grid shows {At(copied, inGrid)}");
        Assert.True(ScreenshotPixels.Near(At(copied, behind), Color.Red), $"the line behind the grid shows through: {At(copied, behind)}");
        Assert.True(ScreenshotPixels.Near(At(copied, front), Color.White), $"the line in front shows {At(copied, front)}");

        // With the cache off the same unchanged scene is drawn afresh, giving the reference for
        // the copied picture. This has to happen before the first change, and the cache must be on
        // again afterwards or Restored could not rise in Changes.
        still.Enabled = false;
        Run(host, 2);
        var drawn = Shot(engine, host, "drawn");
        Assert.Equal(0, Differing(copied, drawn));
        still.Enabled = true;

        // Each change shows in the very next frame, and once still again the pass is copied back again.
        void Changes(string what, Action change, Vector3 at, Color expected)
        {
            // Three still frames let copying resume before the counter is read. Shot then runs
            // exactly one frame, so an unchanged Restored means that this frame, the first after
            // the change, was not copied back.
            Run(host, 3);
            var before = still.Restored;
            change();
            var shot = Shot(engine, host, what);
            Assert.True(ScreenshotPixels.Near(At(shot, at), expected), $"after {what}: {At(shot, at)}");
            Assert.Equal(before, still.Restored);
            Run(host, 3);
            Assert.True(still.Restored > before, $"{what}: not copied back once still again");
        }

        Changes("a new tint", () => renderer.Color = Color.Green, inGrid, Color.Green);
        Changes("a move", () => grid.Transform.LocalPosition = new Vector3(0.6f, 0, 2), camera.WorldToScreenPoint(new Vector3(0.6f, 0.1f, 2f)), Color.Green);
        Changes("new vertices", () =>
        {
            var mesh = renderer.Mesh!;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                // The object still stands at x = 0.6 from the move before, so shifting its
                // vertices by -1.2 brings the grid back to x = -0.6, under the inGrid pixel.
                mesh.Vertices[i] -= new Vector3(1.2f, 0, 0);
            }

            // Writing into the array's elements passes through no setter, so the mesh has to be
            // told that its contents changed.
            mesh.MarkChanged();
        }, inGrid, Color.Green);
        // The pixel inGrid looks about 17° left of the view's axis. Turning the camera 0.5 rad,
        // about 29°, further left points it some 45° left, past the grid's edge at about 29°, so
        // the background shows.
        Changes("the camera turning", () => camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f), inGrid, Color.Black);
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("StillPassCache", StringComparison.Ordinal));
    }

    private static void Run(RaylibHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Assert.True(host.RunFrame());
        }
    }

    /// <summary>
    /// The capture is requested before the frame and must be finished after that single frame.
    /// Callers count on this: a Shot advances the scene by one frame, no more.
    /// </summary>
    private static ScreenshotPixels Shot(Engine engine, RaylibHost host, string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name.Replace(' ', '-') + ".png");
        var op = engine.Services.Require<IScreenCapture>().Capture(path);
        Assert.True(host.RunFrame());
        Assert.True(op.Succeeded, op.Error);
        return new ScreenshotPixels(path);
    }

    /// <summary>
    /// Loops over the size of a, so b must be at least as large. The tolerance of 0.02 is about
    /// five steps of 255, and Near leaves alpha out of the comparison.
    /// </summary>
    private static int Differing(ScreenshotPixels a, ScreenshotPixels b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                n += ScreenshotPixels.Near(a.At(x, y), b.At(x, y), 0.02f) ? 0 : 1;
            }
        }

        return n;
    }

    private static Color At(ScreenshotPixels shot, Vector3 screen) => shot.At((int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));

    // n × n cells over a unit square facing the camera.
    private static Mesh Grid(int n)
    {
        var vertices = new Vector3[(n + 1) * (n + 1)];
        var triangles = new List<int>();
        for (var y = 0; y <= n; y++)
        {
            for (var x = 0; x <= n; x++)
            {
                vertices[(y * (n + 1)) + x] = new Vector3((x / (float)n) - 0.5f, 0.5f - (y / (float)n), 0);
                if (x < n && y < n)
                {
                    var i = (y * (n + 1)) + x;
                    // Two triangles share the cell's diagonal; the last column and row start no
                    // cell. For n = 1 and i = 0 they are 0, 1, 3 and 0, 3, 2.
                    triangles.AddRange([i, i + 1, i + n + 2, i, i + n + 2, i + n + 1]);
                }
            }
        }

        return new Mesh(vertices, [.. triangles]);
    }

    private static void Line(Engine engine, string name, float z, Color colour)
    {
        var line = new SceneObject(engine, name).AddComponent<VectorLine>();
        // A depth of exactly 3 puts the line at y = -0.1, any other at 0.3. These heights must
        // match the points the test samples as behind and front.
        line.SetPoints([new Vector3(-1.2f, z == 3f ? -0.1f : 0.3f, z), new Vector3(0f, z == 3f ? -0.1f : 0.3f, z)]);
        line.Width = 10;
        line.SetColor(colour, 0, 0);
    }
}
