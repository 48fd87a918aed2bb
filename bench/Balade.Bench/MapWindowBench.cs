using System.Globalization;
using System.Numerics;
using Balade.Geo;
using Balade.MapScene;
using Balade.Platform;
using Balade.Platform.Raylib;
using Balade.Platform.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineCamera = Balade.Platform.World.Camera;

namespace Balade.Bench;

/// <summary>
/// Frame time of the map scene (the park's terrain, the map camera, the route's line, the UI) against a bare
/// raylib loop drawing the whole terrain mesh at the finest step with the same texture from the same viewpoint,
/// and against the same scene drawing that whole mesh instead of its tiles by distance (as it did before), in
/// the same window and the same run: <c>dotnet run -c Release --project bench/Balade.Bench -- map-window [frames]
/// [folder]</c> under xvfb-run. Blocks of frames alternate between the three loops so that drift in the machine's
/// load hits all. The engine's frames also turn the camera a little each frame, so its update, the line's rebuild
/// and the tiles' new levels (new batch meshes to make and upload) are measured. With a folder, the three
/// pictures are saved there once the camera stands still. Then, the camera standing still, frames with the map's pass
/// kept from frame to frame against the same frames drawing it each time.
/// </summary>
public static class MapWindowBench
{
    private const int Width = 1280;
    private const int Height = 720;

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var f) ? f : 600;
        var blocks = 6;
        var perBlock = Math.Max(10, frames / blocks);
        var engine = new Engine();
        MapSceneLauncher.Prepare(engine, "fixed");
        using var host = new RaylibHost(engine, new RaylibHostOptions { Width = Width, Height = Height, VSync = false, Antialias = false, Title = "Balade — mesure de la carte" });
        host.Open();
        MapSceneLauncher.LoadScene(engine);
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
        }

        var terrain = engine.Scene.Find("map/Terrain")!.GetComponent<MeshRenderer>()!;
        var nav = engine.Scene.Find("MainCamera")!.GetComponent<CameraOrbitalNavigation>()!;
        var camera = nav.GetComponent<EngineCamera>()!;
        using var bare = new BareTerrainLoop(host, terrain, camera);

        // Warm up both: uploads, shader compilation, caches.
        for (var i = 0; i < 30; i++)
        {
            bare.Frame();
            Turn(nav);
            host.RunFrame();
        }

        // The engine drawing the whole mesh at the finest step, as it did before tiles by distance, same scene.
        var lod = terrain.Lod;
        var whole = bare.Mesh;
        void Whole(bool on)
        {
            terrain.Lod = on ? null : lod;
            terrain.Mesh = on ? whole : null;
        }

        Whole(true);
        for (var i = 0; i < 30; i++)
        {
            Turn(nav);
            host.RunFrame();
        }

        Whole(false);
        var made = ((TerrainLod)lod!).MeshesMade;
        var bareTimes = new List<double>();
        var engineTimes = new List<double>();
        var wholeTimes = new List<double>();
        for (var b = 0; b < blocks; b++)
        {
            bareTimes.AddRange(Timing.Measure(perBlock, () => bare.Frame()));
            engineTimes.AddRange(Timing.Measure(perBlock, () =>
            {
                Turn(nav);
                host.RunFrame();
            }));
            Whole(true);
            wholeTimes.AddRange(Timing.Measure(perBlock, () =>
            {
                Turn(nav);
                host.RunFrame();
            }));
            Whole(false);
        }

        made = ((TerrainLod)lod!).MeshesMade - made;
        host.RunFrame();
        var drawn = engine.Services.Get<WorldSystem>()!.RenderList.Passes.SelectMany(p => p.Meshes).Where(m => m.Renderer == terrain).ToList();
        if (args.Length > 2)
        {
            var folder = Path.GetFullPath(args[2]);
            Directory.CreateDirectory(folder);

            // The camera glides on after a turn: the pictures to compare are taken once it stands still.
            for (var i = 0; i < 300; i++)
            {
                host.RunFrame();
            }

            bare.Frame(Path.Combine(folder, "map-bare.png"));
            host.Capture.Capture(Path.Combine(folder, "map-engine.png"));
            host.RunFrame();
            Whole(true);
            host.Capture.Capture(Path.Combine(folder, "map-engine-whole.png"));
            host.RunFrame();
            Whole(false);
            Console.WriteLine($"  frames saved in {folder}");
        }

        // Standing still, the map's pass is copied back from frame to frame; the same frames with every pass drawn.
        var still = host.World.Still;
        for (var i = 0; i < 600 && still.Restored < 10; i++)
        {
            host.RunFrame();
        }

        var keptTimes = new List<double>();
        var redrawnTimes = new List<double>();
        for (var b = 0; b < blocks; b++)
        {
            keptTimes.AddRange(Timing.Measure(perBlock, () => host.RunFrame()));
            still.Enabled = false;
            redrawnTimes.AddRange(Timing.Measure(perBlock, () => host.RunFrame()));
            still.Enabled = true;
        }

        var bareMs = Timing.Median(bareTimes);
        var engineMs = Timing.Median(engineTimes);
        var wholeMs = Timing.Median(wholeTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"map window bench: terrain of {whole.VertexCount} vertices, {whole.TriangleCount} triangles at the finest step, {Width}x{Height}, {bareTimes.Count} frames each"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare raylib loop, whole mesh   : median {bareMs:F3} ms/frame (mean {bareTimes.Average():F3}), {bare.Parts} draw calls"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  map scene, whole mesh (before) : median {wholeMs:F3} ms/frame (mean {wholeTimes.Average():F3})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  map scene, tiles by distance   : median {engineMs:F3} ms/frame (mean {engineTimes.Average():F3}), {drawn.Count} batches of tiles, {drawn.Sum(m => m.Mesh.TriangleCount)} triangles, {drawn.Sum(m => m.Mesh.VertexCount)} vertices, {made} batch meshes made while turning ({(double)made / engineTimes.Count:F1} a frame)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio to the bare loop         : {engineMs / bareMs:F2}x (before {wholeMs / bareMs:F2}x; goal <= 1.3x)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  standing still, pass kept      : median {Timing.Median(keptTimes):F3} ms/frame (mean {keptTimes.Average():F3}), {still.Restored} frames copied back"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  standing still, pass redrawn   : median {Timing.Median(redrawnTimes):F3} ms/frame (mean {redrawnTimes.Average():F3})"));
        return 0;
    }

    // A slow turn, as a visitor's drag would give: the camera's update, the line's rebuild and the draw all run.
    private static void Turn(CameraOrbitalNavigation nav) => nav.mTargetAngleY += 0.2f;



    /// <summary>What a plain raylib program would do with the same terrain: its triangles in 16-bit chunks, one material, DrawMesh each inside BeginMode3D.</summary>
    private sealed class BareTerrainLoop : IDisposable
    {
        private readonly BareTerrain _terrain;
        private readonly EngineCamera _camera;
        private readonly Raylib_cs.Color _sky;

        public BareTerrainLoop(RaylibHost host, MeshRenderer terrain, EngineCamera camera)
        {
            _camera = camera;
            _terrain = new BareTerrain(host, terrain);
            var (r, g, b, _) = camera.BackgroundColor.ToBytes();
            _sky = new Raylib_cs.Color(r, g, b, (byte)255);
        }

        public int Parts => _terrain.Parts;

        public Balade.Platform.World.Mesh Mesh => _terrain.Mesh;

        public void Frame() => Frame(null);

        public void Frame(string? savePath)
        {
            RL.BeginDrawing();
            RL.ClearBackground(_sky);
            RL.BeginMode3D(BareTerrain.View(_camera));
            _terrain.Draw();
            RL.EndMode3D();
            if (savePath is not null)
            {
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, savePath);
                RL.UnloadImage(image);
            }

            RL.EndDrawing();
        }

        public void Dispose() => _terrain.Dispose();
    }
}
