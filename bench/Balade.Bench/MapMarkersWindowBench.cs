/*
 * Times two ways of drawing the marker map in one raylib window and prints their medians and
 * ratio. Run loads the scene, builds the markers, opens their labels and turns the camera through
 * a warm-up, and only then creates BareMarkersLoop, which copies the marker quads as they stand at
 * that moment. Blocks of both loops then alternate, sharing one engine camera: the engine's frames
 * move it, and the bare frames draw their fixed quads from wherever it was left.
 */
using System.Globalization;
using System.Numerics;
using Balade.Geo;
using Balade.Map;
using Balade.MapScene;
using Balade.Platform;
using Balade.Platform.Raylib;
using Balade.Platform.UI;
using Balade.Platform.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineCamera = Balade.Platform.World.Camera;

namespace Balade.Bench;

/// <summary>
/// Frame time of the park map with 500 POI markers, every label open, against a bare raylib loop drawing the same
/// geometry in the same window and run: the terrain mesh, then for each marker its icon and its banner as textured
/// quads at the very corners the engine gives them (the bare loop draws no glyphs, so it is the lighter of the two):
/// <c>dotnet run -c Release --project bench/Balade.Bench -- map-pois-window [frames] [folder]</c> under xvfb-run.
/// The engine's frames turn the camera a little each frame, so every marker moves, resizes and is decluttered.
/// </summary>
public static class MapMarkersWindowBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Count = 500;

    public static int Run(string[] args)
    {
        // args[0] is the mode word, so the frame count is args[1]; a missing or unreadable value
        // gives 600.
        var frames = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var f) ? f : 600;
        const int blocks = 6;
        // Integer division drops the remainder: 100 frames give 16 a block, 96 in all. The floor
        // of 10 also covers zero and negative counts.
        var perBlock = Math.Max(10, frames / blocks);
        var engine = new Engine();
        MapSceneLauncher.Prepare(engine, "fixed");
        using var host = new RaylibHost(engine, new RaylibHostOptions { Width = Width, Height = Height, VSync = false, Antialias = false, Title = "Balade — mesure des points de la carte" });
        host.Open();
        MapSceneLauncher.LoadScene(engine);
        var map = MapMarkers.Build(engine, Count);
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
        }

        // OpenAll passes over a marker whose mEtiquette is null and does not come back to it, so
        // it runs after the first frames.
        MapMarkers.OpenAll(map);
        var terrain = engine.Scene.Find("map/Terrain")!.GetComponent<MeshRenderer>()!;
        var nav = engine.Scene.Find("MainCamera")!.GetComponent<CameraOrbitalNavigation>()!;
        var camera = nav.GetComponent<EngineCamera>()!;
        for (var i = 0; i < 30; i++)
        {
            Turn(nav);
            host.RunFrame();
        }

        // Must follow the frames above, since the constructor reads the corners only once.
        // Declared after host, it is also disposed before it.
        using var bare = new BareMarkersLoop(host, terrain, camera, map);
        for (var i = 0; i < 30; i++)
        {
            bare.Frame();
        }

        var bareTimes = new List<double>();
        var engineTimes = new List<double>();
        // Short alternating blocks spread any drift in the machine's load over both sides.
        for (var b = 0; b < blocks; b++)
        {
            bareTimes.AddRange(Timing.Measure(perBlock, bare.Frame));
            engineTimes.AddRange(Timing.Measure(perBlock, () =>
            {
                Turn(nav);
                host.RunFrame();
            }));
        }

        // Kept after the timed blocks so that writing the picture does not count in them.
        if (args.Length > 2)
        {
            var folder = Path.GetFullPath(args[2]);
            Directory.CreateDirectory(folder);
            host.Capture.Capture(Path.Combine(folder, "map-pois-engine.png"));
            host.RunFrame();
            Console.WriteLine($"  frame saved in {folder}");
        }

        // Counted once, at the final camera angle; it is not an average over the run.
        var shown = Enumerable.Range(0, map.Markers.Count).Count(map.GetComponent<MapLabels>()!.IsShown);
        var bareMs = Timing.Median(bareTimes);
        var engineMs = Timing.Median(engineTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"map markers window bench: {Count} markers with open labels on the park terrain, {Width}x{Height}, {bareTimes.Count} frames each"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare raylib loop (terrain, {bare.Quads} quads): median {bareMs:F3} ms/frame ({1000 / bareMs:F0} fps)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  map with markers (engine)   : median {engineMs:F3} ms/frame ({1000 / engineMs:F0} fps), {shown} labels shown after decluttering"));
        // For example, 2 ms bare and 3 ms engine print 1.50x. The goal is only printed: Run
        // returns 0 whether or not it is met.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio                        : {engineMs / bareMs:F2}x (goal <= 1.5x, and >= 60 fps)"));
        return 0;
    }

    /// <summary>
    /// With the default 600 frames, the 30 warm-up and 600 timed calls add about 126 to the angle.
    /// </summary>
    private static void Turn(CameraOrbitalNavigation nav) => nav.mTargetAngleY += 0.2f;



    /// <summary>The terrain as the map bench's bare loop draws it, then each marker's icon and banner as two textured quads.</summary>
    private sealed class BareMarkersLoop : IDisposable
    {
        private readonly BareTerrain _terrain;
        private readonly EngineCamera _camera;
        private readonly List<(Vector3[] Corners, Texture2D Texture, Raylib_cs.Color Tint)> _quads = [];

        public BareMarkersLoop(RaylibHost host, MeshRenderer terrain, EngineCamera camera, Manage3DMap map)
        {
            _camera = camera;
            _terrain = new BareTerrain(host, terrain);
            foreach (var marker in map.Markers)
            {
                // A marker without a label yields two nulls, skipped below. The banner comes
                // second, so it is submitted after its icon.
                foreach (var part in new[] { marker.mEtiquette?.GameObject, marker.mEtiquette?.mBandeau })
                {
                    // Only parts with a RectTransform and an Image holding a sprite become quads,
                    // so Quads can be below two per marker.
                    if (part?.GetComponent<RectTransform>() is not { } rt || part.GetComponent<Balade.Platform.UI.Image>() is not { Sprite: { } sprite } image)
                    {
                        continue;
                    }

                    var corners = new Vector3[4];
                    rt.GetWorldCorners(corners);
                    var (r, g, b, a) = image.Color.ToBytes();
                    // The texture is borrowed from the host's cache, so Dispose leaves it alone.
                    _quads.Add(([.. corners.Select(WorldConventions.ToRightHanded)], host.Textures.Get(sprite.Texture)!.Texture, new Raylib_cs.Color(r, g, b, a)));
                }
            }
        }

        public int Quads => _quads.Count;

        public void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(0xC9, 0xDC, 0xE4, 0xFF));
            RL.BeginMode3D(BareTerrain.View(_camera));
            _terrain.Draw();
            Rlgl.DisableBackfaceCulling();
            foreach (var (c, texture, tint) in _quads)
            {
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                // rlgl attaches the current texture coordinate to the next vertex, so each
                // TexCoord2f precedes its Vertex3f. The corners go round as 0, 3, 2, 1, with v = 0
                // along the edge from 1 to 2.
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex3f(c[0].X, c[0].Y, c[0].Z);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex3f(c[3].X, c[3].Y, c[3].Z);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex3f(c[2].X, c[2].Y, c[2].Z);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(c[1].X, c[1].Y, c[1].Z);
                Rlgl.End();
            }

            // Keeps the last quad's texture from carrying over into later drawing.
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
            RL.EndDrawing();
        }

        public void Dispose() => _terrain.Dispose();
    }
}
