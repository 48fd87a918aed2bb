/*
 * Renders small 3D scenes through a real window and compares the saved picture with the colours
 * expected at chosen points. Each test opens a host, builds cameras and meshes as scene objects,
 * adds a callback that asks for one capture after a frame, and runs to the frame limit before
 * reading the file. The cameras stay at their default transform and look at objects placed at
 * positive z. Where a point depends on perspective, the camera's own WorldToScreenPoint gives the
 * pixel, so drawing and projection are checked against each other.
 */
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.EndToEnd.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WorldPassTests
{
    private static readonly Color Sky = Color.FromBytes(40, 90, 160);
    private static readonly Color Grass = Color.FromBytes(60, 170, 60);

    [WindowFact]
    public void Cameras_draw_textured_meshes_culled_as_asked_and_lines_with_their_segment_colours()
    {
        var log = new Logger();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        var engine = new Engine(log: log);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "world", "world.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 400, Height = 300, FrameLimit = 3 });
        host.Open();

        var cameraObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // The clear colour has zero alpha on purpose: the check at pixel (5, 5) wants the saved
        // picture opaque all the same.
        camera.BackgroundColor = Sky with { A = 0f };
        camera.FieldOfView = 60f;

        // Left: a quad facing the camera, top half red, bottom half green. Right: the same turned away, so culled.
        var picture = Texture2D.Solid(2, 2, Color.Red);
        // Bytes 8 to 15 are the second row of this 2 × 2 picture, its bottom one. Swapping red for
        // green in its two pixels is enough, as blue and alpha are already right.
        picture.Pixels[8] = 0;
        picture.Pixels[9] = 255;
        picture.Pixels[12] = 0;
        picture.Pixels[13] = 255;
        // Keeps the border between red and green sharp, so the points 0.3 above and below the
        // centre show pure colours.
        picture.Bilinear = false;
        var facing = Quad(engine, "facing", new Vector3(-1.2f, 0, 5), Quaternion.Identity, picture, CullMode.Back);
        // Only its absence is checked: the sky must show where it stands.
        _ = Quad(engine, "away", new Vector3(1.2f, 0, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), picture, CullMode.Back);
        // Turned away like the quad above it but with culling off, so it has to appear. This shows
        // that culling, not the rotation itself, hides the other.
        var twoSided = Quad(engine, "two-sided", new Vector3(1.2f, -1.6f, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), null, CullMode.Off);
        twoSided.Color = Grass;

        // A line across the top of the view: first segment white, second yellow.
        var lineObject = new SceneObject(engine, "line");
        var line = lineObject.AddComponent<VectorLine>();
        line.SetPoints([new Vector3(-2, 1.8f, 5), new Vector3(0, 1.8f, 5), new Vector3(2, 1.8f, 5)]);
        line.Width = 8;
        // The two numbers are the first and last segment to colour. Three points make segments 0
        // and 1, sampled below at their middles, x -1 and x 1.
        line.SetColor(Color.White, 0, 0);
        line.SetColor(new Color(1, 1, 0), 1, 1);

        ScreenCaptureOperation? op = null;
        // Called after each frame, but ??= asks for the picture only the first time. The frames
        // left before the limit let the request finish.
        engine.Systems.Add(FramePhase.AfterFrame, "test", () => op ??= engine.Services.Require<IScreenCapture>().Capture(path));
        host.Run();

        Assert.NotNull(op);
        Assert.True(op.Succeeded, op.Error);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
        var shot = new ScreenshotPixels(path);
        var centre = camera.WorldToScreenPoint(facing.Transform.Position);
        var top = camera.WorldToScreenPoint(facing.Transform.Position + new Vector3(0, 0.3f, 0));
        var bottom = camera.WorldToScreenPoint(facing.Transform.Position - new Vector3(0, 0.3f, 0));
        var away = camera.WorldToScreenPoint(new Vector3(1.2f, 0, 5));
        var seenFromBehind = camera.WorldToScreenPoint(twoSided.Transform.Position);
        var left = camera.WorldToScreenPoint(new Vector3(-1, 1.8f, 5));
        var right = camera.WorldToScreenPoint(new Vector3(1, 1.8f, 5));

        Assert.True(ScreenshotPixels.Near(At(shot, top), Color.Red), $"top of the facing quad is {At(shot, top)}");
        Assert.True(ScreenshotPixels.Near(At(shot, bottom), Color.Green), $"bottom of the facing quad is {At(shot, bottom)}");
        Assert.True(ScreenshotPixels.Near(At(shot, away), Sky), $"the quad turned away shows {At(shot, away)}");
        Assert.True(ScreenshotPixels.Near(At(shot, seenFromBehind), Grass), $"the two-sided quad shows {At(shot, seenFromBehind)}");
        Assert.True(ScreenshotPixels.Near(At(shot, left), Color.White), $"first segment is {At(shot, left)}");
        Assert.True(ScreenshotPixels.Near(At(shot, right), new Color(1, 1, 0)), $"second segment is {At(shot, right)}");
        Assert.Equal(1f, shot.At(5, 5).A);
        // The quad at x -1.2 must land in the left half of the 400 pixels, which catches a
        // mirrored projection that the colour checks alone would let pass.
        Assert.InRange(centre.X, 0, 200);
    }

    [WindowFact]
    public void Cameras_draw_by_depth_into_their_viewports_with_their_clears_and_layers()
    {
        var engine = new Engine();
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "world", "two-cameras.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 400, Height = 200, FrameLimit = 2 });
        host.Open();

        // Created first but deeper: drawn last, over the right half, seeing only layer 5.
        var inset = new SceneObject(engine, "inset").AddComponent<Camera>();
        inset.Depth = 1;
        // Fractions of the window: on 400 × 200 this is x 200 to 400 over the full height.
        inset.Rect = new Rect(0.5f, 0, 0.5f, 1);
        inset.ClearFlags = CameraClearFlags.SolidColor;
        inset.BackgroundColor = Color.Red;
        inset.CullingMask = 1 << 5;
        var main = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = Sky;
        // The exact opposite of the inset's mask, so no object is seen by both cameras.
        main.CullingMask = ~(1 << 5);

        var wall = Quad(engine, "wall", new Vector3(0, 0, 3), Quaternion.Identity, null, CullMode.Back);
        // Replaces the scale set by Quad, so that the wall fills the main camera's whole view.
        wall.Transform.LocalScale = new Vector3(20, 20, 1);
        wall.Color = Grass;
        var marker = Quad(engine, "marker", new Vector3(0, 0, 3), Quaternion.Identity, null, CullMode.Back);
        marker.Color = Color.Blue;
        marker.GameObject.Layer = 5;
        ScreenCaptureOperation? op = null;
        engine.Systems.Add(FramePhase.AfterFrame, "test", () => op ??= engine.Services.Require<IScreenCapture>().Capture(path));
        host.Run();

        // If no capture was ever asked for, op is null and the assertion fails rather than passing
        // by default.
        Assert.True(op?.Succeeded, op?.Error);
        var shot = new ScreenshotPixels(path);
        // Stops 5 pixels short of the border at x 200. The main camera covers the whole window, so
        // a marker it drew by mistake would be centred on that border and show up here.
        Assert.Equal(0, shot.CountDiffering(new Rect(0, 0, 195, 200), Grass));
        Assert.True(ScreenshotPixels.Near(shot.At(300, 100), Color.Blue), $"inset centre shows {shot.At(300, 100)}");
        // Red in the inset's corner shows that its clear covered the wall drawn by the main
        // camera, and that the inset does not draw the wall itself.
        Assert.True(ScreenshotPixels.Near(shot.At(210, 10), Color.Red), $"inset corner shows {shot.At(210, 10)}");
    }

    [WindowFact]
    public void A_mesh_beyond_sixteen_bit_indices_is_drawn_whole_with_its_vertex_colours()
    {
        var engine = new Engine();
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "world", "big-mesh.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 320, Height = 240, FrameLimit = 2 });
        host.Open();
        var camera = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;

        // 300 × 300 vertices facing the camera: left half red, right half blue, by vertex colour.
        const int n = 300;
        // 90,000 vertices, more than the 65,536 that sixteen-bit indices can tell apart.
        var vertices = new Vector3[n * n];
        var colours = new Color[n * n];
        var triangles = new List<int>();
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Dividing by n - 1 makes the grid run exactly from -0.5 to 0.5; row 0 is the top,
                // since y falls as the row number grows.
                vertices[(y * n) + x] = new Vector3((x / (n - 1f)) - 0.5f, 0.5f - (y / (n - 1f)), 0);
                colours[(y * n) + x] = x < n / 2 ? Color.Red : Color.Blue;
                // The last column and row start no cell, as their neighbours would lie outside the
                // grid. That leaves 299 × 299 cells of two triangles.
                if (x < n - 1 && y < n - 1)
                {
                    var i = (y * n) + x;
                    // Both triangles go clockwise as the camera sees them: top left, top right,
                    // bottom right, then top left, bottom right, bottom left. The reverse order
                    // would turn the grid away.
                    triangles.AddRange([i, i + 1, i + n + 1, i, i + n + 1, i + n]);
                }
            }
        }

        var o = new SceneObject(engine, "grid");
        o.Transform.LocalPosition = new Vector3(0, 0, 2);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh(vertices, [.. triangles], colors: colours);
        ScreenCaptureOperation? op = null;
        engine.Systems.Add(FramePhase.AfterFrame, "test", () => op ??= engine.Services.Require<IScreenCapture>().Capture(path));
        host.Run();

        Assert.True(op?.Succeeded, op?.Error);
        // Native is filled by drawing, so it can only be looked at after the run. At least two
        // parts are needed to reach all the vertices with sixteen-bit indices.
        var gpu = Assert.IsType<Platform.Raylib.Graphics.GpuMesh>(renderer.Mesh.Native);
        Assert.True(gpu.Parts.Length >= 2, $"{gpu.Parts.Length} part(s)");
        var shot = new ScreenshotPixels(path);
        // A point near each corner, so a part left out or joined to the wrong vertices shows as a
        // missing or wrong colour.
        foreach (var (wx, wy, colour) in new[] { (-0.4f, 0.4f, Color.Red), (-0.4f, -0.4f, Color.Red), (0.4f, 0.4f, Color.Blue), (0.4f, -0.4f, Color.Blue) })
        {
            var p = camera.WorldToScreenPoint(new Vector3(wx, wy, 2));
            Assert.True(ScreenshotPixels.Near(At(shot, p), colour), $"({wx}, {wy}) shows {At(shot, p)}");
        }
    }

    /// <summary>
    /// Rounds to the nearest pixel and drops z; the projected point and the picture share the same
    /// origin and direction of y.
    /// </summary>
    private static Color At(ScreenshotPixels shot, Vector3 screen) => shot.At((int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));

    /// <summary>
    /// Places a quad 1.5 times the factory's size. With an identity rotation it faces the cameras
    /// used here; callers may still change colour, scale or layer before the run.
    /// </summary>
    private static MeshRenderer Quad(Engine engine, string name, Vector3 position, Quaternion rotation, Texture2D? texture, CullMode cull)
    {
        var o = new SceneObject(engine, name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Quad();
        r.Texture = texture;
        r.Cull = cull;
        return r;
    }
}
